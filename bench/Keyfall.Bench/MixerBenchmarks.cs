using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Keyfall.Audio;

namespace Keyfall.Bench;

/// <summary>
/// Mixer cost per device block with a full house of voices, and the piano's start-up decode.
/// The CoreShare column is the render time over the block's own duration: the fraction of one core audio takes.
/// </summary>
[Config(typeof(Config))]
[MemoryDiagnoser]
public class MixerBenchmarks
{
    public const int BlockFrames = 480;

    private Mixer _mixer = null!;
    private readonly float[] _block = new float[BlockFrames * 2];

    [Params(48)]
    public int Voices { get; set; }

    private sealed class Config : ManualConfig
    {
        public Config() => AddColumn(new CoreShareColumn());
    }

    [GlobalSetup(Target = nameof(RenderBlock))]
    public void Setup()
    {
        var piano = PianoBank.Load();
        _mixer = new Mixer();
        // Keys spread over the keyboard so most voices are pitch-shifted (the interpolating path); loops keep them all alive.
        for (int i = 0; i < Voices; i++)
        {
            int key = 28 + (i * 7) % 72;
            if (!piano.TryGetNote(key, out var clip, out float rate)) throw new InvalidOperationException($"no sample for {key}");
            _mixer.Play(clip, 0.3f, rate, startFrame: i * 97, loop: true);
        }
        for (int i = 0; i < 20; i++) _mixer.Render(_block);
        if (_mixer.ActiveVoiceCount != Voices) throw new InvalidOperationException("voices missing");
    }

    [Benchmark(Description = "Render 480 frames")]
    public void RenderBlock() => _mixer.Render(_block);

    [Benchmark(Description = "Decode piano bank")]
    public long DecodePiano() => PianoBank.Load().SampleBytes;

    private sealed class CoreShareColumn : IColumn
    {
        public string Id => nameof(CoreShareColumn);
        public string ColumnName => "CoreShare";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Render time / block duration (10 ms): share of one core";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(RenderBlock)) return "-";
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats is null) return "?";
            double blockNs = BlockFrames * 1e9 / Mixer.SampleRateValue;
            return $"{stats.Mean / blockNs:P2}";
        }
    }
}
