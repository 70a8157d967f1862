/*
 * Runs the built game as a child process and judges it by exit code, output, log and saved
 * screenshots. NewDataDir prepares a data folder, RunGame starts the process and waits for it, and
 * NoDisplayReason lets tests that need a window step aside outside CI. Other tests call option
 * parsing, window fitting, text wrapping and the viewport directly, with no process. The exit
 * codes expected here are 0 for a normal run, 2 for a refused request, 3 for no display and 4 for
 * a data folder that cannot be made.
 */
using System.Diagnostics;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Desktop.Tests;

/// <summary>Games in windows, one at a time: a new window takes the display's focus from the one a test is clicking.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection
{
    /// <summary>
    /// The test classes that open windows name this constant in their Collection attribute. xUnit
    /// runs the tests of one collection one after another, so a class left out could run beside
    /// them.
    /// </summary>
    public const string Name = "Windows";
}

/// <summary>Starts the real game in a real window and looks at what it drew.</summary>
[Collection(WindowCollection.Name)]
public class WindowTests
{
    /// <summary>
    /// Null means a display can be used. Otherwise the caller prints the reason and returns, which
    /// xUnit reports as a pass.
    /// </summary>
    internal static string? NoDisplayReason()
    {
        var problem = DesktopHost.DisplayProblem();
        if (problem is null) return null;
        // In CI the window tests must run: a missing display there is a failure, not a skip.
        if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("CI has no display: " + problem);
        return problem;
    }

    /// <summary>
    /// Runs the game to its end and returns its exit code with all it printed. The process must end
    /// by itself, through a screenshot option, a report or a refusal. After two minutes it is
    /// killed and the test fails with a timeout.
    /// </summary>
    internal static (int exit, string stdout, string stderr) RunGame(string dataDir, params string[] args)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Keyfall.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
        // Arguments go in one by one and not as a single string, so a path with spaces, such as
        // the dropped "My Own Piece.wav", arrives whole.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait. If a pipe filled up with no reader, the game would
        // block on writing and not exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Takes the game's child processes down too, so no window stays behind to disturb the
            // next test.
            p.Kill(true);
            throw new TimeoutException("the game did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// Makes a folder with a random suffix, so runs do not meet in one place. With returning set,
    /// it stores the flags of a player who has been here before. Without it the folder stays empty,
    /// which counts as a first start.
    /// </summary>
    internal static string NewDataDir(bool returning)
    {
        var dir = Path.Combine(Path.GetTempPath(), "keyfall-window-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        if (returning)
        {
            // The flag first_time_play_game is not set here, so a test that needs it adds it
            // afterwards.
            var prefs = new SettingsStore(dir);
            prefs.SetInt("CheckUserConsentAds", 1);
            prefs.SetInt("first_time_join_game", 1);
            prefs.Save();
        }
        return dir;
    }

    /// <summary>
    /// The log shows that the menu opened and the picture shows that it was drawn. Either could
    /// hold without the other, so both are checked.
    /// </summary>
    [Fact]
    public void The_game_starts_reaches_the_home_menu_and_draws_it()
    {
        if (NoDisplayReason() is { } why) { Console.WriteLine("skipped: " + why); return; }
        var data = NewDataDir(returning: true);
        var shot = Path.Combine(data, "home.png");
        var (exit, _, stderr) = RunGame(data, "--screenshot", shot, "--after-seconds", "2.5");
        Assert.True(exit == 0, "exit " + exit + ": " + stderr);
        // The fonts' atlases hold every glyph whole: the window library has nothing to warn of.
        Assert.DoesNotContain("FONT:", stderr);
        // The process has ended by now, so a plain read of the log will do.
        var log = File.ReadAllText(Path.Combine(data, "logs", "keyfall.log"));
        Assert.Contains("MenuHome opened", log);

        var png = Png.Read(shot);
        // No --size is given, so the picture has the default window's size. The pixel rows checked
        // below are counted in that size.
        Assert.Equal(540, png.Width);
        Assert.Equal(960, png.Height);
        // A frame filled with one plain colour has a single distinct colour, so this count tells a
        // drawn scene from an empty one.
        Assert.True(png.DistinctColours() > 50, "the frame looks blank");
        // The title sits in the top tenth under the advert banner (54 px in this window): white text on the night sky.
        Assert.True(png.BrightShare(54, 54 + 96) > 0.01, "no title drawn at the top");
    }

    /// <summary>
    /// Autoplay keeps the run alive without input, so that at nine seconds the board is still in
    /// play when the picture is taken.
    /// </summary>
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
        // Every fourth pixel both ways is enough. At 540 by 960 that makes 135 × 240 = 32,400
        // samples, of which 200 are about 0.6 percent.
        for (var y = 0; y < png.Height; y += 4)
            for (var x = 0; x < png.Width; x += 4)
            {
                var (r, g, b) = png[x, y];
                if (r < 45 && g < 45 && b < 55) dark++;
            }
        Assert.True(dark > 200, "no tiles on the board");
        Assert.True(png.BrightShare(60, 140) > 0.002, "no score drawn");
    }

    /// <summary>
    /// Follows one file from the drop to a running game through the "upload:" lines the game
    /// prints, then checks the board in the picture.
    /// </summary>
    [Fact]
    public void A_dropped_file_of_the_players_own_shows_the_analysis_bar_then_plays_as_a_run_with_tiles()
    {
        if (NoDisplayReason() is { } why) { Console.WriteLine("skipped: " + why); return; }
        var data = NewDataDir(returning: true);
        var prefs = new SettingsStore(data);
        prefs.SetInt("first_time_play_game", 1);
        prefs.Save();
        // Long enough that reading and analysing it take many frames.
        var song = Path.Combine(data, "My Own Piece.wav");
        // The writer is closed at the end of this statement, so the file is complete before the
        // game opens it.
        using (var wav = Keyfall.Audio.WavWriter.Create(song))
            Keyfall.Audio.PianoPieceSynth.Render(Keyfall.Audio.PianoBank.Load(), new Keyfall.Audio.PieceStyle { Bpm = 126, Seconds = 480, Seed = 12 }, wav);
        var shot = Path.Combine(data, "run.png");

        // The picture waits for the run and not for a number of seconds, because the time the
        // analysis takes depends on the machine.
        var (exit, stdout, stderr) = RunGame(data, "--drop", song, "--autoplay", "--screenshot", shot, "--screenshot-when", "run");

        Assert.True(exit == 0, "exit " + exit + ": " + stderr);
        // Trimming also removes a carriage return at a line's end, which would otherwise spoil the
        // number parsing and the pattern below.
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l.StartsWith("upload: ", StringComparison.Ordinal)).ToList();
        // A line such as "upload: analysis Reading 42" splits at its spaces into four parts, so
        // the stage is part 2 and the percentage part 3.
        var bar = lines.Where(l => l.StartsWith("upload: analysis ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')).Select(p => (Stage: p[2], Percent: int.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture))).ToList();
        // A value strictly between 0 and 100 proves that progress was shown on the way, not just
        // at the ends.
        Assert.Contains(bar, b => b.Stage == "Reading" && b.Percent is > 0 and < 100);
        Assert.Contains(bar, b => b.Stage == "Analysing");
        // The bar only grows within a stage.
        foreach (var stage in new[] { "Reading", "Analysing" })
        {
            // Sorting must leave the sequence as it was. 10, 10, 40 passes, since repeats are
            // allowed, while 10, 40, 30 fails.
            var shown = bar.Where(b => b.Stage == stage).Select(b => b.Percent).ToList();
            Assert.Equal(shown.Order(), shown);
        }
        // The run's line must be the last one, so any progress printed after the run began would
        // fail the pattern below.
        var run = lines.Last();
        Assert.Matches("^upload: run [1-9][0-9]* tiles$", run);
        // The piece lasts 480 seconds at 126 beats a minute, which is 1,008 beats. The limit of
        // 400 tiles lies well below that.
        Assert.True(int.Parse(run.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture) > 400, run);
        var log = File.ReadAllText(Path.Combine(data, "logs", "keyfall.log"));
        Assert.Contains("minDuration", log);

        // Tiles played by then: the board drew played (light) and unplayed (dark) tiles, and the score.
        var png = Png.Read(shot);
        int dark = 0, light = 0;
        // Starting at row 200 leaves out the white score, which is looked for in rows 60 to 140
        // and would otherwise count as light tiles.
        for (var y = 200; y < png.Height; y += 4)
            for (var x = 0; x < png.Width; x += 4)
            {
                var (r, g, b) = png[x, y];
                if (r < 45 && g < 45 && b < 55) dark++;
                else if (r > 200 && g > 200 && b > 200) light++;
            }
        Assert.True(dark + light > 200, $"no tiles on the board ({dark} dark, {light} light)");
        Assert.True(png.BrightShare(60, 140) > 0.002, "no score drawn");
    }

    [Fact]
    public void Without_a_display_it_exits_with_a_clear_message_and_makes_no_data_folder()
    {
        // Taking away the two display variables hides the display on Linux. Other systems do not
        // find theirs that way.
        if (!OperatingSystem.IsLinux()) return;
        // The default data folder (no --data-dir) of a home of its own, never the user's.
        var home = Directory.CreateTempSubdirectory("keyfall-home-").FullName;
        try
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Keyfall.Desktop.dll"));
            // These changes touch the child's environment alone. The test process keeps its own
            // display for the other tests.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            // Either of the next two variables could move the default data folder out of this
            // home, and the last check would then look in the wrong place.
            psi.Environment.Remove("KEYFALL_DATA");
            psi.Environment.Remove("XDG_DATA_HOME");
            psi.Environment["HOME"] = home;
            psi.Environment["DOTNET_CLI_HOME"] = home;
            using var p = Process.Start(psi)!;
            // Reading to the end returns when the game closes its error stream, so the wait after
            // it is normally short.
            var err = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(60_000));
            Assert.Equal(3, p.ExitCode);
            Assert.Contains("graphical display", err);
            Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "Keyfall")), "a data folder was made");
        }
        finally { Directory.Delete(home, recursive: true); }
    }

    [Fact]
    public void The_default_data_folder_is_keyfall_data_when_set()
    {
        // The variable belongs to the whole test process, so its old value is put back in the
        // finally block. If it was unset, the null removes it again.
        var before = Environment.GetEnvironmentVariable("KEYFALL_DATA");
        try
        {
            var elsewhere = Path.Combine(Path.GetTempPath(), "keyfall-elsewhere");
            Environment.SetEnvironmentVariable("KEYFALL_DATA", elsewhere);
            Assert.Equal(elsewhere, Options.DefaultDataDir());
            Assert.Equal(elsewhere, Options.Parse([]).DataDir);
            Assert.False(Directory.Exists(elsewhere)); // named, not made
        }
        finally { Environment.SetEnvironmentVariable("KEYFALL_DATA", before); }
    }

    [Fact]
    public void A_data_folder_that_cannot_be_made_is_refused_with_a_clear_message()
    {
        // A file already stands at the path, so no folder of that name can be made there.
        var blocker = Path.Combine(Path.GetTempPath(), "keyfall-not-a-folder-" + Guid.NewGuid().ToString("N")[..8]);
        File.WriteAllText(blocker, "a file where the data folder should be");
        try
        {
            // There is no display check before this run: the refusal with exit code 4 is expected
            // on a machine without a display too.
            var (exit, _, stderr) = RunGame(blocker, "--screenshot", blocker + ".png", "--after-seconds", "1");
            Assert.Equal(4, exit);
            Assert.Contains("data folder", stderr);
            Assert.DoesNotContain("Unhandled exception", stderr);
        }
        finally { File.Delete(blocker); }
    }

    /// <summary>
    /// The first case is not JSON at all. The second is well formed but names no song and holds no
    /// inputs, so it has to be refused for its content.
    /// </summary>
    [Theory]
    [InlineData("{ not a replay")]
    [InlineData("{\"format\":\"keyfall-replay\",\"version\":1,\"songId\":null,\"inputs\":[]}")]
    public void A_replay_the_window_cannot_play_is_refused_before_it_opens(string text)
    {
        // The folder is named here but not made, so the clean-up below asks whether it exists
        // before deleting it.
        var data = Path.Combine(Path.GetTempPath(), "keyfall-replay-option-" + Guid.NewGuid().ToString("N")[..8]);
        var file = data + ".json";
        File.WriteAllText(file, text);
        try
        {
            var (exit, _, stderr) = RunGame(data, "--replay", file);
            Assert.Equal(2, exit);
            Assert.Contains("cannot play the replay", stderr);
            Assert.DoesNotContain("Unhandled exception", stderr);
        }
        finally
        {
            File.Delete(file);
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Fact]
    public void The_replay_option_takes_a_file()
    {
        // Comparing the ending alone leaves the parser free to return a full path.
        Assert.EndsWith("run.json", Options.Parse(["--replay", "run.json"]).ReplayFile);
        Assert.Throws<ArgumentException>(() => Options.Parse(["--replay"]));
    }

    /// <summary>
    /// Just "find" sets the first flag and "create" the second, while "join:" passes on the text
    /// after the colon. For "custom" all three values stay unset.
    /// </summary>
    [Theory]
    [InlineData("find", true, false, null)]
    [InlineData("custom", false, false, null)]
    [InlineData("create", false, true, null)]
    [InlineData("join:12", false, false, "12")]
    public void The_battle_option_opens_find_match_or_the_custom_rooms(string value, bool findMatch, bool create, string? join)
    {
        var o = Options.Parse(["--battle", value]);
        Assert.Equal((findMatch, create, join), (o.Battle, o.BattleCreate, o.BattleJoin));
    }

    /// <summary>
    /// "join:" with nothing after the colon names no room, and "random" is not one of the accepted
    /// words.
    /// </summary>
    [Theory]
    [InlineData("join:")]
    [InlineData("random")]
    public void A_battle_option_without_a_known_way_in_is_refused(string value)
    {
        Assert.Throws<ArgumentException>(() => Options.Parse(["--battle", value]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Report_startup_on_a_folder_before_its_first_start_fails_fast_and_after_it_measures(bool returning)
    {
        // The first-start case is expected to be refused with no window, so it runs without a
        // display. The measuring case alone may be skipped.
        if (returning && NoDisplayReason() is { } why) { Console.WriteLine("skipped: " + why); return; }
        var data = NewDataDir(returning);
        var (exit, stdout, stderr) = RunGame(data, "--report-startup");
        if (!returning)
        {
            Assert.Equal(2, exit);
            Assert.Contains("first start", stderr);
            // Standard output must be exactly empty on refusal, so whoever reads the measurement
            // from it does not take a message for a number.
            Assert.Equal("", stdout);
            return;
        }
        Assert.True(exit == 0, "exit " + exit + ": " + stderr);
        Assert.Matches(@"startup-ms \d+", stdout);
    }

    [Fact]
    public void A_song_the_catalogue_lacks_is_refused_before_the_window_opens()
    {
        var data = NewDataDir(returning: true);
        // The run asks for a picture after 30 seconds. Ending within 25 therefore shows that the
        // song was refused at the start and not played first.
        var watch = Stopwatch.StartNew();
        var (exit, _, stderr) = RunGame(data, "--play", "999999", "--screenshot", Path.Combine(data, "x.png"), "--after-seconds", "30");
        Assert.Equal(2, exit);
        Assert.Contains("no song 999999", stderr);
        Assert.False(File.Exists(Path.Combine(data, "x.png")));
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(25), "the game ran instead");
    }

    /// <summary>
    /// The sides are fitted separately, without keeping their ratio: 10 by 2000 on a 1920 by 1080
    /// display becomes 270 by 1080. A display of 0 by 0 sets no upper limit. The cases expect a
    /// warning exactly where the size changed.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960, false)]
    [InlineData(99999, 99999, 1920, 1080, 1920, 1080, true)]
    [InlineData(100, 100, 1920, 1080, 270, 480, true)]
    [InlineData(10, 2000, 1920, 1080, 270, 1080, true)]
    [InlineData(700, 1000, 0, 0, 700, 1000, false)]
    public void A_window_size_is_fitted_between_the_smallest_window_and_the_display(int w, int h, int dw, int dh, int ew, int eh, bool warned)
    {
        var (fw, fh, warning) = Options.FitWindow(w, h, dw, dh);
        Assert.Equal((ew, eh), (fw, fh));
        Assert.Equal(warned, warning is not null);
    }

    [Fact]
    public void A_size_beyond_the_display_opens_a_window_that_fits_it_with_a_warning()
    {
        if (NoDisplayReason() is { } why) { Console.WriteLine("skipped: " + why); return; }
        var data = NewDataDir(returning: true);
        var shot = Path.Combine(data, "big.png");
        var (exit, _, stderr) = RunGame(data, "--size", "99999x99999", "--screenshot", shot, "--after-seconds", "1.5");
        Assert.True(exit == 0, "exit " + exit + ": " + stderr);
        Assert.Contains("larger than the display", stderr);
        var png = Png.Read(shot);
        // The test does not know the real display's size, so it checks bounds and not an exact
        // width.
        Assert.InRange(png.Width, Options.MinWidth, 16384);
        Assert.True(png.Width < 99999 && png.Height < 99999);
    }

    /// <summary>
    /// The cases are a value that is no number, a size with one side, a zero side, a negative side,
    /// an unknown option and an option without its value.
    /// </summary>
    [Theory]
    [InlineData("--after-seconds x")]
    [InlineData("--size 540")]
    [InlineData("--size 0x480")]
    [InlineData("--size -5x480")]
    [InlineData("--bogus")]
    [InlineData("--data-dir")]
    public void Bad_options_are_refused_with_usage(string args)
    {
        Assert.Throws<ArgumentException>(() => Options.Parse(args.Split(' ')));
    }

    /// <summary>
    /// The middle case holds a word of 53 characters for a width of 20, so wrapping must also break
    /// inside a word and not just at spaces.
    /// </summary>
    [Theory]
    [InlineData("Your progress cannot be saved in /home/someone/.local/share/Keyfall/saves now.", 30)]
    [InlineData("kept as user_data.unreadable-20260101-120000-with-a-long-tail", 20)]
    [InlineData("short words only here", 10)]
    public void Wrapping_keeps_every_line_inside_the_width_and_loses_no_character(string text, int width)
    {
        // One unit per character stands in for the font.
        var lines = Fonts.Wrap(text, width, s => s.Length, new List<string>());
        Assert.All(lines, l => Assert.True(l.Length <= width, $"\"{l}\" is wider than {width}"));
        // A space may vanish where a line breaks, so both sides are compared without spaces. Any
        // other lost, doubled or moved character fails.
        Assert.Equal(text.Replace(" ", ""), string.Concat(lines).Replace(" ", ""));
    }

    [Fact]
    public void Viewport_keeps_the_portrait_board_inside_any_window()
    {
        var wide = Renderer.Viewport(1920, 1080);
        Assert.Equal(1080, wide.Height);
        // With a height of 1080 this range puts the width between 604.8 and 610.2, close to the
        // 607.5 of a 9 to 16 board.
        Assert.InRange(wide.Width / wide.Height, 0.56f, 0.565f);
        // The precision of 0 compares whole pixels, so the two side margins may differ by a
        // fraction.
        Assert.Equal((1920 - wide.Width) / 2, wide.X, 0);
        // Here the width is the limit. At the same ratio the board is about 960 high, which leaves
        // some 440 rows to share above and below.
        var tall = Renderer.Viewport(540, 1400);
        Assert.Equal(540, tall.Width);
        Assert.True(tall.Y > 0);
    }
}
