/*
 * Builds the plain pieces that scenes are put together from: a gradient sky, canvases, text,
 * shapes and a ring of dots, along with a shared set of colours. The helpers are static and keep
 * no state between calls. Each makes a new GameObject, sets it up and returns it or a part of it,
 * so the caller can go on changing the result.
 */
using System.Numerics;
using Keyfall.Engine;

using Keyfall.UI;

namespace Keyfall.UI.Scenes;

/// <summary>Shared pieces of every screen: the night-sky background, the accent colours.</summary>
public static class SceneArt
{
    public static readonly Color Accent = Color.FromBytes(255, 68, 68);
    public static readonly Color Cyan = Color.FromHex("#4fd8ff");
    public static readonly Color Gold = Color.FromHex("#ffc940");
    public static readonly Color SkyTop = Color.FromHex("#0d1230");
    public static readonly Color SkyBottom = Color.FromHex("#3b1f5e");
    public static readonly Color Ink = Color.FromHex("#14141c");

    /// <summary>A full-screen vertical gradient behind everything.</summary>
    public static GameObject Background(string name = "Background")
    {
        var go = new GameObject(name);
        var s = go.AddComponent<SpriteRenderer>();
        s.Size = new Vector2(12f, 7.2f);
        s.Color = SkyTop;
        s.GradientBottom = SkyBottom;
        s.SortingOrder = -1000;
        return go;
    }

    public static Canvas Canvas(string name, int order = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortingOrder = order;
        return c;
    }

    public static TextRenderer Text(Transform parent, string name, string text, float size, FontWeight weight, Vector2 at, Color? color = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var t = go.AddComponent<TextRenderer>();
        t.Text = text;
        t.FontSize = size;
        t.Weight = weight;
        // Color.White is no compile-time constant and so cannot be the parameter's default; null
        // stands for it instead.
        t.Color = color ?? Color.White;
        return t;
    }

    public static SpriteRenderer Shape(Transform parent, string name, ShapeKind shape, Vector2 at, Vector2 size, Color color, float radius = 0f)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(at, 0);
        var s = go.AddComponent<SpriteRenderer>();
        s.Shape = shape;
        s.Size = size;
        s.Color = color;
        s.CornerRadius = radius;
        return s;
    }

    /// <summary>A ring of dots turning about its centre: the waiting sign.</summary>
    public static Transform Spinner(Transform parent, Vector2 at, float radius, Color color)
    {
        var root = new GameObject("Spinner", parent);
        root.Transform.LocalPosition = new Vector3(at, 0);
        for (var i = 0; i < 8; i++)
        {
            // Dots sit an eighth of a turn apart: i = 2 gives a quarter turn, so that dot lands at
            // (0, radius).
            var a = i / 8f * MathF.PI * 2f;
            var dot = Shape(root.Transform, "Dot" + i, ShapeKind.Circle, new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius, new Vector2(radius * 0.32f), color);
            // Dividing by 7, the last index, lets the fade end at full strength: 0.25 for dot 0,
            // about 0.68 for dot 4, 1 for dot 7.
            dot.Alpha = 0.25f + 0.75f * i / 7f;
        }
        // The dots are children of the root, so turning this transform turns the ring; no motion
        // is added here.
        return root.Transform;
    }
}
