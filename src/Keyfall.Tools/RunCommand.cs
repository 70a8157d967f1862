using System.Globalization;
using System.Text;
using System.Text.Json;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Songs;

namespace Keyfall.Tools;

/// <summary>
/// "run simulate FILE --tiles T [--fail-at K]": plays a chart headless through the real run and
/// its touch path, with a player that hits every tile, and prints the run's figures as JSON.
/// "run simulate SONG_ID --fail-at K --data-dir DIR --through-result": plays a catalogue song in the
/// whole game on a data folder, up to the result screen's rewards, and prints the same figures.
/// </summary>
internal static class RunCommand
{
    private const string USAGE = "usage: Keyfall.Tools run simulate FILE --tiles T [--fail-at K] [--tps S] [--seed N]\n"
        + "       Keyfall.Tools run simulate SONG_ID --fail-at K --data-dir DIR --through-result";
    /// <summary>Tiles per second of the run's first level when none is given; later levels follow the chart factors.</summary>
    public const float DEFAULT_TPS = 3f;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (Array.IndexOf(args, "--through-result") >= 0) return RunSong(args, stdout, stderr);
        if (!TryParse(args, out var options, out var error))
        {
            stderr.WriteLine("run: " + error);
            stderr.WriteLine(USAGE);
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

        var console = Log.ConsoleEnabled;
        Action<LogLevel, string> toStderr = (level, line) =>
        {
            if (level != LogLevel.Info) stderr.WriteLine(line);
        };
        Log.ConsoleEnabled = false;
        Log.Sink += toStderr;
        try
        {
            var loaded = new SongLoader(_ => null).Decode(Path.GetFileNameWithoutExtension(options.File), text);
            if (loaded.Song is null)
            {
                stderr.WriteLine($"run: {options.File} is unreadable: {(loaded.Error ?? "unknown").ReplaceLineEndings(" ")}");
                return 1;
            }
            var builder = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
            var tiles = builder.ParseSongToTile(loaded.Song.listView, loaded.Song.dictNote, null);
            if (tiles.Count == 0)
            {
                stderr.WriteLine($"run: {options.File} makes no tiles");
                return 1;
            }
            var result = Simulate(loaded.Song, tiles, builder.SECOND_PER_TILE, options);
            stdout.WriteLine(result);
            return 0;
        }
        finally
        {
            Log.Sink -= toStderr;
            Log.ConsoleEnabled = console;
        }
    }

    private static int RunSong(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int Bad(string why)
        {
            stderr.WriteLine("run: " + why);
            stderr.WriteLine(USAGE);
            return 2;
        }
        if (args.Length < 2 || args[0] != "simulate") return Bad("expected: simulate SONG_ID");
        if (!int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out var songId) || songId <= 0)
            return Bad("SONG_ID must be a catalogue song id");
        int? failAt = null;
        string? dataDir = null;
        for (var i = 2; i < args.Length; i++)
        {
            var name = args[i];
            if (name == "--through-result") continue;
            if (i + 1 >= args.Length) return Bad($"{name} needs a value");
            var value = args[++i];
            switch (name)
            {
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

        var console = Log.ConsoleEnabled;
        Action<LogLevel, string> toStderr = (level, line) =>
        {
            if (level == LogLevel.Error) stderr.WriteLine(line);
        };
        Log.ConsoleEnabled = false;
        Log.Sink += toStderr;
        try
        {
            var outcome = RunThroughResult.Run(songId, failAt.Value, dataDir, stderr, out var error);
            if (error is not null)
            {
                stderr.WriteLine("run: " + error);
                return 1;
            }
            stdout.WriteLine(Format(outcome.TilesInSong, outcome.TilesConsumed, outcome.Score, outcome.Stars, outcome.Crowns, outcome.Speed, outcome.Stage, outcome.TrackLeadMs));
            return 0;
        }
        finally
        {
            Log.Sink -= toStderr;
            Log.ConsoleEnabled = console;
        }
    }

    internal sealed class Options
    {
        public string File = "";
        public int Tiles;
        public int? FailAt;
        public float Tps = DEFAULT_TPS;
        public int Seed = 1;
    }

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
                    if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out options.Tps) || !(options.Tps > 0f) || options.Tps > 100f)
                    {
                        error = "--tps must be a number above 0 and at most 100";
                        return false;
                    }
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out options.Seed))
                    {
                        error = "--seed must be a whole number";
                        return false;
                    }
                    break;
                default:
                    error = "unknown option " + name;
                    return false;
            }
        }
        if (!hasTiles)
        {
            error = "--tiles is required";
            return false;
        }
        return true;
    }

    internal static string Simulate(SongData song, List<TileData> tiles, float secondPerTile, Options options)
    {
        var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "keyfall-run-" + Environment.ProcessId));
        var previousBus = EventDispatcher.Instance;
        EventDispatcher.Instance = new EventDispatcher();
        var previousLevel = LevelLoader.LevelData;
        try
        {
            CounterGame.Clear();
            LevelLoader.LevelData = new LevelDataModel { SongData = song };
            var speeds = new float[SongDataModel.SPEED_COUNT];
            for (var i = 0; i < speeds.Length; i++) speeds[i] = options.Tps * SpeedGameController.SpeedTableChart[i];
            var context = new RunContext
            {
                CurrentSong = new SongDataModel { Name = "simulated", TilePerSecond = speeds },
                Random = new Random(options.Seed),
            };
            var board = MainGameBoard.Build(host.Engine.Scenes.activeScene, context);
            if (!board.Load(tiles, secondPerTile)) throw new InvalidOperationException("the run could not be prepared");
            host.Step();
            var player = new HeadlessRunPlayer(host, board) { FailAt = options.FailAt };
            player.PressStart();
            // Generous: a tile rarely takes more than a few seconds, the gap between passes included.
            var budget = (int)Math.Min(int.MaxValue, 600L * options.Tiles + 6000);
            player.PlayUntil(options.Tiles, budget);
            return Format(tiles.Count, board.Game);
        }
        finally
        {
            EventDispatcher.Instance = previousBus;
            LevelLoader.LevelData = previousLevel;
        }
    }

    private static string Format(int tilesInSong, KeyfallGamePlay game) =>
        Format(tilesInSong, KeyfallGamePlay.NumTileConsumed, CounterGame.GetValue(KeyCounter.Score), CounterGame.GetValue(KeyCounter.Star),
            CounterGame.GetValue(KeyCounter.Crown), SpeedGameController.CurrentRunSpeed, game.CurrentGameStage.ToString());

    private static string Format(int tilesInSong, int consumed, int score, int stars, int crowns, float speed, string stage, double? trackLeadMs = null)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("tilesInSong", tilesInSong);
            w.WriteNumber("tilesConsumed", consumed);
            w.WriteNumber("score", score);
            w.WriteNumber("stars", stars);
            w.WriteNumber("crowns", crowns);
            w.WriteNumber("speed", Math.Round(speed, 4));
            w.WriteString("stage", stage);
            // The track's mean lead over the board's song time (the audio offset); 0 for a chart song.
            if (trackLeadMs is double lead) w.WriteNumber("trackLeadMs", Math.Round(lead, 1));
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }
}
