/*
 * Decodes a chart file into a JSON dump of its notes and tiles, or compiles a text song source
 * into a chart file. Run handles decoding itself and hands compiling to Compile; both return 0 for
 * success and 1 for a failure, and Run returns 2 for wrong arguments. Decoding collects log lines
 * through a temporary sink, so stdout holds nothing but the JSON that Format builds. Compile
 * decodes its own result through SongStats.OfChart before it writes the output file, and then
 * prints a summary line.
 */
using System.Text;
using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Tools;

/// <summary>"chart decode FILE": prints what the game makes of a chart, as one JSON object.</summary>
internal static class ChartCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Arguments are matched by exact count, so a missing or extra one leads to the usage text and
    /// exit code 2.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 3 && args[0] == "compile") return Compile(args[1], args[2], stdout, stderr);
        if (args.Length != 2 || args[0] != "decode")
        {
            stderr.WriteLine("usage: Keyfall.Tools chart decode FILE | chart compile SRC OUT");
            return 2;
        }
        var file = args[1];
        string text;
        try
        {
            // The file is read before the log is touched, so the early return below has nothing to
            // restore.
            text = File.ReadAllText(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"chart: cannot read {file}: {OneLine(ex.Message)}");
            return 1;
        }

        // stdout carries only the JSON. The decoder's warnings go to stderr after a good decode;
        // an unreadable chart gets its one line only.
        bool console = Log.ConsoleEnabled;
        // Holds the warnings back until the outcome is known. They are printed after the JSON and
        // dropped when the chart turns out unreadable.
        var warnings = new List<string>();
        Action<LogLevel, string> collect = (level, line) =>
        {
            if (level != LogLevel.Info) warnings.Add(line);
        };
        Log.ConsoleEnabled = false;
        Log.Sink += collect;
        try
        {
            // The file name without its extension stands in as the song id, since the user gives
            // only a path.
            var loaded = new SongLoader(_ => null).Decode(Path.GetFileNameWithoutExtension(file), text);
            if (loaded.Song is null)
            {
                stderr.WriteLine($"chart: {file} is unreadable: {OneLine(loaded.Error ?? "unknown")}");
                return 1;
            }
            var song = loaded.Song;
            var builder = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
            var tiles = builder.ParseSongToTile(song.ListView, song.DictNote, null);
            // JSON without the chart's list of chapters is some other file; a chart of no tiles cannot be played.
            var notAChart = !HasChapters(text) ? "not a chart (no \"musics\" list)" : tiles.Count == 0 ? "it makes no tiles" : null;
            if (notAChart is not null)
            {
                stderr.WriteLine($"chart: {file} is unreadable: {notAChart}");
                return 1;
            }
            // Format returns the finished text before anything is written, so an exception inside
            // it leaves stdout empty instead of holding half an object.
            stdout.WriteLine(Format(song, tiles, builder.SecondPerTile));
            foreach (var line in warnings) stderr.WriteLine(line);
            return 0;
        }
        finally
        {
            // Undone in a finally block because the sink and the switch are static: a leftover
            // handler would go on collecting lines for later work in the same process.
            Log.Sink -= collect;
            Log.ConsoleEnabled = console;
        }
    }

    /// <summary>"chart compile SRC OUT": writes the chart of a song source; prints its tiles and pass length.</summary>
    private static int Compile(string sourceFile, string outFile, TextWriter stdout, TextWriter stderr)
    {
        ChartSource source;
        string chart;
        try
        {
            source = ChartSource.Parse(File.ReadAllText(sourceFile));
            chart = source.ToChartJson();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException)
        {
            stderr.WriteLine($"chart: {sourceFile}: {OneLine(ex.Message)}");
            return 1;
        }
        // The warnings arise in ToChartJson, not in Parse, so they can be printed only after the
        // chart has been compiled.
        foreach (var w in source.Warnings) stderr.WriteLine($"chart: {sourceFile}: {w}");
        // The file name is used only when the header has no id field at all; a field left blank
        // comes back as an empty string.
        var id = source.Get("id", Path.GetFileNameWithoutExtension(sourceFile));
        // Checked before the write, so a chart that does not decode leaves an existing output file
        // alone.
        var (stats, error) = SongStats.OfChart(id, chart, source.Get("name"));
        if (stats is null)
        {
            stderr.WriteLine($"chart: {sourceFile}: compiled chart is unreadable: {error}");
            return 1;
        }
        try
        {
            File.WriteAllText(outFile, chart);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"chart: cannot write {outFile}: {OneLine(ex.Message)}");
            return 1;
        }
        // Only the first speed matters here, and the table is not checked as it is for the
        // catalogue. With 60 tile heights, "speed: 4 5 6" gives 60 / 4 = 15 seconds; a missing or
        // unparsable first value gives 0, and secondsPerPass is then written as null.
        var speeds = source.Get("speed").Split(' ', StringSplitOptions.RemoveEmptyEntries);
        float speed = speeds.Length > 0 && float.TryParse(speeds[0], System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0f;
        var summary = new System.Text.Json.Nodes.JsonObject
        {
            ["id"] = id,
            ["tiles"] = stats.Tiles,
            ["secondPerTile"] = stats.SecondPerTile,
            ["tileHeights"] = stats.TileHeights,
            ["secondsPerPass"] = speed > 0 ? MathF.Round(stats.SecondsPerPass(speed), 1) : null,
        };
        stdout.WriteLine(summary.ToJsonString());
        return 0;
    }

    /// <summary>
    /// Writes view notes sorted by time, each with the notes played under it, and then the tiles in
    /// the order they were given. A tile lists its notes by id only.
    /// </summary>
    internal static string Format(SongData song, List<TileData> tiles, float secondPerTile)
    {
        using var buffer = new MemoryStream();
        // The inner using block must end before the buffer is read, because disposing the writer
        // flushes what it still holds; reading earlier would cut off the end of the JSON.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("secondPerTile", secondPerTile);

            w.WriteStartArray("viewNotes");
            foreach (var view in ViewNotesInTimeOrder(song.ListView))
            {
                w.WriteStartObject();
                w.WriteNumber("time", view.TimeAppear);
                w.WriteNumber("id", view.NodeID);
                w.WriteNumber("duration", view.Duration);
                w.WriteNumber("index", view.IndexId);
                w.WriteBoolean("endLine", view.IsEndLine);
                w.WriteNumber("duet", view.DuetNode);
                w.WriteStartArray("play");
                // A view note without an entry in the dictionary still gets a "play" array, an
                // empty one, so each object has the same fields.
                if (song.DictNote.TryGetValue(view, out var play))
                {
                    foreach (var n in play)
                    {
                        w.WriteStartObject();
                        w.WriteNumber("time", n.TimeAppear);
                        w.WriteNumber("id", n.NodeID);
                        w.WriteNumber("duration", n.Duration);
                        w.WriteEndObject();
                    }
                }
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("tiles");
            foreach (var tile in tiles)
            {
                w.WriteStartObject();
                w.WriteString("type", tile.Type.ToString());
                w.WriteString("subType", tile.SubType.ToString());
                w.WriteNumber("start", tile.StartTime);
                w.WriteNumber("duration", tile.Duration);
                w.WriteNumber("duet", tile.DuetNode);
                w.WriteStartArray("notes");
                foreach (var n in tile.Notes) w.WriteNumberValue(n.NodeID);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    // Stable: notes of the same time keep their chart order.
    private static List<NoteData> ViewNotesInTimeOrder(List<NoteData> views)
    {
        // Sorts a copy, so the song's own list keeps its chart order.
        var ordered = new List<NoteData>(views);
        // Keyed by reference, so that two notes with equal contents still have a position each.
        var position = new Dictionary<NoteData, int>(ReferenceEqualityComparer.Instance);
        for (int i = 0; i < ordered.Count; i++) position[ordered[i]] = i;
        // List.Sort is not stable, so the original position breaks ties. Notes at times 1, 0, 1
        // come out as the second, the first and the third.
        ordered.Sort((a, b) =>
        {
            int c = a.TimeAppear.CompareTo(b.TimeAppear);
            return c != 0 ? c : position[a].CompareTo(position[b]);
        });
        return ordered;
    }

    /// <summary>
    /// Exception messages may span several lines; joining them keeps each error on a single line of
    /// stderr.
    /// </summary>
    private static string OneLine(string s) => s.ReplaceLineEndings(" ");

    /// <summary>
    /// Looks at the raw text for a top-level object with a "musics" array. An empty array passes
    /// here and is caught by the caller's tile count. Comments and trailing commas are accepted,
    /// and text that is not JSON gives false instead of an exception.
    /// </summary>
    private static bool HasChapters(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 256 });
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("musics", out var musics) && musics.ValueKind == JsonValueKind.Array;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
