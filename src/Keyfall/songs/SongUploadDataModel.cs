using System.Text.Json;
using System.Text.Json.Serialization;

namespace Keyfall.Songs;

/// <summary>One of the player's own songs: an audio file on the machine and what its analysis found.</summary>
public sealed class SongUploadDataModel
{
    /// <summary>Analyser version the entry was made with.</summary>
    [JsonPropertyName("versionCode")]
    public int VersionCode { get; set; }
    /// <summary>Absolute path of the audio file; identifies the entry.</summary>
    [JsonPropertyName("filePath")]
    public string FilePath { get; set; } = "";
    /// <summary>The file name without extension.</summary>
    [JsonPropertyName("songName")]
    public string SongName { get; set; } = "";
    /// <summary>Artist from the file's tags; empty when unknown.</summary>
    [JsonPropertyName("author")]
    public string Author { get; set; } = "";
    /// <summary>Average tempo the analysis found.</summary>
    [JsonPropertyName("bpm")]
    public float Bpm { get; set; }
    /// <summary>Seconds per analysis frame.</summary>
    [JsonPropertyName("frameLength")]
    public float FrameLength { get; set; }

    /// <summary>A new entry for a file: its name without extension, nothing analysed yet.</summary>
    public static SongUploadDataModel FromPath(string filePath, string author = "") => new()
    {
        FilePath = filePath,
        SongName = Path.GetFileNameWithoutExtension(filePath),
        Author = author,
    };
}

/// <summary>The saved list of the player's own songs.</summary>
public sealed class SongUploadDataModelList
{
    /// <summary>Most entries a saved list may hold; the rest of a longer one is dropped.</summary>
    public const int MaxSongs = 10_000;

    /// <summary>Longest path an entry may name; an entry with a longer one is dropped.</summary>
    public const int MaxPathChars = 4096;

    [JsonPropertyName("listSongs")]
    public List<SongUploadDataModel> ListSongs { get; set; } = new();

    private static readonly JsonDocumentOptions _doc = new() { MaxDepth = 8 };

    public string ToJson() => JsonSerializer.Serialize(this);

    /// <summary>
    /// Reads a saved list: the object form, else a bare array of entries. Null when the text is
    /// neither. Entries without a usable path, and later entries with a path already seen, are dropped.
    /// </summary>
    public static SongUploadDataModelList? Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var list = TryRead(text, bare: false) ?? TryRead(text, bare: true);
        return list?.Cleaned();
    }

    private static SongUploadDataModelList? TryRead(string text, bool bare)
    {
        try
        {
            // The bare form is read as the object it would be wrapped in.
            using var doc = JsonDocument.Parse(bare ? "{\"listSongs\":" + text + "}" : text, _doc);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return null;
            if (!root.TryGetProperty("listSongs", out var songs)) return bare ? null : new SongUploadDataModelList();
            if (songs.ValueKind == JsonValueKind.Null) return new SongUploadDataModelList();
            if (songs.ValueKind != JsonValueKind.Array) return null;
            var result = new SongUploadDataModelList();
            foreach (var item in songs.EnumerateArray())
            {
                if (result.ListSongs.Count >= MaxSongs) break;
                // One odd entry costs only itself.
                if (item.ValueKind != JsonValueKind.Object) continue;
                try
                {
                    if (item.Deserialize<SongUploadDataModel>() is { } song) result.ListSongs.Add(song);
                }
                catch (JsonException) { }
            }
            return result;
        }
        catch (JsonException) { return null; }
        catch (ArgumentException) { return null; }
    }

    private SongUploadDataModelList Cleaned()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<SongUploadDataModel>(ListSongs.Count);
        foreach (var s in ListSongs)
        {
            if (string.IsNullOrWhiteSpace(s.FilePath) || s.FilePath.Length > MaxPathChars || s.FilePath.Contains('\0')) continue;
            if (!seen.Add(s.FilePath)) continue;
            s.SongName ??= Path.GetFileNameWithoutExtension(s.FilePath);
            s.Author ??= "";
            if (!float.IsFinite(s.Bpm)) s.Bpm = 0;
            if (!float.IsFinite(s.FrameLength)) s.FrameLength = 0;
            kept.Add(s);
        }
        ListSongs = kept;
        return this;
    }
}
