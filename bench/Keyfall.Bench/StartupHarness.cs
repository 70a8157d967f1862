/*
 * Times how long the game takes to reach its home menu, in child processes with a window and by
 * driving the engine in this process. Run reads the options and picks one of two modes: game
 * against anchor followed by the headless runs, or, with --server, the game against itself with
 * and without its in-process server. A window run that yields no figure comes back as null and is
 * left out, so the two sides of a comparison can hold different numbers of results. Each side is
 * reduced to its own median before a ratio is taken. Every game start gets a data folder prepared
 * as for a returning player, before the process or engine that uses it exists.
 */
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
        // An option that needs a value is skipped when it is the last argument, so a trailing
        // "--runs" leaves 10 in force; a value that is not a whole number makes int.Parse throw.
        var runs = 10;
        string? game = null, anchor = null;
        var server = false;
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--runs" && i + 1 < args.Length) runs = int.Parse(args[++i]);
            else if (args[i] == "--game" && i + 1 < args.Length) game = args[++i];
            else if (args[i] == "--anchor" && i + 1 < args.Length) anchor = args[++i];
            else if (args[i] == "--server") server = true;
        }
        game ??= WindowRuns.FindGame();
        anchor ??= WindowRuns.FindAnchor();
        // This mode needs no anchor and ends the method, so the headless runs are not made. At
        // least 10 runs are done: "--runs 3" gives 10, "--runs 25" gives 25.
        if (server) return CompareServer(game, Math.Max(runs, 10));

        if (game is not null && anchor is not null && WindowRuns.HasDisplay())
        {
            var games = new List<Dictionary<string, double>>();
            var anchors = new List<Dictionary<string, double>>();
            // One of each first, unmeasured: the disk cache and the JIT's files warm alike for both.
            WindowRuns.Run(anchor, ["--report-startup"]);
            WindowRuns.Run(game, ["--data-dir", WindowRuns.ReturningPlayerFolder(), "--report-startup"]);
            for (var r = 0; r < runs; r++)
            {
                // Both starts sit in the same round, so a slow drift of the machine's load falls
                // on both sides alike.
                if (WindowRuns.Run(anchor, ["--report-startup"]) is { } a) anchors.Add(a);
                if (WindowRuns.Run(game, ["--data-dir", WindowRuns.ReturningPlayerFolder(), "--report-startup"]) is { } g) games.Add(g);
            }
            Console.WriteLine($"window start-up, {runs} alternating runs each (medians):");
            Line("process start -> first home frame (ms)", games, anchors, "startup-ms", 1.3);
            Line("spawn -> first home frame, seen by the harness (ms)", games, anchors, "spawn-to-line-ms", 1.3);
            Line("CPU until then, all threads (ms)", games, anchors, "cpu-ms", 2.5);
        }
        else Console.WriteLine("window start-up: no figure (needs a display and the built game and anchor)");

        // Runs with or without a display, at most 5 times: the default of 10 gives 5, "--runs 3"
        // gives 3. The runs share one process, so the first carries JIT work that later ones are
        // spared; the median keeps it from setting the result.
        var headless = new List<double>();
        for (var r = 0; r < Math.Min(runs, 5); r++) headless.Add(RunHeadless());
        Console.WriteLine($"headless: game created -> home scene active: median {WindowRuns.Median(headless):F0} ms over {headless.Count} runs");
        return 0;
    }

    /// <summary>
    /// The verdict uses the unrounded ratio: 521.6 against 400 is 1.304, which prints as 1.30x and
    /// yet is "NOT met" for a target of 1.3. A NaN ratio compares false and so also prints "NOT
    /// met".
    /// </summary>
    internal static void Line(string what, List<Dictionary<string, double>> game, List<Dictionary<string, double>> anchor, string key, double target)
    {
        var g = WindowRuns.Median(game, key);
        var a = WindowRuns.Median(anchor, key);
        var ratio = g / a;
        Console.WriteLine($"  {what}: game {g:F1}, anchor {a:F1}, ratio {ratio:F2}x (target <= {target:F1}x: {(ratio <= target ? "met" : "NOT met")})");
    }

    private static string? FindGame()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Keyfall.sln"))) dir = dir.Parent;
        if (dir is null) return null;
        foreach (var cfg in new[] { "Release", "Debug" })
        {
            var p = Path.Combine(dir.FullName, "src", "Keyfall.Desktop", "bin", cfg, "net10.0", "Keyfall.Desktop.dll");
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Makes a new folder at each call, so no start sees what an earlier one stored. The
    /// preferences must be saved before the path is returned, since the child process is given
    /// nothing but that path.
    /// </summary>
    private static string ReturningPlayerFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "keyfall-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var prefs = new SettingsStore(dir);
        prefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
        prefs.SetInt(PlayerPrefDefine.FirstTimeJoinGame, 1);
        // The stamp is the current local day, taken at each call, so it must be written shortly
        // before the start that reads it.
        prefs.SetString(PlayerPrefDefine.DailyRewardIsShow, Keyfall.Progress.DayStamp.Format(DateTime.Now));
        prefs.Save();
        return dir;
    }

    /// <summary>
    /// The window's home-menu time with its in-process server against the same with <c>--server</c> at an
    /// address where nothing listens (no server started), runs alternating; the medians and their ratio.
    /// </summary>
    private static int CompareServer(string? game, int runs)
    {
        // Without a game or with DISPLAY unset or empty this mode has nothing to measure, so it
        // returns 1; the default mode prints a notice, goes on to the headless runs and returns 0.
        if (game is null || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 })
        {
            Console.Error.WriteLine("startup --server needs the window (a display, e.g. xvfb-run) and a built Keyfall.Desktop");
            return 1;
        }
        // A first run of each warms the disk cache; it is not counted.
        RunWindow(game);
        RunWindow(game, "--server", "http://127.0.0.1:9/");
        var embedded = new List<double>();
        var dead = new List<double>();
        for (var r = 0; r < runs; r++)
        {
            if (RunWindow(game) is double e) embedded.Add(e);
            if (RunWindow(game, "--server", "http://127.0.0.1:9/") is double d) dead.Add(d);
        }
        Report("window, in-process server: process start -> first home frame", embedded);
        Report("window, --server at a dead address: process start -> first home frame", dead);
        // Both medians must exist before they are divided; 550 ms over 500 ms prints 1.100x.
        if (embedded.Count > 0 && dead.Count > 0)
            Console.WriteLine($"ratio in-process / dead address (medians): {WindowRuns.Median(embedded) / WindowRuns.Median(dead):F3}x");
        return 0;
    }

    /// <summary>
    /// Returns the figure after the first "startup-ms " line of the child's output, or null after
    /// echoing that output to the error stream. The prefix is 11 characters long, so "startup-ms
    /// 412.5" leaves "412.5", read with a decimal point whatever the machine's culture.
    /// </summary>
    private static double? RunWindow(string dll, params string[] extra)
    {
        var data = ReturningPlayerFolder();
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each entry is passed as one argument, so a path with spaces needs no quoting.
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        foreach (var e in extra) psi.ArgumentList.Add(e);
        psi.ArgumentList.Add("--report-startup");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(60_000);
        foreach (var line in output.Split('\n'))
            if (line.StartsWith("startup-ms ") && double.TryParse(line[11..], System.Globalization.CultureInfo.InvariantCulture, out var ms)) return ms;
        Console.Error.WriteLine("window run gave no figure: " + output);
        return null;
    }

    private static double RunHeadless()
    {
        var data = WindowRuns.ReturningPlayerFolder();
        var sw = Stopwatch.StartNew();
        var engine = new GameEngine(new SystemClock(), data);
        using var game = KeyfallGame.Create(engine, new GameHostServices { FileLog = false });
        var input = new FrameInput();
        // Frames are driven with the same input object until the home scene is active. After 30 s
        // the loop gives up, and the time returned is then about 30,000 ms. The 1 ms sleeps count
        // towards the figure.
        while (engine.Scenes.ActiveScene.BuildIndex != SceneIDs.MenuHome && sw.Elapsed < TimeSpan.FromSeconds(30))
        {
            engine.Frame(input);
            Thread.Sleep(1);
        }
        // Read before the method ends, so disposing the game is not part of the time.
        var ms = sw.Elapsed.TotalMilliseconds;
        Log.ConsoleEnabled = true;
        return ms;
    }

    private static void Report(string what, List<double> v)
    {
        // Min and Max throw on an empty list, so that case is answered first.
        if (v.Count == 0) { Console.WriteLine($"{what}: no runs"); return; }
        Console.WriteLine($"{what}: median {WindowRuns.Median(v):F0} ms, min {v.Min():F0} ms, max {v.Max():F0} ms over {v.Count} runs");
    }
}
