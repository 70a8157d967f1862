namespace Keyfall.Progress;

/// <summary>A named counter that achievements watch.</summary>
public sealed class PropertyModel
{
    public string ID { get; set; } = "";
    public int initValue { get; set; }
    public int currentValue { get; set; }
    /// <summary>Group name: properties of one tag are reset together.</summary>
    public string tag { get; set; } = "";
}

public sealed class PropertyModelList
{
    public List<PropertyModel> listProperties { get; set; } = new();
}

/// <summary>One condition on a property.</summary>
public sealed class OperatorModel
{
    /// <summary>Worked out when loaded: property id + expression + target ("hitTile=300").</summary>
    public string ID { get; set; } = "";
    public string propertyID { get; set; } = "";
    /// <summary>"=" (at least), "&gt;" (more than) or "&lt;" (less than).</summary>
    public string expressionString { get; set; } = "";
    public int targetValue { get; set; }
    /// <summary>A shared condition of this kind reports to the first achievement only.</summary>
    public bool isSoloUse { get; set; }
}

public sealed class AchievementRewardModel
{
    /// <summary>Pays the currency whose name it contains: "diamond", "coin" or "life".</summary>
    public string type { get; set; } = "";
    public int value { get; set; }
}

/// <summary>An achievement (tag "once") or a daily quest (tag "daily").</summary>
public sealed class AchievementModel
{
    public string ID { get; set; } = "";
    /// <summary>Achievements of one chain show as one row, tier by tier; empty: a row of its own.</summary>
    public string AchievementListID { get; set; } = "";
    public List<OperatorModel>? listConditions { get; set; }
    public string title { get; set; } = "";
    public string description { get; set; } = "";
    public string icon { get; set; } = "";
    public List<AchievementRewardModel> listReward { get; set; } = new();
    public bool isActive { get; set; }
    public bool isHidden { get; set; }
    public bool isClaimed { get; set; }
    public bool isUnlocked { get; set; }
    public string tag { get; set; } = "";
}

public sealed class AchievementModelList
{
    public List<AchievementModel> listAchievements { get; set; } = new();
}

/// <summary>What the profile keeps of one achievement.</summary>
public sealed class AchievementUserModel
{
    public string ID { get; set; } = "";
    public bool IsClaimed { get; set; }
    public bool IsUnlocked { get; set; }
}

public sealed class AchievementUserModelList
{
    public List<AchievementUserModel> ListAchievements { get; set; } = new();
}

/// <summary>The tab an achievement shows in.</summary>
public enum AchievementType
{
    RepeatDaily = 0,
    RepeatWeekly = 1,
    RepeatMonthly = 2,
    RepeatCustom = 3,
    Once = 4,
}
