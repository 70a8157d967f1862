namespace Keyfall.Audio;

/// <summary>
/// Power-of-two FFT of real input, in single precision: a complex transform of half the length
/// on the packed even and odd samples, then one pass to separate them. Tables are made once per
/// size; a transform allocates nothing.
/// </summary>
public sealed class RealFft
{
    private readonly int m_n;
    private readonly int m_half;
    private readonly int[] m_bitReverse;
    private readonly float[] m_cos;
    private readonly float[] m_sin;
    private readonly float[] m_splitCos;
    private readonly float[] m_splitSin;
    private readonly float[] m_re;
    private readonly float[] m_im;

    public RealFft(int size)
    {
        if (size < 4 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), "a power of two from 4");
        m_n = size;
        m_half = size / 2;
        int bits = System.Numerics.BitOperations.Log2((uint)m_half);
        m_bitReverse = new int[m_half];
        for (int i = 0; i < m_half; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            m_bitReverse[i] = r;
        }
        m_cos = new float[m_half / 2];
        m_sin = new float[m_half / 2];
        for (int k = 0; k < m_half / 2; k++)
        {
            double a = -2 * Math.PI * k / m_half;
            m_cos[k] = (float)Math.Cos(a);
            m_sin[k] = (float)Math.Sin(a);
        }
        m_splitCos = new float[m_half];
        m_splitSin = new float[m_half];
        for (int k = 0; k < m_half; k++)
        {
            double a = -2 * Math.PI * k / m_n;
            m_splitCos[k] = (float)Math.Cos(a);
            m_splitSin[k] = (float)Math.Sin(a);
        }
        m_re = new float[m_half];
        m_im = new float[m_half];
    }

    public int Size => m_n;

    /// <summary>Bins of the magnitude spectrum: size / 2 + 1.</summary>
    public int Bins => m_half + 1;

    /// <summary>|X[k]| for k = 0 … size / 2 of <paramref name="input"/> (size samples).</summary>
    public void Magnitudes(ReadOnlySpan<float> input, Span<float> magnitudes)
    {
        if (input.Length != m_n) throw new ArgumentException("input of the transform's size", nameof(input));
        if (magnitudes.Length < Bins) throw new ArgumentException("room for size / 2 + 1 bins", nameof(magnitudes));
        var re = m_re;
        var im = m_im;
        for (int i = 0; i < m_half; i++)
        {
            int r = m_bitReverse[i];
            re[r] = input[2 * i];
            im[r] = input[2 * i + 1];
        }
        Butterflies(re, im);

        // Z = FFT(even + i·odd); X[k] = E[k] + W^k·O[k], E and O taken from Z[k] and conj(Z[N/2 − k]).
        magnitudes[0] = MathF.Abs(re[0] + im[0]);
        magnitudes[m_half] = MathF.Abs(re[0] - im[0]);
        for (int k = 1; k < m_half; k++)
        {
            float zr = re[k], zi = im[k];
            float cr = re[m_half - k], ci = -im[m_half - k];
            float er = 0.5f * (zr + cr), ei = 0.5f * (zi + ci);
            float or = 0.5f * (zi - ci), oi = -0.5f * (zr - cr);
            float wr = m_splitCos[k], wi = m_splitSin[k];
            float xr = er + (wr * or - wi * oi);
            float xi = ei + (wr * oi + wi * or);
            magnitudes[k] = MathF.Sqrt(xr * xr + xi * xi);
        }
    }

    private void Butterflies(float[] re, float[] im)
    {
        int n = m_half;
        for (int size = 2; size <= n; size <<= 1)
        {
            int halfSize = size >> 1;
            int step = n / size;
            for (int start = 0; start < n; start += size)
            {
                for (int j = 0, t = 0; j < halfSize; j++, t += step)
                {
                    int a = start + j, b = a + halfSize;
                    float wr = m_cos[t], wi = m_sin[t];
                    float br = re[b] * wr - im[b] * wi;
                    float bi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - br;
                    im[b] = im[a] - bi;
                    re[a] += br;
                    im[a] += bi;
                }
            }
        }
    }
}
