using System.Diagnostics;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Bench;

/// <summary>
/// Start-up: from process start to the first drawn frame of the home menu (a returning player, so
/// no consent question and no first song), against the plain raylib anchor doing the same window
/// and font work, in alternating runs; then the same start-up headless in this process.
/// Run: dotnet run -c Release --project bench/Keyfall.Bench -- startup [--runs N] [--game DLL] [--anchor DLL]
/// </summary>
internal static class StartupHarness
{
    public static int Run(string[] args)
    {
        var runs = 10;
        string? game = null, anchor = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i]);
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--anchor" && i + 1 < args.Length) anchor = args[++i];
        }
        game ??= WindowRuns.FindGame();
        anchor ??= WindowRuns.FindAnchor();

        if (game is not null && anchor is not null && WindowRuns.HasDisplay())
        {
            var games = new List<Dictionary<string, double>>();
            var anchors = new List<Dictionary<string, double>>();
            // One of each first, unmeasured: the disk cache and the JIT's files warm alike for both.
            WindowRuns.Run(anchor, ["--report-startup"]);
            WindowRuns.Run(game, ["--data-dir", WindowRuns.ReturningPlayerFolder(), "--report-startup"]);
            for (var r = 0; r < runs; r++)
            {
                if (WindowRuns.Run(anchor, ["--report-startup"]) is { } a) anchors.Add(a);
                if (WindowRuns.Run(game, ["--data-dir", WindowRuns.ReturningPlayerFolder(), "--report-startup"]) is { } g) games.Add(g);
            }
            Console.WriteLine($"window start-up, {runs} alternating runs each (medians):");
            Line("process start -> first home frame (ms)", games, anchors, "startup-ms", 1.3);
            Line("spawn -> first home frame, seen by the harness (ms)", games, anchors, "spawn-to-line-ms", 1.3);
            Line("CPU until then, all threads (ms)", games, anchors, "cpu-ms", 2.5);
        }
        else Console.WriteLine("window start-up: no figure (needs a display and the built game and anchor)");

        var headless = new List<double>();
        for (var r = 0; r < Math.Min(runs, 5); r++) headless.Add(RunHeadless());
        Console.WriteLine($"headless: game created -> home scene active: median {WindowRuns.Median(headless):F0} ms over {headless.Count} runs");
        return 0;
    }

    internal static void Line(string what, List<Dictionary<string, double>> game, List<Dictionary<string, double>> anchor, string key, double target)
    {
        var g = WindowRuns.Median(game, key);
        var a = WindowRuns.Median(anchor, key);
        var ratio = g / a;
        Console.WriteLine($"  {what}: game {g:F1}, anchor {a:F1}, ratio {ratio:F2}x (target <= {target:F1}x: {(ratio <= target ? "met" : "NOT met")})");
    }

    private static double RunHeadless()
    {
        var data = WindowRuns.ReturningPlayerFolder();
        var sw = Stopwatch.StartNew();
        var engine = new GameEngine(new SystemClock(), data);
        using var game = KeyfallGame.Create(engine, new GameHostServices { FileLog = false });
        var input = new FrameInput();
        while (engine.Scenes.activeScene.buildIndex != SceneIDs.MenuHome && sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            engine.Frame(input);
            Thread.Sleep(1);
        }
        var ms = sw.Elapsed.TotalMilliseconds;
        Log.ConsoleEnabled = true;
        return ms;
    }
}
