/*
 * Exercises the chart tool's decode verb by calling ChartCommand.Run in process and checking its
 * exit code and both output streams. Most tests build a small chart with Chart, save it with
 * Write, pass the path to Run and parse the printed JSON. The expected exit codes are 0 for a
 * decoded chart, 1 for a file that cannot be read or decoded, and 2 for wrong arguments. One test
 * decodes packaged songs instead, so it needs them present under the resources root.
 */
using System.Text.Json;
using Keyfall.Tools;

namespace Keyfall.Tools.Tests;

public sealed class ChartCommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("chart-tool-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string text)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N") + ".bytes");
        File.WriteAllText(path, text);
        return path;
    }

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ChartCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Wraps the scores as parallel tracks of one music. The anonymous property names become the
    /// JSON keys, so renaming one changes the chart format the decoder is given.
    /// </summary>
    private static string Chart(params string[] scores) =>
        JsonSerializer.Serialize(new { baseBpm = 100, musics = new[] { new { id = 1, baseBeats = 1f, bpm = 100, scores } } });

    [Fact]
    public void DecodePrintsViewNotesPlayListsAndTiles()
    {
        var (code, stdout, stderr) = Run("decode", Write(Chart("c1[L],e1[M],g1[K];c2[J]", "c[K],g-1[K];c-1[J]")));
        Assert.Equal(0, code);
        Assert.Equal("", stderr);

        using var doc = JsonDocument.Parse(stdout);
        var root = doc.RootElement;
        // The expected times are sums of binary fractions such as 0.25 and 0.5, so exact float
        // comparison works here without a tolerance.
        Assert.Equal(0.25f, root.GetProperty("secondPerTile").GetSingle());

        var views = root.GetProperty("viewNotes").EnumerateArray().ToArray();
        Assert.Equal(new[] { 60, 64, 67, 72 }, views.Select(v => v.GetProperty("id").GetInt32()));
        // Each start is the sum of the lengths before it: c1[L] takes 0.5, e1[M] 0.25 and g1[K] 1,
        // which puts c2 at 1.75.
        Assert.Equal(new[] { 0f, 0.5f, 0.75f, 1.75f }, views.Select(v => v.GetProperty("time").GetSingle()));
        Assert.Equal(new[] { 0, 1, 1, 3 }, views.Select(v => v.GetProperty("index").GetInt32()));
        // The second and third notes share index 1, and of those two the later one ends the line.
        Assert.Equal(new[] { true, false, true, true }, views.Select(v => v.GetProperty("endLine").GetBoolean()));
        var play = views[2].GetProperty("play").EnumerateArray().ToArray();
        // The third view note spans 0.75 to 1.75, so its play list also picks up g-1 (43) of the
        // second track, which starts at 1 after the one-second c[K].
        Assert.Equal(new[] { (0.75f, 67, 1f), (1f, 43, 1f) },
            play.Select(p => (p.GetProperty("time").GetSingle(), p.GetProperty("id").GetInt32(), p.GetProperty("duration").GetSingle())));

        var tiles = root.GetProperty("tiles").EnumerateArray().ToArray();
        // e1 lasts 0.25, the same as secondPerTile, and stays Normal; the notes of 0.5, 1 and 2
        // become LongNote.
        Assert.Equal(new[] { "LongNote", "Normal", "LongNote", "LongNote" }, tiles.Select(t => t.GetProperty("type").GetString()));
        Assert.All(tiles, t => Assert.Equal("Normal", t.GetProperty("subType").GetString()));
        // Both tracks start at 0, so the first tile carries c1 (60) and c (48) together.
        Assert.Equal(new[] { 60, 48 }, tiles[0].GetProperty("notes").EnumerateArray().Select(n => n.GetInt32()));
        Assert.Equal(2f, tiles[3].GetProperty("duration").GetSingle());
    }

    [Fact]
    public void DuetShowsAsDualTilesWithTheirMarker()
    {
        var (code, stdout, _) = Run("decode", Write(Chart("5<c1[L],e1[L]>,g1[L]")));
        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(stdout);
        var views = doc.RootElement.GetProperty("viewNotes").EnumerateArray().ToArray();
        // Inside a duet the view id is the marker 202 instead of the pitch. The pitches 60 and 64
        // are still found in the tile's notes, checked below.
        Assert.Equal(new[] { (202, 1), (202, 1), (67, 0) }, views.Select(v => (v.GetProperty("id").GetInt32(), v.GetProperty("duet").GetInt32())));
        var tiles = doc.RootElement.GetProperty("tiles").EnumerateArray().ToArray();
        Assert.Equal(new[] { "Dual", "Dual", "Normal" }, tiles.Select(t => t.GetProperty("subType").GetString()));
        Assert.Equal(new[] { 60, 64 }, tiles[0].GetProperty("notes").EnumerateArray().Select(n => n.GetInt32()));
    }

    /// <summary>
    /// The first text is not JSON at all; the second parses as JSON but its score is refused. Both
    /// must end in the same one-line report.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("{\"musics\":[{\"scores\":[\"<c[L]>\"]}]}")]
    public void UnreadableChartExitsOneWithOneLine(string text)
    {
        var (code, stdout, stderr) = Run("decode", Write(text));
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        // An empty stderr would also split into a single item, so the check for the word below is
        // what proves that something was reported.
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.Contains("unreadable", stderr);
    }

    [Fact]
    public void MissingFileExitsOne()
    {
        var (code, _, stderr) = Run("decode", Path.Combine(_dir, "none.bytes"));
        Assert.Equal(1, code);
        Assert.Contains("cannot read", stderr);
    }

    /// <summary>
    /// The cases are no arguments, a verb without its file, and an unknown verb with the right
    /// number of arguments.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("decode")]
    [InlineData("encode", "x")]
    public void BadArgumentsShowUsage(params string[] args)
    {
        var (code, _, stderr) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains("usage", stderr);
    }

    [Fact]
    public void PackagedChartsDecode()
    {
        foreach (var id in new[] { "100001", "200080" })
        {
            var path = Path.Combine(Keyfall.Services.Resources.Root, "Songs", id + ".bytes");
            var (code, stdout, _) = Run("decode", path);
            Assert.Equal(0, code);
            using var doc = JsonDocument.Parse(stdout);
            Assert.True(doc.RootElement.GetProperty("tiles").GetArrayLength() >= 40);
        }
    }
}
