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
    public const float CAMERA_SIZE = 3.6f;
    /// <summary>Board units to world units: four 2.7-unit columns fill the 750×1334 design screen.</summary>
    public const float BOARD_SCALE = 0.375f;
    public const int START_COLUMN = Board.StartColumn;

    public static GameBoard Build(Scene scene, RunContext context, TileTheme? theme = null)
    {
        var engine = GameEngine.Require;
        engine.Camera.orthographicSize = CAMERA_SIZE;
        engine.Camera.position = Vector2.Zero;
        engine.Camera.backgroundColor = Color.FromHex("#0c1026");

        BuildBackdrop();

        var container = new GameObject("PoolContainer");
        container.transform.localPosition = new Vector3(0, -CAMERA_SIZE, 0);
        container.transform.localScale = new Vector3(BOARD_SCALE, BOARD_SCALE, 1);

        var speedGo = new GameObject("SpeedGameController", container.transform);
        var speed = speedGo.AddComponent<SpeedGameController>();

        var startGo = new GameObject(KeyfallGamePlay.START, container.transform);
        var start = startGo.AddComponent<NoteStart>();
        start.Place(START_COLUMN, Board.StartBottom);

        var gameGo = new GameObject("KeyfallGamePlay");
        gameGo.SetActive(false);
        var game = gameGo.AddComponent<KeyfallGamePlay>();
        game.Context = context;
        game.Theme = theme ?? new TileTheme();
        game.poolContainer = container;
        game.noteStart = start;
        start.Game = game;
        speed.Game = game;
        gameGo.SetActive(true);

        RegisterPool(engine.Pools, container.transform);
        engine.ColumnKeyPoint = game.KeyPointForColumn;
        var board = new GameBoard(game, speed, container, start);
        RunRecords.Of(engine).Board = board;
        return board;
    }

    private static void BuildBackdrop()
    {
        var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
        bg.size = new Vector2(2 * CAMERA_SIZE * 1.2f, 2 * CAMERA_SIZE);
        bg.color = Color.FromHex("#141a3a");
        bg.gradientBottom = Color.FromHex("#3a2360");
        bg.sortingOrder = BoardLook.OrderBackground;
        var lanes = new GameObject("Lanes");
        for (var c = 1; c < KeyfallGamePlay.TILE_COLUMN; c++)
        {
            var lane = new GameObject("Lane" + c, lanes.transform);
            lane.transform.localPosition = new Vector3((c - 2) * KeyfallGamePlay.OFFSET_POSITION * BOARD_SCALE, 0, 0);
            var sr = lane.AddComponent<SpriteRenderer>();
            sr.size = new Vector2(0.012f, 2 * CAMERA_SIZE);
            sr.color = new Color(1, 1, 1, 0.1f);
            sr.sortingOrder = BoardLook.OrderLane;
        }
    }

    private static void RegisterPool(PoolManager pools, Transform holder)
    {
        pools.RegisterPrefab(KeyfallGamePlay.NOTE_NORMAL, static () => MakeTile<NoteSimple>(KeyfallGamePlay.NOTE_NORMAL));
        pools.RegisterPrefab(KeyfallGamePlay.NOTE_LONG, static () => MakeTile<NoteMulti>(KeyfallGamePlay.NOTE_LONG));
        pools.RegisterPrefab(KeyfallGamePlay.NOTE_BIG, static () => MakeTile<NoteBig>(KeyfallGamePlay.NOTE_BIG));
        pools.RegisterPrefab(KeyfallGamePlay.NOTE_BONUS, static () => MakeTile<NoteBonus>(KeyfallGamePlay.NOTE_BONUS));
        pools.RegisterPrefab(BoardEffects.BURST, static () => BoardEffects.MakeBurst(BoardEffects.BURST, Color.white, 1.6f, 0.3f, 0.12f));
        pools.RegisterPrefab(BoardEffects.RING, static () => BoardEffects.MakeBurst(BoardEffects.RING, BoardLook.LongLine, 2.6f, 0.45f, 0.18f));
        pools.RegisterPrefab(BoardEffects.BIG_TOUCH, static () => BoardEffects.MakeBurst(BoardEffects.BIG_TOUCH, Color.white.WithAlpha(0.8f), 1.4f, 0.3f, 0f));

        // Made now, so a run that has started creates no tile objects.
        pools.Prewarm(KeyfallGamePlay.NOTE_NORMAL, KeyfallGamePlay.TILES_ON_BOARD + 2, holder);
        pools.Prewarm(KeyfallGamePlay.NOTE_LONG, KeyfallGamePlay.TILES_ON_BOARD + 2, holder);
        pools.Prewarm(KeyfallGamePlay.NOTE_BIG, 3, holder);
        pools.Prewarm(KeyfallGamePlay.NOTE_BONUS, 3, holder);
        pools.Prewarm(BoardEffects.BURST, 8, holder);
        pools.Prewarm(BoardEffects.RING, 4, holder);
        pools.Prewarm(BoardEffects.BIG_TOUCH, 8, holder);
    }

    private static GameObject MakeTile<T>(string name) where T : NoteSimple, new()
    {
        var go = new GameObject(name);
        go.AddComponent<T>();
        return go;
    }
}
