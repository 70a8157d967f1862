using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>A component on the same object as a <see cref="UIRect"/> that wants to hear when its rect changes.</summary>
public interface IUIRectListener
{
    void OnRectChanged(UIRect rect);
}

/// <summary>
/// Places an interface object inside its parent's rect: anchors (0..1 of the parent rect), a pivot,
/// an offset from the anchors and a size added to the anchors' span. Writes the transform's local
/// position and keeps the sprite, mask and text of the same object sized to the rect.
/// Values are recomputed when set; children follow when the size or pivot changes.
/// A root (a canvas) is the canvas's extent on the screen: the 1080×1920 reference, grown along the
/// axis where the screen is longer. Under an object without a rect the parent rect is the reference canvas.
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100, 100);

    private Vector2 m_size;
    private Vector2 m_appliedPivot = new(-1, -1);
    private bool m_laidOut;
    private Transform? m_parentSeen;
    private UIRect? m_parentRect;

    public Vector2 anchorMin { get => m_anchorMin; set { if (m_anchorMin != value) { m_anchorMin = value; Layout(); } } }
    public Vector2 anchorMax { get => m_anchorMax; set { if (m_anchorMax != value) { m_anchorMax = value; Layout(); } } }
    public Vector2 pivot { get => m_pivot; set { if (m_pivot != value) { m_pivot = value; Layout(); } } }
    public Vector2 anchoredPosition { get => m_anchoredPosition; set { if (m_anchoredPosition != value) { m_anchoredPosition = value; Layout(); } } }
    public Vector2 sizeDelta { get => m_sizeDelta; set { if (m_sizeDelta != value) { m_sizeDelta = value; Layout(); } } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_anchoredPosition - m_sizeDelta * m_pivot;
        set => SetOffsets(value, offsetMax);
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set => SetOffsets(offsetMin, value);
    }

    /// <summary>Size of the rect in the parent's units.</summary>
    public Vector2 size { get { Refresh(); return m_size; } }

    public float width => size.X;
    public float height => size.Y;

    /// <summary>Lower-left corner of the rect in the object's own space (the pivot is the origin).</summary>
    public Vector2 rectMin { get { Refresh(); return -m_pivot * m_size; } }

    /// <summary>Upper-right corner of the rect in the object's own space.</summary>
    public Vector2 rectMax { get { Refresh(); return (Vector2.One - m_pivot) * m_size; } }

    /// <summary>Centre of the rect in the object's own space.</summary>
    public Vector2 rectCenter { get { Refresh(); return (new Vector2(0.5f, 0.5f) - m_pivot) * m_size; } }

    /// <summary>Is this the root of an interface (on a canvas object, or without a parent)?</summary>
    public bool isRoot => transform.parent is null || gameObject.GetComponent<Canvas>() is not null;

    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        m_anchorMin = anchorMin;
        m_anchorMax = anchorMax;
        m_pivot = pivot;
        m_anchoredPosition = anchoredPosition;
        m_sizeDelta = sizeDelta;
        Layout();
    }

    /// <summary>Sets both corners at once (stretching layouts): the distances from the anchors.</summary>
    public void SetOffsets(Vector2 min, Vector2 max)
    {
        m_sizeDelta = max - min;
        m_anchoredPosition = min + m_sizeDelta * m_pivot;
        Layout();
    }

    /// <summary>Sets the actual size (on stretched axes too, where it adjusts the size delta).</summary>
    public void SetSize(Vector2 value) => sizeDelta = m_sizeDelta + (value - size);

    public void SetWidth(float value) => SetSize(new Vector2(value, size.Y));

    public void SetHeight(float value) => SetSize(new Vector2(size.X, value));

    /// <summary>Fills the parent rect, inset by the given margins.</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        SetOffsets(new Vector2(left, bottom), new Vector2(-right, -top));
    }

    /// <summary>Is the canvas point inside the rect as drawn (scale of the parents applied)?</summary>
    public bool ContainsCanvasPoint(Vector2 p)
    {
        GetCanvasRect(out var min, out var max);
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary>The rect's corners on the canvas (the canvas root sits at the origin, as the host draws it).</summary>
    public void GetCanvasRect(out Vector2 min, out Vector2 max)
    {
        Refresh();
        var p = transform.position;
        var ls = transform.lossyScale;
        var s = new Vector2(m_size.X * MathF.Abs(ls.X), m_size.Y * MathF.Abs(ls.Y));
        min = new Vector2(p.X, p.Y) - m_pivot * s;
        max = min + s;
    }

    /// <summary>Lays the rect out again now (after a reparent in the same frame, for instance).</summary>
    public void ForceLayout()
    {
        m_parentSeen = null;
        m_parentRect = null;
        Layout(force: true);
    }

    protected override void Awake()
    {
        if (!m_laidOut) Layout(force: true);
    }

    protected internal override void LateUpdate()
    {
        // A reparent has no hook; a reference compare per frame is all it costs.
        if (transform.parent != m_parentSeen) Layout(force: true);
    }

    protected override void OnDestroy() => NotifyChildren();

    private void Refresh()
    {
        if (!m_laidOut || transform.parent != m_parentSeen) Layout(force: true);
    }

    internal void ParentChanged() => Layout(force: true);

    private void Layout(bool force = false)
    {
        var parent = transform.parent;
        if (parent != m_parentSeen || m_parentRect is { isDestroyed: true } || force)
        {
            m_parentSeen = parent;
            m_parentRect = parent?.gameObject.GetComponent<UIRect>();
        }

        Vector2 newSize;
        if (isRoot)
        {
            newSize = Canvas.Extent(gameObject.engine.ScreenSize);
        }
        else
        {
            Vector2 pSize, pPivot;
            if (m_parentRect is not null)
            {
                if (!m_parentRect.m_laidOut) m_parentRect.Layout(force: true);
                pSize = m_parentRect.m_size;
                pPivot = m_parentRect.m_pivot;
            }
            else
            {
                pSize = Canvas.ReferenceSize;
                pPivot = new Vector2(0.5f, 0.5f);
            }
            var pMin = -pPivot * pSize;
            var aMin = pMin + m_anchorMin * pSize;
            var aMax = pMin + m_anchorMax * pSize;
            newSize = aMax - aMin + m_sizeDelta;
            var anchorRef = aMin + (aMax - aMin) * m_pivot;
            var lp = anchorRef + m_anchoredPosition;
            var z = transform.localPosition.Z;
            transform.localPosition = new Vector3(lp, z);
        }

        var changed = !m_laidOut || newSize != m_size || m_pivot != m_appliedPivot;
        m_laidOut = true;
        if (!changed) return;
        m_size = newSize;
        m_appliedPivot = m_pivot;
        Sync();
        NotifyChildren();
    }

    /// <summary>Writes the rect into the drawables of the same object and tells its listeners.</summary>
    internal void Sync()
    {
        var comps = gameObject.components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer s:
                    s.size = m_size;
                    s.pivot = m_pivot;
                    break;
                case RectMask m:
                    m.size = m_size;
                    m.pivot = m_pivot;
                    break;
                case TextRenderer t:
                    t.maxWidth = m_size.X;
                    break;
            }
        }
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IUIRectListener l && !comps[i].isDestroyed) l.OnRectChanged(this);
    }

    private void NotifyChildren()
    {
        var tr = transform;
        for (var i = 0; i < tr.childCount; i++)
            tr.GetChild(i).gameObject.GetComponent<UIRect>()?.ParentChanged();
    }
}

/// <summary>Anchor presets: a point of the parent rect, or an edge or the whole rect to stretch over.</summary>
public readonly record struct Anchor(Vector2 min, Vector2 max)
{
    public static readonly Anchor Center = new(new(0.5f, 0.5f), new(0.5f, 0.5f));
    public static readonly Anchor Top = new(new(0.5f, 1f), new(0.5f, 1f));
    public static readonly Anchor Bottom = new(new(0.5f, 0f), new(0.5f, 0f));
    public static readonly Anchor Left = new(new(0f, 0.5f), new(0f, 0.5f));
    public static readonly Anchor Right = new(new(1f, 0.5f), new(1f, 0.5f));
    public static readonly Anchor TopLeft = new(new(0f, 1f), new(0f, 1f));
    public static readonly Anchor TopRight = new(new(1f, 1f), new(1f, 1f));
    public static readonly Anchor BottomLeft = new(new(0f, 0f), new(0f, 0f));
    public static readonly Anchor BottomRight = new(new(1f, 0f), new(1f, 0f));
    /// <summary>Full width along the top edge.</summary>
    public static readonly Anchor TopStretch = new(new(0f, 1f), new(1f, 1f));
    public static readonly Anchor BottomStretch = new(new(0f, 0f), new(1f, 0f));
    /// <summary>Full width through the middle.</summary>
    public static readonly Anchor MiddleStretch = new(new(0f, 0.5f), new(1f, 0.5f));
    /// <summary>Full height through the centre.</summary>
    public static readonly Anchor CenterStretch = new(new(0.5f, 0f), new(0.5f, 1f));
    public static readonly Anchor Stretch = new(Vector2.Zero, Vector2.One);

    /// <summary>The pivot that goes with the preset: the anchor point on fixed axes, the middle on stretched ones.</summary>
    public Vector2 Pivot => new(min.X == max.X ? min.X : 0.5f, min.Y == max.Y ? min.Y : 0.5f);
}
