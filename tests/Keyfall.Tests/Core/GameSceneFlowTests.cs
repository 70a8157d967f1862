/*
 * Runs the whole game in a GameFixture and checks it from outside: scene, run stage, popups and
 * lives. A test seeds its settings, starts the game, steps to the home menu, asks GameManager for
 * a song and steps on to the game scene. Input goes in through f.Host and takes effect as frames
 * are stepped, so presses and checks have steps between them. The game's managers are reached
 * through static instances, which are used only once the fixture has started.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Tests.Gameplay;
using Keyfall.UI;

namespace Keyfall.Tests.Core;

/// <summary>The real game scene: a catalogue song becomes a run on the board, played through the touch path.</summary>
public class GameSceneFlowTests
{
    /// <summary>
    /// Takes a song to the point where the run can be started but has not been. Each stage is
    /// asserted here, so a failed start shows up before the test's own checks. The caller owns the
    /// fixture and must dispose of it.
    /// </summary>
    private static GameFixture InGame(int songId)
    {
        var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        GameManager.Instance.PlaySong(songId);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        // The scene waits up to two seconds for an advert before the run can start.
        Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true, 60 * 3));
        return f;
    }

    private static void TapStart(GameFixture f) => f.PressStart();

    [Fact]
    public void A_catalogue_song_builds_its_board_and_starts_on_the_start_tile()
    {
        using var f = InGame(100001);
        var game = Running.Game;
        Assert.Equal(KeyfallGamePlay.GameStage.Initialized, game.CurrentGameStage);
        // The board is already full before the first touch; starting only changes the stage.
        Assert.Equal(KeyfallGamePlay.TilesOnBoard, game.ListNoteActive.Count);
        TapStart(f);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, game.CurrentGameStage);
    }

    [Fact]
    public void A_key_presses_its_column_at_the_row_to_play()
    {
        using var f = InGame(100001);
        var game = Running.Game;
        // Any column key starts the run, as the start tile waits.
        f.Host.Press(100, f.Host.Engine.KeyPointForColumn(0));
        // A step between press and release lets the game see the two in separate frames.
        f.Host.Step();
        f.Host.Release(100);
        f.Host.Step();
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, game.CurrentGameStage);
        // Read after the start, because the first press was spent on the start tile and the next
        // tile may be in another column.
        var column = game.FirstClickable()!.IndexColumn;
        // Counted before the second press, so the start tile cannot make the check pass.
        var before = Running.Run.TilesDone;
        f.Host.Press(101, f.Host.Engine.KeyPointForColumn(column));
        f.Host.Step();
        f.Host.Release(101);
        f.Host.Step();
        Assert.True(Running.Run.TilesDone > before);
    }

    [Fact]
    public void A_missed_tile_ends_the_run_and_the_offer_to_continue_opens()
    {
        using var f = InGame(100001);
        // Past the first run's tip: the first tile has been hit.
        Running.Game.IsTutorialFirstGame = false;
        TapStart(f);
        // Nothing is pressed after the start, so a tile is bound to be missed. IsShown is checked
        // because a popup in the list need not be open.
        Assert.True(f.Host.StepUntil(() => UIPopUpManager.Instance.Popups.OfType<UIPopUpContinue>().Any(p => p.IsShown), 60 * 20));
        Assert.Equal(KeyfallGamePlay.GameStage.GameOver, Running.Game.CurrentGameStage);
    }

    [Fact]
    public void An_unreadable_song_shows_a_failure_instead_of_another_song()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        // The song model is passed in directly, with an ID for which no song can be read. Seven
        // tile speeds are filled in so that the missing song is the only thing wrong with it.
        GameManager.Instance.PlaySong(new Keyfall.Songs.SongDataModel { ID = 987654, Name = "Missing", TilePerSecond = new float[] { 2, 2, 2, 2, 2, 2, 2 } });
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        f.Host.Step();
        Assert.True(UIPopUpManager.IsShowingNotification);
        // The stage must not reach Initialized, which would mean that some board had been built
        // after all.
        Assert.NotEqual(KeyfallGamePlay.GameStage.Initialized, Running.Game.CurrentGameStage);
        f.Host.StepSeconds(0.5f);
        f.Host.Back(); // closing the notice goes back to the menu
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
    }
}

public class DemoPlayerTests
{
    [Fact]
    public void The_demo_player_plays_the_started_song_through_the_touch_path()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1);
        // The song and the automatic play are start options, so this test neither calls PlaySong
        // nor presses anything.
        f.Start(playSong: 100001, autoplay: true);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 15));
        // Before the scene has a run the left side is null, and null >= 20 is false, so the wait
        // goes on instead of throwing.
        var reached = f.Host.StepUntil(() => Running.GameOrNull?.Run?.TilesDone >= 20, 60 * 60);
        Assert.True(reached);
        Assert.NotEqual(KeyfallGamePlay.GameStage.GameOver, Running.Game.CurrentGameStage);
        // Twenty tiles must have brought at least 20 points, one or more for each.
        Assert.True(Running.Run.Score >= 20);
    }
}

public class BoardAndInterfaceTests
{
    [Fact]
    public void Column_keys_press_only_where_a_board_gives_a_row_to_play()
    {
        using var f = GameFixture.AtHome();
        var engine = f.Host.Engine;
        // At the home menu a key point would land on a song card's play button.
        for (var c = 0; c < 4; c++) Assert.False(engine.TryKeyPointForColumn(c, out _));

        GameManager.Instance.PlaySong(100001);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true, 60 * 3));
        Assert.True(engine.TryKeyPointForColumn(0, out var p));
        // Both ways of asking must give the same point while a board is there.
        Assert.Equal(engine.KeyPointForColumn(0), p);

        f.Host.Back();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        // Asked again after leaving, so that a board left over from the run cannot still offer key
        // points.
        for (var c = 0; c < 4; c++) Assert.False(engine.TryKeyPointForColumn(c, out _));
    }

    [Fact]
    public void A_press_on_an_open_popup_is_not_a_wrong_tap_on_the_board()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        GameManager.Instance.PlaySong(100001);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        Assert.True(f.Host.StepUntil(() => MainGameSceneManager.Instance?.IsReady == true, 60 * 3));
        var game = Running.Game;
        f.Host.Press(100, f.Host.Engine.KeyPointForColumn(0));
        f.Host.Step();
        f.Host.Release(100);
        f.Host.Step();
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, game.CurrentGameStage);
        // A notice opens over the running board; a press on it, over an empty cell of the row to play, is the notice's.
        UIPopUpManager.Instance.ShowNotificationText("Hello", "A notice over the board");
        f.Host.Step();
        // Looked up after the step, since the tiles move while the run goes on.
        var tile = game.FirstClickable()!;
        // Picks a column other than the next tile's with no clickable tile within 0.01 of the same
        // height. A press there would be a wrong tap if it reached the board. First throws if the
        // row has no such column.
        var empty = Enumerable.Range(0, 4).First(c => c != tile.IndexColumn && !game.ListNoteActive.Any(t => t.IsClickable() && t.IndexColumn == c && Math.Abs(t.GetBottomPosition() - tile.GetBottomPosition()) < 0.01f));
        f.Host.Press(5, f.Host.Engine.KeyPointForColumn(empty));
        f.Host.Step();
        f.Host.Release(5);
        // Gives the board a few frames in which a wrong tap would have ended the run.
        f.Host.StepFrames(3);
        Assert.NotEqual(KeyfallGamePlay.GameStage.GameOver, game.CurrentGameStage);
    }
}

public class HomeLivesTests
{
    [Fact]
    public void With_no_life_left_play_opens_the_lives_popup_and_starts_nothing()
    {
        using var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        f.Host.Step();
        Keyfall.Progress.ProfileManager.Instance.Life = 0;
        // Goes through the button on the canvas and not PlaySong, so it is the home menu's own
        // check that opens the lives popup.
        f.TapOnCanvas("Play");
        f.Host.StepFrames(30);
        Assert.Equal(SceneIDs.MenuHome, f.Scene);
        Assert.Contains(UIPopUpManager.Instance.Popups, p => p is UIPopUpLife && p.IsShown);
    }
}

public class RunLifeTests
{
    /// <summary>
    /// Stops at the home menu with a known number of lives. The number is written after start-up,
    /// so the tests can count from it.
    /// </summary>
    private static GameFixture Home(int lives)
    {
        var f = new GameFixture();
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        f.Host.Step();
        Keyfall.Progress.ProfileManager.Instance.Life = lives;
        return f;
    }

    [Fact]
    public void A_song_that_cannot_be_loaded_gives_its_life_back()
    {
        using var f = Home(5);
        GameManager.Instance.PlaySong(new Keyfall.Songs.SongDataModel { ID = 987654, Name = "Missing", TilePerSecond = new float[] { 2, 2, 2, 2, 2, 2, 2 } });
        Assert.Equal(4, Keyfall.Progress.ProfileManager.Instance.Life); // paid when asked for
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        f.Host.Step();
        // The life taken by PlaySong, 5 to 4, comes back once the game scene has failed to load
        // the song.
        Assert.Equal(5, Keyfall.Progress.ProfileManager.Instance.Life);
    }

    [Fact]
    public void A_run_that_starts_keeps_its_life_spent()
    {
        using var f = Home(5);
        GameManager.Instance.PlaySong(100001);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        f.Host.StepFrames(3);
        // Checked a few frames into the scene, where a refund like the one for a failed song would
        // already have shown.
        Assert.Equal(4, Keyfall.Progress.ProfileManager.Instance.Life);
    }

    [Fact]
    public void With_no_life_left_play_song_starts_nothing_whoever_asks()
    {
        using var f = Home(0);
        // Calls the manager directly, past the home button, so the check for lives has to be in
        // PlaySong too. The answer here is a notice, not the lives popup.
        GameManager.Instance.PlaySong(100001);
        f.Host.StepFrames(3);
        Assert.Equal(SceneIDs.MenuHome, f.Scene);
        Assert.True(UIPopUpManager.IsShowingNotification);
    }

    [Fact]
    public void Backing_out_of_the_loading_scene_gives_the_life_back_and_the_back_key_works_there()
    {
        using var f = Home(5);
        var song = new Keyfall.Songs.SongDataModel { ID = 5, Name = "Track", IsMP3 = true };
        // Replaces the streaming load with one that does nothing, so the loading scene cannot
        // finish and is still open when Back is pressed.
        GameManager.Instance.LoadSongStreaming = () => { };
        GameManager.Instance.PlaySong(song);
        f.Host.StepSeconds(1f);
        Assert.Equal(SceneIDs.LoadingScene, f.Scene);
        Assert.Equal(4, Keyfall.Progress.ProfileManager.Instance.Life);
        f.Host.Back();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 5));
        // Back to the 5 it began with: one life paid on asking, one returned on leaving before a
        // run.
        Assert.Equal(5, Keyfall.Progress.ProfileManager.Instance.Life);
    }
}
