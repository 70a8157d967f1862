
using System.Text.Json.Serialization;

namespace Keyfall.Songs;

/// <summary>How a song is obtained.</summary>
public enum PriceType
{
    None = 0,
    Level = 1,
    Diamond = 2,
    Coin = 3,
    Ads = 4,
    VIP = 5,
}

public enum SongAlbum
{
    Normal = 0,
    Favorite = 1,
    Summer = 2,
    [JsonStringEnumMemberName("EDM")]
    Edm = 3,
    Pop = 4,
    Rock = 5,
    HipHop = 6,
    Classical = 7,
    Dance = 8,
    Beat = 9,
    Latin = 10,
    Trap = 11,
    Children = 12,
    Country = 13,
    RnB = 14,
    Folk = 15,
    Jazz = 16,
    Blue = 17,
    KPop = 18,
}

public enum SongTag
{
    None = 0,
    Vocals = 1,
    Instrumentals = 2,
    [JsonStringEnumMemberName("EDM")]
    Edm = 3,
    Pop = 4,
    Rock = 5,
    HipHop = 6,
    Classical = 7,
    Dance = 8,
    Beat = 9,
    Latin = 10,
    Trap = 11,
    Children = 12,
    Country = 13,
    RnB = 14,
    Folk = 15,
    Jazz = 16,
    Blue = 17,
    KPop = 18,
    NewRelease = 50,
    Christmas = 51,
}

/// <summary>The tabs of the song list.</summary>
public enum SongListType
{
    Normal = 0,
    Favorite = 1,
    Upload = 2,
    Premium = 3,
    AllSongs = 4,
}

public sealed class ItemPrice
{
    public PriceType Type { get; set; }
    /// <summary>The level, or the number of diamonds or coins.</summary>
    public int Value { get; set; }

    public ItemPrice()
    {
    }

    public ItemPrice(PriceType newType, int newValue)
    {
        Type = newType;
        Value = newValue;
    }
}

/// <summary>One catalogue song.</summary>
public sealed class SongDataModel
{
    /// <summary>Entries of <see cref="TilePerSecond"/>: the start speed and six later speed steps.</summary>
    public const int SpeedCount = 7;

    public int ID { get; set; }
    public string Name { get; set; } = string.Empty;
    public string SongNameDownload { get; set; } = string.Empty;
    public string Author { get; set; } = string.Empty;
    /// <summary>Speeds in tiles per second: entry 0 at the start of a run, 1 to 6 for later steps.</summary>
    public float[] TilePerSecond { get; set; } = new float[SpeedCount];
    public ItemPrice Price { get; set; } = new();
    public int BackgroundID { get; set; }
    public int TextColor { get; set; }
    /// <summary>An audio song: played from an audio file with an event list instead of a chart.</summary>
    public bool IsMP3 { get; set; }
    public bool IsInAPK { get; set; }
    public SongAlbum Album { get; set; }
    public SongTag[] Tags { get; set; } = Array.Empty<SongTag>();

    public SongDataModel()
    {
    }

    public SongDataModel(int id, string songName, string songNameDownload, string author, float[] tilesPerSeconds,
        ItemPrice price, int backgroundID, int textColor, bool isMp3)
    {
        ID = id;
        Name = songName;
        SongNameDownload = songNameDownload;
        Author = author;
        TilePerSecond = tilesPerSeconds;
        Price = price;
        BackgroundID = backgroundID;
        TextColor = textColor;
        IsMP3 = isMp3;
    }

    /// <summary>A song of the song-servers file: always an audio song, its speed comes from its event file.</summary>
    public SongDataModel(SongServersConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        ID = config.ID;
        Name = config.SongName ?? string.Empty;
        SongNameDownload = config.SongNameDownload ?? string.Empty;
        Author = config.Author ?? string.Empty;
        // A copy: the level list renumbers its songs' prices, the file's record stays as read.
        Price = config.Price is { } p ? new ItemPrice(p.Type, p.Value) : new ItemPrice();
        BackgroundID = config.BackgroundID;
        TextColor = config.TextColor;
        IsInAPK = config.IsInApk;
        Album = config.Album;
        Tags = config.Tags ?? Array.Empty<SongTag>();
        IsMP3 = true;
        TilePerSecond = new float[SpeedCount];
    }

    /// <summary>Unlocked by reaching a level; in the advert edition only the level-1 songs are.</summary>
    public bool IsLevelSong(bool advertEdition) =>
        Price is not null && Price.Type == PriceType.Level && (!advertEdition || Price.Value == 1);

    /// <summary>Unlocked by a rewarded advert; in the advert edition every song is.</summary>
    public bool IsAdsSong(bool advertEdition) => advertEdition || (Price is not null && Price.Type == PriceType.Ads);
}
