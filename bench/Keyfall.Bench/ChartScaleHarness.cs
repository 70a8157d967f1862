using System.Diagnostics;
using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Bench;

/// <summary>
/// How chart loading grows with the chart: the JSON parse, the decode and the decode with the tile
/// build of the same long chart at 1k, 4k, 10k and 100k melody notes, timed in alternating rounds
/// (median per operation) with the bytes each allocates; figures are ratios to the parse and to the
/// size ten times smaller. Run: dotnet run -c Release --project bench/Keyfall.Bench -- chartscale [--rounds N]
/// </summary>
internal static class ChartScaleHarness
{
    private static readonly int[] _sizes = [1000, 4000, 10_000, 100_000];

    public static int Run(string[] args)
    {
        int rounds = 15;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--rounds" && i + 1 < args.Length) rounds = int.Parse(args[++i]);
        Log.ConsoleEnabled = false;
        var loader = new SongLoader(_ => null);
        var builder = new LevelLoader(loader, () => false, () => null);

        var rows = new List<(int Notes, Figure Parse, Figure Decode, Figure Load)>();
        var kept = new List<(long Decode, long Load)>();
        foreach (int notes in _sizes)
        {
            string chart = ChartBenchmarks.LongChart(notes, seed: 7);
            int Parse() => JsonSerializer.Deserialize(chart, ChartJsonContext.Default.KFJsonData)!.Musics!.Count;
            int Decode() => loader.Decode("bench", chart).Song!.ListView.Count;
            int Load()
            {
                var song = loader.Decode("bench", chart).Song!;
                return builder.ParseSongToTile(song.ListView, song.DictNote, null).Count;
            }
            var ops = new Func<int>[] { Parse, Decode, Load };
            var figures = Measure(ops, rounds);
            rows.Add((notes, figures[0], figures[1], figures[2]));
            kept.Add((Kept(() => loader.Decode("bench", chart).Song!), Kept(() =>
            {
                var song = loader.Decode("bench", chart).Song!;
                return (song, builder.ParseSongToTile(song.ListView, song.DictNote, null));
            })));
        }

        Console.WriteLine($"chart load, median of {rounds} alternating rounds (time and bytes per load)");
        Console.WriteLine("notes   | parse              | decode                         | decode + build");
        foreach (var (notes, parse, decode, load) in rows)
        {
            Console.WriteLine($"{notes,7} | {parse.Ms,8:F3} ms {parse.Bytes / 1024.0,7:F0} KB | {decode.Ms,8:F3} ms {decode.Ms / parse.Ms,5:F1}x, {decode.Bytes / 1024.0,7:F0} KB {decode.Bytes / parse.Bytes,4:F1}x | " +
                $"{load.Ms,8:F3} ms {load.Ms / parse.Ms,5:F1}x, {load.Bytes / 1024.0,7:F0} KB {load.Bytes / parse.Bytes,4:F1}x");
        }
        Console.WriteLine("what a load keeps (the song it hands over, and its tiles), and what it allocates beyond that and the parse:");
        for (int i = 0; i < rows.Count; i++)
        {
            var (notes, parse, decode, load) = rows[i];
            Console.WriteLine($"{notes,7} | decode keeps {kept[i].Decode / 1024.0,7:F0} KB, beyond it {(decode.Bytes - kept[i].Decode - parse.Bytes) / parse.Bytes,4:F1}x the parse | " +
                $"decode + build keeps {kept[i].Load / 1024.0,7:F0} KB, beyond it {(load.Bytes - kept[i].Load - parse.Bytes) / parse.Bytes,4:F1}x the parse");
        }
        for (int i = 1; i < rows.Count; i++)
        {
            var (small, large) = (rows[i - 1], rows[i]);
            if (large.Notes != 10 * small.Notes && !(i >= 2 && large.Notes == 10 * rows[i - 2].Notes)) continue;
            if (large.Notes != 10 * small.Notes) small = rows[i - 2];
            Console.WriteLine($"{small.Notes} -> {large.Notes} notes: parse {large.Parse.Ms / small.Parse.Ms:F1}x, decode {large.Decode.Ms / small.Decode.Ms:F1}x, decode + build {large.Load.Ms / small.Load.Ms:F1}x");
        }
        return 0;
    }

    private readonly record struct Figure(double Ms, double Bytes);

    // Heap bytes still held once the result of `make` is all that is left of it.
    private static long Kept(Func<object> make)
    {
        make();
        long before = GC.GetTotalMemory(forceFullCollection: true);
        var result = make();
        long after = GC.GetTotalMemory(forceFullCollection: true);
        GC.KeepAlive(result);
        return after - before;
    }

    // Each round runs every operation for about 40 ms in turn, so a slow spell of the machine falls on all alike.
    private static Figure[] Measure(Func<int>[] ops, int rounds)
    {
        var reps = new int[ops.Length];
        var bytes = new double[ops.Length];
        for (int o = 0; o < ops.Length; o++)
        {
            // Long enough for the code to reach its final tier.
            var warm = Stopwatch.StartNew();
            for (int w = 0; w < 50 || warm.ElapsedMilliseconds < 400; w++) ops[o]();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            ops[o]();
            double once = Math.Max(watch.Elapsed.TotalMilliseconds, 0.001);
            bytes[o] = GC.GetAllocatedBytesForCurrentThread() - before;
            reps[o] = Math.Clamp((int)(40 / once), 1, 100_000);
        }
        var times = new List<double>[ops.Length];
        for (int o = 0; o < ops.Length; o++) times[o] = new List<double>(rounds);
        for (int r = 0; r < rounds; r++)
        {
            for (int o = 0; o < ops.Length; o++)
            {
                var watch = Stopwatch.StartNew();
                for (int k = 0; k < reps[o]; k++) ops[o]();
                times[o].Add(watch.Elapsed.TotalMilliseconds / reps[o]);
            }
        }
        var result = new Figure[ops.Length];
        for (int o = 0; o < ops.Length; o++)
        {
            times[o].Sort();
            result[o] = new Figure(times[o][times[o].Count / 2], bytes[o]);
        }
        return result;
    }
}
