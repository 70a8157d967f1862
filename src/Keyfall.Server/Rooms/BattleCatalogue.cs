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
    private readonly Dictionary<int, (string? Name, float[] Speeds)> _details = new();

    public BattleCatalogue(IEnumerable<int> songs, int oldListCount)
    {
        _songs = new HashSet<int>(songs);
        _oldCount = oldListCount;
    }

    /// <summary>A battle song's name (it decides how its chart is thinned) and its speeds, as the catalogue gives them.</summary>
    public void Describe(int id, string? name, float[] tilesPerSecond) => _details[id] = (name, (float[])tilesPerSecond.Clone());

    public string? NameOf(int id) => _details.TryGetValue(id, out var d) ? d.Name : null;

    /// <summary>The song's tiles a second at each level; null when the catalogue gave none.</summary>
    public float[]? TilesPerSecondOf(int id) => _details.TryGetValue(id, out var d) ? (float[])d.Speeds.Clone() : null;

    public IReadOnlyCollection<int> Songs => _songs;

    public bool IsBattleSong(int id) => _songs.Contains(id);

    /// <summary>A position of the old id list (−1 when the list is empty, as such a game sends).</summary>
    public bool IsOldPosition(int index) => index >= 0 && index < _oldCount || _oldCount == 0 && index == -1;

    /// <summary>Reads "Database/ListSongLocal.json" and "OldListSongID.json" of an assets folder.</summary>
    public static BattleCatalogue Load(string assetsFolder)
    {
        var songs = new List<int>();
        var details = new List<(int Id, string? Name, float[] Speeds)>();
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(assetsFolder, "Database", "ListSongLocal.json")), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }))
        {
            if (doc.RootElement.TryGetProperty("ListSongPremium", out var premium) && premium.ValueKind == JsonValueKind.Array)
            {
                foreach (var song in premium.EnumerateArray())
                {
                    if (song.TryGetProperty("IsMP3", out var mp3) && mp3.ValueKind == JsonValueKind.True) continue;
                    if (!song.TryGetProperty("ID", out var id) || !id.TryGetInt32(out var songId)) continue;
                    if (!song.TryGetProperty("TilePerSecond", out var tps) || tps.ValueKind != JsonValueKind.Array || tps.GetArrayLength() == 0) continue;
                    if (!tps[0].TryGetSingle(out var first) || first < MinTilesPerSecond) continue;
                    songs.Add(songId);
                    var speeds = tps.EnumerateArray().Select(v => v.TryGetSingle(out var f) ? f : 0f).ToArray();
                    var name = song.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
                    details.Add((songId, name, speeds));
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
        var catalogue = new BattleCatalogue(songs, oldCount);
        foreach (var (id, name, speeds) in details) catalogue.Describe(id, name, speeds);
        return catalogue;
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
