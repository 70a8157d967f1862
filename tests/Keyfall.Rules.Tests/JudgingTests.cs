/*
 * Checks how a run judges presses, holds and failures by giving it song times and reading its
 * events, score and stage. No clock is involved: time moves when a test passes a later value, so
 * results can be compared exactly. AtFirstRow and LongAtLine start a run, bring the tile to play
 * to the line and return that moment, and the tests count their own presses from it.
 */
namespace Keyfall.Rules.Tests;

/// <summary>What a press at a song time comes to, told by the events it makes.</summary>
public class JudgingTests
{
    private const double Start = 0.25;

    /// <summary>A run of plain tiles, started, advanced until its first tile stands at the line.</summary>
    private static (RunState run, double at) AtFirstRow(List<TileData>? tiles = null)
    {
        var run = Songs.Run(tiles ?? Songs.Normals(12));
        // The start tile must be pressed first, because the board does not run before that.
        run.Press(0, Board.StartColumn, Board.StartBottom + 1f, Start);
        var first = run.FirstClickable!;
        // The tile's bottom reaches the line once the board has travelled the distance between
        // them, and the run tells at what time that is.
        var at = run.PredictTimeOfTravel(first.Bottom - LinePlayer.Line);
        run.Advance(at);
        // Drops the events of the start and the approach, so a test sees what its own presses
        // cause.
        run.ClearEvents();
        return (run, at);
    }

    /// <summary>
    /// Leaves out spawns, removals and sound cues, which are not part of a press's verdict. The
    /// rest keeps its order, and the comparisons depend on that order.
    /// </summary>
    private static RunEventKind[] Kinds(RunState run) => run.Events.Select(e => e.Kind).Where(k => k is not (RunEventKind.TileSpawned or RunEventKind.TileRemoved or RunEventKind.SoundCue)).ToArray();

    /// <summary>
    /// The last two places are presses by key, which have a column but no height.
    /// </summary>
    public enum Where
    {
        OnTheRowToPlay,
        EmptyCellOfTheRow,
        EmptyCellAboveTheRow,
        OnTheSecondRow,
        AsAKeyOfTheTilesColumn,
        AsAKeyOfAnotherColumn,
    }

    /// <summary>
    /// An empty cell ends the run just in the row to play. Above that row a press has no effect,
    /// even on the next tile itself.
    /// </summary>
    public static TheoryData<Where, RunEventKind[]> Presses() => new()
    {
        { Where.OnTheRowToPlay, new[] { RunEventKind.TileHit, RunEventKind.TileFinished, RunEventKind.Score } },
        { Where.EmptyCellOfTheRow, new[] { RunEventKind.WrongCell } },
        { Where.EmptyCellAboveTheRow, Array.Empty<RunEventKind>() },
        { Where.OnTheSecondRow, Array.Empty<RunEventKind>() },
        { Where.AsAKeyOfTheTilesColumn, new[] { RunEventKind.TileHit, RunEventKind.TileFinished, RunEventKind.Score } },
        { Where.AsAKeyOfAnotherColumn, new[] { RunEventKind.WrongCell } },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_is_judged_by_where_it_lands_at_its_time(Where where, RunEventKind[] expected)
    {
        var (run, at) = AtFirstRow();
        var first = run.FirstClickable!;
        var second = run.Tiles[1];
        var row = (float)run.HeightOf(first) + 0.3f;
        // The column must be free in both rows, since it serves for the empty cell in the row and
        // for the one above it. Two tiles take at most two of the four columns, so one is always
        // left.
        var other = Enumerable.Range(0, 4).First(c => c != first.Column && c != second.Column);
        switch (where)
        {
            case Where.OnTheRowToPlay: run.Press(1, first.Column, row, at); break;
            case Where.EmptyCellOfTheRow: run.Press(1, other, row, at); break;
            case Where.EmptyCellAboveTheRow: run.Press(1, other, (float)run.HeightOf(second) + 0.4f, at); break;
            case Where.OnTheSecondRow: run.Press(1, second.Column, (float)run.HeightOf(second) + 0.3f, at); break;
            // Without a height the column alone decides, and the press is taken to mean the row to
            // play.
            case Where.AsAKeyOfTheTilesColumn: run.Press(100, first.Column, null, at); break;
            case Where.AsAKeyOfAnotherColumn: run.Press(100, other, null, at); break;
        }
        Assert.Equal(expected, Kinds(run));
        // The stage follows from the expected events: a wrong cell means game over, and the other
        // cases leave the run playing.
        Assert.Equal(expected.Contains(RunEventKind.WrongCell) ? RunStage.GameOver : RunStage.Playing, run.Stage);
    }

    /// <summary>
    /// The number is the time in seconds from the failure to the end of the run, which is longer
    /// after a wrong cell than after a miss.
    /// </summary>
    public static TheoryData<RunEnd, double> Ends() => new()
    {
        { RunEnd.WrongCell, 1.2 },
        { RunEnd.Miss, 0.8 },
    };

    [Theory]
    [MemberData(nameof(Ends))]
    public void A_failure_ends_the_run_when_its_sequence_is_over(RunEnd how, double seconds)
    {
        var (run, at) = AtFirstRow();
        var first = run.FirstClickable!;
        // A wrong cell fails at the press itself. A miss needs no input, so its moment is
        // predicted from the travel that carries the tile's bottom past the line by the allowed
        // distance.
        double failedAt;
        if (how == RunEnd.WrongCell)
        {
            // Takes the next column and wraps round at the edge: column 3 gives column 0.
            run.Press(1, (first.Column + 1) % 4, (float)run.HeightOf(first) + 0.3f, at);
            failedAt = at;
        }
        else failedAt = run.PredictTimeOfTravel(first.Bottom + Board.PassLine);
        // The run is looked at 0.01 s either side of its end. After a wrong cell it is over but
        // not ended at 1.19 s, and ended at 1.21 s.
        run.Advance(failedAt + seconds - 0.01);
        Assert.False(run.HasEnded);
        Assert.Equal(RunStage.GameOver, run.Stage);
        run.Advance(failedAt + seconds + 0.01);
        Assert.True(run.HasEnded);
        Assert.Equal(how, run.EndReason);
        // The last advance went 0.01 s too far, yet the end time is exact. It is the computed
        // moment and not the time of the call.
        Assert.Equal(failedAt + seconds, run.EndTime, 9);
        // Then the tile to play stands half a tile above the screen's bottom.
        Assert.Equal(Board.FailRest, run.HeightOf(run.NeedTouch!), 4);
    }

    [Fact]
    public void The_two_tiles_of_a_dual_pair_are_played_in_either_order_and_the_next_row_waits_for_both()
    {
        var tiles = new List<TileData>
        {
            Songs.Tile(TileType.Normal, 0, 0.5f, 60, TileType.Dual),
            Songs.Tile(TileType.Normal, 0, 0.5f, 60, TileType.Dual),
        };
        tiles.AddRange(Songs.Normals(8));
        var (run, at) = AtFirstRow(tiles);
        var a = run.Tiles[0];
        var b = run.Tiles[1];
        var next = run.Tiles[2];
        Assert.Equal(a.Bottom, b.Bottom);
        // The second tile of a pair stands two columns on, wrapped round: column 1 pairs with 3,
        // and 3 with 1.
        Assert.Equal((a.Column + 2) % 4, b.Column);
        var y = (float)run.HeightOf(a) + 0.3f;
        // The second tile is played first, to show that the order within the pair is free.
        run.Press(1, b.Column, y, at);
        Assert.False(run.CanTouch(next));
        // A press on the next row while half the pair is open is ignored. It neither finishes that
        // tile nor ends the run.
        run.Press(2, next.Column, (float)run.HeightOf(next) + 0.3f, at);
        Assert.False(next.Finished);
        run.Press(3, a.Column, y, at);
        Assert.True(a.Finished && b.Finished);
        Assert.True(run.CanTouch(next));
        // One point for each tile of the pair, so the early press on the next row earned nothing.
        Assert.Equal(2, run.Score);
    }

    /// <summary>
    /// The reach is zero up to speed 10 and stays at 4.8 from 35 on. At 22.5, halfway between, it
    /// is 2.4, half the full reach.
    /// </summary>
    public static TheoryData<float, float> ProbeBySpeed() => new()
    {
        { 5f, 0f },
        { 10f, 0f },
        { 22.5f, 2.4f },
        { 35f, 4.8f },
        { 50f, 4.8f },
    };

    /// <summary>Moved from the run controller's tests: the probe is the rules' now.</summary>
    [Theory]
    [MemberData(nameof(ProbeBySpeed))]
    public void The_touch_probe_reaches_below_the_finger_only_at_high_speed(float speed, float reach)
    {
        var (run, at) = AtFirstRow();
        run.SetSpeed(speed);
        Assert.Equal(reach, run.ProbeLength, 4);
        // A press just above the tile to play catches it when the probe reaches that far.
        var first = run.FirstClickable!;
        // The press lands 1.0 above the tile's top. With a reach of 0 it touches nothing, while
        // 2.4 and 4.8 both get down to the tile.
        run.Press(1, first.Column, (float)(run.HeightOf(first) + first.Height) + 1.0f, at);
        Assert.Equal(reach >= 1.0f, first.Finished);
    }

    [Fact]
    public void A_press_before_the_start_does_nothing_but_on_the_start_tile()
    {
        var run = Songs.Run(Songs.Normals(12));
        run.Press(1, 0, 2f, 0.1);
        // The column is right but the height is one unit above the start tile's top, so the run
        // must not start.
        run.Press(2, Board.StartColumn, Board.StartBottom + Board.TileHeight + 1f, 0.1);
        Assert.Equal(RunStage.Initialized, run.Stage);
        run.Press(3, Board.StartColumn, Board.StartBottom + 1f, 0.2);
        Assert.Equal(RunStage.Playing, run.Stage);
        // The start is stamped with the time of the press, 0.2, although the run was not advanced.
        Assert.Contains(run.Events, e => e.Kind == RunEventKind.Started && e.Has(RunEventFlags.StartTile) && e.Time == 0.2);
        Assert.False(run.StartTileVisible);
    }

    [Fact]
    public void The_continue_price_runs_one_two_four_four_and_the_next_tap_resumes()
    {
        var (run, at) = AtFirstRow();
        var prices = new List<int>();
        var t = at;
        for (var i = 0; i < 4; i++)
        {
            var first = run.FirstClickable!;
            run.Press(1, (first.Column + 1) % 4, (float)run.HeightOf(first) + 0.3f, t);
            // The sequence after a wrong cell takes 1.2 s, so 1.3 s brings the run to its end
            // before the continue is bought.
            run.Advance(t += 1.3);
            prices.Add(run.ContinuePrice);
            // Payments alternate, so four rounds make two of each kind. The price climbs with the
            // number of continues, whichever way they were paid.
            run.Continue(i % 2 == 0 ? ContinuePayment.Diamonds : ContinuePayment.Advert, t);
            Assert.Equal(RunStage.Continue, run.Stage);
            var still = run.Travel;
            // Two seconds pass without any travel: after a continue the board waits for a tap.
            run.Advance(t += 2);
            Assert.Equal(still, run.Travel);
            run.Press(2, 0, run.Setup.ScreenHeight - 0.1f, t);
            Assert.Equal(RunStage.Playing, run.Stage);
        }
        Assert.Equal(new[] { 1, 2, 4, 4 }, prices);
        var result = run.Result();
        Assert.Equal(2, result.ContinuesByDiamonds);
        Assert.Equal(2, result.ContinuesByAdvert);
    }
}

/// <summary>Long tiles held, big tiles tapped.</summary>
public class HoldAndBigTests
{
    /// <summary>
    /// Puts one long tile of the given seconds before ten plain ones and stops when it stands at
    /// the line. Unlike AtFirstRow it keeps the earlier events.
    /// </summary>
    private static (RunState run, BoardTile tile, double at) LongAtLine(float duration = 1f)
    {
        var tiles = new List<TileData> { Songs.Tile(TileType.LongNote, 0, duration) };
        tiles.AddRange(Songs.Normals(10));
        var run = Songs.Run(tiles);
        run.Press(0, Board.StartColumn, Board.StartBottom + 1f, 0.25);
        var tile = run.FirstClickable!;
        var at = run.PredictTimeOfTravel(tile.Bottom - LinePlayer.Line);
        run.Advance(at);
        return (run, tile, at);
    }

    [Fact]
    public void A_long_tile_held_completes_by_itself_near_its_top_and_adds_its_points()
    {
        var (run, tile, at) = LongAtLine();
        run.Press(1, tile.Column, (float)run.HeightOf(tile) + 0.3f, at);
        Assert.Same(tile, run.HeldBy(1));
        // Asked for after the press, when the hold has begun. The run is then checked one
        // millisecond before and after that moment.
        var done = run.PredictHoldCompletion(tile);
        run.Advance(done - 0.001);
        Assert.False(tile.HoldComplete);
        Assert.Equal(1, run.Score);
        run.Advance(done + 0.001);
        Assert.True(tile.HoldComplete);
        // The press gives one point and the completed hold adds the tile's own score. A tile of
        // one second scores 2, so the total is 3.
        Assert.Equal(1 + tile.Data.Score, run.Score);
        Assert.Null(run.HeldBy(1));
        var completed = run.Events.Single(e => e.Kind == RunEventKind.HoldCompleted);
        Assert.Equal(done, completed.Time, 9);
        // The highest progress value equals the number of dots, so the hold passed all of them.
        Assert.Equal(tile.DotCount, run.Events.Where(e => e.Kind == RunEventKind.HoldProgress).Max(e => e.Value));
    }

    [Fact]
    public void Lifting_early_forfeits_the_completion_points_but_the_run_goes_on()
    {
        var (run, tile, at) = LongAtLine();
        run.Press(1, tile.Column, (float)run.HeightOf(tile) + 0.3f, at);
        run.Release(1, at + 0.1);
        // Past the time the hold would have completed, before the next tile is due.
        run.Advance(at + 0.6);
        Assert.False(tile.HoldComplete);
        // The hold is given up at the very time of the release, not at the later advance.
        Assert.Contains(run.Events, e => e.Kind == RunEventKind.HoldAbandoned && e.Time == at + 0.1);
        Assert.DoesNotContain(run.Events, e => e.Kind == RunEventKind.HoldCompleted);
        // The point for the press itself is kept.
        Assert.Equal(1, run.Score);
        Assert.Equal(RunStage.Playing, run.Stage);
    }

    [Fact]
    public void A_long_tile_pressed_within_reach_of_its_top_is_full_at_once()
    {
        var (run, tile, at) = LongAtLine();
        // The press lands 0.5 below the tile's top. The hold is complete straight away, with no
        // advance in between.
        run.Press(1, tile.Column, (float)(run.HeightOf(tile) + tile.Height) - 0.5f, at);
        Assert.True(tile.HoldComplete);
        Assert.Equal(1 + tile.Data.Score, run.Score);
    }

    /// <summary>
    /// Doubling gives 2.5, 3.5 and 12. Halves go to the even neighbour, so 2.5 becomes 2 and 3.5
    /// becomes 4.
    /// </summary>
    public static TheoryData<float, int> LongScores() => new()
    {
        { 1.25f, 2 },
        { 1.75f, 4 },
        { 6.0f, 12 },
    };

    [Theory]
    [MemberData(nameof(LongScores))]
    public void A_long_tile_scores_twice_its_seconds_rounded_half_to_even_and_is_at_most_six_tiles_high(float seconds, int points)
    {
        var (run, tile, _) = LongAtLine(seconds);
        Assert.Equal(points, tile.Data.Score);
        // A tile's height is its seconds divided by 0.5, up to six: 1.25 s makes 2.5 tiles, while
        // 6 s would make 12 and is cut to 6.
        Assert.Equal(Math.Min(seconds / 0.5f, 6f) * Board.TileHeight, tile.Height, 4);
    }

    [Fact]
    public void A_big_tile_takes_its_taps_scores_each_holds_the_board_and_is_no_completed_tile()
    {
        var run = Songs.Run(Songs.Audio(), configure: s => s.IsPlayMusic = true);
        run.Press(0, Board.StartColumn, Board.StartBottom + 1f, 0.25);
        var big = run.FirstClickable!;
        Assert.Equal(TileKind.Big, big.Kind);
        var at = run.PredictTimeOfTravel(big.Bottom - LinePlayer.Line);
        run.Advance(at);
        // The speed is noted before the first tap, because the taps bring the board to a stop.
        var speed = run.Speed;
        // Four taps by four pointers, 0.1 s apart, switching between columns 1 and 2.
        for (var i = 0; i < 4; i++) run.Press(1 + i, i % 2 == 0 ? 1 : 2, (float)run.HeightOf(big) + 1f, at + i * 0.1);
        Assert.True(big.Finished);
        Assert.Equal(4, run.Score);
        // The big tile is finished and has scored, yet the count of tiles done stays at zero.
        Assert.Equal(0, run.TilesDone);
        Assert.Equal(4, run.Events.Count(e => e.Kind == RunEventKind.BigTap));
        Assert.Contains(run.Events, e => e.Kind == RunEventKind.AutoMusic && e.Time == at);
        // The board stands still for the tile's seconds less two tile times, from the first tap.
        run.Advance(at + big.Standstill - 0.01);
        // The last tap came at 0.3 s, but the standstill is measured from the first one. The board
        // then takes up its earlier speed again.
        Assert.Equal(0f, run.Speed);
        run.Advance(at + big.Standstill + 0.01);
        Assert.Equal(speed, run.Speed, 4);
    }
}
