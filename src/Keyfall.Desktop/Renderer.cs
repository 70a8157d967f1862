using System.Numerics;
using Keyfall.Engine;
using Keyfall.Services;
using Raylib_cs;
using KColor = Keyfall.Engine.Color;
using RColor = Raylib_cs.Color;
using Transform = Keyfall.Engine.Transform;

namespace Keyfall.Desktop;

/// <summary>
/// Draws what the scene objects hold: world sprites and texts through the orthographic camera,
/// then each canvas on top in hierarchy order. Nothing here decides anything about the game.
/// Only what can show is drawn: a shape or text wholly outside the view or its masks is skipped,
/// and so is everything under a mask that is itself out of sight. World positions are carried
/// down the walk of the tree, texts are laid out once per change, and a frame allocates nothing.
/// </summary>
internal sealed class Renderer : IDisposable
{
    private readonly struct WorldItem
    {
        public readonly Component Item;
        public readonly int Order;
        public readonly int Sequence;
        public readonly Vector2 Position;
        public readonly Vector2 Scale;
        public readonly float Rotation;

        public WorldItem(Component item, int order, int sequence, in Placement at)
        {
            Item = item;
            Order = order;
            Sequence = sequence;
            Position = at.Position;
            Scale = at.Scale;
            Rotation = at.Rotation;
        }
    }

    /// <summary>A node's place in its space: the world matrix, and scale and rotation as the transform derives them.</summary>
    private readonly struct Placement
    {
        public readonly Matrix3x2 Matrix;
        public readonly Vector2 Scale;
        public readonly float Rotation;

        public Placement(Matrix3x2 matrix, Vector2 scale, float rotation)
        {
            Matrix = matrix;
            Scale = scale;
            Rotation = rotation;
        }

        public Vector2 Position => Matrix.Translation;

        public static readonly Placement Root = new(Matrix3x2.Identity, Vector2.One, 0f);

        public Placement Child(Transform t)
        {
            var ls = t.LocalScale;
            return new Placement(t.LocalMatrix * Matrix, new Vector2(ls.X * Scale.X, ls.Y * Scale.Y), t.LocalRotation + Rotation);
        }
    }

    private readonly struct CanvasItem
    {
        public readonly Canvas Canvas;
        public readonly Placement At;

        public CanvasItem(Canvas canvas, in Placement at)
        {
            Canvas = canvas;
            At = at;
        }
    }

    private readonly List<WorldItem> _world = new(512);
    private readonly List<CanvasItem> _canvases = new(8);
    private readonly Stack<Rectangle> _scissors = new();
    private readonly Fonts _fonts;
    private readonly TextLayouts _layouts = new();
    private readonly ShapeTextures _shapes = new();
    private readonly Dictionary<string, Texture2D?> _textures = new();
    private readonly Comparison<WorldItem> _compare = static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence);
    private readonly Comparison<CanvasItem> _compareCanvas = static (a, b) => a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder);
    private Rectangle _view;
    private Vector2 _viewSize;
    private Rectangle _clip;
    private int _sequence;
    // The scissor wanted (the masks' and the view's intersection, in whole pixels) and the one the
    // library has: a change of scissor makes raylib draw what it has batched, which on a software
    // rasteriser waits for it, so the scissor is only changed when a drawing could reach past one.
    private Scissor _want;
    private Scissor _applied;
    private Scissor _window;

    public Renderer(Fonts fonts) => _fonts = fonts;

    /// <summary>Shapes and texts drawn in the last frame (the rest were out of sight).</summary>
    public int Drawn { get; private set; }

    /// <summary>Shapes and texts skipped in the last frame as out of sight.</summary>
    public int Culled { get; private set; }

    /// <summary>Times the scissor changed in the last frame (each makes the library draw its batch).</summary>
    public int ScissorChanges { get; private set; }

    /// <summary>A scissor box in whole window pixels, as the library is given it.</summary>
    private readonly record struct Scissor(int X, int Y, int Width, int Height)
    {
        public static Scissor Of(Rectangle r) => new((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));

        public bool Holds(int x0, int y0, int x1, int y1) => x0 >= X && y0 >= Y && x1 <= X + Width && y1 <= Y + Height;
    }

    /// <summary>The letterboxed game view inside the window, in window pixels.</summary>
    public static Rectangle Viewport(int windowW, int windowH)
    {
        const float aspect = 750f / 1334f;
        float w = windowW, h = windowH;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        return new Rectangle(MathF.Floor((windowW - w) / 2f), MathF.Floor((windowH - h) / 2f), MathF.Round(w), MathF.Round(h));
    }

    public void Draw(GameEngine engine, Rectangle view)
    {
        _view = view;
        _viewSize = new Vector2(view.Width, view.Height);
        Drawn = 0;
        Culled = 0;
        ScissorChanges = 0;
        _window = new Scissor(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _applied = _window;
        _shapes.Prepare();
        Raylib.ClearBackground(new RColor(0, 0, 0, 255));
        var cam = engine.Camera;
        Raylib.DrawRectangleRec(view, ToR(cam.BackgroundColor));

        _world.Clear();
        _canvases.Clear();
        _sequence = 0;
        Collect(engine.Scenes.ActiveScene);
        Collect(engine.Scenes.DontDestroyScene);
        _world.Sort(_compare);

        BeginClip(view);
        var ppu = 1f / engine.Camera.UnitsPerPixel(_viewSize);
        foreach (var w in _world)
        {
            if (w.Item is SpriteRenderer s) DrawSpriteWorld(engine, s, w, ppu);
            else if (w.Item is TextRenderer t) DrawTextWorld(engine, t, w, ppu);
        }
        _canvases.Sort(_compareCanvas);
        var scale = Canvas.ScaleFactor(_viewSize);
        foreach (var c in _canvases) DrawCanvasNode(c.Canvas.Transform, c.At, scale);
        EndClip();
        // The frame ends without a scissor (the next one starts by clearing the whole window).
        Apply(_window);
        _layouts.EndFrame();
    }

    private void Collect(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (root.ActiveInHierarchy) CollectNode(root, Placement.Root.Child(root.Transform));
        }
    }

    /// <summary>Walks an active object: its parents are active, so only its own flag counts below it.</summary>
    private void CollectNode(GameObject go, in Placement at)
    {
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas canvas && c.Enabled) { _canvases.Add(new CanvasItem(canvas, at)); return; }
        }
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is SpriteRenderer s) _world.Add(new WorldItem(s, s.SortingOrder, _sequence++, at));
            else if (c is TextRenderer t) _world.Add(new WorldItem(t, t.SortingOrder, _sequence++, at));
        }
        var tr = go.Transform;
        for (var i = 0; i < tr.ChildCount; i++)
        {
            var child = tr.GetChild(i);
            var cg = child.GameObject;
            if (cg.ActiveSelf && !cg.IsDestroyed) CollectNode(cg, at.Child(child));
        }
    }

    // ---- world ----

    private Vector2 WorldToView(GameEngine engine, Vector2 world)
    {
        var p = engine.Camera.WorldToScreenPoint(world, _viewSize);
        return new Vector2(_view.X + p.X, _view.Y + _viewSize.Y - p.Y);
    }

    private void DrawSpriteWorld(GameEngine engine, SpriteRenderer s, in WorldItem w, float ppu)
    {
        var scale = w.Scale;
        var centre = WorldToView(engine, w.Position);
        DrawShape(s, centre, new Vector2(s.Size.X * MathF.Abs(scale.X), s.Size.Y * MathF.Abs(scale.Y)) * ppu, ppu * MathF.Abs(scale.Y), w.Rotation);
    }

    private void DrawTextWorld(GameEngine engine, TextRenderer t, in WorldItem w, float ppu) =>
        DrawText(t, WorldToView(engine, w.Position), ppu * MathF.Abs(w.Scale.Y));

    // ---- canvas ----

    private void DrawCanvasNode(Transform node, in Placement at, float scale)
    {
        var go = node.GameObject;
        RectMask? mask = null;
        var comps = go.Components;
        var ls = new Vector2(MathF.Abs(at.Scale.X), MathF.Abs(at.Scale.Y));
        var centre = CanvasPoint(at.Position, scale);
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            switch (c)
            {
                case SpriteRenderer s:
                    DrawShape(s, centre, new Vector2(s.Size.X * ls.X, s.Size.Y * ls.Y) * scale, scale * ls.Y, at.Rotation);
                    break;
                case TextRenderer t:
                    DrawText(t, centre, scale * ls.Y);
                    break;
                case RectMask m: mask = m; break;
            }
        }
        if (mask is not null)
        {
            var w = mask.Size.X * ls.X * scale;
            var h = mask.Size.Y * ls.Y * scale;
            BeginClip(new Rectangle(centre.X - mask.Pivot.X * w, centre.Y - (1 - mask.Pivot.Y) * h, w, h));
        }
        // Nothing under a mask out of sight can show.
        if (mask is null || (_clip.Width > 0 && _clip.Height > 0))
        {
            for (var i = 0; i < node.ChildCount; i++)
            {
                var child = node.GetChild(i);
                var cg = child.GameObject;
                if (cg.ActiveSelf && !cg.IsDestroyed) DrawCanvasNode(child, at.Child(child), scale);
            }
        }
        if (mask is not null) EndClip();
    }

    private Vector2 CanvasPoint(Vector2 p, float scale) =>
        new(_view.X + _viewSize.X / 2f + p.X * scale, _view.Y + _viewSize.Y / 2f - p.Y * scale);

    // ---- clipping ----

    private void BeginClip(Rectangle r)
    {
        if (_scissors.Count > 0)
        {
            var top = _scissors.Peek();
            var x0 = MathF.Max(r.X, top.X);
            var y0 = MathF.Max(r.Y, top.Y);
            var x1 = MathF.Min(r.X + r.Width, top.X + top.Width);
            var y1 = MathF.Min(r.Y + r.Height, top.Y + top.Height);
            r = new Rectangle(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        _scissors.Push(r);
        _clip = r;
        _want = Scissor.Of(r);
    }

    private void EndClip()
    {
        _scissors.Pop();
        if (_scissors.Count > 0)
        {
            _clip = _scissors.Peek();
            _want = Scissor.Of(_clip);
        }
        else _want = _window;
    }

    /// <summary>
    /// Before a drawing whose pixels all lie in the box (window pixels): the scissor it needs. A box
    /// inside both the wanted scissor and the one in place draws the same pixels under either, so the
    /// scissor is left as it is; otherwise the wanted one goes in.
    /// </summary>
    private void Reach(float left, float top, float width, float height)
    {
        // A pixel is drawn when its centre is inside; a pixel more each way covers the library's rounding.
        var x0 = (int)MathF.Floor(left) - 1;
        var y0 = (int)MathF.Floor(top) - 1;
        var x1 = (int)MathF.Ceiling(left + width) + 1;
        var y1 = (int)MathF.Ceiling(top + height) + 1;
        if (_want.Holds(x0, y0, x1, y1) && _applied.Holds(x0, y0, x1, y1)) return;
        Apply(_want);
    }

    private void Apply(Scissor s)
    {
        if (s == _applied) return;
        ScissorChanges++;
        if (s == _window) Raylib.EndScissorMode();
        else Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
        _applied = s;
    }

    /// <summary>Does the box (window pixels) reach into the current clip? Counts what is drawn and what is not.</summary>
    private bool Visible(float left, float top, float width, float height)
    {
        var c = _clip;
        var seen = left < c.X + c.Width && left + width > c.X && top < c.Y + c.Height && top + height > c.Y;
        if (seen) Drawn++;
        else Culled++;
        return seen;
    }

    // ---- primitives ----

    /// <param name="centre">Pivot point in window pixels.</param>
    /// <param name="px">Size in window pixels.</param>
    /// <param name="unit">Window pixels per unit of the sprite's space (for radii and thickness).</param>
    private void DrawShape(SpriteRenderer s, Vector2 centre, Vector2 px, float unit, float rotationDeg)
    {
        var col = s.EffectiveColor;
        if (col.A <= 0.001f || px.X <= 0 || px.Y <= 0) return;
        var left = centre.X - s.Pivot.X * px.X;
        var top = centre.Y - (1 - s.Pivot.Y) * px.Y;
        var rect = new Rectangle(left, top, px.X, px.Y);
        var fill = Math.Clamp(s.FillAmount, 0f, 1f);
        if (s.FillMethod == FillMethod.Horizontal) rect.Width *= fill;
        else if (s.FillMethod == FillMethod.Vertical) { rect.Y += rect.Height * (1 - fill); rect.Height *= fill; }
        if (rect.Width <= 0.01f || rect.Height <= 0.01f) return;
        var shadowed = s.Shadow > 0 && s.Shape is ShapeKind.Rectangle or ShapeKind.RoundedRectangle;
        // The box the drawing can reach: a shadow spreads and sinks, a turned shape sweeps its diagonal.
        var grow = shadowed ? s.Shadow * unit * 1.35f : 0f;
        // An outline is drawn outside the box, by its thickness.
        grow += s.Thickness * unit;
        if (MathF.Abs(rotationDeg) > 0.01f || s.Shape == ShapeKind.Line)
        {
            var reach = px.Length() + grow;
            if (!Visible(centre.X - reach, centre.Y - reach, reach * 2, reach * 2)) return;
            Reach(centre.X - reach, centre.Y - reach, reach * 2, reach * 2);
        }
        else
        {
            if (!Visible(rect.X - grow, rect.Y - grow, rect.Width + grow * 2, rect.Height + grow * 2)) return;
            Reach(rect.X - grow, rect.Y - grow, rect.Width + grow * 2, rect.Height + grow * 2);
        }
        var rc = ToR(col);
        var radius = s.CornerRadius * unit;

        if (shadowed) _shapes.DrawShadow(rect, radius, s.Shadow * unit, col.A);

        switch (s.Shape)
        {
            case ShapeKind.Rectangle:
            case ShapeKind.RoundedRectangle:
                if (s.GradientBottom is KColor bottom)
                {
                    var rb = ToR(bottom.WithAlpha(bottom.A * s.Alpha));
                    if (radius > 0.5f) DrawRoundedGradient(rect, radius, rc, rb);
                    else Raylib.DrawRectangleGradientV((int)rect.X, (int)rect.Y, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height), rc, rb);
                }
                else if (s.Thickness > 0)
                {
                    var roundness = Roundness(rect, radius);
                    Raylib.DrawRectangleRoundedLinesEx(rect, roundness, 12, s.Thickness * unit, rc);
                }
                else if (radius > 0.5f) _shapes.DrawRounded(rect, radius, rc);
                else if (MathF.Abs(rotationDeg) > 0.01f)
                {
                    var pivotPx = new Vector2(s.Pivot.X * px.X, (1 - s.Pivot.Y) * px.Y);
                    Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, rect.Width, rect.Height), pivotPx, -rotationDeg, rc);
                }
                else Raylib.DrawRectangleRec(rect, rc);
                break;
            case ShapeKind.Circle:
                {
                    var c = new Vector2(rect.X + px.X / 2f, top + px.Y / 2f);
                    var r = MathF.Min(px.X, px.Y) / 2f;
                    if (s.FillMethod == FillMethod.Radial)
                        Raylib.DrawCircleSector(c, r, -90f, -90f + 360f * fill, Segments(r, 360f * fill, 48), rc);
                    else if (s.GradientBottom is KColor outer)
                        Raylib.DrawCircleGradient((int)c.X, (int)c.Y, r, rc, ToR(outer.WithAlpha(outer.A * s.Alpha)));
                    else _shapes.DrawDisc(c, r, rc);
                    break;
                }
            case ShapeKind.Ring:
                {
                    var c = new Vector2(left + px.X / 2f, top + px.Y / 2f);
                    var r = MathF.Min(px.X, px.Y) / 2f;
                    var th = MathF.Max(1f, s.Thickness * unit);
                    var end = s.FillMethod == FillMethod.Radial ? 360f * fill : 360f;
                    Raylib.DrawRing(c, MathF.Max(0, r - th), r, -90f, -90f + end, Segments(r, end, 64), rc);
                    break;
                }
            case ShapeKind.Line:
                {
                    // A line runs along the sprite's width through its centre; size.Y is the thickness.
                    var rad = rotationDeg * MathF.PI / 180f;
                    var dir = new Vector2(MathF.Cos(rad), -MathF.Sin(rad)) * (px.X / 2f);
                    var c = new Vector2(left + px.X / 2f, top + px.Y / 2f);
                    Raylib.DrawLineEx(c - dir, c + dir, MathF.Max(1f, px.Y), rc);
                    break;
                }
            case ShapeKind.Triangle:
                {
                    var a = new Vector2(left + px.X / 2f, top);
                    var b = new Vector2(left, top + px.Y);
                    var c = new Vector2(left + px.X, top + px.Y);
                    if (MathF.Abs(rotationDeg) > 0.01f)
                    {
                        var piv = centre;
                        a = Rotate(a, piv, rotationDeg);
                        b = Rotate(b, piv, rotationDeg);
                        c = Rotate(c, piv, rotationDeg);
                    }
                    Raylib.DrawTriangle(a, b, c, rc);
                    break;
                }
            case ShapeKind.Texture:
                {
                    var tex = Texture(s.Texture);
                    if (tex is Texture2D t)
                        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), rect, Vector2.Zero, 0, rc);
                    else Raylib.DrawRectangleRec(rect, rc);
                    break;
                }
        }
    }

    /// <summary>
    /// Segments for an arc of the radius (pixels) and sweep (degrees): enough that no chord strays a tenth of a
    /// pixel from the circle, at most as many as a whole large circle is given. A small ring drawn with 64
    /// segments costs the rasteriser many times what shows.
    /// </summary>
    internal static int Segments(float radius, float sweepDeg, int most)
    {
        const float error = 0.1f;
        if (radius <= error * 2f) return 4;
        var step = MathF.Acos(2f * MathF.Pow(1f - error / radius, 2f) - 1f);
        var whole = (int)MathF.Ceiling(2f * MathF.PI / step);
        var n = (int)MathF.Ceiling(Math.Min(whole, most) * MathF.Abs(sweepDeg) / 360f);
        return Math.Clamp(n, 4, most);
    }

    private static Vector2 Rotate(Vector2 p, Vector2 pivot, float degCcw)
    {
        var r = -degCcw * MathF.PI / 180f;
        var d = p - pivot;
        return pivot + new Vector2(d.X * MathF.Cos(r) - d.Y * MathF.Sin(r), d.X * MathF.Sin(r) + d.Y * MathF.Cos(r));
    }

    private static float Roundness(Rectangle r, float radius) =>
        Math.Clamp(radius * 2f / MathF.Max(1f, MathF.Min(r.Width, r.Height)), 0f, 1f);

    private void DrawRoundedGradient(Rectangle rect, float radius, RColor top, RColor bottom)
    {
        // Caps in the end colours, gradient body between them.
        var r = MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f);
        _shapes.DrawRounded(new Rectangle(rect.X, rect.Y, rect.Width, r * 2), r, top);
        _shapes.DrawRounded(new Rectangle(rect.X, rect.Y + rect.Height - r * 2, rect.Width, r * 2), r, bottom);
        Raylib.DrawRectangleGradientV((int)rect.X, (int)(rect.Y + r), (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height - 2 * r), top, bottom);
    }

    private Texture2D? Texture(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        if (_textures.TryGetValue(path, out var t)) return t;
        Texture2D? loaded = null;
        // A picture the game wrote into its data folder (the social avatar) is named by its full path.
        var own = Path.IsPathFullyQualified(path);
        if (own && !File.Exists(path)) return null;
        var file = own ? path : Resources.FindFile(path) ?? Resources.FindFile(path + ".png");
        if (file is null && Resources.IsSafeRelative(path + ".png"))
        {
            var png = Path.Combine(Resources.Root, path + ".png");
            if (File.Exists(png)) file = png;
        }
        if (file is not null)
        {
            var tex = Raylib.LoadTexture(file);
            if (tex.Id != 0)
            {
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                loaded = tex;
            }
        }
        _textures[path] = loaded;
        return loaded;
    }

    private unsafe void DrawText(TextRenderer t, Vector2 anchor, float pxPerUnit)
    {
        if (t.Number < 0 && string.IsNullOrEmpty(t.Text)) return;
        var col = t.EffectiveColor;
        if (col.A <= 0.001f) return;
        var size = t.FontSize * pxPerUnit;
        if (size < 2f) return;
        var spacing = size * 0.01f;
        var maxW = t.MaxWidth > 0 ? t.MaxWidth * pxPerUnit : 0f;
        // Far out of sight (a row of a long list), a text is not even laid out: no text of the game
        // runs to more lines than this, nor wider than its wrap width or this many sizes unwrapped.
        const float reachLines = 12f, reachSizes = 40f;
        var far = size * 1.2f * reachLines;
        var wide = MathF.Max(maxW, size * reachSizes);
        if (anchor.Y + far < _clip.Y || anchor.Y - far > _clip.Y + _clip.Height || anchor.X + wide < _clip.X || anchor.X - wide > _clip.X + _clip.Width)
        {
            Culled++;
            return;
        }
        var font = _fonts.Get(t.Weight, size);
        var layout = _layouts.Get(t, font);
        var lineH = size * 1.2f;
        var totalH = lineH * layout.Lines;
        var y = t.Valign switch
        {
            TextVAlign.Top => anchor.Y,
            TextVAlign.Bottom => anchor.Y - totalH,
            _ => anchor.Y - totalH / 2f,
        };
        // The block's box: across the wrap width (or the widest line about the anchor), down its lines.
        var widest = layout.WidestPerPixel * size;
        var reach = MathF.Max(widest, maxW);
        if (!Visible(anchor.X - reach, y, reach * 2, totalH)) return;
        // The lines' own extent; a glyph may reach past its line (a bar, an accent), and lines are placed on whole pixels.
        float x0 = float.MaxValue, x1 = float.MinValue;
        for (var i = 0; i < layout.Lines; i++)
        {
            var w = layout.WidthPerPixel(i) * size;
            var x = LineX(t.Align, anchor.X, maxW, w);
            x0 = MathF.Min(x0, x);
            x1 = MathF.Max(x1, x + w);
        }
        var spill = size * 0.3f + 2f;
        Reach(x0 - spill, y - spill, x1 - x0 + spill * 2, totalH + spill * 2);
        var rc = ToR(col);
        for (var i = 0; i < layout.Lines; i++)
        {
            var x = LineX(t.Align, anchor.X, maxW, layout.WidthPerPixel(i) * size);
            Raylib.DrawTextEx(font, layout.Line(i), new Vector2(MathF.Round(x), MathF.Round(y + (lineH - size) / 2f)), size, spacing, rc);
            y += lineH;
        }
    }

    /// <summary>Where a line of width <paramref name="w"/> starts: aligned within the wrap width, or about the anchor without one.</summary>
    private static float LineX(TextAlign align, float anchorX, float maxW, float w) => align switch
    {
        TextAlign.Left => maxW > 0 ? anchorX - maxW / 2f : anchorX,
        TextAlign.Right => maxW > 0 ? anchorX + maxW / 2f - w : anchorX - w,
        _ => anchorX - w / 2f,
    };

    internal static RColor ToR(KColor c) => new(
        (byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255),
        (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255));

    public void Dispose()
    {
        _layouts.Dispose();
        _shapes.Dispose();
        foreach (var t in _textures.Values)
            if (t is Texture2D tex) Raylib.UnloadTexture(tex);
        _textures.Clear();
    }
}
