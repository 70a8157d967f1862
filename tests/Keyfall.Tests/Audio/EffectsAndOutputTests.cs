/*
 * Covers the sound effects and the two places a mix can end up. The effects are rendered one by
 * one and checked for length, level and soft edges, and the bank is checked for how it looks them
 * up. The WAV writer is tested byte by byte against the header layout, and the null sink by
 * watching the mixer's frame counter while it runs and after it stops.
 */
using System.Buffers.Binary;
using Keyfall.Audio;
using static Keyfall.Tests.Audio.AudioTestKit;

namespace Keyfall.Tests.Audio;

public class EffectsAndOutputTests
{
    [Fact]
    public void All_eleven_effects_exist_and_are_short_clean_sounds()
    {
        var effects = Bank.Effects;
        Assert.Equal(11, SoundEffects.Names.Count);
        foreach (var name in SoundEffects.Names)
        {
            Assert.True(effects.TryGetValue(name, out var fx), name);
            var clip = fx.Clip;
            Assert.InRange(clip.Seconds, 0.1, 2.0);
            var mixer = new Mixer();
            mixer.Play(clip, startFrame: 0);
            // Started at frame 0 of a new mixer, clip frame i lands on output frame i, so the edge
            // checks below can index the output by clip position.
            var output = Render(mixer, clip.Frames + 480);
            Assert.InRange(Peak(output), 0.3f, 0.9f);
            // Soft edges: the first and the last frames are near silence.
            Assert.True(Math.Abs(output[0]) < 0.01f, $"{name} starts with a click");
            Assert.True(Math.Abs(output[2 * (clip.Frames - 1)]) < 0.01f, $"{name} ends with a click");
        }
        Assert.True(effects[SoundEffects.HeartBeat].Loop);
        Assert.Equal(1, effects.Values.Count(e => e.Loop));
    }

    [Fact]
    public void The_bank_plays_effects_by_name_and_ignores_unknown_names()
    {
        var mixer = new Mixer();
        Assert.True(Bank.PlayEffect(mixer, SoundEffects.StarValue, 0.8f).IsValid);
        Assert.False(Bank.PlayEffect(mixer, "no_such_sound", 0.8f).IsValid);
        // A known effect at zero volume starts no voice, so its handle is invalid too.
        Assert.False(Bank.PlayEffect(mixer, SoundEffects.CoinValue, 0f).IsValid);
    }

    [Fact]
    public void The_error_sound_is_struck_on_the_piano_once_it_is_loaded()
    {
        Assert.True(Bank.IsReady);
        // A freshly synthesised copy differs in length from the one in the bank, which shows that
        // the bank swapped in its piano version.
        var synthetic = SoundEffects.Create()[SoundEffects.ErrorPiano].Clip;
        Assert.NotEqual(synthetic.Frames, Bank.Effects[SoundEffects.ErrorPiano].Clip.Frames);
    }

    [Fact]
    public void The_wav_writer_writes_a_16_bit_pcm_header_and_the_samples()
    {
        var stream = new MemoryStream();
        using (var wav = new WavWriter(stream))
            wav.Write([0f, 0.5f, -0.5f, 1f, 2f, -2f]);
        // Read after the writer is disposed; ToArray works even on a closed MemoryStream.
        var bytes = stream.ToArray();
        var s = bytes.AsSpan();
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size leaves out the first eight bytes, the tag and the size field itself.
        Assert.Equal((uint)(bytes.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(s[20..]));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(s[22..]));
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(s[24..]));
        // Bytes per second: 48000 frames of 2 channels at 2 bytes each.
        Assert.Equal(192000u, BinaryPrimitives.ReadUInt32LittleEndian(s[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(s[34..]));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(12u, BinaryPrimitives.ReadUInt32LittleEndian(s[40..]));
        // Samples scale by 32767, so 0.5 gives 16383.5 and rounds to 16384. Values beyond full
        // scale are clamped, so 2 and -2 become 32767 and -32767.
        short[] expected = [0, 16384, -16384, 32767, 32767, -32767];
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i], BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]));
    }

    [Fact]
    public void The_null_sink_advances_the_clock_until_stopped()
    {
        var mixer = new Mixer();
        using var sink = new NullAudioSink();
        sink.Start(mixer);
        Assert.True(sink.IsRunning);
        // The sink renders on its own while this thread waits, so the wait is capped at ten
        // seconds to keep a stalled sink from hanging the test.
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (mixer.FramesRendered < 4 * sink.BlockFrames && waited.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
        Assert.True(mixer.FramesRendered >= 4 * sink.BlockFrames);
        sink.Stop();
        Assert.False(sink.IsRunning);
        long stopped = mixer.FramesRendered;
        Thread.Sleep(30);
        Assert.Equal(stopped, mixer.FramesRendered);
        // Only whole blocks are rendered, even when the sink is stopped.
        Assert.Equal(0, stopped % sink.BlockFrames);
    }
}
