namespace Keyfall.Audio;

/// <summary>
/// Master peak limiter with a short look-ahead. The gain each frame needs (ceiling / peak) is held
/// for a while (a sliding minimum) and then averaged over the look-ahead, so the gain is already
/// down, along a smooth ramp, when the peak comes out of the delay line; it recovers slowly after.
/// Output lags input by <see cref="Latency"/> frames; the mixer mixes that far ahead so scheduled
/// frames stay exact.
/// </summary>
internal sealed class Limiter
{
    public const int LOOKAHEAD = 64;

    private readonly float m_ceiling;
    private readonly float m_release;
    private readonly int m_holdFrames;

    // Sliding minimum of the needed gain over the hold window (monotonic queue in a ring).
    private readonly long[] m_minAt;
    private readonly float[] m_minGain;
    private int m_minHead;
    private int m_minCount;

    // Running average of the held gain over the look-ahead.
    private readonly float[] m_box = new float[LOOKAHEAD];
    private double m_boxSum;

    private readonly float[] m_delay = new float[Latency * 2];
    private int m_delayPos;
    private float m_gain = 1f;
    private long m_frame;

    public Limiter(int sampleRate, float ceiling = 0.92f, float holdSeconds = 0.02f, float releaseSeconds = 0.1f)
    {
        m_ceiling = ceiling;
        m_release = MathF.Exp(-1f / (releaseSeconds * sampleRate));
        // Held for at least the look-ahead, else a peak could slip out under a rising average.
        m_holdFrames = Math.Max(LOOKAHEAD, (int)(holdSeconds * sampleRate));
        m_minAt = new long[m_holdFrames + 1];
        m_minGain = new float[m_holdFrames + 1];
        Array.Fill(m_box, 1f);
        m_boxSum = LOOKAHEAD;
    }

    /// <summary>Frames by which output lags input.</summary>
    public const int Latency = LOOKAHEAD - 1;

    public float Ceiling => m_ceiling;

    /// <summary>Gain applied to the last frame out (1 = no reduction).</summary>
    public float Gain => m_gain;

    /// <summary>
    /// Takes input frames (scaled by a gain ramp: the master volume) and writes as many output
    /// frames, each <see cref="Latency"/> frames older than the input beside it.
    /// </summary>
    public void Process(ReadOnlySpan<float> input, Span<float> output, float gainFrom, float gainTo)
    {
        int frames = input.Length / 2;
        float ceiling = m_ceiling, release = m_release, gain = m_gain;
        float g = gainFrom, dg = frames > 0 ? (gainTo - gainFrom) / frames : 0f;
        int cap = m_minAt.Length;
        for (int i = 0; i < frames; i++)
        {
            float l = input[2 * i] * g, r = input[2 * i + 1] * g;
            g += dg;
            float peak = MathF.Max(MathF.Abs(l), MathF.Abs(r));
            float need = peak > ceiling ? ceiling / peak : 1f;

            // Sliding minimum: drop older entries that are no lower, push this one, expire the front.
            while (m_minCount > 0)
            {
                int back = (m_minHead + m_minCount - 1) % cap;
                if (m_minGain[back] < need) break;
                m_minCount--;
            }
            int slot = (m_minHead + m_minCount) % cap;
            m_minAt[slot] = m_frame;
            m_minGain[slot] = need;
            m_minCount++;
            if (m_minAt[m_minHead] <= m_frame - m_holdFrames)
            {
                m_minHead = (m_minHead + 1) % cap;
                m_minCount--;
            }
            float held = m_minGain[m_minHead];

            int b = (int)(m_frame % LOOKAHEAD);
            m_boxSum += held - m_box[b];
            m_box[b] = held;
            float target = (float)(m_boxSum / LOOKAHEAD);
            // Down at once (the average already makes it a ramp), up slowly.
            gain = target < gain ? target : target + (gain - target) * release;

            float dl = m_delay[2 * m_delayPos], dr = m_delay[2 * m_delayPos + 1];
            m_delay[2 * m_delayPos] = l;
            m_delay[2 * m_delayPos + 1] = r;
            if (++m_delayPos == Latency) m_delayPos = 0;

            output[2 * i] = dl * gain;
            output[2 * i + 1] = dr * gain;
            m_frame++;
        }
        m_gain = gain;
    }
}
