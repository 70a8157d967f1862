using System.Text.Json;
using Keyfall.Core;
using Keyfall.Platform;

namespace Keyfall.Songs;

/// <summary>The catalogue: every song the game offers, by list.</summary>
public sealed class StoreDataModel : ICatalogueSink
{
    public List<SongDataModel> ListSongLevel { get; set; } = new();
    public List<SongDataModel> ListSongPremium { get; set; } = new();
    public List<SongDataModel> ListSongServers { get; set; } = new();
    public List<SongDataModel> ListSongAlbum { get; set; } = new();

    private static readonly JsonSerializerOptions s_json = new() { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip };

    /// <summary>The packaged catalogue; an unreadable file gives an empty catalogue and a log line.</summary>
    public static StoreDataModel Load(Func<string, string?> loadResource)
    {
        var text = loadResource(GameDataFilePath.LIST_SONG_LOCAL_PATH);
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warn("Catalogue: " + GameDataFilePath.LIST_SONG_LOCAL_PATH + " is missing.");
            return new StoreDataModel();
        }
        try
        {
            var store = JsonSerializer.Deserialize<StoreDataModel>(text, s_json) ?? new StoreDataModel();
            store.ListSongLevel ??= new();
            store.ListSongPremium ??= new();
            store.ListSongServers ??= new();
            store.ListSongAlbum ??= new();
            return store;
        }
        catch (JsonException ex)
        {
            Log.Warn("Catalogue unreadable: " + ex.Message);
            return new StoreDataModel();
        }
    }

    public IEnumerable<SongDataModel> AllSongs() => ListSongLevel.Concat(ListSongPremium).Concat(ListSongServers).Concat(ListSongAlbum);

    /// <summary>The song with this id in any list, level list first.</summary>
    public SongDataModel? GetSongData(int id)
    {
        foreach (var list in new[] { ListSongLevel, ListSongPremium, ListSongServers, ListSongAlbum })
            foreach (var s in list)
                if (s.ID == id) return s;
        return null;
    }

    public void AddSongServers(SongServersConfig song) => Replace(ListSongServers, FromServer(song));

    public void AddSongAlbum(SongServersConfig song) => Replace(ListSongAlbum, FromServer(song));

    public void UpdateListSongLevel(List<SongServersConfig> songs)
    {
        foreach (var s in songs)
        {
            var model = FromServer(s);
            if (ListSongLevel.Any(x => x.ID == model.ID)) continue;
            ListSongLevel.Add(model);
        }
    }

    private static void Replace(List<SongDataModel> list, SongDataModel song)
    {
        list.RemoveAll(s => s.ID == song.ID);
        list.Add(song);
    }

    public static SongDataModel FromServer(SongServersConfig c) => new()
    {
        ID = c.ID,
        Name = c.SongName,
        SongNameDownload = c.SongNameDownload,
        Author = c.Author,
        Price = c.Price,
        BackgroundID = c.BackgroundID,
        TextColor = c.TextColor,
        IsInAPK = c.IsInApk,
        Album = c.Album,
        Tags = c.Tags,
        IsMP3 = true,
        TilePerSecond = new float[SongDataModel.SPEED_COUNT],
    };
}

public static class SongRules
{
    /// <summary>A song unlocked by level; in the advert edition only the level-1 ones count.</summary>
    public static bool IsLevelSong(this SongDataModel song, bool advertEdition) =>
        song.Price.Type == PriceType.Level && (!advertEdition || song.Price.Value == 1);

    public static bool IsAdsSong(this SongDataModel song, bool advertEdition) =>
        song.Price.Type == PriceType.Ads || advertEdition;
}
