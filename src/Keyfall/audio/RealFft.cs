/*
 * Turns a block of real samples into unscaled bin magnitudes, so a constant input of 1 gives the
 * transform's size in bin 0. The constructor fills the tables, which only depend on the size;
 * Magnitudes then loads the samples in bit-reversed order, has Butterflies transform them in
 * place, and separates the result. The work arrays belong to the instance and are overwritten by
 * each call, so calls on one instance must not overlap.
 */
namespace Keyfall.Audio;

/// <summary>
/// Power-of-two FFT of real input, in single precision: a complex transform of half the length
/// on the packed even and odd samples, then one pass to separate them. Tables are made once per
/// size; a transform allocates nothing.
/// </summary>
public sealed class RealFft
{
    private readonly int _n;
    private readonly int _half;
    private readonly int[] _bitReverse;
    private readonly float[] _cos;
    private readonly float[] _sin;
    private readonly float[] _splitCos;
    private readonly float[] _splitSin;
    private readonly float[] _re;
    private readonly float[] _im;

    public RealFft(int size)
    {
        // Below 4 the half-length transform would have no twiddle entries; a power of two has a
        // single bit set, so size & (size - 1) is zero.
        if (size < 4 || (size & (size - 1)) != 0) throw new ArgumentOutOfRangeException(nameof(size), "a power of two from 4");
        _n = size;
        _half = size / 2;
        int bits = System.Numerics.BitOperations.Log2((uint)_half);
        _bitReverse = new int[_half];
        for (int i = 0; i < _half; i++)
        {
            int r = 0;
            // Mirrors the low bits of i: with a half length of 8 (3 bits), 3 = 011 becomes 110 =
            // 6.
            for (int b = 0; b < bits; b++) r |= ((i >> b) & 1) << (bits - 1 - b);
            _bitReverse[i] = r;
        }
        _cos = new float[_half / 2];
        _sin = new float[_half / 2];
        for (int k = 0; k < _half / 2; k++)
        {
            double a = -2 * Math.PI * k / _half;
            _cos[k] = (float)Math.Cos(a);
            _sin[k] = (float)Math.Sin(a);
        }
        _splitCos = new float[_half];
        _splitSin = new float[_half];
        for (int k = 0; k < _half; k++)
        {
            double a = -2 * Math.PI * k / _n;
            _splitCos[k] = (float)Math.Cos(a);
            _splitSin[k] = (float)Math.Sin(a);
        }
        _re = new float[_half];
        _im = new float[_half];
    }

    public int Size => _n;

    /// <summary>Bins of the magnitude spectrum: size / 2 + 1.</summary>
    public int Bins => _half + 1;

    /// <summary>|X[k]| for k = 0 … size / 2 of <paramref name="input"/> (size samples).</summary>
    public void Magnitudes(ReadOnlySpan<float> input, Span<float> magnitudes)
    {
        if (input.Length != _n) throw new ArgumentException("input of the transform's size", nameof(input));
        if (magnitudes.Length < Bins) throw new ArgumentException("room for size / 2 + 1 bins", nameof(magnitudes));
        var re = _re;
        var im = _im;
        for (int i = 0; i < _half; i++)
        {
            int r = _bitReverse[i];
            re[r] = input[2 * i];
            im[r] = input[2 * i + 1];
        }
        Butterflies(re, im);

        // Z = FFT(even + i·odd); X[k] = E[k] + W^k·O[k], E and O taken from Z[k] and conj(Z[N/2 − k]).
        magnitudes[0] = MathF.Abs(re[0] + im[0]);
        // Bins 0 and size / 2 are purely real and both come from Z[0]; the loop leaves them out
        // because k = 0 would read index _half, past the end.
        magnitudes[_half] = MathF.Abs(re[0] - im[0]);
        for (int k = 1; k < _half; k++)
        {
            float zr = re[k], zi = im[k];
            float cr = re[_half - k], ci = -im[_half - k];
            float er = 0.5f * (zr + cr), ei = 0.5f * (zi + ci);
            // This is (Z[k] − conj(Z[_half − k])) / 2i; dividing by i swaps the real and imaginary
            // parts and negates the new imaginary one.
            float or = 0.5f * (zi - ci), oi = -0.5f * (zr - cr);
            float wr = _splitCos[k], wi = _splitSin[k];
            float xr = er + (wr * or - wi * oi);
            float xi = ei + (wr * oi + wi * or);
            magnitudes[k] = MathF.Sqrt(xr * xr + xi * xi);
        }
    }

    private void Butterflies(float[] re, float[] im)
    {
        int n = _half;
        for (int size = 2; size <= n; size <<= 1)
        {
            int halfSize = size >> 1;
            // One table serves all stages by striding: with n = 8 and size = 4 the step is 2, so j
            // = 1 reads entry 2, the angle −π/2.
            int step = n / size;
            for (int start = 0; start < n; start += size)
            {
                for (int j = 0, t = 0; j < halfSize; j++, t += step)
                {
                    int a = start + j, b = a + halfSize;
                    float wr = _cos[t], wi = _sin[t];
                    float br = re[b] * wr - im[b] * wi;
                    float bi = re[b] * wi + im[b] * wr;
                    // The b outputs are written first because they need the old values at a.
                    re[b] = re[a] - br;
                    im[b] = im[a] - bi;
                    re[a] += br;
                    im[a] += bi;
                }
            }
        }
    }
}
