using System.Diagnostics;
using Keyfall.Audio;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Bench;

/// <summary>
/// The piano's decoding: bytes allocated (all threads) against the bytes the decoded samples hold,
/// the time it takes and the CPU it uses.
/// Run: dotnet run -c Release --project bench/Keyfall.Bench -- piano [--runs N]
/// </summary>
internal static class PianoHarness
{
    public static int Run(string[] args)
    {
        var runs = 3;
        for (var i = 0; i < args.Length; i++)
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i]);
        Log.ConsoleEnabled = false;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Measure("the window's native decoder", new Desktop.Audio.RaylibSampleDecoder().Open, runs);
        Measure("the managed decoder (tools, tests)", VorbisSampleFile.Open, runs);
        return 0;
    }

    private static void Measure(string what, SampleFileOpener open, int runs)
    {
        PianoBank.Load(open: open); // warm: code compiled, files in the disk cache
        for (var r = 0; r < runs; r++)
        {
            GC.Collect();
            var before = GC.GetTotalAllocatedBytes(precise: true);
            var cpu = Process.GetCurrentProcess().TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            var bank = PianoBank.Load(open: open);
            watch.Stop();
            var used = Process.GetCurrentProcess().TotalProcessorTime - cpu;
            var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            var samples = bank.SampleBytes;
            Console.WriteLine($"piano decode, {what}: {bank.SampledPitches.Count} samples, {samples / 1048576.0:F1} MiB held, {allocated / 1048576.0:F1} MiB allocated ({(double)allocated / samples:F2}x, target <= 1.3x), {watch.Elapsed.TotalMilliseconds:F0} ms wall, {used.TotalMilliseconds:F0} ms CPU");
            GC.KeepAlive(bank);
        }
    }
}
