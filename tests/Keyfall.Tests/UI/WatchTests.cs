/*
 * Checks that a finished run is stored as a replay and that playing it back gives the same result.
 * AtResultAfterRun plays and fails a run up to the result screen; tests then read the files
 * through ReplayStore, press "Watch", or start a second game with a kept replay. Results are
 * compared by hash, so a played-back run has to end exactly as the recorded one did.
 */
using Keyfall.Core;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Tests.Core;
using Keyfall.Tests.Gameplay;
using Keyfall.UI;

namespace Keyfall.Tests.UI;

/// <summary>A run kept as a replay: in the data folder, on the result screen's "Watch" button, and from the window's option.</summary>
public class WatchTests
{
    /// <summary>A run of the catalogue song failed at <paramref name="failAt"/> tiles, the offer declined, the result screen open.</summary>
    private static GameFixture AtResultAfterRun(int failAt)
    {
        // The caller owns the returned fixture and must dispose of it.
        var f = GameScreensTests.InRun();
        GameScreensTests.PlayAndFail(f, failAt);
        Assert.True(GameScreensTests.WaitContinue(f));
        // Closing the offer to continue ends the run for good and leads on to the result screen.
        f.TapOnCanvas("ButtonClose");
        Assert.True(f.RunUntilScene(SceneIDs.ResultGame, 10));
        Assert.True(f.Host.StepUntil(() => GameResultController.Instance?.IsPresentationDone == true, 60 * 15));
        return f;
    }

    [Fact]
    public void Every_run_is_kept_as_the_last_replay_and_the_best_of_its_song()
    {
        using var f = AtResultAfterRun(8);
        var store = RunRecords.Current.Store!;
        var last = ReplayStore.Read(store.LastPath)!;
        Assert.Equal(GameScreensTests.Song, last.SongId);
        // The replay read back from disk must carry the hash of the result still held in memory.
        Assert.Equal(RunRecords.Current.Last!.Result.Hash(), last.ResultHash);
        var best = store.Best(last)!;
        Assert.Equal(last.ResultHash, best.ResultHash);
        // The run failed at 8 tiles and is the first of its song, so it is the best as well as the
        // last.
        Assert.Equal(8, best.Result!.TilesDone);
    }

    [Fact]
    public void A_worse_run_is_the_last_replay_but_not_the_songs_best()
    {
        using var f = AtResultAfterRun(10);
        var store = RunRecords.Current.Store!;
        // Read into memory before the second run, so it still describes the 10-tile run should the
        // file be overwritten.
        var best = ReplayStore.Read(store.BestPath(ReplayStore.Read(store.LastPath)!))!;
        f.TapOnCanvas("ButtonHome");
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        GameManager.Instance.PlaySong(GameScreensTests.Song);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true, 60 * 3));
        GameScreensTests.PlayAndFail(f, 3);
        Assert.True(GameScreensTests.WaitContinue(f));
        f.TapOnCanvas("ButtonClose");
        Assert.True(f.RunUntilScene(SceneIDs.ResultGame, 10));
        Assert.Equal(3, ReplayStore.Read(store.LastPath)!.Result!.TilesDone);
        // The 3-tile run replaced the last replay, but the file at the best path must still hold
        // the result of the 10-tile one.
        Assert.Equal(best.ResultHash, ReplayStore.Read(store.BestPath(best))!.ResultHash);
    }

    [Fact]
    public void Watch_plays_the_run_back_on_the_board_as_it_went_then_goes_home_and_pays_nothing()
    {
        using var f = AtResultAfterRun(6);
        var profile = ProfileManager.Instance;
        // Taken after the run has been paid out, so a difference at the end can only come from
        // watching.
        var (coins, lives, exp) = (profile.Coin, profile.Life, profile.Exp);
        var played = RunRecords.Current.Last!;
        f.TapOnCanvas("ButtonWatch");
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        Assert.True(f.Host.StepUntil(() => Running.GameOrNull?.Run?.Stage == RunStage.Playing, 60 * 5));
        Assert.True(MainGameSceneManager.Instance!.IsWatching);
        // Held in a local because the scene goes back to the home menu by itself afterwards, while
        // the game's result is still needed.
        var watched = Running.Game;
        // The board plays itself to the same end: the same tiles, the same failure, no offer.
        Assert.True(f.Host.StepUntil(() => watched.Run!.IsClosed, 60 * 60));
        Assert.Equal(played.Result.Hash(), watched.Run!.Result().Hash());
        Assert.Null(GameScreensTests.OpenContinue());
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        Assert.Equal((coins, lives, exp), (profile.Coin, profile.Life, profile.Exp));
        // Watching must not be recorded as a run: the last run is still the very same object.
        Assert.Same(played, RunRecords.Current.Last);
    }

    [Fact]
    public void The_windows_replay_option_plays_a_kept_replay_once_the_home_menu_opens()
    {
        Replay kept;
        // The first game is closed before the second starts, and the replay lives on in memory,
        // independent of the first game's data folder.
        using (var first = AtResultAfterRun(5)) kept = ReplayStore.Read(RunRecords.Current.Store!.LastPath)!;
        using var f = new GameFixture();
        // Seeded before Start, so the three flags already read 1 when the game comes up.
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Seed(PlayerPrefDefine.FirstTimePlayGame, 1);
        f.Start(watch: kept);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 15));
        Assert.True(f.Host.StepUntil(() => Running.GameOrNull?.Run?.IsClosed == true, 60 * 60));
        // Running still gives access to the closed run here, before the wait for the home menu
        // below.
        Assert.Equal(kept.ResultHash, Running.Run.Result().Hash());
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
    }

    [Fact]
    public void A_replay_of_another_chart_is_refused_with_a_notice_and_not_misplayed()
    {
        Replay kept;
        using (var first = AtResultAfterRun(5)) kept = ReplayStore.Read(RunRecords.Current.Store!.LastPath)!;
        // Just the chart hash is changed and the rest stays as recorded, so the chart is the one
        // thing that can cause the refusal.
        kept.ChartHash = "0000000000000000";
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Seed(PlayerPrefDefine.FirstTimePlayGame, 1);
        f.Start(watch: kept);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 15));
        // The refusal comes after the game scene has opened, so the notice is awaited there and
        // not on the home menu.
        Assert.True(f.Host.StepUntil(() => UIPopUpManager.IsShowingNotification, 60 * 3));
        // A missing game or run counts as stage None, so the check also holds when the refusal
        // came before a run was made.
        Assert.NotEqual(RunStage.Playing, Running.GameOrNull?.Run?.Stage ?? RunStage.None);
    }
}
