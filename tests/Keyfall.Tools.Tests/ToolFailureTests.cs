/*
 * Checks how the catalogue, chart and audio commands report failure. Run picks the command by the
 * first word and captures its output; the main test then expects a non-zero code, empty stdout,
 * one line of error and no new file in the folder.
 */
namespace Keyfall.Tools.Tests;

/// <summary>A tool that cannot do what it was asked exits non-zero with one line on stderr and writes nothing.</summary>
public sealed class ToolFailureTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-tool-failures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out, string Err) Run(string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The first word only selects the command, which receives the rest. An unknown word
        // throws, so a mistyped test case cannot pass as a tool failure.
        int code = args[0] switch
        {
            "catalogue" => CatalogueCommand.Run(args[1..], stdout, stderr),
            "chart" => ChartCommand.Run(args[1..], stdout, stderr),
            "audio" => AudioCommand.Run(args[1..], stdout, stderr),
            _ => throw new ArgumentException(args[0]),
        };
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Theory]
    [InlineData("catalogue list --assets {dir}/nonexistent", "no assets folder")]
    [InlineData("catalogue list --assets {dir}", "ListSongLocal is missing")]
    [InlineData("chart decode {dir}/not-a-chart.json", "not a chart")]
    [InlineData("chart decode {dir}/no-tiles.json", "makes no tiles")]
    [InlineData("audio notes --ids 200,-1 --out {dir}/silence.wav", "200,-1 are silent")]
    [InlineData("audio notes --ids 202 --out {dir}/silence.wav", "202 is silent")]
    public void A_failure_exits_non_zero_with_one_line_and_writes_nothing(string command, string why)
    {
        File.WriteAllText(Path.Combine(_dir, "not-a-chart.json"), "{\"not\":\"a chart\"}");
        File.WriteAllText(Path.Combine(_dir, "no-tiles.json"), "{\"musics\":[]}");
        // Counted after the two input files are written, so a higher count at the end can only
        // come from the tool.
        var before = Directory.GetFiles(_dir).Length;
        var (code, stdout, stderr) = Run(command.Replace("{dir}", _dir).Split(' '));
        Assert.NotEqual(0, code);
        Assert.Equal("", stdout);
        // Assert.Single returns the one line it found, so this checks the number of lines and the
        // reason together.
        Assert.Contains(why, Assert.Single(stderr.TrimEnd('\n').Split('\n')));
        Assert.Equal(before, Directory.GetFiles(_dir).Length);
    }

    [Fact]
    public void A_silent_id_among_sounding_ones_is_named_and_the_file_is_written()
    {
        var path = Path.Combine(_dir, "gap.wav");
        var (code, _, stderr) = Run(["audio", "notes", "--ids", "60,-1,64", "--out", path]);
        Assert.Equal(0, code);
        Assert.Contains("-1 is silent", stderr);
        // A WAV header of 44 bytes alone would mean no sound was written.
        Assert.True(new FileInfo(path).Length > 44);
    }
}
