using System.Diagnostics;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Desktop.Tests;

/// <summary>Starts the real game in a real window and looks at what it drew.</summary>
public class WindowTests
{
    private static string? NoDisplayReason()
    {
        var problem = DesktopHost.DisplayProblem();
        if (problem is null) return null;
        // In CI the window tests must run: a missing display there is a failure, not a skip.
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("CI has no display: " + problem);
        return problem;
    }

    private static (int exit, string stdout, string stderr) RunGame(string dataDir, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Keyfall.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static string NewDataDir(bool returning)
    {
        var dir = Path.Combine(Path.GetTempPath(), "keyfall-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        if (returning)
        {
            var prefs = new SettingsStore(dir);
            prefs.SetInt("CheckUserConsentAds", 1);
            prefs.SetInt("first_time_join_game", 1);
            prefs.Save();
        }
        return dir;
    }

    [Fact]
    public void The_game_starts_reaches_the_home_menu_and_draws_it()
    {
        if (NoDisplayReason() is { } why) { Console.WriteLine("skipped: " + why); return; }
        var data = NewDataDir(returning: true);
        var shot = Path.Combine(data, "home.png");
        var (exit, _, stderr) = RunGame(data, "--screenshot", shot, "--after-seconds", "2.5");
        Assert.True(exit == 0, "exit " + exit + ": " + stderr);
        var log = File.ReadAllText(Path.Combine(data, "logs", "keyfall.log"));
        Assert.Contains("MenuHome opened", log);

        var png = Png.Read(shot);
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);
        Assert.True(png.DistinctColours() > 50, "the frame looks blank");
        // The title sits in the top tenth: white text on the night sky.
        Assert.True(png.BrightShare(0, 96) > 0.01, "no title drawn at the top");
    }

    [Fact]
    public void A_run_in_progress_draws_tiles_and_the_score()
    {
        if (NoDisplayReason() is { } why) { Console.WriteLine("skipped: " + why); return; }
        var data = NewDataDir(returning: true);
        var shot = Path.Combine(data, "run.png");
        var (exit, _, stderr) = RunGame(data, "--play", "100001", "--autoplay", "--screenshot", shot, "--after-seconds", "9");
        Assert.True(exit == 0, "exit " + exit + ": " + stderr);
        var png = Png.Read(shot);
        // Unplayed tiles are near-black bodies on the violet board; the score is white at the top.
        var dark = 0;
        for (var y = 0; y < png.Height; y += 4)
            for (var x = 0; x < png.Width; x += 4)
            {
                var (r, g, b) = png[x, y];
                if (r < 45 && g < 45 && b < 55) dark++;
            }
        Assert.True(dark > 200, "no tiles on the board");
        Assert.True(png.BrightShare(60, 140) > 0.002, "no score drawn");
    }

    [Fact]
    public void Without_a_display_it_exits_with_a_clear_message()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Keyfall.Desktop.dll"));
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (!OperatingSystem.IsLinux()) return;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("graphical display", err);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_refused_with_a_clear_message()
    {
        var blocker = Path.Combine(Path.GetTempPath(), "keyfall-not-a-folder-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            var (exit, _, stderr) = RunGame(blocker, "--screenshot", blocker + ".png", "--after-seconds", "1");
            Assert.Equal(4, exit);
            Assert.Contains("data folder", stderr);
            Assert.DoesNotContain("Unhandled exception", stderr);
        }
        finally { File.Delete(blocker); }
    }

    [Theory]
    [InlineData("--after-seconds x")]
    [InlineData("--size 10x10")]
    [InlineData("--bogus")]
    [InlineData("--data-dir")]
    public void Bad_options_are_refused_with_usage(string args)
    {
        Assert.Throws<ArgumentException>(() => Options.Parse(args.Split(' ')));
    }

    [Fact]
    public void Viewport_keeps_the_portrait_board_inside_any_window()
    {
        var wide = Renderer.Viewport(1920, 1080);
        Assert.Equal(1080, wide.Height);
        Assert.InRange(wide.Width / wide.Height, 0.56f, 0.565f);
        Assert.Equal((1920 - wide.Width) / 2, wide.X, 0);
        var tall = Renderer.Viewport(540, 1400);
        Assert.Equal(540, tall.Width);
        Assert.True(tall.Y > 0);
    }
}
