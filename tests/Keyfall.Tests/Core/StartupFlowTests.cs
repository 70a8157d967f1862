/*
 * Runs the game headless on a manual clock and checks what a player would meet from launch to the
 * first song. GameFixture carries most of the flows: a test seeds settings in a temporary folder,
 * calls Start, steps frames until a scene is active, then reads the results. Those results sit in
 * process-wide objects such as PlayerPrefs, GameSession.Current, GameManager.Instance and
 * GameAnalyser.Instance, so a test that counts events or visits compares with a value taken
 * beforehand. Seeding has to come before Start, and Dispose puts back the static switches the
 * fixture changed for logging and the consent popup. The later classes cover the back stack,
 * starting songs and the loading overlay, the last partly without a game at all.
 */
using Keyfall.App;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Tests.Engine;
using Keyfall.UI;
using Keyfall.UI.Scenes;

namespace Keyfall.Tests.Core;

/// <summary>Answers the region question as a test needs: at once, or never.</summary>
public sealed class ScriptedRegionCheck : IRegionCheck
{
    /// <summary>
    /// Null keeps the check silent: the callback is then parked in Pending instead of being called.
    /// </summary>
    public (bool isError, bool isEu)? Answer;
    public int Calls;
    /// <summary>
    /// Set when a check arrives while Answer is null. A test invokes it later to play a reply that
    /// comes after start-up has moved on.
    /// </summary>
    public Action<bool, bool>? Pending;

    public void CheckEuRegion(string publisherId, Action<bool, bool> answer)
    {
        Calls++;
        // Wait holds the caller until the callback has returned, so the reply is complete when
        // CheckEuRegion returns. An exception thrown in the callback surfaces here inside an
        // AggregateException.
        if (Answer is { } a) Task.Run(() => answer(a.isError, a.isEu)).Wait();
        else Pending = answer;
    }
}

/// <summary>The real game started headless on a manual clock, in a fresh data folder.</summary>
public sealed class GameFixture : IDisposable
{
    public readonly TempFolder Data = new();
    /// <summary>
    /// Host and Game stay null until Start has run; before that, Seed and the plain fields are what
    /// a test can use.
    /// </summary>
    public HeadlessHost Host = null!;
    public KeyfallGame Game = null!;
    public readonly ScriptedRegionCheck Region = new();
    /// <summary>
    /// Filled by the popup factory that Start installs, so the count tells how often the consent
    /// card was built, and a test can answer through the entry.
    /// </summary>
    public readonly List<UIPopupGameTerm> Popups = new();
    /// <summary>
    /// Addresses the game asked to open. Start points UIPopupGameTerm.OpenUrl at this list, so a
    /// tap on a link is recorded here.
    /// </summary>
    public readonly List<string> Opened = new();
    public readonly StringWriter Stderr = new();
    /// <summary>The advert network of the game; these flows are about other screens, so none by default.</summary>
    public string AdNetwork = "none";

    /// <summary>
    /// Goes through a store of its own and saves to disk, so it has to run before Start for the
    /// game to find the value. Chained calls rely on each new store reading back what the one
    /// before it saved.
    /// </summary>
    public GameFixture Seed(string key, int value)
    {
        var store = new SettingsStore(Data.Path);
        store.SetInt(key, value);
        store.Save();
        return this;
    }

    /// <summary>
    /// The same path for values kept as text, such as the day stamp AtHome writes.
    /// </summary>
    public GameFixture Seed(string key, string value)
    {
        var store = new SettingsStore(Data.Path);
        store.SetString(key, value);
        store.Save();
        return this;
    }

    /// <summary>The local time the game's day rules start from; the system's when null.</summary>
    public DateTime? Now;

    /// <summary>More settings for the settings file, each as ",\"Key\":value".</summary>
    public string SettingsExtra = "";

    /// <summary>Opens a goal screen at the first home menu.</summary>
    public string? Open;

    /// <summary>
    /// The order matters: the settings file is written before the host and game are made on that
    /// folder, and the start-up plan is changed after Create but before the test steps its first
    /// frame.
    /// </summary>
    public GameFixture Start(IEnumerable<StartupStep>? extraSteps = null, int? playSong = null, bool autoplay = false, Replay? watch = null, bool servicesAfterFirstMenu = false)
    {
        // SettingsExtra is pasted in unchanged right after the first value, which is why it must
        // bring its own leading comma: with ",\"X\":1" the file reads {"AdNetwork":"none","X":1}.
        File.WriteAllText(Data.File(AppSettings.UserFileName), "{\"AdNetwork\":\"" + AdNetwork + "\"" + SettingsExtra + "}");
        Host = new HeadlessHost(Data.Path);
        KeyfallGame.ProvideServices(Host.Engine);
        // A static hook, so it is pointed anew at this fixture's list on every Start.
        UIPopupGameTerm.OpenUrl = Opened.Add;
        Game = KeyfallGame.Create(Host.Engine, new GameHostServices
        {
            RegionCheck = Region,
            Http = FakeHttpClient.Serving(new()),
            FileLog = false,
            PlaySongOnStart = playSong,
            AutoPlayOnStart = autoplay,
            Now = Now,
            OpenOnStart = Open,
            WatchOnStart = watch,
            ErrorOutput = Stderr,
            ServicesAfterFirstMenu = servicesAfterFirstMenu,
        });
        // The real consent card, counted.
        GameInitializer.Plan.MakeConsentPopup = parent =>
        {
            var p = ConsentPopupView.Build(parent);
            Popups.Add(p);
            return p;
        };
        // Appended behind the steps the plan already holds, so they run after those.
        if (extraSteps is not null) GameInitializer.Plan.Steps.AddRange(extraSteps);
        return this;
    }

    public int Scene => Host.Engine.Scenes.ActiveScene.BuildIndex;

    /// <summary>A returning player (consent settled, not the first launch) at the home menu.</summary>
    public static GameFixture AtHome(bool firstRun = false, string adNetwork = "none")
    {
        // Localization is shared by the whole process; resetting it keeps a language chosen by an
        // earlier test out of this one.
        Localization.Reset();
        var f = new GameFixture { AdNetwork = adNetwork };
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1);
        // With firstRun the key is left unset, so the menu still sees a player who has not played
        // yet.
        if (!firstRun) f.Seed(PlayerPrefDefine.FirstTimePlayGame, 1);
        // Today's gift has opened already: the home menu shows no start-up popup over what a test does.
        f.Seed(PlayerPrefDefine.DailyRewardIsShow, Keyfall.Progress.DayStamp.Format(DateTime.Now));
        f.Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        // One more frame after the scene turned active, before the caller starts to touch it.
        f.Host.Step();
        return f;
    }

    /// <summary>Taps the start tile of the running board through the touch path.</summary>
    public void PressStart()
    {
        var start = Host.Engine.FindObjectOfType<Keyfall.Gameplay.NoteStart>()!;
        var scale = start.Transform.LossyScale.Y;
        // Aims at the middle of the tile: its bottom edge plus half of its scaled height. With a
        // bottom of -2, a height of 3 and a scale of 2 the touch lands at y = 1.
        Host.PressWorld(0, new System.Numerics.Vector2(start.TransformValue.Position.X, start.GetBottomPosition() + start.HeightInUnit * scale / 2f));
        // Press and release are put in separate frames, so the game sees a finger that is down for
        // a frame and then lifted.
        Host.Step();
        Host.Release(0);
        Host.Step();
    }

    /// <summary>Taps an interface object at its centre, through the real touch path.</summary>
    public void TapOnCanvas(string objectName) =>
        Tap(Host.Engine.FindObjectsOfType<Keyfall.UI.UIRect>().First(r => r.GameObject.Name == objectName && r.GameObject.ActiveInHierarchy));

    /// <summary>Taps an interface element at its centre, through the real touch path.</summary>
    public void Tap(Keyfall.Engine.Component element)
    {
        // Takes the rectangle itself or any component that shares an object with one. An element
        // without a UIRect fails on the next line.
        var rect = element as Keyfall.UI.UIRect ?? element.GetComponent<Keyfall.UI.UIRect>()!;
        rect.GetCanvasRect(out var min, out var max);
        var p = (min + max) / 2f;
        var screen = Host.Engine.ScreenSize;
        var s = Canvas.ScaleFactor(screen);
        // Canvas positions are measured from the middle of the screen, touches from its corner, so
        // the point is scaled and then moved by half the screen. On a 1080 by 1920 screen with a
        // scale of 1.5, canvas point (100, -200) becomes (690, 660).
        Host.Tap(7, new System.Numerics.Vector2(p.X * s + screen.X / 2f, p.Y * s + screen.Y / 2f));
    }

    /// <summary>
    /// The limit is game time, turned into frames at 60 a second: 10 seconds allow 600 frames. The
    /// result is false when the frames run out first, so callers assert on it.
    /// </summary>
    public bool RunUntilScene(int scene, float seconds = 30f) => Host.StepUntil(() => Scene == scene, (int)(seconds * 60));

    /// <summary>
    /// Looked up afresh on every read, and null when the running scene has no such object, as after
    /// start-up has given way to another scene.
    /// </summary>
    public GameInitializer? Initializer => Host.Engine.FindObjectOfType<GameInitializer>();

    /// <summary>
    /// Matches the event name together with the value stored under the Index parameter; values are
    /// compared as text, so a flag is "true" or "false".
    /// </summary>
    public bool Logged(string name, string value) =>
        GameAnalyser.Instance.Recent.Any(e => e.Name == name && e.Value(GameAnalyser.Index) == value);

    /// <summary>
    /// Game is still null when Start did not run or failed early, hence the null check. The game
    /// goes before the folder, because it may still hold files in it.
    /// </summary>
    public void Dispose()
    {
        Game?.Dispose();
        Log.ConsoleEnabled = true;
        GameInitializer.Plan.MakeConsentPopup = null;
        Data.Dispose();
    }
}

/// <summary>
/// Each test chooses its launch by what it seeds: CheckUserConsentAds marks the consent question as
/// settled, and FirstTimeJoinGame marks a player who has been here before. Leaving one out sends
/// start-up down the matching path.
/// </summary>
public class StartupFlowTests
{
    /// <summary>
    /// Nothing is seeded, so both the consent question and the first song are due. The region reply
    /// (no error, not in the EU) has the game store consent "1" without building a card.
    /// </summary>
    [Fact]
    public void First_launch_outside_the_eu_consents_for_the_player_and_goes_straight_into_the_first_song()
    {
        using var f = new GameFixture();
        f.Region.Answer = (false, false);
        // A static counter that other tests raise too, so the check at the end compares with this
        // value and not with zero.
        var homeVisits = HomeMenuController.Opened;
        f.Start();
        Assert.True(f.RunUntilScene(SceneIDs.LoadingScene));
        Assert.Empty(f.Popups);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.CheckUserConsentAds));
        Assert.Equal("1", PlayerPrefs.GetString(PlayerPrefDefine.ConfigUserAds));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.FirstTimeJoinGame));
        Assert.Equal(GameConfig.FirstSongIdPlay, GameSession.Current.CurrentSong!.ID);
        Assert.Equal(GameConfig.FirstSongIdPlay, PlayerPrefs.GetInt(PlayerPrefDefine.LastSongNormalPlayed));
        Assert.True(f.Logged("user_eu_region", "false"));
        Assert.True(f.Logged("first_time_play_song_id", "200080"));

        // The first trip through the loading scene lasts at least two seconds.
        var entered = f.Host.Clock.Now;
        Assert.True(f.RunUntilScene(SceneIDs.MainGame));
        // The clock moves in frames of about 0.017 s, so 1.95 leaves the two-second minimum a
        // margin of roughly three frames. The upper bound catches a loading scene that lingers.
        Assert.InRange(f.Host.Clock.Now - entered, 1.95, 3.0);
        Assert.Equal(homeVisits, HomeMenuController.Opened); // the home menu was skipped
    }

    [Fact]
    public void A_log_file_that_cannot_be_written_never_stops_the_game()
    {
        // Needs the Linux device whose writes fail with "no space left"; on other systems the test
        // returns here and passes without checking anything.
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/full")) return;
        using var data = new TempFolder();
        // The link has to be in place before the game is created, so that opening the log file
        // leads to the device.
        var logs = Directory.CreateDirectory(Path.Combine(data.Path, "logs"));
        // Every write to it fails as on a full disk.
        File.CreateSymbolicLink(Path.Combine(logs.FullName, "keyfall.log"), "/dev/full");
        var prefs = new SettingsStore(data.Path);
        prefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
        prefs.SetInt(PlayerPrefDefine.FirstTimeJoinGame, 1);
        prefs.Save();
        // The host and game are built by hand because GameFixture turns the file log off.
        var host = new HeadlessHost(data.Path);
        KeyfallGame.ProvideServices(host.Engine);
        using var game = KeyfallGame.Create(host.Engine, new GameHostServices
        {
            RegionCheck = new ScriptedRegionCheck(),
            Http = FakeHttpClient.Serving(new()),
            FileLog = true,
        });
        try
        {
            // Sends at least one line towards the failing file, so the run to the home menu takes
            // place after a write error and not merely with one possible.
            Log.Warn("a line for the full disk");
            Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveScene.BuildIndex == SceneIDs.MenuHome, 600));
        }
        finally { Log.ConsoleEnabled = true; }
    }

    /// <summary>
    /// Three states of the data folder that each stop keyfall.log from being opened for writing.
    /// </summary>
    public enum UnwritableLogs { LogsIsAFile, LogFileIsAFolder, ReadOnlyLogs }

    [Theory]
    [InlineData(UnwritableLogs.LogsIsAFile)]
    [InlineData(UnwritableLogs.LogFileIsAFolder)]
    [InlineData(UnwritableLogs.ReadOnlyLogs)]
    public void Logs_that_cannot_be_written_start_the_game_without_a_log_file_and_say_so_once(UnwritableLogs how)
    {
        using var data = new TempFolder();
        var logs = Path.Combine(data.Path, "logs");
        switch (how)
        {
            case UnwritableLogs.LogsIsAFile:
                // A file takes the place where the folder is wanted, so the folder cannot be
                // created.
                File.WriteAllText(logs, "not a folder");
                break;
            case UnwritableLogs.LogFileIsAFolder:
                // The folder exists, but the log's own name is taken by a directory, which cannot
                // be opened as a file.
                Directory.CreateDirectory(Path.Combine(logs, "keyfall.log"));
                break;
            case UnwritableLogs.ReadOnlyLogs:
                // The superuser writes anywhere: there the folder-as-file cases stand in for it.
                if (!OperatingSystem.IsLinux() || Environment.UserName == "root") return;
                Directory.CreateDirectory(logs);
                // Read and execute still allow listing and entering the folder, but without write
                // no file can be created in it.
                File.SetUnixFileMode(logs, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                break;
        }
        var prefs = new SettingsStore(data.Path);
        prefs.SetInt(PlayerPrefDefine.CheckUserConsentAds, 1);
        prefs.SetInt(PlayerPrefDefine.FirstTimeJoinGame, 1);
        prefs.Save();
        var stderr = new StringWriter();
        var host = new HeadlessHost(data.Path);
        try
        {
            // Scoped to the try block, so the game is disposed before the finally part changes
            // permissions and before the folder is deleted.
            using var game = KeyfallGame.Create(host.Engine, new GameHostServices
            {
                RegionCheck = new ScriptedRegionCheck(),
                Http = FakeHttpClient.Serving(new()),
                FileLog = true,
                ErrorOutput = stderr,
            });
            Assert.True(host.StepUntil(() => host.Engine.Scenes.ActiveScene.BuildIndex == SceneIDs.MenuHome, 600));
            // Dropping empty entries removes the piece after the last line break, so Assert.Single
            // counts real lines: the message must come once and fit on one line.
            var lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            var line = Assert.Single(lines);
            Assert.Contains("no log file", line);
            Assert.Contains(logs, line);
        }
        finally
        {
            Log.ConsoleEnabled = true;
            // Write access has to return before the temporary folder is disposed at the end of the
            // method, since nothing inside a read-only folder can be deleted.
            if (how == UnwritableLogs.ReadOnlyLogs) File.SetUnixFileMode(logs, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    /// <summary>
    /// On a first launch the song the host asks for takes the place of GameConfig.FirstSongIdPlay,
    /// in the session and in the logged event alike.
    /// </summary>
    [Fact]
    public void A_song_asked_for_at_launch_is_the_first_launch_song()
    {
        using var f = new GameFixture();
        f.Region.Answer = (false, false);
        f.Start(playSong: 100003);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame));
        Assert.Equal(100003, GameSession.Current.CurrentSong!.ID);
        Assert.True(f.Logged("first_time_play_song_id", "100003"));
    }

    /// <summary>
    /// Neither a host nor a game is made here: the answer comes from the lists under Resources.Root
    /// alone. An absent id and a negative one both give false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(100001, true)]
    [InlineData(300006, true)]
    [InlineData(999999, false)]
    [InlineData(-5, false)]
    public void A_song_id_is_known_before_the_game_runs_when_a_packaged_list_has_it(int id, bool known)
    {
        Assert.Equal(known, GameConfigLoader.IsPackagedSong(id, Resources.Root));
    }

    [Fact]
    public void A_song_asked_for_at_launch_that_the_catalogue_lacks_is_named_and_the_home_menu_stays()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start(playSong: 999999);
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        // Two more seconds at the menu, so a song that started late would show up as a scene
        // change.
        f.Host.StepSeconds(2f);
        Assert.Equal(SceneIDs.MenuHome, f.Scene);
        // One line on the error output is expected, and it has to name the id that was asked for.
        Assert.Contains("no song 999999", Assert.Single(f.Stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)));
    }

    [Fact]
    public void A_new_game_starts_with_no_run_chosen_and_keeps_its_analytics_in_the_data_folder()
    {
        // What an earlier game in this process left behind must not steer this one.
        using (var earlier = new GameFixture())
        {
            earlier.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
            GameSession.Current.IsPlayMusic = true;
            GameSession.Current.PlayMode = PlayMode.Online;
            GameSession.Current.CurrentSong = new Keyfall.Songs.SongDataModel { ID = 1, IsMP3 = true };
        }
        // The second game gets a data folder of its own, so anything it still knows of the first
        // could have come through process-wide state only.
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        // Checked before any frame is stepped: Start alone must have given a fresh session.
        Assert.False(GameSession.Current.IsPlayMusic);
        Assert.Equal(PlayMode.Normal, GameSession.Current.PlayMode);
        Assert.Null(GameSession.Current.CurrentSong);
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome));
        GameAnalyser.Instance.LogEvent("probe", "42");
        var log = Path.Combine(f.Data.Path, "logs", "analytics.jsonl");
        Assert.Contains("\"probe\"", File.ReadAllText(log));
    }

    /// <summary>
    /// Region.Answer stays null, so a check made by mistake would get no reply; the zero call count
    /// shows that the question was not put at all.
    /// </summary>
    [Fact]
    public void Later_launch_never_asks_again_and_opens_the_home_menu_with_the_bar_filling()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        var bars = new List<float>();
        var reached = f.Host.StepUntil(() =>
        {
            // Samples the bar while the splash scene's initializer exists; once it is gone there
            // is nothing to read and the frame is skipped.
            if (f.Initializer is { } i) bars.Add(i.LoadingBar);
            return f.Scene == SceneIDs.MenuHome;
        }, 600);
        Assert.True(reached);
        Assert.Equal(0, f.Region.Calls);
        Assert.Empty(f.Popups);
        Assert.Contains(bars, b => b >= 0.6f);
        Assert.All(bars, b => Assert.InRange(b, 0f, 1f));
        // Comparing with a sorted copy allows equal neighbours but no step back: 0.2, 0.5, 0.4
        // would sort to 0.2, 0.4, 0.5 and fail.
        Assert.Equal(bars.OrderBy(b => b), bars); // the bar only moves forward
        Assert.True(GameSession.Current.IsInitialized);
    }

    /// <summary>
    /// Five seconds go beyond the three-second limit that applies to a silent check, yet the splash
    /// scene stays. A refusal stores "0" as the choice but still marks the question as settled.
    /// </summary>
    [Fact]
    public void In_the_eu_the_gate_waits_for_the_players_answer()
    {
        using var f = new GameFixture();
        f.Region.Answer = (false, true);
        f.Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        f.Host.StepSeconds(5f);
        Assert.Single(f.Popups);
        Assert.Equal(SceneIDs.SplashScreen, f.Scene); // no time limit once the region answered
        f.Popups[0].Reject();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 5));
        Assert.Equal("0", PlayerPrefs.GetString(PlayerPrefDefine.ConfigUserAds));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.CheckUserConsentAds));
        Assert.True(f.Logged("user_anser_consent_ads", "false"));
        Assert.True(f.Logged("user_eu_region", "true"));
    }

    /// <summary>
    /// Runs the same card through both buttons and the back key, using touch and key input and not
    /// the card's methods. Back has to leave the same stored value and event as Reject.
    /// </summary>
    [Theory]
    [InlineData("Reject")]
    [InlineData("Accept")]
    [InlineData("Back")]
    public void On_the_consent_card_back_answers_as_no_thanks_does(string answer)
    {
        using var f = new GameFixture();
        f.Region.Answer = (false, true);
        f.Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.Host.StepUntil(() => f.Popups.Count == 1, 60 * 5));
        f.Host.StepSeconds(0.5f); // the card has grown in
        if (answer == "Back") f.Host.Back();
        else f.TapOnCanvas(answer);
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 5));
        Assert.Equal(answer == "Accept" ? "1" : "0", PlayerPrefs.GetString(PlayerPrefDefine.ConfigUserAds));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.CheckUserConsentAds));
        Assert.True(f.Logged("user_anser_consent_ads", answer == "Accept" ? "true" : "false"));
        // One answer may log one event; a card that handled both the press and its own closing
        // would log two.
        Assert.Single(GameAnalyser.Instance.Recent, e => e.Name == "user_anser_consent_ads");
    }

    /// <summary>
    /// The reply carries the error flag, so the region is unknown although isEu is false: the card
    /// must appear, and the event value is "error".
    /// </summary>
    [Fact]
    public void Unknown_region_is_asked_like_the_eu()
    {
        using var f = new GameFixture();
        f.Region.Answer = (true, false);
        f.Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        f.Host.StepSeconds(4f);
        Assert.Single(f.Popups);
        f.Host.StepSeconds(0.5f); // the card has grown in
        // Reading the policy must leave the card open, since the next tap still has to find its
        // Accept button.
        f.TapOnCanvas("Policy");
        Assert.Equal(new[] { GameServices.Settings.PrivacyPolicyUrl }, f.Opened);
        f.TapOnCanvas("Accept");
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 5));
        Assert.Equal("1", PlayerPrefs.GetString(PlayerPrefDefine.ConfigUserAds));
        Assert.True(f.Logged("user_eu_region", "error"));
    }

    /// <summary>
    /// Brackets the limit from both sides: still on the splash scene at 2.5 seconds, at the menu
    /// within the three seconds after that.
    /// </summary>
    [Fact]
    public void A_silent_region_check_lets_the_player_in_after_three_seconds_and_a_late_answer_is_only_recorded()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        f.Host.StepSeconds(2.5f);
        Assert.Equal(SceneIDs.SplashScreen, f.Scene);
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 3));
        Assert.True(f.Logged("user_eu_region", "not_return"));

        // Delivers the reply (no error, in the EU) when the menu is already open. It adds an event
        // but no card, and the consent key stays 0, so the question remains unsettled.
        f.Region.Pending!(false, true);
        f.Host.StepFrames(3);
        Assert.Empty(f.Popups);
        Assert.Equal(0, PlayerPrefs.GetInt(PlayerPrefDefine.CheckUserConsentAds));
        Assert.True(f.Logged("user_eu_region", "true"));
        Assert.Equal(SceneIDs.MenuHome, f.Scene);
    }

    [Fact]
    public void Services_the_menu_does_not_need_start_in_the_frames_after_its_first_and_a_play_press_waits_for_them()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Seed(PlayerPrefDefine.FirstTimePlayGame, 1);
        f.Start(servicesAfterFirstMenu: true);
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        Assert.True(GameSession.Current.LateServicesPending);
        // The profile is in before the menu: its song buttons show what it has unlocked.
        Assert.True(ProfileManager.Instance.IsInitialized);
        // HasInstance is asked first, so a manager that does not exist yet counts as not started
        // and Instance is not read.
        Assert.False(LifeManager.HasInstance && LifeManager.Instance.IsInitialized);

        // A press while services are pending. The menu must still be the active scene when they
        // have finished, which may take up to 30 frames.
        HomeSceneView.Play(GameConfig.FirstSongIdPlay);
        Assert.True(f.Host.StepUntil(() => !GameSession.Current.LateServicesPending, 30));
        Assert.Equal(SceneIDs.MenuHome, f.Scene);
        Assert.True(ProfileManager.Instance.IsInitialized);
        Assert.True(LifeManager.Instance.IsInitialized);
        Assert.True(SoundManager.IsInitialize);

        // Once they are in, a press plays, and spends a life as it always does.
        var lives = ProfileManager.Instance.Life;
        // The number of lives was read after the first press, so the expected loss of one belongs
        // to this press alone.
        HomeSceneView.Play(GameConfig.FirstSongIdPlay);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame));
        Assert.Equal(lives - 1, ProfileManager.Instance.Life);
    }

    /// <summary>
    /// The first launch goes straight to a song without a menu, so there are no menu frames in
    /// which to start deferred services; they must be ready by the loading scene.
    /// </summary>
    [Fact]
    public void A_first_launch_starts_every_service_before_its_first_song_even_when_the_host_defers_them()
    {
        using var f = new GameFixture();
        f.Region.Answer = (false, false);
        f.Start(servicesAfterFirstMenu: true);
        Assert.True(f.RunUntilScene(SceneIDs.LoadingScene));
        Assert.False(GameSession.Current.LateServicesPending);
        Assert.True(ProfileManager.Instance.IsInitialized);
        Assert.True(LifeManager.Instance.IsInitialized);
    }

    /// <summary>
    /// The first added step throws and the second counts its runs. A count of 1 shows that the
    /// exception ended its own step and not the list.
    /// </summary>
    [Fact]
    public void A_failing_start_up_step_is_logged_and_start_up_goes_on()
    {
        using var f = new GameFixture();
        using var log = new LogCapture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1);
        var after = 0;
        f.Start(new[]
        {
            new StartupStep("Broken", () => throw new InvalidOperationException("disk on fire")),
            new StartupStep("After", () => after++),
        });
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        Assert.Equal(1, after);
        Assert.Contains(log.Lines, l => l.Contains("disk on fire"));
    }

    /// <summary>
    /// Consent is settled but FirstTimeJoinGame is not seeded, so start-up tries the first song,
    /// fails to find it and has to fall back to the menu.
    /// </summary>
    [Fact]
    public void A_first_song_missing_from_the_catalogue_opens_the_home_menu()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1);
        var previous = GameConfig.FirstSongIdPlay;
        // A static setting shared with other tests, so the finally part puts the old value back
        // even when an assertion fails.
        GameConfig.FirstSongIdPlay = 999_999;
        try
        {
            f.Start();
            Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        }
        finally { GameConfig.FirstSongIdPlay = previous; }
    }

    [Fact]
    public void Responsiveness_check_keeps_the_bar_finite_and_within_range()
    {
        var host = new HeadlessHost();
        KeyfallGame.ProvideServices(host.Engine);
        var init = new GameObject("g").AddComponent<GameInitializer>();
        init.StartTime = 0f;
        init.LastTime = -1000f; // a very long stretch against a zero engine load time
        var steps = init.CheckANRTime();
        // Runs the iterator to its end by hand, with no engine frame in between, so the bar is
        // left at its final value for the checks.
        while (steps.MoveNext()) { }
        Assert.InRange(init.LoadingBar, 0f, 1f);
        Assert.False(float.IsNaN(init.LoadingBar));
        _ = host;
    }
}

/// <summary>
/// Covers the stack of actions behind the back key: newest first, removal by equality, and clearing
/// on a scene change.
/// </summary>
public class BackStackTests
{
    /// <summary>
    /// Hands over a running game at the home menu, one frame in. The caller owns the fixture and
    /// must dispose it.
    /// </summary>
    private static GameFixture Started()
    {
        var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        f.Host.Step();
        return f;
    }

    [Fact]
    public void Back_undoes_one_layer_at_a_time_newest_first()
    {
        using var f = Started();
        var gm = GameManager.Instance;
        var log = new List<string>();
        void Older() => log.Add("older");
        void Newer() => log.Add("newer");

        f.Host.Back();
        f.Host.Step(); // empty stack: nothing happens
        gm.AddButtonBackAction(Older);
        gm.AddButtonBackAction(Newer);
        // A frame follows each press, so the two presses are handled one after the other.
        f.Host.Back();
        f.Host.Step();
        f.Host.Back();
        f.Host.Step();
        Assert.Equal(new[] { "newer", "older" }, log);
    }

    /// <summary>
    /// Two registrations of the same method, one removed, leave baseline + 1. Of the two executions
    /// that follow, the first runs the counter and the second finds no further copy of it, so runs
    /// ends at 1.
    /// </summary>
    [Fact]
    public void Removing_an_equal_action_removes_one_registration()
    {
        using var f = Started();
        var gm = GameManager.Instance;
        var runs = 0;
        var target = new Counter(() => runs++);
        // The menu may have actions of its own on the stack, so the count is compared with this
        // value.
        var baseline = gm.BackActionCount;
        gm.AddButtonBackAction(target.Run);
        gm.AddButtonBackAction(target.Run);
        gm.RemoveButtonBackAction(target.Run); // a fresh delegate for the same method and object
        Assert.Equal(baseline + 1, gm.BackActionCount);
        gm.ExecuteButtonBackAction();
        gm.ExecuteButtonBackAction();
        Assert.Equal(1, runs);
    }

    /// <summary>
    /// Gives the test a method on an object. Every mention of target.Run makes a new delegate, and
    /// these are equal because method and object are the same.
    /// </summary>
    private sealed class Counter
    {
        private readonly Action _a;
        public Counter(Action a) => _a = a;
        public void Run() => _a();
    }

    [Fact]
    public void A_scene_change_empties_the_stack()
    {
        using var f = Started();
        GameManager.Instance.AddButtonBackAction(() => { });
        GameManager.Instance.AddButtonBackAction(() => { });
        // Loading the scene that is already active counts as a scene change too: the two actions
        // must be gone one frame later.
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
        f.Host.Step();
        Assert.Equal(0, GameManager.Instance.BackActionCount);
    }

    [Fact]
    public void Back_in_the_game_scene_leaves_for_the_home_menu()
    {
        using var f = Started();
        GameManager.Instance.PlaySong(GameConfig.FirstSongIdPlay);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        f.Host.Step();
        f.Host.Back();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
    }
}

/// <summary>
/// Follows a song from the request to the game scene: by id, by a press in the menu, and with a
/// recorded track that has to be fetched first.
/// </summary>
public class SongStartTests
{
    [Fact]
    public void Play_song_goes_through_the_loading_scene_and_an_unknown_id_does_nothing()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        // An id without a song leaves the scene alone; three frames give a wrong scene change time
        // to show.
        GameManager.Instance.PlaySong(424242);
        f.Host.StepFrames(3);
        Assert.Equal(SceneIDs.MenuHome, f.Scene);

        var lives = 0;
        // Replaces the life check with one that agrees and counts, so the test can see that one
        // start takes one life.
        GameManager.Instance.TakeLife = () => { lives++; return true; };
        GameManager.Instance.PlaySong(100001);
        f.Host.Step();
        Assert.Equal(SceneIDs.LoadingScene, f.Scene);
        Assert.Equal(SceneIDs.LoadingScene, SceneHelper.Instance.CurrentSceneSave);
        Assert.Equal(1, lives);
        Assert.Equal(PlayMode.Normal, GameSession.Current.PlayMode);
        Assert.False(GameSession.Current.IsPlayMusic);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        Assert.Equal(SceneIDs.MainGame, SceneHelper.Instance.CurrentSceneSave);
    }

    /// <summary>
    /// Returns to the menu once with the direct flag and once without it. The views are counted as
    /// differences, and the five extra frames would reveal a second view logged for the same visit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_visit_of_a_screen_is_one_screen_view(bool direct)
    {
        using var f = GameFixture.AtHome();
        int Views(string screen) => GameAnalyser.Instance.Screens.Count(s => s == screen);
        var home = Views("MenuHome");
        var game = Views("MainGame");
        GameManager.Instance.PlaySong(100001);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        f.Host.StepFrames(5);
        Assert.Equal(game + 1, Views("MainGame"));
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, direct);
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        f.Host.StepFrames(5);
        Assert.Equal(home + 1, Views("MenuHome"));
    }

    [Fact]
    public void Pressing_play_on_a_home_menu_row_starts_that_song()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        f.Host.Step();
        // The tap goes to the first active object named "Play", which has to belong to the first
        // song of the catalogue.
        f.TapOnCanvas("Play");
        Assert.Equal(SceneIDs.LoadingScene, f.Scene);
        Assert.Equal(GameManager.Instance.StoreData.AllSongs().First().ID, GameSession.Current.CurrentSong!.ID);
    }

    [Fact]
    public void A_recorded_track_song_waits_for_its_loading_action_and_shows_failure_with_reload()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        var attempts = 0;
        // Stands in for the track loader and reports nothing back, so the loading scene waits
        // until the test posts a result itself.
        GameManager.Instance.LoadSongStreaming = () => attempts++;
        var song = new Keyfall.Songs.SongDataModel { ID = 5, Name = "Track", IsMP3 = true };
        GameManager.Instance.PlaySong(song);
        Assert.True(GameSession.Current.IsPlayMusic);
        f.Host.StepSeconds(4f);
        Assert.Equal(SceneIDs.LoadingScene, f.Scene); // waiting for the track
        Assert.Equal(1, attempts);

        EventDispatcher.Instance.PostEvent(EventID.LoadSongFailed);
        var ctrl = LoadingSceneController.Current!;
        Assert.True(ctrl.FailurePanel!.ActiveSelf);
        // Reload must call the loader again and hide the panel; the success event afterwards lets
        // the game scene open.
        ctrl.Reload();
        Assert.Equal(2, attempts);
        Assert.False(ctrl.FailurePanel.ActiveSelf);
        EventDispatcher.Instance.PostEvent(EventID.LoadSongSuccess);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 5));
        // The scene that went away no longer listens.
        Assert.Equal(0, EventDispatcher.Instance.ListenerCount(EventID.LoadSongSuccess));
    }
}

/// <summary>
/// Needs the host and its services but no game: the overlay is driven directly and its time comes
/// from the stepped frames.
/// </summary>
public class LoadingOverlayTests
{
    /// <summary>
    /// The limit is 10 seconds normally and 30 with KeepLoading. Each run looks half a second
    /// before and half a second after it: for 10, still loading at 9.5 and given up at 10.5, with
    /// the failure action run once.
    /// </summary>
    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 30f)]
    public void Overlay_without_cancel_gives_up_and_runs_the_failure_action(bool keep, float limit)
    {
        var host = new HeadlessHost();
        KeyfallGame.ProvideServices(host.Engine);
        var overlay = LoadingScreen.Instance;
        var failed = 0;
        overlay.OnLoadingScreen(keep);
        overlay.OnLoadingScreen(null, () => failed++, false);
        // Set again after the second call, so the value under test holds whatever that call did to
        // it.
        overlay.KeepLoading = keep;
        host.StepSeconds(limit - 0.5f, 0.1f);
        Assert.True(overlay.IsLoading);
        host.StepSeconds(1f, 0.1f);
        Assert.False(overlay.IsLoading);
        Assert.Equal(1, failed);
    }

    /// <summary>
    /// Forty seconds exceed both limits of an overlay without cancel, yet it stays. The second
    /// OffLoadingScreen finds it already closed and must not run the success action again.
    /// </summary>
    [Fact]
    public void Overlay_with_a_cancel_button_waits_and_its_success_runs_once()
    {
        var host = new HeadlessHost();
        KeyfallGame.ProvideServices(host.Engine);
        var overlay = LoadingScreen.Instance;
        overlay.BtnCancle = new GameObject("cancel");
        var ok = 0;
        overlay.OnLoadingScreen(() => ok++, null, true);
        host.StepSeconds(40f, 0.5f);
        Assert.True(overlay.IsLoading);
        overlay.OffLoadingScreen(true, true);
        overlay.OffLoadingScreen(true, true);
        Assert.Equal(1, ok);
        Assert.Same(overlay, LoadingScreen.Instance);
    }
}

public class LoadingOverlayViewTests
{
    [Fact]
    public void The_overlay_made_on_demand_shows_its_views_and_hides_on_a_scene_load()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        var overlay = LoadingScreen.Instance;
        Assert.NotNull(overlay.Root);
        Assert.False(overlay.Root!.ActiveSelf);
        overlay.OnLoadingScreen(false);
        Assert.True(overlay.Root.ActiveInHierarchy);
        f.Host.StepSeconds(1f);
        // Compares the beginning only, so the text may carry more after the translated word.
        Assert.StartsWith(Localization.Get("LOADING"), overlay.LoadingText!.Text);
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
        f.Host.Step();
        Assert.False(overlay.IsLoading);
        Assert.False(overlay.Root.ActiveSelf);
    }
}
