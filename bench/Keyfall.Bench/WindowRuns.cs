/*
 * Finds built programs in the checkout, prepares the folders they run against, and turns the
 * figures they print into numbers. Paths all hang off RepoRoot: FindBuilt looks below it for a
 * dll, and FixtureAssets links to its assets. Run then starts such a dll under dotnet, hands the
 * first figure line to Parse, and returns the pairs with the spawn time added. The Median
 * overloads reduce several runs to one value, treating NaN as "no figure". Missing builds and runs
 * without figures come back as null, so a caller has to check before using the result.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Bench;

/// <summary>
/// Starting the game's window and the plain raylib anchor as child processes and reading the
/// figures they print about themselves (see Keyfall.Desktop's FrameMeter).
/// </summary>
internal static class WindowRuns
{
    /// <summary>
    /// Climbs from the running binary's folder until a parent holds Keyfall.sln; Parent is null
    /// above the drive's root, so outside a checkout the answer is null.
    /// </summary>
    public static string? RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Keyfall.sln"))) dir = dir.Parent;
        return dir?.FullName;
    }

    /// <summary>
    /// The configuration is the outer loop, so a Release build under bench is taken before a Debug
    /// build under src.
    /// </summary>
    public static string? FindBuilt(string project, string dll)
    {
        if (RepoRoot() is not { } root) return null;
        foreach (var cfg in new[] { "Release", "Debug" })
        {
            foreach (var folder in new[] { "src", "bench" })
            {
                var p = Path.Combine(root, folder, project, "bin", cfg, "net10.0", dll);
                if (File.Exists(p)) return p;
            }
        }
        return null;
    }

    public static string? FindGame() => FindBuilt("Keyfall.Desktop", "Keyfall.Desktop.dll");

    public static string? FindAnchor() => FindBuilt("Keyfall.Anchor", "Keyfall.Anchor.dll");

    /// <summary>
    /// A variable that is set but empty counts as no display; nothing is contacted to see whether
    /// the display answers.
    /// </summary>
    public static bool HasDisplay() =>
        Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } || Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 };

    /// <summary>
    /// A data folder past its first start: consent answered, first song played, and today's gift popup
    /// already seen (else the idle figures would be of the popup over the menu).
    /// </summary>
    public static string ReturningPlayerFolder()
    {
        // Part of a fresh GUID keeps runs from sharing settings. The folder is not deleted here.
        var dir = Path.Combine(Path.GetTempPath(), "keyfall-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var prefs = new SettingsStore(dir);
        prefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
        prefs.SetInt(PlayerPrefDefine.FirstTimeJoinGame, 1);
        prefs.SetString(PlayerPrefDefine.DailyRewardIsShow, Keyfall.Progress.DayStamp.Format(DateTime.Now));
        prefs.Save();
        return dir;
    }

    /// <summary>
    /// An assets folder like the packaged one whose catalogue holds <paramref name="songs"/> chart songs
    /// (copies of the packaged ones under new ids); everything else links to the packaged files.
    /// </summary>
    public static string FixtureAssets(int songs)
    {
        var root = RepoRoot() ?? throw new InvalidOperationException("no checkout");
        var assets = Path.Combine(root, "assets");
        var dir = Path.Combine(Path.GetTempPath(), "keyfall-assets-" + songs + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        foreach (var entry in Directory.EnumerateFileSystemEntries(assets))
        {
            var name = Path.GetFileName(entry);
            // Database is built as a real folder below: were it linked too, writing the new
            // catalogue would land in the checkout's own assets.
            if (name == "Database") continue;
            if (Directory.Exists(entry)) Directory.CreateSymbolicLink(Path.Combine(dir, name), entry);
            else File.CreateSymbolicLink(Path.Combine(dir, name), entry);
        }
        var db = Path.Combine(dir, "Database");
        Directory.CreateDirectory(db);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(assets, "Database")))
            if (Path.GetFileName(file) != "ListSongLocal.json") File.CreateSymbolicLink(Path.Combine(db, Path.GetFileName(file)), file);

        var catalogue = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "Database", "ListSongLocal.json")))!.AsObject();
        var level = catalogue["ListSongLevel"]!.AsArray();
        // Cloned before the loop appends to the same array, so the copies cycle over the packaged
        // songs only.
        var originals = level.Select(n => n!.DeepClone()).ToList();
        // With 3 packaged songs and 5 asked for, i = 3 copies song 0 as ID 900003 with " 4" after
        // its name, and i = 4 copies song 1 as 900004 with " 5". Asking for fewer than are
        // packaged adds nothing and removes nothing.
        for (var i = originals.Count; i < songs; i++)
        {
            // Cloned again because a JsonNode can have only one parent, and one original may be
            // added several times.
            var song = originals[i % originals.Count]!.DeepClone().AsObject();
            song["ID"] = 900000 + i;
            song["Name"] = song["Name"]!.GetValue<string>() + " " + (i + 1).ToString(CultureInfo.InvariantCulture);
            level.Add(song);
        }
        File.WriteAllText(Path.Combine(db, "ListSongLocal.json"), catalogue.ToJsonString());
        return dir;
    }

    /// <summary>One child run: its own figures (key → value) and the wall time from spawn to its figure line.</summary>
    public static Dictionary<string, double>? Run(string dll, IEnumerable<string> args, string? assets = null, int timeoutMs = 120_000)
    {
        // Redirected streams and a changed environment both need UseShellExecute off.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (assets is not null) psi.Environment["KEYFALL_ASSETS"] = assets;
        // Started before the process, so the spawn figure includes creating it and loading the
        // runtime.
        var watch = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Error output is read and dropped; left unread, a full pipe would block the child.
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        Dictionary<string, double>? figures = null;
        double spawnToLine = double.NaN;
        string? line;
        var seen = new List<string>();
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            seen.Add(line);
            // Only the first figure line counts, but reading goes on to the end of the output so
            // the child can finish writing and exit.
            if (figures is not null) continue;
            if (line.StartsWith("startup-ms ", StringComparison.Ordinal) || line.StartsWith("frames ", StringComparison.Ordinal))
            {
                spawnToLine = watch.Elapsed.TotalMilliseconds;
                figures = Parse(line);
            }
        }
        // Kill(true) takes the child's own children as well. Figures already read are still
        // returned.
        if (!p.WaitForExit(timeoutMs)) { p.Kill(true); Console.Error.WriteLine("a window run did not exit"); }
        if (figures is null) { Console.Error.WriteLine("a window run gave no figures: " + string.Join(" | ", seen)); return null; }
        figures["spawn-to-line-ms"] = spawnToLine;
        return figures;
    }

    /// <summary>
    /// Reads alternating names and numbers: "frames 600 p50 4.2" gives frames = 600 and p50 = 4.2.
    /// A pair whose value is no number is skipped, a last name without a value is ignored, and a
    /// repeated name keeps its last value.
    /// </summary>
    private static Dictionary<string, double> Parse(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var d = new Dictionary<string, double>();
        for (var i = 0; i + 1 < parts.Length; i += 2)
            if (double.TryParse(parts[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) d[parts[i]] = v;
        return d;
    }

    /// <summary>
    /// NaN values are left out first: 4, NaN, 1, 3 gives 3, and 1, 3, 4, 10 gives 3.5. NaN comes
    /// back when nothing is left.
    /// </summary>
    public static double Median(IEnumerable<double> values)
    {
        var s = values.Where(v => !double.IsNaN(v)).OrderBy(x => x).ToList();
        if (s.Count == 0) return double.NaN;
        return s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    /// <summary>
    /// A run that lacks the key becomes NaN, so it drops out instead of counting as zero.
    /// </summary>
    public static double Median(List<Dictionary<string, double>> runs, string key) =>
        Median(runs.Select(r => r.TryGetValue(key, out var v) ? v : double.NaN));

    /// <summary>Memory the decoded piano holds, as the game decodes it.</summary>
    public static double PianoSampleMiB()
    {
        // Keeps the log's console lines out of the bench's output; it stays off after this call.
        Log.ConsoleEnabled = false;
        var bank = Audio.PianoBank.Load();
        return bank.SampleBytes / (1024.0 * 1024.0);
    }
}
