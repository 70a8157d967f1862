/*
 * Checks music playback from encoded bytes to mixed output: TonalClipToSound loads, plays, seeks,
 * pauses and reports its position, and two tests drive TrackStream directly. No audio device is
 * used; time passes as a test renders blocks from the Mixer, so positions can be checked closely.
 * The usual track has four half-second tones of 300, 500, 700 and 900 Hz, so the pitch of the
 * output tells which part was read. A track must have finished decoding before it is played, which
 * LoadedPlayer and WaitLoaded see to.
 */
using Keyfall.Audio;
using NVorbis;
using static Keyfall.Tests.Audio.TrackTestKit;

namespace Keyfall.Tests.Audio;

public class TrackPlayerTests
{
    private const int SR = Mixer.SampleRateValue;

    [Fact]
    public void The_encoder_writes_a_track_that_decodes_to_its_exact_length_and_pitch()
    {
        // 1.25 s at 48,000 Hz is 60,000 frames. TotalSamples counts per channel, while ReadSamples
        // counts both channels, hence 120,000 further down.
        var bytes = Encode([440], 1.25, SR);
        using var reader = new VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
        Assert.Equal(2, reader.Channels);
        Assert.Equal(SR, reader.SampleRate);
        Assert.Equal(60000, reader.TotalSamples);
        // Larger than the 120,000 values expected, so a decoder that gave too many would be
        // noticed rather than cut off.
        var pcm = new float[200_000];
        // One read may return less than asked for, so the loop goes on until a read gives zero.
        int got = 0, n;
        while ((n = reader.ReadSamples(pcm, got, pcm.Length - got)) > 0) got += n;
        Assert.Equal(120000, got);
        // Left and right alternate in the decoded data, so the even positions are the left
        // channel.
        var left = Enumerable.Range(0, 60000).Select(i => pcm[2 * i]).ToArray();
        Assert.InRange(AudioTestKit.EstimatePitch(left.AsSpan(1000, 20000), SR), 438, 442);
    }

    [Fact]
    public void A_loaded_track_waits_paused_at_its_start_with_its_length_in_milliseconds()
    {
        var (mixer, player) = LoadedPlayer();
        Assert.Equal(2000u, player.SoundLength);
        Assert.False(player.IsPlaying);
        var output = RenderSeconds(mixer, 0.2);
        Assert.Equal(0f, AudioTestKit.Peak(output));
        Assert.Equal(0u, player.PositionMs);
    }

    [Fact]
    public void Bytes_that_are_not_a_track_do_not_load()
    {
        var player = new TonalClipToSound();
        player.Initialize(new Mixer());
        // Refused in the call itself, with no decode to wait for. A player without a track counts
        // as ended, so a caller polling for the end does not wait forever.
        Assert.False(player.LoadSound("not a track at all, just text"u8.ToArray()));
        Assert.Null(player.Sound);
        Assert.True(player.IsEndSong());
    }

    /// <summary>
    /// Each start plus the 0.2 s rendered stays inside one segment: 1250 ms runs to 1450 ms, short
    /// of the change from 700 to 900 Hz at 1500 ms.
    /// </summary>
    [Theory]
    [InlineData(0u, 300)]
    [InlineData(600u, 500)]
    [InlineData(1250u, 700)]
    [InlineData(1600u, 900)]
    public void Playing_from_a_position_sounds_the_track_from_there(uint startMs, double hz)
    {
        var (mixer, player) = LoadedPlayer();
        player.PlaySound(startMs);
        // The new position is reported at once, before the mixer has rendered a block.
        Assert.Equal(startMs, player.PositionMs);
        var output = RenderSeconds(mixer, 0.2);
        Assert.InRange(PitchOf(output), hz * 0.98, hz * 1.02);
        // Slightly under 200 ms is allowed, because the reported position trails the mixed one by
        // the mixer's look-ahead.
        Assert.InRange((int)player.PositionMs, (int)startMs + 197, (int)startMs + 200);
    }

    [Fact]
    public void The_position_follows_the_audio_clock_frame_for_frame()
    {
        var (mixer, player) = LoadedPlayer();
        RenderSeconds(mixer, 0.05);
        player.PlaySound(100);
        RenderSeconds(mixer, 0.1);
        // The 0.1 s rendered since the start, in frames at 48,000 Hz; the 0.05 s before it must
        // not count.
        long mixedSinceStart = 4800;
        // What leaves the mixer now is the frame the mixer mixed its look-ahead ago.
        double expected = 0.1 + (mixedSinceStart - Mixer.LookaheadFrames) / (double)SR;
        Assert.Equal(expected, player.PositionSeconds, 9);
        // A block of an odd size: the position must advance by exactly 333 frames and not in steps
        // of the usual 480.
        AudioTestKit.Render(mixer, 333, 333);
        Assert.Equal(expected + 333.0 / SR, player.PositionSeconds, 9);
    }

    [Fact]
    public void Pausing_holds_the_position_and_resuming_goes_on_from_it_without_a_click()
    {
        var (mixer, player) = LoadedPlayer();
        player.PlaySound(200);
        RenderSeconds(mixer, 0.1);
        player.SetPaused(true);
        var paused = RenderSeconds(mixer, 0.3);
        uint held = player.PositionMs;
        // Started at 200 ms and played for 100 ms, so it holds near 300 ms.
        Assert.InRange((int)held, 298, 302);
        // It dies away over a few milliseconds and is then silent.
        Assert.True(AudioTestKit.Peak(paused.AsSpan(2 * (int)(0.006 * SR))) == 0f);
        // A 300 Hz tone at level 0.5 moves by about 0.02 per sample at its steepest (0.5 × 2π ×
        // 300 / 48,000), so 0.05 leaves room for the tone but not for a hard cut.
        Assert.True(AudioTestKit.MaxStep(paused, 0) < 0.05f);
        Assert.Equal(held, player.PositionMs);

        player.SetPaused(false);
        var resumed = RenderSeconds(mixer, 0.15);
        Assert.InRange((int)player.PositionMs, (int)held + 148, (int)held + 151);
        Assert.InRange(PitchOf(resumed), 294, 306);
        Assert.True(AudioTestKit.MaxStep(resumed, 0) < 0.05f);
    }

    [Fact]
    public void Stop_keeps_the_track_so_a_continue_resumes_anywhere()
    {
        var (mixer, player) = LoadedPlayer();
        player.PlaySound(0);
        RenderSeconds(mixer, 0.1);
        player.Stop();
        RenderSeconds(mixer, 0.1);
        Assert.False(player.IsPlaying);
        Assert.NotNull(player.Sound);
        // Resumes without loading again, and far from where it stopped: 1700 ms lies in the 900 Hz
        // segment.
        player.Resume(1700);
        var output = RenderSeconds(mixer, 0.1);
        Assert.InRange(PitchOf(output), 880, 920);
    }

    [Theory]
    [InlineData(1.5f)]
    [InlineData(0.8f)]
    public void A_rate_factor_moves_tempo_and_pitch_together(float rate)
    {
        var (mixer, player) = LoadedPlayer();
        player.ChangeSpeed(rate);
        player.PlaySound(0);
        // Gets the start over with first, so the difference measured below is steady playback. At
        // rate 1.5, 0.2 s of output covers 0.3 s of track and 300 Hz sounds as 450 Hz.
        RenderSeconds(mixer, 0.01);
        double before = player.PositionSeconds;
        var output = RenderSeconds(mixer, 0.2);
        Assert.Equal(0.2 * rate, player.PositionSeconds - before, 3);
        Assert.InRange(PitchOf(output), 300 * rate * 0.98, 300 * rate * 1.02);
        Assert.Equal(rate, player.Speed);
    }

    [Fact]
    public void A_track_at_another_sample_rate_keeps_its_pitch_and_its_time()
    {
        // If 44,100 Hz frames were played one for one at 48,000 Hz, the 800 Hz tone would sound
        // near 871 Hz, outside the range below.
        var (mixer, player) = LoadedPlayer(Encode([400, 800], 0.5, 44100));
        Assert.Equal(1000u, player.SoundLength);
        player.PlaySound(500);
        var output = RenderSeconds(mixer, 0.2);
        Assert.InRange(PitchOf(output), 784, 816);
        Assert.InRange(player.PositionSeconds, 0.698, 0.701);
    }

    [Fact]
    public void The_track_loops_round_to_its_start()
    {
        var (mixer, player) = LoadedPlayer();
        // 1900 + 150 passes the 2000 ms end and lands at 50 ms; another 100 ms gives the 0.15 s
        // expected below, back in the 300 Hz segment.
        player.PlaySound(1900);
        RenderSeconds(mixer, 0.15);
        var after = RenderSeconds(mixer, 0.1);
        Assert.InRange(player.PositionSeconds, 0.148, 0.151);
        Assert.True(player.IsPlaying);
        Assert.InRange(PitchOf(after), 294, 306);
    }

    /// <summary>
    /// The comparison is strict: at 1801 ms 199 ms are left and the track has ended, while at 1800
    /// ms exactly 200 ms are left and it has not.
    /// </summary>
    [Theory]
    [InlineData(1801u, true)]
    [InlineData(1800u, false)]
    [InlineData(2000u, true)]
    public void The_end_is_less_than_200_ms_left_and_it_pauses_the_track(uint startMs, bool end)
    {
        var (mixer, player) = LoadedPlayer();
        player.PlaySound(startMs);
        // The query has a side effect, as it pauses the track when it answers true, so IsPlaying
        // is read after it.
        Assert.Equal(end, player.IsEndSong());
        Assert.Equal(!end, player.IsPlaying);
        RenderSeconds(mixer, 0.05);
        if (end) Assert.Equal(startMs, player.PositionMs);
    }

    [Fact]
    public void Polled_every_block_the_end_is_found_inside_the_last_200_ms()
    {
        var (mixer, player) = LoadedPlayer();
        player.PlaySound(1500);
        int polls = 0;
        while (!player.IsEndSong())
        {
            // 480 frames are 10 ms, so the end is due after some 31 polls; the cap of 100 keeps a
            // failure from looping endlessly.
            AudioTestKit.Render(mixer, 480);
            Assert.True(++polls < 100);
        }
        // 1801 is the first millisecond with less than 200 left, and polling every 10 ms can
        // overshoot it by one block at most.
        Assert.InRange((int)player.PositionMs, 1801, 1811);
        // Gives the mixer a block in which to take up the pause before the resting position is
        // read.
        AudioTestKit.Render(mixer, 480);
        uint at = player.PositionMs;
        RenderSeconds(mixer, 0.5);
        Assert.Equal(at, player.PositionMs);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_track_that_went_round_its_end_between_polls_has_ended()
    {
        var (mixer, player) = LoadedPlayer();
        player.PlaySound(1700);
        Assert.False(player.IsEndSong());
        // A long frame: the whole window goes by unpolled and the position is back near the start.
        RenderSeconds(mixer, 0.5);
        // 1700 + 500 - 2000 = 200 ms. The position alone now looks like an early part of the
        // track, so the end has to be known from the wrap.
        Assert.InRange(player.PositionMs, 190u, 210u);
        Assert.True(player.IsEndSong());
        Assert.False(player.IsPlaying);
        // Reported once; a new start is a new pass.
        Assert.False(player.IsEndSong());
        player.PlaySound(0);
        RenderSeconds(mixer, 0.1);
        Assert.False(player.IsEndSong());
    }

    [Fact]
    public void A_new_track_replaces_the_old_one_and_a_seek_cross_fades()
    {
        var (mixer, player) = LoadedPlayer();
        player.PlaySound(0);
        RenderSeconds(mixer, 0.1);
        player.PlaySound(1200);
        var jump = RenderSeconds(mixer, 0.1);
        // The target tone of 700 Hz moves by up to about 0.046 per sample by itself, so 0.08
        // allows for it and the fade but not for a jump.
        Assert.True(AudioTestKit.MaxStep(jump, 0) < 0.08f);

        // LoadSound returns before decoding is complete, so the wait below is needed before the
        // new length and pitch can be checked.
        Assert.True(player.LoadSound(Encode([600], 0.5, SR)));
        TrackTestKit.WaitLoaded(player);
        Assert.Equal(500u, player.SoundLength);
        Assert.False(player.IsPlaying);
        player.PlaySound(0);
        Assert.InRange(PitchOf(RenderSeconds(mixer, 0.1)), 588, 612);
    }

    [Fact]
    public void Two_seeks_taken_by_the_mixer_in_the_same_block_still_cross_fade()
    {
        var mixer = new Mixer();
        var stream = new TrackStream(SR);
        mixer.AddStream(stream);
        // A constant level sounds the same at every position, so a step in the output can come
        // from the handover alone.
        stream.SetTrack(TrackBuffer.FromClip(AudioTestKit.Constant(0.5f, 2 * SR)), loop: true);
        stream.Play(0);
        RenderSeconds(mixer, 0.1);
        // A start and a resume posted before the device pulls its next block.
        stream.Play(1000);
        stream.Play(2000);
        var output = RenderSeconds(mixer, 0.02);
        Assert.True(AudioTestKit.MaxStep(output, 0) < 0.01f);
    }

    [Fact]
    public void A_track_that_does_not_loop_stops_at_its_end()
    {
        var mixer = new Mixer();
        var stream = new TrackStream(SR);
        mixer.AddStream(stream);
        var clip = AudioTestKit.Constant(0.5f, SR);
        stream.SetTrack(TrackBuffer.FromClip(clip), loop: false);
        stream.Play(0);
        // Renders 0.2 s beyond the one-second clip; the position must then rest on the clip's
        // length and not go round.
        var output = RenderSeconds(mixer, 1.2);
        Assert.False(stream.Published.Playing);
        Assert.Equal(SR, stream.Published.Position);
        Assert.Equal(0f, AudioTestKit.Peak(output.AsSpan(2 * (SR + 200))));
    }

    /// <summary>
    /// The sum is turned into milliseconds: 2.0 + 0.1 s gives 2100, while 0.2 - 0.5 s is negative
    /// and becomes 0, as does a time that is not a number.
    /// </summary>
    [Theory]
    [InlineData(2.0f, 0.1f, 2100u)]
    [InlineData(2.0f, -0.5f, 1500u)]
    [InlineData(0.2f, -0.5f, 0u)]
    [InlineData(0f, -0.1f, 0u)]
    [InlineData(float.NaN, 0.1f, 0u)]
    public void A_start_position_is_the_tile_time_plus_latency_never_below_zero(float time, float latency, uint expected) =>
        Assert.Equal(expected, SongUploader.StartPositionMs(time, latency));
}
