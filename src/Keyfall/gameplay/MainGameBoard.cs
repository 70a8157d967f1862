using System.Numerics;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>The board of one run, as built in a scene.</summary>
public sealed class GameBoard
{
    internal GameBoard(KeyfallGamePlay game, SpeedGameController speed, GameObject container, NoteStart start)
    {
        Game = game;
        Speed = speed;
        Container = container;
        Start = start;
    }

    public KeyfallGamePlay Game { get; }
    public SpeedGameController Speed { get; }
    /// <summary>Parent of every tile; the end-of-run slide moves it.</summary>
    public GameObject Container { get; }
    public NoteStart Start { get; }

    /// <summary>Hands the run its tiles and places the first ones; false when there is nothing to play.</summary>
    public bool Load(List<TileData> tiles, float secondPerTile)
    {
        Game.SetTiles(tiles, secondPerTile);
        return Game.PrepareNewGame();
    }
}

/// <summary>
/// Builds the board of the main game scene: camera, background and lanes, the scaled board
/// container with the speed controller and the start tile, the run controller, and the pooled
/// tile objects.
/// </summary>
public static class MainGameBoard
{
    /// <summary>Half the camera's view height in world units.</summary>
    public const float CameraSize = 3.6f;
    /// <summary>Board units to world units: four 2.7-unit columns fill the 750×1334 design screen.</summary>
    public const float BoardScale = 0.375f;
    public const int StartColumn = Board.StartColumn;

    public static GameBoard Build(Scene scene, RunContext context, TileTheme? theme = null)
    {
        var engine = GameEngine.Require;
        engine.Camera.OrthographicSize = CameraSize;
        engine.Camera.Position = Vector2.Zero;
        engine.Camera.BackgroundColor = Color.FromHex("#0c1026");

        BuildBackdrop();

        var container = new GameObject("PoolContainer");
        container.Transform.LocalPosition = new Vector3(0, -CameraSize, 0);
        container.Transform.LocalScale = new Vector3(BoardScale, BoardScale, 1);

        var speedGo = new GameObject("SpeedGameController", container.Transform);
        var speed = speedGo.AddComponent<SpeedGameController>();

        var startGo = new GameObject(KeyfallGamePlay.StartValue, container.Transform);
        var start = startGo.AddComponent<NoteStart>();
        start.Place(StartColumn, Board.StartBottom);

        var gameGo = new GameObject("KeyfallGamePlay");
        gameGo.SetActive(false);
        var game = gameGo.AddComponent<KeyfallGamePlay>();
        game.Context = context;
        game.Theme = theme ?? new TileTheme();
        game.PoolContainer = container;
        game.NoteStart = start;
        start.Game = game;
        speed.Game = game;
        gameGo.SetActive(true);

        RegisterPool(engine.Pools, container.Transform);
        engine.ColumnKeyPoint = game.KeyPointForColumn;
        var board = new GameBoard(game, speed, container, start);
        RunRecords.Of(engine).Board = board;
        return board;
    }

    private static void BuildBackdrop()
    {
        var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
        bg.Size = new Vector2(2 * CameraSize * 1.2f, 2 * CameraSize);
        bg.Color = Color.FromHex("#141a3a");
        bg.GradientBottom = Color.FromHex("#3a2360");
        bg.SortingOrder = BoardLook.OrderBackground;
        var lanes = new GameObject("Lanes");
        for (var c = 1; c < KeyfallGamePlay.TileColumn; c++)
        {
            var lane = new GameObject("Lane" + c, lanes.Transform);
            lane.Transform.LocalPosition = new Vector3((c - 2) * KeyfallGamePlay.OffsetPosition * BoardScale, 0, 0);
            var sr = lane.AddComponent<SpriteRenderer>();
            sr.Size = new Vector2(0.012f, 2 * CameraSize);
            sr.Color = new Color(1, 1, 1, 0.1f);
            sr.SortingOrder = BoardLook.OrderLane;
        }
    }

    private static void RegisterPool(PoolManager pools, Transform holder)
    {
        pools.RegisterPrefab(KeyfallGamePlay.NoteNormal, static () => MakeTile<NoteSimple>(KeyfallGamePlay.NoteNormal));
        pools.RegisterPrefab(KeyfallGamePlay.NoteLong, static () => MakeTile<NoteMulti>(KeyfallGamePlay.NoteLong));
        pools.RegisterPrefab(KeyfallGamePlay.NoteBig, static () => MakeTile<NoteBig>(KeyfallGamePlay.NoteBig));
        pools.RegisterPrefab(KeyfallGamePlay.NoteBonus, static () => MakeTile<NoteBonus>(KeyfallGamePlay.NoteBonus));
        pools.RegisterPrefab(BoardEffects.Burst, static () => BoardEffects.MakeBurst(BoardEffects.Burst, Color.White, 1.6f, 0.3f, 0.12f));
        pools.RegisterPrefab(BoardEffects.Ring, static () => BoardEffects.MakeBurst(BoardEffects.Ring, BoardLook.LongLine, 2.6f, 0.45f, 0.18f));
        pools.RegisterPrefab(BoardEffects.BigTouch, static () => BoardEffects.MakeBurst(BoardEffects.BigTouch, Color.White.WithAlpha(0.8f), 1.4f, 0.3f, 0f));

        // Made now, so a run that has started creates no tile objects.
        pools.Prewarm(KeyfallGamePlay.NoteNormal, KeyfallGamePlay.TilesOnBoard + 2, holder);
        pools.Prewarm(KeyfallGamePlay.NoteLong, KeyfallGamePlay.TilesOnBoard + 2, holder);
        pools.Prewarm(KeyfallGamePlay.NoteBig, 3, holder);
        pools.Prewarm(KeyfallGamePlay.NoteBonus, 3, holder);
        pools.Prewarm(BoardEffects.Burst, 8, holder);
        pools.Prewarm(BoardEffects.Ring, 4, holder);
        pools.Prewarm(BoardEffects.BigTouch, 8, holder);
    }

    private static GameObject MakeTile<T>(string name) where T : NoteSimple, new()
    {
        var go = new GameObject(name);
        go.AddComponent<T>();
        return go;
    }
}
