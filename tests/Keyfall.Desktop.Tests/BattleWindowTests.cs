/*
 * Launches two game processes that meet on one server: the first gets a port to serve on, the
 * second that port's address. Both play by themselves, the first set to fail at 8 and the second
 * at 40, so the first must come second. The windows are never inspected; room, places and pot are
 * read from the log in each process's own data folder. NewDataDir must prepare that folder before
 * Start, and in the custom room test the guest can start only once the host's log names the room.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Keyfall.Desktop.Tests;

/// <summary>Two game windows battle each other: the second uses the first one's server.</summary>
[Collection(WindowCollection.Name)]
public partial class BattleWindowTests
{
    /// <summary>
    /// The tests use the groups by number: place, players, pot, room. "Battle result: place 2 of 2,
    /// pot 4, room 17" gives 2, 2, 4 and 17, so a change to the log's wording or to the group order
    /// must be made here and in the checks.
    /// </summary>
    [GeneratedRegex(@"Battle result: place (\d) of (\d), pot (\d+), room (\S+)")]
    private static partial Regex ResultLine();

    private static string? NoDisplayReason()
    {
        // Null means a window can be opened and a text is the reason to skip. On CI the reason is
        // thrown instead, so a missing display fails the run there.
        var problem = DesktopHost.DisplayProblem();
        if (problem is null) return null;
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("CI has no display: " + problem);
        return problem;
    }

    private static Process Start(string dataDir, params string[] args)
    {
        // The dotnet host runs the game's dll from the test's own output folder. ArgumentList
        // passes each argument whole, so paths with spaces need no quoting.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Keyfall.Desktop.dll"));
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        // Drained so a full pipe never stalls the game.
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    private static void Finish(Process p, string what, int milliseconds = 150_000)
    {
        if (p.WaitForExit(milliseconds)) return;
        // Ends the child processes as well, so no window is left on the display for the tests that
        // follow.
        p.Kill(true);
        throw new TimeoutException(what + " did not exit");
    }

    private static int FreePort()
    {
        // Port 0 asks the system for any free port. The probe is disposed on return, which
        // releases the number for the game to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>The profile's diamonds, set with the tools as a player would (a new profile has none for the stake).</summary>
    private static void SetDiamonds(string dataDir, int diamonds)
    {
        // Climbs from the output folder to the one holding Keyfall.sln. If none is found, root
        // ends as null, the path starts from the current folder, and the assertion below names the
        // path it tried.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Keyfall.sln"))) root = root.Parent;
        var configuration = AppContext.BaseDirectory.Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        var tools = Path.Combine(root?.FullName ?? ".", "src", "Keyfall.Tools", "bin", configuration, "net10.0", "Keyfall.Tools.dll");
        Assert.True(File.Exists(tools), "the tools are not built: " + tools);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { tools, "profile", "set", "--data-dir", dataDir, "--diamond", diamonds.ToString(System.Globalization.CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // The error stream is read in the background while the output is read to its end. Reading
        // them one after the other could hang both processes once the unread pipe was full.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        // The exit code is looked at only after the wait succeeds, since asking a running process
        // for it throws.
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "profile set failed: " + err.Result);
    }

    private static string NewDataDir(string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "keyfall-battle-" + name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        var prefs = new Keyfall.Services.SettingsStore(dir);
        prefs.SetInt("CheckUserConsentAds", 1);
        prefs.SetInt("first_time_join_game", 1);
        // Written out before the tools, and later the game, are started on this folder.
        prefs.Save();
        // Enough for the custom room's stake of 2.
        SetDiamonds(dir, 30);
        return dir;
    }

    private static Match? Result(string dataDir)
    {
        var log = Path.Combine(dataDir, "logs", "keyfall.log");
        // Takes the last result if the log holds several, and null if there is no log or no result
        // line. It is called after the game has exited, so it needs no special sharing.
        return File.Exists(log) ? ResultLine().Matches(File.ReadAllText(log)).LastOrDefault() : null;
    }

    [GeneratedRegex(@"Battle: created room (\S+)")]
    private static partial Regex CreatedLine();

    /// <summary>The number of the room the window created, once its log says so (null: not yet).</summary>
    private static string? CreatedRoom(string dataDir)
    {
        var log = Path.Combine(dataDir, "logs", "keyfall.log");
        if (!File.Exists(log)) return null;
        try
        {
            // The game is still running and may hold its log open for writing, so the reader must
            // allow that; a plain ReadAllText shares the file for reading only. If the file still
            // cannot be opened, the caller gets null and asks again.
            using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
            var m = CreatedLine().Match(reader.ReadToEnd());
            return m.Success ? m.Groups[1].Value : null;
        }
        catch (IOException) { return null; }
    }

    [Fact]
    public void A_custom_room_made_in_one_window_and_joined_from_the_other_gives_both_the_same_result()
    {
        if (NoDisplayReason() is { } why) { Console.WriteLine("skipped: " + why); return; }
        var port = FreePort();
        var a = NewDataDir("host");
        var b = NewDataDir("guest");
        // The host creates the room, waits for the guest, presses Play and fails early; the guest plays on longer.
        using var host = Start(a, "--server-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--battle", "create", "--autoplay", "--autoplay-fail-at", "8",
            "--screenshot", Path.Combine(a, "result.png"), "--after-seconds", "150");
        string? room = null;
        // A hang guard only: the room is looked for every half second, at most three minutes.
        for (var i = 0; i < 360 && room is null && !host.HasExited; i++)
        {
            Thread.Sleep(500);
            room = CreatedRoom(a);
        }
        if (room is null)
        {
            // Disposing a Process does not end it, so the host has to be killed before the test
            // fails.
            if (!host.HasExited) host.Kill(true);
            Assert.Fail("the host window created no room");
        }
        using var guest = Start(b, "--server", $"http://127.0.0.1:{port}/", "--battle", "join:" + room, "--autoplay", "--autoplay-fail-at", "40",
            "--screenshot", Path.Combine(b, "result.png"), "--after-seconds", "110");
        Finish(guest, "the guest window", 240_000);
        Finish(host, "the host window", 240_000);
        var ra = Result(a);
        var rb = Result(b);
        Assert.True(ra is not null, "the host window showed no battle result");
        Assert.True(rb is not null, "the guest window showed no battle result");
        Assert.Equal(room, ra.Groups[4].Value);
        Assert.Equal(room, rb.Groups[4].Value);
        Assert.Equal(("2", "2"), (ra.Groups[2].Value, rb.Groups[2].Value));
        // The room was made with a stake of 2: the pot holds both players' stakes.
        Assert.Equal(("4", "4"), (ra.Groups[3].Value, rb.Groups[3].Value));
        // The host fails at 8 and the guest at 40, so the host is placed second and the guest
        // first.
        Assert.Equal(("2", "1"), (ra.Groups[1].Value, rb.Groups[1].Value));
    }

    [Fact]
    public void Two_windows_find_each_other_and_both_results_show_the_same_places_and_pot()
    {
        if (NoDisplayReason() is { } why) { Console.WriteLine("skipped: " + why); return; }
        var port = FreePort();
        var a = NewDataDir("a");
        var b = NewDataDir("b");
        // The first window's server; the second joins it. The first fails early, the second plays on longer.
        using var first = Start(a, "--server-port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--battle", "find", "--autoplay", "--autoplay-fail-at", "8",
            "--screenshot", Path.Combine(a, "result.png"), "--after-seconds", "80");
        // Gives the first window time to bring up the server that the second connects to.
        Thread.Sleep(5000);
        using var second = Start(b, "--server", $"http://127.0.0.1:{port}/", "--battle", "find", "--autoplay", "--autoplay-fail-at", "40",
            "--screenshot", Path.Combine(b, "result.png"), "--after-seconds", "75");
        Finish(second, "the second window");
        Finish(first, "the first window");
        var ra = Result(a);
        var rb = Result(b);
        Assert.True(ra is not null, "the first window showed no battle result");
        Assert.True(rb is not null, "the second window showed no battle result");
        // One room of two, one pot of both stakes; each screen puts the other player in the other place.
        Assert.Equal(ra.Groups[4].Value, rb.Groups[4].Value);
        Assert.Equal(("2", "2"), (ra.Groups[2].Value, rb.Groups[2].Value));
        // This test sets no stake, so the pots are only compared with each other, not with a fixed
        // number.
        Assert.Equal(ra.Groups[3].Value, rb.Groups[3].Value);
        Assert.Equal(("2", "1"), (ra.Groups[1].Value, rb.Groups[1].Value));
    }
}
