/*
 * Checks that a change of coins, diamonds or lives is committed and stored at once, while the coin
 * and diamond bars only catch up over later frames. Each test changes the profile, advances frames
 * by hand and compares three things: the live balance, the stored one and the values the display
 * was given. Purchases and restarts must go by the balance, never by the number still moving on
 * the bar.
 */
using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Songs;

namespace Keyfall.Tests.Progress;

public class CountedAddTests
{
    [Fact]
    public void Adding_100_coins_commits_and_saves_at_once_and_the_bar_counts_up_in_steps_of_3()
    {
        using var k = new ProfileKit().Start();
        // Drops what the start itself raised, so the single CoinChanged below comes from the add.
        k.Events.Clear();
        k.Profile.AddCoin(100);
        // Committed before any frame: a crash now loses nothing.
        Assert.Equal(100, k.Profile.Coin);
        Assert.Equal(100, k.ReadStored()!.Coin);
        Assert.Equal(new[] { EventID.CoinChanged }, k.Events);
        Assert.True(k.Profile.IsCounting);

        k.Frames(60);
        // 34 steps of 3 run past the goal to 102, and the last value then settles on exactly 100:
        // 35 values, well within 60 frames.
        var expected = Enumerable.Range(1, 34).Select(i => 3 * i).Append(100).ToArray();
        Assert.Equal(expected, k.Display.Coins);
        Assert.False(k.Profile.IsCounting);
        Assert.Equal(100, k.Profile.ShownCoin);
        Assert.Single(k.Events);
    }

    [Fact]
    public void Adding_zero_does_nothing()
    {
        using var k = new ProfileKit().Start();
        var saves = k.Profile.SaveCount;
        k.Events.Clear();
        k.Profile.AddCoin(0);
        k.Profile.AddDiamond(0);
        k.Profile.AddLife(0);
        k.Frames(5);
        Assert.Empty(k.Events);
        Assert.Empty(k.Display.Coins);
        Assert.Equal(saves, k.Profile.SaveCount);
    }

    [Fact]
    public void Spending_counts_down_to_the_new_balance()
    {
        using var k = new ProfileKit().Start();
        k.Profile.Diamond = 100;
        k.Profile.AddDiamond(-50);
        Assert.Equal(50, k.ReadStored()!.Diamond);
        // 25 steps of 2 already reach 50, and the closing value shows 50 once more, so 26 values
        // are expected.
        k.Frames(40);
        // 50 / 20 = 2 a step.
        Assert.Equal(Enumerable.Range(1, 25).Select(i => 100 - 2 * i).Append(50), k.Display.Diamonds);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(100)]
    public void Two_adds_in_a_row_both_count_whenever_the_second_comes(int framesBetween)
    {
        using var k = new ProfileKit().Start();
        k.Profile.AddCoin(100);
        // 0 puts the second add before any step, 3 in the middle of the count, and 100 after the
        // first count has ended.
        k.Frames(framesBetween);
        k.Profile.AddCoin(50);
        Assert.Equal(150, k.Profile.Coin);
        Assert.Equal(150, k.ReadStored()!.Coin);
        k.Frames(120);
        Assert.Equal(150, k.Profile.Coin);
        Assert.Equal(150, k.Display.Coins[^1]);
        // The lower bound is the first step of the first add; the upper one leaves room for a step
        // that runs past 150 before the end value is set.
        Assert.All(k.Display.Coins, c => Assert.InRange(c, 3, 154));
    }

    [Fact]
    public void A_spend_that_overlaps_a_reward_leaves_the_sum_of_both()
    {
        using var k = new ProfileKit().Start();
        k.Profile.AddDiamond(40);
        k.Frames(4);
        k.Profile.AddDiamond(-25);
        k.Frames(60);
        // 40 - 25 = 15, although the bar was still on its way to 40 when the spend came.
        Assert.Equal(15, k.Profile.Diamond);
        Assert.Equal(15, k.ReadStored()!.Diamond);
        Assert.Equal(15, k.Display.Diamonds[^1]);
    }

    [Fact]
    public void Lives_are_added_at_once()
    {
        using var k = new ProfileKit().Start();
        k.Profile.AddLife(3);
        // A new profile starts with 15 lives, so 3 more make 18 without a frame passing.
        Assert.Equal(18, k.Profile.Life);
        Assert.Equal(18, k.ReadStored()!.Life);
    }

    [Fact]
    public void A_balance_never_goes_below_zero()
    {
        using var k = new ProfileKit().Start();
        k.Profile.Coin = 5;
        // A spend that is too large is refused whole, whereas a negative add takes what is there
        // and stops at 0.
        Assert.False(k.Profile.TrySpendCoin(6));
        Assert.Equal(5, k.Profile.Coin);
        k.Profile.AddCoin(-10);
        Assert.Equal(0, k.Profile.Coin);
        k.Profile.AddLife(-100);
        Assert.Equal(0, k.Profile.Life);
    }

    [Fact]
    public void A_purchase_right_after_a_spend_is_checked_against_the_new_balance()
    {
        using var k = new ProfileKit().Start();
        k.Profile.Diamond = 30;
        // The first purchase is still counting down on the bar when the second is asked for.
        Assert.True(k.Profile.BoughtSong(new SongDataModel { ID = 1, Price = new ItemPrice(PriceType.Diamond, 30) }));
        k.Frames(2);
        // Makes sure that the bar still shows diamonds when the next purchase is tried, so a check
        // against the shown number could not pass unnoticed.
        Assert.InRange(k.Profile.ShownDiamond, 1, 29);
        Assert.False(k.Profile.BoughtSong(new SongDataModel { ID = 2, Price = new ItemPrice(PriceType.Diamond, 20) }));
        Assert.False(k.Profile.TrySpendDiamond(1));
        k.Frames(60);
        Assert.Equal(0, k.Profile.Diamond);
        Assert.Equal(new[] { 1 }, k.ReadStored()!.ListSongBoughtID);
    }

    [Fact]
    public void A_restart_right_after_an_add_keeps_the_whole_reward()
    {
        using var k = new ProfileKit().Start();
        k.Profile.AddCoin(500);
        // One frame only, so the bar has barely begun when the restart comes.
        k.Frames(1);
        k.Restart();
        Assert.Equal(500, k.Profile.Coin);
    }
}
