/*
 * Exercises AchievementManager on small hand-made definitions, without the packaged tables or a
 * profile. Prop, Cond and Ach make the models, and Build wires them into a manager and collects
 * the ids of unlocked achievements in the order they are announced. A change made through the
 * manager makes the operators on that property compare again, and an achievement whose conditions
 * all hold is unlocked and announced once. Bad definitions are checked through the log as well as
 * through the lack of an unlock.
 */
using Keyfall.Engine;
using Keyfall.Progress;

namespace Keyfall.Tests.Progress;

/// <summary>The engine of conditions on its own: expressions, shared and solo operators, progress, bad definitions.</summary>
public class AchievementLibraryTests
{
    /// <summary>
    /// The current value starts at the initial one, which is also the value a reset by tag returns
    /// to.
    /// </summary>
    internal static PropertyModel Prop(string id, int init = 0, string tag = "") => new() { ID = id, InitValue = init, CurrentValue = init, Tag = tag };

    internal static OperatorModel Cond(string property, string expression, int target, bool solo = false) =>
        new() { PropertyID = property, ExpressionString = expression, TargetValue = target, IsSoloUse = solo };

    /// <summary>
    /// Leaving out the conditions gives an empty list, not null, so the test for a null list has to
    /// build its model by hand.
    /// </summary>
    internal static AchievementModel Ach(string id, string tag = "once", params OperatorModel[] conditions) =>
        new() { ID = id, Tag = tag, Title = id, ListConditions = conditions.ToList(), ListReward = [new() { Type = "coin", Value = 10 }] };

    private static (AchievementManager Manager, List<string> Unlocked) Build(IEnumerable<PropertyModel> props, params AchievementModel[] achievements)
    {
        var m = new AchievementManager();
        var unlocked = new List<string>();
        // Attached before Initialize, so an unlock announced while the tables are being built
        // would be recorded too.
        m.OnAchievementUnlocked = a => unlocked.Add(a.ID);
        m.Initialize(props, achievements);
        return (m, unlocked);
    }

    /// <summary>
    /// "=" means "at least": 11 meets a goal of 10, since a count may jump past its goal. The other
    /// two are strict, so 10 meets neither "&gt; 10" nor "&lt; 10".
    /// </summary>
    [Theory]
    [InlineData("=", 10, 9, false)]
    [InlineData("=", 10, 10, true)]
    [InlineData("=", 10, 11, true)]
    [InlineData(">", 10, 10, false)]
    [InlineData(">", 10, 11, true)]
    [InlineData("<", 10, 9, true)]
    [InlineData("<", 10, 10, false)]
    public void The_three_expressions_hold_as_their_rule_says(string expression, int target, int value, bool unlocked)
    {
        var (m, got) = Build([Prop("song3Star")], Ach("a", "once", Cond("song3Star", expression, target)));
        // The property starts at 0, where "< 10" already holds, yet the row that sets 10 must end
        // locked. Building the manager therefore must not unlock anything by itself.
        m.SetPropertyValue("song3Star", value);
        Assert.Equal(unlocked, m.GetAchievement("a")!.Model.IsUnlocked);
        Assert.Equal(unlocked ? ["a"] : Array.Empty<string>(), got);
    }

    [Fact]
    public void Two_achievements_with_the_same_condition_share_one_operator_and_unlock_together()
    {
        var (m, got) = Build([Prop("hitTile")], Ach("a", "once", Cond("hitTile", "=", 5)), Ach("b", "once", Cond("hitTile", "=", 5)));
        // The same object, not just an equal one: one comparison serves both achievements, and
        // they are told in the order they were defined.
        Assert.Same(m.GetAchievement("a")!.Operators[0], m.GetAchievement("b")!.Operators[0]);
        m.IncreaseAchievementProperty("hitTile", 5);
        Assert.Equal(["a", "b"], got);
    }

    [Fact]
    public void A_solo_condition_reports_to_its_first_achievement_only()
    {
        using var log = new LogCapture();
        // The second solo condition finds its operator taken. "b" is then never told of the count,
        // so it stays locked although 6 is past its goal of 5.
        var (m, got) = Build([Prop("hitTile")], Ach("a", "once", Cond("hitTile", "=", 5, solo: true)), Ach("b", "once", Cond("hitTile", "=", 5, solo: true)));
        m.IncreaseAchievementProperty("hitTile", 6);
        Assert.Equal(["a"], got);
        Assert.False(m.GetAchievement("b")!.Model.IsUnlocked);
        Assert.Contains(log.Lines, l => l.Contains("Solo Operator (hitTile=5)"));
    }

    [Fact]
    public void Two_conditions_weigh_half_each_and_the_text_caps_each_at_its_goal()
    {
        var (m, _) = Build([Prop("p"), Prop("q")], Ach("a", "once", Cond("p", "=", 10), Cond("q", "=", 10)));
        m.SetPropertyValue("p", 25);
        m.SetPropertyValue("q", 4);
        // p is capped at its goal and gives its full half; q gives 4/10 of the other half, so the
        // total is 0.5 + 0.2 = 0.7.
        Assert.Equal(0.5f + 0.5f * 0.4f, m.GetAchievementProgress("a"), 4);
        // p's 25 does not make up for q: 10 of p and 4 of q.
        Assert.Equal("14/20", m.GetAchievementProgressString("a"));
        m.SetPropertyValue("q", 10);
        Assert.Equal(1f, m.GetAchievementProgress("a"));
        Assert.Equal("20/20", m.GetAchievementProgressString("a"));
    }

    [Theory]
    // A target of 0 never divides; a "<" that does not hold adds nothing; a ">" counts to target + 1.
    [InlineData("=", 0, -3, 0f)]
    [InlineData("<", 5, 7, 0f)]
    [InlineData(">", 9, 9, 0.9f)]
    [InlineData("=", 4, 100, 1f)]
    [InlineData("=", 10, -5, 0f)]
    public void Progress_stays_between_0_and_1_and_short_of_1_until_it_holds(string expression, int target, int value, float progress)
    {
        var (m, _) = Build([Prop("p")], Ach("a", "once", Cond("p", expression, target)));
        m.SetPropertyValue("p", value);
        var got = m.GetAchievementProgress("a");
        Assert.InRange(got, 0f, 1f);
        Assert.Equal(progress, got, 3);
        // Progress reaches 1 exactly when the achievement is unlocked, so a full bar cannot stand
        // beside a locked one. For "> 9" a value of 9 is 9 of 10 steps, hence 0.9.
        Assert.Equal(got >= 1f, m.GetAchievement("a")!.Model.IsUnlocked);
    }

    [Fact]
    public void A_raise_by_0_still_compares_again()
    {
        var (m, got) = Build([Prop("p", init: 7)], Ach("a", "once", Cond("p", "<", 5)));
        m.SetPropertyValue("p", 7);
        Assert.Empty(got);
        // Writing to the model goes round the manager, so no operator compares and the achievement
        // stays locked although 3 is below 5.
        m.GetProperty("p")!.Model.CurrentValue = 3; // changed behind its back, no notice
        Assert.Empty(got);
        m.IncreaseAchievementProperty("p", 0);
        Assert.Equal(["a"], got);
    }

    [Fact]
    public void An_unlocked_achievement_stays_unlocked_when_a_condition_stops_holding()
    {
        var (m, got) = Build([Prop("plays"), Prop("bought")], Ach("clean", "daily", Cond("plays", "=", 5), Cond("bought", "<", 1)));
        m.SetPropertyValue("bought", 0);
        m.SetPropertyValue("plays", 5);
        Assert.Equal(["clean"], got);
        m.IncreaseAchievementProperty("bought", 1);
        // This raise brings a fresh comparison while "bought < 1" fails. It must neither clear the
        // flag nor announce the unlock a second time.
        m.IncreaseAchievementProperty("plays", 1);
        Assert.True(m.GetAchievement("clean")!.Model.IsUnlocked);
        Assert.Single(got);
    }

    [Fact]
    public void A_reset_by_tag_clears_the_flags_and_sets_the_watched_properties_back()
    {
        var (m, got) = Build([Prop("d", init: 0, tag: "daily"), Prop("o")], Ach("q", "daily", Cond("d", "=", 2)), Ach("x", "once", Cond("o", "=", 1)));
        m.SetPropertyValue("d", 3);
        m.SetPropertyValue("o", 1);
        m.MarkAchievementAsClaimed("q");
        // The tag picks the achievements, and the properties they watch go back with them. Were d
        // left at 3, the quest would count as met again at the next change.
        m.ResetAchievementsByTag("daily");
        var q = m.GetAchievement("q")!.Model;
        Assert.False(q.IsUnlocked || q.IsClaimed);
        Assert.Equal(0, m.GetPropertyValue("d"));
        Assert.True(m.GetAchievement("x")!.Model.IsUnlocked);
        m.SetPropertyValue("d", 2);
        // "q" appears twice because the reset made it able to unlock again; "x" has another tag
        // and keeps its flag.
        Assert.Equal(["q", "x", "q"], got);
    }

    /// <summary>
    /// The last column is a piece of the log line that the definition must cause. In the duplicate
    /// row the goals differ, 1 and 5, but only the first "a" is kept.
    /// </summary>
    public static TheoryData<string, AchievementModel[], string> BadDefinitions() => new()
    {
        { "duplicate id", [Ach("a", "once", Cond("p", "=", 1)), Ach("a", "once", Cond("p", "=", 5))], "already contains the same property: a" },
        { "unknown property", [Ach("a", "once", Cond("nothing", "=", 1))], "Could not find property: nothing" },
        { "bad expression", [Ach("a", "once", Cond("p", "≥", 1))], "invalid expression string of ≥" },
        { "no conditions", [new AchievementModel { ID = "a", Tag = "once", ListConditions = null }], "List condition for achievement a is null" },
    };

    [Theory]
    [MemberData(nameof(BadDefinitions))]
    public void A_bad_definition_is_logged_and_never_unlocks(string what, AchievementModel[] achievements, string logged)
    {
        using var log = new LogCapture();
        // p is given twice on purpose, so each case also checks that a duplicate property is
        // logged and does not stop the rest from being built.
        var (m, got) = Build([Prop("p"), Prop("p")], achievements);
        // 100 is past every goal in the valid conditions, so a missing unlock can only come from
        // the bad definition.
        m.SetPropertyValue("p", 100);
        Assert.True(log.Lines.Any(l => l.Contains(logged, StringComparison.Ordinal)), what + ": " + string.Join(" | ", log.Lines));
        // The first "a" is the only one kept; with a bad condition nothing unlocks.
        Assert.Equal(what == "duplicate id" ? ["a"] : Array.Empty<string>(), got);
        Assert.Contains(log.Lines, l => l.Contains("already contains the same property: p"));
    }

    [Fact]
    public void Raising_a_property_that_is_not_in_the_table_is_logged_and_changes_nothing()
    {
        using var log = new LogCapture();
        var (m, _) = Build([Prop("p")]);
        // An unknown id is not added on the fly: the caller gets false and the log names the id.
        Assert.False(m.IncreaseAchievementProperty("HIT_TILE", 3));
        Assert.False(m.SetPropertyValue("HIT_TILE", 3));
        Assert.Contains(log.Lines, l => l.Contains("not-existing property: HIT_TILE"));
    }
}
