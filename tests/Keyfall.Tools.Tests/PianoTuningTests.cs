/*
 * Checks pitch in three stages: the estimator on generated tones whose frequency is known, the
 * packaged piano as rendered through the mixer, and the tune command that writes a table of cents
 * per sample file. The piano check relies on the same estimator, so a fault there can show up as a
 * mistuned key. Deviations are in cents, 1200 * log2(measured / expected), where 100 cents make a
 * semitone. The command tests work on a temporary folder and then load a bank from it, so the
 * written table is also tried in use.
 */
using System.Text.Json;
using Keyfall.Audio;
using Xunit.Abstractions;

namespace Keyfall.Tools.Tests;

public sealed class PitchEstimatorTests
{
    private const int SR = 48000;

    /// <summary>A struck string: decaying harmonics, optionally with a low hum that outlasts it.</summary>
    private static float[] Tone(double hz, double seconds, int harmonics, double hum)
    {
        var x = new float[(int)(seconds * SR)];
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / SR, v = 0;
            // Harmonic h starts at amplitude 1/h and decays at rate 1.5 + h, so the upper ones
            // fade first. The 0.45 * SR limit, 21600 Hz, keeps them below half the sample rate,
            // above which they would fold back as false tones.
            for (int h = 1; h <= harmonics && h * hz < 0.45 * SR; h++) v += Math.Exp(-t * (1.5 + h)) / h * Math.Sin(2 * Math.PI * h * hz * t + h);
            // The hum does not decay. At 0.05 it overtakes the fundamental, 0.4 * exp(-2.5t),
            // after about 0.83 s, so the estimator must not settle on the 61 Hz tone late in the
            // note.
            x[i] = (float)(0.4 * v + hum * Math.Sin(2 * Math.PI * 61 * t));
        }
        return x;
    }

    [Theory]
    [InlineData(27.5, -19, 12, 0.0)]   // lowest key, flat
    [InlineData(65.41, 3, 10, 0.0)]
    [InlineData(261.63, 0, 8, 0.0)]
    [InlineData(440.0, 12, 6, 0.0)]
    [InlineData(1479.98, 14, 4, 0.05)]
    [InlineData(3520.0, 40, 3, 0.05)]  // a stretched top note over a hum
    [InlineData(4186.01, 99, 2, 0.1)]  // a sample a semitone sharp of its name
    public void A_tones_fundamental_is_measured_within_half_a_cent(double nominalHz, double cents, int harmonics, double hum)
    {
        // Turns cents into a frequency ratio, with 1200 cents to a doubling: 99 cents above
        // 4186.01 Hz is about 4432 Hz.
        double hz = nominalHz * Math.Pow(2, cents / 1200);
        // The estimator is given the nominal pitch, not the true one, while the error below is
        // taken against the true one. It therefore has to find the offset itself.
        var estimate = PitchEstimator.Measure(Tone(hz, 2.0, harmonics, hum), SR, nominalHz);
        Assert.NotNull(estimate);
        Assert.InRange(1200 * Math.Log2(estimate.Value.Hz / hz), -0.5, 0.5);
    }

    [Theory]
    [InlineData(0.0)]   // silence
    [InlineData(0.3)]   // too short for a frame after the hammer
    public void Nothing_to_measure_gives_no_estimate(double seconds)
    {
        // Zero seconds stands for two full seconds of silence, not an empty buffer, so this case
        // fails for lack of a tone and not for lack of length.
        var x = seconds == 0 ? new float[SR * 2] : Tone(440, seconds, 4, 0);
        Assert.Null(PitchEstimator.Measure(x, SR, 440));
    }
}

/// <summary>The packaged piano against equal temperament, key by key, as the bank plays it with its tuning table.</summary>
public sealed class PianoTuningTests(ITestOutputHelper output)
{
    private static readonly Lazy<PianoBank> _piano = new(() => PianoBank.Load());

    /// <summary>1 % in frequency.</summary>
    private static readonly double _onePercentCents = 1200 * Math.Log2(1.01);

    /// <summary>
    /// Plays one key on a fresh mixer, so no earlier note rings into it, and returns its distance
    /// in cents from the pitch AudioCommand.KeyHz gives for that key.
    /// </summary>
    private static double RenderedCents(PianoBank piano, int key)
    {
        var mixer = new Mixer();
        Assert.True(piano.PlayNote(mixer, key, AudioCommand.NoteVolume, startFrame: 0).IsValid, $"key {key} is silent");
        int frames = mixer.FramesFromSeconds(1.9);
        var stereo = new float[frames * 2];
        // Renders in blocks of 480 frames, the last one cut to what remains. Offsets and lengths
        // are doubled because each frame holds a left and a right sample.
        for (int at = 0; at < frames; at += 480) mixer.Render(stereo.AsSpan(at * 2, Math.Min(480, frames - at) * 2));
        var mono = new float[frames];
        for (int i = 0; i < frames; i++) mono[i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
        double expected = AudioCommand.KeyHz(key);
        var estimate = PitchEstimator.Measure(mono, Mixer.SampleRateValue, expected);
        Assert.True(estimate is not null, $"key {key} has no clear pitch");
        return 1200 * Math.Log2(estimate.Value.Hz / expected);
    }

    [Fact]
    public void Every_key_sounds_within_one_percent_of_equal_temperament_and_steps_evenly_to_the_next()
    {
        var piano = _piano.Value;
        var cents = new Dictionary<int, double>();
        for (int key = PianoBank.LowestKey; key <= PianoBank.HighestKey; key++) cents[key] = RenderedCents(piano, key);

        var worst = cents.MaxBy(c => Math.Abs(c.Value));
        // A step is 100 cents plus the change in deviation: a key at +3 after one at -1 steps 104.
        // Skip(1) leaves out the lowest key, which has no lower neighbour; this rests on the
        // dictionary yielding keys in the order they were added.
        var steps = cents.Keys.Skip(1).Select(k => (Key: k, Step: 100 + cents[k] - cents[k - 1])).ToList();
        var unevenest = steps.MaxBy(s => Math.Abs(s.Step - 100));
        // Written before the assertions so that the figures are there when one of them fails.
        output.WriteLine($"worst key {worst.Key}: {worst.Value:F1} cents; most uneven step {unevenest.Key - 1} -> {unevenest.Key}: {unevenest.Step:F1} cents");
        // One percent in frequency is about 17.2 cents.
        foreach (var (key, c) in cents) Assert.True(Math.Abs(c) <= _onePercentCents, $"key {key} is {c:F1} cents off");
        // A semitone is 100 cents; a key a twentieth of a semitone off its neighbours is audible in a run.
        foreach (var (key, step) in steps) Assert.True(Math.Abs(step - 100) <= 5, $"key {key - 1} -> {key} steps {step:F1} cents");
    }

    [Fact]
    public void The_packaged_table_is_what_the_samples_measure()
    {
        var table = JsonSerializer.Deserialize<Dictionary<string, double>>(File.ReadAllText(Path.Combine(PianoBank.DefaultFolder, PianoTuning.FileName)))!;
        var measured = AudioCommand.MeasureSamples(PianoBank.DefaultFolder, out var failed);
        Assert.Empty(failed);
        // Comparing the sorted names catches both a sample without a table entry and an entry
        // without a sample, and makes the lookups below succeed.
        Assert.Equal(measured.Select(m => m.FileName).Order(), table.Keys.Order());
        // Replacing a sample without tuning again fails here once its pitch moves by more than
        // 0.06 cents.
        foreach (var m in measured) Assert.True(Math.Abs(m.Cents - table[m.FileName]) <= 0.06, $"{m.FileName}: table {table[m.FileName]}, measured {m.Cents:F2}");
        Assert.Equal(30, measured.Count);
    }
}

public sealed class AudioTuneCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-tune-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AudioCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Tune_measures_the_samples_of_a_folder_and_writes_the_table_beside_them()
    {
        foreach (var name in new[] { "A3v10.ogg", "C8v10.ogg" }) File.Copy(Path.Combine(PianoBank.DefaultFolder, name), Path.Combine(_dir, name));
        // A file that is no sample must be passed over: the table below may hold only the two
        // sample names.
        File.WriteAllText(Path.Combine(_dir, "notes.txt"), "not a sample");
        var (code, stdout, err) = Run("tune", "--samples", _dir);
        Assert.True(code == 0, err);
        Assert.Contains("C8v10.ogg", stdout);

        var table = JsonSerializer.Deserialize<Dictionary<string, double>>(File.ReadAllText(Path.Combine(_dir, PianoTuning.FileName)))!;
        Assert.Equal(["A3v10.ogg", "C8v10.ogg"], table.Keys.Order());
        // The top sample is a semitone sharp of its name; the others are near theirs.
        Assert.InRange(table["C8v10.ogg"], 90, 110);
        Assert.InRange(table["A3v10.ogg"], -10, 10);
        Assert.DoesNotContain(Directory.GetFiles(_dir), f => f.EndsWith(".tmp", StringComparison.Ordinal));

        // The bank of that folder plays C8 at the pitch of its name.
        var piano = PianoBank.Load(_dir);
        Assert.True(piano.TryGetNote(108, out _, out float rate));
        // The playback rate undoes the measured deviation: a sample 100 cents sharp is played at
        // 2^(-1/12), about 0.944. The comparison is to four decimals.
        Assert.Equal(Math.Pow(2, -table["C8v10.ogg"] / 1200), rate, 4);
    }

    [Theory]
    [InlineData("tune", "--samples")]
    [InlineData("tune", "--loud")]
    [InlineData("tune", "--samples", "/no/such/folder")]
    public void Bad_tune_requests_fail_with_one_line(params string[] args)
    {
        var (code, output, err) = Run(args);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.StartsWith("audio: ", err);
        // Only the final line end is trimmed, so a stack trace or a second message would fail the
        // check.
        Assert.Single(err.TrimEnd('\n').Split('\n'));
    }

    [Fact]
    public void A_folder_without_samples_writes_no_table()
    {
        var (code, _, err) = Run("tune", "--samples", _dir);
        Assert.Equal(1, code);
        Assert.Contains("no piano samples", err);
        // The folder started empty, so this rules out a table as well as a leftover temporary
        // file.
        Assert.Empty(Directory.GetFiles(_dir));
    }
}
