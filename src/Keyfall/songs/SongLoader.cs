using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Songs;

/// <summary>Outcome of reading one chart: the song, or why it cannot be played.</summary>
public sealed class SongLoadResult
{
    private SongLoadResult(string songID, SongData? song, string? error)
    {
        SongID = songID;
        Song = song;
        Error = error;
    }

    public string SongID { get; }
    public SongData? Song { get; }
    /// <summary>Why the chart is unreadable; null on success.</summary>
    public string? Error { get; }
    public bool Success => Song is not null;

    internal static SongLoadResult Ok(string songID, SongData song) => new(songID, song, null);
    internal static SongLoadResult Fail(string songID, string error) => new(songID, null, error);
}

/// <summary>
/// Turns a song id into a decoded <see cref="SongData"/>: reads the chart resource, prepares
/// every chapter, decodes them in order and drops view notes that can never become tiles.
/// </summary>
public sealed class SongLoader
{
    /// <summary>The chart used whenever a requested chart cannot be read (<see cref="Load"/>).</summary>
    public const string FallbackSongId = "100001";
    public const float TimePerTiles = ChartDecoder.TimePerTiles;
    /// <summary>Longest chart text accepted, in characters; real charts are far below it.</summary>
    public const int MaxChartLength = ChartDecoder.MaxChartLength;
    /// <summary>Most notes one song may decode to; a chart asking for more is unreadable.</summary>
    public const int MaxNotes = ChartDecoder.MaxNotes;

    private readonly Func<string, string?> _readResource;

    /// <summary>Reads charts from the packaged resources.</summary>
    public SongLoader() : this(Resources.LoadText)
    {
    }

    /// <param name="readResource">Returns the text of a resource path, or null when there is none.</param>
    public SongLoader(Func<string, string?> readResource)
    {
        _readResource = readResource;
    }

    public static string ChartPath(string songID) => "Songs/" + songID + ".bytes";

    /// <summary>
    /// The song's notes; when its chart cannot be read, the fallback song's notes (an unknown id
    /// such as "-1" is a normal request). Empty only when the fallback chart is unreadable too.
    /// </summary>
    public SongData Load(string songID)
    {
        var result = TryLoad(songID);
        if (result.Song is not null) return result.Song;
        if (songID != FallbackSongId)
        {
            var fallback = TryLoad(FallbackSongId);
            if (fallback.Song is not null) return fallback.Song;
        }
        Log.Error("SongLoader: fallback chart " + FallbackSongId + " unreadable");
        return new SongData();
    }

    /// <summary>The song's notes, or the reason its chart cannot be read. Never falls back.</summary>
    public SongLoadResult TryLoad(string songID)
    {
        // Ids reach here from the catalogue and from other players; only plain numbers name a file.
        if (!IsSongId(songID)) return Fail(songID, "not a song id");
        string? text;
        try
        {
            text = _readResource(ChartPath(songID));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(songID, "cannot read: " + ex.Message);
        }
        if (text is null) return Fail(songID, "no chart");
        return Decode(songID, text);
    }

    /// <summary>Decodes chart text (the JSON of a chart file).</summary>
    public SongLoadResult Decode(string songID, string chartText)
    {
        var song = ChartDecoder.Decode(songID, chartText, out var error, Log.Warn);
        return song is null ? Fail(songID, error ?? "unreadable") : SongLoadResult.Ok(songID, song);
    }

    public static InstrumentType GetInstrumentType(string? instrument) => ChartDecoder.GetInstrumentType(instrument);

    /// <summary>
    /// Normalises a stored score: "c1[L]" becomes "c1:L" and a group "5&lt;a,b&gt;" becomes "5=a$b".
    /// Null when a group has no sign before its "&lt;" (the score cannot be read).
    /// </summary>
    public static string? FixString(string fixString) => ChartDecoder.FixString(fixString, Log.Warn);

    internal static string? FixGroupsByReplacement(string s, string original) => ChartDecoder.FixGroupsByReplacement(s, original, Log.Warn);

    internal static bool FixGroupsInOnePass(string s, string original, out string? result) => ChartDecoder.FixGroupsInOnePass(s, original, out result, Log.Warn);

    private static bool IsSongId(string? songID)
    {
        if (string.IsNullOrEmpty(songID) || songID.Length > 11) return false;
        int i = songID[0] == '-' ? 1 : 0;
        if (i == songID.Length) return false;
        for (; i < songID.Length; i++)
            if (songID[i] is < '0' or > '9') return false;
        return true;
    }

    private static SongLoadResult Fail(string songID, string error)
    {
        Log.Warn($"SongLoader: chart {songID} unreadable: {error}");
        return SongLoadResult.Fail(songID, error);
    }
}
