/*
 * Checks the piano bank by ear, in numbers: notes are queued on a Mixer, rendered to an array and
 * measured for pitch, first sounding frame, peak and largest step. The tests build fresh mixers
 * and share the Piano bank from AudioTestKit. Order matters, because rendering moves the mixer's
 * clock on: a note or release has to be scheduled before the frames it should appear in are
 * rendered. Output is interleaved stereo, so frame n begins at index 2n.
 */
using Keyfall.Audio;
using static Keyfall.Tests.Audio.AudioTestKit;

namespace Keyfall.Tests.Audio;

public class PianoBankTests
{
    private const int SR = Mixer.SampleRateValue;

    [Theory]
    [InlineData(57)] // a recorded sample (A3)
    [InlineData(58)] // A3 stretched up a semitone
    [InlineData(59)] // C4 pulled down a semitone
    [InlineData(60)]
    [InlineData(69)]
    [InlineData(72)]
    [InlineData(1057)] // bass id: the piano key of the same name
    [InlineData(2064)] // second-bass id
    public void Note_sounds_at_its_pitch(int id)
    {
        var mixer = new Mixer();
        Assert.True(Piano.PlayNote(mixer, id, 0.8f, startFrame: 0).IsValid);
        // Half a second has to hold the measuring window below, SR / 10 + 12000 frames, which it
        // does at any rate from 30000 up.
        var mono = Mono(Render(mixer, SR / 2));

        // Skip the hammer's noise and measure the ringing tone.
        double hz = EstimatePitch(mono.AsSpan(SR / 10, 12000), SR);

        int key = PianoBank.NotePitch(id)!.Value;
        // One percent is about 17 cents, while a neighbouring key is about 6 percent away, so a
        // wrong sample or a missed shift cannot pass.
        Assert.InRange(hz / KeyHz(key), 0.99, 1.01);
    }

    [Fact]
    public void Every_piano_key_has_a_sample_within_a_shift_of_one_and_a_half_semitones()
    {
        for (int key = PianoBank.LowestKey; key <= PianoBank.HighestKey; key++)
        {
            Assert.True(Piano.TryGetNote(key, out _, out float rate), $"key {key}");
            // The shift by the sample's name; the tuning then takes out what the sample itself is off.
            int sample = Piano.SampleOf(key);
            // Turns the playback rate back into semitones. One key above a sample that is 12.5
            // cents sharp, the rate holds 1 - 0.125 = 0.875 semitones, and adding 12.5 / 100 gives
            // the whole 1.
            double semitones = 12 * Math.Log2(rate) + Piano.Tuning.Cents(sample) / 100;
            Assert.InRange(Math.Abs(semitones), 0, PianoBank.MaxShiftSemitones);
            Assert.Equal(key - sample, semitones, 3);
        }
        // Samples three keys apart from 21 to 108 number (108 - 21) / 3 + 1 = 30, which leaves a
        // key at most one semitone from a sample.
        Assert.Equal(30, Piano.SampledPitches.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(20)]
    [InlineData(109)]
    [InlineData(200)] // rest
    [InlineData(201)] // unknown name
    [InlineData(202)] // duet marker
    [InlineData(1039)]
    [InlineData(1076)]
    [InlineData(2034)]
    [InlineData(2076)]
    [InlineData(-60)]
    public void Ids_outside_the_note_tables_are_silent(int id)
    {
        var mixer = new Mixer();
        Assert.False(Piano.TryGetNote(id, out _, out _));
        // Played at full volume, so the refusal comes from the id and not from a zero volume,
        // which is refused as well.
        Assert.False(Piano.PlayNote(mixer, id, 1f, startFrame: 0).IsValid);
        Assert.Equal(0f, Peak(Render(mixer, 4800)));
    }

    /// <summary>
    /// The rows place the start at different points of a render block: 1000 falls 40 frames into
    /// the third block of 480, 480 sits exactly on a block edge, and a block of 1 makes each frame
    /// its own block.
    /// </summary>
    [Theory]
    [InlineData(0, 480)]
    [InlineData(1000, 480)]
    [InlineData(480, 480)]
    [InlineData(12345, 256)]
    [InlineData(7, 1)]
    public void A_note_is_heard_from_exactly_its_start_frame(long start, int block)
    {
        var mixer = new Mixer();
        Piano.PlayNote(mixer, 61, 0.8f, startFrame: start);
        var output = Render(mixer, (int)start + 4800, block);
        Assert.Equal(start, FirstNonZeroFrame(output));
    }

    [Fact]
    public void A_note_scheduled_while_rendering_starts_on_its_frame()
    {
        var mixer = new Mixer();
        Render(mixer, 1000);
        // Start frames count from the mixer's first frame, not from the next render. Here the note
        // is due at 1777, which is index 777 of the second render.
        long start = mixer.FramesRendered + 777;
        Piano.PlayNote(mixer, 64, 0.8f, startFrame: start);
        var output = Render(mixer, 4800);
        Assert.Equal(start - 1000, FirstNonZeroFrame(output));
    }

    [Fact]
    public void Volume_scales_the_output_linearly_and_zero_is_silence()
    {
        float[] RenderAt(float volume)
        {
            var mixer = new Mixer();
            // Uses the mixer directly, so the gain under test is the mixer's own and volume 0 can
            // be rendered too; PlayNote returns an invalid voice for it.
            mixer.Play(PianoClip(60, out float rate), volume, rate, startFrame: 0);
            return Render(mixer, SR / 4);
        }

        var full = RenderAt(1f);
        var half = RenderAt(0.5f);
        var quiet = RenderAt(0.2f);
        // The limiter is not linear, so proportional output can be expected only below it; the
        // lower bound keeps the comparison from passing on near silence.
        Assert.True(Peak(full) > 0.1f);
        Assert.True(Peak(full) < 0.9f, "a single note must not reach the limiter");
        for (int i = 0; i < full.Length; i++)
        {
            Assert.Equal(full[i] * 0.5f, half[i], 1e-6f);
            Assert.Equal(full[i] * 0.2f, quiet[i], 1e-6f);
        }
        Assert.Equal(0f, Peak(RenderAt(0f)));
        Assert.False(Piano.PlayNote(new Mixer(), 60, 0f).IsValid);
    }

    [Fact]
    public void A_fortissimo_chord_of_ten_notes_stays_within_full_scale()
    {
        int[] chord = [36, 43, 48, 52, 55, 60, 64, 67, 72, 76];
        var together = new Mixer();
        foreach (int id in chord) Piano.PlayNote(together, id, 1f, startFrame: 0);
        var limited = Render(together, SR / 2);

        // The same notes one by one, summed: what the chord would be without the limiter.
        var raw = new float[limited.Length];
        foreach (int id in chord)
        {
            var alone = new Mixer();
            Piano.PlayNote(alone, id, 1f, startFrame: 0);
            var part = Render(alone, SR / 2);
            for (int i = 0; i < raw.Length; i++) raw[i] += part[i];
        }

        Assert.True(Peak(raw) > 1.2f, $"the chord must really overload (raw peak {Peak(raw)})");
        // The lower bound catches a limiter that crushes the chord instead of just holding it
        // under full scale.
        Assert.InRange(Peak(limited), 0.5f, 1f);
        // Gain reduction glides: no sample moves further from its neighbour than the raw signal does.
        Assert.True(MaxStep(limited, 0) <= MaxStep(raw, 0) + 1e-4f);
    }

    [Fact]
    public void A_released_note_dies_away_smoothly_within_a_third_of_a_second()
    {
        var mixer = new Mixer();
        var voice = Piano.PlayNote(mixer, 48, 1f, startFrame: 0);
        PianoBank.ReleaseNote(mixer, voice, atFrame: SR / 2);
        var output = Render(mixer, SR);

        // The extra frame makes up for the cast, which rounds the release length down; without it
        // the last fading frame could fall into the part that must be silent.
        int releaseAt = SR / 2, silentFrom = releaseAt + (int)(Mixer.ReleaseSeconds * SR) + 1;
        var before = output.AsSpan((releaseAt - 480) * 2, 480 * 2);
        var after = output.AsSpan(silentFrom * 2);
        Assert.True(Peak(before) > 0.05f);
        Assert.Equal(0f, Peak(after));
        // Level halves within about 20 ms, like a damper, and never steps.
        Assert.True(Peak(output.AsSpan((releaseAt + 2400) * 2, 480 * 2)) < 0.5f * Peak(before));
        Assert.True(MaxStep(output, 0) < 0.1f);
        Assert.False(mixer.IsPlaying(voice));
    }

    [Fact]
    public void An_unreleased_note_plays_its_sample_to_the_end()
    {
        var clip = PianoClip(108, out float rate);
        var mixer = new Mixer();
        var voice = mixer.Play(clip, 1f, rate, startFrame: 0);
        // A voice uses up `rate` clip frames per output frame, so 96000 clip frames at rate 2 last
        // 48000. The renders stop 480 frames before that end and then 480 after it.
        int frames = (int)(clip.Frames / rate);
        Render(mixer, frames - 480);
        Assert.True(mixer.IsPlaying(voice));
        Render(mixer, 960);
        Assert.False(mixer.IsPlaying(voice));
    }

    [Fact]
    public void Samples_begin_at_the_hammer_and_end_in_silence()
    {
        foreach (int pitch in Piano.SampledPitches)
        {
            Assert.True(Piano.TryGetNote(pitch, out var clip, out float rate));
            // A sampled key needs no shift, so its rate is exactly the tuning factor.
            Assert.Equal(Piano.Tuning.RateFactor(pitch), rate);
            var (l0, r0) = clip.GetFrame(0);
            // The start frame tests look for the first non-zero frame, so a silent opening would
            // make them report late notes.
            Assert.True(l0 != 0f || r0 != 0f, $"sample {pitch} starts with silence");
            var (l1, r1) = clip.GetFrame(clip.Frames - 1);
            Assert.True(Math.Abs(l1) < 1e-3f && Math.Abs(r1) < 1e-3f, $"sample {pitch} ends on a step");
        }
    }

    /// <summary>
    /// The pitch is 12 * (octave + 1) plus the step above C: D#4 gives 12 * 5 + 3 = 63.
    /// </summary>
    [Theory]
    [InlineData("A0v10.ogg", 21)]
    [InlineData("C4v10.ogg", 60)]
    [InlineData("D#4v10.ogg", 63)]
    [InlineData("F#1v10.ogg", 30)]
    [InlineData("C8v10.ogg", 108)]
    public void Sample_file_names_give_midi_pitches(string name, int pitch)
    {
        Assert.True(PianoBank.TryParseSampleName(name, out int parsed));
        Assert.Equal(pitch, parsed);
    }

    [Theory]
    [InlineData("LICENSE.md")]
    [InlineData("H4v10.ogg")]
    [InlineData("C#v10.ogg")]
    [InlineData("C10v10.ogg")]
    public void Other_file_names_are_not_samples(string name) =>
        Assert.False(PianoBank.TryParseSampleName(name, out _));

    /// <summary>
    /// Clip and rate belong together: playing the clip at another rate loses both the key's shift
    /// and the sample's tuning.
    /// </summary>
    private static AudioClip PianoClip(int id, out float rate)
    {
        Assert.True(Piano.TryGetNote(id, out var clip, out rate));
        return clip;
    }
}
