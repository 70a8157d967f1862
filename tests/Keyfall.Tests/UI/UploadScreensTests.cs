/*
 * Takes the player's own audio files from the browser or a window drop through analysis, play,
 * caching, replay and removal. Decoding and analysis run on worker threads, so the screen tests
 * wait with Until, which steps frames against a real-time limit, and InUserSongRun tells them when
 * the run is ready. Piece writes the audio they feed in. State is shared through SongUploader,
 * GameSession and RunRecords, which outlive a change of scene. DropTests checks the drop rules on
 * the uploader itself, without the game's screens.
 */
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Rules;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.Tests.Audio;
using Keyfall.Tests.Core;
using Keyfall.Tests.Engine;
using Keyfall.Tests.Services;
using Keyfall.UI;
using Keyfall.UI.Cards;
using Keyfall.UI.Home;

namespace Keyfall.Tests.UI;

/// <summary>The player's own songs in the game: the Upload tab, the browser, the analysis view and the run.</summary>
public class UploadScreensTests
{
    /// <summary>A piano piece of more than a minute (the browser lists nothing shorter).</summary>
    private static string Piece(string folder, string name, double seconds = 61, int seed = 5)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, name);
        // Disposed as the method returns, so the file is closed by the time the caller gets its
        // path.
        using var wav = WavWriter.Create(path);
        PianoPieceSynth.Render(AudioTestKit.Piano, new PieceStyle { Bpm = 110, Seconds = seconds, Seed = seed }, wav);
        return path;
    }

    /// <summary>Frames until the condition holds; the decoding and analysis run on workers in real time.</summary>
    private static bool Until(GameFixture f, Func<bool> condition, double seconds = 30)
    {
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        // The condition is evaluated before each frame, so one that already holds costs no frame,
        // and a caller may use it to take samples as it waits. The short sleep leaves the workers
        // time to run.
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            f.Host.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Being in the game scene is not enough: the scene must report ready, the session must be an
    /// upload, and the board must hold tiles. The null checks let this be polled while the scene is
    /// still loading.
    /// </summary>
    private static bool InUserSongRun(GameFixture f) =>
        f.Scene == SceneIDs.MainGame && MainGameSceneManager.Instance is { IsReady: true } && GameSession.Current.PlayMode == PlayMode.SongUpload
        && RunRecords.Of(f.Host.Engine).Board?.Game is { ListTilesData.Count: > 0 };

    private static T Child<T>(UIRect row, string name) where T : Component
    {
        var all = new List<T>();
        // Inactive children are included, and Single throws when no component or more than one
        // sits on an object of that name, so an ambiguous row fails the test.
        row.GameObject.GetComponentsInChildren(all, includeInactive: true);
        return all.Single(c => c.GameObject.Name == name);
    }

    private static UISongUploadList UploadTab(GameFixture f)
    {
        UIMenuHomeController.Instance!.ShowUploadList();
        f.Host.StepFrames(3);
        return HomeKit.Songs.UploadList;
    }

    [Fact]
    public void A_file_picked_in_the_browser_is_analysed_with_a_bar_then_played_then_listed_and_played_again_from_its_cache_and_removed()
    {
        using var music = new TempFolder();
        var path = Piece(music.Path, "Evening Waltz.wav");
        using var f = HomeKit.Home(tab: 1, musicFolder: music.Path);
        var tab = UploadTab(f);
        // Row 0 is there with no songs listed; its button opens the browser. Songs follow from row
        // 1.
        Assert.Equal(1, tab.RowCount);

        HomeKit.Tap(f, tab.List.RowOf(0)!.GetComponentInChildren<UIButton>()!);
        f.Host.StepFrames(2);
        var browser = HomeKit.Shown<UIPopUpSongBrowser>();
        // The search also takes time of its own, so the results are read after it reports that it
        // has ended.
        Assert.True(Until(f, () => !browser.IsSearching));
        var found = Assert.Single(browser.Found);
        Assert.Equal(("Evening Waltz", path), (found.SongName, found.FilePath));
        Assert.Equal(1, browser.List!.Count);

        var seen = new List<(UploadStage Stage, float Shown)>();
        browser.Pick(0);
        Assert.False(browser.IsShown);
        // The condition doubles as a sampler: on every frame that shows the analysis view it notes
        // the stage, then it tests for the run. Sampling afterwards would be too late, as the view
        // is gone once the run starts.
        Assert.True(Until(f, () =>
        {
            if (HomeKit.IsShown<UIPopUpSongAnalysis>() && HomeKit.Shown<UIPopUpSongAnalysis>() is { } view) seen.Add((view.Stage, view.Bar!.Value));
            return InUserSongRun(f);
        }));
        Assert.Contains(seen, s => s.Stage == UploadStage.Reading);
        Assert.Contains(seen, s => s.Stage == UploadStage.Analysing);
        Assert.Equal("Evening Waltz", GameSession.Current.CurrentSong!.Name);
        Assert.Equal("Evening Waltz", UIMainGameController.Instance!.TxtSongName!.Text);
        var game = RunRecords.Of(f.Host.Engine).Board!.Game;
        Assert.Equal(1f / game.SecondPerTile, game.MakeSetup().TilesPerSecond[0], 3);
        Assert.False(SongUploader.Instance.CurrentAnalysisCached);
        // The bound is 1,323,000 frames, a full minute at 22,050 Hz or half a minute at 44,100 Hz,
        // so a clip holding just the start of the song fails.
        Assert.True(SongUploader.Instance.AudioSource!.Clip!.Frames > 60 * 44100 / 2);
        // Kept for comparison with the second run, whose chart comes from the cache and must have
        // the same number of tiles.
        int tiles = game.ListTilesData.Count;

        MainGameSceneManager.Instance!.LeaveRun();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        f.Host.StepSeconds(0.3f);
        // The list is looked up again because the home scene was left and entered anew in between.
        tab = UploadTab(f);
        Assert.Equal(2, tab.RowCount);
        var row = tab.List.RowOf(1)!;
        Assert.Equal("Evening Waltz", Child<UIText>(row, "Name").Text);

        HomeKit.Tap(f, Child<UIButton>(row, "Play"));
        // A cached analysis still goes through the wait, since starting the song is not finished
        // within the tap's own frame.
        Assert.True(Until(f, () => InUserSongRun(f)));
        Assert.True(SongUploader.Instance.CurrentAnalysisCached);
        Assert.Equal(tiles, RunRecords.Of(f.Host.Engine).Board!.Game.ListTilesData.Count);

        MainGameSceneManager.Instance!.LeaveRun();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        f.Host.StepSeconds(0.3f);
        tab = UploadTab(f);
        var cache = SongUploader.Instance.Library!.Cache!;
        // Shows that the entry exists before the deletion; otherwise the null at the end would
        // prove nothing.
        Assert.NotNull(cache.TryLoad(path));
        HomeKit.Tap(f, Child<UIButton>(tab.List.RowOf(1)!, "Delete"));
        f.Host.StepFrames(2);
        Assert.Equal(1, tab.RowCount);
        Assert.Empty(SongUploader.Instance.SongUploadList);
        Assert.Null(cache.TryLoad(path));
    }

    [Theory]
    [InlineData("back")]
    [InlineData("button")]
    public void Cancelling_the_analysis_view_stops_the_song_and_nothing_is_entered(string how)
    {
        using var music = new TempFolder();
        var path = Piece(music.Path, "long one.wav", seconds: 90);
        using var f = HomeKit.Home(tab: 1, musicFolder: music.Path);
        // Counted before the drop, because the home menu may have back actions of its own that
        // must survive the view's closing.
        var backActions = GameManager.Instance.BackActionCount;

        f.Host.Drop(path);
        f.Host.Step();
        var view = HomeKit.Shown<UIPopUpSongAnalysis>();
        if (how == "back") f.Host.Back();
        else
        {
            // The button is connected on the view's first frame.
            f.Host.Step();
            HomeKit.Tap(f, view.BtnClose!);
        }
        f.Host.Step();
        Assert.False(HomeKit.IsShown<UIPopUpSongAnalysis>());
        // The view let go of its own back action only.
        Assert.Equal(backActions, GameManager.Instance.BackActionCount);

        // Waits in real time so that a worker that had carried on after the cancel would have time
        // to deliver its result and enter the song.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(1.5);
        while (DateTime.UtcNow < end)
        {
            f.Host.Step();
            Thread.Sleep(1);
        }
        Assert.Equal(SceneIDs.MenuHome, f.Scene);
        Assert.Empty(SongUploader.Instance.SongUploadList);
        Assert.False(HomeKit.IsShown<UIPopUpSongAnalysis>());
    }

    /// <summary>The same audio with a chunk more: another file by content, the same song by ear.</summary>
    private static string CopyWithJunk(string from, string to)
    {
        // Appends a 12-byte RIFF chunk: the id "junk", a length of 4 and four zero bytes. Readers
        // skip chunks they do not know, so the sound is the same while the file's bytes differ.
        var bytes = File.ReadAllBytes(from).Concat("junk"u8.ToArray()).Concat(BitConverter.GetBytes(4)).Concat(new byte[4]).ToArray();
        // The RIFF size at byte 4 counts everything after the first 8 bytes, so it has to grow
        // with the file: 1,000 bytes become 1,012 and the field reads 1,004.
        BitConverter.GetBytes(bytes.Length - 8).CopyTo(bytes, 4);
        File.WriteAllBytes(to, bytes);
        return to;
    }

    /// <summary>
    /// Must start on the home menu, because a drop during a run is ignored. It fails the run after
    /// 5 tiles, declines the offer to continue, and returns on the result screen once its
    /// presentation is done.
    /// </summary>
    private static void PlayAndLeave(GameFixture f, string file)
    {
        f.Host.Drop(file);
        Assert.True(Until(f, () => InUserSongRun(f)));
        GameScreensTests.PlayAndFail(f, 5);
        Assert.True(GameScreensTests.WaitContinue(f));
        f.TapOnCanvas("ButtonClose");
        Assert.True(f.RunUntilScene(SceneIDs.ResultGame, 10));
        Assert.True(f.Host.StepUntil(() => GameResultController.Instance?.IsPresentationDone == true, 60 * 15));
    }

    [Fact]
    public void A_kept_run_of_a_song_of_the_players_own_plays_back_with_its_file_and_is_refused_with_another_of_the_same_sound()
    {
        using var music = new TempFolder();
        var first = Piece(music.Path, "mine.wav");
        var twin = CopyWithJunk(first, Path.Combine(music.Path, "twin.wav"));
        using var f = HomeKit.Home(tab: 1, musicFolder: music.Path);
        PlayAndLeave(f, first);
        // Held in a local because later runs replace RunRecords' last one, and this replay is used
        // to the end of the test.
        var replay = RunRecords.Of(f.Host.Engine).Last!.Replay!;
        Assert.Equal(SongUploader.Instance.CurrentAudioHash, replay.AudioHash);
        Assert.Equal((RunMode.SongUpload, "mine", BeatAnalyser.Version), (replay.Mode, replay.UserSong, replay.AnalyserVersion));

        GameResultController.Instance!.OnWatchButton();
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance is { IsWatching: true, IsReady: true }, 60 * 3));
        Assert.False(HomeKit.IsShown<UIPopUpNotification>());
        MainGameSceneManager.Instance!.LeaveRun();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        f.Host.StepSeconds(0.3f);

        // From the home menu (the window's --replay): the listed song is read and analysed, then watched.
        Assert.True(Keyfall.App.KeyfallGame.Watch(f.Host.Engine, replay));
        Assert.True(Until(f, () => f.Scene == SceneIDs.MainGame && MainGameSceneManager.Instance is { IsWatching: true, IsReady: true }));
        Assert.False(HomeKit.IsShown<UIPopUpNotification>());
        MainGameSceneManager.Instance!.LeaveRun();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        f.Host.StepSeconds(0.3f);
        // The trip through JSON makes a separate copy, so the changed song name does not reach the
        // replay used further down.
        var unlisted = Replay.Parse(replay.ToJson(), out _)!;
        unlisted.UserSong = "not listed";
        Assert.False(Keyfall.App.KeyfallGame.Watch(f.Host.Engine, unlisted));
        f.Host.StepFrames(2);
        Assert.Equal(Localization.Get("PLAY_FAILED"), HomeKit.NotificationTitle());
        // Closed here so that the notification awaited at the end can only be a new one.
        UIPopUpManager.Instance.CloseNewestPopUp();
        f.Host.StepSeconds(0.5f);
        // A run chosen after a refused or finished watch is a plain run.
        Assert.Null(RunRecords.Of(f.Host.Engine).ToWatch);

        PlayAndLeave(f, twin);
        // The premise of the refusal: the twin sounds the same, yet its audio hash is another.
        Assert.NotEqual(replay.AudioHash, SongUploader.Instance.CurrentAudioHash);
        var refusals = new List<string>();
        Action<LogLevel, string> sink = (_, line) =>
        {
            if (!line.Contains("Replay refused", StringComparison.Ordinal)) return;
            // Log lines may come from worker threads, so the list is guarded both here and where
            // it is read.
            lock (refusals) refusals.Add(line);
        };
        Log.Sink += sink;
        try
        {
            // Set directly, with the twin still the uploader's current song. KeyfallGame.Watch
            // would find "mine" in the list by name and load the matching file, and nothing would
            // be refused.
            RunRecords.Of(f.Host.Engine).ToWatch = replay;
            SceneHelper.Instance.LoadScene(SceneIDs.MainGame, null);
            Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
            Assert.True(f.Host.StepUntil(() => HomeKit.IsShown<UIPopUpNotification>(), 60 * 3));
        }
        finally { Log.Sink -= sink; }
        Assert.Equal(Localization.Get("PLAY_FAILED"), HomeKit.NotificationTitle());
        lock (refusals) Assert.Contains(refusals, l => l.Contains("audio is not the recorded one", StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_dropped_during_a_run_is_ignored()
    {
        using var music = new TempFolder();
        var first = Piece(music.Path, "first.wav");
        var second = Piece(music.Path, "second.wav", seed: 8);
        using var f = HomeKit.Home(tab: 1, musicFolder: music.Path);
        f.Host.Drop(first);
        Assert.True(Until(f, () => InUserSongRun(f)));

        f.Host.Drop(second);
        f.Host.StepFrames(3);
        // The session still points at the first file, and no analysis view has opened for the
        // second.
        Assert.Equal(first, SongUploader.Instance.CurrentSongValue!.FilePath);
        Assert.False(HomeKit.IsShown<UIPopUpSongAnalysis>());
    }
}

/// <summary>What a drop on the window does, on the menu and elsewhere.</summary>
public class DropTests
{
    /// <summary>
    /// Taken means the path was accepted by its extension, before the file is opened. That is why
    /// "gone.ogg" and "LOUD.WAV", which do not exist, are both taken and answered with the
    /// not-found notice.
    /// </summary>
    public static TheoryData<string, string[], bool, string?, string?, bool> Cases() => new()
    {
        // name, dropped (relative to a folder holding "a.wav", "b.mp3", "notes.txt" and "More/"), on the menu, taken, notice, folder added
        { "an audio file is taken", ["a.wav"], true, "a.wav", null, false },
        { "a name outside ASCII is taken", ["Café 曲.wav"], true, "Café 曲.wav", null, false },
        { "the first audio file of several is taken", ["notes.txt", "b.mp3", "a.wav"], true, "b.mp3", null, false },
        { "a folder joins the music folders", ["More"], true, null, null, true },
        { "a folder and a file: both", ["More", "a.wav"], true, "a.wav", null, true },
        { "a file that is no audio is refused with a notice", ["notes.txt"], true, null, SongUploader.NoticeNotAudioMessage, false },
        { "an audio file that is gone says so", ["gone.ogg"], true, "gone.ogg", SongUploader.NoticeNotFoundMessage, false },
        { "an extension in capitals is still audio", ["LOUD.WAV"], true, "LOUD.WAV", SongUploader.NoticeNotFoundMessage, false },
        { "away from the menu nothing happens", ["More", "a.wav"], false, null, null, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_drop(string name, string[] dropped, bool onMenu, string? taken, string? notice, bool folderAdded)
    {
        using var rig = new UserSongRig();
        var dir = Path.Combine(rig.Data.Path, "drops");
        Directory.CreateDirectory(Path.Combine(dir, "More"));
        File.WriteAllText(Path.Combine(dir, "notes.txt"), "x");
        // Audio by extension but not by content: enough to be taken, though it cannot be played,
        // so the last check leaves it out.
        File.WriteAllText(Path.Combine(dir, "b.mp3"), "not really");
        File.Copy(rig.Piece("a.wav"), Path.Combine(dir, "a.wav"));
        File.Copy(Path.Combine(dir, "a.wav"), Path.Combine(dir, "Café 曲.wav"));
        var before = rig.Uploader.CurrentPath.Count;

        string? got = null;
        void Drop() => got = rig.Uploader.OnFilesDropped(dropped.Select(d => Path.Combine(dir, d)).ToArray(), onMenu);
        // Rows that expect neither a file nor a notice have no outcome to wait for, so the drop is
        // called directly and given three frames in which to do something wrong.
        if (taken is null && notice is null)
        {
            Drop();
            rig.Host.StepFrames(3);
        }
        else rig.Settle(Drop);

        // OnFilesDropped returns the full path of the file it took, or null; both sides are null
        // when nothing should be taken.
        Assert.True((taken is null ? null : Path.Combine(dir, taken)) == got, $"{name}: took {got}");
        // Rules out just the two notices about drops, since a file that cannot be decoded, such as
        // "b.mp3", may bring up another.
        if (notice is null) Assert.DoesNotContain(rig.Notices, n => n.Message == SongUploader.NoticeNotAudioMessage || n.Message == SongUploader.NoticeNotFoundMessage);
        else Assert.Contains(rig.Notices, n => n.Message == notice);
        Assert.Equal(folderAdded, rig.Uploader.CurrentPath.Count == before + 1);
        // A file that plays is entered under its own name.
        if (notice is null && got is not null && !got.EndsWith(".mp3", StringComparison.Ordinal))
            Assert.Equal(Path.GetFileNameWithoutExtension(got), Assert.Single(rig.Uploader.SongUploadList).SongName);
    }
}
