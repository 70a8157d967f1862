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
    public const int DEFAULT_LIFE = 15;

    [JsonPropertyOrder(0)] public string ID { get; set; } = "";
    [JsonPropertyOrder(1)] public string name { get; set; } = "";
    [JsonPropertyOrder(2)] public string AvatarURL { get; set; } = "";
    [JsonPropertyOrder(3)] public int AvatarLocalID { get; set; } = -1;
    [JsonPropertyOrder(4)] public int level { get; set; } = 1;
    [JsonPropertyOrder(5)] public int currentEXP { get; set; }
    [JsonPropertyOrder(6)] public int life { get; set; } = DEFAULT_LIFE;
    [JsonPropertyOrder(7)] public int coin { get; set; }
    [JsonPropertyOrder(8)] public int diamond { get; set; }
    [JsonPropertyOrder(9)] public int countWin { get; set; }
    [JsonPropertyOrder(10)] public int countLose { get; set; }
    [JsonPropertyOrder(11)] public bool isLoginSocial { get; set; }
    [JsonPropertyOrder(12)] public float MaxTilePerSecond { get; set; }
    [JsonPropertyOrder(13)] public List<SongItemModel> listHightScore { get; set; } = new();
    [JsonPropertyOrder(14)] public List<int> ListSongBoughtID { get; set; } = new();
    [JsonPropertyOrder(15)] public List<int> ListSongFavoriteID { get; set; } = new();
    [JsonPropertyOrder(16)] public List<int> listThemesBought { get; set; } = new();
    [JsonPropertyOrder(17)] public string lastTimeWheelFortune { get; set; } = "";
    [JsonPropertyOrder(18)] public string lastLifeCountdownUnixTimeStamp { get; set; } = "";
    [JsonPropertyOrder(19)] public string AchievementPropertiesValue { get; set; } = "";
    [JsonPropertyOrder(20)] public string NewAchievementUserValue { get; set; } = "";
    [JsonPropertyOrder(21)] public bool isRemoveAds { get; set; }
    [JsonPropertyOrder(22)] public bool isRated { get; set; }
    [JsonPropertyOrder(23)] public int CountShowRate { get; set; }
    /// <summary>Store transactions already paid: a receipt reported again is not paid twice.</summary>
    [JsonPropertyOrder(24)] public List<string> deliveredPurchases { get; set; } = new();

    /// <summary>Best score of each mini game; memory only.</summary>
    [JsonIgnore] public Dictionary<string, int> HighScoreMiniGame { get; set; } = new();

    /// <summary>A new profile with <paramref name="maxLife"/> lives.</summary>
    public static UserDataModel New(int maxLife) => new() { life = maxLife };

    private static readonly JsonSerializerOptions s_write = new()
    {
        // Non-finite floats must not make a save fail.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    private static readonly JsonSerializerOptions s_read = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
    };

    public string ToJson() => JsonSerializer.Serialize(this, s_write);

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
            var model = doc.RootElement.Deserialize<UserDataModel>(s_read);
            if (model is null) return null;
            if (!doc.RootElement.TryGetProperty(nameof(life), out _)) model.life = newLife;
            return model.Normalize();
        }
        catch (JsonException) { return null; }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>Replaces what a text left null (a "null" list, a null entry) so readers never meet one.</summary>
    internal UserDataModel Normalize()
    {
        ID ??= "";
        name ??= "";
        AvatarURL ??= "";
        lastTimeWheelFortune ??= "";
        lastLifeCountdownUnixTimeStamp ??= "";
        AchievementPropertiesValue ??= "";
        NewAchievementUserValue ??= "";
        listHightScore = listHightScore?.Where(s => s is not null).ToList() ?? new();
        foreach (var s in listHightScore) s.itemName ??= "";
        ListSongBoughtID ??= new();
        ListSongFavoriteID ??= new();
        listThemesBought ??= new();
        deliveredPurchases = deliveredPurchases?.Where(t => !string.IsNullOrEmpty(t)).ToList() ?? new();
        HighScoreMiniGame ??= new();
        return this;
    }
}

/// <summary>The best result of one song, keyed by the song's name.</summary>
public sealed class SongItemModel : ISongHighScore
{
    public string itemName { get; set; } = "";
    public int highestScore { get; set; }
    public int highestStar { get; set; }
    public int highestCrown { get; set; }

    public SongItemModel()
    {
    }

    public SongItemModel(string itemName, int highestScore, int highestStar, int highestCrown)
    {
        this.itemName = itemName;
        this.highestScore = highestScore;
        this.highestStar = highestStar;
        this.highestCrown = highestCrown;
    }
}

/// <summary>Several profiles in one JSON text (cloud database transfers).</summary>
public sealed class UserDataModelList
{
    public List<UserDataModel> userList { get; set; } = new();
}
