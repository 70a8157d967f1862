/*
 * Measures the running window rather than its start: CPU time, memory and allocated bytes over a
 * stretch of frames. Run starts child processes in four batches, one after another: the idle menu
 * in turns with the anchor, the menu with the in-process server, a scrolled list, and a played
 * song. Each child's figures arrive as a dictionary keyed by name, and a run that returns null is
 * left out. The first batch also serves as the baseline for the server's share of memory, so its
 * game runs must stay without a server. Time and memory are judged by medians, allocations by the
 * worst run.
 */
using System.Globalization;

namespace Keyfall.Bench;

/// <summary>
/// The window at rest and at work, against the plain raylib anchor in alternating runs: the idle
/// home menu's main-thread time, process CPU and resident memory; and the bytes the window loop
/// allocates per frame at the home menu, in a 1,000-song home list being scrolled, and in a run.
/// Run: dotnet run -c Release --project bench/Keyfall.Bench -- window [--runs N] [--frames N]
/// </summary>
internal static class WindowHarness
{
    private const string DeadServer = "http://127.0.0.1:9/";

    public static int Run(string[] args)
    {
        // These defaults stay in force when an option comes last without its value.
        int runs = 5, frames = 300;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
        }
        var game = WindowRuns.FindGame();
        var anchor = WindowRuns.FindAnchor();
        // All figures here come from window runs, so nothing can be reported without these three,
        // and the method returns 1.
        if (game is null || anchor is null || !WindowRuns.HasDisplay())
        {
            Console.WriteLine("window: no figures (needs a display and the built game and anchor)");
            return 1;
        }
        var n = frames.ToString(CultureInfo.InvariantCulture);
        var games = new List<Dictionary<string, double>>();
        var anchors = new List<Dictionary<string, double>>();
        for (var r = 0; r < runs; r++)
        {
            // Anchor and game get the same frame count and the same 3 s delay, which leaves
            // start-up work out and keeps the figures comparable.
            if (WindowRuns.Run(anchor, ["--report-frames", n, "--after-seconds", "3"]) is { } a) anchors.Add(a);
            // The game's own server is left out (an address where nothing listens): its memory is reported apart.
            if (WindowRuns.Run(game, ["--data-dir", WindowRuns.ReturningPlayerFolder(), "--server", DeadServer, "--report-frames", n, "--after-seconds", "3"]) is { } g) games.Add(g);
        }
        Console.WriteLine($"idle home menu, {frames} frames from 3 s on, {runs} alternating runs each (medians):");
        StartupHarness.Line("main thread CPU per frame (ms)", games, anchors, "main-cpu-ms", 1.2);
        Console.WriteLine($"  process CPU per frame, all threads (ms): game {WindowRuns.Median(games, "process-cpu-ms"):F2}, anchor {WindowRuns.Median(anchors, "process-cpu-ms"):F2}");
        Console.WriteLine($"  wall per frame (ms): game {WindowRuns.Median(games, "wall-ms"):F2}, anchor {WindowRuns.Median(anchors, "wall-ms"):F2}");
        var piano = WindowRuns.PianoSampleMiB();
        var rssGame = WindowRuns.Median(games, "rss-mib");
        var rssAnchor = WindowRuns.Median(anchors, "rss-mib");
        // The anchor holds no piano samples, so their size is added on top of the 20 percent
        // margin: an anchor of 100 MiB and 50 MiB of samples allow 170 MiB.
        var allowed = 1.2 * rssAnchor + piano;
        Console.WriteLine($"  resident memory (MiB), --server at a dead address: game {rssGame:F0}, anchor {rssAnchor:F0}, piano samples {piano:F0}; allowed 1.2 x anchor + piano = {allowed:F0} ({(rssGame <= allowed ? "met" : "NOT met")})");
        var withServer = new List<Dictionary<string, double>>();
        // Half the runs, but never none: 5 gives 2, and 1 gives 1 where the division alone would
        // give 0.
        for (var r = 0; r < Math.Max(1, runs / 2); r++)
            if (WindowRuns.Run(game, ["--data-dir", WindowRuns.ReturningPlayerFolder(), "--report-frames", n, "--after-seconds", "3"]) is { } w) withServer.Add(w);
        var rssServer = WindowRuns.Median(withServer, "rss-mib");
        // The share is the difference of two medians from separate batches, so it is an estimate
        // and noise can even turn it negative.
        Console.WriteLine($"  beside it, with the in-process server: game {rssServer:F0} MiB (the server's share about {rssServer - rssGame:F0} MiB)");
        Bytes("home menu", games);

        // The fixture is handed only to the scrolling runs. They wait 8 s instead of 3 before
        // counting frames.
        var assets = WindowRuns.FixtureAssets(1000);
        var scrolled = new List<Dictionary<string, double>>();
        for (var r = 0; r < Math.Max(1, runs / 2); r++)
            if (WindowRuns.Run(game, ["--data-dir", WindowRuns.ReturningPlayerFolder(), "--server", DeadServer, "--scroll-list", "--report-frames", n, "--after-seconds", "8"], assets) is { } s) scrolled.Add(s);
        Console.WriteLine($"home list of 1,000 songs, scrolled by a scripted finger, frames from 8 s on ({scrolled.Count} runs, medians):");
        Console.WriteLine($"  main thread CPU per frame (ms): {WindowRuns.Median(scrolled, "main-cpu-ms"):F2}");
        Bytes("scrolling", scrolled);

        var played = new List<Dictionary<string, double>>();
        for (var r = 0; r < Math.Max(1, runs / 2); r++)
            if (WindowRuns.Run(game, ["--data-dir", WindowRuns.ReturningPlayerFolder(), "--server", DeadServer, "--play", "100001", "--autoplay", "--report-frames", n, "--after-seconds", "6"]) is { } p) played.Add(p);
        Console.WriteLine($"a run (song 100001, demo player), frames from 6 s on, {played.Count} runs, medians:");
        Console.WriteLine($"  main thread CPU per frame (ms): {WindowRuns.Median(played, "main-cpu-ms"):F2}");
        Bytes("run", played);
        return 0;
    }

    /// <summary>
    /// Takes the maximum, since a median would hide a single allocating run: 0, 0 and 48 bytes give
    /// 48, not 0. Each of the three maxima is found on its own, so they may come from different
    /// runs. A run lacking a key counts as NaN, which Max passes over while another run has a
    /// number.
    /// </summary>
    private static void Bytes(string what, List<Dictionary<string, double>> runs)
    {
        var worst = runs.Count == 0 ? double.NaN : runs.Max(r => r.TryGetValue("bytes", out var v) ? v : double.NaN);
        var allocating = runs.Count == 0 ? double.NaN : runs.Max(r => r.TryGetValue("allocating-frames", out var v) ? v : double.NaN);
        var frames = runs.Count == 0 ? double.NaN : runs.Max(r => r.TryGetValue("frames", out var v) ? v : double.NaN);
        // Only an exact 0 meets the target: 0.04 prints as 0.0 and is still "NOT met", as is NaN
        // when there were no runs.
        Console.WriteLine($"  bytes allocated per frame on the main thread ({what}): worst run {worst:F1}, frames that allocated at all {allocating:F0} of {frames:F0} (target 0: {(worst == 0 ? "met" : "NOT met")})");
    }
}
