using System.Numerics;

namespace Keyfall.Engine;

public enum ShapeKind { Rectangle, RoundedRectangle, Circle, Ring, Line, Triangle, Texture }

public enum FillMethod { None, Horizontal, Vertical, Radial }

/// <summary>
/// Something to draw: a coloured shape or a packaged picture, sized in the units of its space
/// (world units on the board, reference pixels on a canvas). The host draws exactly this.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public ShapeKind Shape = ShapeKind.Rectangle;
    public Vector2 Size = Vector2.One;
    /// <summary>0..1 within the size; (0.5, 0.5) is the centre.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Color Color = Color.White;
    /// <summary>Optional second colour for a vertical gradient (top = color, bottom = this).</summary>
    public Color? GradientBottom;
    /// <summary>Corner radius in the sprite's units (rounded rectangles).</summary>
    public float CornerRadius;
    /// <summary>Line thickness for rings and lines; 0 means a filled shape.</summary>
    public float Thickness;
    /// <summary>Packaged picture path under assets (without extension) for <see cref="ShapeKind.Texture"/>.</summary>
    public string? Texture;
    public int SortingOrder;
    public FillMethod FillMethod = FillMethod.None;
    /// <summary>0..1, how much of the sprite is shown (loading bars, progress bars, radial timers).</summary>
    public float FillAmount = 1f;
    /// <summary>Multiplies the colour's alpha (fades leave the colour alone).</summary>
    public float Alpha = 1f;
    /// <summary>Soft shadow under the shape, drawn by the host when set.</summary>
    public float Shadow;

    public Color EffectiveColor => Color.WithAlpha(Color.A * Alpha);

    public Tween DOFade(float end, float duration) =>
        Tween.To(() => Alpha, v => Alpha = v, end, duration).SetTarget(this);

    public Tween DOColor(Color end, float duration) =>
        Tween.To(() => Color, v => Color = v, end, duration).SetTarget(this);
}

public enum TextAlign { Left, Center, Right }

public enum TextVAlign { Top, Middle, Bottom }

public enum FontWeight { Regular, SemiBold, Bold, ExtraBold }

/// <summary>A text drawn at the object's position, in the units of its space.</summary>
public sealed class TextRenderer : Component
{
    public string Text = "";
    /// <summary>When 0 or more, this count is drawn in place of <see cref="Text"/> (a score changing every tap makes no string).</summary>
    public int Number = -1;
    public float FontSize = 36f;
    public FontWeight Weight = FontWeight.Regular;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;
    public TextVAlign Valign = TextVAlign.Middle;
    /// <summary>Wrap width; 0 means one line.</summary>
    public float MaxWidth;
    public int SortingOrder;
    public float Alpha = 1f;

    public Color EffectiveColor => Color.WithAlpha(Color.A * Alpha);

    public Tween DOFade(float end, float duration) =>
        Tween.To(() => Alpha, v => Alpha = v, end, duration).SetTarget(this);

    public Tween DOColor(Color end, float duration) =>
        Tween.To(() => Color, v => Color = v, end, duration).SetTarget(this);
}

/// <summary>
/// Marks the root of an interface drawn on the reference canvas (1080×1920), on top of the world.
/// Children are placed in reference pixels, origin at the canvas centre, y up.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);
    public int SortingOrder;

    /// <summary>Reference pixels per screen pixel's inverse: screen = canvas × scale.</summary>
    public static float ScaleFactor(Vector2 screen)
    {
        // Fit the whole reference canvas inside the window; the host letterboxes to the design aspect.
        var sx = screen.X / ReferenceSize.X;
        var sy = screen.Y / ReferenceSize.Y;
        return MathF.Min(sx, sy);
    }

    /// <summary>
    /// The part of the canvas the screen shows, in canvas units: the reference size grown along the
    /// axis where the screen is relatively longer. Screens lay out over this, so nothing is clipped
    /// on a taller or a wider view.
    /// </summary>
    public static Vector2 Extent(Vector2 screen)
    {
        var s = ScaleFactor(screen);
        if (!(s > 0f) || !float.IsFinite(s)) return ReferenceSize;
        // A screen a pixel off the reference shape (750×1334) lays out as the reference itself.
        var w = screen.X / s;
        var h = screen.Y / s;
        return new Vector2(w - ReferenceSize.X < 2f ? ReferenceSize.X : w, h - ReferenceSize.Y < 2f ? ReferenceSize.Y : h);
    }

    /// <summary>Turns a screen point (pixels, origin bottom-left) into canvas units.</summary>
    public static Vector2 ScreenToCanvas(Vector2 screenPoint, Vector2 screen)
    {
        var s = ScaleFactor(screen);
        return new Vector2((screenPoint.X - screen.X / 2f) / s, (screenPoint.Y - screen.Y / 2f) / s);
    }
}

/// <summary>Clips its children to a rectangle of its own size (scroll areas, masks).</summary>
public sealed class RectMask : Component
{
    public Vector2 Size = new(100, 100);
    public Vector2 Pivot = new(0.5f, 0.5f);
}
