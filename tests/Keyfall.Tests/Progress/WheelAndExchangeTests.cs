/*
 * Checks the daily wheel and the shop's exchanges against a `GoalsKit`, which supplies the clock,
 * settings, profile and helpers. The wheel keeps its daily count in a settings string made of a
 * time and a number, while prizes and exchanges change the coins, diamonds and lives of the
 * profile. Tests compare the profile in memory with the stored one read by `K.ReadStored`, and
 * call `Restart` with a later time to move to another hour or day. Limits are set on a kit built
 * with `start: false`, before its `Start`.
 */
using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;

namespace Keyfall.Tests.Progress;

/// <summary>The wheel's spins and prizes, and the shop's exchanges.</summary>
public class WheelAndExchangeTests
{
    private static readonly DateTime _noon = new(2026, 6, 10, 12, 0, 0);

    [Fact]
    public void Three_spins_a_day_the_first_free_then_none_until_the_next_day()
    {
        using var g = new GoalsKit(_noon);
        Assert.Equal(3, g.Wheel.AvailableAdsSpin);
        // The setting is recorded after each spin. The fourth spin returns null and must leave the
        // string at `_3`, so a refused spin is not counted.
        var spins = new List<WheelSpin?>();
        var stored = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            spins.Add(g.Wheel.Spin());
            stored.Add(g.Settings.GetString(PlayerPrefDefine.DailyFreeWheelFortune));
        }
        Assert.Equal([true, false, false], spins.Take(3).Select(s => s!.Free));
        Assert.Equal([2, 1, 0], spins.Take(3).Select(s => s!.SpinsLeft));
        Assert.Null(spins[3]);
        Assert.Equal(["2026-06-10 12:00:00_1", "2026-06-10 12:00:00_2", "2026-06-10 12:00:00_3", "2026-06-10 12:00:00_3"], stored);

        // The limit follows the calendar day, not 24 hours since a spin. At 17:00 on the same day
        // nothing is left; twelve hours after noon is exactly midnight, and all three spins are
        // back, the first of them free.
        g.Restart(_noon.AddHours(5));
        Assert.Equal(0, g.Wheel.AvailableAdsSpin);
        Assert.False(g.Wheel.IsFreeSpin);
        g.Restart(_noon.AddHours(12));
        Assert.Equal(3, g.Wheel.AvailableAdsSpin);
        Assert.True(g.Wheel.IsFreeSpin);
    }

    [Fact]
    public void The_prize_is_paid_as_the_spin_is_counted_with_the_time_of_the_spin()
    {
        using var g = new GoalsKit(_noon);
        // A fixed seed makes the target and the number of turns the same on each run.
        g.Wheel.Random = new Random(5);
        var before = (g.Profile.Coin, g.Profile.Diamond, g.Profile.Life);
        var spin = g.Wheel.Spin()!;
        Assert.Equal(WheelFortuneHelper.Sectors[spin.Target], spin.Prize);
        Assert.InRange(spin.Turns, 4, 6);
        var after = (g.Profile.Coin, g.Profile.Diamond, g.Profile.Life);
        // The expected balance is worked out from the prize that came up, so the test holds
        // whichever sector the seed picks. Any type other than coins or diamonds is expected to be
        // paid in lives.
        var expected = spin.Prize.Type switch
        {
            WheelFortuneItemType.Coin => (before.Coin + spin.Prize.Value, before.Diamond, before.Life),
            WheelFortuneItemType.Diamond => (before.Coin, before.Diamond + spin.Prize.Value, before.Life),
            _ => (before.Coin, before.Diamond, before.Life + spin.Prize.Value),
        };
        Assert.Equal(expected, after);
        var stored = g.K.ReadStored()!;
        Assert.Equal(expected, (stored.Coin, stored.Diamond, stored.Life));
        // `RoundtripKind` keeps a UTC time as it is written; without it, parsing would turn the
        // value into local time and the comparison would depend on the machine's time zone.
        Assert.Equal(g.Clock.UtcNow, DateTime.Parse(stored.LastTimeWheelFortune, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(42)]
    [InlineData(2026)]
    public void Every_sector_comes_up_about_one_time_in_eight(int seed)
    {
        const int spins = 8000;
        var counts = WheelFortuneHelper.Draws(spins, new Random(seed));
        // For 8000 spins each sector is expected 1000 times. Sigma is the square root of 8000 ×
        // 1/8 × 7/8 = 875, about 29.6, so a count may lie between roughly 882 and 1118. The seeds
        // are fixed, so the outcome does not vary between runs.
        var expected = spins / 8.0;
        // Four standard deviations either way, and a chi-square below its 99.9 % point for 7 degrees of freedom.
        var sigma = Math.Sqrt(spins * (1 / 8.0) * (7 / 8.0));
        Assert.All(counts, c => Assert.InRange(c, expected - 4 * sigma, expected + 4 * sigma));
        var chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
        Assert.True(chi < 24.32, "chi-square " + chi);
    }

    /// <summary>
    /// The number left stays between zero and the limit: a stored count of -5 leaves 3, not 8, and
    /// a count of 9 leaves 0, not -6. A negative limit acts as zero, and unreadable text counts as
    /// no spins made.
    /// </summary>
    [Theory]
    [InlineData(0, "", 0)]
    [InlineData(-2, "", 0)]
    [InlineData(3, "2026-06-10 08:00:00_-5", 3)]
    [InlineData(3, "2026-06-10 08:00:00_9", 0)]
    [InlineData(3, "2026-06-11 08:00:00_2", 1)] // a day ahead counts as today
    [InlineData(3, "rubbish", 3)]
    public void Odd_limits_and_stored_counts_are_taken_safely(int max, string stored, int left)
    {
        using var log = new LogCapture();
        using var g = new GoalsKit(_noon, start: false) { MaxSpins = max };
        g.Start();
        // Written after `Start`, yet the next read of `AvailableAdsSpin` must reflect it, so a
        // count cached at start-up would fail here.
        if (stored.Length > 0) g.Settings.SetString(PlayerPrefDefine.DailyFreeWheelFortune, stored);
        Assert.Equal(left, g.Wheel.AvailableAdsSpin);
        var coins = g.Profile.Coin + g.Profile.Diamond + g.Profile.Life;
        if (left == 0) Assert.Null(g.Wheel.Spin());
        if (left == 0) Assert.Equal(coins, g.Profile.Coin + g.Profile.Diamond + g.Profile.Life);
    }

    // ---- exchange ----

    [Theory]
    [InlineData(99, false)]
    [InlineData(100, true)]
    public void An_exchange_asks_for_all_it_gives(int coins, bool done)
    {
        using var g = new GoalsKit(_noon);
        g.Profile.Coin = coins;
        var offer = new ExchangeOffer("test", new(ExchangeEnum.Coin, 100), new(ExchangeEnum.Life, 2));
        var result = g.Exchange.Exchange(offer);
        Assert.Equal(done, result is not null);
        Assert.Equal(done ? (0, 17) : (99, 15), (g.Profile.Coin, g.Profile.Life));
        Assert.Equal(done ? (0, 17) : (99, 15), (g.K.ReadStored()!.Coin, g.K.ReadStored()!.Life));
    }

    [Fact]
    public void Two_presses_in_one_frame_spend_what_is_there_once()
    {
        using var g = new GoalsKit(_noon);
        g.Profile.Coin = 150;
        var offer = ExchangeHelper.Offer("coin150-life3")!;
        // The first call must take the 150 coins before it returns, so that the second finds 0 and
        // gives null. The 60 frames that follow show that nothing more is paid or taken later.
        var first = g.Exchange.Exchange(offer);
        var second = g.Exchange.Exchange(offer);
        Assert.NotNull(first);
        Assert.Null(second);
        Assert.Equal((0, 18), (g.Profile.Coin, g.Profile.Life));
        g.K.Frames(60);
        Assert.Equal((0, 18), (g.Profile.Coin, g.Profile.Life));
    }

    /// <summary>
    /// Each row starts with exactly the diamonds the offer costs, so they must end at 0. Lives are
    /// given as a gain on top of the 15 a new profile has.
    /// </summary>
    [Theory]
    [InlineData("diamond5-coin100", 5, 0, 100, 0)]
    [InlineData("diamond20-coin450", 20, 0, 450, 0)]
    [InlineData("diamond3-life5", 3, 0, 0, 5)]
    public void The_offers_pay_what_they_show(string id, int diamonds, int coinsBefore, int coinsAfter, int lives)
    {
        using var g = new GoalsKit(_noon);
        g.Profile.Diamond = diamonds;
        g.Profile.Coin = coinsBefore;
        Assert.NotNull(g.Exchange.Exchange(ExchangeHelper.Offer(id)!));
        Assert.Equal((0, coinsAfter, 15 + lives), (g.Profile.Diamond, g.Profile.Coin, g.Profile.Life));
    }

    /// <summary>
    /// `Exchange` answers null for these two and leaves the new profile at 0 coins, 0 diamonds and
    /// 15 lives.
    /// </summary>
    [Theory]
    [InlineData("ads-coin50")]
    [InlineData("pack1")]
    public void Offers_paid_by_an_advert_or_real_money_are_not_exchanges(string id)
    {
        using var g = new GoalsKit(_noon);
        Assert.Null(g.Exchange.Exchange(ExchangeHelper.Offer(id)!));
        Assert.Equal((0, 0, 15), (g.Profile.Coin, g.Profile.Diamond, g.Profile.Life));
    }

    [Fact]
    public void Free_diamonds_pay_two_an_advert_up_to_the_daily_limit()
    {
        using var g = new GoalsKit(_noon, start: false) { MaxFreeAds = 2 };
        g.Start();
        // `Select` is lazy, so the three calls run while `Assert.Equal` goes through them, and the
        // diamonds have to be checked afterwards. Two paid adverts at 2 diamonds make 4; the third
        // returns false and pays nothing.
        Assert.Equal([true, true, false], Enumerable.Range(0, 3).Select(_ => g.Exchange.OnViewAdsSuccess()));
        Assert.Equal(4, g.Profile.Diamond);
        g.Restart(_noon.AddDays(1));
        Assert.Equal(2, g.Exchange.AvailableAds);
    }
}
