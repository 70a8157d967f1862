/*
 * Checks the daily gift against a wall clock that the tests set by hand. A test builds a GoalsKit
 * at a given time, then writes the stored day to the settings or lets Claim write it, and asks
 * WorkOutDay which day of the streak it is. That result feeds RowOf for the table row and StateOf
 * and LabelOf for the popup, while Claim works the day out by itself and pays. Tests that swap the
 * gift table build the kit unstarted, because the table has to be in place before Start wires the
 * services.
 */
using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;

namespace Keyfall.Tests.Progress;

/// <summary>The daily gift: the streak from the stored day, the claim, and what the popup shows.</summary>
public class DailyRewardTests
{
    /// <summary>
    /// The invariant culture keeps the parsed times the same on a machine with other regional
    /// settings.
    /// </summary>
    private static DateTime At(string text) => DateTime.Parse(text, CultureInfo.InvariantCulture);

    /// <summary>
    /// The number after the underscore is the index of the last day taken. Taken yesterday it moves
    /// on by one, so "_2" gives 3; taken today it stays, so "_4" gives 4. The index goes on
    /// counting past the table while the row stops at the last one: "_9" gives index 10 but row 6.
    /// </summary>
    public static TheoryData<string, string?, string, int, bool, int> Streaks() => new()
    {
        // what, stored "DailyReward", now → index, taken today, table row
        { "first launch", null, "2026-06-10T12:00:00", 0, false, 0 },
        { "taken yesterday on day 3", "2026-06-09 20:00:00_2", "2026-06-10T08:00:00", 3, false, 3 },
        { "a day missed", "2026-06-08 20:00:00_2", "2026-06-10T08:00:00", 0, false, 0 },
        { "taken today", "2026-06-10 07:00:00_4", "2026-06-10T21:00:00", 4, true, 4 },
        { "23:59 then 00:01", "2026-06-09 23:59:00_1", "2026-06-10T00:01:00", 2, false, 2 },
        { "31 December then 1 January", "2026-12-31 10:00:00_5", "2027-01-01T10:00:00", 6, false, 6 },
        { "past the end: the last row", "2026-06-09 10:00:00_9", "2026-06-10T10:00:00", 10, false, 6 },
        { "a day ahead of the clock: nothing until then", "2026-06-12 10:00:00_3", "2026-06-10T10:00:00", 3, true, 3 },
        { "garbage: the streak starts over", "last tuesday", "2026-06-10T10:00:00", 0, false, 0 },
        { "a negative position: over", "2026-06-09 10:00:00_-4", "2026-06-10T10:00:00", 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Streaks))]
    public void The_streak_follows_consecutive_calendar_days(string what, string? stored, string now, int index, bool taken, int row)
    {
        using var g = new GoalsKit(At(now));
        if (stored is not null) g.Settings.SetString(PlayerPrefDefine.DailyReward, stored);
        var day = g.Daily.WorkOutDay();
        // The three values are compared as one tuple inside Assert.True so that a failure can name
        // the case and print the day.
        Assert.True((index, taken, row) == (day.Index, day.IsTakeToday, g.Daily.RowOf(day)), $"{what}: {day}");
        Assert.Equal(taken, g.Daily.IsTodayTakenailyReward());
    }

    [Fact]
    public void The_gift_is_paid_at_the_claim_once_a_day_and_the_next_day_walks_on()
    {
        // One minute before midnight on the last day of the year, so the restart two minutes later
        // crosses a day, a month and a year at once.
        using var g = new GoalsKit(At("2026-12-31T23:59:00"));
        var saves = g.Profile.SaveCount;
        Assert.Equal(new DailyRewardRow(0, 50, 1), g.Daily.Claim());
        // Coins and life must reach the disk in a single save, not one save per balance.
        Assert.Equal(saves + 1, g.Profile.SaveCount);
        var stored = g.K.ReadStored()!;
        // A new profile has 15 lives and the row adds one, so the gift goes past the refill
        // maximum.
        Assert.Equal((50, 16), (stored.Coin, stored.Life));
        Assert.Null(g.Daily.Claim());
        Assert.Equal(50, g.Profile.Coin);

        // Restart saves the settings before it rebuilds the services, so the streak is read back
        // from disk. The second row then brings 50 + 80 = 130 coins and a 17th life.
        g.Restart(At("2027-01-01T00:01:00"));
        Assert.False(g.Daily.IsTodayTakenailyReward());
        Assert.Equal(new DailyRewardRow(0, 80, 1), g.Daily.Claim());
        Assert.Equal((130, 17), (g.Profile.Coin, g.Profile.Life));
        Assert.Equal("2027-01-01 00:01:00_1", g.Settings.GetString(PlayerPrefDefine.DailyReward));
    }

    [Fact]
    public void A_popup_left_open_over_midnight_pays_the_new_day_once()
    {
        using var g = new GoalsKit(At("2026-06-09T23:59:30"));
        var shown = g.Daily.ShowDailyReward();
        Assert.Equal(0, shown.Index);
        // The clock moves on while the popup is open. Claim has to go by the time of the claim, so
        // the day shown at 23:59 does not decide what is paid.
        g.Clock.Now = At("2026-06-10T00:00:30");
        Assert.NotNull(g.Daily.Claim());
        Assert.Null(g.Daily.Claim());
        Assert.True(g.Daily.IsTodayTakenailyReward());
    }

    [Fact]
    public void The_days_show_taken_today_and_ahead_with_their_labels()
    {
        using var g = new GoalsKit(At("2026-06-10T09:00:00"));
        // Index 1 taken yesterday makes index 2 today's gift, so 0 and 1 are claimed, 2 can be
        // claimed and 3 to 6 are still ahead.
        g.Settings.SetString(PlayerPrefDefine.DailyReward, "2026-06-09 09:00:00_1");
        var day = g.Daily.WorkOutDay();
        Assert.Equal(
            [DailyRewardType.Claimed, DailyRewardType.Claimed, DailyRewardType.Claimable, DailyRewardType.Unclaimable,
             DailyRewardType.Unclaimable, DailyRewardType.Unclaimable, DailyRewardType.Unclaimable],
            Enumerable.Range(0, 7).Select(i => g.Daily.StateOf(i, day)));
        Assert.Equal(["", "Yesterday", "Today", "Tomorow", "", "", ""], Enumerable.Range(0, 7).Select(i => g.Daily.LabelOf(i, day)));
        g.Daily.Claim();
        // The day is worked out again because the earlier value was taken before the claim and
        // still says that today's gift is open.
        Assert.Equal(DailyRewardType.Claimed, g.Daily.StateOf(2, g.Daily.WorkOutDay()));
    }

    /// <summary>
    /// With nothing stored the popup has not been shown yet, but an unreadable text counts as
    /// shown, so a damaged setting does not open the popup by itself.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("2026-06-10 06:00:00", true)]
    [InlineData("2026-06-09 23:00:00", false)]
    [InlineData("not a date", true)]
    public void The_popup_opens_by_itself_once_a_day(string? shownAt, bool shownToday)
    {
        using var g = new GoalsKit(At("2026-06-10T10:00:00"));
        if (shownAt is not null) g.Settings.SetString(PlayerPrefDefine.DailyRewardIsShow, shownAt);
        Assert.Equal(shownToday, g.Daily.IsTodayShowDailyRewardAuto());
        g.Daily.ShowDailyReward();
        Assert.True(g.Daily.IsTodayShowDailyRewardAuto());
    }

    [Theory]
    [InlineData("", "has no rows")]
    [InlineData("Diamond,Coin,Life\n", "has no rows")]
    [InlineData("Diamond,Coin,Life\nx,y,z\n", "not three whole numbers")]
    public void An_empty_or_unreadable_gift_table_gives_nothing_and_says_so(string table, string logged)
    {
        using var log = new LogCapture();
        // The initializer runs after the constructor, so a kit that started itself would be wired
        // before GiftTable was set. The log capture is opened earlier still, to catch messages
        // written during start-up.
        using var g = new GoalsKit(At("2026-06-10T10:00:00"), start: false) { GiftTable = () => table };
        g.Start();
        Assert.Empty(g.Daily.Rows);
        Assert.Equal(-1, g.Daily.RowOf(g.Daily.WorkOutDay()));
        Assert.Null(g.Daily.Claim());
        Assert.Equal((0, 15), (g.Profile.Coin, g.Profile.Life));
        Assert.Contains(log.Lines, l => l.Contains(logged, StringComparison.Ordinal));
    }

    [Fact]
    public void A_row_with_no_coins_pays_only_the_rest_and_a_negative_value_pays_nothing_there()
    {
        using var log = new LogCapture();
        // The columns are diamonds, coins and lives. The -3 is read as 0, so the 15 lives stay as
        // they are while the 2 diamonds are still paid.
        using var g = new GoalsKit(At("2026-06-10T10:00:00"), start: false) { GiftTable = () => "Diamond,Coin,Life\n2,0,-3\n" };
        g.Start();
        Assert.Equal(new DailyRewardRow(2, 0, 0), g.Daily.Claim());
        Assert.Equal((0, 2, 15), (g.Profile.Coin, g.Profile.Diamond, g.Profile.Life));
        Assert.Contains(log.Lines, l => l.Contains("negative reward", StringComparison.Ordinal));
    }
}
