/*
 * Checks the audio command's two verbs: notes, which renders note ids to a WAV file, and render,
 * which turns a chart into an Ogg Vorbis track and a JSON event list. AudioCommandTests reads the
 * WAV by byte offset and judges notes by their loudness over time. AudioRenderTests writes a tiny
 * chart, renders it, decodes the track with NVorbis and compares it with the tiles that the game's
 * own loaders build from the same chart. Each class keeps its files in a temporary folder of its
 * own, deleted after each test.
 */
using System.Buffers.Binary;
using System.Text;

namespace Keyfall.Tools.Tests;

public sealed class AudioCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-audio-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AudioCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Notes_are_rendered_half_a_second_apart_into_a_16_bit_stereo_wav()
    {
        string path = Path.Combine(_dir, "notes.wav");
        var (code, _, err) = Run("notes", "--ids", "60,200,67", "--out", path);
        Assert.True(code == 0, err);

        var bytes = File.ReadAllBytes(path);
        var s = bytes.AsSpan();
        // The offsets assume the plain 44-byte header: format 1 (PCM) at 20, channels at 22,
        // sample rate at 24, bits per sample at 34 and data size at 40. An extra chunk before the
        // data would shift them.
        Assert.Equal("RIFF", Encoding.ASCII.GetString(bytes, 0, 4));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(bytes, 8, 4));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(s[20..]));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(s[22..]));
        Assert.Equal(48000u, BinaryPrimitives.ReadUInt32LittleEndian(s[24..]));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(s[34..]));
        uint dataBytes = BinaryPrimitives.ReadUInt32LittleEndian(s[40..]);
        // The size field must cover everything after the header, so nothing may follow the
        // samples.
        Assert.Equal(bytes.Length - 44, (int)dataBytes);

        // A frame is two channels of two bytes. Three ids start at 0, 0.5 and 1.0 s, and 2.5 s
        // follow the last start: 3.5 * 48000 = 168000 frames.
        int frames = (int)dataBytes / 4;
        Assert.Equal((int)((2 * 0.5 + 2.5) * 48000), frames);
        var left = new float[frames];
        // Takes the left channel only; the right sample of the same frame lies two bytes further
        // on.
        for (int i = 0; i < frames; i++) left[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 4 * i)..]) / 32767f;

        // Largest absolute sample between two times in seconds. DefaultIfEmpty gives 0 for a
        // window past the end, where Max would throw.
        float Peak(double from, double to) =>
            left.Skip((int)(from * 48000)).Take((int)((to - from) * 48000)).Select(MathF.Abs).DefaultIfEmpty().Max();

        Assert.NotEqual(0f, left[0]); // the first note from the first frame
        Assert.True(Peak(0, 0.1) > 0.1f);
        // The rest (200) adds nothing at 0.5 s; the third note strikes at 1.0 s.
        Assert.True(Peak(0.5, 0.6) < Peak(0.0, 0.1));
        // The first note is still ringing, so the strike is measured against the 0.1 s just before
        // it and not against silence.
        Assert.True(Peak(1.0, 1.1) > 2 * Peak(0.9, 1.0));
        // Everything is damped before the end: the file ends in silence.
        Assert.Equal(0f, Peak(3.45, 3.5));
    }

    [Theory]
    [InlineData()]
    [InlineData("play", "--ids", "60", "--out", "x.wav")]
    [InlineData("notes")]
    [InlineData("notes", "--ids", "60")]
    [InlineData("notes", "--out", "x.wav")]
    [InlineData("notes", "--ids", "60,c4", "--out", "x.wav")]
    [InlineData("notes", "--ids", "", "--out", "x.wav")]
    [InlineData("notes", "--ids", "60", "--out")]
    [InlineData("notes", "--ids", "60", "--out", "x.wav", "--loud")]
    public void Bad_arguments_exit_1_with_one_line_and_write_nothing(params string[] args)
    {
        // The output name is moved into the temporary folder, so that a file written in spite of
        // the error is found by the last check and does not land in the working folder.
        var inDir = args.Select(a => a == "x.wav" ? Path.Combine(_dir, a) : a).ToArray();
        var (code, output, err) = Run(inDir);
        Assert.Equal(1, code);
        Assert.Equal("", output);
        // The newline at the end is trimmed before splitting, since it would count as a second,
        // empty line.
        Assert.Single(err.TrimEnd('\n').Split('\n'));
        Assert.StartsWith("audio: ", err);
        Assert.Empty(Directory.GetFiles(_dir));
    }

    [Fact]
    public void The_program_dispatches_audio_to_the_command()
    {
        string path = Path.Combine(_dir, "one.wav");
        Assert.Equal(0, Program.Main(["audio", "notes", "--ids", "69", "--out", path]));
        // More than 44 bytes means that samples follow the header.
        Assert.True(new FileInfo(path).Length > 44);
    }
}

public sealed class AudioRenderTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("keyfall-render-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Builds a chart with one music; each string is one voice. The property names of the anonymous
    /// type become the JSON field names, so renaming one changes the file format.
    /// </summary>
    private string WriteChart(params string[] scores)
    {
        var path = Path.Combine(_dir, "tiny.bytes");
        File.WriteAllText(path, System.Text.Json.JsonSerializer.Serialize(new { baseBpm = 100, musics = new[] { new { id = 1, baseBeats = 1f, bpm = 100, scores } } }));
        return path;
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = AudioCommand.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// ReadSamples fills the buffer with left and right samples in turn and returns how many floats
    /// it wrote, so steps of two pick the left channel. TotalSamples counts per channel, which is
    /// why it can be compared with the returned length.
    /// </summary>
    private static float[] DecodeLeft(string ogg, out long totalSamples)
    {
        using var reader = new NVorbis.VorbisReader(ogg);
        Assert.Equal(48000, reader.SampleRate);
        Assert.Equal(2, reader.Channels);
        totalSamples = reader.TotalSamples;
        var all = new List<float>();
        var buf = new float[8192];
        int n;
        while ((n = reader.ReadSamples(buf, 0, buf.Length)) > 0)
            for (int i = 0; i < n; i += 2) all.Add(buf[i]);
        return all.ToArray();
    }

    /// <summary>
    /// Root mean square over a window clipped to the track; an empty window gives 0. The onset
    /// check compares the 45 ms after a tile's start with the 45 ms before it, a comparison that
    /// says little for a tile at time 0, where nothing comes before.
    /// </summary>
    private static double Rms(float[] x, double from, double to)
    {
        int a = Math.Max(0, (int)(from * 48000)), b = Math.Min(x.Length, (int)(to * 48000));
        double s = 0;
        for (int i = a; i < b; i++) s += x[i] * x[i];
        return b > a ? Math.Sqrt(s / (b - a)) : 0;
    }

    [Fact]
    public void A_chart_renders_to_a_track_and_an_event_list_that_the_tile_builder_takes_in_step()
    {
        string chart = WriteChart("c1[L],e1[L],g1[L],c2[K];g1[L],e1[L],c1[K]");
        string ogg = Path.Combine(_dir, "out.ogg");
        var (code, stdout, err) = Run("render", chart, ogg, "--tps", "2");
        Assert.True(code == 0, err);
        Assert.Contains("wrote", stdout);

        // The chart's own tiles, as a run would build them.
        var song = new Keyfall.Songs.SongLoader(_ => null).Decode("tiny", File.ReadAllText(chart)).Song!;
        var builder = new Keyfall.Songs.LevelLoader(new Keyfall.Songs.SongLoader(_ => null), () => false, () => null);
        var chartTiles = builder.ParseSongToTile(song.ListView, song.DictNote, "tiny");
        // Turns chart seconds into track seconds. At 2 tiles a second a tile lasts 0.5 s, so the
        // factor is 0.5 / SecondPerTile; a SecondPerTile of 0.8, for example, would give 0.625.
        double scale = 1.0 / (builder.SecondPerTile * 2);

        // The event list is written beside the track, under the same name with the extension json.
        var events = Keyfall.Audio.SongUploader.ParseEvents(File.ReadAllText(Path.Combine(_dir, "out.json")), "out.json")!;
        // The seven speeds start at zero. ParseSongToTile fills them in from the events, and the
        // first must come back as the 2 given to --tps.
        var catalogue = new Keyfall.Songs.SongDataModel { TilePerSecond = new float[7] };
        var tiles = builder.ParseSongToTile(events, catalogue);
        Assert.Equal(chartTiles.Count, tiles.Count);
        Assert.Equal(2f, catalogue.TilePerSecond[0], 4);
        for (int i = 0; i < tiles.Count; i++) Assert.Equal(chartTiles[i].StartTime * scale, tiles[i].StartTime, 4);

        var left = DecodeLeft(ogg, out long total);
        Assert.Equal(total, left.Length);
        // The latest release over all notes, not the release of the last note in the list, because
        // the two voices overlap. The track must run on from there for the tail.
        double lastRelease = song.ListView.Max(n => (n.TimeAppear + n.Duration) * scale);
        Assert.InRange(left.Length / 48000.0, lastRelease + AudioCommand.RenderTailSeconds - 0.01, lastRelease + AudioCommand.RenderTailSeconds + 0.2);
        // Every tile's note strikes at the tile's time in the track.
        foreach (var t in tiles.Skip(1))
            Assert.True(Rms(left, t.StartTime + 0.005, t.StartTime + 0.05) > 1.3 * Rms(left, t.StartTime - 0.045, t.StartTime),
                $"no onset at {t.StartTime:F3} s");
        // The last 0.2 s must be almost silent, which shows that the tail is long enough for the
        // notes to die away.
        Assert.True(Rms(left, left.Length / 48000.0 - 0.2, left.Length / 48000.0) < 0.002);
    }

    [Fact]
    public void Without_a_speed_one_chart_second_is_one_second_of_track()
    {
        string chart = WriteChart("c1[K],e1[K]");
        string ogg = Path.Combine(_dir, "plain.ogg");
        Assert.Equal(0, Run("render", chart, ogg).Code);
        var events = Keyfall.Audio.SongUploader.ParseEvents(File.ReadAllText(Path.Combine(_dir, "plain.json")), "plain.json")!;
        var song = new Keyfall.Songs.SongLoader(_ => null).Decode("tiny", File.ReadAllText(chart)).Song!;
        // The chart's notes are sorted because the event list is expected in time order. Without
        // --tps no scaling takes place, so the times are compared exactly, with no tolerance.
        var times = song.ListView.Select(n => n.TimeAppear).OrderBy(t => t).ToArray();
        Assert.Equal(times, events.EventList!.Select(e => e!.StartTime).ToArray());
    }

    /// <summary>
    /// In order: no arguments, an unknown chart, an output that is not .ogg, a speed of zero, and
    /// an unknown option.
    /// </summary>
    [Theory]
    [InlineData("render")]
    [InlineData("render", "missing-chart-id", "x.ogg")]
    [InlineData("render", "100001", "x.wav")]
    [InlineData("render", "100001", "x.ogg", "--tps", "0")]
    [InlineData("render", "100001", "x.ogg", "--speed", "2")]
    public void Bad_render_requests_fail_with_a_message(params string[] args)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(1, code);
        Assert.StartsWith("audio:", err);
    }
}
