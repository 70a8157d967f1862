using System.Text.Json;

namespace Keyfall.Server.Rooms;

/// <summary>
/// The songs a battle may be played on: the catalogue's premium chart songs of at least 6 tiles a second, and the
/// old versions' numbering, read from the game's packaged catalogue.
/// </summary>
public sealed class BattleCatalogue
{
    public const float MinTilesPerSecond = 6f;

    private readonly HashSet<int> _songs;
    private readonly int _oldCount;

    public BattleCatalogue(IEnumerable<int> songs, int oldListCount)
    {
        _songs = new HashSet<int>(songs);
        _oldCount = oldListCount;
    }

    public IReadOnlyCollection<int> Songs => _songs;

    public bool IsBattleSong(int id) => _songs.Contains(id);

    /// <summary>A position of the old id list (−1 when the list is empty, as such a game sends).</summary>
    public bool IsOldPosition(int index) => index >= 0 && index < _oldCount || _oldCount == 0 && index == -1;

    /// <summary>Reads "Database/ListSongLocal.json" and "OldListSongID.json" of an assets folder.</summary>
    public static BattleCatalogue Load(string assetsFolder)
    {
        var songs = new List<int>();
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assetsFolder, "Database", "ListSongLocal.json")), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }))
        {
            if (doc.RootElement.TryGetProperty("ListSongPremium", out var premium) && premium.ValueKind == JsonValueKind.Array)
            {
                foreach (var song in premium.EnumerateArray())
                {
                    if (song.TryGetProperty("IsMP3", out var mp3) && mp3.ValueKind == JsonValueKind.True) continue;
                    if (!song.TryGetProperty("ID", out var id) || !id.TryGetInt32(out var songId)) continue;
                    if (!song.TryGetProperty("TilePerSecond", out var tps) || tps.ValueKind != JsonValueKind.Array || tps.GetArrayLength() == 0) continue;
                    if (tps[0].TryGetSingle(out var first) && first >= MinTilesPerSecond) songs.Add(songId);
                }
            }
        }
        var oldCount = 0;
        var oldFile = Path.Combine(assetsFolder, "OldListSongID.json");
        if (File.Exists(oldFile))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(oldFile));
            if (doc.RootElement.TryGetProperty("ListID", out var list) && list.ValueKind == JsonValueKind.Array) oldCount = list.GetArrayLength();
        }
        return new BattleCatalogue(songs, oldCount);
    }

    /// <summary>KEYFALL_ASSETS, else an "assets" folder beside the program or above it (a source checkout).</summary>
    public static string? FindAssets()
    {
        var env = Environment.GetEnvironmentVariable("KEYFALL_ASSETS");
        if (!string.IsNullOrEmpty(env)) return env;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(candidate, "Database", "ListSongLocal.json"))) return candidate;
        }
        return null;
    }
}
