/*
 * Turns a song written as text into the chart JSON that the loader decodes. Parse reads the
 * header, the sections and the form, and hands each voice line to its SourceSection, which passes
 * the text on to a SourceVoice that splits it into bars of SourceElement. ToChartJson then
 * compiles each section once, checks the voices' bar lengths against the lowest-numbered voice and
 * writes one chapter per form entry. Lengths are counted in units throughout, and a mistake in the
 * source surfaces as a FormatException.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Keyfall.Songs;

namespace Keyfall.Tools;

/// <summary>
/// A song written as readable text: catalogue fields in a header, then sections of voices
/// with bars split by "|". Each section becomes one chapter of the chart.
/// <code>
/// id: 200080
/// name: Ode to Joy
/// time: 4/4
/// [A]
/// 1 piano: e1/4 e1 f1 g1 | g1 f1 e1 d1
/// 2 piano: c.e.g/2 c.e.g | g-1.b-1.d/2 g-1.b-1.d
/// form: A A
/// </code>
/// Notes: c d e f g a b with "#" or "b" after the letter (or "#" before it) and an octave
/// (c1 is middle c). Durations after "/": 1 2 4 8 16 32, dots, "+" to add ("/4+16"), or "u"
/// and a number of half-beat units ("/u3"); a duration stays until the next one. "c1.e1.g1" is a
/// chord whose first note makes the tile; "c1@d1@e1" plays its notes one after another within
/// the length (a triplet over "/4"); "&lt;c1,e1&gt;/16" is a duet of two tiles side by side; "r" is a rest.
/// </summary>
public sealed class ChartSource
{
    /// <summary>Units (of half a chart second) in a quarter note, unless the header's "quarter" says otherwise.</summary>
    public const float QuarterUnits = 2f;

    /// <summary>Units in a quarter note: 1 makes quarters the one-tile note (tiles are at most one unit high).</summary>
    public float Quarter { get; private set; } = QuarterUnits;

    /// <summary>
    /// Field names ignore case, and a repeated field keeps its last value.
    /// </summary>
    public Dictionary<string, string> Header { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Kept in file order with unique names; the names are case-sensitive.
    /// </summary>
    public List<SourceSection> Sections { get; } = new();
    /// <summary>
    /// Section names in playing order, repeats included. Parse guarantees that it is not empty and
    /// that each name belongs to a section.
    /// </summary>
    public List<string> Form { get; } = new();
    /// <summary>
    /// Filled by ToChartJson while it compiles the sections, so it is still empty after Parse.
    /// </summary>
    public List<string> Warnings { get; } = new();

    /// <summary>
    /// The fallback applies only when the field is absent. A field that is present but blank
    /// returns an empty string, which callers handle themselves.
    /// </summary>
    public string Get(string key, string fallback = "") => Header.TryGetValue(key, out var v) ? v : fallback;

    public static ChartSource Parse(string text)
    {
        var source = new ChartSource();
        SourceSection? section = null;
        int lineNo = 0;
        foreach (var rawLine in text.Split('\n'))
        {
            lineNo++;
            var line = rawLine;
            int hash = line.IndexOf("//", StringComparison.Ordinal);
            if (hash >= 0) line = line[..hash];
            // Trimming also removes the carriage return that splitting on the line feed leaves
            // behind in files with Windows line ends.
            line = line.Trim();
            // A leading "#" marks a comment line. Sharps such as "#c" are not affected, because a
            // voice line begins with its number.
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('[') && line.EndsWith(']'))
            {
                // The section takes the quarter length that holds at this moment, which is why the
                // quarter field is refused once a section exists.
                section = new SourceSection(line[1..^1].Trim(), source.Quarter);
                if (source.Sections.Any(s => s.Name == section.Name)) throw new FormatException($"line {lineNo}: section {section.Name} twice");
                source.Sections.Add(section);
                continue;
            }
            int colon = line.IndexOf(':');
            if (colon < 0) throw new FormatException($"line {lineNo}: expected 'key: value' or a voice line");
            var key = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            // A key of two words that starts with a number is a voice line: "1 piano" is voice 1
            // on the piano. Anything else is the form or a header field.
            var keyParts = key.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (keyParts.Length == 2 && int.TryParse(keyParts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var voiceNo))
            {
                if (section is null) throw new FormatException($"line {lineNo}: voice outside a section");
                section.AddVoiceText(voiceNo, keyParts[1].ToLowerInvariant(), value, lineNo);
                continue;
            }
            // Tested before the check for header fields inside a section, so the form may stand
            // after the sections. Several form lines add up.
            if (key.Equals("form", StringComparison.OrdinalIgnoreCase))
            {
                source.Form.AddRange(value.Split(' ', StringSplitOptions.RemoveEmptyEntries));
                continue;
            }
            if (section is not null) throw new FormatException($"line {lineNo}: header field '{key}' inside section {section.Name}");
            source.Header[key] = value;
            if (key.Equals("quarter", StringComparison.OrdinalIgnoreCase))
            {
                if (source.Sections.Count > 0) throw new FormatException($"line {lineNo}: quarter must come before the sections");
                source.Quarter = float.Parse(value, CultureInfo.InvariantCulture);
                if (source.Quarter is not (0.5f or 1f or 2f or 4f)) throw new FormatException($"line {lineNo}: quarter is 0.5, 1, 2 or 4");
            }
        }
        if (source.Sections.Count == 0) throw new FormatException("no section");
        // Without a form the sections are played once each, in file order.
        if (source.Form.Count == 0) source.Form.AddRange(source.Sections.Select(s => s.Name));
        foreach (var name in source.Form)
            if (source.Sections.All(s => s.Name != name)) throw new FormatException($"form names unknown section {name}");
        return source;
    }

    /// <summary>Units in one bar of the header's time signature; 0 when none is given.</summary>
    public float BarUnits()
    {
        // For a quarter of 2 units, 4/4 gives 4 * 2 * 4 / 4 = 8 units, and 3/4 and 6/8 both give
        // 6. A result of 0 switches off the bar length check in SourceSection.Compile.
        var time = Get("time");
        if (time.Length == 0) return 0f;
        var parts = time.Split('/');
        if (parts.Length != 2 || !int.TryParse(parts[0], out var num) || !int.TryParse(parts[1], out var den) || num <= 0 || den <= 0)
            throw new FormatException($"bad time signature {time}");
        return num * Quarter * 4f / den;
    }

    /// <summary>The chart file's JSON text.</summary>
    public string ToChartJson()
    {
        // A missing tempo and one that is not a whole number both give 120.
        int bpm = int.TryParse(Get("bpm", "120"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) ? b : 120;
        float bar = BarUnits();
        var compiled = new Dictionary<string, (List<string> scores, List<string> instruments)>();
        // Compiling once per section rather than per form entry reports each warning a single
        // time, and it also checks sections that the form leaves out.
        foreach (var section in Sections) compiled[section.Name] = section.Compile(bar, Warnings);

        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("baseBpm", bpm);
            w.WriteStartArray("musics");
            int id = 1;
            // A section named twice becomes two chapters with the same scores and different ids:
            // "A A" gives chapters 1 and 2.
            foreach (var name in Form)
            {
                var (scores, instruments) = compiled[name];
                w.WriteStartObject();
                w.WriteNumber("id", id++);
                w.WriteNumber("baseBeats", 0.5);
                w.WriteNumber("bpm", bpm);
                w.WriteStartArray("scores");
                foreach (var s in scores) w.WriteStringValue(s);
                w.WriteEndArray();
                w.WriteStartArray("instruments");
                foreach (var s in instruments) w.WriteStringValue(s);
                w.WriteEndArray();
                w.WriteStartArray("alternatives");
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteStartObject("audition");
            w.WriteStartArray("start");
            w.WriteNumberValue(0);
            w.WriteEndArray();
            w.WriteStartArray("end");
            w.WriteNumberValue(8);
            w.WriteEndArray();
            w.WriteEndObject();
            w.WriteEndObject();
        }
        // Read only after the writer has been disposed, which flushes the last part of the JSON
        // into the buffer.
        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }

    // ---- notes and lengths ----

    private static readonly (string code, float units)[] _lengthCodes =
    {
        ("I", 8), ("JKL", 7), ("JK", 6), ("JL", 5), ("JM", 4.5f), ("J", 4), ("KLM", 3.5f), ("KL", 3), ("KM", 2.5f),
        ("K", 2), ("LM", 1.5f), ("L", 1), ("M", 0.5f), ("N", 0.25f),
    };

    /// <summary>
    /// Covers the same unit values as _lengthCodes, so a length that can be written for a note can
    /// be written for a rest. Keep the two tables in step.
    /// </summary>
    private static readonly (string code, float units)[] _restCodes =
    {
        ("R", 8), ("UTS", 7), ("ST", 6), ("SU", 5), ("SV", 4.5f), ("S", 4), ("TUV", 3.5f), ("UT", 3), ("TV", 2.5f),
        ("T", 2), ("UV", 1.5f), ("U", 1), ("V", 0.5f), ("W", 0.25f),
    };

    /// <summary>
    /// Looks the length up by exact equality. That works because lengths come from halving and
    /// adding powers of two, which a float holds exactly. With a quarter of 2 units a 32nd is 0.25
    /// and has a code, while half of that has none and throws.
    /// </summary>
    internal static string LengthCode(float units, bool rest)
    {
        foreach (var (code, u) in rest ? _restCodes : _lengthCodes)
            if (u == units) return code;
        throw new FormatException($"no {(rest ? "rest" : "note")} length of {units.ToString(CultureInfo.InvariantCulture)} units");
    }

    /// <summary>Units of a duration text such as "4", "8.", "4+16", "u3".</summary>
    internal static float ParseDuration(string text, float quarter = QuarterUnits)
    {
        // With a quarter of 2 units, "8." is 1 + 0.5 = 1.5, "4+16" is 2 + 0.5 = 2.5, and "u3" is 3
        // whatever the quarter is.
        float total = 0f;
        foreach (var part in text.Split('+'))
        {
            if (part.StartsWith('u'))
            {
                total += float.Parse(part[1..], CultureInfo.InvariantCulture);
                continue;
            }
            int dots = 0;
            var p = part;
            while (p.EndsWith('.'))
            {
                dots++;
                p = p[..^1];
            }
            // A power of two shares no bit with the number below it: 8 & 7 is 0 and passes, 12 &
            // 11 is 8 and is refused. NumberStyles.None also rules out signs and spaces.
            if (!int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var den) || den <= 0 || (den & (den - 1)) != 0)
                throw new FormatException($"bad duration {text}");
            float units = quarter * 4f / den;
            float add = units;
            // Each dot adds half of what was added before, so "4.." is 2 + 1 + 0.5 = 3.5 units.
            for (int d = 0; d < dots; d++)
            {
                add /= 2f;
                units += add;
            }
            total += units;
        }
        return total;
    }

    /// <summary>
    /// Indexed by semitone above c. It holds sharps only, written before the letter, so a flat from
    /// the source leaves as its sharp: "eb" becomes "#d".
    /// </summary>
    private static readonly string[] _names = { "c", "#c", "d", "#d", "e", "f", "#f", "g", "#g", "a", "#a", "b" };

    /// <summary>The piano id (MIDI number) of a source pitch such as "c1", "#f", "bb-1", "f#2".</summary>
    internal static int PitchToId(string pitch)
    {
        var p = pitch.Trim().ToLowerInvariant();
        int i = 0;
        int accidental = 0;
        if (i < p.Length && p[i] == '#')
        {
            accidental = 1;
            i++;
        }
        if (i >= p.Length || "cdefgab".IndexOf(p[i]) < 0) throw new FormatException($"bad pitch {pitch}");
        char letter = p[i++];
        // The letter has been consumed already, so a "b" here can only mean flat: "bb" is b flat.
        // A sharp in front together with an accidental behind is refused.
        if (i < p.Length && (p[i] == '#' || p[i] == 'b'))
        {
            if (accidental != 0) throw new FormatException($"bad pitch {pitch}");
            accidental = p[i] == '#' ? 1 : -1;
            i++;
        }
        // A pitch without a number lies in octave 0, whose c is id 48. So "c1" is 48 + 12 = 60,
        // and "bb-1" is 48 - 12 + 11 - 1 = 46.
        int octave = 0;
        if (i < p.Length && !int.TryParse(p[i..], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out octave))
            throw new FormatException($"bad octave in {pitch}");
        int semitone = letter switch { 'c' => 0, 'd' => 2, 'e' => 4, 'f' => 5, 'g' => 7, 'a' => 9, _ => 11 };
        return 48 + 12 * octave + semitone + accidental;
    }

    /// <summary>The chart's name of a piano id (MIDI number).</summary>
    internal static string IdToChartName(int id)
    {
        // Floor rather than integer division keeps the semitone between 0 and 11 for ids below 48.
        // Id 46 gives octave -1 and semitone 46 - 48 + 12 = 10, so "#a-1"; truncation would give
        // octave 0 and a negative index.
        int octave = (int)Math.Floor((id - 48) / 12.0);
        int semitone = id - 48 - 12 * octave;
        return _names[semitone] + (octave == 0 ? "" : octave.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Lowest and highest id that an instrument accepts, both included. Piano and guitar take the
    /// default range.
    /// </summary>
    internal static (int min, int max) Range(string instrument) => instrument switch
    {
        "bass" => (40, 75),
        "bass2" => (35, 75),
        _ => (12, 108),
    };
}

/// <summary>One section: several voices, each a list of bars.</summary>
public sealed class SourceSection
{
    private readonly float _quarter;

    public SourceSection(string name, float quarter = ChartSource.QuarterUnits)
    {
        Name = name;
        _quarter = quarter;
    }

    public string Name { get; }
    /// <summary>
    /// Sorted by voice number, because Compile takes the first entry as the melody that the other
    /// voices are measured against.
    /// </summary>
    public SortedDictionary<int, SourceVoice> Voices { get; } = new();

    internal void AddVoiceText(int number, string instrument, string text, int lineNo)
    {
        if (instrument is not ("piano" or "bass" or "bass2" or "guitar"))
            throw new FormatException($"line {lineNo}: unknown instrument {instrument}");
        // A voice may be spread over several lines: a known number continues the existing voice,
        // provided that it names the same instrument.
        if (!Voices.TryGetValue(number, out var voice))
        {
            voice = new SourceVoice(number, instrument, _quarter);
            Voices[number] = voice;
        }
        else if (voice.Instrument != instrument) throw new FormatException($"line {lineNo}: voice {number} changes instrument");
        voice.AddText(text, lineNo);
    }

    internal (List<string> scores, List<string> instruments) Compile(float barUnits, List<string> warnings)
    {
        if (Voices.Count == 0) throw new FormatException($"section {Name} has no voice");
        var scores = new List<string>();
        var instruments = new List<string>();
        // The lead is the voice with the lowest number, wherever it stands in the source.
        var lead = Voices.Values.First();
        var leadBars = lead.BarLengths();
        for (int k = 0; k < leadBars.Count; k++)
        {
            // The first and last bar may differ from the time signature, as with a pickup, and
            // only cause a warning; a wrong bar in between is an error.
            bool edge = k == 0 || k == leadBars.Count - 1;
            if (barUnits > 0 && leadBars[k] != barUnits)
            {
                var message = $"section {Name} bar {k + 1}: melody has {leadBars[k]} units, the bar {barUnits}";
                if (edge) warnings.Add(message);
                else throw new FormatException(message);
            }
            // This holds for edge bars too, and when no time signature is given. A melody bar of
            // 7.5 units fails, one of 7 passes.
            if (leadBars[k] != Math.Ceiling(leadBars[k]))
                throw new FormatException($"section {Name} bar {k + 1}: melody bar of {leadBars[k]} units is not whole");
        }
        foreach (var voice in Voices.Values)
        {
            var bars = voice.BarLengths();
            // A voice may stop before the melody does but may not outlast it, and each bar it has
            // must match the melody's bar exactly.
            if (bars.Count > leadBars.Count) throw new FormatException($"section {Name} voice {voice.Number} has {bars.Count} bars, the melody {leadBars.Count}");
            for (int k = 0; k < bars.Count; k++)
                if (bars[k] != leadBars[k])
                    throw new FormatException($"section {Name} voice {voice.Number} bar {k + 1}: {bars[k]} units, the melody {leadBars[k]}");
            scores.Add(voice.ToScore());
            instruments.Add(voice.Instrument);
        }
        return (scores, instruments);
    }
}

/// <summary>One voice of a section.</summary>
public sealed class SourceVoice
{
    /// <summary>
    /// Starts with one empty bar and never becomes empty, so the last bar can be reached without a
    /// check.
    /// </summary>
    private readonly List<List<SourceElement>> _bars = new() { new() };
    private readonly float _quarter;
    /// <summary>
    /// The length in force for the next element. It carries over bar lines and source lines within
    /// the voice, and starts as a quarter note.
    /// </summary>
    private float _duration;

    public SourceVoice(int number, string instrument, float quarter = ChartSource.QuarterUnits)
    {
        _quarter = quarter;
        _duration = quarter;
        Number = number;
        Instrument = instrument;
    }

    public int Number { get; }
    public string Instrument { get; }

    internal void AddText(string text, int lineNo)
    {
        // A new line goes on with a new bar unless the last one is still empty.
        if (_bars[^1].Count > 0) _bars.Add(new());
        // Padding the bar signs makes "c1|d1" split like "c1 | d1". A bar sign after an empty bar
        // is ignored, so a leading or doubled "|" adds no bar.
        foreach (var token in text.Replace("|", " | ", StringComparison.Ordinal).Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                if (_bars[^1].Count > 0) _bars.Add(new());
                continue;
            }
            try
            {
                _bars[^1].Add(ParseElement(token));
            }
            catch (FormatException ex)
            {
                // Adds the line and the token to messages from the pitch and duration parsers,
                // which know neither.
                throw new FormatException($"line {lineNo}: {token}: {ex.Message}");
            }
        }
        // A trailing "|" has opened a bar that nothing filled; it is dropped, so "c1 d1 | e1 |"
        // makes two bars.
        if (_bars[^1].Count == 0 && _bars.Count > 1) _bars.RemoveAt(_bars.Count - 1);
    }

    private SourceElement ParseElement(string token)
    {
        var body = token;
        // The duration is cut off first, because its dots would otherwise be taken for chord
        // separators. It is stored in _duration before the element is built, so it applies to this
        // element and those after it, rests included.
        int slash = token.IndexOf('/');
        if (slash >= 0)
        {
            _duration = ChartSource.ParseDuration(token[(slash + 1)..], _quarter);
            body = token[..slash];
        }
        var (min, max) = ChartSource.Range(Instrument);
        // Turns a pitch into its id and refuses one outside the range of this voice's instrument.
        int Check(string pitch)
        {
            int id = ChartSource.PitchToId(pitch);
            if (id < min || id > max) throw new FormatException($"{pitch} is outside the {Instrument} range");
            return id;
        }
        if (body == "r") return new SourceElement(SourceElementKind.Rest, Array.Empty<int>(), _duration);
        if (body.StartsWith('<') && body.EndsWith('>'))
        {
            var parts = body[1..^1].Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Check).ToArray();
            // The game drops three tiles at one time, and what sounds with them.
            if (parts.Length != 2) throw new FormatException("a duet needs exactly two notes");
            return new SourceElement(SourceElementKind.Duet, parts, _duration);
        }
        if (body.Contains('@'))
        {
            var parts = body.Split('@', StringSplitOptions.RemoveEmptyEntries).Select(Check).ToArray();
            // The decoder spreads the notes only when there are at least as many as whole units.
            if (parts.Length < Math.Truncate(_duration)) throw new FormatException($"{parts.Length} notes cannot fill {_duration} units");
            return new SourceElement(SourceElementKind.Run, parts, _duration);
        }
        // A single note comes through here as a chord of one.
        var chord = body.Split('.', StringSplitOptions.RemoveEmptyEntries).Select(Check).ToArray();
        if (chord.Length == 0) throw new FormatException("empty note");
        return new SourceElement(SourceElementKind.Chord, chord, _duration);
    }

    /// <summary>
    /// Sums Advance instead of Units, so a duet of 0.5 units counts as 1, in step with the
    /// decoder's movement.
    /// </summary>
    internal List<float> BarLengths() => _bars.Select(b => b.Sum(e => e.Advance)).ToList();

    /// <summary>
    /// Elements are joined with commas and bars with semicolons, one string per voice.
    /// </summary>
    internal string ToScore() => string.Join(";", _bars.Select(b => string.Join(",", b.Select(e => e.ToChart()))));
}

public enum SourceElementKind { Rest, Chord, Run, Duet }

/// <summary>
/// Ids are piano ids in source order, empty for a rest. Units is the written length, which for a
/// short duet is less than Advance.
/// </summary>
public sealed record SourceElement(SourceElementKind Kind, int[] Ids, float Units)
{
    /// <summary>How far the decoder moves on: a duet takes at least one unit.</summary>
    public float Advance => Kind == SourceElementKind.Duet ? Math.Max(Units, 1f) : Units;

    /// <summary>
    /// Spells the element in the chart's notation. A chord of c1, e1 and g1 over 2 units becomes
    /// "c1.e1.g1[K]", and a duet of c1 and e1 over 0.5 units becomes "5&lt;c1[M],e1[M]&gt;". A
    /// length without a code throws from LengthCode.
    /// </summary>
    public string ToChart()
    {
        var names = Ids.Select(ChartSource.IdToChartName).ToArray();
        return Kind switch
        {
            SourceElementKind.Rest => ChartSource.LengthCode(Units, true),
            SourceElementKind.Chord => string.Join(".", names) + "[" + ChartSource.LengthCode(Units, false) + "]",
            SourceElementKind.Run => string.Join("@", names) + "[" + ChartSource.LengthCode(Units, false) + "]",
            _ => "5<" + string.Join(",", names.Select(n => n + "[" + ChartSource.LengthCode(Units, false) + "]")) + ">",
        };
    }
}
