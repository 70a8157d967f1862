// The chart decoder and tile builder as they stood before the linear rewrite, kept verbatim
// (renamed) as the reference the differential tests compare the game's decoder against.
using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Tests.Songs.Reference;

internal static class ReferenceLoader
{
    private const int FixStringMaxSteps = 101;

    /// <summary>Decodes chart text (the JSON of a chart file).</summary>
    public static (SongData? Song, string? Error) Decode(string songID, string chartText)
    {
        if (chartText.Length > SongLoader.MaxChartLength) return Fail(songID, "chart too long");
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

        var convert = new ReferenceNotes(SongLoader.TimePerTiles) { MaxNotes = SongLoader.MaxNotes };
        int start = 0;
        if (data.Musics is not null)
        {
            for (int c = 0; c < data.Musics.Count; c++)
            {
                var chapter = data.Musics[c];
                if (chapter is null) return Fail(songID, $"chapter {c} is null");
                var error = PrepareChapter(songID, c, chapter, out var track);
                if (error is not null) return Fail(songID, error);
                start = track.ConvertTrackToNote(convert, start, 1);
                if (convert.IsOverLimit) return Fail(songID, $"more than {SongLoader.MaxNotes} notes");
            }
        }

        var kept = new List<NoteData>(convert.TrackView.Count);
        foreach (var view in convert.TrackView)
        {
            if (view.Duration == 0f) continue;
            if (!view.IsEndLine && (!convert.DicNotePlay.TryGetValue(view, out var play) || play.Count == 0)) continue;
            kept.Add(view);
        }
        var song = new SongData
        {
            ListView = kept,
            DictNote = convert.DicNotePlay,
            DictDuetNote = convert.DicDuetNote,
        };
        return (song, null);
    }

    private static string? PrepareChapter(string songID, int chapterIndex, KFJsonChapter chapter, out ReferenceTrack track)
    {
        track = new ReferenceTrack();
        var scores = chapter.Scores;
        int scoreCount = scores?.Count ?? 0;
        for (int t = 0; t < scoreCount; t++)
        {
            var raw = scores![t];
            if (raw is null) return $"chapter {chapterIndex} score {t} is null";
            var normalised = FixString(raw);
            if (normalised is null) return $"chapter {chapterIndex} score {t} has a group without its sign";
            track.Scores.Add(normalised);
        }

        var names = chapter.Instruments;
        int nameCount = names?.Count ?? 0;
        for (int t = 0; t < nameCount; t++) track.Instruments.Add(GetInstrumentType(names![t]));
        if (names is not null && nameCount < scoreCount)
            Log.Warn($"SongLoader: chart {songID} chapter {chapterIndex} names {nameCount} instruments for {scoreCount} scores; the rest play piano");
        // Every score needs an instrument: a missing list, or a short one, plays piano.
        while (track.Instruments.Count < scoreCount) track.Instruments.Add(InstrumentType.Piano);

        track.Bpm = chapter.Bpm;
        track.Coff = chapter.BaseBeats < 0.5f ? 2 : 1;
        track.BaseBeats = chapter.BaseBeats;
        return null;
    }

    private static InstrumentType GetInstrumentType(string? instrument) =>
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
    private static string? FixGroupsByReplacement(string s, string original)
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
    private static bool FixGroupsInOnePass(string s, string original, out string? result)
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
        if (groups > FixStringMaxSteps && CountDistinctGroups(s) > FixStringMaxSteps)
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

    private static (SongData? Song, string? Error) Fail(string songID, string error)
    {
        Log.Warn($"SongLoader: chart {songID} unreadable: {error}");
        return (null, error);
    }
}
