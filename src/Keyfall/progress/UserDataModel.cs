using System.Text.Json;
using System.Text.Json.Serialization;
using Keyfall.Gameplay;

namespace Keyfall.Progress;

/// <summary>
/// The player's profile. Its JSON text (keys named as the properties, in this order) is the local
/// save "user_data" and the player's record in the cloud database, so names and order are fixed.
/// </summary>
public sealed class UserDataModel
{
    /// <summary>Lives of a new profile when no configuration is loaded.</summary>
    public const int DefaultLife = 15;

    [JsonPropertyOrder(0)] public string ID { get; set; } = "";
    [JsonPropertyName("name"), JsonPropertyOrder(1)] public string Name { get; set; } = "";
    [JsonPropertyOrder(2)] public string AvatarURL { get; set; } = "";
    [JsonPropertyOrder(3)] public int AvatarLocalID { get; set; } = -1;
    [JsonPropertyName("level"), JsonPropertyOrder(4)] public int Level { get; set; } = 1;
    [JsonPropertyName("currentEXP"), JsonPropertyOrder(5)] public int CurrentEXP { get; set; }
    [JsonPropertyName("life"), JsonPropertyOrder(6)] public int Life { get; set; } = DefaultLife;
    [JsonPropertyName("coin"), JsonPropertyOrder(7)] public int Coin { get; set; }
    [JsonPropertyName("diamond"), JsonPropertyOrder(8)] public int Diamond { get; set; }
    [JsonPropertyName("countWin"), JsonPropertyOrder(9)] public int CountWin { get; set; }
    [JsonPropertyName("countLose"), JsonPropertyOrder(10)] public int CountLose { get; set; }
    [JsonPropertyName("isLoginSocial"), JsonPropertyOrder(11)] public bool IsLoginSocial { get; set; }
    [JsonPropertyOrder(12)] public float MaxTilePerSecond { get; set; }
    [JsonPropertyName("listHightScore"), JsonPropertyOrder(13)] public List<SongItemModel> ListHighScore { get; set; } = new();
    [JsonPropertyOrder(14)] public List<int> ListSongBoughtID { get; set; } = new();
    [JsonPropertyOrder(15)] public List<int> ListSongFavoriteID { get; set; } = new();
    [JsonPropertyName("listThemesBought"), JsonPropertyOrder(16)] public List<int> ListThemesBought { get; set; } = new();
    [JsonPropertyName("lastTimeWheelFortune"), JsonPropertyOrder(17)] public string LastTimeWheelFortune { get; set; } = "";
    [JsonPropertyName("lastLifeCountdownUnixTimeStamp"), JsonPropertyOrder(18)] public string LastLifeCountdownUnixTimeStamp { get; set; } = "";
    [JsonPropertyOrder(19)] public string AchievementPropertiesValue { get; set; } = "";
    [JsonPropertyOrder(20)] public string NewAchievementUserValue { get; set; } = "";
    [JsonPropertyName("isRemoveAds"), JsonPropertyOrder(21)] public bool IsRemoveAds { get; set; }
    [JsonPropertyName("isRated"), JsonPropertyOrder(22)] public bool IsRated { get; set; }
    [JsonPropertyOrder(23)] public int CountShowRate { get; set; }
    /// <summary>Store transactions already paid: a receipt reported again is not paid twice.</summary>
    [JsonPropertyName("deliveredPurchases"), JsonPropertyOrder(24)] public List<string> DeliveredPurchases { get; set; } = new();

    /// <summary>Best score of each mini game; memory only.</summary>
    [JsonIgnore] public Dictionary<string, int> HighScoreMiniGame { get; set; } = new();

    /// <summary>A new profile with <paramref name="maxLife"/> lives.</summary>
    public static UserDataModel New(int maxLife) => new() { Life = maxLife };

    private static readonly JsonSerializerOptions _write = new()
    {
        // Non-finite floats must not make a save fail.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static readonly JsonSerializerOptions _read = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    public string ToJson() => JsonSerializer.Serialize(this, _write);

    /// <summary>
    /// Reads a stored text. Null for empty text, "null", text that is not a profile object, or a
    /// value of the wrong type. Keys that are absent keep the values of a new profile
    /// (<paramref name="newLife"/> lives).
    /// </summary>
    public static UserDataModel? FromJson(string? text, int newLife)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
                MaxDepth = 16,
            });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            var model = doc.RootElement.Deserialize<UserDataModel>(_read);
            if (model is null) return null;
            if (!doc.RootElement.TryGetProperty("life", out _)) model.Life = newLife;
            return model.Normalize();
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>Replaces what a text left null (a "null" list, a null entry) so readers never meet one.</summary>
    internal UserDataModel Normalize()
    {
        ID ??= "";
        Name ??= "";
        AvatarURL ??= "";
        LastTimeWheelFortune ??= "";
        LastLifeCountdownUnixTimeStamp ??= "";
        AchievementPropertiesValue ??= "";
        NewAchievementUserValue ??= "";
        ListHighScore = ListHighScore?.Where(s => s is not null).ToList() ?? new();
        foreach (var s in ListHighScore) s.ItemName ??= "";
        ListSongBoughtID ??= new();
        ListSongFavoriteID ??= new();
        ListThemesBought ??= new();
        DeliveredPurchases = DeliveredPurchases?.Where(t => !string.IsNullOrEmpty(t)).ToList() ?? new();
        HighScoreMiniGame ??= new();
        return this;
    }
}

/// <summary>The best result of one song, keyed by the song's name.</summary>
public sealed class SongItemModel : ISongHighScore
{
    [JsonPropertyName("itemName")]
    public string ItemName { get; set; } = "";
    [JsonPropertyName("highestScore")]
    public int HighestScore { get; set; }
    [JsonPropertyName("highestStar")]
    public int HighestStar { get; set; }
    [JsonPropertyName("highestCrown")]
    public int HighestCrown { get; set; }

    public SongItemModel()
    {
    }

    public SongItemModel(string itemName, int highestScore, int highestStar, int highestCrown)
    {
        this.ItemName = itemName;
        this.HighestScore = highestScore;
        this.HighestStar = highestStar;
        this.HighestCrown = highestCrown;
    }
}

/// <summary>Several profiles in one JSON text (cloud database transfers).</summary>
public sealed class UserDataModelList
{
    public List<UserDataModel> UserList { get; set; } = new();
}
