/*
 * Plays songs without a window and prints the run's figures as one JSON object. Run chooses
 * between three paths: a chart file is parsed into tiles and played by Simulate, a catalogue song
 * or upload goes through RunThroughResult, and a replay is matched to its chart by FindChart and
 * played back by a ReplayPilot. The first and last share RunPlayback, which steps the game under a
 * time budget, and all three end in Format. While a path plays, console logging is off and the
 * more serious log lines go to standard error; the finally blocks restore the earlier state.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Tools;

/// <summary>
/// "run simulate FILE --tiles T [--fail-at K]": plays a chart headless through the real run, with a player
/// in song time that hits every tile, and prints the run's figures as JSON (with its events counted by kind
/// and a hash of its result); at any --fps, with --jitter, the same seed plays to the same hash. --record
/// keeps the run as a replay, and "run replay FILE" plays one back to the same JSON (refusing one of another
/// chart or rules version). "run simulate SONG_ID --fail-at K --data-dir DIR --through-result": plays a
/// catalogue song in the whole game on a data folder, up to the result screen's rewards.
/// </summary>
internal static class RunCommand
{
    private const string Usage = "usage: Keyfall.Tools run simulate FILE --tiles T [--fail-at K] [--tps S] [--seed N] [--fps F] [--jitter MS] [--record FILE]\n"
        + "       Keyfall.Tools run replay FILE [--fps F] [--jitter MS]\n"
        + "       Keyfall.Tools run simulate SONG_ID --fail-at K --data-dir DIR --through-result\n"
        + "       Keyfall.Tools run simulate --upload FILE --fail-at K --data-dir DIR";
    public const float DefaultFps = 60f;
    /// <summary>Tiles per second of the run's first level when none is given; later levels follow the chart factors.</summary>
    public const float DefaultTps = 3f;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Exit codes: 2 with the usage text for wrong arguments, 1 when a file, chart or run fails, 0
    /// once the JSON line is on standard output.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // These two options are looked for at any position and before the other parsing, because
        // TryParse does not know them and would refuse them as unknown.
        if (Array.IndexOf(args, "--upload") >= 0) return RunSong(args, stdout, stderr);
        if (Array.IndexOf(args, "--through-result") >= 0) return RunSong(args, stdout, stderr);
        if (args.Length > 0 && args[0] == "replay") return ReplayCommand(args, stdout, stderr);
        if (!TryParse(args, out var options, out var error))
        {
            stderr.WriteLine("run: " + error);
            stderr.WriteLine(Usage);
            return 2;
        }

        string text;
        try
        {
            text = File.ReadAllText(options.File);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"run: cannot read {options.File}: {ex.Message.ReplaceLineEndings(" ")}");
            return 1;
        }

        // Remembered rather than assumed to be true, so that a caller which had already turned the
        // console log off finds it still off afterwards.
        var console = Log.ConsoleEnabled;
        // Everything except Info goes to standard error, which leaves standard output to the JSON.
        // The same delegate must be kept for the -= in the finally block.
        Action<LogLevel, string> toStderr = (level, line) =>
        {
            if (level != LogLevel.Info) stderr.WriteLine(line);
        };
        Log.ConsoleEnabled = false;
        Log.Sink += toStderr;
        try
        {
            // The chart's text is already in hand and goes straight to Decode, so the loader's own
            // text source can return null.
            var loaded = new SongLoader(_ => null).Decode(Path.GetFileNameWithoutExtension(options.File), text);
            if (loaded.Song is null)
            {
                stderr.WriteLine($"run: {options.File} is unreadable: {(loaded.Error ?? "unknown").ReplaceLineEndings(" ")}");
                return 1;
            }
            var builder = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
            // The builder is used for two things in order: it makes the tiles, and afterwards its
            // SecondPerTile is read for the same chart. Keep both on one instance and in this
            // order.
            var tiles = builder.ParseSongToTile(loaded.Song.ListView, loaded.Song.DictNote, null);
            if (tiles.Count == 0)
            {
                stderr.WriteLine($"run: {options.File} makes no tiles");
                return 1;
            }
            var record = Simulate(loaded.Song, tiles, builder.SecondPerTile, options);
            if (options.Record is { } recordPath)
            {
                // A run may come back without a replay. That matters when --record was given, and
                // then the command stops with 1 before printing any figures; otherwise the JSON is
                // printed as usual.
                if (record.Replay is not { } replay)
                {
                    stderr.WriteLine("run: the run was too long to keep as a replay");
                    return 1;
                }
                // Written before the figures are printed, so JSON on standard output means that
                // the requested replay file was written as well.
                try { File.WriteAllText(recordPath, replay.ToJson()); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    stderr.WriteLine($"run: cannot write {recordPath}: {ex.Message.ReplaceLineEndings(" ")}");
                    return 1;
                }
            }
            stdout.WriteLine(Format(record));
            return 0;
        }
        finally
        {
            Log.Sink -= toStderr;
            Log.ConsoleEnabled = console;
        }
    }

    /// <summary>
    /// Handles both "simulate SONG_ID" and "simulate --upload FILE" through the whole game on a
    /// data folder. The form is chosen by the second argument alone; --fail-at and --data-dir are
    /// required for both.
    /// </summary>
    private static int RunSong(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int Bad(string why)
        {
            stderr.WriteLine("run: " + why);
            stderr.WriteLine(Usage);
            return 2;
        }
        if (args.Length < 2 || args[0] != "simulate") return Bad("expected: simulate SONG_ID or simulate --upload FILE");
        int songId = 0;
        bool upload = args[1] == "--upload";
        // NumberStyles.None accepts digits alone, so "+5", "-5" and " 5" are refused, and 0 is
        // caught by the range test.
        if (!upload && (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out songId) || songId <= 0))
            return Bad("SONG_ID must be a catalogue song id");
        int? failAt = null;
        string? dataDir = null;
        string? file = null;
        // For an upload the loop starts at 1, so that "--upload FILE" is read as an ordinary
        // option with its value. Otherwise index 1 holds the song id, checked above, and the
        // options start at 2.
        for (var i = upload ? 1 : 2; i < args.Length; i++)
        {
            var name = args[i];
            // A flag without a value, so it must be skipped before the test for a following
            // argument; otherwise it would fail as the last word or swallow the next option.
            if (name == "--through-result") continue;
            if (i + 1 >= args.Length) return Bad($"{name} needs a value");
            var value = args[++i];
            switch (name)
            {
                case "--upload":
                    file = Path.GetFullPath(value);
                    break;
                case "--fail-at":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var k)) return Bad("--fail-at must be a whole number");
                    failAt = k;
                    break;
                case "--data-dir":
                    dataDir = Path.GetFullPath(value);
                    break;
                default:
                    return Bad("unknown option " + name);
            }
        }
        if (failAt is null) return Bad("--fail-at is required");
        if (dataDir is null) return Bad("--data-dir is required");
        if (upload && file is null) return Bad("--upload needs a file");

        var console = Log.ConsoleEnabled;
        // Narrower than the filter for a plain chart: warnings are dropped here and errors alone
        // reach standard error.
        Action<LogLevel, string> toStderr = (level, line) =>
        {
            if (level == LogLevel.Error) stderr.WriteLine(line);
        };
        Log.ConsoleEnabled = false;
        Log.Sink += toStderr;
        try
        {
            if (upload && file is not null && !File.Exists(file))
            {
                stderr.WriteLine("run: no file " + file);
                return 1;
            }
            // Both calls report failure through error, and the outcome is read after it has been
            // found null.
            var outcome = upload
                ? RunThroughResult.RunUpload(file!, failAt.Value, dataDir, stderr, out var error)
                : RunThroughResult.Run(songId, failAt.Value, dataDir, stderr, out error);
            if (error is not null)
            {
                stderr.WriteLine("run: " + error);
                return 1;
            }
            // The outcome's Record may be null; Format then leaves out the end, the events and the
            // hash. An upload passes WriteUpload to add its own fields to the same object.
            stdout.WriteLine(Format(outcome.TilesInSong, outcome.TilesConsumed, outcome.Score, outcome.Stars, outcome.Crowns, outcome.Speed, outcome.Stage, outcome.Record, outcome.Record?.Result.Hash(), outcome.TrackLeadMs,
                upload ? w => WriteUpload(w, outcome) : null));
            return 0;
        }
        finally
        {
            Log.Sink -= toStderr;
            Log.ConsoleEnabled = console;
        }
    }

    /// <summary>
    /// The settings of one simulated run. They are fields, not properties, because TryParse and
    /// ParseFrames fill them through out and ref arguments. Tiles has no usable default; TryParse
    /// insists on it.
    /// </summary>
    internal sealed class Options
    {
        public string File = "";
        public int Tiles;
        public int? FailAt;
        public float Tps = DefaultTps;
        public int Seed = 1;
        public float Fps = DefaultFps;
        public float JitterMs;
        public string? Record;
    }

    /// <summary>
    /// Parses the two frame options that simulate and replay share. It is also the last stop for
    /// names the caller does not know, so it supplies the "unknown option" error. A failed parse
    /// overwrites the ref value, so callers must give up on false.
    /// </summary>
    private static bool ParseFrames(string name, string value, ref float fps, ref float jitter, out string error)
    {
        error = "";
        switch (name)
        {
            case "--fps":
                // Written as !(fps >= 1f) because NaN fails every comparison: "NaN" parses as a
                // float, and fps < 1f would let it through. Infinity is caught by the upper bound.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out fps) || !(fps >= 1f) || fps > 10000f)
                {
                    error = "--fps must be a number from 1 to 10000";
                    return false;
                }
                return true;
            case "--jitter":
                // Zero is allowed and means no jitter; the negated comparison refuses NaN as
                // above.
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out jitter) || !(jitter >= 0f) || jitter > 1000f)
                {
                    error = "--jitter must be milliseconds from 0 to 1000";
                    return false;
                }
                return true;
        }
        error = "unknown option " + name;
        return false;
    }

    /// <summary>
    /// Fills options from "simulate FILE" and its name-value pairs; a repeated option keeps its
    /// last value. On false, error says why and options may be half filled, so it must not be used.
    /// </summary>
    private static bool TryParse(string[] args, out Options options, out string error)
    {
        options = new Options();
        error = "";
        if (args.Length < 2 || args[0] != "simulate")
        {
            error = "expected: simulate FILE";
            return false;
        }
        options.File = args[1];
        var hasTiles = false;
        for (var i = 2; i < args.Length; i++)
        {
            var name = args[i];
            if (i + 1 >= args.Length)
            {
                error = $"{name} needs a value";
                return false;
            }
            var value = args[++i];
            switch (name)
            {
                case "--tiles":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out options.Tiles) || options.Tiles < 1)
                    {
                        error = "--tiles must be a whole number of at least 1";
                        return false;
                    }
                    hasTiles = true;
                    break;
                case "--fail-at":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var k))
                    {
                        error = "--fail-at must be a whole number";
                        return false;
                    }
                    options.FailAt = k;
                    break;
                case "--tps":
                    // The negated test refuses 0, negative numbers and NaN together.
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out options.Tps) || !(options.Tps > 0f) || options.Tps > 100f)
                    {
                        error = "--tps must be a number above 0 and at most 100";
                        return false;
                    }
                    break;
                case "--seed":
                    // Unlike the counts, a seed may be negative; Simulate converts it to an
                    // unsigned number.
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out options.Seed))
                    {
                        error = "--seed must be a whole number";
                        return false;
                    }
                    break;
                case "--record":
                    options.Record = value;
                    break;
                default:
                    if (!ParseFrames(name, value, ref options.Fps, ref options.JitterMs, out error)) return false;
                    break;
            }
        }
        if (!hasTiles)
        {
            error = "--tiles is required";
            return false;
        }
        return true;
    }

    /// <summary>Tiles per second of each level: the first level's, times the chart factors.</summary>
    internal static float[] Speeds(float tps)
    {
        // The table needs at least SpeedCount entries, or the loop throws. With a tps of 3, a
        // factor of 1.5 gives that level 4.5 tiles per second.
        var table = SpeedLevels.TableChart;
        var speeds = new float[SongDataModel.SpeedCount];
        for (var i = 0; i < speeds.Length; i++) speeds[i] = tps * table[i];
        return speeds;
    }

    /// <summary>
    /// Plays the tiles with a scripted player. RunPlayback calls the lambda with the game and board
    /// it has made; the lambda prepares the game, attaches the player and schedules its start, or
    /// returns false when the game cannot be prepared. FailAt stays null when the option was not
    /// given.
    /// </summary>
    internal static RunRecord Simulate(SongData song, List<TileData> tiles, float secondPerTile, Options options)
    {
        // The seed is sign-extended without an overflow check, so -1 becomes 18446744073709551615
        // and each int seed keeps a value of its own. ChartFile holds the bare file name;
        // FindChart later looks for it beside the replay first.
        var context = new RunContext
        {
            CurrentSong = new SongDataModel { Name = "simulated", TilePerSecond = Speeds(options.Tps) },
            Seed = unchecked((ulong)options.Seed),
            ChartFile = Path.GetFileName(options.File),
        };
        var playback = new RunPlayback(options.Fps, options.JitterMs);
        HeadlessRunPlayer? player = null;
        // Generous: a tile rarely takes more than a few seconds, the gap between passes included.
        var budget = 10.0 * options.Tiles + 120.0;
        // The budget grows with the tile limit: 10 tiles allow 10 * 10 + 120 = 220 seconds.
        return playback.Play(song, context, tiles, secondPerTile, (game, board) =>
        {
            if (!game.PrepareNewGame()) return false;
            player = new HeadlessRunPlayer(new NoFrames(), board) { FailAt = options.FailAt, Limit = options.Tiles, CloseAtLimit = true, AlwaysActive = true };
            player.ScheduleStart();
            return true;
        }, budget);
    }

    /// <summary>The playback steps the frames; the player has none to step.</summary>
    private sealed class NoFrames : IFingerDriver
    {
        public void PressWorld(int finger, System.Numerics.Vector2 world) { }
        public void Release(int finger) { }
        public void Step(float dt = 1f / 60f) { }
    }

    // ---- run replay ----

    private static int ReplayCommand(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int Bad(string why)
        {
            stderr.WriteLine("run: " + why);
            stderr.WriteLine(Usage);
            return 2;
        }
        if (args.Length < 2) return Bad("expected: replay FILE");
        var path = args[1];
        float fps = DefaultFps, jitter = 0f;
        for (var i = 2; i < args.Length; i++)
        {
            if (i + 1 >= args.Length) return Bad($"{args[i]} needs a value");
            // Arguments are evaluated from left to right, so args[i] is the option's name and
            // args[++i] its value, and i is left on the value for the loop to pass.
            if (!ParseFrames(args[i], args[++i], ref fps, ref jitter, out var error)) return Bad(error);
        }

        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            stderr.WriteLine($"run: cannot read {path}: {ex.Message.ReplaceLineEndings(" ")}");
            return 1;
        }
        var replay = Replay.Parse(text, out var parseError);
        if (replay is null)
        {
            stderr.WriteLine($"run: {path}: {parseError}");
            return 1;
        }

        var console = Log.ConsoleEnabled;
        Action<LogLevel, string> toStderr = (level, line) =>
        {
            if (level == LogLevel.Error) stderr.WriteLine(line);
        };
        Log.ConsoleEnabled = false;
        Log.Sink += toStderr;
        try
        {
            // The path is made full first, so a bare "run.json" gives the current directory as the
            // folder to search.
            var chart = FindChart(replay, Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", out var chartError);
            if (chart is null)
            {
                stderr.WriteLine("run: " + chartError);
                return 1;
            }
            // The hash covers the tiles just built and their duration, so the replay is checked
            // against what will be played, not against a file name. A non-null answer is the
            // reason for refusing, and nothing is played.
            var refusal = replay.Refusal(ChartHash.Of(chart.Value.tiles, chart.Value.secondPerTile));
            if (refusal is not null)
            {
                stderr.WriteLine("run: replay refused: " + refusal);
                return 1;
            }
            // The speeds are cloned so that the run and the replay do not share one array. A
            // replay without a song id plays under ID 0.
            var context = new RunContext
            {
                CurrentSong = new SongDataModel { Name = "replayed", ID = replay.SongId ?? 0, TilePerSecond = (float[])replay.TilesPerSecond.Clone() },
                PlayMode = (PlayMode)(int)replay.Mode,
                IsPlayMusic = replay.IsPlayMusic,
                ChartFile = replay.ChartFile,
            };
            // Takes the last input as the latest, which relies on the list being in time order.
            // The budget is 60 seconds beyond it: a last input at 95.5 gives 155.5, and a replay
            // without inputs gets 60.
            var end = replay.Inputs.Count > 0 ? replay.Inputs[^1].Time : 0;
            var record = new RunPlayback(fps, jitter).Play(chart.Value.song, context, chart.Value.tiles, chart.Value.secondPerTile, (game, _) =>
            {
                // The recorded setup is applied to the freshly built tiles, and the pilot is
                // attached once the game has been prepared.
                if (!game.PrepareNewGame(replay.Setup(chart.Value.tiles))) return false;
                game.Pilot = new ReplayPilot(replay);
                return true;
            }, end + 60.0);
            stdout.WriteLine(Format(record));
            return 0;
        }
        finally
        {
            Log.Sink -= toStderr;
            Log.ConsoleEnabled = console;
        }
    }

    /// <summary>The chart a replay was played on: its catalogue song, else the chart file it names (beside the replay or as given).</summary>
    private static (SongData? song, List<TileData> tiles, float secondPerTile)? FindChart(Replay replay, string replayFolder, out string error)
    {
        error = "";
        var builder = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
        // A song id takes precedence; the chart file name is used just when there is no id. Each
        // failure returns null with its reason in error.
        if (replay.SongId is int id)
        {
            var entry = StoreDataModel.Load(Resources.LoadText).GetSongData(id);
            if (entry is null)
            {
                error = $"no catalogue song {id}";
                return null;
            }
            // An audio song's tiles come from its event list instead of a chart, so the song part
            // of the result is null and callers must pass that on.
            if (entry.IsMP3)
            {
                var events = Resources.LoadText("Music2/" + id.ToString(CultureInfo.InvariantCulture) + ".json");
                var music = events is null ? null : Keyfall.Audio.SongUploader.ParseEvents(events, id + ".json");
                if (music is null)
                {
                    error = $"no event list for song {id}";
                    return null;
                }
                var audioTiles = builder.ParseSongToTile(music, entry);
                return (null, audioTiles, builder.SecondPerTile);
            }
            var loaded = new SongLoader().TryLoad(id.ToString(CultureInfo.InvariantCulture));
            if (loaded.Song is null)
            {
                error = $"chart of song {id} unreadable: {loaded.Error}";
                return null;
            }
            // Tuple elements are evaluated from left to right, so the tiles are parsed before
            // SecondPerTile is read. Swapping them would read the value before the parse.
            return (loaded.Song, builder.ParseSongToTile(loaded.Song.ListView, loaded.Song.DictNote, entry.Name), builder.SecondPerTile);
        }
        if (replay.ChartFile is not { Length: > 0 } file)
        {
            error = "the replay names no song and no chart";
            return null;
        }
        // A rooted path is used as given. A relative one is tried beside the replay first, and
        // otherwise left relative to the current directory; if it is not there either, the read
        // below reports it.
        var candidate = Path.IsPathRooted(file) ? file : File.Exists(Path.Combine(replayFolder, file)) ? Path.Combine(replayFolder, file) : file;
        string text;
        try { text = File.ReadAllText(candidate); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read the chart {file}: {ex.Message.ReplaceLineEndings(" ")}";
            return null;
        }
        var decoded = new SongLoader(_ => null).Decode(Path.GetFileNameWithoutExtension(candidate), text);
        if (decoded.Song is null)
        {
            error = $"the chart {file} is unreadable";
            return null;
        }
        return (decoded.Song, builder.ParseSongToTile(decoded.Song.ListView, decoded.Song.DictNote, null), builder.SecondPerTile);
    }

    private static string Format(RunRecord record)
    {
        var r = record.Result;
        return Format(r.TilesInSong, r.TilesDone, r.Score, r.Stars, r.Crowns, r.Speed, r.Stage, record, r.Hash());
    }

    /// <summary>
    /// Runs while Format's object is still open, so it may write name-value pairs but must not
    /// close the object. "entry" is written even when null, whereas "audioHash" is left out when
    /// there is none.
    /// </summary>
    private static void WriteUpload(Utf8JsonWriter w, RunThroughResult.Outcome outcome)
    {
        w.WritePropertyName("entry");
        if (outcome.Entry is { } entry) JsonSerializer.Serialize(w, entry);
        else w.WriteNullValue();
        w.WriteBoolean("cached", outcome.Cached);
        if (outcome.AudioHash is { } hash) w.WriteString("audioHash", hash);
        if (outcome.Record?.Replay is { } replay) w.WriteString("replayAudioHash", replay.AudioHash);
    }

    /// <summary>
    /// Writes the JSON for all the run commands, with fields that do not apply left out: without a
    /// record there is no "end" or "events", without a hash no "resultHash".
    /// </summary>
    private static string Format(int tilesInSong, int consumed, int score, int stars, int crowns, float speed, string stage, RunRecord? record, string? hash, double? trackLeadMs = null,
        Action<Utf8JsonWriter>? extra = null)
    {
        using var buffer = new MemoryStream();
        // This inner block disposes the writer, which flushes it, before the buffer is read below;
        // reading earlier could give cut-off JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("tilesInSong", tilesInSong);
            w.WriteNumber("tilesConsumed", consumed);
            w.WriteNumber("score", score);
            w.WriteNumber("stars", stars);
            w.WriteNumber("crowns", crowns);
            // Rounding hides the noise of widening a float: 3.3f is about 3.29999995 as a double
            // and is printed as 3.3.
            w.WriteNumber("speed", Math.Round(speed, 4));
            w.WriteString("stage", stage);
            if (record is not null)
            {
                w.WriteString("end", record.Result.End.ToString());
                w.WriteStartObject("events");
                foreach (var (kind, count) in record.Events) w.WriteNumber(kind, count);
                w.WriteEndObject();
            }
            if (hash is not null) w.WriteString("resultHash", hash);
            // The track's mean lead over the board's song time (the audio offset); 0 for a chart song.
            if (trackLeadMs is double lead) w.WriteNumber("trackLeadMs", Math.Round(lead, 1));
            extra?.Invoke(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
