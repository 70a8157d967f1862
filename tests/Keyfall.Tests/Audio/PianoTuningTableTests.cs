/*
 * Checks the table of cents that corrects the piano samples: reading it from JSON, writing it, and
 * its effect on the sounding pitch. The first tests work on text alone, with a LogCapture open
 * where complaints are expected. The last one loads banks from a temporary folder, which is made
 * anew for each test case and deleted by Dispose.
 */
using Keyfall.Audio;
using Keyfall.Engine;
using static Keyfall.Tests.Audio.AudioTestKit;

namespace Keyfall.Tests.Audio;

public sealed class PianoTuningTableTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-tuning-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_table_gives_each_sample_its_cents_and_skips_what_names_no_sample_or_is_implausible()
    {
        using var log = new LogCapture();
        var tuning = PianoTuning.Parse("""{ "C4v10.ogg": 12.5, "D#4v10.ogg": -3, "C8v10.ogg": 99.4, "LICENSE.md": 4, "A4v10.ogg": 900 }""", "test");
        Assert.Equal(12.5f, tuning.Cents(60));
        Assert.Equal(-3f, tuning.Cents(63));
        Assert.Equal(99.4f, tuning.Cents(108));
        Assert.Equal(0f, tuning.Cents(69));
        Assert.Equal(0f, tuning.Cents(200));
        // Sharp samples are slowed down: 12.5 cents gives a factor of about 0.9928.
        Assert.Equal(MathF.Pow(2f, -12.5f / 1200f), tuning.RateFactor(60));
        // The two are LICENSE.md, which names no sample, and the 900 cents of A4, which therefore
        // reads as 0 above.
        Assert.Equal(2, log.Count(l => l.Contains("is not applied")));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("""{ "C4v10.ogg": "sharp" }""")]
    public void An_unreadable_table_tunes_nothing(string text)
    {
        using var log = new LogCapture();
        var tuning = PianoTuning.Parse(text, "test");
        Assert.Equal(0f, tuning.Cents(60));
        Assert.NotEmpty(log.Lines);
    }

    [Fact]
    public void The_written_table_reads_back_lowest_sample_first()
    {
        var text = PianoTuning.Format([("C8v10.ogg", 99.44), ("A0v10.ogg", -18.76), ("C4v10.ogg", 0.04)]);
        // Values are rounded to one decimal, and one that rounds to 0.0 keeps its entry.
        Assert.Equal("{\n  \"A0v10.ogg\": -18.8,\n  \"C4v10.ogg\": 0.0,\n  \"C8v10.ogg\": 99.4\n}\n", text);
        var tuning = PianoTuning.Parse(text, "test");
        Assert.Equal(-18.8f, tuning.Cents(21));
        Assert.Equal(99.4f, tuning.Cents(108));
    }

    [Theory]
    [InlineData(50.0)]
    [InlineData(-30.0)]
    public void A_key_is_played_lower_by_what_its_sample_is_sharp(double cents)
    {
        File.Copy(Path.Combine(PianoBank.DefaultFolder, "C4v10.ogg"), Path.Combine(_dir, "C4v10.ogg"));
        // Has to be loaded before the table is written to the same folder, or both banks would be
        // tuned. With C4 as the sole sample, keys 59 to 61 all sound from it.
        var plain = PianoBank.Load(_dir);
        File.WriteAllText(Path.Combine(_dir, PianoTuning.FileName), PianoTuning.Format([("C4v10.ogg", cents)]));
        var tuned = PianoBank.Load(_dir);

        double Sounding(PianoBank bank, int key)
        {
            var mixer = new Mixer();
            Assert.True(bank.PlayNote(mixer, key, 0.8f, startFrame: 0).IsValid);
            var mono = Mono(Render(mixer, Mixer.SampleRateValue / 2));
            return EstimatePitch(mono.AsSpan(Mixer.SampleRateValue / 10, 12000), Mixer.SampleRateValue);
        }

        foreach (int key in new[] { 59, 60, 61 })
        {
            // The ratio of the two banks cancels the recording's own error. A sample marked 50
            // cents sharp must sound between 51 and 49 cents lower.
            double moved = 1200 * Math.Log2(Sounding(tuned, key) / Sounding(plain, key));
            Assert.InRange(moved, -cents - 1, -cents + 1);
        }
    }
}
