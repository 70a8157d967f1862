/*
 * Checks how progress through a song earns stars and crowns, and how these raise the scroll speed.
 * Stars and crowns depend on the tiles done, not on the score; each one sets a new target speed,
 * which the current speed then approaches over about two seconds. Playing starts a run with a
 * HeadlessRunPlayer that plays the tiles, while other tests set the run's state directly. Frames
 * must be stepped for a ramp to advance, so tests read TargetSpeed for what was earned and
 * CurrentRunSpeed for what has been reached.
 */
using Keyfall.Core;
using Keyfall.Gameplay;
using Keyfall.Songs;

namespace Keyfall.Tests.Gameplay;

public class SpeedTests
{
    /// <summary>
    /// The run is already started on return. The caller moves it on through the player, because
    /// stepping the host alone leaves tiles unplayed and they would be missed.
    /// </summary>
    private static (BoardKit kit, HeadlessRunPlayer player) Playing(int tiles, Action<RunContext>? configure = null, float tps = 3f)
    {
        var kit = new BoardKit(configure, tilesPerSecond: tps);
        kit.Load(BoardKit.Normals(tiles));
        var player = new HeadlessRunPlayer(kit.Host, kit.Board);
        player.PressStart();
        return (kit, player);
    }

    [Fact]
    public void A_ten_tile_song_earns_stars_at_3_6_10_and_crowns_at_12_20_30()
    {
        var (kit, player) = Playing(10);
        // The first three limits fall within the first pass, the crowns at 12, 20 and 30 in the
        // second and third. The last entry is far beyond what these runs reach.
        Assert.Equal(new[] { 3, 6, 10, 12, 20, 30, 1_000_000 }, kit.Speed.StarRecords);
        var expected = new (int tiles, int stars, int crowns)[]
        {
            (2, 0, 0), (3, 1, 0), (5, 1, 0), (6, 2, 0), (9, 2, 0), (10, 3, 0),
            (11, 3, 0), (12, 3, 1), (19, 3, 1), (20, 3, 2), (29, 3, 2), (30, 3, 3),
        };
        // All rows use one run, so the counts must rise. Each limit is checked one tile before it
        // and exactly on it, such as 2 and 3.
        foreach (var (tiles, stars, crowns) in expected)
        {
            player.PlayUntil(tiles);
            Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
            Assert.Equal(tiles, kit.Run.TilesDone);
            Assert.Equal(stars, kit.Run.Stars);
            Assert.Equal(crowns, kit.Run.Crowns);
            Assert.Equal(stars + crowns, kit.Game.CurrentNumStar);
        }
        Assert.Equal(6, kit.Screen.Stars.Count);
    }

    [Fact]
    public void After_the_last_crown_each_pass_adds_ten_percent_once_one_tile_before_its_end()
    {
        var (kit, player) = Playing(10);
        player.PlayUntil(30);
        // Nobody plays during this time. The third pass has just ended, so the 60-unit gap lies
        // ahead, and the two-second ramp can finish before the next tile is due.
        kit.Host.StepSeconds(2.1f);
        var top = kit.Speed.CurrentRunSpeed;
        Assert.Equal(kit.Speed.SpeedNotesStar[6], top, 3);
        player.PlayUntil(38);
        Assert.Equal(top, kit.Speed.TargetSpeed, 3);
        // The fourth pass ends at 40, so its raise comes at 39, and the fifth pass's at 49. The
        // raises multiply: the second gives 1.21 times the top speed.
        player.PlayUntil(39);
        Assert.Equal(top * 1.1f, kit.Speed.TargetSpeed, 3);
        // More score at the same count (a long tile's completion, a big tile's taps) adds nothing more.
        kit.Run.AddScore(2);
        kit.Run.AddScore(1);
        Assert.Equal(top * 1.1f, kit.Speed.TargetSpeed, 3);
        player.PlayUntil(48);
        Assert.Equal(top * 1.1f, kit.Speed.CurrentRunSpeed, 3);
        player.PlayUntil(49);
        Assert.Equal(top * 1.1f * 1.1f, kit.Speed.TargetSpeed, 3);
    }

    [Theory]
    [InlineData(2, 0)]
    [InlineData(4, 2)]
    [InlineData(5, 2)]
    [InlineData(8, 2)]
    public void Songs_whose_next_range_is_empty_stop_earning(int songTiles, int maxStars)
    {
        var (kit, player) = Playing(songTiles);
        // Four passes go beyond the three in which a ten-tile song earns everything, so what is
        // missing here is never earned rather than late.
        player.PlayUntil(songTiles * 4);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
        Assert.Equal(maxStars, kit.Run.Stars);
        Assert.Equal(0, kit.Run.Crowns);
    }

    [Fact]
    public void Earning_a_star_ramps_the_speed_over_two_seconds_and_a_halt_freezes_the_ramp()
    {
        var (kit, player) = Playing(30);
        var baseSpeed = kit.Speed.BaseRunSpeed;
        // The tenth tile of thirty brings the first star, so the ramp has only just begun when the
        // test looks at it.
        player.PlayUntil(10);
        Assert.True(kit.Speed.IsIncreasingSpeed);
        var target = kit.Speed.SpeedNotesStar[1];
        Assert.Equal(baseSpeed * 1.05f, target, 4);
        var step = kit.Speed.SpeedStep;
        // The step is a change per second: the whole difference spread over two seconds.
        Assert.Equal((target - baseSpeed) / 2f, step, 4);
        var before = kit.Speed.CurrentRunSpeed;
        kit.Host.SetFocus(false);
        player.Frame();
        kit.Host.SetFocus(true);
        kit.Step(30);
        Assert.Equal(KeyfallGamePlay.GameStage.Continue, kit.Game.CurrentGameStage);
        var frozen = kit.Speed.CurrentRunSpeed;
        // Losing focus may still let one frame of the ramp through. The factor 1.5 allows that one
        // frame but not two.
        Assert.True(frozen - before <= step / 60f * 1.5f);
        player.Frame(); // the player's next tap resumes
        // 150 frames are 2.5 seconds at sixty a second, enough for what is left of the ramp; the
        // limit stops the loop if the ramp never ends.
        for (var i = 0; i < 150 && kit.Speed.IsIncreasingSpeed; i++) player.Frame();
        Assert.Equal(target, kit.Speed.CurrentRunSpeed, 4);
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
    }

    [Fact]
    public void A_big_tile_holds_the_board_still_through_a_ramp_which_goes_on_when_it_lets_go()
    {
        var (kit, player) = Playing(30);
        var baseSpeed = kit.Speed.BaseRunSpeed;
        player.PlayUntil(10);
        Assert.True(kit.Speed.IsIncreasingSpeed);
        var target = kit.Speed.SpeedNotesStar[1];
        var held = kit.Speed.CurrentRunSpeed;
        kit.Run.HoldBoardNow(true);
        var y = kit.Active[^1].GetBottomPosition();
        // Three seconds is longer than a whole ramp, so one that ran on unseen would be over by
        // now and the checks after the release would fail.
        kit.Host.StepSeconds(3f);
        Assert.Equal(0f, kit.Speed.CurrentRunSpeed);
        Assert.Equal(y, kit.Active[^1].GetBottomPosition(), 5);
        kit.Run.HoldBoardNow(false);
        // Letting go gives back the speed from before the hold, not the target, and the ramp
        // continues from there.
        Assert.Equal(held, kit.Speed.CurrentRunSpeed, 4);
        Assert.True(kit.Speed.IsIncreasingSpeed);
        for (var i = 0; i < 150 && kit.Speed.IsIncreasingSpeed; i++) player.Frame();
        Assert.Equal(KeyfallGamePlay.GameStage.Playing, kit.Game.CurrentGameStage);
        Assert.Equal(target, kit.Speed.CurrentRunSpeed, 4);
        Assert.True(target > baseSpeed);
    }

    [Fact]
    public void A_fast_chart_song_starts_at_25_with_capped_levels_and_keeps_ten_times_its_real_base_as_top()
    {
        // Chosen so that tiles per second times tile height times board scale gives exactly 30
        // units a second, above the starting cap of 25.
        var tps = 30f / (4.8f * MainGameBoard.BoardScale);
        var kit = new BoardKit(tilesPerSecond: tps);
        kit.Load(BoardKit.Normals(10));
        Assert.Equal(25f, kit.Speed.CurrentRunSpeed, 3);
        Assert.Equal(25f, kit.Speed.BaseRunSpeed, 3);
        // The top speed comes from the uncapped 30, hence 300 and not 250.
        Assert.Equal(300f, kit.Speed.MaxRunSpeed, 2);
        for (var i = 1; i < 7; i++) Assert.Equal(25f * SpeedLevels.TableChart[i], kit.Speed.SpeedNotesStar[i], 3);
    }

    [Fact]
    public void A_level_listed_slower_than_the_one_before_is_raised_to_base_times_its_factor()
    {
        // The second level, 2, is slower than the first, 3. It is raised to 3 * 1.05, while the
        // third, 3.3, is already 3 * 1.1.
        var kit = new BoardKit(c => c.CurrentSong.TilePerSecond = new[] { 3f, 2f, 3.3f, 3.6f, 3.75f, 4.05f, 4.5f });
        kit.Load(BoardKit.Normals(10));
        var baseSpeed = 3f * 4.8f * MainGameBoard.BoardScale;
        Assert.Equal(baseSpeed * 1.05f, kit.Speed.SpeedNotesStar[1], 4);
        Assert.Equal(baseSpeed * 1.1f, kit.Speed.SpeedNotesStar[2], 4);
        Assert.Equal(1f, kit.Speed.GetSpeedRatio(), 4);
    }

    [Fact]
    public void At_ten_times_the_base_speed_nothing_more_is_earned()
    {
        var (kit, player) = Playing(10);
        kit.Run.SetSpeed(kit.Speed.MaxRunSpeed);
        // Three tiles would bring the first star of a ten-tile song. The speed is set to the top
        // before that, so the AddScore that follows finds nothing to award.
        kit.Run.SetTilesDone(3);
        kit.Run.AddScore(1);
        Assert.Equal(0, kit.Run.Stars);
    }

    [Fact]
    public void Endless_mode_skips_to_three_stars_and_raises_the_score_by_three_passes()
    {
        var kit = new BoardKit();
        kit.Load(BoardKit.Normals(10));
        kit.Game.ChangeModeGame(1);
        Assert.Equal(3, kit.Run.Stars);
        // Three passes of ten tiles give 30 points, but the tile count moves on by one pass only,
        // to 10.
        Assert.Equal(30, kit.Run.Score);
        Assert.Equal(10, kit.Run.TilesDone);
        Assert.Equal(3, kit.Game.CurrentNumStar);
        Assert.Equal(kit.Speed.SpeedNotesStar[3], kit.Speed.CurrentRunSpeed, 4);
        Assert.Equal("ENDLESS", kit.Board.Start.Label.Text);
        // The screen is told once about the jump, not once for each of the three stars.
        Assert.Equal(new[] { true }, kit.Screen.Stars);
        // Going back to the normal mode does not take the points away.
        kit.Game.ChangeModeGame(0);
        Assert.Equal(30, kit.Run.Score);
    }

    [Fact]
    public void An_audio_run_speeds_up_only_after_its_track_has_ended()
    {
        var kit = new BoardKit(c => c.IsPlayMusic = true);
        kit.Load(BoardKit.Normals(6));
        var player = new HeadlessRunPlayer(kit.Host, kit.Board);
        player.PressStart();
        player.PlayUntil(2);
        var baseSpeed = kit.Speed.CurrentRunSpeed;
        player.PlayUntil(6);
        Assert.Equal(3, kit.Run.Stars);
        // The stars are already earned, but the track still plays, so half a second of frames must
        // leave the speed alone.
        for (var i = 0; i < 30; i++) player.Frame();
        Assert.Equal(baseSpeed, kit.Speed.CurrentRunSpeed, 4);
        kit.Track.EndOfSong = true;
        for (var i = 0; i < 40; i++) player.Frame();
        Assert.True(kit.Speed.CurrentRunSpeed > baseSpeed);
        // The track has to follow the board's speed, so it must have been given some rate other
        // than 1.
        Assert.Contains(kit.Track.Calls, c => c.StartsWith("ChangeSpeed", StringComparison.Ordinal) && c != "ChangeSpeed 1");
    }
}
