using System.Text.Json;
using System.Text.Json.Serialization;
using Keyfall.Engine;

namespace Keyfall.Core;

/// <summary>One row of the level table.</summary>
public sealed class ConfigUserLevelItem
{
    [JsonPropertyName("level")]
    public int Level { get; set; }
    /// <summary>Experience needed at this level to rise to the next.</summary>
    public int ExpNeedtoNextLevel { get; set; }
    /// <summary>Coins paid when this level is reached.</summary>
    public int RewardCoin { get; set; }
    /// <summary>Diamonds paid when this level is reached.</summary>
    public int RewardDiamond { get; set; }
    /// <summary>Carried in the table; not paid.</summary>
    public int RewardLife { get; set; }
    /// <summary>Song ids shown as this level's song rewards.</summary>
    public List<int> SongReward { get; set; } = new();

    /// <summary>The row of a level the table lacks.</summary>
    public static ConfigUserLevelItem Default(int level) => new()
    {
        Level = level,
        ExpNeedtoNextLevel = 10000,
        RewardCoin = 1000,
        RewardDiamond = 6,
        RewardLife = 2,
    };
}

/// <summary>The level table resource: its rows in any order.</summary>
public sealed class ConfigUserLevelItemList
{
    [JsonPropertyName("configUserLevelItems")]
    public List<ConfigUserLevelItem> ConfigUserLevelItems { get; set; } = new();

    private static readonly JsonSerializerOptions _json = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>Parses the table; an unreadable text gives an empty table (every level then uses the default row).</summary>
    public static ConfigUserLevelItemList Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return new();
        try
        {
            var list = JsonSerializer.Deserialize<ConfigUserLevelItemList>(text, _json) ?? new();
            list.ConfigUserLevelItems = list.ConfigUserLevelItems?.Where(r => r is not null).ToList() ?? new();
            foreach (var row in list.ConfigUserLevelItems) row.SongReward ??= new();
            return list;
        }
        catch (JsonException ex)
        {
            Log.Warn("Level table cannot be read: " + ex.Message);
            return new();
        }
    }

    /// <summary>
    /// The row of a level: levels of 0 or below count as 1; the first row with that level, or a
    /// new default row for it. Never fails.
    /// </summary>
    public ConfigUserLevelItem GetConfigUserByLevel(int level)
    {
        if (level <= 0) level = 1;
        foreach (var row in ConfigUserLevelItems)
            if (row.Level == level) return row;
        return ConfigUserLevelItem.Default(level);
    }
}
