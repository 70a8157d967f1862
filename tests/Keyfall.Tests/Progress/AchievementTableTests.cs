/*
 * Checks the content of the packaged tables and not the code that runs them, so a change of
 * balance in a table has to be matched here. The tables are read once into static fields that the
 * tests share and only read. Some tests pin totals, such as what a day, a week or a wheel spin
 * pays; others walk the achievements that watch one property as a chain of tiers. The rest check
 * that ids, terms and watched counts agree between the tables.
 */
using System.Text.Json;
using Keyfall.Progress;
using Keyfall.Services;
using static Keyfall.Progress.AchievementHelper;

namespace Keyfall.Tests.Progress;

/// <summary>The packaged achievement and gift tables: what they pay, and that every goal can be reached fairly.</summary>
public class AchievementTableTests
{
    /// <summary>
    /// A table that is missing or does not parse fails in these static initialisers, and then every
    /// test in the class fails, not just the one about that table.
    /// </summary>
    private static readonly List<PropertyModel> _props =
        JsonSerializer.Deserialize<PropertyModelList>(Resources.LoadText(PropertyPath)!)!.ListProperties;

    /// <summary>
    /// Rows keep the order of the table, and the tier tests rely on it: the easier goal has to come
    /// first.
    /// </summary>
    private static readonly List<AchievementModel> _all =
        JsonSerializer.Deserialize<AchievementModelList>(Resources.LoadText(AchievementPath)!)!.ListAchievements;

    private static readonly Dictionary<string, string> _terms =
        JsonSerializer.Deserialize<Dictionary<string, string>>(Resources.LoadText("Localization/en")!)!;

    /// <summary>Every property the game raises, and who raises it.</summary>
    private static readonly string[] _raised =
    [
        PlaySong, PlaySongDaily, HitTile, HitTileDaily, MissTile, PickBonus, PickBonusDaily, ContinueGame, ContinueGameDaily,
        Song3Star, Song3StarDaily, Song3Crown, Song3CrownDaily, UnlockSong, PlayOnline, ViewAds, LoginSocial, DailyQuest,
    ];

    private static IEnumerable<AchievementModel> Tagged(string tag) => _all.Where(a => a.Tag == tag);

    /// <summary>
    /// Types must match exactly here. A claim also accepts "diamonds", but a row spelled that way
    /// would be missing from these totals.
    /// </summary>
    private static int Sum(IEnumerable<AchievementModel> rows, string type) =>
        rows.SelectMany(a => a.ListReward).Where(r => r.Type == type).Sum(r => r.Value);

    /// <summary>
    /// Looks at the first condition only, so callers first make sure that there is just one.
    /// </summary>
    private static string Watched(AchievementModel a) => a.ListConditions![0].PropertyID;

    /// <summary>
    /// The smallest count that meets the condition: "&gt; 9" needs 10, "= 10" needs 10. It has no
    /// meaning for "&lt;", which once achievements do not use.
    /// </summary>
    private static int Goal(OperatorModel c) => c.ExpressionString == ">" ? c.TargetValue + 1 : c.TargetValue;

    [Fact]
    public void Every_raised_property_is_in_the_table_and_every_one_starts_at_0()
    {
        // Both sides are sorted and compared whole, so an extra or doubled row in the table fails
        // just as a missing one does.
        Assert.Equal(_raised.Order(), _props.Select(p => p.ID).Order());
        Assert.All(_props, p => Assert.Equal(0, p.InitValue));
        // The tag is what takes a count back on a new day; a daily count without it would carry
        // over.
        Assert.All(_props.Where(p => p.ID.EndsWith("Daily", StringComparison.Ordinal) || p.ID == DailyQuest), p => Assert.Equal(TagDaily, p.Tag));
    }

    [Fact]
    public void Six_daily_quests_pay_120_coins_4_diamonds_and_1_life_a_day()
    {
        var daily = Tagged(TagDaily).ToList();
        Assert.Equal(6, daily.Count);
        Assert.Equal((120, 4, 1), (Sum(daily, "coin"), Sum(daily, "diamond"), Sum(daily, "life")));
        Assert.Contains(daily, a => a.ID == QuestChampion);
        // Single also asserts that no other daily quest has two conditions.
        var clean = daily.Single(a => a.ListConditions!.Count == 2);
        Assert.Equal([(PlaySongDaily, "=", 5), (ContinueGameDaily, "<", 1)], clean.ListConditions!.Select(c => (c.PropertyID, c.ExpressionString, c.TargetValue)));
    }

    [Fact]
    public void Thirty_three_once_achievements_pay_about_3000_coins_110_diamonds_and_11_lives()
    {
        var once = Tagged(TagOnce).ToList();
        Assert.Equal(33, once.Count);
        Assert.InRange(Sum(once, "coin"), 2850, 3150);
        Assert.Equal(110, Sum(once, "diamond"));
        Assert.Equal(11, Sum(once, "life"));
        // Claims and stored flags go by id, so an id may not repeat, not even between a daily and
        // a once achievement.
        Assert.Equal(_all.Count, _all.Select(a => a.ID).Distinct().Count());
    }

    [Fact]
    public void Nothing_can_be_missed_and_no_lifetime_goal_watches_a_daily_count()
    {
        var daily = _props.Where(p => p.Tag == TagDaily).Select(p => p.ID).ToHashSet();
        foreach (var a in Tagged(TagOnce))
            foreach (var c in a.ListConditions!)
            {
                // Lifetime counts are not taken back, so once a "<" goal was passed it could never
                // be met again.
                Assert.NotEqual("<", c.ExpressionString);
                // A daily count returns to 0 on a new day, so progress towards a lifetime goal
                // would be lost overnight.
                Assert.DoesNotContain(c.PropertyID, daily);
            }
        // Daily quests watch daily counts only, so the reset takes them all back.
        Assert.All(Tagged(TagDaily).SelectMany(a => a.ListConditions!), c => Assert.Contains(c.PropertyID, daily));
    }

    /// <summary>
    /// Which currency each chain of tiers pays, shared by the two theories below.
    /// </summary>
    public static TheoryData<string, string> Currencies() => new()
    {
        { PlaySong, "coin" }, { HitTile, "coin" }, { PickBonus, "coin" }, { UnlockSong, "coin" }, { PlayOnline, "coin" },
        { Song3Star, "diamond" }, { Song3Crown, "diamond" },
        { MissTile, "life" }, { ContinueGame, "life" },
    };

    [Theory]
    [MemberData(nameof(Currencies))]
    public void Volume_pays_coins_skill_pays_diamonds_falls_and_continues_pay_lives(string property, string currency)
    {
        var chain = Tagged(TagOnce).Where(a => a.ListConditions!.Count == 1 && Watched(a) == property).ToList();
        // Needed because Assert.All passes on an empty list, so a misspelt property would
        // otherwise go unnoticed.
        Assert.NotEmpty(chain);
        Assert.All(chain, a => Assert.Equal(currency, Assert.Single(a.ListReward).Type));
    }

    [Theory]
    [MemberData(nameof(Currencies))]
    public void Each_tier_asks_about_five_times_more_and_pays_two_to_three_times_more(string property, string currency)
    {
        var chain = Tagged(TagOnce).Where(a => a.ListConditions!.Count == 1 && Watched(a) == property).ToList();
        Assert.True(chain.Select(a => a.AchievementListID).Distinct().Count() == 1, property + " is one chain");
        for (var i = 1; i < chain.Count; i++)
        {
            // Held as double so that the division below keeps its fraction. After a goal of 10,
            // for example, the next may lie from 30 to 100.
            double before = Goal(chain[i - 1].ListConditions![0]), now = Goal(chain[i].ListConditions![0]);
            // From a first tier of one anything goes; after that about five times, never a flat step.
            if (before > 1) Assert.InRange(now / before, 3.0, 10.0);
            else Assert.True(now > before);
            Assert.Equal(currency, chain[i].ListReward[0].Type);
            var ratio = chain[i].ListReward[0].Value / (double)chain[i - 1].ListReward[0].Value;
            // A tier that pays 25 may be followed by one that pays from 50 to 75.
            Assert.InRange(ratio, 2.0, 3.0);
        }
    }

    [Theory]
    [InlineData(PlaySong, 1)]
    [InlineData(HitTile, 300)]
    [InlineData(PickBonus, 1)]
    public void Plays_tiles_and_boxes_pay_a_first_tier_in_a_first_sitting(string property, int atMost)
    {
        // The first row in table order is the easiest one, as the tier test above makes the goals
        // grow along the chain.
        var first = Tagged(TagOnce).First(a => a.ListConditions!.Count == 1 && Watched(a) == property);
        Assert.True(Goal(first.ListConditions![0]) <= atMost);
    }

    [Fact]
    public void Every_title_and_description_is_a_term_of_the_language_table()
    {
        foreach (var a in _all)
        {
            Assert.True(_terms.ContainsKey(a.Title), a.Title);
            Assert.True(_terms.ContainsKey(a.Description), a.Description);
        }
    }

    [Fact]
    public void The_gift_week_pays_950_coins_7_diamonds_and_12_lives_and_never_shrinks()
    {
        var rows = DailyRewardHelper.ReadRows(Resources.LoadText(DailyRewardHelper.TablePath));
        Assert.Equal(7, rows.Count);
        Assert.Equal((950, 7, 12), (rows.Sum(r => r.Coin), rows.Sum(r => r.Diamond), rows.Sum(r => r.Life)));
        // Coins, diamonds and lives are compared separately, so more of one cannot hide a drop in
        // another. Index 0 is day 1, hence the i + 1 in the message.
        for (var i = 1; i < rows.Count; i++)
        {
            Assert.True(rows[i].Coin >= rows[i - 1].Coin && rows[i].Diamond >= rows[i - 1].Diamond && rows[i].Life >= rows[i - 1].Life, "day " + (i + 1));
        }
        Assert.Equal(new DailyRewardRow(2, 250, 3), rows[^1]);
    }

    [Fact]
    public void A_spin_is_worth_about_50_coins_half_a_diamond_and_three_eighths_of_a_life()
    {
        var s = WheelFortuneHelper.Sectors;
        // Sectors of other types count as 0 because the sum is divided by all of them: 400 coins,
        // 4 diamonds and 3 lives over 8 sectors. It is the mean of a spin if each sector is
        // equally likely.
        double Mean(WheelFortuneItemType t) => s.Where(x => x.Type == t).Sum(x => x.Value) / (double)s.Count;
        Assert.Equal(8, s.Count);
        Assert.Equal(50, Mean(WheelFortuneItemType.Coin));
        Assert.Equal(0.5, Mean(WheelFortuneItemType.Diamond));
        Assert.Equal(0.375, Mean(WheelFortuneItemType.Life));
    }
}
