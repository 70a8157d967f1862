using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Songs;

namespace Keyfall.Tools;

/// <summary>
/// Plays a run headless through the real board (the run controller, its tile objects, its pilot hook) at a
/// chosen frame rate: frames of 1/F seconds, or lengths drawn around it from a fixed seed of their own, so a
/// run's seed still means its board.
/// </summary>
internal sealed class RunPlayback
{
    /// <summary>The frames' own seed: jitter never touches the board's draws.</summary>
    public const ulong FrameSeed = 0x6A177E55;
    private const double MinFrame = 0.0001;

    private readonly double _frame;
    private readonly double _jitter;
    private readonly SeededRandom _frames = new(FrameSeed);

    public RunPlayback(float fps, float jitterMs)
    {
        _frame = 1.0 / fps;
        _jitter = jitterMs / 1000.0;
    }

    /// <summary>The next frame's length.</summary>
    public float NextFrame()
    {
        if (_jitter <= 0) return (float)_frame;
        var u = _frames.NextUInt() / (double)uint.MaxValue;
        return (float)Math.Max(MinFrame, _frame + (2 * u - 1) * _jitter);
    }

    /// <summary>Builds the board of a run in a fresh headless engine, runs <paramref name="prepare"/> and steps frames until the run is closed.</summary>
    public RunRecord Play(SongData? song, RunContext context, List<TileData> tiles, float secondPerTile, Func<KeyfallGamePlay, GameBoard, bool> prepare, double maxSongSeconds)
    {
        var host = new HeadlessHost(Path.Combine(Path.GetTempPath(), "keyfall-run-" + Environment.ProcessId));
        KeyfallGame.ProvideServices(host.Engine);
        var previousBus = EventDispatcher.Instance;
        EventDispatcher.Instance = new EventDispatcher();
        var previousLevel = LevelLoader.LevelData;
        try
        {
            // The duet cache of the chart is reached through the loaded level.
            LevelLoader.LevelData = song is null ? null : new LevelDataModel { SongData = song };
            var board = MainGameBoard.Build(host.Engine.Scenes.ActiveScene, context);
            var game = board.Game;
            game.SetTiles(tiles, secondPerTile);
            if (!prepare(game, board) || game.Run is not { } run) throw new InvalidOperationException("the run could not be prepared");
            host.Step(NextFrame());
            // A generous bound: the run ends by itself long before.
            for (var frames = 0; frames < 100_000_000 && !run.IsClosed && game.SongTime < maxSongSeconds; frames++)
            {
                // A failed run's end sequence is over: the run is over with it.
                if (run.HasEnded && run.Stage == RunStage.GameOver && game.Pilot is not ReplayPilot) break;
                host.Step(NextFrame());
            }
            return game.FinishRun() ?? throw new InvalidOperationException("no run");
        }
        finally
        {
            EventDispatcher.Instance = previousBus;
            LevelLoader.LevelData = previousLevel;
        }
    }
}
