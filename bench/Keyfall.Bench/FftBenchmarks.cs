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
    private const int N = BeatAnalyser.FrameSize;

    private readonly float[] _frame = new float[N];
    private readonly float[] _magnitudes = new float[N / 2 + 1];
    private readonly RealFft _ours = new(N);
    private readonly Complex[] _complex = new Complex[N];
    private readonly float[] _packed = new float[N + 2];

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(5);
        for (int i = 0; i < N; i++) _frame[i] = (float)(Math.Sin(i * 0.05) * 8000 + rnd.NextDouble() * 200);
    }

    [Benchmark(Baseline = true, Description = "ours (RealFft)")]
    public float Ours()
    {
        _ours.Magnitudes(_frame, _magnitudes);
        return _magnitudes[7];
    }

    [Benchmark(Description = "FftSharp 2.2.0 (complex, in place)")]
    public float FftSharpInPlace()
    {
        for (int i = 0; i < N; i++) _complex[i] = new Complex(_frame[i], 0);
        FftSharp.FFT.Forward(_complex.AsSpan());
        for (int k = 0; k <= N / 2; k++) _magnitudes[k] = (float)_complex[k].Magnitude;
        return _magnitudes[7];
    }

    [Benchmark(Description = "MathNet 5.0.0 (packed real, in place)")]
    public float MathNetReal()
    {
        _frame.CopyTo(_packed, 0);
        Fourier.ForwardReal(_packed, N, FourierOptions.NoScaling);
        for (int k = 0; k <= N / 2; k++)
        {
            float re = _packed[2 * k], im = _packed[2 * k + 1];
            _magnitudes[k] = MathF.Sqrt(re * re + im * im);
        }
        return _magnitudes[7];
    }
}
