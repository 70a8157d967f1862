using Keyfall.Audio;

namespace Keyfall.Tests.Audio;

/// <summary>
/// Small OGG tracks made with the game's encoder: a run of tones, each segment its own pitch, so
/// where the player reads from can be told by ear (by pitch estimate).
/// </summary>
internal static class TrackTestKit
{
    /// <summary>Four half-second segments: 2 s in all.</summary>
    public static readonly double[] SegmentHz = [300, 500, 700, 900];
    public const double SegmentSeconds = 0.5;

    private static readonly Lazy<byte[]> _segments = new(() => Encode(SegmentHz, SegmentSeconds, Mixer.SampleRateValue));

    /// <summary>The 2-second, four-segment track at 48 kHz.</summary>
    public static byte[] Segments => _segments.Value;

    /// <summary>Tones at the given pitches, each <paramref name="seconds"/> long, stereo, at <paramref name="rate"/>.</summary>
    public static byte[] Encode(double[] hz, double seconds, int rate, float level = 0.5f)
    {
        int per = (int)Math.Round(seconds * rate);
        var pcm = new float[hz.Length * per * 2];
        double phase = 0;
        for (int s = 0; s < hz.Length; s++)
        {
            for (int i = 0; i < per; i++)
            {
                // Continuous phase: the joins between segments do not click.
                phase += 2 * Math.PI * hz[s] / rate;
                float v = level * (float)Math.Sin(phase);
                int f = s * per + i;
                pcm[2 * f] = v;
                pcm[2 * f + 1] = v;
            }
        }
        using var buffer = new MemoryStream();
        using (var ogg = new OggWriter(buffer, rate, 2)) ogg.Write(pcm);
        return buffer.ToArray();
    }

    /// <summary>A player on a fresh mixer with the segment track loaded and decoded.</summary>
    public static (Mixer Mixer, TonalClipToSound Player) LoadedPlayer(byte[]? track = null)
    {
        var mixer = new Mixer();
        var player = new TonalClipToSound();
        player.Initialize(mixer);
        Assert.True(player.LoadSound(track ?? Segments));
        WaitLoaded(player);
        return (mixer, player);
    }

    public static void WaitLoaded(TonalClipToSound player) =>
        Assert.True(player.Loaded.Wait(TimeSpan.FromSeconds(20)), "track did not decode");

    /// <summary>Renders about <paramref name="seconds"/> in device blocks.</summary>
    public static float[] RenderSeconds(Mixer mixer, double seconds, int blockFrames = 480) =>
        AudioTestKit.Render(mixer, (int)Math.Round(seconds * Mixer.SampleRateValue), blockFrames);

    /// <summary>Pitch of a stretch of output, skipping its first <paramref name="skipSeconds"/>.</summary>
    public static double PitchOf(float[] stereo, double skipSeconds = 0.01)
    {
        var mono = AudioTestKit.Mono(stereo);
        int skip = (int)(skipSeconds * Mixer.SampleRateValue);
        return AudioTestKit.EstimatePitch(mono.AsSpan(skip), Mixer.SampleRateValue, 150, 2000);
    }

    public static float Rms(ReadOnlySpan<float> x)
    {
        double sum = 0;
        foreach (float v in x) sum += v * v;
        return x.Length == 0 ? 0f : (float)Math.Sqrt(sum / x.Length);
    }
}
