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
    public const int FRAMES = 100_000;

    private RunSimulation m_run = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_run = new RunSimulation();
        // Past the start: pools filled, first passes played, every code path warmed.
        m_run.Frames(20_000);
    }

    [Benchmark(OperationsPerInvoke = FRAMES)]
    public int Frame()
    {
        m_run.Frames(FRAMES);
        return m_run.Game.Run?.TilesDone ?? 0;
    }
}

/// <summary>The board, the song and the player of a benchmark run.</summary>
public sealed class RunSimulation
{
    private readonly HeadlessHost m_host;
    private readonly GameBoard m_board;
    private readonly HeadlessRunPlayer m_player;
    private readonly float m_baseSpeed;

    public RunSimulation(string songId = "200080")
    {
        Log.ConsoleEnabled = false;
        m_host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "keyfall-bench"));
        KeyfallGame.ProvideServices(m_host.Engine);
        EventDispatcher.Instance = new EventDispatcher();
        var song = new SongLoader().TryLoad(songId).Song ?? throw new InvalidOperationException("chart " + songId + " unreadable");
        LevelLoader.LevelData = new LevelDataModel { SongData = song };
        var builder = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
        var tiles = builder.ParseSongToTile(song.listView, song.dictNote, null);
        var speeds = new float[SongDataModel.SPEED_COUNT];
        for (var i = 0; i < speeds.Length; i++) speeds[i] = 3f * SpeedLevels.TableChart[i];
        var context = new RunContext
        {
            CurrentSong = new SongDataModel { Name = "bench", TilePerSecond = speeds },
            Seed = 7,
        };
        m_board = MainGameBoard.Build(m_host.Engine.Scenes.activeScene, context);
        if (!m_board.Load(tiles, builder.SECOND_PER_TILE)) throw new InvalidOperationException("no tiles");
        m_host.Step();
        m_player = new HeadlessRunPlayer(m_host, m_board) { AlwaysActive = true };
        m_player.PressStart();
        m_baseSpeed = Game.Run!.Speed;
    }

    public KeyfallGamePlay Game => m_board.Game;

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            // Keep the board at a playable pace: the speed would otherwise grow 10 % a pass forever.
            if (Game.Run is { Level: >= 6 } run && run.Speed > 3f * m_baseSpeed) run.SetSpeed(3f * m_baseSpeed);
            m_host.Step();
        }
    }
}
