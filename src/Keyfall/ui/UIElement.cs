using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// Something on a canvas that lives in a <see cref="UIRect"/>. When <see cref="RaycastTarget"/> is set,
/// touches inside its rect stop at it (and go to the handlers of its object and its parents).
/// </summary>
public abstract class UIElement : Component
{
    private UIRect? _rect;

    public bool RaycastTarget = true;

    public UIRect Rect => _rect is { _isDestroyed: false } ? _rect : _rect = GetComponent<UIRect>() ?? AddComponent<UIRect>();

    protected override void Awake() => _ = Rect;
}

/// <summary>A coloured shape filling its rect: rounded corners or a pill, a gradient, a fill amount for bars.</summary>
public sealed class UIImage : UIElement, IUIRectListener
{
    private SpriteRenderer? _sprite;
    private bool _pill;

    /// <summary>The drawable on this object; made on first use and sized by the rect.</summary>
    public SpriteRenderer Sprite
    {
        get
        {
            if (_sprite is { _isDestroyed: false }) return _sprite;
            _sprite = GetComponent<SpriteRenderer>();
            if (_sprite is null)
            {
                _sprite = AddComponent<SpriteRenderer>();
                _sprite.Shape = ShapeKind.Rectangle;
                Rect.Sync();
            }
            return _sprite;
        }
    }

    public Color Color { get => Sprite.Color; set => Sprite.Color = value; }
    public Color? GradientBottom { get => Sprite.GradientBottom; set => Sprite.GradientBottom = value; }
    public float Alpha { get => Sprite.Alpha; set => Sprite.Alpha = value; }
    public float Shadow { get => Sprite.Shadow; set => Sprite.Shadow = value; }
    public string? Texture { get => Sprite.Texture; set { Sprite.Texture = value; Sprite.Shape = value is null ? ShapeKind.Rectangle : ShapeKind.Texture; } }
    public FillMethod FillMethod { get => Sprite.FillMethod; set => Sprite.FillMethod = value; }
    public float FillAmount { get => Sprite.FillAmount; set => Sprite.FillAmount = Math.Clamp(value, 0f, 1f); }

    public ShapeKind Shape { get => Sprite.Shape; set => Sprite.Shape = value; }

    public float CornerRadius
    {
        get => Sprite.CornerRadius;
        set
        {
            _pill = false;
            Sprite.CornerRadius = value;
            if (Sprite.Shape is ShapeKind.Rectangle or ShapeKind.RoundedRectangle)
                Sprite.Shape = value > 0 ? ShapeKind.RoundedRectangle : ShapeKind.Rectangle;
        }
    }

    /// <summary>Fully rounded ends: the radius follows half the rect's shorter side.</summary>
    public bool Pill
    {
        get => _pill;
        set
        {
            _pill = value;
            if (value) ApplyPill();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _ = Sprite;
    }

    void IUIRectListener.OnRectChanged(UIRect r)
    {
        if (_pill) ApplyPill();
    }

    private void ApplyPill()
    {
        var s = Rect.Size;
        Sprite.Shape = ShapeKind.RoundedRectangle;
        Sprite.CornerRadius = MathF.Min(s.X, s.Y) * 0.5f;
    }
}

/// <summary>
/// A text laid out in its rect: wrapped to the rect's width, aligned left, centre or right and
/// top, middle or bottom within it, whatever the rect's pivot.
/// </summary>
public sealed class UIText : UIElement, IUIRectListener
{
    private TextRenderer? _renderer;
    private bool _wrap = true;

    public UIText() => RaycastTarget = false;

    /// <summary>The drawable, on a child object placed at the rect's alignment point.</summary>
    public TextRenderer Renderer
    {
        get
        {
            if (_renderer is { _isDestroyed: false }) return _renderer;
            var go = new GameObject("Text", Transform);
            _renderer = go.AddComponent<TextRenderer>();
            Place();
            return _renderer;
        }
    }

    public string Text
    {
        get => Renderer.Number >= 0 ? Renderer.Number.ToString(System.Globalization.CultureInfo.InvariantCulture) : Renderer.Text;
        set
        {
            Renderer.Number = -1;
            Renderer.Text = value ?? "";
        }
    }

    /// <summary>Shows a count (0 or more) in place of the text, without making a string of it; setting <see cref="Text"/> ends it.</summary>
    public int Number { get => Renderer.Number; set => Renderer.Number = Math.Max(-1, value); }
    public float FontSize { get => Renderer.FontSize; set => Renderer.FontSize = value; }
    public FontWeight Weight { get => Renderer.Weight; set => Renderer.Weight = value; }
    public Color Color { get => Renderer.Color; set => Renderer.Color = value; }
    public float Alpha { get => Renderer.Alpha; set => Renderer.Alpha = value; }
    public TextAlign Align { get => Renderer.Align; set { Renderer.Align = value; Place(); } }
    public TextVAlign Valign { get => Renderer.Valign; set { Renderer.Valign = value; Place(); } }

    /// <summary>Wrap to the rect's width (on by default); off keeps one line.</summary>
    public bool Wrap { get => _wrap; set { _wrap = value; Place(); } }

    protected override void Awake()
    {
        base.Awake();
        _ = Renderer;
    }

    void IUIRectListener.OnRectChanged(UIRect r) => Place();

    private void Place()
    {
        if (_renderer is null) return;
        // The host draws text around its object's point: centred on it across a wrap width, or
        // starting or ending at it for a single line; top, middle or bottom at it vertically.
        var min = Rect.RectMin;
        var max = Rect.RectMax;
        var w = max.X - min.X;
        var x = _wrap || _renderer.Align == TextAlign.Center
            ? (min.X + max.X) * 0.5f
            : _renderer.Align == TextAlign.Left ? min.X : max.X;
        var y = _renderer.Valign switch
        {
            TextVAlign.Top => max.Y,
            TextVAlign.Bottom => min.Y,
            _ => (min.Y + max.Y) * 0.5f,
        };
        _renderer.MaxWidth = _wrap ? MathF.Max(0f, w) : 0f;
        _renderer.Transform.LocalPosition = new Vector3(x, y, 0);
    }
}

/// <summary>A card: a white rounded panel with a soft shadow.</summary>
public sealed class UIPanel : Component
{
    private UIImage? _image;

    public UIImage Image
    {
        get
        {
            if (_image is not null) return _image;
            _image = GetComponent<UIImage>() ?? AddComponent<UIImage>();
            _image.Color = UIStyle.Card;
            _image.CornerRadius = UIStyle.CardRadius;
            _image.Shadow = UIStyle.CardShadow;
            return _image;
        }
    }

    protected override void Awake() => _ = Image;
}

/// <summary>The dimmed backdrop behind popups: black at partial alpha over the whole parent; it swallows touches.</summary>
public sealed class UIDim : Component
{
    private UIImage? _image;

    public UIImage Image
    {
        get
        {
            if (_image is not null) return _image;
            _image = GetComponent<UIImage>() ?? AddComponent<UIImage>();
            _image.Color = UIStyle.DimColor;
            _image.RaycastTarget = true;
            _image.Rect.Stretch();
            return _image;
        }
    }

    protected override void Awake() => _ = Image;
}
