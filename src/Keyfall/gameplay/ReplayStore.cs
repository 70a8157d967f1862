using System.Globalization;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Gameplay;

/// <summary>
/// Replays in the data folder: the last run's, and the best run (highest score) of each song. Bounded: at most
/// <see cref="MaxSongs"/> songs keep their best (the longest unplayed go first) and no file is larger than
/// <see cref="MaxFileBytes"/>. File names come from the song's id or a hash, never from a name.
/// </summary>
public sealed class ReplayStore
{
    public const int MaxSongs = 50;
    public const int MaxFileBytes = 1 << 20;
    public const string Last = "last.json";
    private const string BestPrefix = "best-";

    public ReplayStore(string folder) => Folder = folder;

    public string Folder { get; }

    public string LastPath => Path.Combine(Folder, Last);

    /// <summary>The name a song's best run is kept under.</summary>
    public static string KeyOf(Replay replay) =>
        replay.SongId is int id ? "song-" + id.ToString(CultureInfo.InvariantCulture)
        : replay.UserSong is { } own ? "own-" + Hex(own)
        : "chart-" + replay.ChartHash;

    private static string Hex(string text)
    {
        var h = 14695981039346656037UL;
        foreach (var c in text)
        {
            h ^= c;
            h *= 1099511628211UL;
        }
        return h.ToString("x16", CultureInfo.InvariantCulture);
    }

    public string BestPath(Replay replay) => Path.Combine(Folder, BestPrefix + KeyOf(replay) + ".json");

    /// <summary>The best run kept for the song of a replay; null when none is (or it is unreadable).</summary>
    public Replay? Best(Replay sameSong) => Read(BestPath(sameSong));

    public static Replay? Read(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > MaxFileBytes) return null;
            return Replay.Parse(File.ReadAllText(path), out _);
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    /// <summary>Writes the run as the last one, and as its song's best when it scored more than the best kept.</summary>
    public bool KeepIfBest(Replay replay)
    {
        var json = replay.ToJson();
        if (json.Length > MaxFileBytes) return false;
        try
        {
            AtomicFile.WriteAllText(LastPath, json);
            var best = Best(replay);
            if (best?.Result is { } kept && replay.Result is { } now && now.Score <= kept.Score) return false;
            AtomicFile.WriteAllText(BestPath(replay), json);
            Prune();
            return true;
        }
        catch (IOException ex)
        {
            Log.Warn("Replay not kept: " + ex.Message);
            return false;
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Warn("Replay not kept: " + ex.Message);
            return false;
        }
    }

    private void Prune()
    {
        var files = new DirectoryInfo(Folder).GetFiles(BestPrefix + "*.json");
        if (files.Length <= MaxSongs) return;
        Array.Sort(files, static (a, b) => a.LastWriteTimeUtc.CompareTo(b.LastWriteTimeUtc));
        for (var i = 0; i < files.Length - MaxSongs; i++) files[i].Delete();
    }
}
