using System.Numerics;
using BenchmarkDotNet.Attributes;
using Keyfall.Audio;
using MathNet.Numerics.IntegralTransforms;

namespace Keyfall.Bench;

/// <summary>
/// The beat analyser's transform: the magnitude spectrum of one 1024-sample frame, by our real
/// FFT against FftSharp and Math.NET Numerics, each used the way that allocates least.
/// The analyser runs about 6000 of these per audio minute.
/// </summary>
[MemoryDiagnoser]
public class FftBenchmarks
{
    private const int N = BeatAnalyser.FRAME_SIZE;

    private readonly float[] m_frame = new float[N];
    private readonly float[] m_magnitudes = new float[N / 2 + 1];
    private readonly RealFft m_ours = new(N);
    private readonly Complex[] m_complex = new Complex[N];
    private readonly float[] m_packed = new float[N + 2];

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(5);
        for (int i = 0; i < N; i++) m_frame[i] = (float)(Math.Sin(i * 0.05) * 8000 + rnd.NextDouble() * 200);
    }

    [Benchmark(Baseline = true, Description = "ours (RealFft)")]
    public float Ours()
    {
        m_ours.Magnitudes(m_frame, m_magnitudes);
        return m_magnitudes[7];
    }

    [Benchmark(Description = "FftSharp 2.2.0 (complex, in place)")]
    public float FftSharpInPlace()
    {
        for (int i = 0; i < N; i++) m_complex[i] = new Complex(m_frame[i], 0);
        FftSharp.FFT.Forward(m_complex.AsSpan());
        for (int k = 0; k <= N / 2; k++) m_magnitudes[k] = (float)m_complex[k].Magnitude;
        return m_magnitudes[7];
    }

    [Benchmark(Description = "MathNet 5.0.0 (packed real, in place)")]
    public float MathNetReal()
    {
        m_frame.CopyTo(m_packed, 0);
        Fourier.ForwardReal(m_packed, N, FourierOptions.NoScaling);
        for (int k = 0; k <= N / 2; k++)
        {
            float re = m_packed[2 * k], im = m_packed[2 * k + 1];
            m_magnitudes[k] = MathF.Sqrt(re * re + im * im);
        }
        return m_magnitudes[7];
    }
}
