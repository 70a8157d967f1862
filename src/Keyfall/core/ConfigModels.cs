/*
 * Plain records for the game's configuration, remote settings and song lists, together with the
 * interface through which advert settings are applied. Property initialisers supply the defaults,
 * but a loader can still write an explicit null over them. Normalize repairs that, so it has to
 * run after loading and before the lists and texts are read. It changes the record in place and
 * returns the same instance, which lets the call be chained to the load. Numbers pass through it
 * unchecked.
 */
using Keyfall.Songs;

namespace Keyfall.Core;

/// <summary>Versions of the configuration set, the song lists and the general configuration.</summary>
public class GameConfigVersion
{
    public int Version { get; set; }
    public int VersionSongServes { get; set; }
    public int VersionGameConfig { get; set; }
}

/// <summary>Regions that share one song list.</summary>
public class RegionSupport
{
    public string ID { get; set; } = "";
    public List<string> ListCountry { get; set; } = new();
}

/// <summary>The general configuration.</summary>
public class GameConfigDataModel
{
    public int Version { get; set; }
    public int MinVersionSupport { get; set; }
    public string GameURL { get; set; } = "";
    public string MoreGameURL { get; set; } = "";
    public string Credit { get; set; } = "";
    public List<string> URLStorages { get; set; } = new();
    public string URLStorage { get; set; } = "";
    public string URLStorageBackup { get; set; } = "";
    public int MaxDailyAdsReward { get; set; }
    public int MaxDailyWheelFortune { get; set; }
    public int DefaultThemesHome { get; set; }
    public int BetDiamondNormal { get; set; }
    public int MaxLife { get; set; }
    public int SecondsPerLife { get; set; }
    public int MaxLeaderboardShow { get; set; }
    public float BonusChance { get; set; }
    public int MaxBonusPerGame { get; set; }
    public int ScoreToDropBonus { get; set; }
    public int MaxContinuePerMiniGame { get; set; }
    public List<string> ListCountryCode { get; set; } = new();
    public List<RegionSupport> ListRegion { get; set; } = new();

    /// <summary>Replaces what a file left null, so readers never meet a missing list.</summary>
    internal GameConfigDataModel Normalize()
    {
        GameURL ??= "";
        MoreGameURL ??= "";
        Credit ??= "";
        URLStorage ??= "";
        URLStorageBackup ??= "";
        // Empty addresses are dropped along with null ones, so a reader can use an entry without
        // testing it: "a", "", null becomes just "a". The order is kept, and a null list becomes
        // an empty one.
        URLStorages = URLStorages?.Where(u => !string.IsNullOrEmpty(u)).ToList() ?? new();
        // Only null codes go here; an empty text stays in the list, unlike in URLStorages.
        ListCountryCode = ListCountryCode?.Where(c => c is not null).ToList() ?? new();
        // Null regions must be gone before the loop below, which dereferences each entry.
        ListRegion = ListRegion?.Where(r => r is not null).ToList() ?? new();
        foreach (var region in ListRegion)
        {
            region.ID ??= "";
            // The outer filter doesn't reach inside a region, so each country list needs the same
            // repair.
            region.ListCountry = region.ListCountry?.Where(c => c is not null).ToList() ?? new();
        }
        return this;
    }
}

/// <summary>Values of the remote configuration; a new record holds the defaults.</summary>
public class RemoteConfigDataModel
{
    /// <summary>
    /// Null is a legal value here and Normalize leaves it alone. GameAnalyser's one-argument
    /// SetUserProperty likewise accepts a null or empty segment and reports "unknow".
    /// </summary>
    public string? ABSegment { get; set; }
    public bool IsVersionSongAds { get; set; }
    public string MenuHomeScrollHome { get; set; } = "";
    public bool FirstTimeShowContinue { get; set; } = true;
    public bool FirstUserShowInterstitial { get; set; } = true;
    public float TimeShowFirstInterstitial { get; set; } = 30f;
    public float TimeShowInterstitial { get; set; } = 30f;
    public float TimeShowRewardedVideo { get; set; } = 15f;
    public int InterstitialMaxTimePlay { get; set; } = 3;
    public int BannerPosition { get; set; } = 2;
    public bool RewardedWaitLoad { get; set; } = true;
    public float RewardedTimeWaitLoad { get; set; } = 5f;
    public int AdsContinueStyle { get; set; } = 1;
    public bool RewardedContinueForceShow { get; set; } = true;
    public int SongIndex { get; set; }
    public int DefaultThemeInGame { get; set; }
    public float TimeLatencyMusic { get; set; } = 0.1f;
    public int RateMinStar { get; set; } = 3;
    public int RateMaxCountShow { get; set; } = 2;

    /// <summary>
    /// Only the menu text needs repair: ABSegment may be null, and the remaining properties are
    /// value types, which can't be.
    /// </summary>
    internal RemoteConfigDataModel Normalize()
    {
        MenuHomeScrollHome ??= "";
        return this;
    }
}

/// <summary>The song-servers file: server songs, level songs and album songs.</summary>
public class ListSongServersConfig
{
    public int Version { get; set; }
    public int MinVersionSupport { get; set; }
    public List<SongServersConfig> ListSong { get; set; } = new();
    public List<SongServersConfig> ListSongLevel { get; set; } = new();
    public List<SongServersConfig> ListSongAlbum { get; set; } = new();

    /// <summary>
    /// Replaces all three lists with new ones, so a list reference taken before this call still
    /// shows the old, uncleaned contents.
    /// </summary>
    internal ListSongServersConfig Normalize()
    {
        ListSong = Clean(ListSong);
        ListSongLevel = Clean(ListSongLevel);
        ListSongAlbum = Clean(ListSongAlbum);
        return this;
    }

    /// <summary>
    /// Accepts null and returns a new list, but the songs in it are the same objects, repaired in
    /// place.
    /// </summary>
    private static List<SongServersConfig> Clean(List<SongServersConfig>? list)
    {
        // ToList runs the filter once, here, so the loop and the caller work on the same finished
        // list without null songs.
        var result = list?.Where(s => s is not null).ToList() ?? new();
        foreach (var song in result)
        {
            song.SongName ??= "";
            song.SongNameDownload ??= "";
            song.Author ??= "";
            // Each song lacking a price gets its own ItemPrice, so a later change to one can't
            // show up in another.
            song.Price ??= new ItemPrice();
            // The empty array is a shared instance of length zero; giving the song tags means
            // assigning a new array.
            song.Tags ??= Array.Empty<SongTag>();
        }
        return result;
    }
}

/// <summary>The advert controller's part in applying remote configuration.</summary>
public interface IAdsConfigTarget
{
    /// <summary>Passes the remote configuration's ABSegment on to the advert network.</summary>
    void ChangeAdsSegment();
    void UpdateBannerOption();
}
