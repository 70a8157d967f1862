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
    public const ulong FRAME_SEED = 0x6A177E55;
    private const double MIN_FRAME = 0.0001;

    private readonly double m_frame;
    private readonly double m_jitter;
    private readonly SeededRandom m_frames = new(FRAME_SEED);

    public RunPlayback(float fps, float jitterMs)
    {
        m_frame = 1.0 / fps;
        m_jitter = jitterMs / 1000.0;
    }

    /// <summary>The next frame's length.</summary>
    public float NextFrame()
    {
        if (m_jitter <= 0) return (float)m_frame;
        var u = m_frames.NextUInt() / (double)uint.MaxValue;
        return (float)Math.Max(MIN_FRAME, m_frame + (2 * u - 1) * m_jitter);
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
            var board = MainGameBoard.Build(host.Engine.Scenes.activeScene, context);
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
