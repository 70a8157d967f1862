/*
 * Puts the start-up screen together in one call: the sky, then a canvas holding the emblem, title,
 * tagline and loading bar, then a layer for popups. The GameInitializer comes last because it is
 * handed the popup layer and the bar's fill, which must exist by then.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;

using Keyfall.UI;

namespace Keyfall.UI.Scenes;

/// <summary>The start-up screen: the name, a falling-tiles emblem and the loading bar.</summary>
public static class SplashSceneView
{
    public static void Build(Scene scene)
    {
        SceneArt.Background();
        var root = UIBuilder.Canvas("Canvas").Transform;

        // Emblem: four columns with tiles at different heights, like a board at a glance.
        var emblem = new GameObject("Emblem", root).Transform;
        emblem.LocalPosition = new Vector3(0, 260, 0);
        for (var c = 0; c < 4; c++)
        {
            // Subtracting 1.5 centres the four columns on the emblem: x is -177, -59, 59 and 177,
            // which leaves 14 between lanes 104 wide.
            var x = (c - 1.5f) * 118f;
            SceneArt.Shape(emblem, "Lane" + c, ShapeKind.RoundedRectangle, new Vector2(x, 0), new Vector2(104, 420), Color.White.WithAlpha(0.06f), 18);
            var y = new[] { -90f, 110f, -20f, 150f }[c];
            var tile = SceneArt.Shape(emblem, "Tile" + c, ShapeKind.RoundedRectangle, new Vector2(x, y), new Vector2(104, 170), c == 1 ? SceneArt.Accent : SceneArt.Ink, 18);
            tile.Shadow = 10;
        }
        SceneArt.Text(root, "Title", "Keyfall", 150, FontWeight.ExtraBold, new Vector2(0, -130));
        SceneArt.Text(root, "Tagline", "Tap the tiles. Play the music.", 44, FontWeight.Regular, new Vector2(0, -240), Color.White.WithAlpha(0.75f));

        SceneArt.Shape(root, "BarTrack", ShapeKind.RoundedRectangle, new Vector2(0, -700), new Vector2(640, 22), Color.White.WithAlpha(0.15f), 11);
        var fill = SceneArt.Shape(root, "BarFill", ShapeKind.RoundedRectangle, new Vector2(-320, -700), new Vector2(640, 22), SceneArt.Accent, 11);
        // With the pivot on its left edge, x = -320 lines the fill up with the track, which is
        // centred and spans -320 to 320.
        fill.Pivot = new Vector2(0, 0.5f);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0;

        var popupLayer = UIBuilder.Group(root, "PopupLayer").Transform;
        var init = new GameObject("GameInitializer").AddComponent<GameInitializer>();
        init.Canvas = popupLayer;
        init.LoadingBarValue = fill;
    }
}
