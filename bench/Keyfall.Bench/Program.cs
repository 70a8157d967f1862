using BenchmarkDotNet.Running;

namespace Keyfall.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "startup") return StartupHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "taplatency") return TapLatencyHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "tracksync") return TrackSyncHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "scroll") return ScrollHarness.Run(args[1..]);
        if (args.Length > 0 && args[0] == "measure") return Measure();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>A quick look without the harness: bytes and time per frame after warm-up.</summary>
    private static int Measure()
    {
        var run = new RunSimulation();
        run.Frames(20_000);
        var before = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        run.Frames(RunBenchmarks.FRAMES);
        watch.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"frames {RunBenchmarks.FRAMES}, tiles {Keyfall.Gameplay.KeyfallGamePlay.NumTileConsumed}, stage {run.Game.CurrentGameStage}");
        Console.WriteLine($"{watch.Elapsed.TotalMilliseconds * 1000 / RunBenchmarks.FRAMES:F2} us/frame, {(double)bytes / RunBenchmarks.FRAMES:F2} B/frame ({bytes} B)");
        return 0;
    }
}
