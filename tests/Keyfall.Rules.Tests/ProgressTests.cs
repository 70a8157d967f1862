/*
 * Exercises the rules by driving a run with timed calls, then reading its state and its list of
 * events. Many tests press the start tile at 0.25 s and let a LinePlayer play on in small time
 * steps until a tile count is reached; others call Listen, ChooseEndless, Background or Pause
 * directly. Times passed to a run go forward, so later calls build on run.Now. The layout tests
 * read where tiles were placed, the generator tests compare draws with a second implementation,
 * and the sound tests compare the cues of two runs that differ only in their lead.
 */
namespace Keyfall.Rules.Tests;

/// <summary>Stars, crowns and speeds; listening, endless mode and the app going away.</summary>
public class ProgressTests
{
    /// <summary>
    /// Presses the start tile, then steps a player at 60 steps a second until the count is reached.
    /// The loop also ends at 600 s or when the run leaves Playing, so a caller that depends on the
    /// count should assert TilesDone. CloseAtStop is false so that the returned run is still open
    /// for further calls.
    /// </summary>
    private static RunState Played(int songTiles, int tiles, Action<RunSetup>? configure = null)
    {
        var run = Songs.Run(Songs.Normals(songTiles), configure: configure);
        run.Press(0, Board.StartColumn, Board.StartBottom + 1f, 0.25);
        var player = new LinePlayer(run) { StopAt = tiles, CloseAtStop = false };
        for (var t = 0.25; t < 600 && run.TilesDone < tiles && run.Stage == RunStage.Playing;) player.PlayTo(t += 1.0 / 60);
        return run;
    }

    /// <summary>
    /// Each row is tiles played, stars, crowns. The rows sit on both sides of most thresholds: 2
    /// and 3 tiles around the first star, 9 and 10 around the third, 19 and 20 around the second
    /// crown.
    /// </summary>
    public static TheoryData<int, int, int> TenTileThresholds() => new()
    {
        { 2, 0, 0 }, { 3, 1, 0 }, { 6, 2, 0 }, { 9, 2, 0 }, { 10, 3, 0 },
        { 12, 3, 1 }, { 19, 3, 1 }, { 20, 3, 2 }, { 30, 3, 3 },
    };

    [Theory]
    [MemberData(nameof(TenTileThresholds))]
    public void A_ten_tile_song_earns_stars_at_3_6_10_and_crowns_at_12_20_30(int tiles, int stars, int crowns)
    {
        var run = Played(10, tiles);
        Assert.Equal(tiles, run.TilesDone);
        Assert.Equal(stars, run.Stars);
        Assert.Equal(crowns, run.Crowns);
        // The events must agree with the counters: a star announced twice would leave Stars right
        // but fail here.
        Assert.Equal(stars, run.Tally.Count(RunEventKind.Star));
        Assert.Equal(crowns, run.Tally.Count(RunEventKind.Crown));
    }

    /// <summary>
    /// Each song is played for four passes, so 5 tiles means 20 played. A ten-tile song has all its
    /// stars and crowns after three passes, which shows that these short songs have stopped earning
    /// and not merely been cut off early.
    /// </summary>
    public static TheoryData<int, int> EmptyRanges() => new() { { 2, 0 }, { 4, 2 }, { 5, 2 }, { 8, 2 } };

    [Theory]
    [MemberData(nameof(EmptyRanges))]
    public void Songs_whose_next_range_is_empty_stop_earning(int songTiles, int maxStars)
    {
        var run = Played(songTiles, songTiles * 4);
        Assert.Equal(RunStage.Playing, run.Stage);
        Assert.Equal(maxStars, run.Stars);
        Assert.Equal(0, run.Crowns);
    }

    [Fact]
    public void A_star_ramps_the_speed_over_two_seconds_of_play_and_a_halt_freezes_the_ramp()
    {
        // Ten tiles of thirty are enough to begin the ramp to the first level. The event's Value
        // is the ramp's length in milliseconds and its Y the speed it ends at.
        var run = Played(30, 10);
        var ramp = run.Events.Last(e => e.Kind == RunEventKind.SpeedChange);
        Assert.Equal(2000, ramp.Value);
        Assert.Equal(run.Levels.Speeds[1], ramp.Y, 4);
        var start = run.Speed;
        run.Background(run.Now);
        var frozen = run.Speed;
        // Five seconds is longer than the whole ramp. If halted time counted, the ramp would be
        // over here and IsIncreasingSpeed false.
        run.Advance(run.Now + 5);
        Assert.Equal(frozen, run.Speed);
        Assert.True(run.IsIncreasingSpeed);
        Assert.True(frozen >= start);
        run.Press(1, 0, run.Setup.ScreenHeight - 0.1f, run.Now);
        Assert.Equal(RunStage.Playing, run.Stage);
        var player = new LinePlayer(run);
        // Slightly more than a full ramp, so it must finish however little of it had passed before
        // the halt. Math.Min makes the last step land exactly on the end, which also ends the
        // loop.
        var end = run.Now + 2.01;
        for (var t = run.Now; t < end;) player.PlayTo(t = Math.Min(end, t + 1.0 / 60));
        Assert.Equal(RunStage.Playing, run.Stage);
        Assert.False(run.IsIncreasingSpeed);
        Assert.Equal(run.Levels.Speeds[1], run.Speed, 4);
    }

    [Fact]
    public void After_the_last_crown_each_pass_adds_ten_percent_once_one_tile_before_its_end()
    {
        var run = Played(10, 30);
        // The third crown's ramp ends before the next pass comes down.
        run.Advance(run.Now + 2.1);
        var top = run.Speed;
        // Three stars and three crowns make six steps up from the base, hence index 6.
        Assert.Equal(run.Levels.Speeds[6], top, 3);
        // The argument is the run's total count, not a number of further tiles: PlayTo(39) after
        // PlayTo(38) plays one more. It gives up after 60 s of run time, so the count is asserted
        // afterwards.
        void PlayTo(int tiles)
        {
            var player = new LinePlayer(run) { StopAt = tiles, CloseAtStop = false };
            var end = run.Now + 60;
            for (var t = run.Now; t < end && run.TilesDone < tiles && run.Stage == RunStage.Playing;) player.PlayTo(t += 1.0 / 60);
        }
        PlayTo(38);
        Assert.Equal(top, run.TargetSpeed, 3);
        // The fourth pass covers tiles 31 to 40. At 38 the target still equals the top; at 39, one
        // tile before the end, it becomes 1.1 times that.
        PlayTo(39);
        Assert.Equal(39, run.TilesDone);
        Assert.Equal(top * 1.1f, run.TargetSpeed, 3);
        // More score at the same count (a long tile's completion, a big tile's taps) adds nothing more.
        run.AddScore(2);
        Assert.Equal(top * 1.1f, run.TargetSpeed, 3);
    }

    [Fact]
    public void A_fast_chart_song_starts_at_25_with_capped_levels_and_keeps_ten_times_its_real_base_as_top()
    {
        // This tps gives a real base speed of 30. The start is held to 25 while the top stays ten
        // times the real base, 300, and the levels between are multiples of the capped 25.
        var levels = new SpeedLevels(Songs.Setup(Songs.Normals(10), tps: 30f / (Board.TileHeight * 0.375f)));
        Assert.Equal(25f, levels.BaseSpeed, 3);
        Assert.Equal(300f, levels.MaxSpeed, 2);
        for (var i = 1; i < SpeedLevels.Count; i++) Assert.Equal(25f * SpeedLevels.TableChart[i], levels.Speeds[i], 3);
    }

    [Fact]
    public void Listening_plays_every_tile_itself_scores_nothing_and_never_fails()
    {
        var run = Songs.Run(Songs.Mixed());
        // Listen takes the place of the first press. No player follows, so Advance alone has to
        // carry the tiles through.
        run.Listen(0.25);
        run.Advance(12);
        Assert.Equal(RunStage.Listening, run.Stage);
        // Shows that the run really moved, without which the zero score and stars below would
        // prove nothing.
        Assert.True(run.TilesDone >= 20, "done " + run.TilesDone);
        Assert.Equal(0, run.Score);
        Assert.Equal(0, run.Stars);
        Assert.False(run.HasEnded);
        Assert.All(run.Events.Where(e => e.Kind == RunEventKind.TileHit), e => Assert.True(e.Has(RunEventFlags.Automatic)));
    }

    [Fact]
    public void Endless_mode_skips_to_three_stars_and_raises_the_score_by_three_passes()
    {
        var run = Songs.Run(Songs.Normals(10));
        run.ChooseEndless(0.1);
        Assert.Equal(3, run.Stars);
        // The score counts three passes of ten tiles, 3 × 10 = 30, while TilesDone stands at a
        // single pass. The speed is already that of level 3, with no ramp to wait for.
        Assert.Equal(30, run.Score);
        Assert.Equal(10, run.TilesDone);
        Assert.Equal(3, run.Level);
        Assert.Equal(run.Levels.Speeds[3], run.Speed, 4);
        Assert.Contains(run.Events, e => e.Kind == RunEventKind.Endless);
    }

    /// <summary>
    /// Each row is audio run, seconds away, stage on return. The two 0.05 rows differ only in
    /// audio, and the two audio rows lie on either side of the tenth of a second.
    /// </summary>
    public static TheoryData<bool, double, RunStage> AwayAndBack() => new()
    {
        { false, 0.05, RunStage.Continue },
        { true, 0.05, RunStage.Playing },
        { true, 0.5, RunStage.Continue },
    };

    [Theory]
    [MemberData(nameof(AwayAndBack))]
    public void Away_a_chart_run_halts_until_the_next_tap_and_an_audio_run_back_within_a_tenth_of_a_second_plays_on(bool audio, double away, RunStage after)
    {
        var run = Songs.Run(Songs.Normals(12), configure: s => s.IsPlayMusic = audio);
        run.Press(0, Board.StartColumn, Board.StartBottom + 1f, 0.25);
        run.Background(0.5);
        run.Foreground(0.5 + away);
        Assert.Equal(after, run.Stage);
        // The track is paused on leaving in both audio rows, even when the run is back soon enough
        // to play on.
        Assert.Equal(audio, run.Events.Any(e => e.Kind == RunEventKind.TrackPause));
    }

    /// <summary>
    /// The state the run is in when the pause arrives: playing, already halted by the window, or
    /// waiting for a tap after a continue.
    /// </summary>
    public enum Halt { Pause, BackgroundThenPause, PauseAfterAContinue }

    public static TheoryData<Halt, bool, RunStage> Pauses() => new()
    {
        // A pause holds the board and ignores presses; its end lets the run go on without a tap.
        { Halt.Pause, false, RunStage.Playing },
        { Halt.Pause, true, RunStage.Playing },
        // The window lost focus first (the board halted), then paused: the pause takes the halt over,
        // and the audio run's quick return does not set it going under the pause.
        { Halt.BackgroundThenPause, false, RunStage.Playing },
        { Halt.BackgroundThenPause, true, RunStage.Playing },
        // Paused while waiting for the tap after a continue: it still waits for the tap.
        { Halt.PauseAfterAContinue, false, RunStage.Continue },
    };

    [Theory]
    [MemberData(nameof(Pauses))]
    public void A_pause_stands_the_board_takes_no_press_and_its_end_goes_on_where_it_stood(Halt halt, bool audio, RunStage after)
    {
        var run = Songs.Run(Songs.Normals(40), configure: s => s.IsPlayMusic = audio);
        run.Press(0, Board.StartColumn, Board.StartBottom + 1f, 0.25);
        run.Advance(1.0);
        if (halt == Halt.PauseAfterAContinue)
        {
            // Fails the run by pressing the column beside the right one; the remainder wraps the
            // last column round to 0. GameOver is read only after the run has been advanced to
            // 3.0.
            run.Press(1, (run.FirstClickable!.Column + 1) % Board.Columns, null, 1.0);
            run.Advance(3.0);
            Assert.Equal(RunStage.GameOver, run.Stage);
            run.Continue(ContinuePayment.Diamonds, 3.0);
            Assert.Equal(RunStage.Continue, run.Stage);
        }
        var now = run.Now;
        if (halt == Halt.BackgroundThenPause) run.Background(now);
        run.Pause(now);
        if (halt == Halt.BackgroundThenPause) run.Foreground(now + 0.05);
        Assert.True(run.IsPausedByPlayer);
        // A pause shows as the Continue stage as well, so IsPausedByPlayer is what tells it from a
        // wait for a tap.
        Assert.Equal(RunStage.Continue, run.Stage);
        var travel = run.Travel;
        var done = run.TilesDone;
        // Presses under the pause (a column key) are not judged.
        run.Press(2, run.FirstClickable!.Column, null, now + 1);
        run.Advance(now + 2);
        Assert.Equal(travel, run.Travel, 6);
        Assert.Equal(done, run.TilesDone);
        Assert.Equal(RunStage.Continue, run.Stage);

        run.Resume(now + 3);
        Assert.False(run.IsPausedByPlayer);
        Assert.Equal(after, run.Stage);
        run.Advance(now + 3.5);
        // Works both ways: a run that goes on must have moved half a second after Resume, and one
        // still waiting for its tap must not have.
        Assert.Equal(after == RunStage.Playing, run.Travel > travel);
        Assert.Equal(audio && halt != Halt.PauseAfterAContinue, run.Events.Any(e => e.Kind == RunEventKind.TrackUnpause));
    }
}

/// <summary>The board's layout: a function of the song, the seed and the run's inputs.</summary>
public class LayoutTests
{
    /// <summary>
    /// Reads LastColumn before generating, so the first entry belongs to the last tile placed when
    /// the run was made. No time passes and nothing is pressed, which leaves the seed as the only
    /// input that differs between calls.
    /// </summary>
    private static List<int> Columns(ulong seed, int count)
    {
        var run = Songs.Run(Songs.Normals(5), seed);
        var columns = new List<int>();
        for (var i = 0; i < count; i++)
        {
            columns.Add(run.LastColumn);
            run.GenerateNextTile();
        }
        return columns;
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(2UL)]
    [InlineData(3UL)]
    [InlineData(4UL)]
    public void Two_normal_tiles_in_a_row_never_share_a_column(ulong seed)
    {
        var columns = Columns(seed, 200);
        for (var i = 1; i < columns.Count; i++) Assert.NotEqual(columns[i - 1], columns[i]);
        // Without this a board swinging between two columns would pass the check above.
        Assert.Equal(4, columns.Distinct().Count());
    }

    [Fact]
    public void A_seed_makes_the_same_board_every_time_and_another_seed_another()
    {
        Assert.Equal(Columns(7, 100), Columns(7, 100));
        Assert.NotEqual(Columns(7, 100), Columns(8, 100));
    }

    [Fact]
    public void Ten_tiles_are_placed_first_at_column_zero_then_stacked_with_the_lead_in_and_pass_gaps()
    {
        var run = Songs.Run(Songs.Normals(4));
        var spawned = run.Events.Where(e => e.Kind == RunEventKind.TileSpawned).ToList();
        Assert.Equal(Board.TilesOnBoard, spawned.Count);
        Assert.Equal(0, spawned[0].Column);
        // Y is a tile's centre, hence the half height. With four tiles in the song, index 4 opens
        // the second pass, so PassGap lies between 3 and 4 but not between 4 and 5.
        Assert.Equal(0.5f * Board.TileHeight + Board.FirstGap, spawned[0].Y, 3);
        Assert.Equal(spawned[3].Y + Board.TileHeight + Board.PassGap, spawned[4].Y, 3);
        Assert.Equal(spawned[4].Y + Board.TileHeight, spawned[5].Y, 3);
        Assert.True(spawned[4].Has(RunEventFlags.FirstOfPass));
    }

    /// <summary>
    /// Makes each roll the lowest possible: 0 is not below a chance of 0, yet is below 100.
    /// </summary>
    private sealed class ZeroRandom : IRunRandom
    {
        public int Next(int maxExclusive) => 0;
    }

    /// <summary>
    /// The first row allows many bonuses but gives no chance; the second wins each roll but allows
    /// one. Forty tiles of a four-tile song are ten passes, so the limit is what keeps the second
    /// row at 1.
    /// </summary>
    public static TheoryData<float, int, bool> Bonus() => new()
    {
        { 0f, 100, false },
        { 100f, 1, true },
    };

    [Theory]
    [MemberData(nameof(Bonus))]
    public void A_bonus_roll_wins_below_its_chance_after_a_whole_pass_at_most_as_often_as_allowed(float chance, int max, bool offered)
    {
        var run = Songs.Run(Songs.Normals(4), configure: s =>
        {
            s.BonusChance = chance;
            s.MaxBonusPerGame = max;
            s.ScoreToDropBonus = 2;
            s.Random = new ZeroRandom();
        });
        run.Press(0, Board.StartColumn, Board.StartBottom + 1f, 0.25);
        var player = new LinePlayer(run) { StopAt = 40, CloseAtStop = false };
        for (var t = 0.25; t < 600 && run.TilesDone < 40 && run.Stage == RunStage.Playing;) player.PlayTo(t += 1.0 / 60);
        Assert.Equal(40, run.TilesDone);
        Assert.Equal(offered ? 1 : 0, run.BonusOffered);
        Assert.Equal(offered ? 1 : 0, run.BonusDropped);
    }
}

/// <summary>The generator every draw of the board comes from.</summary>
public class SeededRandomTests
{
    [Fact]
    public void A_seed_draws_the_same_numbers_on_every_runtime()
    {
        // xoshiro128** seeded by SplitMix64: these first draws of seed 1 are what every replay relies on.
        var random = new SeededRandom(1);
        // ToArray fixes the numbers. The query is lazy, so reading it again for the second
        // comparison would draw new ones.
        var drawn = Enumerable.Range(0, 6).Select(_ => random.NextUInt()).ToArray();
        var again = new SeededRandom(1);
        Assert.Equal(drawn, Enumerable.Range(0, 6).Select(_ => again.NextUInt()).ToArray());
        Assert.Equal(Reference(1, 6), drawn);
    }

    /// <summary>The published algorithm, written out plainly.</summary>
    private static uint[] Reference(ulong seed, int count)
    {
        // Moves x on through the ref, so two calls in a row give different values from one seed.
        ulong Mix(ref ulong x)
        {
            x += 0x9E3779B97F4A7C15UL;
            var z = x;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }
        var state = seed;
        var a = Mix(ref state);
        var b = Mix(ref state);
        // Each 64-bit value gives two words, low half first; another order would give another
        // sequence.
        uint[] s = [(uint)a, (uint)(a >> 32), (uint)b, (uint)(b >> 32)];
        // The bits pushed out at the top return at the bottom: 0x80000001 turned by 7 gives 0xC0.
        static uint Rotl(uint v, int k) => (v << k) | (v >> (32 - k));
        var result = new uint[count];
        for (var i = 0; i < count; i++)
        {
            // The output is taken before the state moves on. The exclusive-ors below depend on
            // their order, each using words already changed, and t must be saved before s[1] is
            // overwritten.
            result[i] = Rotl(s[1] * 5, 7) * 9;
            var t = s[1] << 9;
            s[2] ^= s[0];
            s[3] ^= s[1];
            s[1] ^= s[2];
            s[0] ^= s[3];
            s[2] ^= t;
            s[3] = Rotl(s[3], 11);
        }
        return result;
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(100)]
    public void Draws_fall_in_range_and_about_evenly(int range)
    {
        var random = new SeededRandom(42);
        var counts = new int[range];
        // An average of 2000 draws for each value: for a range of 4 that is 8000 draws, and each
        // count must lie from 1700 to 2300. The fixed seed makes the outcome the same each time.
        var draws = 2000 * range;
        for (var i = 0; i < draws; i++) counts[random.Next(range)]++;
        Assert.All(counts, c => Assert.InRange(c, 2000 * 0.85, 2000 * 1.15));
    }
}

/// <summary>Notes that sound at the line (listen mode) sound sooner by the player's audio offset.</summary>
public class SoundLeadTests
{
    private static (List<(int Tile, double Time)> Cues, Dictionary<int, double> Spawned) Cues(double lead)
    {
        var run = Songs.Run(Songs.Normals(30), configure: s => { s.AutoSound = true; s.SoundLead = lead; });
        run.Press(0, Board.StartColumn, Board.StartBottom + 1f, 0.25);
        new LinePlayer(run).PlayTo(6);
        // Grouping first keeps the earliest appearance of each tile, since ToDictionary throws on
        // a repeated key.
        var spawned = run.Events.Where(e => e.Kind == RunEventKind.TileSpawned).GroupBy(e => e.Tile).ToDictionary(g => g.Key, g => g.First().Time);
        return (run.Events.Where(e => e.Kind == RunEventKind.SoundCue).Select(e => (e.Tile, e.Time)).ToList(), spawned);
    }

    [Theory]
    [InlineData(0.08)]
    [InlineData(0.25)]
    [InlineData(-0.05)]
    public void Each_note_sounds_the_lead_sooner_and_the_same_notes_sound(double lead)
    {
        var (plain, _) = Cues(0);
        var (led, spawned) = Cues(lead);
        // Up to where the run was stopped the same tiles sound, in the same order (a lead takes one more in, or one fewer).
        var n = Math.Min(plain.Count, led.Count) - 1;
        Assert.True(n > 5);
        Assert.Equal(plain.Take(n).Select(c => c.Tile), led.Take(n).Select(c => c.Tile));
        // Each is the lead sooner, though never before its tile appeared; a change of speed that comes within
        // the lead is not foreseen, so a note due then sounds at the change (between the two).
        var exact = 0;
        foreach (var ((tile, at), (_, sooner)) in plain.Take(n).Zip(led))
        {
            // With a lead of 0.08 a note at 2.00 is due at 1.92, or at 1.95 if its tile only
            // appeared then. A lead of -0.05 makes it due at 2.05, which is why the range below
            // sorts its two ends. A tile with no spawn event sets no lower limit.
            var due = Math.Max(at - lead, spawned.GetValueOrDefault(tile, double.NegativeInfinity));
            if (Math.Abs(due - sooner) < 1e-6) exact++;
            else Assert.InRange(sooner, Math.Min(due, at), Math.Max(due, at));
        }
        // At most three notes may fall between the two times, so the exact shift remains the rule.
        Assert.True(exact >= n - 3, $"{exact} of {n} notes sounded the lead sooner");
    }
}
