using Keyfall.Songs;

namespace Keyfall.UI.Cards;

/// <summary>What it takes to play a song shown on a card.</summary>
public enum CardLock
{
    /// <summary>Played at once.</summary>
    Owned,
    /// <summary>Opens at a player level.</summary>
    Level,
    /// <summary>Bought with coins.</summary>
    Coin,
    /// <summary>Bought with diamonds.</summary>
    Diamond,
    /// <summary>Opened by watching an advert.</summary>
    Ads,
}

/// <summary>
/// Everything a song card shows, worked out from the song, the player and the song's best result:
/// the lock and its price, which buttons show, the stars or crowns, the status picture, a level
/// header for the first song of a level, and the row height.
/// </summary>
public readonly record struct SongCardState
{
    public const float HeightValue = 264f;
    public const float HeaderHeight = 290f;

    /// <summary>Status pictures: a level song (0 plain, 1 crowned, 2 locked), another song (3 plain, 4 crowned, 5 locked).</summary>
    public const int StatusLevel = 0, StatusLevelCrown = 1, StatusLevelLocked = 2, StatusOther = 3, StatusOtherCrown = 4, StatusOtherLocked = 5;

    public CardLock Lock { get; init; }

    /// <summary>The level, or the coins or diamonds asked; 0 for an owned or advert song.</summary>
    public int Price { get; init; }

    /// <summary>The level a header over the first song of a level names when grouping; 0 for no header.</summary>
    public int HeaderLevel { get; init; }

    /// <summary>"Level N" over the first song of a level when grouping; null otherwise.</summary>
    public string? Header => HeaderLevel > 0 ? HeaderText(HeaderLevel) : null;

    public static string HeaderText(int level) => "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The header's banner shows its second (locked) picture: the player is below that level.</summary>
    public bool HeaderLocked { get; init; }

    public int Stars { get; init; }
    public int Crowns { get; init; }

    /// <summary>What the star display shows: crowns + 3 once crowned, else the stars.</summary>
    public int StarDisplay => Crowns > 0 ? Crowns + 3 : Stars;

    public int StatusPicture { get; init; }
    public float Height { get; init; }

    public bool IsLocked => Lock != CardLock.Owned;
    public bool ShowPlay => !IsLocked;
    public bool ShowFavorite => !IsLocked;
    public bool ShowStars => !IsLocked;
    public bool ShowLevelText => Lock == CardLock.Level;
    public bool ShowBuy => Lock is CardLock.Coin or CardLock.Diamond;
    public bool ShowUnlockByAdvert { get; init; }
    public bool IsFavorite { get; init; }
    public bool IsRecordedTrack { get; init; }

    /// <summary>The tools' and tests' name of the lock: "owned", "level", "coin", "diamond" or "ads".</summary>
    public string LockName => Lock switch
    {
        CardLock.Owned => "owned",
        CardLock.Level => "level",
        CardLock.Coin => "coin",
        CardLock.Diamond => "diamond",
        _ => "ads",
    };

    /// <param name="homeCard">The home feed's card: it never offers the advert unlock for a level song, and has no locked status picture.</param>
    public static SongCardState Of(SongDataModel song, SongOwnership ownership, bool advertEdition, int playerLevel,
        int bestStars, int bestCrowns, bool grouping, bool firstInLevel, bool homeCard = false)
    {
        ArgumentNullException.ThrowIfNull(song);
        ArgumentNullException.ThrowIfNull(ownership);
        var isLevelSong = song.IsLevelSong(advertEdition);
        var price = song.Price ?? new ItemPrice();
        CardLock lockKind;
        var value = 0;
        var advertUnlock = false;
        if (ownership.IsOwnSong(song)) lockKind = CardLock.Owned;
        else if (isLevelSong)
        {
            lockKind = CardLock.Level;
            value = price.Value;
        }
        else if (song.IsAdsSong(advertEdition))
        {
            lockKind = CardLock.Ads;
            advertUnlock = true;
        }
        else if (price.Type == PriceType.Diamond)
        {
            lockKind = CardLock.Diamond;
            value = price.Value;
        }
        else
        {
            lockKind = CardLock.Coin;
            value = price.Value;
        }

        var owned = lockKind == CardLock.Owned;
        var stars = owned ? Math.Clamp(bestStars, 0, 3) : 0;
        var crowns = owned ? Math.Clamp(bestCrowns, 0, 3) : 0;
        int status;
        if (!owned) status = isLevelSong ? StatusLevelLocked : StatusOtherLocked;
        else if (crowns > 0) status = isLevelSong ? StatusLevelCrown : StatusOtherCrown;
        else status = isLevelSong ? StatusLevel : StatusOther;
        // The home card has no locked picture of its own for a song that is not a level song.
        if (homeCard && status == StatusOtherLocked) status = StatusOther;

        var header = 0;
        var headerLocked = false;
        if (grouping && firstInLevel)
        {
            header = Math.Max(1, price.Value);
            headerLocked = playerLevel < price.Value;
        }

        return new SongCardState
        {
            Lock = lockKind,
            Price = value,
            HeaderLevel = header,
            HeaderLocked = headerLocked,
            Stars = stars,
            Crowns = crowns,
            StatusPicture = status,
            Height = header == 0 ? HeightValue : HeaderHeight,
            ShowUnlockByAdvert = advertUnlock,
            IsFavorite = owned && ownership.IsFavoriteSong(song),
            IsRecordedTrack = song.IsMP3,
        };
    }
}
