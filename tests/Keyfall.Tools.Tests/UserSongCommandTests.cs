/*
 * Tests the commands that deal with a player's own music: audio synth and analyse, and upload
 * scan. The inputs are made on the spot, by the synthesiser for pieces with a known tempo and by
 * Silence for files of a known length, so the expected figures follow from the arguments. The
 * first test depends on the order of its runs: the first analysis fills the cache in the data
 * folder, the second reads it and the third is told to pass it by.
 */
using System.Text.Json;

namespace Keyfall.Tools.Tests;

public sealed class UserSongCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-usersong-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out, string Err) Audio(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AudioCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void A_synthesised_piece_is_exactly_as_long_as_asked_and_its_analysis_finds_its_tempo_then_comes_from_the_cache()
    {
        var wav = Path.Combine(_dir, "piece.wav");
        var (code, _, err) = Audio("synth", wav, "--bpm", "132", "--seconds", "12.5", "--seed", "4", "--meter", "3");
        Assert.True(code == 0, err);
        // The length is a header of 44 bytes plus 48000 frames a second at 4 bytes each: 12.5
        // seconds give 600000 frames and 2400044 bytes.
        Assert.Equal(44 + (long)(12.5 * 48000) * 4, new FileInfo(wav).Length);
        using var truth = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, "piece.truth.json")));
        Assert.Equal(132, truth.RootElement.GetProperty("bpm").GetDouble());
        // At 132 beats per minute, 12.5 seconds hold 27.5 beats, so more than 20 leaves room at
        // the ends.
        Assert.True(truth.RootElement.GetProperty("beats").GetArrayLength() > 20);
        Assert.True(truth.RootElement.GetProperty("onsets").GetArrayLength() > 20);

        var data = Path.Combine(_dir, "data");
        var first = Audio("analyse", wav, "--data-dir", data, "--tiles");
        Assert.True(first.Code == 0, first.Err);
        using var doc = JsonDocument.Parse(first.Out);
        var root = doc.RootElement;
        // Names are compared in order, so a property that is added, dropped or moved fails the
        // test. The last one, tiles, is there because of --tiles.
        Assert.Equal(["file", "format", "seconds", "version", "frameLength", "bpm", "beats", "onsets", "decodeMs", "analyseMs", "cached", "tiles"],
            root.EnumerateObject().Select(p => p.Name));
        Assert.Equal("wav", root.GetProperty("format").GetString());
        Assert.Equal(12.5, root.GetProperty("seconds").GetDouble());
        // Two percent either way allows 129.36 to 134.64.
        Assert.InRange(root.GetProperty("bpm").GetDouble(), 132 * 0.98, 132 * 1.02);
        Assert.False(root.GetProperty("cached").GetBoolean());
        Assert.Equal(["time", "index", "length", "bpm"], root.GetProperty("beats")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(["time", "index", "strength", "rank"], root.GetProperty("onsets")[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(["type", "subType", "start", "duration"], root.GetProperty("tiles")[0].EnumerateObject().Select(p => p.Name));

        var second = Audio("analyse", wav, "--data-dir", data);
        using var again = JsonDocument.Parse(second.Out);
        Assert.True(again.RootElement.GetProperty("cached").GetBoolean());
        // This run did not ask for tiles, so they must be absent even though the run that filled
        // the cache printed them.
        Assert.False(again.RootElement.TryGetProperty("tiles", out _));
        // The cache is filled by now, so cached can be false only because --no-cache was obeyed.
        var fresh = Audio("analyse", wav, "--data-dir", data, "--no-cache");
        using var freshDoc = JsonDocument.Parse(fresh.Out);
        Assert.False(freshDoc.RootElement.GetProperty("cached").GetBoolean());
    }

    [Theory]
    [InlineData("words.mp3", "not music")]
    [InlineData("missing.ogg", null)]
    public void An_unreadable_file_exits_1_with_one_line_on_stderr(string name, string? text)
    {
        var path = Path.Combine(_dir, name);
        // With a null text no file is written, and the command meets a missing path.
        if (text is not null) File.WriteAllText(path, text);
        var (code, output, err) = Audio("analyse", path, "--data-dir", _dir);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Upload_scan_prints_a_line_per_accepted_file_then_the_counts()
    {
        var music = Path.Combine(_dir, "Music");
        Directory.CreateDirectory(Path.Combine(music, "sub"));
        // Of the three sounds only this one passes 60 seconds, and it lies in a subfolder, so the
        // scan must descend. The file of exactly 60 seconds is expected among the skipped ones, so
        // the limit itself does not count as long enough.
        Silence(Path.Combine(music, "sub", "long.wav"), 60.5);
        Silence(Path.Combine(music, "short.wav"), 3);
        Silence(Path.Combine(music, "exactly.wav"), 60);
        File.WriteAllText(Path.Combine(music, "notes.txt"), "x");

        var output = new StringWriter();
        var error = new StringWriter();
        int code = UploadCommand.Run(["scan", music], output, error);

        Assert.Equal(0, code);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using var file = JsonDocument.Parse(lines[0]);
        Assert.Equal(["path", "songName", "author", "durationMs"], file.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("long", file.RootElement.GetProperty("songName").GetString());
        Assert.Equal(60500, file.RootElement.GetProperty("durationMs").GetDouble(), 1);
        // The text file counts as seen and skipped: 4 files, 1 accepted, 3 skipped.
        Assert.Equal("{\"files\":4,\"accepted\":1,\"skipped\":3}", lines[1].Trim());
    }

    private static void Silence(string path, double seconds)
    {
        // Writes zero samples in one channel at 8000 a second, which keeps the files small: 60.5
        // seconds are 484000 samples. The writer owns the stream, so disposing it closes the file
        // before the scan reads it.
        using var wav = new Keyfall.Audio.WavWriter(File.Create(path), 8000, 1, ownsStream: true);
        wav.Write(new float[(int)Math.Round(seconds * 8000)]);
    }
}
