/*
 * Checks how lives are spent and how they refill, one per 600 seconds up to 15. The stored anchor
 * is the time from which the refill is counted: at start-up, or on a return from the background,
 * LifeManager pays the whole lives owed since then and keeps the rest as the running countdown.
 * The tests move time in three ways: RunOpen steps frames and clock together, Background moves the
 * clock while the app has no focus, and Restart rebuilds the services on the same folder.
 * StartLives must follow each Restart, because the lives service has to be bound to the new
 * profile.
 */
using Keyfall.Progress;

namespace Keyfall.Tests.Progress;

public class LifeTests
{
    private const int Per = 600;

    /// <summary>
    /// The clock and the stored text must be in place before Initialize loads the profile, and
    /// StartLives comes last because the catch-up from the anchor needs the loaded lives.
    /// </summary>
    private static ProfileKit StartWith(int life, DateTime? anchor, DateTime now)
    {
        var k = new ProfileKit { Now = now };
        k.Start(initialize: false);
        var anchorText = anchor is { } a ? LifeManager.FormatAnchor(a) : "";
        k.WriteStored("{\"life\":" + life + ",\"lastLifeCountdownUnixTimeStamp\":\"" + anchorText + "\"}");
        k.Profile.Initialize();
        k.StartLives(Per);
        return k;
    }

    /// <summary>
    /// A fixed UTC time keeps the tests free of the machine's clock and time zone.
    /// </summary>
    private static readonly DateTime _t0 = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Playing_from_full_starts_a_countdown_that_refills_the_life_after_600_seconds()
    {
        using var k = StartWith(15, _t0.AddDays(-1), _t0);
        Assert.False(k.Lives.IsCountingDown);
        Assert.True(k.Lives.TakeLife());
        Assert.Equal((14, true, 600), (k.Profile.Life, k.Lives.IsCountingDown, k.Lives.SecondRemaining));
        // One second short of the refill nothing may be paid yet; the further 1.5 seconds pass the
        // 600 mark.
        k.RunOpen(599);
        Assert.Equal(14, k.Profile.Life);
        k.RunOpen(1.5);
        Assert.Equal((15, false, 0), (k.Profile.Life, k.Lives.IsCountingDown, k.Lives.SecondRemaining));
        // The refill that reaches the maximum moves the anchor to about now. The one second of
        // slack covers the frame steps.
        Assert.InRange((k.Lives.Anchor - k.Now).Duration().TotalSeconds, 0, 1);
    }

    [Fact]
    public void The_countdown_keeps_time_with_frames_that_do_not_divide_a_second()
    {
        using var k = StartWith(15, _t0.AddDays(-1), _t0);
        Assert.True(k.Lives.TakeLife());
        // About 6000 frames of a sixtieth of a second. A countdown that dropped the fraction of a
        // second at each frame would drift far outside the range of 499 to 501.
        k.RunOpen(100, 1f / 60f);
        Assert.InRange(k.Lives.SecondRemaining, 499, 501);
    }

    [Fact]
    public void Lives_spent_after_a_day_at_full_refill_from_the_moment_they_were_spent()
    {
        using var k = StartWith(15, _t0.AddDays(-1), _t0);
        // The first life taken from full must move the day-old anchor to now. With the old anchor
        // kept, the restart would count a whole day and refill all three lives at once.
        for (var i = 0; i < 3; i++) Assert.True(k.Lives.TakeLife());
        k.Now += TimeSpan.FromSeconds(30);
        k.Restart();
        k.StartLives(Per);
        // Yesterday's fullness does not pay for today's runs.
        Assert.Equal(12, k.Profile.Life);
        Assert.Equal(570, k.Lives.SecondRemaining);
    }

    [Fact]
    public void A_catch_up_pays_the_whole_lives_and_keeps_the_part_of_the_next()
    {
        // 1500 seconds are two refills of 600 with 300 left over, so 10 lives become 12 and the
        // next one is 300 seconds away.
        using var k = StartWith(10, _t0.AddSeconds(-1500), _t0);
        Assert.Equal((12, 300), (k.Profile.Life, k.Lives.SecondRemaining));
    }

    [Fact]
    public void A_return_from_the_background_or_a_restart_never_pays_the_same_time_twice()
    {
        using var k = StartWith(10, _t0.AddSeconds(-1500), _t0);
        // After the catch-up the anchor must have moved on by the time already paid, and have been
        // stored, or the return and the restart would pay the same 1500 seconds again.
        k.Background(TimeSpan.FromSeconds(10));
        Assert.Equal((12, 290), (k.Profile.Life, k.Lives.SecondRemaining));
        k.Restart();
        k.StartLives(Per);
        Assert.Equal((12, 290), (k.Profile.Life, k.Lives.SecondRemaining));
        // 290 of the 300 seconds finish the running countdown, and the other 10 count towards the
        // next, which leaves 590.
        k.Background(TimeSpan.FromSeconds(300));
        Assert.Equal((13, 590), (k.Profile.Life, k.Lives.SecondRemaining));
    }

    [Fact]
    public void Over_many_restarts_and_returns_lives_come_exactly_once_per_refill_time()
    {
        using var k = StartWith(15, _t0.AddDays(-2), _t0);
        for (var i = 0; i < 10; i++) k.Lives.TakeLife();
        // The fixed seed gives the same mix of steps on each run under one runtime, so a failure
        // can be repeated.
        var rng = new Random(3);
        var total = TimeSpan.Zero;
        // The time is kept short enough for the maximum not to interfere: even with the last step
        // the total stays below six refills, so at most 5 + 5 = 10 lives are reached.
        while (total < TimeSpan.FromSeconds(Per * 4.5))
        {
            var step = TimeSpan.FromSeconds(rng.Next(1, 400));
            total += step;
            switch (rng.Next(3))
            {
                case 0: k.Background(step); break;
                case 1:
                    k.Now += step;
                    k.Restart();
                    k.StartLives(Per);
                    break;
                default: k.RunOpen(step.TotalSeconds); break;
            }
            var expected = 5 + (int)(total.TotalSeconds / Per);
            // A life may come one late while the time is split up, but not one early.
            Assert.InRange(k.Profile.Life, expected - 1, expected);
        }
        // The last return settles what is owed, so the count must now be exact.
        k.Background(TimeSpan.FromSeconds(Per * 0.6));
        total += TimeSpan.FromSeconds(Per * 0.6);
        Assert.Equal(5 + (int)(total.TotalSeconds / Per), k.Profile.Life);
    }

    [Fact]
    public void Three_days_away_refills_to_the_maximum_and_stops_counting()
    {
        using var k = StartWith(2, _t0, _t0);
        k.Now += TimeSpan.FromDays(3);
        k.Restart();
        k.StartLives(Per);
        Assert.Equal((15, false), (k.Profile.Life, k.Lives.IsCountingDown));
        // The anchor jumps to now when the lives are full, so the rest of the three days is not
        // saved up for lives spent later.
        Assert.Equal(k.Now, k.Lives.Anchor);
    }

    [Fact]
    public void A_clock_set_before_the_anchor_starts_a_full_countdown()
    {
        // The anchor lies five hours ahead, as after the clock was set back. The negative time
        // must neither take lives nor stretch the wait to five hours.
        using var k = StartWith(10, _t0.AddHours(5), _t0);
        Assert.Equal((10, true, Per), (k.Profile.Life, k.Lives.IsCountingDown, k.Lives.SecondRemaining));
        k.Background(TimeSpan.FromSeconds(Per));
        Assert.Equal(11, k.Profile.Life);
    }

    /// <summary>
    /// A plain number of seconds is refused as well, although the JSON key speaks of a Unix time
    /// stamp; the anchor is stored as a date text. The fallback time lies far enough back to refill
    /// all the lives.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a date")]
    [InlineData("1700000000")]
    public void An_unreadable_anchor_falls_back_and_refills_to_the_maximum(string anchor)
    {
        using var k = new ProfileKit { Now = _t0 };
        k.Start(initialize: false);
        k.WriteStored("{\"life\":3,\"lastLifeCountdownUnixTimeStamp\":\"" + anchor + "\"}");
        k.Profile.Initialize();
        k.StartLives(Per);
        Assert.Equal(15, k.Profile.Life);
    }

    [Fact]
    public void Lives_above_the_maximum_are_kept_and_no_countdown_runs_until_below_it()
    {
        using var k = StartWith(15, _t0, _t0);
        // Rewards are not capped at 15. Going back to exactly 15 still starts nothing; the
        // countdown begins with the step to 14.
        k.Profile.AddLife(5);
        Assert.Equal((20, false), (k.Profile.Life, k.Lives.IsCountingDown));
        k.Lives.TakeLife(5);
        Assert.Equal((15, false), (k.Profile.Life, k.Lives.IsCountingDown));
        k.Lives.TakeLife();
        Assert.Equal((14, true), (k.Profile.Life, k.Lives.IsCountingDown));
    }

    [Fact]
    public void A_reward_during_a_countdown_keeps_it_running()
    {
        using var k = StartWith(15, _t0, _t0);
        k.Lives.TakeLife(3);
        k.RunOpen(100);
        // Three lives taken leave 12, so the reward gives 13, still below the maximum. The 100
        // seconds already waited must not be lost, hence about 500 remaining.
        k.Profile.AddLife(1);
        Assert.Equal((13, true), (k.Profile.Life, k.Lives.IsCountingDown));
        Assert.InRange(k.Lives.SecondRemaining, 499, 501);
    }

    [Fact]
    public void No_life_means_no_song_and_lives_never_go_below_zero()
    {
        using var k = StartWith(1, _t0, _t0);
        // One life is enough for a song but not for the endless mode.
        Assert.True(k.Lives.CanPlaySong());
        Assert.False(k.Lives.CanPlayEndless());
        Assert.True(k.Lives.TakeLife());
        Assert.False(k.Lives.CanPlaySong());
        Assert.False(k.Lives.TakeLife());
        Assert.Equal(0, k.Profile.Life);
    }

    [Theory]
    [InlineData(15, 3, -1500, 5, 300)]   // the new profile's own anchor pays what it is owed
    [InlineData(10, 15, 0, 15, 0)]        // a full profile stops the old countdown: no life past the maximum
    public void A_profile_put_in_place_refills_from_its_own_anchor(int livesBefore, int lives, int anchorSeconds, int expected, int remaining)
    {
        using var k = StartWith(livesBefore, _t0, _t0);
        var chosen = UserDataModel.New(15);
        chosen.Life = lives;
        chosen.LastLifeCountdownUnixTimeStamp = LifeManager.FormatAnchor(_t0.AddSeconds(anchorSeconds));
        // The swap happens while the lives service is running, so it must take up the anchor of
        // the new profile without a restart.
        k.Profile.SyncData(chosen);
        Assert.Equal((expected, remaining), (k.Profile.Life, k.Lives.SecondRemaining));
        // In the first case the next life comes after 300 seconds and the one after it would need
        // 900, so 601 seconds add just one.
        k.RunOpen(Per + 1);
        Assert.Equal(Math.Min(15, expected + 1), k.Profile.Life);
    }

    /// <summary>
    /// Minutes are not carried into hours: 3700 seconds are 61 minutes and 40 seconds.
    /// </summary>
    [Theory]
    [InlineData(3700, "61 : 40")]
    [InlineData(600, "10 : 00")]
    [InlineData(59, "00 : 59")]
    [InlineData(0, "00 : 00")]
    public void Countdown_text(int seconds, string text) => Assert.Equal(text, LifeManager.FormatCountdown(seconds));

    [Fact]
    public void The_anchor_text_reads_back_as_the_same_instant()
    {
        // The odd milliseconds would show a text format that cuts the time off at whole seconds.
        var t = new DateTime(2026, 7, 4, 23, 59, 58, 123, DateTimeKind.Utc);
        Assert.Equal(t, LifeManager.ParseAnchor(LifeManager.FormatAnchor(t)));
        Assert.Equal(LifeManager.FallbackTime, LifeManager.ParseAnchor("garbage"));
    }
}
