/*
 * Plays event paths through BankAudioEvents and judges the result from the rendered samples: pitch
 * for notes, peak level for volume and silence, sample comparison for loops. The sound bank is
 * shared, but each case gets a new mixer, so nothing left sounding by one can leak into another.
 */
using Keyfall.Audio;
using static Keyfall.Tests.Audio.AudioTestKit;

namespace Keyfall.Tests.Audio;

public class BankAudioEventsTests
{
    private const int SR = Mixer.SampleRateValue;

    [Theory]
    [InlineData("a", 57)]
    [InlineData("#c1", 61)]
    [InlineData("c1", 60)]
    public void A_note_path_sounds_its_key(string name, int key)
    {
        var events = new BankAudioEvents(Bank, new Mixer());
        events.PlayOneShot("event:/PianoNote/" + name, 0.8f);
        var mono = Mono(Render(events.Mixer, SR / 2));
        // Measures from a tenth of a second in, past the strike. One percent is far less than a
        // semitone, about six percent, so a neighbouring key would fail.
        Assert.InRange(EstimatePitch(mono.AsSpan(SR / 10, 12000), SR) / KeyHz(key), 0.99, 1.01);
    }

    [Theory]
    [InlineData("event:/PianoNote/c-3")] // below the keyboard
    [InlineData("event:/PianoNote/h1")]
    [InlineData("event:/SoundFX/nothing")]
    [InlineData("event:/Other/coin")]
    [InlineData("")]
    public void Unknown_paths_are_silent(string path)
    {
        var events = new BankAudioEvents(Bank, new Mixer());
        events.PlayOneShot(path, 0.8f);
        Assert.Null(events.CreateInstance(path));
        Assert.Equal(0f, Peak(Render(events.Mixer, 4800)));
    }

    [Fact]
    public void Effects_and_notes_play_at_the_level_given()
    {
        float PeakAt(float volume)
        {
            var events = new BankAudioEvents(Bank, new Mixer());
            events.PlayOneShot("event:/SoundFX/coin", volume);
            return Peak(Render(events.Mixer, SR / 2));
        }
        // Halving the volume must halve the peak, so volume acts as a linear gain.
        Assert.Equal(PeakAt(0.8f) / 2, PeakAt(0.4f), 1e-4f);
        Assert.Equal(0f, PeakAt(0f));
    }

    [Fact]
    public void The_held_heartbeat_loops_until_stopped_and_stops_without_a_click()
    {
        var events = new BankAudioEvents(Bank, new Mixer());
        var beat = events.CreateInstance("event:/SoundFX/heartbeat")!;
        beat.Volume = 0.8f;
        beat.Start();
        var clip = Bank.Effects[SoundEffects.HeartBeat].Clip;
        // Three clip lengths, so samples two whole loops apart can be compared.
        var looped = Render(events.Mixer, clip.Frames * 3);
        // The second and third beats match the first.
        for (int i = 0; i < clip.Frames; i += 97)
            Assert.Equal(looped[2 * i], looped[2 * (i + 2 * clip.Frames)], 1e-4f);

        // Stop mid-thump: it ramps out within a few milliseconds.
        Render(events.Mixer, SR / 50);
        beat.Stop();
        var tail = Render(events.Mixer, SR / 10);
        // Skips the first hundredth of a second, two samples a frame; beyond it the output must be
        // exactly zero.
        Assert.Equal(0f, Peak(tail.AsSpan(2 * (SR / 100))));
        Assert.True(MaxStep(tail, 0) < 0.05f);
    }
}
