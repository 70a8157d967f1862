/*
 * Draws an icon as a group of coloured shape sprites under one holder object. Setting a new kind,
 * or Awake when nothing is built yet, runs Build, which discards the old holder, creates the parts
 * for the kind, then colours and fits them. Parts sit in a fixed 100-unit space centred on zero
 * with y up, and Fit scales the holder to the element's rect, so shape numbers do not depend on
 * the size on screen. The part list is the shared state: Part fills it, while Recolor and Alpha
 * walk it.
 */
using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// Star is the zero value, so an icon whose Kind was not set becomes a star in Awake. A new kind
/// needs a case in Build or BuildMore; without one the icon is an empty holder, with no error.
/// </summary>
public enum IconKind
{
    Star, Crown, Heart, Coin, Diamond, Close, Play, Plus,
    Minus, Gear, Search, Home, Music, Trophy, Globe, Lock, Video, Person, Check, Upload, Back, Pause,
    Leaderboard, Wheel, Calendar, Palette, Keyboard, Speaker, Trash, Gift,
}

/// <summary>
/// A small vector icon built from shapes (circles, triangles, rectangles), drawn in a 100-unit box
/// and scaled to fit its rect. The main colour defaults per kind: gold, red or cyan.
/// </summary>
public sealed class UIIcon : UIElement, IUIRectListener
{
    private const float Box = 100f;
    /// <summary>
    /// The sprites of the current shape, with a flag for those that take the darker colour. Build
    /// clears it when it destroys the holder, so Recolor does not touch sprites of the previous
    /// shape.
    /// </summary>
    private readonly List<(SpriteRenderer sprite, bool shade)> _parts = new(8);
    /// <summary>
    /// Parent of the parts, null until the first Build. Moving and scaling it handles the whole
    /// shape, so the parts keep their box coordinates.
    /// </summary>
    private Transform? _holder;
    private IconKind _kind;
    private Color _color;
    /// <summary>
    /// Tells a colour set by a caller from the default. While false the colour follows the kind;
    /// once true the set colour survives later changes of kind.
    /// </summary>
    private bool _hasColor;
    private bool _built;

    public UIIcon() => RaycastTarget = false;

    public IconKind Kind
    {
        get => _kind;
        set
        {
            // An equal kind is skipped only after a build. Before that even the default must go
            // through, or setting Star on a fresh icon would leave it without parts until Awake.
            if (_built && _kind == value) return;
            _kind = value;
            Build();
        }
    }

    public Color Color
    {
        get => _hasColor ? _color : DefaultColor(_kind);
        set
        {
            _color = value;
            _hasColor = true;
            Recolor();
        }
    }

    public float Alpha
    {
        // Applied to the parts that exist now and not stored, so sprites made by a later change of
        // kind start without it.
        set
        {
            foreach (var (s, _) in _parts) s.Alpha = value;
        }
    }

    /// <summary>
    /// Kinds not named here, such as Close or Gear, fall through to the dark text colour.
    /// </summary>
    public static Color DefaultColor(IconKind kind) => kind switch
    {
        IconKind.Star or IconKind.Crown or IconKind.Coin => UIStyle.Gold,
        IconKind.Heart => UIStyle.Accent,
        IconKind.Diamond => UIStyle.Cyan,
        IconKind.Gift or IconKind.Trophy => UIStyle.Gold,
        _ => UIStyle.TextDark,
    };

    protected override void Awake()
    {
        base.Awake();
        // Setting Kind before Awake has already built the shape; building again would only throw
        // the same parts away.
        if (!_built) Build();
    }

    void IUIRectListener.OnRectChanged(UIRect r) => Fit();

    private void Fit()
    {
        // The rect can change before the first Build. Nothing is lost by returning, because Build
        // ends with its own Fit.
        if (_holder is null) return;
        var s = Rect.Size;
        // The shorter side decides, so the shape keeps its proportions: a 72 by 72 rect gives
        // 0.72, and a 200 by 100 rect gives 1 with the spare width split evenly by centring.
        var k = MathF.Min(s.X, s.Y) / Box;
        var c = Rect.RectCenter;
        _holder.LocalPosition = new Vector3(c, 0);
        _holder.LocalScale = new Vector3(k, k, 1);
    }

    private void Build()
    {
        _built = true;
        // Removed at once rather than later, so the old and the new shape do not exist side by
        // side.
        if (_holder is not null) GameObject.DestroyImmediate(_holder.GameObject);
        _parts.Clear();
        _holder = new GameObject("Shape", Transform).Transform;
        switch (_kind)
        {
            case IconKind.Star: BuildStar(Vector2.Zero, 50f, false); break;
            case IconKind.Crown: BuildCrown(); break;
            case IconKind.Heart: BuildHeart(); break;
            case IconKind.Coin: BuildCoin(); break;
            case IconKind.Diamond: BuildDiamond(); break;
            case IconKind.Close: BuildClose(); break;
            case IconKind.Play: Part(ShapeKind.Triangle, new(4, 0), new(80, 70), false, rotation: -90f); break;
            case IconKind.Plus:
                Part(ShapeKind.Rectangle, Vector2.Zero, new(80, 18), false);
                Part(ShapeKind.Rectangle, Vector2.Zero, new(18, 80), false);
                break;
            case IconKind.Minus: Part(ShapeKind.Rectangle, Vector2.Zero, new(80, 18), false); break;
            default: BuildMore(); break;
        }
        // These come last because both work on what the switch has just made: Recolor needs the
        // filled part list, and Fit needs the new holder, which starts unscaled.
        Recolor();
        Fit();
    }

    /// <summary>
    /// Adds one shape to the holder and to the part list. Position and size are in box units, and
    /// rotation is in degrees, counterclockwise. The default pivot is the shape's centre; a pivot
    /// of (0.5, 0) puts the position at the middle of the bottom edge, which suits triangles
    /// standing on a line. The sprite is returned so that ring callers can set its thickness.
    /// Builders rely on later parts covering earlier ones, so the order of calls is part of the
    /// drawing.
    /// </summary>
    private SpriteRenderer Part(ShapeKind shape, Vector2 at, Vector2 size, bool shade, float rotation = 0f, Vector2? pivot = null, float radius = 0f)
    {
        var go = new GameObject("Part", _holder);
        go.Transform.LocalPosition = new Vector3(at, 0);
        go.Transform.LocalRotation = rotation;
        var s = go.AddComponent<SpriteRenderer>();
        s.Shape = shape;
        s.Size = size;
        s.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        s.CornerRadius = radius;
        _parts.Add((s, shade));
        return s;
    }

    private void BuildStar(Vector2 centre, float outer, bool shade)
    {
        // A pentagram: five spikes on the chords of the inner pentagon, and a disc to fill the middle.
        var inner = outer * 0.382f;
        // Distance from the centre to a side of the inner pentagon, where a spike's base lies. For
        // outer 50: inner is 19.1, the apothem about 15.45 and the base width about 22.45.
        var apothem = inner * MathF.Cos(MathF.PI / 5f);
        var baseWidth = 2f * inner * MathF.Sin(MathF.PI / 5f);
        // The star sits a little low in its box so it reads centred.
        centre += new Vector2(0, -outer * 0.09f);
        // Its radius is 1.01 times the inner radius, so it just covers the corners where
        // neighbouring spikes meet.
        Part(ShapeKind.Circle, centre, new(inner * 2.02f, inner * 2.02f), shade);
        for (var i = 0; i < 5; i++)
        {
            var deg = 72f * i;
            var rad = (90f + deg) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(rad), MathF.Sin(rad));
            // The base is sunk half a unit and widened by one to hide seams, and the height gains
            // the same half, so the tip still lands exactly at the outer radius: 14.95 + 35.05 =
            // 50. The spike turns by deg while its direction uses 90 + deg, because an unrotated
            // triangle already points up.
            Part(ShapeKind.Triangle, centre + dir * (apothem - 0.5f), new(baseWidth + 1f, outer - apothem + 0.5f), shade, deg, new Vector2(0.5f, 0f));
        }
    }

    private void BuildCrown()
    {
        Part(ShapeKind.RoundedRectangle, new(0, -31), new(84, 26), false, radius: 6);
        // The spikes start at -20, two units below the band's top edge at -18, so no gap shows.
        // Their tips reach 28 and 38, where the three discs are centred.
        Part(ShapeKind.Triangle, new(-29, -20), new(34, 48), false, pivot: new(0.5f, 0f));
        Part(ShapeKind.Triangle, new(29, -20), new(34, 48), false, pivot: new(0.5f, 0f));
        Part(ShapeKind.Triangle, new(0, -20), new(40, 58), false, pivot: new(0.5f, 0f));
        Part(ShapeKind.Circle, new(-29, 28), new(13, 13), false);
        Part(ShapeKind.Circle, new(29, 28), new(13, 13), false);
        Part(ShapeKind.Circle, new(0, 38), new(13, 13), false);
        Part(ShapeKind.Rectangle, new(0, -31), new(84, 6), true);
    }

    private void BuildHeart()
    {
        // A square on its corner with two discs on its upper sides.
        const float s = 52f;
        // Offset to the middle of an upper side: 26 units along a diagonal is about 18.4 on both
        // axes. A disc as wide as the side then continues its edges smoothly. With cy at -4 the
        // heart spans about -40.8 to 40.4, close to centred.
        var h = s / (2f * MathF.Sqrt(2f));
        var cy = -4f;
        Part(ShapeKind.Rectangle, new(0, cy), new(s, s), false, rotation: 45f);
        Part(ShapeKind.Circle, new(-h, cy + h), new(s, s), false);
        Part(ShapeKind.Circle, new(h, cy + h), new(s, s), false);
    }

    private void BuildCoin()
    {
        Part(ShapeKind.Circle, Vector2.Zero, new(92, 92), true);
        // Covers the middle of the darker 92 disc and leaves a rim 7 units wide; drawn the other
        // way round, the face would vanish.
        Part(ShapeKind.Circle, Vector2.Zero, new(78, 78), false);
        Part(ShapeKind.Ring, Vector2.Zero, new(56, 56), true).Thickness = 5f;
        Part(ShapeKind.RoundedRectangle, Vector2.Zero, new(12, 34), true, radius: 6);
    }

    private void BuildDiamond()
    {
        // A cut gem: a short crown over a long pavilion, with a lighter facet.
        Part(ShapeKind.Triangle, new(0, 14), new(88, 30), false, pivot: new(0.5f, 0f));
        // Turning by 180 degrees about the middle of the base keeps the base on y 14 and sends the
        // tip down to 14 - 62 = -48, so the upper and lower triangles share one edge.
        Part(ShapeKind.Triangle, new(0, 14), new(88, 62), true, rotation: 180f, pivot: new(0.5f, 0f));
        Part(ShapeKind.Triangle, new(0, 14), new(40, 58), false, rotation: 180f, pivot: new(0.5f, 0f));
    }

    private void BuildClose()
    {
        Part(ShapeKind.Rectangle, Vector2.Zero, new(86, 16), false, rotation: 45f);
        Part(ShapeKind.Rectangle, Vector2.Zero, new(86, 16), false, rotation: -45f);
    }

    /// <summary>
    /// Carries on the switch of Build for the remaining kinds, and runs inside it, with the holder
    /// ready and the part list empty.
    /// </summary>
    private void BuildMore()
    {
        switch (_kind)
        {
            case IconKind.Gear:
                for (var i = 0; i < 8; i++)
                {
                    var a = i * 45f * MathF.PI / 180f;
                    // Teeth are centred 38 units out and 22 long, so they run from 27 to 49 and
                    // overlap the ring, whose edge is at 36.
                    Part(ShapeKind.Rectangle, new Vector2(MathF.Cos(a), MathF.Sin(a)) * 38f, new(22, 18), false, rotation: i * 45f);
                }
                Part(ShapeKind.Ring, Vector2.Zero, new(72, 72), false).Thickness = 17f;
                break;
            case IconKind.Search:
                // The handle starts near (6.6, -6.6), underneath the lower right of the ring, so
                // the two join without a gap.
                Part(ShapeKind.Rectangle, new(20, -20), new(38, 13), false, rotation: -45f);
                Part(ShapeKind.Ring, new(-8, 8), new(60, 60), false).Thickness = 11f;
                break;
            case IconKind.Home:
                Part(ShapeKind.Triangle, new(0, 4), new(92, 44), false, pivot: new(0.5f, 0f));
                Part(ShapeKind.Rectangle, new(0, -20), new(62, 48), false);
                Part(ShapeKind.Rectangle, new(0, -30), new(18, 28), true);
                break;
            case IconKind.Music:
                Part(ShapeKind.Circle, new(-14, -26), new(34, 30), false);
                Part(ShapeKind.Rectangle, new(-1, 8), new(9, 68), false);
                Part(ShapeKind.Rectangle, new(14, 32), new(32, 11), false, rotation: -30f);
                break;
            case IconKind.Trophy:
                // The handles are centred on the cup's side edges and come first, so the cup hides
                // their inner halves.
                Part(ShapeKind.Ring, new(-26, 20), new(30, 30), false).Thickness = 7f;
                Part(ShapeKind.Ring, new(26, 20), new(30, 30), false).Thickness = 7f;
                Part(ShapeKind.RoundedRectangle, new(0, 16), new(52, 46), false, radius: 14);
                Part(ShapeKind.Rectangle, new(0, -14), new(12, 20), false);
                Part(ShapeKind.RoundedRectangle, new(0, -30), new(46, 14), false, radius: 4);
                break;
            case IconKind.Globe:
                Part(ShapeKind.Rectangle, Vector2.Zero, new(74, 8), false);
                Part(ShapeKind.Rectangle, Vector2.Zero, new(8, 74), false);
                Part(ShapeKind.Ring, Vector2.Zero, new(40, 40), false).Thickness = 7f;
                Part(ShapeKind.Ring, Vector2.Zero, new(82, 82), false).Thickness = 8f;
                break;
            case IconKind.Lock:
                // The body's top is at 8, so it covers the lower half of this ring and leaves an
                // arch.
                Part(ShapeKind.Ring, new(0, 12), new(46, 46), false).Thickness = 10f;
                Part(ShapeKind.RoundedRectangle, new(0, -16), new(64, 48), false, radius: 9);
                Part(ShapeKind.Circle, new(0, -14), new(13, 13), true);
                Part(ShapeKind.Rectangle, new(0, -24), new(6, 14), true);
                break;
            case IconKind.Video:
                Part(ShapeKind.RoundedRectangle, new(-10, 0), new(62, 50), false, radius: 10);
                // Turned by 90 degrees the tip points left and reaches x 17, four units inside the
                // body's right edge at 21.
                Part(ShapeKind.Triangle, new(30, 0), new(40, 26), false, rotation: 90f);
                break;
            case IconKind.Person:
                Part(ShapeKind.Circle, new(0, 20), new(38, 38), false);
                Part(ShapeKind.RoundedRectangle, new(0, -26), new(70, 40), false, radius: 20);
                break;
            case IconKind.Check:
                Part(ShapeKind.Rectangle, new(-18, -6), new(36, 15), false, rotation: -45f);
                // Both strokes have their lower end near y -18.7, and their thickness closes the
                // corner between them.
                Part(ShapeKind.Rectangle, new(10, 4), new(64, 15), false, rotation: 45f);
                break;
            case IconKind.Upload:
                Part(ShapeKind.Triangle, new(0, 10), new(56, 32), false, pivot: new(0.5f, 0f));
                Part(ShapeKind.Rectangle, new(0, -6), new(18, 36), false);
                Part(ShapeKind.RoundedRectangle, new(0, -36), new(70, 12), false, radius: 6);
                break;
            case IconKind.Back:
                Part(ShapeKind.Triangle, new(-16, 0), new(44, 38), false, rotation: 90f);
                Part(ShapeKind.Rectangle, new(14, 0), new(46, 16), false);
                break;
            case IconKind.Pause:
                Part(ShapeKind.RoundedRectangle, new(-15, 0), new(20, 64), false, radius: 5);
                Part(ShapeKind.RoundedRectangle, new(15, 0), new(20, 64), false, radius: 5);
                break;
            case IconKind.Leaderboard:
                // The three bars have different heights but a common foot at -36: -16 - 20, -4 -
                // 32 and -22 - 14. A change of height needs a matching change of centre.
                Part(ShapeKind.RoundedRectangle, new(-28, -16), new(24, 40), false, radius: 4);
                Part(ShapeKind.RoundedRectangle, new(0, -4), new(24, 64), false, radius: 4);
                Part(ShapeKind.RoundedRectangle, new(28, -22), new(24, 28), false, radius: 4);
                break;
            case IconKind.Wheel:
                // Four bars through the centre, 45 degrees apart, make eight spokes.
                for (var i = 0; i < 4; i++) Part(ShapeKind.Rectangle, Vector2.Zero, new(76, 6), true, rotation: i * 45f);
                Part(ShapeKind.Ring, Vector2.Zero, new(84, 84), false).Thickness = 9f;
                Part(ShapeKind.Circle, Vector2.Zero, new(20, 20), false);
                Part(ShapeKind.Triangle, new(0, 36), new(18, 18), false, rotation: 180f, pivot: new(0.5f, 0f));
                break;
            case IconKind.Calendar:
                Part(ShapeKind.RoundedRectangle, new(0, -6), new(76, 64), false, radius: 10);
                Part(ShapeKind.Rectangle, new(0, 18), new(76, 16), true);
                Part(ShapeKind.RoundedRectangle, new(-20, 30), new(10, 18), true, radius: 4);
                Part(ShapeKind.RoundedRectangle, new(20, 30), new(10, 18), true, radius: 4);
                break;
            case IconKind.Palette:
                Part(ShapeKind.Circle, Vector2.Zero, new(84, 84), false);
                Part(ShapeKind.Circle, new(-18, 16), new(16, 16), true);
                Part(ShapeKind.Circle, new(8, 24), new(16, 16), true);
                Part(ShapeKind.Circle, new(24, 4), new(16, 16), true);
                Part(ShapeKind.Circle, new(-8, -20), new(22, 22), true);
                break;
            case IconKind.Keyboard:
                Part(ShapeKind.RoundedRectangle, Vector2.Zero, new(88, 56), false, radius: 10);
                for (var row = 0; row < 2; row++)
                    for (var col = 0; col < 4; col++)
                        Part(ShapeKind.Rectangle, new(-27 + col * 18, 10 - row * 16), new(11, 10), true);
                Part(ShapeKind.Rectangle, new(0, -20), new(50, 8), true);
                break;
            case IconKind.Speaker:
                Part(ShapeKind.Rectangle, new(-24, 0), new(20, 30), false);
                Part(ShapeKind.Triangle, new(-6, 0), new(58, 36), false, rotation: 90f);
                Part(ShapeKind.RoundedRectangle, new(22, 0), new(7, 26), false, radius: 3);
                Part(ShapeKind.RoundedRectangle, new(34, 0), new(7, 44), false, radius: 3);
                break;
            case IconKind.Trash:
                Part(ShapeKind.RoundedRectangle, new(0, -10), new(54, 60), false, radius: 6);
                Part(ShapeKind.Rectangle, new(0, 26), new(70, 10), false);
                Part(ShapeKind.Rectangle, new(0, 34), new(22, 8), false);
                Part(ShapeKind.Rectangle, new(-12, -10), new(6, 40), true);
                Part(ShapeKind.Rectangle, new(12, -10), new(6, 40), true);
                break;
            case IconKind.Gift:
                Part(ShapeKind.Circle, new(-12, 32), new(24, 20), false);
                Part(ShapeKind.Circle, new(12, 32), new(24, 20), false);
                Part(ShapeKind.Rectangle, new(0, -14), new(72, 50), false);
                Part(ShapeKind.Rectangle, new(0, 16), new(84, 20), false);
                // The ribbon runs from the foot of the box at -39 up to 43, so it crosses the lid
                // and covers the place where the two bow loops meet.
                Part(ShapeKind.Rectangle, new(0, 2), new(14, 82), true);
                break;
        }
    }

    private void Recolor()
    {
        // Read through the property, so the default for the kind applies when no colour was set.
        var main = Color;
        var dark = Shade(main);
        foreach (var (s, shade) in _parts) s.Color = shade ? dark : main;
    }

    /// <summary>
    /// Green and blue drop more than red, which makes the shade warmer as well as darker; alpha is
    /// kept. White becomes (0.78, 0.7, 0.72).
    /// </summary>
    private static Color Shade(Color c) => new(c.R * 0.78f, c.G * 0.7f, c.B * 0.72f, c.A);
}
