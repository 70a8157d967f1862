using System.Text.Json;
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
    public const string FALLBACK_SONG_ID = "100001";
    public const float TIME_PER_TILES = 0.5f;
    /// <summary>Longest chart text accepted, in characters; real charts are far below it.</summary>
    public const int MAX_CHART_LENGTH = 4 * 1024 * 1024;
    /// <summary>Most notes one song may decode to; a chart asking for more is unreadable.</summary>
    public const int MAX_NOTES = 500_000;
    private const int FIX_STRING_MAX_STEPS = 101;

    private readonly Func<string, string?> m_readResource;

    /// <summary>Reads charts from the packaged resources.</summary>
    public SongLoader() : this(Resources.LoadText)
    {
    }

    /// <param name="readResource">Returns the text of a resource path, or null when there is none.</param>
    public SongLoader(Func<string, string?> readResource)
    {
        m_readResource = readResource;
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
        if (songID != FALLBACK_SONG_ID)
        {
            var fallback = TryLoad(FALLBACK_SONG_ID);
            if (fallback.Song is not null) return fallback.Song;
        }
        Log.Error("SongLoader: fallback chart " + FALLBACK_SONG_ID + " unreadable");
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
            text = m_readResource(ChartPath(songID));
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
        if (chartText.Length > MAX_CHART_LENGTH) return Fail(songID, "chart too long");
        KFJsonData? data;
        try
        {
            data = JsonSerializer.Deserialize(chartText, ChartJsonContext.Default.KFJsonData);
        }
        catch (JsonException ex)
        {
            return Fail(songID, "bad JSON: " + ex.Message);
        }
        if (data is null) return Fail(songID, "bad JSON: null");

        var convert = new KFConvertData(TIME_PER_TILES) { MaxNotes = MAX_NOTES };
        int start = 0;
        if (data.musics is not null)
        {
            for (int c = 0; c < data.musics.Count; c++)
            {
                var chapter = data.musics[c];
                if (chapter is null) return Fail(songID, $"chapter {c} is null");
                var error = PrepareChapter(songID, c, chapter, out var track);
                if (error is not null) return Fail(songID, error);
                start = track.ConvertTrackToNote(convert, start, 1);
                if (convert.IsOverLimit) return Fail(songID, $"more than {MAX_NOTES} notes");
            }
        }

        var kept = new List<NoteData>(convert.trackView.Count);
        foreach (var view in convert.trackView)
        {
            if (view.duration == 0f) continue;
            if (!view.isEndLine && (!convert.dicNotePlay.TryGetValue(view, out var play) || play.Count == 0)) continue;
            kept.Add(view);
        }
        var song = new SongData
        {
            listView = kept,
            dictNote = convert.dicNotePlay,
            dictDuetNote = convert.dicDuetNote,
        };
        return SongLoadResult.Ok(songID, song);
    }

    private static string? PrepareChapter(string songID, int chapterIndex, KFJsonChapter chapter, out KFTrackData track)
    {
        track = new KFTrackData();
        var scores = chapter.scores;
        int scoreCount = scores?.Count ?? 0;
        for (int t = 0; t < scoreCount; t++)
        {
            var raw = scores![t];
            if (raw is null) return $"chapter {chapterIndex} score {t} is null";
            var normalised = FixString(raw);
            if (normalised is null) return $"chapter {chapterIndex} score {t} has a group without its sign";
            track.scores.Add(normalised);
        }

        var names = chapter.instruments;
        int nameCount = names?.Count ?? 0;
        for (int t = 0; t < nameCount; t++) track.instruments.Add(GetInstrumentType(names![t]));
        if (names is not null && nameCount < scoreCount)
            Log.Warn($"SongLoader: chart {songID} chapter {chapterIndex} names {nameCount} instruments for {scoreCount} scores; the rest play piano");
        // Every score needs an instrument: a missing list, or a short one, plays piano.
        while (track.instruments.Count < scoreCount) track.instruments.Add(InstrumentType.Piano);

        track.bpm = chapter.bpm;
        track.coff = chapter.baseBeats < 0.5f ? 2 : 1;
        track.baseBeats = chapter.baseBeats;
        return null;
    }

    public static InstrumentType GetInstrumentType(string? instrument) =>
        instrument?.ToLowerInvariant() switch
        {
            "piano" => InstrumentType.Piano,
            "bass" => InstrumentType.Bass,
            "bass2" => InstrumentType.Bass2,
            "guitar" => InstrumentType.Guitar,
            _ => InstrumentType.Piano,
        };

    /// <summary>
    /// Normalises a stored score: "c1[L]" becomes "c1:L" and a group "5&lt;a,b&gt;" becomes "5=a$b".
    /// Null when a group has no sign before its "&lt;" (the score cannot be read).
    /// </summary>
    public static string? FixString(string fixString)
    {
        var s = fixString.Replace('[', ':').Replace("]", "").Replace("(", "").Replace(")", "");
        return FixGroupsInOnePass(s, fixString, out var fixedText) ? fixedText : FixGroupsByReplacement(s, fixString);
    }

    /// <summary>
    /// The group rewrite as it is defined: up to 101 times, take the piece from one character
    /// before the first "&lt;" to the first "&gt;" and rewrite every occurrence of it.
    /// </summary>
    internal static string? FixGroupsByReplacement(string s, string original)
    {
        for (int step = 0; ; step++)
        {
            int a = s.IndexOf('<');
            if (a < 0) return s;
            int b = s.IndexOf('>');
            if (b <= a) return s;
            if (a == 0) return null;
            if (step == FIX_STRING_MAX_STEPS)
            {
                Log.Warn("error Fix String");
                return original;
            }
            var piece = s.Substring(a - 1, b - a + 2);
            var copy = piece.Replace('<', '=').Replace(">", "").Replace(',', '$');
            s = s.Replace(piece, copy, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// The same rewrite in one pass, for the usual score whose brackets alternate "&lt;" "&gt;" and
    /// whose groups do not touch: then every group is rewritten on its own, one replacement per
    /// distinct group. False when the score is not of that shape.
    /// </summary>
    internal static bool FixGroupsInOnePass(string s, string original, out string? result)
    {
        result = s;
        int firstBracket = s.AsSpan().IndexOfAny('<', '>');
        if (firstBracket < 0) return true;

        int groups = 0;
        bool open = false;
        for (int i = firstBracket; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '<')
            {
                if (open || (i > 0 && s[i - 1] == '>')) return false;
                open = true;
                groups++;
            }
            else if (c == '>')
            {
                if (!open) return false;
                open = false;
            }
        }
        if (open) return false;
        if (s[0] == '<')
        {
            result = null;
            return true;
        }
        if (groups > FIX_STRING_MAX_STEPS && CountDistinctGroups(s) > FIX_STRING_MAX_STEPS)
        {
            Log.Warn("error Fix String");
            result = original;
            return true;
        }

        result = string.Create(s.Length - groups, s, static (dest, src) =>
        {
            int w = 0;
            bool inGroup = false;
            for (int i = 0; i < src.Length; i++)
            {
                char c = src[i];
                switch (c)
                {
                    case '<': dest[w++] = '='; inGroup = true; break;
                    case '>': inGroup = false; break;
                    // The sign belongs to the group's piece too.
                    case ',' when inGroup || (i + 1 < src.Length && src[i + 1] == '<'): dest[w++] = '$'; break;
                    default: dest[w++] = c; break;
                }
            }
        });
        return true;
    }

    private static int CountDistinctGroups(string s)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int from = 0;
        while (true)
        {
            int a = s.IndexOf('<', from);
            if (a < 0) return seen.Count;
            int b = s.IndexOf('>', a);
            seen.Add(s.Substring(a - 1, b - a + 2));
            from = b + 1;
        }
    }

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
