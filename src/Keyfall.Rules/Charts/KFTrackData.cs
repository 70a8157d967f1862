using Keyfall.Rules;

namespace Keyfall.Rules.Charts;

/// <summary>
/// One chapter of a chart, prepared for decoding, and the decoder of its note language.
/// Scores are the normalised strings: segments split by ";", elements by ",".
/// </summary>
public sealed class KFTrackData
{
    private static readonly CodeTable _restCodes;

    private const int RepeatMark = 1, FillMark = 2, TildeMark = 4, PercentMark = 8;
    private static readonly CodeTable _lengthCodes;

    public float BaseBeats;
    public int Bpm;
    /// <summary>Length factor: 2 doubles every length of the chapter.</summary>
    public int Coff = 1;
    public List<string> Scores = new();
    public List<InstrumentType> Instruments = new();

    // Reused by every element: the slots of the note text being read, and the segment starts.
    private readonly List<int> _slots = new();
    private readonly List<int> _segmentStarts = new();

    static KFTrackData()
    {
        // Rest codes and note length codes to units, each with its keys in lookup order.
        var heightTextDict1 = new Dictionary<string, float>();
        var heightTextDict2 = new Dictionary<string, float>();
        var keyList1 = new List<string>();
        var keyList2 = new List<string>();
        void Length(string code, float units) { heightTextDict2.Add(code, units); keyList2.Add(code); }
        void Rest(string code, float units) { heightTextDict1.Add(code, units); keyList1.Add(code); }

        Length("I", 8); Length("JJ", 8); Length("JKL", 7); Length("JK", 6); Length("JL", 5);
        Length("JM", 4.5f); Length("J", 4); Length("KLM", 3.5f); Length("KL", 3); Length("KM", 2.5f);
        Length("K", 2); Length("LM", 1.5f); Length("L", 1); Length("M", 0.5f); Length("N", 0.25f);

        Rest("R", 8); Rest("UTS", 7); Rest("ST", 6); Rest("TS", 7); Rest("SU", 5); Rest("US", 5);
        Rest("SV", 4.5f); Rest("S", 4); Rest("TUV", 3.5f); Rest("UT", 3); Rest("TU", 3); Rest("TV", 2.5f);
        Rest("T", 2); Rest("UV", 1.5f); Rest("U", 1); Rest("V", 0.5f); Rest("W", 0.25f);

        _lengthCodes = new CodeTable(keyList2, heightTextDict2);
        _restCodes = new CodeTable(keyList1, heightTextDict1);
    }

    /// <summary>
    /// Decodes every score of the chapter into <paramref name="convertData"/> from position
    /// <paramref name="startIndex"/>; returns where the next chapter starts.
    /// </summary>
    public int ConvertTrackToNote(KFConvertData convertData, int startIndex, int typePI)
    {
        var texts = new ReadOnlyMemory<char>[Scores.Count];
        for (int t = 0; t < texts.Length; t++) texts[t] = (Scores[t] ?? string.Empty).AsMemory();
        try
        {
            return ConvertScores(convertData, startIndex, texts);
        }
        finally
        {
            convertData.EndDecode();
        }
    }

    /// <summary>
    /// <see cref="ConvertTrackToNote"/> over normalised scores held anywhere (the loader keeps them
    /// in one pooled buffer rather than a string each). The play lists are made by
    /// <see cref="KFConvertData.EndDecode"/>, once for the whole song.
    /// </summary>
    internal int ConvertScores(KFConvertData convertData, int startIndex, ReadOnlySpan<ReadOnlyMemory<char>> texts)
    {
        convertData.BeginDecode();
        // Later scores restart each segment where the first score's segment started.
        var segmentStarts = _segmentStarts;
        segmentStarts.Clear();
        int result = startIndex;
        for (int t = 0; t < texts.Length && !convertData.IsOverLimit; t++)
        {
            var score = texts[t].Span;
            var instrument = t < Instruments.Count ? Instruments[t] : InstrumentType.Piano;
            bool isTrackView = t == 0;
            float x = startIndex;
            int k = 0;
            int segPos = 0;
            while (NextPiece(score, ';', ref segPos, out var segRange))
            {
                if (k < segmentStarts.Count) x = segmentStarts[k];
                else segmentStarts.Add(CeilToInt(x));

                // One element is read ahead: the last of the segment is an end of its line too.
                var segment = score[segRange];
                int elemPos = 0;
                bool more = NextPiece(segment, ',', ref elemPos, out var element);
                bool first = true;
                while (more)
                {
                    var current = element;
                    more = NextPiece(segment, ',', ref elemPos, out element);
                    x = DecodeElement(convertData, segment[current], instrument, x, isTrackView, first || !more);
                    if (convertData.IsOverLimit) return result;
                    first = false;
                }
                if (isTrackView) result = CeilToInt(x);
                k++;
            }
        }
        return result;
    }

    /// <summary>Decodes one element at position <paramref name="nodeIndex"/>; returns the position after it.</summary>
    public float AnalyticsOneNote(KFConvertData convertData, string text, InstrumentType instrument, float nodeIndex, bool isTrackView, bool isEndLine)
    {
        convertData.BeginDecode();
        try
        {
            return DecodeElement(convertData, text.AsSpan(), instrument, nodeIndex, isTrackView, isEndLine);
        }
        finally
        {
            convertData.EndDecode();
        }
    }

    private float DecodeElement(KFConvertData convertData, ReadOnlySpan<char> text, InstrumentType instrument, float nodeIndex, bool isTrackView, bool isEndLine)
    {
        float p = nodeIndex;
        float next;
        // Most elements have no group sign; only then is the split at "=" needed.
        if (!text.Contains('=') || CountPieces(text, '=', out var head, out var body) != 2)
        {
            next = DecodePlain(convertData, text, instrument, p, isTrackView, isEndLine);
        }
        else
        {
            var sign = text[head];
            if (sign.Contains('5')) next = DecodeDuet(convertData, text[body], instrument, p, isTrackView, isEndLine);
            else if (sign.Contains('6')) next = DecodeChord(convertData, text[body], instrument, p, isTrackView, isEndLine);
            else next = p;
        }
        // An element always costs at least one unit.
        if (next == p) next = p + 1;
        return next;
    }

    private float DecodePlain(KFConvertData cd, ReadOnlySpan<char> text, InstrumentType instrument, float p, bool isTrackView, bool isEndLine)
    {
        var slots = _slots;
        if (!ReadNoteText(text, instrument, Coff, slots, cd.RemainingNotes, out float h, out bool continuous)) return p;
        int n = slots.Count;
        if (!cd.Reserve(continuous && isTrackView ? n + 1 : n)) return p;

        float u = cd.TimePerTiles;
        float start = u * p;
        int index = (int)p;
        for (int k = 0; k < n; k++)
        {
            int id = slots[k];
            if (k == 0 && isTrackView)
            {
                var view = new NoteData(start, id, h * u, index, 1f) { IsEndLine = isEndLine };
                int at = cd.AddView(view);
                if (!continuous) cd.AddNoteAt(at, view);
            }
            else if (!continuous)
            {
                cd.Attach(new NoteData(start, id, h * u, index, 1f));
            }
            if (continuous) cd.Attach(SubNote(start, id, h, u, k, n, index));
        }
        return p + h;
    }

    private float DecodeDuet(KFConvertData cd, ReadOnlySpan<char> body, InstrumentType instrument, float p, bool isTrackView, bool isEndLine)
    {
        // Outside the first score a duet makes nothing.
        if (!isTrackView) return p;

        var slots = _slots;
        float u = cd.TimePerTiles;
        float start = u * p;
        int index = (int)p;
        float lastHeight = 1f;
        int firstDuet = -1;
        int q = -1;
        int pos = 0;
        while (NextPiece(body, '$', ref pos, out var partRange))
        {
            q++;
            if (!ReadNoteText(body[partRange], instrument, Coff, slots, cd.RemainingNotes, out float h, out _)) continue;
            if (slots.Count == 0) continue;
            if (!cd.Reserve(2)) return p;

            int id = slots[0];
            var sound = new NoteData(start, id, u * (h < 0.51f ? 1f : h), index, 1f);
            var duet = new NoteData(start, id, u * MathF.Max(h, 1f), index, 1f)
            {
                NodeID = NoteData.DuetId,
                DuetNode = 1,
                IsEndLine = isEndLine,
            };
            int at = cd.AddView(duet);
            if (q == 0)
            {
                cd.AddNoteAt(at, sound);
                if (firstDuet < 0) firstDuet = at;
            }
            else
            {
                if (firstDuet >= 0)
                {
                    sound.TimeAppear += 0.5f * h * q;
                    cd.AddNoteAt(firstDuet, sound);
                }
                cd.AddNoteAt(at, duet);
            }
            cd.AddDuetCacheAt(index, q, at);
            lastHeight = h;
        }
        return p + MathF.Max(lastHeight, 1f);
    }

    private float DecodeChord(KFConvertData cd, ReadOnlySpan<char> body, InstrumentType instrument, float p, bool isTrackView, bool isEndLine)
    {
        var slots = _slots;
        float u = cd.TimePerTiles;
        float start = u * p;
        int index = (int)p;
        bool madeView = false;
        float firstHeight = 1f;
        int pos = 0;
        while (NextPiece(body, '$', ref pos, out var partRange))
        {
            if (!ReadNoteText(body[partRange], instrument, Coff, slots, cd.RemainingNotes, out float h, out bool continuous)) continue;
            int n = slots.Count;
            if (!cd.Reserve(continuous ? n + 1 : n)) return p;
            for (int k = 0; k < n; k++)
            {
                int id = slots[k];
                if (k == 0 && !madeView && isTrackView)
                {
                    var view = new NoteData(start, id, h * u, index, 1f) { IsEndLine = isEndLine };
                    firstHeight = h;
                    int at = cd.AddView(view);
                    madeView = true;
                    if (!continuous) cd.AddNoteAt(at, view);
                }
                else if (!continuous)
                {
                    cd.Attach(new NoteData(start, id, h * u, index, 1f));
                }
                if (continuous) cd.Attach(SubNote(start, id, h, u, k, n, index));
            }
        }
        return p + firstHeight;
    }

    // A continuous note text spreads its slots evenly over its length.
    private static NoteData SubNote(float start, int id, float h, float u, int k, int n, int index) =>
        new(start + h * u * k / n, id, h / n * u, (int)(index + h * k / n * 480f), 1f);

    /// <summary>Reads one note text; none for a text that is neither a note nor a rest.</summary>
    public InfoANote? GetNoteInfo(InstrumentType instrument, string text, int coff)
    {
        var slots = new List<int>();
        if (!ReadNoteText(text.AsSpan(), instrument, coff, slots, int.MaxValue, out float height, out bool continuous)) return null;
        var ids = new List<List<int>>(slots.Count);
        foreach (var id in slots) ids.Add(new List<int>(1) { id });
        return new InfoANote(ids, height) { IsContinuous = continuous };
    }

    /// <summary>Splits <paramref name="text"/> at "." and appends one slot per name.</summary>
    public void ConvertToNote(List<List<int>> ids, string text, InstrumentType instrument)
    {
        var span = text.AsSpan();
        int pos = 0;
        while (NextPiece(span, '.', ref pos, out var r)) ids.Add(new List<int>(1) { NoteId(instrument, span[r]) });
    }

    /// <summary>The note id of a name in the instrument's table; 201 when it is not there.</summary>
    public static int ConvertStringToNoteId(InstrumentType instrument, string note) => NoteId(instrument, note.AsSpan());

    /// <summary>
    /// Reads a note text into <paramref name="slots"/>. Stops filling once more than
    /// <paramref name="slotLimit"/> slots were made; the caller's reservation then fails.
    /// </summary>
    internal static bool ReadNoteText(ReadOnlySpan<char> text, InstrumentType instrument, int coff, List<int> slots, int slotLimit, out float height, out bool continuous)
    {
        slots.Clear();
        // One pass gives the pieces at ":", the letters for the code tables and the marks of the pitch part.
        int pieces = 0, pitchStart = 0, pitchEnd = 0, letters = 0, marks = 0;
        bool inPiece = false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == ':')
            {
                inPiece = false;
                continue;
            }
            if (!inPiece)
            {
                inPiece = true;
                if (++pieces == 1) pitchStart = i;
            }
            if (pieces == 1)
            {
                pitchEnd = i + 1;
                marks |= c switch { '^' or '&' => RepeatMark, '@' => FillMark, '~' => TildeMark, '%' => PercentMark, _ => 0 };
            }
            if ((uint)(c - 'A') < 26u) letters |= 1 << (c - 'A');
        }

        if (pieces == 2)
        {
            float length = _lengthCodes.Lookup(text, letters, 0f);
            var pitch = text[pitchStart..pitchEnd];
            continuous = true;
            if ((marks & RepeatMark) != 0)
            {
                int pos = 0;
                while (NextPieceAny(pitch, ref pos, out var r))
                    if (!AppendNames(pitch[r], instrument, slots, slotLimit)) break;
                int once = slots.Count;
                int repeats = (int)(length + 1f);
                for (int rep = 1; rep < repeats && slots.Count <= slotLimit; rep++)
                    for (int j = 0; j < once && slots.Count <= slotLimit; j++) slots.Add(slots[j]);
                slots.Add(NoteData.RestId);
            }
            else if ((marks & FillMark) != 0)
            {
                int filled = 0;
                int pos = 0;
                while (NextPiece(pitch, '@', ref pos, out var r))
                {
                    filled++;
                    if (!AppendNames(pitch[r], instrument, slots, slotLimit)) break;
                }
                int wanted = (int)(length * coff);
                for (int i = filled; i < wanted; i++) slots.Add(NoteData.RestId);
            }
            else if ((marks & (TildeMark | PercentMark)) != 0)
            {
                char separator = (marks & TildeMark) != 0 ? '~' : '%';
                int pos = 0;
                while (NextPiece(pitch, separator, ref pos, out var r))
                    if (!AppendNames(pitch[r], instrument, slots, slotLimit)) break;
                slots.Add(NoteData.RestId);
            }
            else
            {
                AppendNames(pitch, instrument, slots, slotLimit);
                continuous = false;
            }
            height = length * coff;
            return true;
        }

        float rest = _restCodes.Lookup(text, letters, -1f);
        continuous = false;
        if (rest < 0f)
        {
            height = 0f;
            return false;
        }
        slots.Add(NoteData.RestId);
        height = rest * coff;
        return true;
    }

    private static bool AppendNames(ReadOnlySpan<char> piece, InstrumentType instrument, List<int> slots, int slotLimit)
    {
        int pos = 0;
        while (NextPiece(piece, '.', ref pos, out var r))
        {
            if (slots.Count > slotLimit) return false;
            slots.Add(NoteId(instrument, piece[r]));
        }
        return slots.Count <= slotLimit;
    }

    /// <summary>
    /// Name to id without building strings: optional "#", a letter c d e f g a b, an octave
    /// "-3" "-2" "-1" (none) "1" to "5"; piano ids run 12 ("c-3") to 108 ("c5") without gaps.
    /// </summary>
    internal static int NoteId(InstrumentType instrument, ReadOnlySpan<char> name)
    {
        int i = 0;
        bool sharp = false;
        if (name.Length > 0 && name[0] == '#')
        {
            sharp = true;
            i = 1;
        }
        if (i >= name.Length) return NoteData.UnknownId;
        int semitone;
        switch (name[i])
        {
            case 'c' or 'C': semitone = 0; break;
            case 'd' or 'D': semitone = 2; break;
            case 'e' or 'E': semitone = 4; break;
            case 'f' or 'F': semitone = 5; break;
            case 'g' or 'G': semitone = 7; break;
            case 'a' or 'A': semitone = 9; break;
            case 'b' or 'B': semitone = 11; break;
            default: return NoteData.UnknownId;
        }
        if (sharp)
        {
            if (semitone == 4 || semitone == 11) return NoteData.UnknownId;
            semitone++;
        }
        var octaveText = name[(i + 1)..];
        int octave;
        if (octaveText.Length == 0) octave = 0;
        else if (octaveText.Length == 1 && octaveText[0] is >= '1' and <= '5') octave = octaveText[0] - '0';
        else if (octaveText.Length == 2 && octaveText[0] == '-' && octaveText[1] is >= '1' and <= '3') octave = -(octaveText[1] - '0');
        else return NoteData.UnknownId;

        int piano = 48 + 12 * octave + semitone;
        switch (instrument)
        {
            case InstrumentType.Bass:
                return piano is >= 40 and <= 75 ? 1000 + piano : NoteData.UnknownId; // "e-1" .. "#d2"
            case InstrumentType.Bass2:
                return piano is >= 35 and <= 75 ? 2000 + piano : NoteData.UnknownId; // "b-2" .. "#d2"
            default:
                return piano is >= 12 and <= 108 ? piano : NoteData.UnknownId;
        }
    }

    private static int CeilToInt(float x) => (int)MathF.Ceiling(x);

    /// <summary>Next non-empty piece of <paramref name="s"/> split at <paramref name="separator"/>.</summary>
    // Pieces are a few characters long; a plain loop beats the vectorised search here.
    internal static bool NextPiece(ReadOnlySpan<char> s, char separator, ref int pos, out Range range)
    {
        while (pos < s.Length)
        {
            int start = pos;
            int end = start;
            while (end < s.Length && s[end] != separator) end++;
            pos = end + 1;
            if (end > start)
            {
                range = start..end;
                return true;
            }
        }
        range = default;
        return false;
    }

    // Split at both "^" and "&".
    private static bool NextPieceAny(ReadOnlySpan<char> s, ref int pos, out Range range)
    {
        while (pos < s.Length)
        {
            int start = pos;
            int end = start;
            while (end < s.Length && s[end] is not ('^' or '&')) end++;
            pos = end + 1;
            if (end > start)
            {
                range = start..end;
                return true;
            }
        }
        range = default;
        return false;
    }

    /// <summary>Counts the non-empty pieces (stopping at 3) and gives the first two.</summary>
    private static int CountPieces(ReadOnlySpan<char> s, char separator, out Range first, out Range second)
    {
        first = default;
        second = default;
        int count = 0;
        int pos = 0;
        while (count < 3 && NextPiece(s, separator, ref pos, out var r))
        {
            if (count == 0) first = r;
            else if (count == 1) second = r;
            count++;
        }
        return count;
    }

    /// <summary>
    /// A code table walked in its order; the first code that occurs anywhere in the text wins.
    /// A letter mask of the text skips codes that cannot occur before any substring search.
    /// </summary>
    private readonly struct CodeTable
    {
        private readonly string[] _codes;
        private readonly float[] _values;
        private readonly int[] _masks;

        public CodeTable(List<string> keys, Dictionary<string, float> values)
        {
            _codes = keys.ToArray();
            _values = new float[_codes.Length];
            _masks = new int[_codes.Length];
            for (int i = 0; i < _codes.Length; i++)
            {
                _values[i] = values[_codes[i]];
                foreach (var c in _codes[i]) _masks[i] |= 1 << (c - 'A');
            }
        }

        /// <param name="mask">The letters A to Z that occur in <paramref name="text"/>, one bit each.</param>
        public float Lookup(ReadOnlySpan<char> text, int mask, float none)
        {
            if (mask == 0) return none;
            for (int i = 0; i < _codes.Length; i++)
            {
                int need = _masks[i];
                if ((mask & need) != need) continue;
                var code = _codes[i];
                if (code.Length == 1 || text.IndexOf(code.AsSpan(), StringComparison.Ordinal) >= 0) return _values[i];
            }
            return none;
        }
    }
}
