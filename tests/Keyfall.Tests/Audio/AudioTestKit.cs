using Keyfall.Audio;

namespace Keyfall.Tests.Audio;

/// <summary>Shared piano (decoded once per test run) and small signal helpers.</summary>
internal static class AudioTestKit
{
    private static readonly Lazy<SoundBank> _bank = new(() => SoundBank.Load());

    public static SoundBank Bank => _bank.Value;
    public static PianoBank Piano => _bank.Value.Piano;

    public static double KeyHz(int midi) => 440.0 * Math.Pow(2.0, (midi - 69) / 12.0);

    /// <summary>Renders in blocks of the given size, as a device would pull them.</summary>
    public static float[] Render(Mixer mixer, int frames, int blockFrames = 480)
    {
        var output = new float[frames * 2];
        for (int at = 0; at < frames; at += blockFrames)
            mixer.Render(output.AsSpan(at * 2, Math.Min(blockFrames, frames - at) * 2));
        return output;
    }

    public static float[] Mono(float[] stereo)
    {
        var mono = new float[stereo.Length / 2];
        for (int i = 0; i < mono.Length; i++) mono[i] = 0.5f * (stereo[2 * i] + stereo[2 * i + 1]);
        return mono;
    }

    public static float Peak(ReadOnlySpan<float> x)
    {
        float m = 0f;
        foreach (float v in x) m = MathF.Max(m, MathF.Abs(v));
        return m;
    }

    /// <summary>Largest jump between neighbouring frames of one channel (a click shows as a big one).</summary>
    public static float MaxStep(float[] stereo, int channel)
    {
        float m = 0f;
        for (int i = 2 + channel; i < stereo.Length; i += 2) m = MathF.Max(m, MathF.Abs(stereo[i] - stereo[i - 2]));
        return m;
    }

    public static int FirstNonZeroFrame(float[] stereo)
    {
        for (int i = 0; i < stereo.Length; i++)
            if (stereo[i] != 0f) return i / 2;
        return -1;
    }

    /// <summary>A clip holding one level on both sides: its contribution to a mix is easy to read.</summary>
    public static AudioClip Constant(float level, int frames)
    {
        var data = new float[frames];
        Array.Fill(data, level);
        return AudioClip.FromMono($"dc {level}", data, Mixer.SampleRateValue);
    }

    /// <summary>
    /// Fundamental frequency by normalised autocorrelation: the shortest lag whose correlation comes
    /// within 10 % of the best (so a period twice as long never wins), refined by a parabola through its neighbours.
    /// </summary>
    public static double EstimatePitch(ReadOnlySpan<float> x, int sampleRate, double minHz = 60, double maxHz = 1200)
    {
        int minLag = (int)(sampleRate / maxHz), maxLag = (int)(sampleRate / minHz);
        int n = x.Length - maxLag - 1;
        if (n <= 0) throw new ArgumentException("signal too short");
        var r = new double[maxLag + 2];
        for (int lag = minLag - 1; lag <= maxLag + 1; lag++)
        {
            double xy = 0, xx = 0, yy = 0;
            for (int i = 0; i < n; i++)
            {
                double a = x[i], b = x[i + lag];
                xy += a * b;
                xx += a * a;
                yy += b * b;
            }
            r[lag] = xx > 0 && yy > 0 ? xy / Math.Sqrt(xx * yy) : 0;
        }
        double best = 0;
        for (int lag = minLag; lag <= maxLag; lag++) best = Math.Max(best, r[lag]);
        for (int lag = minLag; lag <= maxLag; lag++)
        {
            if (r[lag] < 0.9 * best || r[lag] < r[lag - 1] || r[lag] < r[lag + 1]) continue;
            double den = r[lag - 1] - 2 * r[lag] + r[lag + 1];
            double shift = den != 0 ? 0.5 * (r[lag - 1] - r[lag + 1]) / den : 0;
            return sampleRate / (lag + shift);
        }
        throw new InvalidOperationException("no periodicity found");
    }
}
