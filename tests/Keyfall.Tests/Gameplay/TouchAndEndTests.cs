/*
 * Checks what touches do to a run and how it ends, halts and resumes. A run goes from Initialized
 * to Playing through the start tile; a miss or a wrong tap moves it to GameOver at once, but the
 * game-over event is posted only after a blink. ContinueGame and a return from the background both
 * lead to Continue, where the board stands still until a tap. BoardKit turns tiles and columns
 * into touch points, and the tests step frames between touches because input and scrolling are
 * handled per frame.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Songs;

namespace Keyfall.Tests.Gameplay;

public class TouchAndEndTests
{
    /// <summary>
    /// Returns a kit whose run is already playing, with twelve normal tiles unless others are
    /// given. From here on unplayed tiles scroll towards a miss, so tests must act or scroll with
    /// care.
    /// </summary>
    private static BoardKit Started(List<TileData>? tiles = null, Action<RunContext>? configure = null)
    {
        var kit = new BoardKit(configure);
        kit.Load(tiles ?? BoardKit.Normals(12));
        kit.PressStart();
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
        return kit;
    }

    [Fact]
    public void The_start_tile_starts_the_run_and_the_board_scrolls_by_the_smoothed_frame_time()
    {
        var kit = new BoardKit();
        kit.Load(BoardKit.Normals(12));
        var y0 = kit.Active[0].GetBottomPosition();
        kit.Step(10);
        Assert.Equal(y0, kit.Active[0].GetBottomPosition(), 5); // waits for the start tile
        kit.PressStart();
        Assert.False(kit.Board.Start.GameObject.ActiveSelf);
        Assert.Equal(1, kit.Screen.StatusBarOff);
        var before = kit.Active[0].GetBottomPosition();
        // Thirty frames of a sixtieth make half a second, so the board should have moved down by
        // half its speed.
        kit.Host.StepFrames(30, 1f / 60f);
        var speed = 3f * 4.8f * MainGameBoard.BoardScale;
        Assert.Equal(speed, kit.Speed.CurrentRunSpeed, 4);
        Assert.Equal(before - speed * 0.5f, kit.Active[0].GetBottomPosition(), 0.005);
        // This movement is measured before the board scale is applied: 14.4 units a second over 60
        // frames is 0.24.
        Assert.Equal(3f * 4.8f / 60f, kit.Game.CacheDeltaMove.Y, 4);
    }

    [Fact]
    public void A_tapped_tile_scores_sounds_and_counts_once_and_fades_to_grey()
    {
        var kit = Started();
        var tile = kit.Active[0];
        kit.ScrollUntilBelow(tile, 0f);
        kit.Host.PressWorld(1, kit.PointOn(tile));
        // A second finger lands on the same tile in the same frame; the counts below must still be
        // one.
        kit.Host.PressWorld(2, kit.PointOn(tile, 0.6f));
        kit.Step();
        Assert.True(tile.GetFinish());
        Assert.Equal(1, kit.Run.Score);
        Assert.Equal(1, kit.Run.TilesDone);
        Assert.Single(kit.Sound.Played);
        Assert.Same(tile.TileData.Notes, kit.Sound.Played[0]);
        Assert.True(tile.NoteActived.Enabled && !tile.NoteNormal.Enabled);
        kit.Host.StepSeconds(0.3f);
        Assert.Equal(BoardLook.TappedGrey, tile.NoteActived.Color);
    }

    [Fact]
    public void A_tile_that_leaves_the_screen_unplayed_ends_the_run_after_the_blink()
    {
        var kit = Started();
        var tile = kit.Active[0];
        var start = kit.Host.Clock.Now;
        // StepUntil gives false when the frame limit runs out first, so a run that never fails
        // fails the test instead of hanging it.
        Assert.True(kit.Host.StepUntil(() => kit.Game.CurrentGameStage == KeyfallGamePlay.GameStage.GameOver, 2000));
        // Missed when its pass line (half a tile above its bottom) drops below the screen.
        var travel = 17.4f * kit.Scale + 2.4f * kit.Scale;
        Assert.Equal(travel / kit.Speed.CurrentRunSpeed, kit.Host.Clock.Now - start, 1);
        Assert.Contains(SoundPaths.ErrorPiano, kit.Sound.Effects);
        Assert.Equal(1, kit.Achievements.MissTile);
        // The stage has changed already, but the event waits for the blink, and so does anything
        // that listens for it.
        Assert.Equal(0, kit.GameOverPosts);
        kit.Host.StepSeconds(0.85f);
        Assert.Equal(1, kit.GameOverPosts);
        Assert.True(kit.Game.IsEndGame);
        // The board slid back so the missed tile stands half a tile above the bottom.
        Assert.Equal(kit.ScreenBottom + 2.4f * kit.Scale, tile.GetBottomPosition(), 2);
        Assert.True(tile.NoteNormal.Enabled);
    }

    [Fact]
    public void A_tap_in_an_empty_cell_of_the_row_to_play_ends_the_run_with_a_red_blink()
    {
        var kit = Started();
        var tile = kit.Active[0];
        kit.ScrollUntilBelow(tile, -1f);
        // The next column, wrapping from 3 to 0, is empty because each row here has one tile.
        var empty = (tile.IndexColumn + 1) % 4;
        kit.Host.PressWorld(1, new Vector2(kit.ColumnX(empty), kit.PointOn(tile).Y));
        kit.Step();
        Assert.Equal(KeyfallGamePlay.GameStage.GameOver, kit.Game.CurrentGameStage);
        var copy = kit.Board.Container.Transform.Find("WrongTile");
        Assert.NotNull(copy);
        Assert.Equal(BoardLook.Accent, copy!.GameObject.GetComponent<SpriteRenderer>()!.Color);
        // Columns are centred round zero: 0 to 3 lie at -1.5, -0.5, 0.5 and 1.5 column widths.
        Assert.Equal(KeyfallGamePlay.OffsetPosition * (empty - 1.5f), copy.LocalPosition.X, 3);
        kit.Host.StepSeconds(1.1f);
        // The blink after a wrong tap lasts longer than the one after a miss: the event is still
        // absent at 1.1 seconds and there by 1.3.
        Assert.Equal(0, kit.GameOverPosts);
        kit.Host.StepSeconds(0.2f);
        Assert.Equal(1, kit.GameOverPosts);
        Assert.Null(kit.Board.Container.Transform.Find("WrongTile"));
        Assert.Equal(kit.ScreenBottom + 2.4f * kit.Scale, tile.GetBottomPosition(), 2);
    }

    [Fact]
    public void Taps_above_the_row_to_play_and_on_the_second_row_do_nothing()
    {
        var kit = Started();
        var first = kit.Active[0];
        var second = kit.Active[1];
        // The first tile is brought low enough for the second row to be on the screen and
        // touchable.
        kit.ScrollUntilBelow(first, -2.5f);
        // An empty cell far above the row to play.
        var emptyCol = Enumerable.Range(0, 4).First(c => c != second.IndexColumn && c != first.IndexColumn);
        kit.Tap(1, new Vector2(kit.ColumnX(emptyCol), second.GetBottomPosition() + 0.4f * kit.Scale));
        // The second row's tile itself, while the first is unplayed.
        kit.Tap(2, kit.PointOn(second));
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
        // Neither tap counted and neither ended the run: only the row to play can be scored or
        // failed.
        Assert.False(second.GetFinish());
        Assert.Equal(0, kit.Run.Score);
    }

    [Fact]
    public void The_two_tiles_of_a_dual_pair_can_be_played_in_either_order()
    {
        var tiles = new List<TileData>
        {
            BoardKit.Tile(TileType.Normal, 0, 0.5f, 60, TileType.Dual),
            BoardKit.Tile(TileType.Normal, 0, 0.5f, 60, TileType.Dual),
            BoardKit.Tile(TileType.Normal, 0.5f, 0.5f, 62),
        };
        var kit = Started(tiles);
        var a = kit.Active[0];
        var b = kit.Active[1];
        kit.ScrollUntilBelow(a, -1f);
        // The half generated second is tapped first, which must not count as skipping the other.
        kit.TapTile(b);
        kit.TapTile(a, 2);
        Assert.True(a.GetFinish() && b.GetFinish());
        Assert.Equal(2, kit.Run.Score);
        // With the pair done, the single tile is the row to play, so the tile after it has to
        // wait.
        Assert.False(kit.Game.CanTouchNote(kit.Active[3]));
    }

    [Fact]
    public void With_half_a_pair_played_the_next_row_still_waits_for_the_other_half()
    {
        var tiles = new List<TileData>
        {
            BoardKit.Tile(TileType.Normal, 0, 0.5f, 60, TileType.Dual),
            BoardKit.Tile(TileType.Normal, 0, 0.5f, 60, TileType.Dual),
            BoardKit.Tile(TileType.Normal, 0.5f, 0.5f, 62, TileType.Dual),
            BoardKit.Tile(TileType.Normal, 0.5f, 0.5f, 62, TileType.Dual),
        };
        // The extra tiles make the song long enough that the rows looked at here do not yet belong
        // to a repeat.
        tiles.AddRange(BoardKit.Normals(8));
        var kit = Started(tiles);
        var a = kit.Active[0];
        var b = kit.Active[1];
        var c = kit.Active[2];
        kit.ScrollUntilBelow(a, -1f);
        kit.TapTile(a);
        Assert.False(kit.Game.CanTouchNote(c));
        kit.TapTile(c);
        // The early tap is ignored; it neither plays the tile nor ends the run.
        Assert.False(c.GetFinish());
        Assert.Equal(1, kit.Run.Score);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
        kit.TapTile(b);
        // Finishing the pair opens both halves of the next one together.
        Assert.True(kit.Game.CanTouchNote(c));
        Assert.True(kit.Game.CanTouchNote(kit.Active[3]));
    }

    [Fact]
    public void Continue_costs_one_two_then_four_diamonds_and_the_next_tap_resumes()
    {
        var kit = Started();
        Assert.Equal(1, kit.Game.DiamondCostContinue());
        var costs = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            // No tile is tapped here, so each round ends by a miss. The post count adds up over
            // the rounds, hence i + 1.
            Assert.True(kit.Host.StepUntil(() => kit.GameOverPosts == i + 1, 3000));
            // The price is read before continuing, because it goes up with each continue: 1, 2, 4,
            // and then it stays at 4.
            costs.Add(kit.Game.DiamondCostContinue());
            kit.Game.ContinueGame();
            Assert.Equal(KeyfallGamePlay.GameStage.Continue, kit.Game.CurrentGameStage);
            var tile = kit.Game.FirstClickable()!;
            var y = tile.GetBottomPosition();
            kit.Step(20);
            Assert.Equal(y, tile.GetBottomPosition(), 5); // stands still until a tap
            kit.TapTile(tile);
            Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
            // The tap that resumes the run also plays the tile it lands on.
            Assert.True(tile.GetFinish());
        }
        Assert.Equal(new[] { 1, 2, 4, 4 }, costs);
    }

    [Fact]
    public void Continue_is_offered_by_the_remote_setting_or_a_ready_advert_but_not_on_a_suppressed_first_run()
    {
        var kit = new BoardKit(c => c.RemoteConfig = new RemoteConfigDataModel { RewardedContinueForceShow = false });
        // With the setting off and no advert ready, there is nothing to offer.
        Assert.False(kit.Game.CanContinue());
        kit.Context.HasRewardedVideo = () => true;
        Assert.True(kit.Game.CanContinue());
        kit.Game.IsNotShowAdsFirstTime = true;
        // Asking uses up the suppression: the first call says no and the next one yes. Calling
        // CanContinue an extra time therefore changes the outcome.
        Assert.False(kit.Game.CanContinue());
        Assert.True(kit.Game.CanContinue());
    }

    [Fact]
    public void Listening_plays_every_tile_itself_scores_nothing_and_never_fails()
    {
        var kit = new BoardKit();
        kit.Load(BoardKit.Normals(30));
        kit.Game.StartListening();
        Assert.Equal(KeyfallGamePlay.GameStage.Listening, kit.Game.CurrentGameStage);
        kit.Host.StepSeconds(8f);
        Assert.Equal(KeyfallGamePlay.GameStage.Listening, kit.Game.CurrentGameStage);
        // Eight seconds at three tiles a second would be 24 tiles; 18 leaves room for the lead-in
        // before the first one.
        Assert.True(kit.Run.TilesDone >= 18, "consumed " + kit.Run.TilesDone + " y " + kit.Active[0].GetBottomPosition() + " speed " + kit.Speed.CurrentRunSpeed);
        Assert.Equal(0, kit.Run.Score);
        Assert.Equal(0, kit.Run.Stars);
        Assert.Equal(0, kit.GameOverPosts);
        // Every tile played by itself sounds exactly once.
        Assert.Equal(kit.Run.TilesDone, kit.Sound.Played.Count);
    }

    [Fact]
    public void A_chart_run_sent_to_the_background_stays_halted_until_the_next_tap()
    {
        var kit = Started();
        kit.Step(10);
        kit.Host.SetFocus(false);
        // A frame is stepped while the focus is away, so that the run notices the loss before it
        // comes back.
        kit.Step();
        kit.Host.SetFocus(true);
        kit.Step();
        Assert.Equal(KeyfallGamePlay.GameStage.Continue, kit.Game.CurrentGameStage);
        var y = kit.Active[0].GetBottomPosition();
        kit.Step(30);
        Assert.Equal(y, kit.Active[0].GetBottomPosition(), 5);
        // A tap anywhere resumes (here: an empty spot far above every row).
        kit.Tap(1, new Vector2(kit.ColumnX(3), 3.5f));
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
    }

    [Theory]
    [InlineData(0.05f, true)]
    [InlineData(0.5f, false)]
    public void An_audio_run_back_within_a_tenth_of_a_second_plays_on_with_its_track(float away, bool resumes)
    {
        var kit = new BoardKit(c => c.IsPlayMusic = true);
        kit.Load(BoardKit.Normals(12));
        kit.PressStart();
        kit.Step(5);
        kit.Host.SetFocus(false);
        kit.Step();
        Assert.Contains("Pause", kit.Track.Calls);
        kit.Host.SetFocus(true);
        // The time away arrives as the length of the first frame after the return: 0.05 is within
        // the tenth of a second, 0.5 is not.
        kit.Host.Step(away);
        // After a longer absence the track stays paused as well, and the run waits for a tap.
        Assert.Equal(resumes ? KeyfallGamePlay.GameStage.Playing : KeyfallGamePlay.GameStage.Continue, kit.Game.CurrentGameStage);
        Assert.Equal(resumes, kit.Track.Calls.Contains("UnPause"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_halted_audio_run_resumes_its_track_at_the_row_to_play_whatever_the_tap_lands_on(bool onGiftBox)
    {
        var kit = new BoardKit(c => c.IsPlayMusic = true);
        kit.Load(BoardKit.Normals(12));
        kit.PressStart();
        var first = kit.Active[0];
        kit.ScrollUntilBelow(first, -2.0f);
        // Playing the first tile makes the second the row to play, so the track has to resume from
        // a time other than the song's start.
        kit.TapTile(first);
        Assert.True(kit.Host.StepUntil(() => kit.GameOverPosts == 1, 3000)); // the second tile is missed
        kit.Game.ContinueGame();
        var row = kit.Game.FirstClickable()!;
        // Two rows above the row to play, a tile that a tap cannot play yet.
        var above = kit.Active[kit.Active.IndexOf(row) + 2];
        Vector2 at;
        if (onGiftBox)
        {
            var box = kit.OfferBonus(above);
            at = new Vector2(box.TransformValue.Position.X, box.GetBottomPosition() + 0.3f * kit.Scale);
        }
        else at = kit.PointOn(above);
        kit.Tap(1, at);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
        // The track resumes at the start time of the row to play, not of the tile or box tapped.
        // Invariant formatting keeps the text the same in cultures that write a decimal comma.
        Assert.Equal(FormattableString.Invariant($"Resume {row.TileData.StartTime}"), kit.Track.Calls[^1]);
    }
}

/// <summary>
/// Checks that column keys act as touches at a point the engine gives for each column, so they
/// follow the same path as fingers.
/// </summary>
public class ColumnKeyTests
{
    [Fact]
    public void Column_keys_press_the_start_tile_then_the_row_to_play_in_their_column()
    {
        var kit = new BoardKit();
        kit.Load(BoardKit.Normals(12));
        var engine = kit.Host.Engine;
        // The start tile answers to this key although no particular column was asked for.
        kit.Host.Press(0, engine.KeyPointForColumn(3));
        kit.Step();
        // The key is let go and a frame passes before the next press, which uses another pointer
        // id and so counts as a touch of its own.
        kit.Host.Release(0);
        kit.Step();
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
        var tile = kit.Active[0];
        kit.ScrollUntilBelow(tile, -1f);
        kit.Host.Press(1, engine.KeyPointForColumn(tile.IndexColumn));
        kit.Step();
        Assert.True(tile.GetFinish());
        Assert.Equal(1, kit.Run.Score);
    }
}
