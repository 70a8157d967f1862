/*
 * Tests the mixer's voices and clock through the samples it renders. Most cases play clips of a
 * constant level, so a voice's gain can be read straight off the output, and start them at fixed
 * frames so the expected sample positions are exact. Handles are then queried to check that the
 * mixer's record of a voice agrees with what was heard.
 */
using Keyfall.Audio;
using static Keyfall.Tests.Audio.AudioTestKit;

namespace Keyfall.Tests.Audio;

public class MixerTests
{
    private const int SR = Mixer.SampleRateValue;

    [Fact]
    public void The_clock_counts_frames_rendered_whatever_the_block_size()
    {
        var mixer = new Mixer();
        // Neither length is a multiple of its block: 1000 is three blocks of 333 and one frame, so
        // short last blocks must be counted correctly.
        Render(mixer, 1000, 333);
        Render(mixer, 5000, 4096);
        Assert.Equal(6000, mixer.FramesRendered);
    }

    [Fact]
    public void The_forty_ninth_voice_steals_the_oldest_with_a_short_fade()
    {
        var mixer = new Mixer();
        // The oldest voice carries a level; the others are silent, so the mix shows exactly what happens to it.
        var oldest = mixer.Play(Constant(0.5f, SR), startFrame: 0);
        var silent = Constant(0f, SR);
        var others = new List<VoiceHandle>();
        // Start frames go up by one, so there is no tie over which voice is oldest.
        for (int i = 1; i < Mixer.DefaultVoices; i++) others.Add(mixer.Play(silent, startFrame: i));
        Render(mixer, 1000);
        Assert.Equal(0.5f, Render(mixer, 1)[0], 1e-3f);

        // The new voice starts 100 frames into the next render, so sample 99 is the last at full
        // level and the fade begins at 100.
        long stealAt = mixer.FramesRendered + 100;
        var newest = mixer.Play(silent, startFrame: stealAt);
        var output = Render(mixer, 960);

        var left = Enumerable.Range(0, 960).Select(i => output[2 * i]).ToArray();
        Assert.Equal(0.5f, left[99], 1e-3f);
        int gone = Array.FindIndex(left, x => x == 0f);
        double fadeMs = (gone - 100) * 1000.0 / SR;
        Assert.InRange(fadeMs, 2.0, 5.0);
        // The fade may never rise, and each step stays below 0.5 / 48, so it cannot be steeper
        // than a straight line over 48 frames.
        for (int i = 100; i < gone; i++) Assert.True(left[i] <= left[i - 1] && left[i - 1] - left[i] < 0.5f / 48, $"step at {i}");

        Assert.False(mixer.IsPlaying(oldest));
        // Stealing takes one voice only; the rest keep playing.
        Assert.All(others, v => Assert.True(mixer.IsPlaying(v)));
        Assert.True(mixer.IsPlaying(newest));
    }

    [Fact]
    public void Forty_eight_voices_play_without_stealing()
    {
        var mixer = new Mixer();
        var voices = Enumerable.Range(0, Mixer.DefaultVoices).Select(i => mixer.Play(Constant(0.01f, SR), startFrame: i)).ToList();
        var output = Render(mixer, 2000);
        Assert.All(voices, v => Assert.True(mixer.IsPlaying(v)));
        // 48 voices at 0.01 add up to 0.48, so a missing voice would show as a lower level.
        Assert.Equal(0.48f, output[2 * 1999], 1e-3f);
    }

    [Fact]
    public void A_voice_stopped_before_its_start_never_sounds()
    {
        var mixer = new Mixer();
        var voice = mixer.Play(Constant(0.3f, SR), startFrame: 2000);
        // The stop falls before the start, and the render runs past both, so a voice that ignored
        // the stop would be heard.
        mixer.Stop(voice, atFrame: 1500);
        Assert.Equal(0f, Peak(Render(mixer, 5000)));
        Assert.False(mixer.IsPlaying(voice));
    }

    [Fact]
    public void A_voice_is_playing_from_the_call_until_its_clip_ends()
    {
        var mixer = new Mixer();
        var voice = mixer.Play(Constant(0.3f, 1000), startFrame: 0);
        Assert.True(mixer.IsPlaying(voice));
        // The mixer works a look-ahead in front of what has been rendered.
        Render(mixer, 999 - Mixer.LookaheadFrames);
        Assert.True(mixer.IsPlaying(voice));
        Render(mixer, 2);
        Assert.False(mixer.IsPlaying(voice));
        Assert.Equal(0, mixer.ActiveVoiceCount);
        Assert.False(mixer.IsPlaying(VoiceHandle.None));
    }

    [Fact]
    public void Rate_changes_how_fast_the_clip_is_read()
    {
        var ramp = new float[1000];
        // Each sample holds its own position, so the output tells which clip frame was read. At
        // rate 2, output frame 100 reads clip frame 200, or 0.2, and the clip is used up after 500
        // frames, so frame 550 is silent.
        for (int i = 0; i < ramp.Length; i++) ramp[i] = i / 1000f;
        var clip = AudioClip.FromMono("ramp", ramp, SR);
        var mixer = new Mixer();
        var voice = mixer.Play(clip, rate: 2f, startFrame: 0);
        var output = Render(mixer, 600);
        Assert.Equal(200 / 1000f, output[2 * 100], 1e-3f);
        Assert.Equal(0f, output[2 * 550]);
        Assert.False(mixer.IsPlaying(voice));
    }

    [Fact]
    public void A_looping_voice_repeats_until_stopped()
    {
        var mixer = new Mixer();
        var voice = mixer.Play(Constant(0.25f, 100), startFrame: 0, loop: true);
        var output = Render(mixer, 10_000);
        // The clip is only 100 frames long, so a level at frame 9999 can come only from looping.
        Assert.Equal(0.25f, output[2 * 9999], 1e-3f);
        mixer.Stop(voice, 0.005f, FadeShape.Linear);
        // Long enough for the 5 ms fade to finish before silence is checked.
        Render(mixer, 480);
        Assert.False(mixer.IsPlaying(voice));
        Assert.Equal(0f, Peak(Render(mixer, 480)));
    }

    [Fact]
    public void Master_volume_changes_glide_over_one_block()
    {
        var mixer = new Mixer();
        mixer.Play(Constant(0.5f, SR), startFrame: 0);
        Render(mixer, 480);
        mixer.MasterVolume = 0f;
        var output = Render(mixer, 960);
        // An instant cut would be a step of 0.5; the gain must slide down instead.
        Assert.True(MaxStep(output, 0) < 0.01f);
        Assert.Equal(0f, Peak(Render(mixer, 480)));
    }

    [Fact]
    public void Voices_scheduled_from_another_thread_all_play_and_end()
    {
        var mixer = new Mixer();
        var clip = Constant(0.001f, 200);
        var voices = new List<VoiceHandle>();
        var producer = new Thread(() =>
        {
            // 2000 plays go through 48 voices while the other thread renders, so voices are reused
            // under contention. How many sound at once depends on timing, so only the final state
            // is checked.
            for (int i = 0; i < 2000; i++)
            {
                lock (voices) voices.Add(mixer.Play(clip));
                if (i % 50 == 0) Thread.Yield();
            }
        });
        producer.Start();
        while (producer.IsAlive) Render(mixer, 480);
        producer.Join();
        // Far longer than the 200-frame clip, so even the last voice has ended.
        Render(mixer, 4800);
        Assert.Equal(0, mixer.ActiveVoiceCount);
        Assert.All(voices, v => Assert.False(mixer.IsPlaying(v)));
        // No two voices share an id, so an old handle cannot be mistaken for a later voice.
        Assert.Equal(2000, voices.Select(v => v.Id).Distinct().Count());
    }
}
