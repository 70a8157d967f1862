namespace Keyfall.Rules.Tests;

/// <summary>Tile lists and runs made from them, spoken of in song time.</summary>
internal static class Songs
{
    public const float Tps = 3f;

    public static TileData Tile(TileType type, float start, float duration, int note = 60, TileType subType = TileType.Normal) => new()
    {
        Type = type,
        SubType = subType,
        StartTime = start,
        Duration = duration,
        Notes = { new NoteData(start, note, duration, (int)(start * 100), 1f) },
    };

    public static List<TileData> Normals(int count, float duration = 0.5f)
    {
        var list = new List<TileData>(count);
        for (var i = 0; i < count; i++) list.Add(Tile(TileType.Normal, i * duration, duration, 60 + i % 20));
        return list;
    }

    public static TileData Big(float start, float duration, int taps)
    {
        var big = new TileData { Type = TileType.Big, StartTime = start, Duration = duration };
        for (var i = 0; i < taps; i++) big.Notes.Add(new NoteData());
        return big;
    }

    /// <summary>One of each: plain, long, a dual pair of plain tiles, a dual pair of long ones.</summary>
    public static List<TileData> Mixed()
    {
        var tiles = new List<TileData>
        {
            Tile(TileType.Normal, 0, 0.5f),
            Tile(TileType.LongNote, 0.5f, 1.0f),
            Tile(TileType.Normal, 1.5f, 0.5f, 62, TileType.Dual),
            Tile(TileType.Normal, 1.5f, 0.5f, 64, TileType.Dual),
            Tile(TileType.LongNote, 2.0f, 1.0f, 65, TileType.Dual),
            Tile(TileType.LongNote, 2.0f, 1.0f, 67, TileType.Dual),
        };
        tiles.AddRange(Normals(6));
        return tiles;
    }

    /// <summary>An audio song: a big tile, then plain and long tiles placed by their start times.</summary>
    public static List<TileData> Audio()
    {
        var tiles = new List<TileData> { Big(0, 3f, 4) };
        for (var i = 0; i < 10; i++) tiles.Add(new TileData { Type = i % 4 == 3 ? TileType.LongNote : TileType.Normal, StartTime = 3f + i * 0.5f, Duration = i % 4 == 3 ? 1f : 0.5f });
        return tiles;
    }

    public static float[] Speeds(float baseTps = Tps)
    {
        var table = SpeedLevels.TableChart;
        var s = new float[SpeedLevels.Count];
        for (var i = 0; i < s.Length; i++) s[i] = baseTps * table[i];
        return s;
    }

    public static RunSetup Setup(List<TileData> tiles, ulong seed = 1, float tps = Tps, Action<RunSetup>? configure = null)
    {
        var setup = new RunSetup { Tiles = tiles, TilesPerSecond = Speeds(tps), Seed = seed };
        configure?.Invoke(setup);
        return setup;
    }

    public static RunState Run(List<TileData> tiles, ulong seed = 1, float tps = Tps, Action<RunSetup>? configure = null) =>
        new(Setup(tiles, seed, tps, configure));
}

/// <summary>
/// A player of the rules in song time: presses the tile to play when its bottom reaches a line, holds long
/// tiles to their end, taps big tiles out; its inputs go straight to the run, its frames are whatever the
/// caller steps.
/// </summary>
internal sealed class LinePlayer
{
    public const float Line = 6.4f;
    private readonly RunState _run;
    private readonly Dictionary<int, double> _releases = new();
    private int _nextFinger = 1;

    public LinePlayer(RunState run) => _run = run;

    public int? FailAt { get; set; }
    /// <summary>No press once this many tiles are done; the run is closed there (when <see cref="CloseAtStop"/>).</summary>
    public int? StopAt { get; set; }
    public bool CloseAtStop { get; set; } = true;
    public bool TappedWrong { get; private set; }

    /// <summary>Hands the run every input due up to <paramref name="until"/>, then advances it there.</summary>
    public void PlayTo(double until)
    {
        for (var guard = 0; guard < 100_000; guard++)
        {
            if (StopAt is int stop && _run.TilesDone >= stop && CloseAtStop && !_run.IsClosed) _run.Close(_run.Now);
            var release = double.PositiveInfinity;
            var finger = -1;
            foreach (var (f, at) in _releases)
                if (at < release) (release, finger) = (at, f);
            var press = NextPress(out var column, out var y, out var tile, out var wrong);
            if (release <= until && release <= press)
            {
                _releases.Remove(finger);
                _run.Release(finger, Math.Max(release, _run.Now));
                continue;
            }
            if (press > until) break;
            TappedWrong |= wrong;
            var f2 = _nextFinger++;
            _run.Press(f2, column, y, press);
            var held = tile is { Kind: TileKind.Long } ? _run.HeldBy(f2) : null;
            _releases[f2] = held is not null ? _run.PredictHoldCompletion(held) + 0.05 : press + 0.05;
        }
        _run.Advance(until);
    }

    private double NextPress(out int column, out float y, out BoardTile? tile, out bool wrong)
    {
        column = -1;
        y = 0;
        tile = null;
        wrong = false;
        if (_run.Stage != RunStage.Playing || (StopAt is int stop && _run.TilesDone >= stop)) return double.PositiveInfinity;
        var first = _run.FirstClickable;
        if (first is null) return double.PositiveInfinity;
        if (first.Kind == TileKind.Big && _releases.Count > 0) return double.PositiveInfinity;
        var at = _run.PredictTimeOfTravel(first.Bottom - Line);
        if (double.IsPositiveInfinity(at)) return at;
        y = MathF.Min(Line, (float)_run.HeightOf(first)) + 0.25f;
        if (FailAt is int fail && !TappedWrong && _run.TilesDone >= fail)
        {
            wrong = true;
            column = first.Kind == TileKind.Big ? 0 : (first.Column + 1) % Board.Columns;
            // The partner of a dual pair stands two columns over; the next column is empty either way.
            return at;
        }
        column = first.Kind == TileKind.Big ? 1 : first.Column;
        tile = first;
        return at;
    }
}
