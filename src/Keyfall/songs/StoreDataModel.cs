using System.Text.Json;
using System.Text.Json.Serialization;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Songs;

/// <summary>The old versions' numbering of songs: position in this list is what older games exchange.</summary>
public sealed class OldListSongID
{
    public List<int> ListID { get; set; } = new();
}

/// <summary>
/// The catalogue: every song the game offers, by list, with the lookups the song list, the
/// result screen, the level-up popup and the online battle use.
/// </summary>
public sealed class StoreDataModel : ICatalogueSink
{
    /// <summary>Random picks give up after this many tries per candidate and take the first that fits.</summary>
    public const int RandomTriesPerEntry = 4;
    public const int MinRandomTries = 32;
    /// <summary>Songs fast enough for a battle.</summary>
    public const float OnlineMinTilePerSecond = 6f;
    /// <summary>The packaged catalogue and the old versions' id list, as resources.</summary>
    public const string ListSongLocalPath = "Database/ListSongLocal";
    public const string OldListSongId = "OldListSongID";
    /// <summary>The song of a first launch, and the last level song of a player who never played one.</summary>
    public const int FirstSongId = 200080;

    private static readonly JsonSerializerOptions _json = new()
    {
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private OldListSongID? _oldListSongId;

    public List<SongDataModel> ListSongLevel { get; set; } = new();
    public List<SongDataModel> ListSongPremium { get; set; } = new();
    public List<SongDataModel> ListSongServers { get; set; } = new();
    public List<SongDataModel> ListSongAlbum { get; set; } = new();

    /// <summary>Whether the catalogue runs as its advert edition (the game manager hands in the remote setting).</summary>
    [JsonIgnore]
    public Func<bool> AdvertEdition { get; set; } = static () => false;

    /// <summary>The song being played.</summary>
    [JsonIgnore]
    public Func<SongDataModel?> CurrentSong { get; set; } = static () => null;

    /// <summary>The last level song that started a run.</summary>
    [JsonIgnore]
    public Func<int> LastSongNormalPlayed { get; set; } = static () => FirstSongId;

    /// <summary>Whether the player owns a song.</summary>
    [JsonIgnore]
    public Func<SongDataModel, bool> IsOwnSong { get; set; } = song => SongOwnership.Current.IsOwnSong(song);

    /// <summary>A number with min ≤ n &lt; max.</summary>
    [JsonIgnore]
    public Func<int, int, int> RandomNumber { get; set; } = (min, max) => Random.Shared.Next(min, max);

    /// <summary>Reads packaged text resources (the old id list).</summary>
    [JsonIgnore]
    public Func<string, string?> LoadResource { get; set; } = Resources.LoadText;

    // ---- building ----

    /// <summary>The packaged catalogue; an unreadable file gives an empty catalogue, a bad entry is dropped; both are logged.</summary>
    public static StoreDataModel Load(Func<string, string?> loadResource)
    {
        ArgumentNullException.ThrowIfNull(loadResource);
        var store = Parse(loadResource(ListSongLocalPath), out var error) ?? new StoreDataModel();
        store.LoadError = error;
        store.LoadResource = loadResource;
        return store;
    }

    /// <summary>Why the packaged catalogue could not be read (the store is empty then); null when it was.</summary>
    [JsonIgnore]
    public string? LoadError { get; private set; }

    private static StoreDataModel? Parse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = ListSongLocalPath + " is missing";
            Log.Warn("Catalogue: " + ListSongLocalPath + " is missing.");
            return null;
        }
        StoreDataModel? store;
        try
        {
            store = JsonSerializer.Deserialize<StoreDataModel>(text, _json);
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException)
        {
            error = ListSongLocalPath + " is unreadable: " + ex.Message;
            Log.Warn("Catalogue unreadable: " + ex.Message);
            return null;
        }
        if (store is null)
        {
            error = ListSongLocalPath + " is unreadable: null";
            return null;
        }
        store.ListSongLevel = ValidList(store.ListSongLevel, "ListSongLevel");
        store.ListSongPremium = ValidList(store.ListSongPremium, "ListSongPremium");
        store.ListSongServers = ValidList(store.ListSongServers, "ListSongServers");
        store.ListSongAlbum = ValidList(store.ListSongAlbum, "ListSongAlbum");
        return store;
    }

    private static List<SongDataModel> ValidList(List<SongDataModel>? list, string name)
    {
        var result = new List<SongDataModel>();
        if (list is null) return result;
        foreach (var song in list)
        {
            var error = CatalogueValidation.Check(song);
            if (error is null) result.Add(song!);
            else Log.Warn($"Catalogue: {name} entry {song?.ID.ToString() ?? "null"} dropped: {error}");
        }
        return result;
    }

    /// <summary>Replaces (by id) or appends a server song; an invalid entry is dropped with a log line.</summary>
    public void AddSongServers(SongServersConfig song)
    {
        if (Downloaded(song, "ListSong") is { } model) AddSongServers(model);
    }

    public void AddSongServers(SongDataModel newSong) => Replace(ListSongServers, newSong);

    /// <summary>Replaces (by id) or appends an album song; an invalid entry is dropped with a log line.</summary>
    public void AddSongAlbum(SongServersConfig song)
    {
        if (Downloaded(song, "ListSongAlbum") is { } model) AddSongAlbum(model);
    }

    public void AddSongAlbum(SongDataModel newSong) => Replace(ListSongAlbum, newSong);

    /// <summary>The song-servers file's level songs; invalid entries are dropped with a log line.</summary>
    public void UpdateListSongLevel(List<SongServersConfig> songs)
    {
        ArgumentNullException.ThrowIfNull(songs);
        var models = new List<SongDataModel>(songs.Count);
        foreach (var s in songs)
            if (Downloaded(s, "ListSongLevel") is { } model) models.Add(model);
        UpdateListSongLevel(models);
    }

    /// <summary>
    /// Puts each song at the start of its level (replacing the song with its id), then renumbers
    /// the list three songs per level. A level beyond the list appends the song.
    /// </summary>
    public void UpdateListSongLevel(List<SongDataModel> newListSongLevel)
    {
        ArgumentNullException.ThrowIfNull(newListSongLevel);
        foreach (var song in newListSongLevel)
        {
            if (song is null) continue;
            song.Price ??= new ItemPrice(PriceType.Level, 1);
            ListSongLevel.RemoveAll(s => s.ID == song.ID);
            long position = 3L * song.Price.Value - 3;
            int index = (int)Math.Clamp(position, 0, ListSongLevel.Count);
            ListSongLevel.Insert(index, song);
        }
        for (int i = 0; i < ListSongLevel.Count; i++) ListSongLevel[i].Price.Value = i / 3 + 1;
    }

    private static SongDataModel? Downloaded(SongServersConfig? song, string list)
    {
        var error = CatalogueValidation.Check(song);
        if (error is not null)
        {
            Log.Warn($"Catalogue: downloaded {list} entry {song?.ID.ToString() ?? "null"} dropped: {error}");
            return null;
        }
        return new SongDataModel(song!);
    }

    private static void Replace(List<SongDataModel> list, SongDataModel song)
    {
        ArgumentNullException.ThrowIfNull(song);
        list.RemoveAll(s => s.ID == song.ID);
        list.Add(song);
    }

    // ---- lookups ----

    public IEnumerable<SongDataModel> AllSongs() => ListSongLevel.Concat(ListSongPremium).Concat(ListSongServers).Concat(ListSongAlbum);

    /// <summary>The first song with this id, level list first; null when absent.</summary>
    public SongDataModel? GetSongData(int id) => AllSongs().FirstOrDefault(s => s.ID == id);

    /// <summary>The first song with exactly this name, level list first; null when absent.</summary>
    public SongDataModel? GetSongData(string songName) => AllSongs().FirstOrDefault(s => s.Name == songName);

    /// <summary>The server songs followed by the premium songs.</summary>
    public List<SongDataModel> GetListSongPremium()
    {
        var list = new List<SongDataModel>(ListSongServers.Count + ListSongPremium.Count);
        list.AddRange(ListSongServers);
        list.AddRange(ListSongPremium);
        return list;
    }

    /// <summary>Three level songs, then three premium songs, and so on.</summary>
    public List<SongDataModel> GetListSongLevelMergedAds()
    {
        var level = ListSongLevel;
        var premium = GetListSongPremium();
        var merged = new List<SongDataModel>(level.Count + premium.Count);
        int length = Math.Max(level.Count, premium.Count);
        for (int k = 0; k < length; k += 3)
        {
            for (int i = k; i < k + 3 && i < level.Count; i++) merged.Add(level[i]);
            for (int i = k; i < k + 3 && i < premium.Count; i++) merged.Add(premium[i]);
        }
        return merged;
    }

    /// <summary>The level songs that a player reaching <paramref name="level"/> unlocks.</summary>
    public List<SongDataModel> GetSongRewardByLevel(int level) => ListSongLevel.Where(s => s.Price.Value == level).ToList();

    /// <summary>The songs of these ids in this order; unknown ids are skipped.</summary>
    public List<SongDataModel> GetSongInformationByListID(IEnumerable<int> listIDs)
    {
        ArgumentNullException.ThrowIfNull(listIDs);
        var result = new List<SongDataModel>();
        foreach (var id in listIDs)
            if (GetSongData(id) is { } song) result.Add(song);
        return result;
    }

    /// <summary>Songs whose name or author contains the text, ignoring case; a song in two lists comes twice.</summary>
    public List<SongDataModel> SearchSong(string nameSearch)
    {
        var text = (nameSearch ?? "").ToLowerInvariant();
        var result = new List<SongDataModel>();
        foreach (var list in new[] { ListSongServers, ListSongAlbum, ListSongPremium, ListSongLevel })
            foreach (var song in list)
                if ((song.Name ?? "").ToLowerInvariant().Contains(text, StringComparison.Ordinal)
                    || (song.Author ?? "").ToLowerInvariant().Contains(text, StringComparison.Ordinal))
                    result.Add(song);
        return result;
    }

    /// <summary>Whether the song opens a level of the level list (shows a level header).</summary>
    public bool IsFirstSongInLevel(SongDataModel songData)
    {
        ArgumentNullException.ThrowIfNull(songData);
        int index = ListSongLevel.IndexOf(songData);
        if (index < 0) return false;
        return index == 0 || songData.Price.Value == ListSongLevel[index - 1].Price.Value + 1;
    }

    /// <summary>The song the result screen's "next" button plays; null when there is none.</summary>
    public SongDataModel? GetSongNextSong()
    {
        if (AdvertEdition())
        {
            var current = CurrentSong();
            if (current is null) return null;
            var merged = GetListSongLevelMergedAds();
            int at = merged.FindIndex(s => s.ID == current.ID);
            return at < 0 || at == merged.Count - 1 ? null : merged[at + 1];
        }
        if (ListSongLevel.Count == 0) return null;
        int last = LastSongNormalPlayed();
        int index = ListSongLevel.FindIndex(s => s.ID == last);
        if (index < 0) return ListSongLevel[0];
        return ListSongLevel[Math.Min(index + 1, ListSongLevel.Count - 1)];
    }

    /// <summary>Server songs to suggest: those the player does not own first, in list order.</summary>
    public List<SongDataModel> GetRandomSongResult(int count)
    {
        var taken = new List<int>();
        for (int i = 0; i < ListSongServers.Count && taken.Count < count; i++)
            if (!IsOwnSong(ListSongServers[i])) taken.Add(i);
        for (int i = 0; i < ListSongServers.Count && taken.Count < count; i++)
            if (!taken.Contains(i)) taken.Add(i);
        taken.Sort();
        return taken.Select(i => ListSongServers[i]).ToList();
    }

    /// <summary>
    /// A premium chart song fast enough for a battle, at random. When none is found within a bounded
    /// number of picks: the first that qualifies, else the first premium chart song, else the first
    /// chart song of the level list, else the fallback chart.
    /// </summary>
    public int GetSongRandomOnline()
    {
        var premium = ListSongPremium;
        if (premium.Count > 0)
        {
            int tries = Math.Max(MinRandomTries, RandomTriesPerEntry * premium.Count);
            for (int t = 0; t < tries; t++)
            {
                var song = premium[RandomNumber(0, premium.Count)];
                if (IsOnlineSong(song)) return song.ID;
            }
        }
        var fallback = premium.FirstOrDefault(IsOnlineSong)
            ?? premium.FirstOrDefault(s => !s.IsMP3)
            ?? ListSongLevel.FirstOrDefault(s => !s.IsMP3);
        if (fallback is not null) return fallback.ID;
        Log.Warn("Catalogue: no chart song for a battle; using the fallback chart.");
        return int.Parse(SongLoader.FallbackSongId, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static bool IsOnlineSong(SongDataModel song) =>
        !song.IsMP3 && song.TilePerSecond is { Length: > 0 } speeds && speeds[0] >= OnlineMinTilePerSecond;

    /// <summary>The old id list, read on first use (empty when the resource is missing or unreadable).</summary>
    public OldListSongID OldList => _oldListSongId ??= LoadOldList();

    private OldListSongID LoadOldList()
    {
        OldListSongID? list = null;
        var text = LoadResource(OldListSongId);
        if (!string.IsNullOrWhiteSpace(text))
        {
            try { list = JsonSerializer.Deserialize<OldListSongID>(text, _json); }
            catch (Exception ex) when (ex is JsonException or NotSupportedException) { Log.Warn("Catalogue: the old song id list is unreadable (" + ex.Message + ")."); }
        }
        if (list is null) Log.Warn("Catalogue: no old song id list.");
        list ??= new OldListSongID();
        list.ListID ??= new List<int>();
        return list;
    }

    /// <summary>The song id an older version means by this position; a random battle song for an unknown position.</summary>
    public int GetIDSongOldVersion(int index)
    {
        var ids = OldList.ListID;
        return index >= 0 && index < ids.Count ? ids[index] : GetSongRandomOnline();
    }

    /// <summary>
    /// The position older versions give the song. A song they do not know gets a random position
    /// whose id is a chart song of this catalogue (bounded search, then the first such position);
    /// −1 when the old list has none.
    /// </summary>
    public int GetSongRandomOnlineOld(int id)
    {
        var ids = OldList.ListID;
        int at = ids.IndexOf(id);
        if (at > 0) return at;
        if (ids.Count == 0) return -1;
        int tries = Math.Max(MinRandomTries, RandomTriesPerEntry * ids.Count);
        for (int t = 0; t < tries; t++)
        {
            int index = RandomNumber(0, ids.Count);
            if (IsChartSong(ids[index])) return index;
        }
        for (int i = 0; i < ids.Count; i++)
            if (IsChartSong(ids[i])) return i;
        Log.Warn("Catalogue: the old song list names no chart song of this catalogue.");
        return at;
    }

    private bool IsChartSong(int id) => GetSongData(id) is { IsMP3: false };
}

/// <summary>Checks of catalogue entries before they enter the catalogue.</summary>
public static class CatalogueValidation
{
    /// <summary>Why the entry cannot be used; null when it can.</summary>
    public static string? Check(SongDataModel? song)
    {
        if (song is null) return "empty entry";
        var common = CheckCommon(song.ID, song.Price, song.SongNameDownload);
        if (common is not null) return common;
        // Audio songs take their speed from their event file; a chart song needs all seven.
        if (song.IsMP3) return song.TilePerSecond is { Length: SongDataModel.SpeedCount } ? null : "speed table needs seven entries";
        if (song.TilePerSecond is not { Length: SongDataModel.SpeedCount } speeds) return "speed table needs seven entries";
        foreach (var v in speeds)
            if (!(v > 0f) || !float.IsFinite(v)) return "speeds must be positive";
        return null;
    }

    public static string? Check(SongServersConfig? song) =>
        song is null ? "empty entry" : CheckCommon(song.ID, song.Price, song.SongNameDownload);

    private static string? CheckCommon(int id, ItemPrice? price, string? fileName)
    {
        if (id <= 0) return "id must be positive";
        if (price is null) return "no price";
        if (!Enum.IsDefined(price.Type)) return "unknown price type";
        if (price.Value < 0) return "negative price";
        if (!IsPlainFileName(fileName)) return "file name is not a plain name";
        return null;
    }

    /// <summary>Audio file names are joined to a folder, so they must not leave it.</summary>
    public static bool IsPlainFileName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return true;
        if (name.Length > 128 || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.' or ' ')) return false;
        return true;
    }
}
