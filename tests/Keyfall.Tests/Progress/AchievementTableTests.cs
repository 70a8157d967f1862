using System.Text.Json;
using Keyfall.Progress;
using Keyfall.Services;
using static Keyfall.Progress.AchievementHelper;

namespace Keyfall.Tests.Progress;

/// <summary>The packaged achievement and gift tables: what they pay, and that every goal can be reached fairly.</summary>
public class AchievementTableTests
{
    private static readonly List<PropertyModel> s_props =
        JsonSerializer.Deserialize<PropertyModelList>(Resources.LoadText(PROPERTY_PATH)!)!.listProperties;

    private static readonly List<AchievementModel> s_all =
        JsonSerializer.Deserialize<AchievementModelList>(Resources.LoadText(ACHIEVEMENT_PATH)!)!.listAchievements;

    private static readonly Dictionary<string, string> s_terms =
        JsonSerializer.Deserialize<Dictionary<string, string>>(Resources.LoadText("Localization/en")!)!;

    /// <summary>Every property the game raises, and who raises it.</summary>
    private static readonly string[] s_raised =
    [
        PLAY_SONG, PLAY_SONG_DAILY, HIT_TILE, HIT_TILE_DAILY, MISS_TILE, PICK_BONUS, PICK_BONUS_DAILY, CONTINUE_GAME, CONTINUE_GAME_DAILY,
        SONG_3_STAR, SONG_3_STAR_DAILY, SONG_3_CROWN, SONG_3_CROWN_DAILY, UNLOCK_SONG, PLAY_ONLINE, VIEW_ADS, LOGIN_SOCIAL, DAILY_QUEST,
    ];

    private static IEnumerable<AchievementModel> Tagged(string tag) => s_all.Where(a => a.tag == tag);

    private static int Sum(IEnumerable<AchievementModel> rows, string type) =>
        rows.SelectMany(a => a.listReward).Where(r => r.type == type).Sum(r => r.value);

    private static string Watched(AchievementModel a) => a.listConditions![0].propertyID;

    private static int Goal(OperatorModel c) => c.expressionString == ">" ? c.targetValue + 1 : c.targetValue;

    [Fact]
    public void Every_raised_property_is_in_the_table_and_every_one_starts_at_0()
    {
        Assert.Equal(s_raised.Order(), s_props.Select(p => p.ID).Order());
        Assert.All(s_props, p => Assert.Equal(0, p.initValue));
        Assert.All(s_props.Where(p => p.ID.EndsWith("Daily", StringComparison.Ordinal) || p.ID == DAILY_QUEST), p => Assert.Equal(TAG_DAILY, p.tag));
    }

    [Fact]
    public void Six_daily_quests_pay_120_coins_4_diamonds_and_1_life_a_day()
    {
        var daily = Tagged(TAG_DAILY).ToList();
        Assert.Equal(6, daily.Count);
        Assert.Equal((120, 4, 1), (Sum(daily, "coin"), Sum(daily, "diamond"), Sum(daily, "life")));
        Assert.Contains(daily, a => a.ID == QUEST_CHAMPION);
        var clean = daily.Single(a => a.listConditions!.Count == 2);
        Assert.Equal([(PLAY_SONG_DAILY, "=", 5), (CONTINUE_GAME_DAILY, "<", 1)], clean.listConditions!.Select(c => (c.propertyID, c.expressionString, c.targetValue)));
    }

    [Fact]
    public void Thirty_three_once_achievements_pay_about_3000_coins_110_diamonds_and_11_lives()
    {
        var once = Tagged(TAG_ONCE).ToList();
        Assert.Equal(33, once.Count);
        Assert.InRange(Sum(once, "coin"), 2850, 3150);
        Assert.Equal(110, Sum(once, "diamond"));
        Assert.Equal(11, Sum(once, "life"));
        Assert.Equal(s_all.Count, s_all.Select(a => a.ID).Distinct().Count());
    }

    [Fact]
    public void Nothing_can_be_missed_and_no_lifetime_goal_watches_a_daily_count()
    {
        var daily = s_props.Where(p => p.tag == TAG_DAILY).Select(p => p.ID).ToHashSet();
        foreach (var a in Tagged(TAG_ONCE))
            foreach (var c in a.listConditions!)
            {
                Assert.NotEqual("<", c.expressionString);
                Assert.DoesNotContain(c.propertyID, daily);
            }
        // Daily quests watch daily counts only, so the reset takes them all back.
        Assert.All(Tagged(TAG_DAILY).SelectMany(a => a.listConditions!), c => Assert.Contains(c.propertyID, daily));
    }

    public static TheoryData<string, string> Currencies() => new()
    {
        { PLAY_SONG, "coin" }, { HIT_TILE, "coin" }, { PICK_BONUS, "coin" }, { UNLOCK_SONG, "coin" }, { PLAY_ONLINE, "coin" },
        { SONG_3_STAR, "diamond" }, { SONG_3_CROWN, "diamond" },
        { MISS_TILE, "life" }, { CONTINUE_GAME, "life" },
    };

    [Theory]
    [MemberData(nameof(Currencies))]
    public void Volume_pays_coins_skill_pays_diamonds_falls_and_continues_pay_lives(string property, string currency)
    {
        var chain = Tagged(TAG_ONCE).Where(a => a.listConditions!.Count == 1 && Watched(a) == property).ToList();
        Assert.NotEmpty(chain);
        Assert.All(chain, a => Assert.Equal(currency, Assert.Single(a.listReward).type));
    }

    [Theory]
    [MemberData(nameof(Currencies))]
    public void Each_tier_asks_about_five_times_more_and_pays_two_to_three_times_more(string property, string currency)
    {
        var chain = Tagged(TAG_ONCE).Where(a => a.listConditions!.Count == 1 && Watched(a) == property).ToList();
        Assert.True(chain.Select(a => a.AchievementListID).Distinct().Count() == 1, property + " is one chain");
        for (var i = 1; i < chain.Count; i++)
        {
            double before = Goal(chain[i - 1].listConditions![0]), now = Goal(chain[i].listConditions![0]);
            // From a first tier of one anything goes; after that about five times, never a flat step.
            if (before > 1) Assert.InRange(now / before, 3.0, 10.0);
            else Assert.True(now > before);
            Assert.Equal(currency, chain[i].listReward[0].type);
            var ratio = chain[i].listReward[0].value / (double)chain[i - 1].listReward[0].value;
            Assert.InRange(ratio, 2.0, 3.0);
        }
    }

    [Theory]
    [InlineData(PLAY_SONG, 1)]
    [InlineData(HIT_TILE, 300)]
    [InlineData(PICK_BONUS, 1)]
    public void Plays_tiles_and_boxes_pay_a_first_tier_in_a_first_sitting(string property, int atMost)
    {
        var first = Tagged(TAG_ONCE).First(a => a.listConditions!.Count == 1 && Watched(a) == property);
        Assert.True(Goal(first.listConditions![0]) <= atMost);
    }

    [Fact]
    public void Every_title_and_description_is_a_term_of_the_language_table()
    {
        foreach (var a in s_all)
        {
            Assert.True(s_terms.ContainsKey(a.title), a.title);
            Assert.True(s_terms.ContainsKey(a.description), a.description);
        }
    }

    [Fact]
    public void The_gift_week_pays_950_coins_7_diamonds_and_12_lives_and_never_shrinks()
    {
        var rows = DailyRewardHelper.ReadRows(Resources.LoadText(DailyRewardHelper.TABLE_PATH));
        Assert.Equal(7, rows.Count);
        Assert.Equal((950, 7, 12), (rows.Sum(r => r.Coin), rows.Sum(r => r.Diamond), rows.Sum(r => r.Life)));
        for (var i = 1; i < rows.Count; i++)
        {
            Assert.True(rows[i].Coin >= rows[i - 1].Coin && rows[i].Diamond >= rows[i - 1].Diamond && rows[i].Life >= rows[i - 1].Life, "day " + (i + 1));
        }
        Assert.Equal(new DailyRewardRow(2, 250, 3), rows[^1]);
    }

    [Fact]
    public void A_spin_is_worth_about_50_coins_half_a_diamond_and_three_eighths_of_a_life()
    {
        var s = WheelFortuneHelper.SECTORS;
        double Mean(WheelFortuneItemType t) => s.Where(x => x.Type == t).Sum(x => x.Value) / (double)s.Count;
        Assert.Equal(8, s.Count);
        Assert.Equal(50, Mean(WheelFortuneItemType.Coin));
        Assert.Equal(0.5, Mean(WheelFortuneItemType.Diamond));
        Assert.Equal(0.375, Mean(WheelFortuneItemType.Life));
    }
}
