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
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    private Vector2 _size;
    private Vector2 _appliedPivot = new(-1, -1);
    private bool _laidOut;
    private Transform? _parentSeen;
    private UIRect? _parentRect;

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Layout(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Layout(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Layout(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Layout(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Layout(); } } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set => SetOffsets(value, OffsetMax);
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set => SetOffsets(OffsetMin, value);
    }

    /// <summary>Size of the rect in the parent's units.</summary>
    public Vector2 Size { get { Refresh(); return _size; } }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Lower-left corner of the rect in the object's own space (the pivot is the origin).</summary>
    public Vector2 RectMin { get { Refresh(); return -_pivot * _size; } }

    /// <summary>Upper-right corner of the rect in the object's own space.</summary>
    public Vector2 RectMax { get { Refresh(); return (Vector2.One - _pivot) * _size; } }

    /// <summary>Centre of the rect in the object's own space.</summary>
    public Vector2 RectCenter { get { Refresh(); return (new Vector2(0.5f, 0.5f) - _pivot) * _size; } }

    /// <summary>Is this the root of an interface (on a canvas object, or without a parent)?</summary>
    public bool IsRoot => Transform.Parent is null || GameObject.GetComponent<Canvas>() is not null;

    public void Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        Layout();
    }

    /// <summary>Sets both corners at once (stretching layouts): the distances from the anchors.</summary>
    public void SetOffsets(Vector2 min, Vector2 max)
    {
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        Layout();
    }

    /// <summary>Sets the actual size (on stretched axes too, where it adjusts the size delta).</summary>
    public void SetSize(Vector2 value) => SizeDelta = _sizeDelta + (value - Size);

    public void SetWidth(float value) => SetSize(new Vector2(value, Size.Y));

    public void SetHeight(float value) => SetSize(new Vector2(Size.X, value));

    /// <summary>Fills the parent rect, inset by the given margins.</summary>
    public void Stretch(float left = 0, float right = 0, float top = 0, float bottom = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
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
        var p = Transform.Position;
        var ls = Transform.LossyScale;
        var s = new Vector2(_size.X * MathF.Abs(ls.X), _size.Y * MathF.Abs(ls.Y));
        min = new Vector2(p.X, p.Y) - _pivot * s;
        max = min + s;
    }

    /// <summary>Lays the rect out again now (after a reparent in the same frame, for instance).</summary>
    public void ForceLayout()
    {
        _parentSeen = null;
        _parentRect = null;
        Layout(force: true);
    }

    protected override void Awake()
    {
        if (!_laidOut) Layout(force: true);
    }

    protected internal override void LateUpdate()
    {
        // A reparent has no hook; a reference compare per frame is all it costs.
        if (Transform.Parent != _parentSeen) Layout(force: true);
    }

    protected override void OnDestroy() => NotifyChildren();

    private void Refresh()
    {
        if (!_laidOut || Transform.Parent != _parentSeen) Layout(force: true);
    }

    internal void ParentChanged() => Layout(force: true);

    private void Layout(bool force = false)
    {
        var parent = Transform.Parent;
        if (parent != _parentSeen || _parentRect is { _isDestroyed: true } || force)
        {
            _parentSeen = parent;
            _parentRect = parent?.GameObject.GetComponent<UIRect>();
        }

        Vector2 newSize;
        if (IsRoot)
        {
            newSize = Canvas.Extent(GameObject.Engine.ScreenSize);
        }
        else
        {
            Vector2 pSize, pPivot;
            if (_parentRect is not null)
            {
                if (!_parentRect._laidOut) _parentRect.Layout(force: true);
                pSize = _parentRect._size;
                pPivot = _parentRect._pivot;
            }
            else
            {
                pSize = Canvas.ReferenceSize;
                pPivot = new Vector2(0.5f, 0.5f);
            }
            var pMin = -pPivot * pSize;
            var aMin = pMin + _anchorMin * pSize;
            var aMax = pMin + _anchorMax * pSize;
            newSize = aMax - aMin + _sizeDelta;
            var anchorRef = aMin + (aMax - aMin) * _pivot;
            var lp = anchorRef + _anchoredPosition;
            var z = Transform.LocalPosition.Z;
            Transform.LocalPosition = new Vector3(lp, z);
        }

        var changed = !_laidOut || newSize != _size || _pivot != _appliedPivot;
        _laidOut = true;
        if (!changed) return;
        _size = newSize;
        _appliedPivot = _pivot;
        Sync();
        NotifyChildren();
    }

    /// <summary>Writes the rect into the drawables of the same object and tells its listeners.</summary>
    internal void Sync()
    {
        var comps = GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case SpriteRenderer s:
                    s.Size = _size;
                    s.Pivot = _pivot;
                    break;
                case RectMask m:
                    m.Size = _size;
                    m.Pivot = _pivot;
                    break;
                case TextRenderer t:
                    t.MaxWidth = _size.X;
                    break;
            }
        }
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is IUIRectListener l && !comps[i]._isDestroyed) l.OnRectChanged(this);
    }

    private void NotifyChildren()
    {
        var tr = Transform;
        for (var i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).GameObject.GetComponent<UIRect>()?.ParentChanged();
    }
}

/// <summary>Anchor presets: a point of the parent rect, or an edge or the whole rect to stretch over.</summary>
public readonly record struct Anchor(Vector2 Min, Vector2 Max)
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
    public Vector2 Pivot => new(Min.X == Max.X ? Min.X : 0.5f, Min.Y == Max.Y ? Min.Y : 0.5f);
}
