namespace Keyfall.Audio;

/// <summary>
/// Master peak limiter without look-ahead, so the audio clock stays exact: the envelope jumps up
/// at once (no sample can pass the ceiling), holds, then lets go slowly so the gain glides back
/// instead of pumping within a low note's cycle.
/// </summary>
internal sealed class Limiter
{
    private readonly float m_ceiling;
    private readonly int m_holdFrames;
    private readonly float m_release;
    private float m_envelope;
    private int m_hold;

    public Limiter(int sampleRate, float ceiling = 0.9f, float holdSeconds = 0.02f, float releaseSeconds = 0.15f)
    {
        m_ceiling = ceiling;
        m_holdFrames = Math.Max(0, (int)(holdSeconds * sampleRate));
        m_release = MathF.Exp(-1f / (releaseSeconds * sampleRate));
    }

    public float Ceiling => m_ceiling;

    /// <summary>Current gain reduction factor (1 = none).</summary>
    public float Gain => m_envelope > m_ceiling ? m_ceiling / m_envelope : 1f;

    public void Reset()
    {
        m_envelope = 0f;
        m_hold = 0;
    }

    /// <summary>Applies a gain ramp (master volume) and the limiter, stereo interleaved.</summary>
    public void Process(ReadOnlySpan<float> input, Span<float> output, float gainFrom, float gainTo)
    {
        int frames = input.Length / 2;
        float ceiling = m_ceiling, release = m_release, env = m_envelope;
        int hold = m_hold;
        float g = gainFrom, dg = frames > 0 ? (gainTo - gainFrom) / frames : 0f;
        for (int i = 0; i < frames; i++)
        {
            float l = input[2 * i] * g, r = input[2 * i + 1] * g;
            g += dg;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            if (peak >= env)
            {
                env = peak;
                hold = m_holdFrames;
            }
            else if (hold > 0)
            {
                hold--;
            }
            else
            {
                env = MathF.Max(peak, env * release);
                if (env < 1e-9f) env = 0f;
            }
            if (env > ceiling)
            {
                float k = ceiling / env;
                l *= k;
                r *= k;
            }
            output[2 * i] = l;
            output[2 * i + 1] = r;
        }
        m_envelope = env;
        m_hold = hold;
    }
}
