/*
 * Checks the two tile kinds that take more than one tap: long tiles, which are held, and big
 * tiles, which are tapped several times while the board stands still. LongFirst and BigFirst put
 * the tile under test at the head of the chart, and Started loads it and presses start, so
 * Active[0] is that tile. Each test then scrolls it into reach, presses with numbered fingers and
 * steps frames. Scores, DicTouch, the board's speed and the fake track's call log show the
 * outcome.
 */
using System.Numerics;
using Keyfall.Gameplay;
using Keyfall.Songs;

namespace Keyfall.Tests.Gameplay;

public class LongAndBigTileTests
{
    private static List<TileData> LongFirst(float duration = 1.0f)
    {
        var tiles = new List<TileData> { BoardKit.Tile(TileType.LongNote, 0, duration) };
        tiles.AddRange(BoardKit.Normals(10));
        return tiles;
    }

    private static BoardKit Started(List<TileData> tiles, Action<Keyfall.Gameplay.RunContext>? configure = null)
    {
        var kit = new BoardKit(configure);
        kit.Load(tiles);
        kit.PressStart();
        return kit;
    }

    [Fact]
    public void A_long_tile_held_completes_by_itself_near_its_top_and_adds_its_points()
    {
        var kit = Started(LongFirst());
        var tile = Assert.IsType<NoteMulti>(kit.Active[0]);
        kit.ScrollUntilBelow(tile, -2.5f);
        kit.Host.PressWorld(1, kit.PointOn(tile, 0.3f));
        kit.Step();
        Assert.True(tile.IsHoldShown);
        Assert.Equal(1, kit.Run.Score);
        Assert.Same(tile, kit.Game.DicTouch[1]);
        // The held part is measured after the first held frame, then again ten frames later, to
        // show that holding alone makes it grow.
        var h0 = tile.CacheYHeight;
        kit.Step(10);
        Assert.True(tile.CacheYHeight > h0, "the held part grows with the board");
        Assert.True(kit.Host.StepUntil(() => tile.IsMoveCompleteValue, 200));
        // The hold completes 0.9 units short of the tile's full height, and the held part stops
        // there.
        Assert.Equal(tile.HeightInUnit - 0.9f, tile.CacheYHeight, 3);
        // One point for the press and two for completing the hold.
        Assert.Equal(1 + 2, kit.Run.Score);
        kit.Step();
        Assert.False(kit.Game.DicTouch.ContainsKey(1)); // the finger is let go of the finished tile
        kit.Host.Release(1);
        kit.Step();
        // The late release adds nothing, since the completion has already been scored.
        Assert.Equal(3, kit.Run.Score);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
    }

    [Fact]
    public void Lifting_early_forfeits_the_completion_points_but_the_run_goes_on()
    {
        var kit = Started(LongFirst());
        var tile = Assert.IsType<NoteMulti>(kit.Active[0]);
        kit.ScrollUntilBelow(tile, -2.5f);
        kit.Host.PressWorld(1, kit.PointOn(tile));
        kit.Step(5);
        kit.Host.Release(1);
        kit.Step();
        Assert.False(tile.IsMoveCompleteValue);
        Assert.True(tile.GetFinish());
        Assert.Empty(kit.Game.DicTouch);
        // Half a second more at 60 frames a second shows that a released tile does not go on to
        // complete by itself.
        kit.Step(30);
        Assert.False(tile.IsMoveCompleteValue);
        Assert.Equal(1, kit.Run.Score);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_finger_glow_of_a_long_tile_lasts_while_it_is_held_and_ends_when_it_is_let_go(bool letGo)
    {
        // A 2 s tile is long enough that ten held frames cannot complete it, so the glow can only
        // end through the release.
        var kit = Started(LongFirst(2.0f));
        var tile = Assert.IsType<NoteMulti>(kit.Active[0]);
        kit.ScrollUntilBelow(tile, -2.5f);
        kit.Host.PressWorld(1, kit.PointOn(tile, 0.3f));
        kit.Step(5);
        Assert.True(tile.HeadObj.Enabled && tile.HeadGlow.Enabled);
        if (letGo) kit.Host.Release(1);
        kit.Step(5);
        Assert.False(tile.IsMoveCompleteValue);
        Assert.Equal(!letGo, tile.HeadObj.Enabled);
        Assert.Equal(!letGo, tile.HeadGlow.Enabled);
        // The part held so far still shows.
        Assert.True(tile.TailObj.Enabled);
    }

    [Fact]
    public void Each_finger_holds_its_own_long_tile()
    {
        var tiles = new List<TileData>
        {
            BoardKit.Tile(TileType.LongNote, 0, 1.0f, 60, TileType.Dual),
            BoardKit.Tile(TileType.LongNote, 0, 1.0f, 60, TileType.Dual),
        };
        tiles.AddRange(BoardKit.Normals(8));
        var kit = Started(tiles);
        var a = Assert.IsType<NoteMulti>(kit.Active[0]);
        var b = Assert.IsType<NoteMulti>(kit.Active[1]);
        kit.ScrollUntilBelow(a, -2.5f);
        kit.Host.PressWorld(1, kit.PointOn(a));
        kit.Host.PressWorld(2, kit.PointOn(b));
        // Both presses arrive in the same frame, and each finger must still be bound to its own
        // tile.
        kit.Step();
        Assert.Same(a, kit.Game.DicTouch[1]);
        Assert.Same(b, kit.Game.DicTouch[2]);
        kit.Step(5);
        kit.Host.Release(1);
        Assert.True(kit.Host.StepUntil(() => b.IsMoveCompleteValue, 200));
        Assert.False(a.IsMoveCompleteValue);
        // A point for each press plus two for the second tile's completion. The first tile was let
        // go early and earns no more.
        Assert.Equal(1 + 1 + 2, kit.Run.Score);
    }

    /// <summary>
    /// The number of notes sets how many taps the big tile takes; with none it takes one. The
    /// normal tiles begin where the big one ends.
    /// </summary>
    private static List<TileData> BigFirst(int notes, float duration = 3.0f)
    {
        var big = new TileData { Type = TileType.Big, StartTime = 0, Duration = duration };
        for (var i = 0; i < notes; i++) big.Notes.Add(new NoteData());
        var tiles = new List<TileData> { big };
        for (var i = 0; i < 10; i++) tiles.Add(new TileData { Type = TileType.Normal, StartTime = duration + i * 0.5f, Duration = 0.5f });
        return tiles;
    }

    [Fact]
    public void A_big_tile_of_five_notes_takes_five_taps_and_holds_the_board_for_its_standstill()
    {
        var kit = Started(BigFirst(5), c => c.IsPlayMusic = true);
        var big = Assert.IsType<NoteBig>(kit.Active[0]);
        Assert.Equal(2 * 4.8f, big.HeightInUnit, 4);
        Assert.Equal(0f, big.TransformValue.LocalPosition.X, 4);
        // The standstill is the tile's 3 s less two tiles of 0.5 s, which leaves 2 s.
        Assert.Equal(3.0f - 2 * 0.5f, big.TimeNoteBig, 4);
        Assert.Equal("5", big.ScoreToSprite.ShownText());
        kit.ScrollUntilBelow(big, -2.0f);
        // Read before the first tap, because that tap sets the current speed to 0.
        var speed = kit.Speed.CurrentRunSpeed;
        // One position serves for all the taps, since the board does not move during the
        // standstill.
        var tapAt = new Vector2(0, big.GetBottomPosition() + 1f);
        kit.Tap(1, tapAt);
        Assert.Equal(0f, kit.Speed.CurrentRunSpeed);
        Assert.Contains("Play 0", kit.Track.Calls); // the first tile starts the track
        Assert.Equal("4", big.ScoreToSprite.ShownText());
        for (var i = 0; i < 4; i++) kit.Tap(1, tapAt);
        Assert.True(big.GetFinish() && !big.IsClickable());
        Assert.Equal(5, kit.Run.Score);
        Assert.Equal(0, kit.Run.TilesDone); // a big tile is not a completed tile
        kit.Tap(1, tapAt);
        Assert.Equal(5, kit.Run.Score);
        // The standstill lasts 2 s from the first tap, then the board moves on at its speed.
        kit.Host.StepSeconds(2.0f - 12f / 60f - 0.05f);
        // Six taps of two frames each took 0.2 s, and 1.75 s more makes 1.95 s since about the
        // first tap. The board must still stand here, and the next 0.1 s carries it past the 2 s
        // mark.
        Assert.Equal(0f, kit.Speed.CurrentRunSpeed);
        kit.Host.StepSeconds(0.1f);
        Assert.Equal(speed, kit.Speed.CurrentRunSpeed, 4);
    }

    [Fact]
    public void A_big_tile_without_notes_needs_one_tap_and_finishes()
    {
        var kit = Started(BigFirst(0), c => c.IsPlayMusic = true);
        var big = Assert.IsType<NoteBig>(kit.Active[0]);
        kit.ScrollUntilBelow(big, -2.0f);
        kit.Tap(1, new Vector2(0, big.GetBottomPosition() + 1f));
        Assert.True(big.GetFinish());
        Assert.False(big.IsClickable());
        // Finishing the big tile must pass the turn on, or the run would be stuck at it.
        Assert.True(kit.Game.CanTouchNote(kit.Active[1]));
    }

    [Fact]
    public void A_continue_on_a_big_tile_keeps_the_saved_speed_and_owes_only_the_rest_of_the_standstill()
    {
        var kit = Started(BigFirst(4), c => c.IsPlayMusic = true);
        var big = Assert.IsType<NoteBig>(kit.Active[0]);
        kit.ScrollUntilBelow(big, -2.0f);
        // Saved while the board still moves; the continue must bring back this speed and not the 0
        // of the standstill.
        var speed = kit.Speed.CurrentRunSpeed;
        var tapAt = new Vector2(0, big.GetBottomPosition() + 1f);
        kit.Tap(1, tapAt);
        // A wrong tap in the big tile's row while the board stands still.
        kit.Host.PressWorld(2, new Vector2(kit.ColumnX(0), tapAt.Y));
        kit.Step();
        Assert.Equal(KeyfallGamePlay.GameStage.GameOver, kit.Game.CurrentGameStage);
        // The stage changes at once, but the game-over event is posted later, so the test waits
        // for it before continuing.
        Assert.True(kit.Host.StepUntil(() => kit.GameOverPosts == 1, 300));
        kit.Game.ContinueGame();
        // One of four taps was done, so three quarters of the 2 s remain: 1.5 s.
        Assert.Equal(2.0f * (1 - 1 / 4f), big.TimeNoteBig, 4);
        Assert.True(big.IsContinue);
        // Worked out anew from the tile's present position, as the continue may have moved the
        // board.
        var wrongTapAt = new Vector2(0, big.GetBottomPosition() + 1f);
        for (var i = 0; i < 3; i++) kit.Tap(1, wrongTapAt);
        Assert.True(big.GetFinish());
        // Slightly longer than the 1.5 s still owed, so the board must be moving again.
        kit.Host.StepSeconds(1.6f);
        Assert.Equal(speed, kit.Speed.CurrentRunSpeed, 4);
    }
    [Fact]
    public void A_continue_on_a_big_tile_already_tapped_resumes_the_track_where_its_standstill_stood()
    {
        var kit = Started(BigFirst(4), c => c.IsPlayMusic = true);
        var big = Assert.IsType<NoteBig>(kit.Active[0]);
        kit.ScrollUntilBelow(big, -2.0f);
        var tapAt = new Vector2(0, big.GetBottomPosition() + 1f);
        kit.Tap(1, tapAt);
        kit.Host.PressWorld(2, new Vector2(kit.ColumnX(0), tapAt.Y));
        kit.Step();
        Assert.True(kit.Host.StepUntil(() => kit.GameOverPosts == 1, 300));
        Assert.Equal("Pause", kit.Track.Calls[^1]);
        kit.Game.ContinueGame();
        kit.Tap(1, new Vector2(0, big.GetBottomPosition() + 1f));
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
        // One tap of four was done: a quarter of the 2 s standstill had played, so the track goes on from 0.5 s.
        Assert.Equal("Resume 0.5", kit.Track.Calls[^1]);
        // Exactly one Resume in the log: the track is not restarted a second time by the same
        // continue.
        Assert.Single(kit.Track.Calls, c => c.StartsWith("Resume", StringComparison.Ordinal));
    }
    [Fact]
    public void An_audio_run_halted_by_the_background_on_a_big_tile_plays_its_track_on_with_the_next_tap()
    {
        var kit = Started(BigFirst(4), c => c.IsPlayMusic = true);
        var big = Assert.IsType<NoteBig>(kit.Active[0]);
        kit.ScrollUntilBelow(big, -2.0f);
        var tapAt = new Vector2(0, big.GetBottomPosition() + 1f);
        kit.Tap(1, tapAt);
        kit.Host.SetFocus(false);
        kit.Step();
        kit.Host.SetFocus(true);
        // Regaining focus does not play on by itself: the run waits in the Continue stage with the
        // track paused until a tap.
        kit.Host.Step(0.5f);
        Assert.Equal(KeyfallGamePlay.GameStage.Continue, kit.Game.CurrentGameStage);
        Assert.Equal("Pause", kit.Track.Calls[^1]);
        kit.Tap(1, tapAt);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
        // UnPause rather than Resume, so the track goes on from where it was paused and is given
        // no new position.
        Assert.Equal("UnPause", kit.Track.Calls[^1]);
        // The tap that wakes the run also counts on the big tile, so the count goes from 1 to 2.
        Assert.Equal(2, big.CountClick);
    }
}
