using System.Diagnostics;
using Keyfall.Services;

namespace Keyfall.Desktop.Tests;

/// <summary>
/// The real game in a real window, driven by a real keyboard and mouse (xdotool on the test's display). With the
/// other window tests, one at a time: windows on one display take the keyboard from each other.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class KeyboardWindowTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "keyfall-keys-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>Why the test cannot drive a window here; in CI there must be a way (a failure, never a skip).</summary>
    private static string? CannotDrive()
    {
        var problem = DesktopHost.DisplayProblem();
        if (problem is null && !HasXdotool()) problem = "xdotool is not installed";
        if (problem is null) return null;
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("CI cannot drive a window: " + problem);
        return problem;
    }

    private static bool HasXdotool()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdotool", "version") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false });
            p!.WaitForExit(10_000);
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    private static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return output;
    }

    /// <summary>Gives the window the keyboard and waits until the display says it has it (a loaded machine is slow to).</summary>
    private static void Focus(string window)
    {
        for (var i = 0; i < 50; i++)
        {
            Xdotool("windowfocus", "--sync", window);
            if (Xdotool("getwindowfocus").Trim() == window.Trim()) return;
            Thread.Sleep(100);
        }
        Assert.Fail("the window never got the keyboard");
    }

    private void Seed(Action<SettingsStore> more)
    {
        Directory.CreateDirectory(_data);
        var prefs = new SettingsStore(_data);
        prefs.SetInt("CheckUserConsentAds", 1);
        prefs.SetInt("first_time_join_game", 1);
        prefs.SetInt("first_time_play_game", 1);
        // Today's gift has opened already: no popup covers the menus.
        prefs.SetString("DailyRewardIsShow", DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture));
        more(prefs);
        prefs.Save();
    }

    /// <summary>The game in its window (it closes itself after <paramref name="seconds"/>), and the window's id.</summary>
    private (Process game, string window) Open(float seconds, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Keyfall.Desktop.dll"));
        foreach (var a in new[] { "--data-dir", _data, "--screenshot", Path.Combine(_data, "end.png"), "--after-seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) }.Concat(args))
            psi.ArgumentList.Add(a);
        var game = Process.Start(psi)!;
        game.StandardOutput.ReadToEndAsync();
        game.StandardError.ReadToEndAsync();
        var window = "";
        for (var i = 0; i < 150 && window.Length == 0; i++)
        {
            window = Xdotool("search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (window.Length == 0) Thread.Sleep(200);
        }
        Assert.True(window.Length > 0, "the game's window never showed");
        return (game, window);
    }

    private string Log() => File.ReadAllText(Path.Combine(_data, "logs", "keyfall.log"));

    /// <summary>Waits until the game's log holds a line (the window got that far), at most some seconds.</summary>
    private bool WaitFor(string line, float seconds = 20f)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            try { if (Log().Contains(line, StringComparison.Ordinal)) return true; }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        return false;
    }

    private static void Finish(Process game)
    {
        if (!game.WaitForExit(60_000)) { game.Kill(true); throw new TimeoutException("the game did not exit"); }
        Assert.Equal(0, game.ExitCode);
    }

    [Fact]
    public void Typing_in_the_music_tab_searches_and_the_wheel_scrolls_the_list_under_the_pointer()
    {
        if (CannotDrive() is { } why) { Console.WriteLine("skipped: " + why); return; }
        Seed(_ => { });
        var (game, window) = Open(14);
        Assert.True(WaitFor("MenuHome opened"), "no home menu: " + Log());
        Thread.Sleep(2500);
        Focus(window);
        Thread.Sleep(300);
        // The very first visit opens the music tab: "/" puts the keyboard in its search box.
        Xdotool("type", "--delay", "120", "/moon");
        Assert.True(WaitFor("Song search \"moon\""), "the search never ran: " + Log());
        Xdotool("key", "Escape", "Escape");
        Xdotool("mousemove", "--window", window, "270", "700");
        Thread.Sleep(300);
        Xdotool("click", "--repeat", "2", "--delay", "150", "5");
        // Two notches, whether the window saw them in one frame or two.
        Assert.True(WaitFor("on Songs: to 440"), "the wheel did not scroll the list: " + Log());
        // Over the tab bar it scrolls nothing.
        Xdotool("mousemove", "--window", window, "270", "930");
        Thread.Sleep(300);
        Xdotool("click", "5");
        Thread.Sleep(800);
        Assert.DoesNotContain("to 660", Log());
        Finish(game);
    }

    [Fact]
    public void A_rebound_column_key_plays_the_run_and_the_old_one_no_longer_does()
    {
        if (CannotDrive() is { } why) { Console.WriteLine("skipped: " + why); return; }
        Seed(p => { p.SetInt("FirstTimeBackMenu", 1); p.SetString("ColumnKeys", "Q,W,O,P"); });
        var (game, window) = Open(25, "--play", "100001");
        Assert.True(WaitFor("Run ready", 20), "the run never got ready: " + Log());
        Thread.Sleep(500);
        Focus(window);
        var t0 = DateTime.Now;
        Xdotool("key", "d");
        var t1 = DateTime.Now;
        Thread.Sleep(800);
        Assert.DoesNotContain("Run started", Log());
        var t2 = DateTime.Now;
        Xdotool("key", "q");
        var t3 = DateTime.Now;
        var started = WaitFor("Run started", 5);
        Assert.True(started, $"the rebound key did not start the run (d {t0:HH:mm:ss.fff}-{t1:HH:mm:ss.fff}, q {t2:HH:mm:ss.fff}-{t3:HH:mm:ss.fff}, now {DateTime.Now:HH:mm:ss.fff}): " + Log());
        // Escape pauses the run instead of leaving it.
        Xdotool("key", "Escape");
        Assert.True(WaitFor("Run paused", 5), "Escape did not pause: " + Log());
        Finish(game);
    }

    [Fact]
    public void F11_makes_the_window_fill_the_display_and_again_gives_it_back()
    {
        if (CannotDrive() is { } why) { Console.WriteLine("skipped: " + why); return; }
        Seed(p => p.SetInt("FirstTimeBackMenu", 1));
        var (game, window) = Open(12);
        Assert.True(WaitFor("MenuHome opened"), "no home menu: " + Log());
        Thread.Sleep(1000);
        Focus(window);
        var before = Xdotool("getwindowgeometry", window);
        Xdotool("key", "F11");
        Assert.True(WaitFor("Fullscreen on", 5), "F11 did nothing: " + Log());
        Thread.Sleep(800);
        var full = Xdotool("getwindowgeometry", window);
        var display = Xdotool("getdisplaygeometry").Trim().Replace(' ', 'x');
        Assert.Contains("Geometry: " + display, full);
        Xdotool("key", "F11");
        Assert.True(WaitFor("Fullscreen off", 5), "F11 again did nothing: " + Log());
        Thread.Sleep(800);
        Assert.Contains("Geometry: 540x960", Xdotool("getwindowgeometry", window));
        Assert.Contains("Geometry: 540x960", before);
        Finish(game);
        // The choice was stored: windowed again.
        Assert.Equal(0, new SettingsStore(_data).GetInt("Fullscreen", -1));
    }
}
