using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// Something on a canvas that lives in a <see cref="UIRect"/>. When <see cref="raycastTarget"/> is set,
/// touches inside its rect stop at it (and go to the handlers of its object and its parents).
/// </summary>
public abstract class UIElement : Component
{
    private UIRect? m_rect;

    public bool raycastTarget = true;

    public UIRect rect => m_rect is { isDestroyed: false } ? m_rect : m_rect = GetComponent<UIRect>() ?? AddComponent<UIRect>();

    protected override void Awake() => _ = rect;
}

/// <summary>A coloured shape filling its rect: rounded corners or a pill, a gradient, a fill amount for bars.</summary>
public sealed class UIImage : UIElement, IUIRectListener
{
    private SpriteRenderer? m_sprite;
    private bool m_pill;

    /// <summary>The drawable on this object; made on first use and sized by the rect.</summary>
    public SpriteRenderer sprite
    {
        get
        {
            if (m_sprite is { isDestroyed: false }) return m_sprite;
            m_sprite = GetComponent<SpriteRenderer>();
            if (m_sprite is null)
            {
                m_sprite = AddComponent<SpriteRenderer>();
                m_sprite.shape = ShapeKind.Rectangle;
                rect.Sync();
            }
            return m_sprite;
        }
    }

    public Color color { get => sprite.color; set => sprite.color = value; }
    public Color? gradientBottom { get => sprite.gradientBottom; set => sprite.gradientBottom = value; }
    public float alpha { get => sprite.alpha; set => sprite.alpha = value; }
    public float shadow { get => sprite.shadow; set => sprite.shadow = value; }
    public string? texture { get => sprite.texture; set { sprite.texture = value; sprite.shape = value is null ? ShapeKind.Rectangle : ShapeKind.Texture; } }
    public FillMethod fillMethod { get => sprite.fillMethod; set => sprite.fillMethod = value; }
    public float fillAmount { get => sprite.fillAmount; set => sprite.fillAmount = Math.Clamp(value, 0f, 1f); }

    public ShapeKind shape { get => sprite.shape; set => sprite.shape = value; }

    public float cornerRadius
    {
        get => sprite.cornerRadius;
        set
        {
            m_pill = false;
            sprite.cornerRadius = value;
            if (sprite.shape is ShapeKind.Rectangle or ShapeKind.RoundedRectangle)
                sprite.shape = value > 0 ? ShapeKind.RoundedRectangle : ShapeKind.Rectangle;
        }
    }

    /// <summary>Fully rounded ends: the radius follows half the rect's shorter side.</summary>
    public bool pill
    {
        get => m_pill;
        set
        {
            m_pill = value;
            if (value) ApplyPill();
        }
    }

    protected override void Awake()
    {
        base.Awake();
        _ = sprite;
    }

    void IUIRectListener.OnRectChanged(UIRect r)
    {
        if (m_pill) ApplyPill();
    }

    private void ApplyPill()
    {
        var s = rect.size;
        sprite.shape = ShapeKind.RoundedRectangle;
        sprite.cornerRadius = MathF.Min(s.X, s.Y) * 0.5f;
    }
}

/// <summary>
/// A text laid out in its rect: wrapped to the rect's width, aligned left, centre or right and
/// top, middle or bottom within it, whatever the rect's pivot.
/// </summary>
public sealed class UIText : UIElement, IUIRectListener
{
    private TextRenderer? m_renderer;
    private bool m_wrap = true;

    public UIText() => raycastTarget = false;

    /// <summary>The drawable, on a child object placed at the rect's alignment point.</summary>
    public TextRenderer renderer
    {
        get
        {
            if (m_renderer is { isDestroyed: false }) return m_renderer;
            var go = new GameObject("Text", transform);
            m_renderer = go.AddComponent<TextRenderer>();
            Place();
            return m_renderer;
        }
    }

    public string text
    {
        get => renderer.number >= 0 ? renderer.number.ToString(System.Globalization.CultureInfo.InvariantCulture) : renderer.text;
        set
        {
            renderer.number = -1;
            renderer.text = value ?? "";
        }
    }

    /// <summary>Shows a count (0 or more) in place of the text, without making a string of it; setting <see cref="text"/> ends it.</summary>
    public int number { get => renderer.number; set => renderer.number = Math.Max(-1, value); }
    public float fontSize { get => renderer.fontSize; set => renderer.fontSize = value; }
    public FontWeight weight { get => renderer.weight; set => renderer.weight = value; }
    public Color color { get => renderer.color; set => renderer.color = value; }
    public float alpha { get => renderer.alpha; set => renderer.alpha = value; }
    public TextAlign align { get => renderer.align; set { renderer.align = value; Place(); } }
    public TextVAlign valign { get => renderer.valign; set { renderer.valign = value; Place(); } }

    /// <summary>Wrap to the rect's width (on by default); off keeps one line.</summary>
    public bool wrap { get => m_wrap; set { m_wrap = value; Place(); } }

    protected override void Awake()
    {
        base.Awake();
        _ = renderer;
    }

    void IUIRectListener.OnRectChanged(UIRect r) => Place();

    private void Place()
    {
        if (m_renderer is null) return;
        // The host draws text around its object's point: centred on it across a wrap width, or
        // starting or ending at it for a single line; top, middle or bottom at it vertically.
        var min = rect.rectMin;
        var max = rect.rectMax;
        var w = max.X - min.X;
        var x = m_wrap || m_renderer.align == TextAlign.Center
            ? (min.X + max.X) * 0.5f
            : m_renderer.align == TextAlign.Left ? min.X : max.X;
        var y = m_renderer.valign switch
        {
            TextVAlign.Top => max.Y,
            TextVAlign.Bottom => min.Y,
            _ => (min.Y + max.Y) * 0.5f,
        };
        m_renderer.maxWidth = m_wrap ? MathF.Max(0f, w) : 0f;
        m_renderer.transform.localPosition = new Vector3(x, y, 0);
    }
}

/// <summary>A card: a white rounded panel with a soft shadow.</summary>
public sealed class UIPanel : Component
{
    private UIImage? m_image;

    public UIImage image
    {
        get
        {
            if (m_image is not null) return m_image;
            m_image = GetComponent<UIImage>() ?? AddComponent<UIImage>();
            m_image.color = UIStyle.Card;
            m_image.cornerRadius = UIStyle.CardRadius;
            m_image.shadow = UIStyle.CardShadow;
            return m_image;
        }
    }

    protected override void Awake() => _ = image;
}

/// <summary>The dimmed backdrop behind popups: black at partial alpha over the whole parent; it swallows touches.</summary>
public sealed class UIDim : Component
{
    private UIImage? m_image;

    public UIImage image
    {
        get
        {
            if (m_image is not null) return m_image;
            m_image = GetComponent<UIImage>() ?? AddComponent<UIImage>();
            m_image.color = UIStyle.DimColor;
            m_image.raycastTarget = true;
            m_image.rect.Stretch();
            return m_image;
        }
    }

    protected override void Awake() => _ = image;
}
