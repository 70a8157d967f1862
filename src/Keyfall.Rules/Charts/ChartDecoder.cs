using System.Buffers;
using System.Runtime.InteropServices;
using System.Text.Json;
using Keyfall.Rules;

namespace Keyfall.Rules.Charts;

/// <summary>
/// Chart text to notes, with no I/O: prepares every chapter, decodes them in order and drops view notes that can
/// never become tiles. The game's loader and the battle server both read charts through it.
/// </summary>
public static class ChartDecoder
{
    public const float TimePerTiles = 0.5f;
    /// <summary>Longest chart text accepted, in characters; real charts are far below it.</summary>
    public const int MaxChartLength = 4 * 1024 * 1024;
    /// <summary>Most notes one song may decode to; a chart asking for more is unreadable.</summary>
    public const int MaxNotes = 500_000;
    private const int FixStringMaxSteps = 101;

    // Read-only from the start, as the chart files are written: comments and trailing commas allowed.
    private static readonly JsonSerializerOptions _json = MakeJsonOptions();

    private static JsonSerializerOptions MakeJsonOptions()
    {
        var options = new JsonSerializerOptions { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        options.MakeReadOnly(populateMissingResolver: true);
        return options;
    }

    /// <summary>Decodes chart text (the JSON of a chart file).</summary>
    public static SongData? Decode(string songID, string chartText, out string? error, Action<string>? warn = null)
    {
        if (chartText.Length > MaxChartLength) return Fail(out error, "chart too long");
        KFJsonData? data;
        try
        {
            data = JsonSerializer.Deserialize<KFJsonData>(chartText, _json);
        }
        catch (JsonException ex)
        {
            return Fail(out error, "bad JSON: " + ex.Message);
        }
        if (data is null) return Fail(out error, "bad JSON: null");

        var convert = new KFConvertData(TimePerTiles) { MaxNotes = MaxNotes, Warn = warn };
        var musics = data.Musics;
        // The normalised scores of a chapter go into one pooled buffer, not a string each.
        int views = EstimateViews(musics, out int longestChapter);
        convert.EnsureViewCapacity(views);
        char[] buffer = ArrayPool<char>.Shared.Rent(longestChapter);
        var texts = new List<ReadOnlyMemory<char>>();
        try
        {
            int start = 0;
            if (musics is not null)
            {
                for (int c = 0; c < musics.Count; c++)
                {
                    var chapter = musics[c];
                    if (chapter is null) return Fail(out error, $"chapter {c} is null");
                    var chapterError = PrepareChapter(songID, c, chapter, buffer, texts, warn, out var track);
                    if (chapterError is not null) return Fail(out error, chapterError);
                    start = track.ConvertScores(convert, start, CollectionsMarshal.AsSpan(texts));
                    if (convert.IsOverLimit) return Fail(out error, $"more than {MaxNotes} notes");
                }
            }

            convert.EndDecode();
            // The clean-up, in place: view notes that can never become useful tiles go.
            var view = convert.TrackView;
            int kept = 0;
            for (int i = 0; i < view.Count; i++)
            {
                var note = view[i];
                if (note.Duration == 0f) continue;
                if (!note.IsEndLine && convert.PlayListAt(i) is not { Count: > 0 }) continue;
                view[kept++] = note;
            }
            view.RemoveRange(kept, view.Count - kept);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
            convert.ReleaseIndex();
        }
        var song = new SongData
        {
            ListView = convert.TrackView,
            DictNote = convert.DicNotePlay,
            DictDuetNote = convert.DicDuetNote,
        };
        error = null;
        return song;
    }

    /// <summary>
    /// About how many view notes the chart makes (an element of a first score makes one, a duet
    /// one a part), and the characters of its longest chapter's scores.
    /// </summary>
    private static int EstimateViews(List<KFJsonChapter?>? musics, out int longestChapter)
    {
        longestChapter = 0;
        long views = 0;
        if (musics is null) return 0;
        foreach (var chapter in musics)
        {
            if (chapter?.Scores is not { } scores) continue;
            int length = 0;
            foreach (var score in scores) length += score?.Length ?? 0;
            longestChapter = Math.Max(longestChapter, length);
            if (scores.Count > 0 && scores[0] is { } first) views += first.AsSpan().Count(',') + first.AsSpan().Count(';') + 1;
        }
        return (int)Math.Min(views, MaxNotes);
    }

    private static string? PrepareChapter(string songID, int chapterIndex, KFJsonChapter chapter, char[] buffer, List<ReadOnlyMemory<char>> texts, Action<string>? warn, out KFTrackData track)
    {
        track = new KFTrackData();
        texts.Clear();
        var scores = chapter.Scores;
        int scoreCount = scores?.Count ?? 0;
        int used = 0;
        for (int t = 0; t < scoreCount; t++)
        {
            var raw = scores![t];
            if (raw is null) return $"chapter {chapterIndex} score {t} is null";
            int length = FixStringInto(raw, buffer.AsSpan(used), warn);
            if (length < 0) return $"chapter {chapterIndex} score {t} has a group without its sign";
            texts.Add(new ReadOnlyMemory<char>(buffer, used, length));
            used += length;
        }

        var names = chapter.Instruments;
        int nameCount = names?.Count ?? 0;
        for (int t = 0; t < nameCount; t++) track.Instruments.Add(GetInstrumentType(names![t]));
        if (names is not null && nameCount < scoreCount)
            warn?.Invoke($"SongLoader: chart {songID} chapter {chapterIndex} names {nameCount} instruments for {scoreCount} scores; the rest play piano");
        // Every score needs an instrument: a missing list, or a short one, plays piano.
        while (track.Instruments.Count < scoreCount) track.Instruments.Add(InstrumentType.Piano);

        track.Bpm = chapter.Bpm;
        track.Coff = chapter.BaseBeats < 0.5f ? 2 : 1;
        track.BaseBeats = chapter.BaseBeats;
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
    public static string? FixString(string fixString, Action<string>? warn = null)
    {
        char[] buffer = ArrayPool<char>.Shared.Rent(fixString.Length);
        try
        {
            int length = FixStringInto(fixString, buffer, warn);
            return length < 0 ? null : new string(buffer, 0, length);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// <see cref="FixString"/> into <paramref name="destination"/>, which holds at least the score's length
    /// (normalising never lengthens it); returns the length written, or -1 where FixString gives null.
    /// </summary>
    public static int FixStringInto(string fixString, Span<char> destination, Action<string>? warn = null)
    {
        int length = 0;
        foreach (char c in fixString)
        {
            switch (c)
            {
                case '[': destination[length++] = ':'; break;
                case ']' or '(' or ')': break;
                default: destination[length++] = c; break;
            }
        }
        var s = destination[..length];
        switch (FixGroupsInPlace(s, out int fixedLength, warn))
        {
            case GroupRewrite.Done:
                return fixedLength;
            case GroupRewrite.NoSign:
                return -1;
            case GroupRewrite.TooMany:
                fixString.CopyTo(destination);
                return fixString.Length;
            default:
                var replaced = FixGroupsByReplacement(new string(s), fixString, warn);
                if (replaced is null) return -1;
                replaced.CopyTo(destination);
                return replaced.Length;
        }
    }

    /// <summary>
    /// The group rewrite as it is defined: up to 101 times, take the piece from one character
    /// before the first "&lt;" to the first "&gt;" and rewrite every occurrence of it.
    /// </summary>
    public static string? FixGroupsByReplacement(string s, string original, Action<string>? warn = null)
    {
        for (int step = 0; ; step++)
        {
            int a = s.IndexOf('<');
            if (a < 0) return s;
            int b = s.IndexOf('>');
            if (b <= a) return s;
            if (a == 0) return null;
            if (step == FixStringMaxSteps)
            {
                warn?.Invoke("error Fix String");
                return original;
            }
            var piece = s.Substring(a - 1, b - a + 2);
            var copy = piece.Replace('<', '=').Replace(">", "").Replace(',', '$');
            s = s.Replace(piece, copy, StringComparison.Ordinal);
        }
    }

    /// <summary>The one-pass group rewrite on a string (see <see cref="FixGroupsInPlace"/>); false when the score is not of its shape.</summary>
    public static bool FixGroupsInOnePass(string s, string original, out string? result, Action<string>? warn = null)
    {
        var copy = s.ToCharArray();
        switch (FixGroupsInPlace(copy, out int length, warn))
        {
            case GroupRewrite.Done: result = new string(copy, 0, length); return true;
            case GroupRewrite.NoSign: result = null; return true;
            case GroupRewrite.TooMany: result = original; return true;
            default: result = s; return false;
        }
    }

    public enum GroupRewrite
    {
        Done,
        /// <summary>A group without its sign: the score cannot be read.</summary>
        NoSign,
        /// <summary>More than 101 distinct groups: the rewrite gives up and the score stays as stored.</summary>
        TooMany,
        /// <summary>Not of the usual shape: only the replacement loop gives the defined result.</summary>
        NotOnePass,
    }

    /// <summary>
    /// The same rewrite in one pass, for the usual score whose brackets alternate "&lt;" "&gt;" and
    /// whose groups do not touch: then every group is rewritten on its own, one replacement per
    /// distinct group. It only shortens the text, so it is done in place.
    /// </summary>
    public static GroupRewrite FixGroupsInPlace(Span<char> s, out int length, Action<string>? warn = null)
    {
        length = s.Length;
        int firstBracket = s.IndexOfAny('<', '>');
        if (firstBracket < 0) return GroupRewrite.Done;

        int groups = 0;
        bool open = false;
        for (int i = firstBracket; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '<')
            {
                if (open || (i > 0 && s[i - 1] == '>')) return GroupRewrite.NotOnePass;
                open = true;
                groups++;
            }
            else if (c == '>')
            {
                if (!open) return GroupRewrite.NotOnePass;
                open = false;
            }
        }
        if (open) return GroupRewrite.NotOnePass;
        if (s[0] == '<') return GroupRewrite.NoSign;
        if (groups > FixStringMaxSteps && HasMoreDistinctGroups(s, FixStringMaxSteps))
        {
            warn?.Invoke("error Fix String");
            return GroupRewrite.TooMany;
        }

        // Writing never overtakes reading: only the ">" are dropped.
        int w = 0;
        bool inGroup = false;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '<': s[w++] = '='; inGroup = true; break;
                case '>': inGroup = false; break;
                // The sign belongs to the group's piece too.
                case ',' when inGroup || (i + 1 < s.Length && s[i + 1] == '<'): s[w++] = '$'; break;
                default: s[w++] = c; break;
            }
        }
        length = w;
        return GroupRewrite.Done;
    }

    // Each group's piece runs from its sign to its ">"; only the distinct ones make a string.
    private static bool HasMoreDistinctGroups(ReadOnlySpan<char> s, int limit)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var lookup = seen.GetAlternateLookup<ReadOnlySpan<char>>();
        int from = 0;
        while (true)
        {
            int a = s[from..].IndexOf('<');
            if (a < 0) return false;
            a += from;
            int b = s[a..].IndexOf('>') + a;
            lookup.Add(s[(a - 1)..(b + 1)]);
            if (seen.Count > limit) return true;
            from = b + 1;
        }
    }

    private static SongData? Fail(out string? error, string why)
    {
        error = why;
        return null;
    }
}
