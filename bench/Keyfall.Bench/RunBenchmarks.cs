using BenchmarkDotNet.Attributes;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Songs;

namespace Keyfall.Bench;

/// <summary>
/// A run in steady state: the packaged first-launch chart played headless by the scripted player,
/// timed and measured per frame (input, scrolling, miss checks, recycling, hit tests, scoring).
/// </summary>
[MemoryDiagnoser]
public class RunBenchmarks
{
    public const int Frames = 100_000;

    private RunSimulation _run = null!;

    [GlobalSetup]
    public void Setup()
    {
        _run = new RunSimulation();
        // Past the start: pools filled, first passes played, every code path warmed.
        _run.Frames(20_000);
    }

    [Benchmark(OperationsPerInvoke = Frames)]
    public int Frame()
    {
        _run.Frames(Frames);
        return _run.Game.Run?.TilesDone ?? 0;
    }
}

/// <summary>The board, the song and the player of a benchmark run.</summary>
public sealed class RunSimulation
{
    private readonly HeadlessHost _host;
    private readonly GameBoard _board;
    private readonly HeadlessRunPlayer _player;
    private readonly float _baseSpeed;

    public RunSimulation(string songId = "200080")
    {
        Log.ConsoleEnabled = false;
        _host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "keyfall-bench"));
        KeyfallGame.ProvideServices(_host.Engine);
        EventDispatcher.Instance = new EventDispatcher();
        var song = new SongLoader().TryLoad(songId).Song ?? throw new InvalidOperationException("chart " + songId + " unreadable");
        LevelLoader.LevelData = new LevelDataModel { SongData = song };
        var builder = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
        var tiles = builder.ParseSongToTile(song.ListView, song.DictNote, null);
        var speeds = new float[SongDataModel.SpeedCount];
        for (var i = 0; i < speeds.Length; i++) speeds[i] = 3f * SpeedLevels.TableChart[i];
        var context = new RunContext
        {
            CurrentSong = new SongDataModel { Name = "bench", TilePerSecond = speeds },
            Seed = 7,
        };
        _board = MainGameBoard.Build(_host.Engine.Scenes.ActiveScene, context);
        if (!_board.Load(tiles, builder.SecondPerTile)) throw new InvalidOperationException("no tiles");
        _host.Step();
        _player = new HeadlessRunPlayer(_host, _board) { AlwaysActive = true };
        _player.PressStart();
        _baseSpeed = Game.Run!.Speed;
    }

    public KeyfallGamePlay Game => _board.Game;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Keep the board at a playable pace: the speed would otherwise grow 10 % a pass forever.
            if (Game.Run is { Level: >= 6 } run && run.Speed > 3f * _baseSpeed) run.SetSpeed(3f * _baseSpeed);
            _host.Step();
        }
    }
}
