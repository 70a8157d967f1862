/*
 * Runs the achievement counts, unlocks and claims on the packaged tables, with a profile and
 * settings that outlive a restart. A test raises counts through the Log calls or an event, then
 * reads property values and achievement flags by id, often again after Restart, which shows that
 * they come from storage and not from memory. Lifetime and daily counts are raised together, but
 * only the daily ones go back when the local date moves on. Two tests swap the tables and must
 * therefore create the kit unstarted, set the loader and only then call Start.
 */
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Tests.Engine;
using static Keyfall.Progress.AchievementHelper;

namespace Keyfall.Tests.Progress;

/// <summary>The achievements in the game: the packaged tables over a profile, across restarts and days.</summary>
public class AchievementHelperTests
{
    /// <summary>
    /// One minute before midnight: adding 30 seconds stays on the same day, while adding 2 minutes
    /// lands on 1 January at 00:01.
    /// </summary>
    private static readonly DateTime _newYearsEve = new(2026, 12, 31, 23, 59, 0);

    [Theory]
    [InlineData("2026-12-31T23:59:00", "2027-01-01T00:01:00", true)] // the next calendar day, two minutes later
    [InlineData("2026-12-31T08:00:00", "2026-12-31T22:00:00", false)] // the same day
    [InlineData("2027-01-02T09:00:00", "2027-01-01T09:00:00", false)] // the clock went back
    [InlineData("2026-03-01T12:00:00", "2027-03-01T12:00:00", true)] // a year later, same date
    public void Daily_quests_reset_at_the_first_start_of_a_new_local_day(string first, string second, bool reset)
    {
        // Invariant parsing reads the same date whatever culture the test machine is set to.
        using var g = new GoalsKit(DateTime.Parse(first, System.Globalization.CultureInfo.InvariantCulture));
        g.Achievements.LogPlaySong();
        g.Achievements.LogPlaySong();
        g.Achievements.LogPlaySong();
        g.Achievements.SaveAchievementData();
        Assert.True(g.Model("dailySongs").IsUnlocked);

        g.Restart(DateTime.Parse(second, System.Globalization.CultureInfo.InvariantCulture));
        // The date decides and not the hours passed: two minutes across midnight give 0, fourteen
        // hours within one day keep 3. The flag has to follow the count, or a quest would show as
        // done with no plays behind it.
        Assert.Equal(reset ? 0 : 3, g.Value(PlaySongDaily));
        Assert.Equal(!reset, g.Model("dailySongs").IsUnlocked);
        // Lifetime counts never reset.
        Assert.Equal(3, g.Value(PlaySong));
        Assert.True(g.Model("plays1").IsUnlocked);
    }

    [Theory]
    [InlineData("yesterday-ish")]
    [InlineData("2026-13-45 99:00:00")]
    public void An_unreadable_stored_day_is_logged_and_starts_the_quests_over(string stored)
    {
        using var g = new GoalsKit(_newYearsEve);
        g.Achievements.LogPlaySong();
        g.Achievements.SaveAchievementData();
        // Written after the save, so that the bad text is what the restart finds. The second case
        // has the shape of a date but a month 13, so checking the shape alone would not catch it.
        g.Settings.SetString(PlayerPrefDefine.DailyAchievements, stored);
        // Capturing starts just before the restart, so the line found below comes from that start
        // and not from the setup.
        using var log = new LogCapture();
        g.Restart();
        Assert.Equal(0, g.Value(PlaySongDaily));
        Assert.Contains(log.Lines, l => l.Contains("cannot be read", StringComparison.Ordinal));
        // The bad text has been replaced by a readable stamp, so a later start has a day to
        // compare with again.
        Assert.True(DayStamp.TryParse(g.Settings.GetString(PlayerPrefDefine.DailyAchievements), out _));
    }

    /// <summary>
    /// Brings the five ordinary daily quests to their goals in one run. The three stars come only
    /// from the closing figures; the 400 tiles and 2 boxes in them were already logged and add
    /// nothing more. No continue may be logged here, because one quest asks for 5 plays with fewer
    /// than 1 continue.
    /// </summary>
    private static void UnlockEveryDailyQuest(GoalsKit g)
    {
        for (var i = 0; i < 5; i++) g.Achievements.LogPlaySong();
        for (var i = 0; i < 400; i++) g.Achievements.LogHitTile();
        g.Achievements.LogPickBonus();
        g.Achievements.LogPickBonus();
        g.Achievements.LogRunEnd(new RunFigures(400, 400, 3, 0, 2));
    }

    [Fact]
    public void Finishing_every_daily_quest_raises_the_champion_and_every_later_start_that_day_raises_it_again()
    {
        using var g = new GoalsKit(_newYearsEve);
        UnlockEveryDailyQuest(g);
        foreach (var id in new[] { "dailySongs", "dailyTiles", "dailyStars", "dailyBoxes", "dailyNoContinue" })
            Assert.True(g.Model(id).IsUnlocked, id);
        Assert.True(g.Model(QuestChampion).IsUnlocked);
        // Kept as a starting point, because the exact count is not the rule here: only that it is
        // at least 1 and grows by one with a later start on the same day.
        var raised = g.Value(DailyQuest);
        Assert.True(raised >= 1);
        g.Restart(_newYearsEve.AddSeconds(30));
        Assert.Equal(raised + 1, g.Value(DailyQuest));
        // The next day starts them all over, the champion too.
        g.Restart(_newYearsEve.AddMinutes(2));
        Assert.Equal(0, g.Value(DailyQuest));
        Assert.False(g.Model(QuestChampion).IsUnlocked);
    }

    [Fact]
    public void A_claim_pays_once_and_its_flag_is_in_the_same_save_as_the_reward()
    {
        using var g = new GoalsKit(_newYearsEve);
        g.Achievements.LogPlaySong();
        // Read after the play was logged, so the one extra save below belongs to the claim alone.
        var saves = g.Profile.SaveCount;
        var paid = g.Achievements.ClaimAchievement("plays1");
        Assert.Equal(new AchievementPayout(25, 0, 0), paid);
        Assert.Equal(saves + 1, g.Profile.SaveCount);
        // Read back from storage and not from the live profile. With coins and flag in one save, a
        // crash cannot leave the reward paid and the achievement still open to a second claim.
        var stored = g.K.ReadStored()!;
        Assert.Equal(25, stored.Coin);
        // This compares raw JSON text, so renaming or reordering these two fields, or writing it
        // with spaces, fails here.
        Assert.Contains("\"ID\":\"plays1\",\"IsClaimed\":true", stored.NewAchievementUserValue);

        Assert.Null(g.Achievements.ClaimAchievement("plays1"));
        Assert.Equal(25, g.Profile.Coin);
        // After the restart the refusal can rest only on the stored flag.
        g.Restart();
        Assert.True(g.Model("plays1").IsClaimed);
        Assert.Null(g.Achievements.ClaimAchievement("plays1"));
        Assert.Equal(25, g.Profile.Coin);
    }

    [Theory]
    [InlineData("plays10")] // locked
    [InlineData("noSuchAchievement")]
    public void A_claim_of_something_not_unlocked_pays_nothing(string id)
    {
        using var g = new GoalsKit(_newYearsEve);
        g.Achievements.LogPlaySong();
        Assert.Null(g.Achievements.ClaimAchievement(id));
        Assert.Equal(0, g.Profile.Coin);
        // An unknown id has no achievement to look at, so the null falls through to false and both
        // cases share one check.
        Assert.False(g.Achievements.Manager.GetAchievement(id)?.Model.IsClaimed ?? false);
    }

    [Fact]
    public void Progress_comes_back_after_a_restart_and_an_unlocked_quest_stays_unlocked_though_a_continue_was_bought_after()
    {
        using var g = new GoalsKit(_newYearsEve);
        for (var i = 0; i < 5; i++) g.Achievements.LogPlaySong();
        Assert.True(g.Model("dailyNoContinue").IsUnlocked);
        // From here "fewer than 1 continue" no longer holds, so only the flag that is already set
        // can keep the quest unlocked.
        g.Achievements.LogContinueGame();
        for (var i = 0; i < 7; i++) g.Achievements.LogHitTile();
        g.Achievements.SaveAchievementData();
        g.Restart(_newYearsEve.AddSeconds(20));
        Assert.Equal(7, g.Value(HitTile));
        Assert.Equal(1, g.Value(ContinueGameDaily));
        // The restored counts, with 1 continue, would not unlock the quest by themselves, so the
        // flag must have been stored and read back too.
        Assert.True(g.Model("dailyNoContinue").IsUnlocked);
        Assert.Equal(new AchievementPayout(50, 0, 0), g.Achievements.ClaimAchievement("dailyNoContinue"));
    }

    [Fact]
    public void A_stored_bare_array_of_properties_is_read_and_a_text_read_neither_way_is_kept_aside()
    {
        using var g = new GoalsKit(_newYearsEve);
        g.Achievements.SaveAchievementData();
        // Only one property is given. Its 12 plays unlock plays10 during the start, without a play
        // being logged.
        g.Profile.AchievementPropertiesValue = "[{\"ID\":\"playSong\",\"initValue\":0,\"currentValue\":12,\"tag\":\"once\"}]";
        g.Restart();
        Assert.Equal(12, g.Value(PlaySong));
        Assert.True(g.Model("plays10").IsUnlocked);

        g.Profile.AchievementPropertiesValue = "{not json";
        g.Restart();
        // Exactly one file must hold the rejected text unchanged, so nothing is lost, while the
        // count starts again from 0 and not from the earlier 12.
        var aside = Directory.GetFiles(g.K.SavesFolder, "achievement_properties.unreadable-*");
        Assert.Equal("{not json", File.ReadAllText(Assert.Single(aside)));
        Assert.Equal(0, g.Value(PlaySong));
    }

    /// <summary>
    /// Each row has a name, the calls made during the run, its closing figures and the expected
    /// counts. A count ends at the larger of what was raised and what the figures tell: 50 tiles
    /// logged against 77 adds 27, while 80 against 77 stays at 80. In the row with continues, only
    /// the 2 bought ones count as continues, but falls come to 2 + 1 + 1 = 4: bought, by advert,
    /// and the wrong tap that ended the run.
    /// </summary>
    public static TheoryData<string, Action<AchievementHelper>, RunFigures, (string Property, int Value)[]> RunEnds() => new()
    {
        {
            "nothing raised as it went: the figures give it all",
            _ => { }, new RunFigures(500, 77, 3, 0, 2),
            [(PlaySong, 1), (PlaySongDaily, 1), (HitTile, 77), (HitTileDaily, 77), (PickBonus, 2), (Song3Star, 1), (Song3StarDaily, 1), (Song3Crown, 0)]
        },
        {
            "raised as it went: only the rest",
            a => { a.LogPlaySong(); for (var i = 0; i < 50; i++) a.LogHitTile(); a.LogPickBonus(); }, new RunFigures(500, 77, 2, 3, 2),
            [(PlaySong, 1), (HitTile, 77), (HitTileDaily, 77), (PickBonus, 2), (PickBonusDaily, 2), (Song3Star, 0), (Song3Crown, 1), (Song3CrownDaily, 1)]
        },
        {
            "more raised as it went than the figures tell: nothing is taken back",
            a => { a.LogPlaySong(); for (var i = 0; i < 80; i++) a.LogHitTile(); }, new RunFigures(500, 77, 0, 0, 0),
            [(PlaySong, 1), (HitTile, 80)]
        },
        {
            "continues and falls from figures that know them",
            a => { a.LogPlaySong(); a.LogMissTile(); a.LogContinueGame(); a.LogMissTile(); },
            new RunFigures(10, 5, 0, 0, 0) { ContinuesBought = 2, ContinuesByAdvert = 1, End = RunEndReason.WrongTap },
            [(ContinueGame, 2), (ContinueGameDaily, 2), (MissTile, 4)]
        },
        {
            "figures that do not know them leave what the run raised",
            a => { a.LogPlaySong(); a.LogMissTile(); a.LogContinueGame(); }, new RunFigures(10, 5, 0, 0, 0),
            [(ContinueGame, 1), (MissTile, 1)]
        },
    };

    [Theory]
    [MemberData(nameof(RunEnds))]
    public void The_end_of_a_run_raises_what_its_moments_did_not_and_saves(string what, Action<AchievementHelper> during, RunFigures figures, (string Property, int Value)[] expected)
    {
        using var g = new GoalsKit(_newYearsEve);
        during(g.Achievements);
        g.Achievements.LogRunEnd(figures);
        foreach (var (property, value) in expected) Assert.True(value == g.Value(property), $"{what}: {property} is {g.Value(property)}, not {value}");
        // No save is called by the test: the end of the run has to store the counts itself, and
        // the second loop checks them after a restart.
        Assert.False(g.Achievements.HasChanges);
        g.Restart();
        foreach (var (property, value) in expected) Assert.Equal(value, g.Value(property));
    }

    [Fact]
    public void Missing_or_unreadable_tables_build_nothing_and_nothing_fails()
    {
        using var log = new LogCapture();
        // One loader gives both failures: broken JSON for the achievements and null, a missing
        // table, for every other path. It is set before Start so that the first load already meets
        // it.
        using var g = new GoalsKit(_newYearsEve, start: false) { Tables = path => path == AchievementPath ? "{\"listAchievements\": [oops" : null };
        g.Start();
        Assert.Empty(g.Achievements.GetListAchievements());
        g.Achievements.LogPlaySong();
        Assert.Null(g.Achievements.ClaimAchievement("plays1"));
        // True means that nothing is waiting to be claimed, which also holds for an empty list.
        Assert.True(g.Achievements.IsAchievementCompletedHasClaimed());
        Assert.Contains(log.Lines, l => l.Contains("Database/property is missing", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("Database/achievement cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public void Negative_rewards_and_rows_without_an_id_are_dropped_with_a_line_in_the_log()
    {
        using var log = new LogCapture();
        const string table = "{\"listAchievements\":[{\"ID\":\"a\",\"tag\":\"once\",\"listConditions\":[{\"propertyID\":\"playSong\",\"expressionString\":\"=\",\"targetValue\":1}],"
            + "\"listReward\":[{\"type\":\"coin\",\"value\":-500},{\"type\":\"diamonds\",\"value\":2}]},{\"tag\":\"once\"}]}";
        using var g = new GoalsKit(_newYearsEve, start: false);
        // Only the achievement table is replaced. The others stay packaged, so the playSong
        // property that the condition watches still exists.
        g.Tables = path => path == AchievementPath ? table : Keyfall.Services.Resources.LoadText(path);
        g.Start();
        g.Achievements.LogPlaySong();
        // "diamonds" only has to contain the word.
        Assert.Equal(new AchievementPayout(0, 2, 0), g.Achievements.ClaimAchievement("a"));
        Assert.Equal(0, g.Profile.Coin);
        Assert.Contains(log.Lines, l => l.Contains("reward coin -500 is not a payment", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("a row without an id", StringComparison.Ordinal));
    }

    [Fact]
    public void The_dot_shows_while_an_unlocked_achievement_is_unclaimed()
    {
        using var g = new GoalsKit(_newYearsEve);
        Assert.True(g.Achievements.IsAchievementCompletedHasClaimed());
        var taken = 0;
        EventDispatcher.Instance.RegisterListener(EventID.AchievementTaken, _ => taken++);
        g.Achievements.LogPlaySong();
        Assert.False(g.Achievements.IsAchievementCompletedHasClaimed());
        g.Achievements.ClaimAchievement("plays1");
        // One play does not finish dailySongs, so this claim is refused and raises no event; that
        // is why the count below is 1 and not 2.
        g.Achievements.ClaimAchievement("dailySongs");
        Assert.True(g.Achievements.IsAchievementCompletedHasClaimed());
        Assert.Equal(1, taken);
    }

    [Fact]
    public void A_cloud_sign_in_counts_for_the_social_achievement()
    {
        using var g = new GoalsKit(_newYearsEve);
        // No Log call is made: the achievements hear of the sign-in through the shared dispatcher,
        // so the kit has to be running before the event is posted.
        EventDispatcher.Instance.PostEvent(EventID.CloudSignIn);
        Assert.True(g.Model(Social).IsUnlocked);
        Assert.Equal(new AchievementPayout(0, 7, 0), g.Achievements.ClaimAchievement(Social));
    }
}
