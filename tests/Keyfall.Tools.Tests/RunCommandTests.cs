/*
 * Checks the run command, which plays a chart without a screen and prints the figures as JSON.
 * Each test hands an argument list to RunCommand.Run through a Run helper and reads the exit code,
 * the parsed JSON and the error text. The codes expected are 0 for a finished run, 1 for a chart
 * or replay that cannot be used and 2 for bad arguments. xUnit builds a new instance for each test
 * case, so constructor and Dispose give every case its own temporary folder. The replay tests also
 * start the tool as a separate process through Spawn.
 */
using System.Text.Json;
using Keyfall.Services;
using Keyfall.Tools;

namespace Keyfall.Tools.Tests;

public sealed class RunCommandTests : IDisposable
{
    /// <summary>
    /// Ten single notes, c1 to e2, so one pass of the song is exactly ten tiles and the tests can
    /// count in tens: 38, 48 and 58 tiles lie one pass apart.
    /// </summary>
    private const string TenTiles = """
        {"baseBpm":100,"musics":[{"id":1,"baseBeats":0.5,"bpm":100,
          "scores":["c1[L],d1[L],e1[L],f1[L],g1[L],a1[L],b1[L],c2[L],d2[L],e2[L]"],
          "instruments":["piano"],"alternatives":[]}],"audition":{"start":[0],"end":[8]}}
        """;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "keyfall-run-tests-" + Guid.NewGuid().ToString("N"));

    public RunCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that is still in use must not fail a test that has passed, so the IOException
        // is swallowed and the folder stays behind.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private string TenTileChart()
    {
        var path = Path.Combine(_dir, "ten.bytes");
        File.WriteAllText(path, TenTiles);
        return path;
    }

    private static (int code, JsonElement? json, string err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = RunCommand.Run(args, stdout, stderr);
        var text = stdout.ToString().Trim();
        // Stdout is parsed only after exit code 0; otherwise json is null and the tests look at
        // err. Clone gives an element that does not depend on the JsonDocument it came from.
        JsonElement? json = code == 0 ? JsonDocument.Parse(text).RootElement.Clone() : null;
        return (code, json, stderr.ToString());
    }

    [Theory]
    [InlineData(2, 0, 0)]
    [InlineData(3, 1, 0)]
    [InlineData(6, 2, 0)]
    [InlineData(10, 3, 0)]
    [InlineData(12, 3, 1)]
    [InlineData(20, 3, 2)]
    [InlineData(30, 3, 3)]
    public void A_ten_tile_song_shows_its_star_and_crown_thresholds(int tiles, int stars, int crowns)
    {
        // The song repeats, so more than ten tiles can be asked for. The cases pin one star at 3
        // tiles, two at 6 and three at 10, then one crown at 12, two at 20 and three at 30, the
        // end of the third pass.
        var (code, json, err) = Run("simulate", TenTileChart(), "--tiles", tiles.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Passing err as the message makes a failed run show the tool's own error text.
        Assert.True(code == 0, err);
        var j = json!.Value;
        Assert.Equal(10, j.GetProperty("tilesInSong").GetInt32());
        Assert.Equal(tiles, j.GetProperty("tilesConsumed").GetInt32());
        // Each tile of this song is worth one point, so the score equals the tile count.
        Assert.Equal(tiles, j.GetProperty("score").GetInt32());
        Assert.Equal(stars, j.GetProperty("stars").GetInt32());
        Assert.Equal(crowns, j.GetProperty("crowns").GetInt32());
        Assert.Equal("Playing", j.GetProperty("stage").GetString());
    }

    [Fact]
    public void Past_the_last_crown_each_pass_is_ten_percent_faster()
    {
        // The counts stand at the same place in the fourth, fifth and sixth pass, so a change of
        // speed inside a pass cannot disturb the comparison. The third crown came at 30 tiles,
        // which puts all three beyond it.
        var at38 = Run("simulate", TenTileChart(), "--tiles", "38").json!.Value.GetProperty("speed").GetDouble();
        var at48 = Run("simulate", TenTileChart(), "--tiles", "48").json!.Value.GetProperty("speed").GetDouble();
        var at58 = Run("simulate", TenTileChart(), "--tiles", "58").json!.Value.GetProperty("speed").GetDouble();
        Assert.Equal(at38 * 1.1, at48, 3);
        Assert.Equal(at48 * 1.1, at58, 3);
    }

    [Fact]
    public void Fail_at_taps_an_empty_cell_and_ends_the_run_there()
    {
        // The wrong tap at 7 ends the run long before the 40 tiles asked for. A game over is still
        // a valid result, hence exit code 0, and 7 lies between the two-star mark at 6 and the
        // three-star mark at 10.
        var (code, json, err) = Run("simulate", TenTileChart(), "--tiles", "40", "--fail-at", "7");
        Assert.True(code == 0, err);
        var j = json!.Value;
        Assert.Equal(7, j.GetProperty("tilesConsumed").GetInt32());
        Assert.Equal("GameOver", j.GetProperty("stage").GetString());
        Assert.Equal(2, j.GetProperty("stars").GetInt32());
    }

    [Theory]
    [InlineData("Songs/100001.bytes")]
    [InlineData("Songs/200080.bytes")]
    public void The_packaged_charts_play_three_passes_to_three_crowns(string chart)
    {
        var path = Path.Combine(Resources.Root, chart);
        // The length of a packaged chart is not written into the test: a run of one tile reports
        // it as tilesInSong, and the second run asks for three times that number.
        var first = Run("simulate", path, "--tiles", "1").json!.Value;
        var n = first.GetProperty("tilesInSong").GetInt32();
        Assert.True(n > 10);
        var (code, json, err) = Run("simulate", path, "--tiles", (3 * n).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(code == 0, err);
        var j = json!.Value;
        Assert.Equal(3 * n, j.GetProperty("tilesConsumed").GetInt32());
        // The score is bounded only from below, because a tile in these charts may be worth more
        // than one point.
        Assert.True(j.GetProperty("score").GetInt32() >= 3 * n);
        Assert.Equal(3, j.GetProperty("stars").GetInt32());
        Assert.Equal(3, j.GetProperty("crowns").GetInt32());
        Assert.Equal("Playing", j.GetProperty("stage").GetString());
    }

    [Theory]
    [InlineData("simulate")]
    [InlineData("simulate x.bytes")]
    [InlineData("simulate x.bytes --tiles 0")]
    [InlineData("simulate x.bytes --tiles 5 --bogus 1")]
    [InlineData("simulate x.bytes --tiles 5 --tps 0")]
    [InlineData("play x.bytes --tiles 5")]
    public void Bad_arguments_print_the_usage(string line)
    {
        // The test creates no x.bytes, yet it expects 2 and not the 1 of a missing chart, so the
        // arguments have to be judged before the file is opened. The last case fails on its verb,
        // play.
        var (code, _, err) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains("usage:", err);
    }

    [Fact]
    public void An_unreadable_chart_fails_with_one_line()
    {
        var path = Path.Combine(_dir, "bad.bytes");
        File.WriteAllText(path, "{ not json");
        var (code, _, err) = Run("simulate", path, "--tiles", "3");
        Assert.Equal(1, code);
        Assert.Contains("unreadable", err);
        // A chart that does not exist must end with the same code as one that cannot be parsed.
        var missing = Run("simulate", Path.Combine(_dir, "none.bytes"), "--tiles", "3");
        Assert.Equal(1, missing.code);
    }
}

/// <summary>The run's figures do not depend on the frame rate, and a recorded run replays to them.</summary>
public sealed class RunReplayCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "keyfall-replay-tests-" + Guid.NewGuid().ToString("N"));

    public RunReplayCommandTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Packaged(string chart) => Path.Combine(Resources.Root, chart);

    /// <summary>
    /// The arguments start at the verb, simulate or replay. Spawn goes through the tool's own entry
    /// point and needs the word run in front of it.
    /// </summary>
    private static (int code, JsonElement? json, string err) Run(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        var code = RunCommand.Run(args, stdout, stderr);
        var text = stdout.ToString().Trim();
        JsonElement? json = code == 0 ? JsonDocument.Parse(text).RootElement.Clone() : null;
        return (code, json, stderr.ToString());
    }

    public static TheoryData<string, string> ChartsAndFrames()
    {
        // Two charts times four frame settings make eight cases. A setting is kept as one string,
        // such as "--fps 30", and the test splits it into option and value.
        var data = new TheoryData<string, string>();
        // 100001 has plain and long tiles, 200080 plain, long and dual ones.
        foreach (var chart in new[] { "Songs/100001.bytes", "Songs/200080.bytes" })
            foreach (var frames in new[] { "--fps 30", "--fps 144", "--fps 240", "--jitter 7" })
                data.Add(chart, frames);
        return data;
    }

    [Theory]
    [MemberData(nameof(ChartsAndFrames))]
    public void The_same_run_at_another_frame_rate_has_the_same_result_hash(string chart, string frames)
    {
        // The reference names no frame option; the other arguments must stay equal in both runs,
        // the seed above all, since another seed deals another board and so another hash.
        var reference = Run("simulate", Packaged(chart), "--tiles", "60", "--fail-at", "50", "--seed", "3");
        Assert.True(reference.code == 0, reference.err);
        var other = Run(["simulate", Packaged(chart), "--tiles", "60", "--fail-at", "50", "--seed", "3", .. frames.Split(' ')]);
        Assert.True(other.code == 0, other.err);
        var a = reference.json!.Value;
        var b = other.json!.Value;
        Assert.Equal(a.GetProperty("resultHash").GetString(), b.GetProperty("resultHash").GetString());
        Assert.Equal(a.GetProperty("events").ToString(), b.GetProperty("events").ToString());
        // Sixty tiles are asked for but the wrong tap comes at 50, so the run stops there with a
        // single wrongCell event.
        Assert.Equal(50, b.GetProperty("tilesConsumed").GetInt32());
        Assert.Equal("GameOver", b.GetProperty("stage").GetString());
        Assert.True(b.GetProperty("events").GetProperty("wrongCell").GetInt32() == 1);
    }

    [Fact]
    public void Another_seed_is_another_board()
    {
        var a = Run("simulate", Packaged("Songs/100001.bytes"), "--tiles", "30", "--seed", "3").json!.Value;
        var b = Run("simulate", Packaged("Songs/100001.bytes"), "--tiles", "30", "--seed", "4").json!.Value;
        Assert.NotEqual(a.GetProperty("resultHash").GetString(), b.GetProperty("resultHash").GetString());
    }

    /// <summary>The tool run in a process of its own, as a player would run it.</summary>
    private static (int code, string stdout, string stderr) Spawn(params string[] args)
    {
        // The path of the assembly the tests are linked to is handed to dotnet, so the process
        // runs the same build as the in-process tests.
        var tool = typeof(RunCommand).Assembly.Location;
        var info = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(tool);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(info)!;
        // Both pipes are read while the process runs. If the test waited first, a tool that filled
        // a pipe's buffer would block on writing and never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        // The limit is 120,000 ms, two minutes. Kill(true) also ends child processes, so a stuck
        // tool does not outlive the test.
        if (!process.WaitForExit(120_000))
        {
            process.Kill(true);
            Assert.Fail("the tool did not finish");
        }
        return (process.ExitCode, stdout.Result.Trim(), stderr.Result.Trim());
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_result_in_a_fresh_process()
    {
        var chart = Path.Combine(_dir, "song.bytes");
        File.Copy(Packaged("Songs/200080.bytes"), chart);
        var replay = Path.Combine(_dir, "run.json");
        // The recording is made at 50 frames per second and replayed below at 60 and 144, so
        // neither replay can match merely by repeating the recorded frames.
        var recorded = Run("simulate", chart, "--tiles", "80", "--fail-at", "45", "--seed", "12", "--fps", "50", "--record", replay);
        Assert.True(recorded.code == 0, recorded.err);
        Assert.True(File.Exists(replay));

        foreach (var fps in new[] { "60", "144" })
        {
            var (code, stdout, stderr) = Spawn("run", "replay", replay, "--fps", fps);
            Assert.True(code == 0, stderr);
            var played = JsonDocument.Parse(stdout).RootElement;
            Assert.Equal(recorded.json!.Value.GetProperty("resultHash").GetString(), played.GetProperty("resultHash").GetString());
            // Comparing the whole JSON is stricter than comparing the hash: a printed figure that
            // varied with the frame rate or the process would show up here.
            Assert.Equal(recorded.json!.Value.ToString(), played.ToString());
        }
    }

    [Fact]
    public void A_replay_of_an_edited_chart_is_refused_with_one_line()
    {
        var chart = Path.Combine(_dir, "song.bytes");
        File.Copy(Packaged("Songs/100001.bytes"), chart);
        var replay = Path.Combine(_dir, "run.json");
        Assert.Equal(0, Run("simulate", chart, "--tiles", "20", "--record", replay).code);
        // One note of the chart moves up a tone.
        var text = File.ReadAllText(chart);
        // The first c1 is replaced by d1, two characters for two, so the chart keeps its length
        // and only its content differs from the recorded one. IndexOf gives -1 when there is no
        // c1, which the next check turns into a failure.
        var i = text.IndexOf("c1", StringComparison.Ordinal);
        Assert.True(i > 0);
        File.WriteAllText(chart, text[..i] + "d1" + text[(i + 2)..]);
        var (code, stdout, stderr) = Spawn("run", "replay", replay);
        Assert.Equal(1, code);
        Assert.Equal("", stdout);
        Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("refused", stderr);
    }

    [Theory]
    [InlineData("replay")]
    [InlineData("replay x.json --fps 0")]
    [InlineData("replay x.json --jitter")]
    [InlineData("simulate x.bytes --tiles 5 --fps 0")]
    [InlineData("simulate x.bytes --tiles 5 --jitter -1")]
    public void Bad_replay_and_frame_arguments_print_the_usage(string line)
    {
        // The cases are a replay without a path, a zero frame rate, --jitter without its value and
        // a negative jitter. As x.json and x.bytes are not created, code 2 again shows that
        // arguments are judged first.
        var (code, _, err) = Run(line.Split(' '));
        Assert.Equal(2, code);
        Assert.Contains("usage:", err);
    }

    [Fact]
    public void An_unreadable_replay_fails_with_one_line()
    {
        var path = Path.Combine(_dir, "bad.json");
        File.WriteAllText(path, "{ nope");
        var (code, _, err) = Run("replay", path);
        Assert.Equal(1, code);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}
