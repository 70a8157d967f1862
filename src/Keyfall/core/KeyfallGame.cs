/*
 * Builds a game around an engine: Create registers one scene under index 0, with BuildPreview as
 * its builder, and then loads it, so the engine has a scene to show when Create returns the game.
 */
using System.Numerics;
using Keyfall.Platform;

namespace Keyfall.Core;

/// <summary>Composition root: registers the scenes and opens the start-up scene.</summary>
public sealed class KeyfallGame : IGameBootstrap
{
    private KeyfallGame(Engine engine) => Engine = engine;

    public Engine Engine { get; }

    public static KeyfallGame Create(Engine engine, GameHostServices services)
    {
        var game = new KeyfallGame(engine);
        // Registration comes before the load because LoadScene(0) finds the scene by this index.
        engine.Scenes.Register(new SceneDefinition(0, "SplashScreen", BuildPreview));
        engine.Scenes.LoadScene(0);
        return game;
    }

    private static void BuildPreview(Scene scene)
    {
        var board = new GameObject("Board");
        board.transform.localScale = new Vector3(0.375f, 0.375f, 1);
        // Not parented to the board, so the 0.375 scale leaves its size alone.
        var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
        bg.size = new Vector2(8, 7.2f);
        bg.color = Color.FromHex("#141a3a");
        bg.gradientBottom = Color.FromHex("#3a2360");
        bg.sortingOrder = -100;
        for (var c = 0; c < 4; c++)
        {
            var tile = new GameObject("Tile" + c, board.transform);
            // Centres four columns on x = 0: c = 0 to 3 gives -4.05, -1.35, 1.35 and 4.05. The 2.7
            // pitch leaves a 0.1 gap between 2.6-wide tiles, and each tile sits 3 higher than the
            // last.
            tile.transform.localPosition = new Vector3((c - 1.5f) * 2.7f, -4.8f + c * 3f, 0);
            var s = tile.AddComponent<SpriteRenderer>();
            s.shape = ShapeKind.RoundedRectangle;
            s.size = new Vector2(2.6f, 4.7f);
            s.cornerRadius = 0.15f;
            s.color = Color.FromHex("#14141c");
        }
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var title = new GameObject("Title", canvas.transform);
        title.transform.localPosition = new Vector3(0, 800, 0);
        var t = title.AddComponent<TextRenderer>();
        t.text = "Keyfall";
        t.fontSize = 120;
        t.weight = FontWeight.ExtraBold;
    }

    public void Dispose()
    {
    }
}
