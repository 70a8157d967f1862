using System.Text.Json.Serialization;

namespace Keyfall.Progress;

/// <summary>A named counter that achievements watch.</summary>
public sealed class PropertyModel
{
    public string ID { get; set; } = "";
    [JsonPropertyName("initValue")]
    public int InitValue { get; set; }
    [JsonPropertyName("currentValue")]
    public int CurrentValue { get; set; }
    /// <summary>Group name: properties of one tag are reset together.</summary>
    [JsonPropertyName("tag")]
    public string Tag { get; set; } = "";
}

public sealed class PropertyModelList
{
    [JsonPropertyName("listProperties")]
    public List<PropertyModel> ListProperties { get; set; } = new();
}

/// <summary>One condition on a property.</summary>
public sealed class OperatorModel
{
    /// <summary>Worked out when loaded: property id + expression + target ("hitTile=300").</summary>
    public string ID { get; set; } = "";
    [JsonPropertyName("propertyID")]
    public string PropertyID { get; set; } = "";
    /// <summary>"=" (at least), "&gt;" (more than) or "&lt;" (less than).</summary>
    [JsonPropertyName("expressionString")]
    public string ExpressionString { get; set; } = "";
    [JsonPropertyName("targetValue")]
    public int TargetValue { get; set; }
    /// <summary>A shared condition of this kind reports to the first achievement only.</summary>
    [JsonPropertyName("isSoloUse")]
    public bool IsSoloUse { get; set; }
}

public sealed class AchievementRewardModel
{
    /// <summary>Pays the currency whose name it contains: "diamond", "coin" or "life".</summary>
    [JsonPropertyName("type")]
    public string Type { get; set; } = "";
    [JsonPropertyName("value")]
    public int Value { get; set; }
}

/// <summary>An achievement (tag "once") or a daily quest (tag "daily").</summary>
public sealed class AchievementModel
{
    public string ID { get; set; } = "";
    /// <summary>Achievements of one chain show as one row, tier by tier; empty: a row of its own.</summary>
    public string AchievementListID { get; set; } = "";
    [JsonPropertyName("listConditions")]
    public List<OperatorModel>? ListConditions { get; set; }
    [JsonPropertyName("title")]
    public string Title { get; set; } = "";
    [JsonPropertyName("description")]
    public string Description { get; set; } = "";
    [JsonPropertyName("icon")]
    public string Icon { get; set; } = "";
    [JsonPropertyName("listReward")]
    public List<AchievementRewardModel> ListReward { get; set; } = new();
    [JsonPropertyName("isActive")]
    public bool IsActive { get; set; }
    [JsonPropertyName("isHidden")]
    public bool IsHidden { get; set; }
    [JsonPropertyName("isClaimed")]
    public bool IsClaimed { get; set; }
    [JsonPropertyName("isUnlocked")]
    public bool IsUnlocked { get; set; }
    [JsonPropertyName("tag")]
    public string Tag { get; set; } = "";
}

public sealed class AchievementModelList
{
    [JsonPropertyName("listAchievements")]
    public List<AchievementModel> ListAchievements { get; set; } = new();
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
