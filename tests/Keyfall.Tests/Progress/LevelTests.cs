/*
 * Checks how experience turns into levels and what the levels pay. Most tests run on the small
 * table of TestLevels, whose five rows make the sums easy to follow, and one reads the packaged
 * table instead. AddExpForUser spends the experience row by row and returns the levels reached;
 * LevelUpReward takes that list and pays its rows when Receive is called. Levels without a row
 * fall back to a default row that asks 10000.
 */
using Keyfall.Core;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Tests.Progress;

public class LevelTests
{
    /// <summary>
    /// Builds a profile at the given level and experience. The text must be written between Start,
    /// which creates the file store, and Initialize, which loads from it. The events are cleared
    /// last so that a test sees just those of its own action.
    /// </summary>
    private static ProfileKit At(int level, int exp)
    {
        var k = new ProfileKit();
        k.Start(initialize: false);
        k.WriteStored("{\"level\":" + level + ",\"currentEXP\":" + exp + "}");
        k.Profile.Initialize();
        k.Events.Clear();
        return k;
    }

    /// <summary>
    /// From level 1, 350 points pay 100 and 200 and leave 50 at level 3. The last case leaves the
    /// table: 400 and 500 lead to level 6, the default row takes 10000 to reach 7, and 5 remain.
    /// </summary>
    [Theory]
    // Table: row n asks 100 × n to rise.
    [InlineData(1, 0, 350, 3, 50, new[] { 2, 3 })]
    [InlineData(1, 0, 100, 2, 0, new[] { 2 })]
    [InlineData(1, 0, 99, 1, 99, new int[0])]
    [InlineData(2, 150, 50, 3, 0, new[] { 3 })]
    [InlineData(4, 0, 400 + 500 + 10000 + 5, 7, 5, new[] { 5, 6, 7 })]
    public void Experience_rises_through_as_many_rows_as_it_pays_for(int level, int exp, int add, int endLevel, int endExp, int[] reached)
    {
        using var k = At(level, exp);
        Assert.Equal(reached, k.Profile.AddExpForUser(add));
        Assert.Equal((endLevel, endExp), (k.Profile.Level, k.Profile.Exp));
        Assert.Equal((endLevel, endExp), (k.ReadStored()!.Level, k.ReadStored()!.CurrentEXP));
        // One level event is posted for each level passed, and the experience event closes the
        // sequence, so its listeners already see the final level.
        Assert.Equal(reached.Length, k.Events.Count(e => e == EventID.LevelChanged));
        Assert.Equal(EventID.ExpChanged, k.Events[^1]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-40)]
    public void Nothing_or_less_changes_nothing_but_still_posts_the_experience_event(int add)
    {
        using var k = At(2, 30);
        var saves = k.Profile.SaveCount;
        Assert.Empty(k.Profile.AddExpForUser(add));
        Assert.Equal((2, 30), (k.Profile.Level, k.Profile.Exp));
        Assert.Equal(saves, k.Profile.SaveCount);
        // The experience event is the sole event here, and the save count above shows that it
        // comes without a write to disk.
        Assert.Equal(new[] { EventID.ExpChanged }, k.Events);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    public void Levels_of_zero_or_below_count_as_one(int asked, int row)
    {
        var table = TestLevels.Table();
        Assert.Equal(row, table.GetConfigUserByLevel(asked).Level);
        // The row is the very object held in the list. Levels start at 1 and list positions at 0,
        // hence row - 1.
        Assert.Same(table.ConfigUserLevelItems[row - 1], table.GetConfigUserByLevel(asked));
    }

    [Fact]
    public void A_level_beyond_the_table_uses_a_default_row_for_that_level()
    {
        var row = TestLevels.Table().GetConfigUserByLevel(99);
        Assert.Equal((99, 10000, 1000, 6, 2), (row.Level, row.ExpNeedtoNextLevel, row.RewardCoin, row.RewardDiamond, row.RewardLife));
        Assert.Empty(row.SongReward);
    }

    [Fact]
    public void The_table_reader_takes_rows_in_any_order_and_survives_a_bad_text()
    {
        // The null entry must be skipped and the null SongReward must become an empty list. The
        // broken text at the end still gives a usable table, where level 1 gets the default row.
        var t = ConfigUserLevelItemList.Parse("{\"configUserLevelItems\":[{\"level\":3,\"ExpNeedtoNextLevel\":30},null,{\"level\":1,\"ExpNeedtoNextLevel\":10,\"SongReward\":null}]}");
        Assert.Equal(30, t.GetConfigUserByLevel(3).ExpNeedtoNextLevel);
        Assert.Equal(10, t.GetConfigUserByLevel(1).ExpNeedtoNextLevel);
        Assert.Empty(t.GetConfigUserByLevel(1).SongReward);
        Assert.Equal(10000, ConfigUserLevelItemList.Parse("{oops").GetConfigUserByLevel(1).ExpNeedtoNextLevel);
    }

    [Fact]
    public void A_row_asking_nothing_cannot_loop_forever()
    {
        using var k = At(1, 0);
        // The table can be swapped after start-up because the profile asks the Levels field
        // through a delegate at each lookup. With row 1 alone in it, level 2 falls to the default
        // row, and a single point cannot pay 10000, so the climb ends there.
        k.Levels = ConfigUserLevelItemList.Parse("{\"configUserLevelItems\":[{\"level\":1,\"ExpNeedtoNextLevel\":0}]}");
        Assert.Equal(new[] { 2 }, k.Profile.AddExpForUser(1));
    }

    [Fact]
    public void The_packaged_table_has_every_level_from_1_to_at_least_50_on_a_rising_curve()
    {
        var table = ConfigUserLevelItemList.Parse(Resources.LoadText(GameDataFilePath.ConfigUserLevelPath));
        var rows = table.ConfigUserLevelItems.OrderBy(r => r.Level).ToList();
        Assert.True(rows.Count >= 50);
        // Comparing with an unbroken range rules out gaps and duplicate levels together.
        Assert.Equal(Enumerable.Range(1, rows.Count), rows.Select(r => r.Level));
        // Starts at the second row because each row is compared with the one before it; the
        // rewards of the first row are therefore not checked.
        for (var i = 1; i < rows.Count; i++)
        {
            Assert.True(rows[i].ExpNeedtoNextLevel >= rows[i - 1].ExpNeedtoNextLevel);
            Assert.True(rows[i].RewardCoin > 0 && rows[i].RewardDiamond > 0);
        }
        // Past the table the default row takes over without a drop.
        Assert.True(rows[^1].ExpNeedtoNextLevel <= ConfigUserLevelItem.Default(rows.Count + 1).ExpNeedtoNextLevel);
    }

    [Fact]
    public void The_bar_and_text_use_the_row_the_level_up_rule_uses()
    {
        using var k = At(2, 150);
        // Row 2 asks 200; row 3 (the next level's) would ask 300.
        Assert.Equal(200, k.Profile.ExpToNextLevel);
        // 150 of 200 gives 0.75. The missing 50 then lead to level 3 with nothing left over, which
        // empties the bar.
        Assert.Equal("150/200", k.Profile.LevelProgressText);
        Assert.Equal(0.75f, k.Profile.LevelProgress, 3);
        // A full bar is exactly one level up.
        Assert.Equal(new[] { 3 }, k.Profile.AddExpForUser(k.Profile.ExpToNextLevel - k.Profile.Exp));
        Assert.Equal(0f, k.Profile.LevelProgress);
        // At level 3 the next row is that of level 4, which pays 10 × 4 = 40 coins.
        Assert.Equal(40, k.Profile.NextLevelRow.RewardCoin);
    }

    [Fact]
    public void An_experience_gain_after_a_run_fills_the_level_up_list_and_asks_for_the_popup()
    {
        using var k = At(1, 0);
        var list = GameManager.Instance.ListLevelUp;
        // A leftover entry shows that ExpAdd clears the shared list before filling it. The second
        // gain stays at level 3, with 60 of 300, so the list must end up empty.
        list.Add(99);
        Assert.True(k.Profile.ExpAdd(350));
        Assert.Equal(new[] { 2, 3 }, list);
        Assert.False(k.Profile.ExpAdd(10));
        Assert.Empty(list);
    }

    [Fact]
    public void The_level_up_reward_pays_the_rows_of_every_level_reached_once()
    {
        using var k = At(1, 0);
        // AddExpForUser raises the level at once, but the coins and diamonds wait for Receive. The
        // rows paid are those of the levels reached, 2 and 3, not those of the levels left behind.
        var reward = new LevelUpReward(k.Profile, k.Profile.AddExpForUser(350));
        Assert.Equal((20 + 30, 2 + 3), (reward.Coins, reward.Diamonds));
        Assert.False(reward.CanClose);
        Assert.False(reward.Receive(rewardedAdvertReady: true)); // level 3: no double offer
        Assert.True(reward.CanClose);
        Assert.False(reward.Receive(true));
        Assert.Equal((50, 5), (k.Profile.Coin, k.Profile.Diamond));
        Assert.Equal((50, 5), (k.ReadStored()!.Coin, k.ReadStored()!.Diamond));
    }

    [Theory]
    [InlineData(true, true, 2)]
    [InlineData(true, false, 1)]
    [InlineData(false, true, 1)]
    public void From_level_5_a_ready_advert_offers_the_reward_once_more(bool advertReady, bool watched, int times)
    {
        using var k = At(4, 0);
        // Exactly 400 points lift level 4 to level 5, whose row pays 50 coins and 5 diamonds.
        var reward = new LevelUpReward(k.Profile, k.Profile.AddExpForUser(400));
        Assert.Equal(advertReady, reward.Receive(advertReady));
        // Receive has paid once by now, whatever it returned. True means that a second payment is
        // on offer, which ReceiveDouble grants if the advert was watched.
        if (advertReady)
        {
            Assert.Equal(watched, reward.ReceiveDouble(watched));
            if (watched) Assert.False(reward.ReceiveDouble(true)); // paid once more, not twice
        }
        Assert.Equal((50 * times, 5 * times), (k.Profile.Coin, k.Profile.Diamond));
    }
}
