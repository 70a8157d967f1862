using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// Marks a part of the interface that takes the keyboard while it is shown (a popup, a side board, an
/// overlay): arrows then move only among its own buttons. The newest one shown wins.
/// </summary>
public sealed class UIFocusScope : Component
{
    internal int _activation;

    /// <summary>Focused first when the scope opens; else the top-left element.</summary>
    public Component? FirstSelected;

    protected override void OnEnable()
    {
        if (UINavigator.HasInstance || GameEngine.Current is not null) UINavigator.Instance.ScopeOpened(this);
    }

    protected override void OnDisable()
    {
        if (UINavigator.HasInstance) UINavigator.Instance.ScopeClosed(this);
    }
}

/// <summary>
/// The keyboard's way through the interface: the arrows move a visible focus ring to the nearest
/// element in that direction (within the newest popup or scope, else the whole screen), Enter presses
/// it, Tab and Shift+Tab go through the elements in reading order. A list follows the ring: a row
/// partly out of view is scrolled in, and at the list's end the next rows come in. The mouse hides
/// the ring. One per engine.
/// </summary>
public sealed class UINavigator : SingletonMono<UINavigator>
{
    public const int RingSortingOrder = 2000;
    public const float RingPadding = 10f;
    public const float RingThickness = 6f;

    private readonly List<UIFocusScope> _scopes = new(8);
    private readonly List<ISelectable> _candidates = new(64);
    private readonly List<Canvas> _canvases = new(8);
    private Component? _focused;
    private UIImage? _ring;
    private UIRect? _ringRoot;
    private int _activations;
    private bool _ringShown;
    private int _pendingDirection;
    private int _pendingFrames;

    /// <summary>The element with the keyboard focus, or null.</summary>
    public ISelectable? Focused => _focused is { _isDestroyed: false } c ? c as ISelectable : null;

    public Component? FocusedComponent => _focused is { _isDestroyed: false } c ? c : null;

    /// <summary>Whether the ring is drawn (after a navigation key, until the mouse is used).</summary>
    public bool RingVisible => _ringShown && _ring is { } r && r.GameObject.ActiveSelf;

    /// <summary>Where the keyboard goes now: the newest shown scope, or null for the whole screen.</summary>
    public UIFocusScope? ActiveScope
    {
        get
        {
            UIFocusScope? best = null;
            for (var i = 0; i < _scopes.Count; i++)
            {
                var s = _scopes[i];
                if (s._isDestroyed || !s.IsActiveAndEnabled) continue;
                if (best is null || s._activation > best._activation) best = s;
            }
            return best;
        }
    }

    internal void ScopeOpened(UIFocusScope scope)
    {
        scope._activation = ++_activations;
        if (!_scopes.Contains(scope)) _scopes.Add(scope);
        // Focus left behind in what the scope covers no longer counts.
        if (_focused is not null && !IsInside(_focused.Transform, scope.Transform)) _focused = null;
    }

    internal void ScopeClosed(UIFocusScope scope)
    {
        _scopes.Remove(scope);
        if (_focused is not null && IsInside(_focused.Transform, scope.Transform)) _focused = null;
    }

    public void SetFocus(ISelectable? target, bool showRing = true)
    {
        _focused = target as Component;
        if (showRing && target is not null) _ringShown = true;
        if (target is not null) RevealInList(target);
        PlaceRing();
    }

    public void ClearFocus()
    {
        _focused = null;
        PlaceRing();
    }

    protected override void OnSingletonAwake()
    {
        var canvas = new GameObject("FocusRing", Transform);
        canvas.AddComponent<Canvas>().SortingOrder = RingSortingOrder;
        _ringRoot = canvas.AddComponent<UIRect>();
        _ring = UIBuilder.Image(_ringRoot, UIStyle.Cyan, new Vector2(100, 100), 40, "Ring");
        _ring.RaycastTarget = false;
        _ring.Sprite.Thickness = RingThickness;
        _ring.GameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        var engine = GameObject.Engine;
        var input = engine.Input;
        if (_focused is { } f && (f._isDestroyed || !f.IsActiveAndEnabled || !InScope(f.Transform)))
            _focused = null;
        // The mouse takes over from the keyboard.
        for (var i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began && input.GetTouch(i).FingerId < 100) { _ringShown = false; break; }

        // A key being captured (a key binding) or a field typing: the arrows are not ours, but for up and down.
        var capture = input.TextCapture;
        var field = capture as UITextField;
        if (capture is not null && field is null) { PlaceRing(); return; }

        if (_pendingDirection != 0 && --_pendingFrames >= 0)
        {
            // The list scrolled to bring in the next rows: try the move again, within the list.
            if (RetryInList(_pendingDirection)) { _pendingDirection = 0; _pendingFrames = 0; }
        }
        else _pendingDirection = 0;

        var keys = input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            switch (key)
            {
                case Key.Up: Navigate(0); break;
                case Key.Down: Navigate(2); break;
                case Key.Left:
                    if (field is null && !(Focused?.Step(-1) ?? false)) Navigate(3);
                    break;
                case Key.Right:
                    if (field is null && !(Focused?.Step(1) ?? false)) Navigate(1);
                    break;
                case Key.Tab: Cycle(input.Shift ? -1 : 1); break;
                case Key.Enter:
                case Key.KeypadEnter:
                case Key.Space:
                    if (field is not null) break;
                    if (Focused is { CanSelect: true } target)
                    {
                        _ringShown = true;
                        target.Submit();
                    }
                    break;
            }
        }
        PlaceRing();
    }

    protected internal override void LateUpdate() => PlaceRing();

    private void Navigate(int direction)
    {
        _ringShown = true;
        if (GameObject.Engine.Input.TextCapture is UITextField f) f.Blur();
        Move(direction, scrollIfNone: true);
    }

    /// <summary>Moves the focus one step: 0 up, 1 right, 2 down, 3 left. False when nothing lies that way.</summary>
    public bool Move(int direction, bool scrollIfNone = true)
    {
        Collect();
        if (_candidates.Count == 0) return false;
        var current = Focused;
        if (current is null || !_candidates.Contains(current))
        {
            SetFocus(First(), showRing: true);
            return true;
        }
        var from = Center(current.Rect);
        var dir = direction switch { 0 => new Vector2(0, 1), 1 => new Vector2(1, 0), 2 => new Vector2(0, -1), _ => new Vector2(-1, 0) };
        // Within a list the next row comes first, even when something outside the list is nearer.
        var list = ScrollViewOf(current);
        var best = Nearest(current, from, dir, list);
        if (best is null && list is not null && (direction == 1 || direction == 3)) best = Nearest(current, from, dir, null);
        if (best is null && list is not null && scrollIfNone && (direction == 0 || direction == 2))
        {
            // At the edge of what is built: scroll on, and try again once the rows came in.
            var step = direction == 2 ? 1 : -1;
            var before = list.TargetOffset;
            list.GlideTo(before + step * MathF.Max(120f, current.Rect.Height));
            if (list.TargetOffset != before)
            {
                _pendingDirection = direction;
                _pendingFrames = 20;
                return false;
            }
        }
        best ??= Nearest(current, from, dir, null);
        if (best is not null)
        {
            SetFocus(best, showRing: true);
            return true;
        }
        return false;
    }

    private bool RetryInList(int direction)
    {
        var current = Focused;
        if (current is null) return true;
        Collect();
        var dir = direction == 0 ? new Vector2(0, 1) : new Vector2(0, -1);
        var best = Nearest(current, Center(current.Rect), dir, ScrollViewOf(current));
        if (best is null) return false;
        SetFocus(best, showRing: true);
        return true;
    }

    private ISelectable? Nearest(ISelectable current, Vector2 from, Vector2 dir, UIScrollView? within)
    {
        ISelectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c == current) continue;
            if (within is not null && ScrollViewOf(c) != within) continue;
            var d = Center(c.Rect) - from;
            var along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            var across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            // Straight ahead beats near but aside.
            var score = along + across * 2.5f;
            if (score < bestScore) { bestScore = score; best = c; }
        }
        return best;
    }

    /// <summary>Tab: the next element in reading order (top to bottom, left to right), around the end.</summary>
    public void Cycle(int step)
    {
        _ringShown = true;
        Collect();
        if (_candidates.Count == 0) return;
        _candidates.Sort(static (a, b) =>
        {
            var pa = Center(a.Rect);
            var pb = Center(b.Rect);
            if (MathF.Abs(pa.Y - pb.Y) > 8f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        var at = Focused is { } f ? _candidates.IndexOf(f) : -1;
        var next = at < 0 ? (step > 0 ? 0 : _candidates.Count - 1) : ((at + step) % _candidates.Count + _candidates.Count) % _candidates.Count;
        var target = _candidates[next];
        if (GameObject.Engine.Input.TextCapture is UITextField field && field != target) field.Blur();
        if (target is UITextField tf) tf.Focus();
        SetFocus(target, showRing: true);
    }

    private ISelectable First()
    {
        if (ActiveScope?.FirstSelected is ISelectable { CanSelect: true } preferred && _candidates.Contains(preferred)) return preferred;
        ISelectable best = _candidates[0];
        var bp = Center(best.Rect);
        for (var i = 1; i < _candidates.Count; i++)
        {
            var p = Center(_candidates[i].Rect);
            if (p.Y > bp.Y + 8f || (MathF.Abs(p.Y - bp.Y) <= 8f && p.X < bp.X)) { best = _candidates[i]; bp = p; }
        }
        return best;
    }

    /// <summary>The elements the keyboard may reach now (for tests and tools too).</summary>
    public IReadOnlyList<ISelectable> Candidates()
    {
        Collect();
        return _candidates;
    }

    private void Collect()
    {
        _candidates.Clear();
        var scope = ActiveScope;
        if (scope is not null)
        {
            Walk(scope.Transform, null);
            return;
        }
        _canvases.Clear();
        var scenes = GameObject.Engine.Scenes;
        CollectCanvases(scenes.ActiveScene);
        CollectCanvases(scenes.DontDestroyScene);
        for (var i = 0; i < _canvases.Count; i++) Walk(_canvases[i].Transform, null);
    }

    private void CollectCanvases(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) FindCanvases(roots[i].Transform);
    }

    private void FindCanvases(Transform t)
    {
        if (!t.GameObject.ActiveSelf) return;
        if (t.GameObject.GetComponent<Canvas>() is { Enabled: true } c)
        {
            if (c.SortingOrder != RingSortingOrder) _canvases.Add(c);
            return;
        }
        for (var i = 0; i < t.ChildCount; i++) FindCanvases(t.GetChild(i));
    }

    private void Walk(Transform t, UIScrollView? scroll)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Without a scope, the parts that take the keyboard of their own when shown are left to themselves.
            if (c is UIFocusScope && ActiveScope is null) return;
            if (c is UIScrollView sv) scroll = sv;
        }
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ISelectable { CanSelect: true } s && Visible(s, scroll)) _candidates.Add(s);
        for (var i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), scroll);
    }

    private bool Visible(ISelectable s, UIScrollView? scroll)
    {
        s.Rect.GetCanvasRect(out var min, out var max);
        if (max.X - min.X < 1f || max.Y - min.Y < 1f) return false;
        var extent = Canvas.Extent(GameObject.Engine.ScreenSize) * 0.5f;
        if (max.X < -extent.X || min.X > extent.X || max.Y < -extent.Y || min.Y > extent.Y) return false;
        if (scroll is null) return true;
        // Rows just beyond a list's viewport count: the list scrolls them in when they are chosen.
        scroll.Rect.GetCanvasRect(out var vmin, out var vmax);
        const float beyond = UIRecycledList.Margin;
        return max.Y >= vmin.Y - beyond && min.Y <= vmax.Y + beyond && max.X >= vmin.X && min.X <= vmax.X;
    }

    private static UIScrollView? ScrollViewOf(ISelectable s)
    {
        for (var t = s.Rect.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<UIScrollView>() is { } sv) return sv;
        return null;
    }

    private static void RevealInList(ISelectable s)
    {
        var scroll = ScrollViewOf(s);
        if (scroll is null) return;
        // The whole row the element sits in comes into view, not only the element.
        var shown = s.Rect;
        for (var t = s.Rect.Transform; t.Parent is not null; t = t.Parent)
        {
            if (t.Parent != scroll.Content.Transform) continue;
            if (t.GameObject.GetComponent<UIRect>() is { } row) shown = row;
            break;
        }
        shown.GetCanvasRect(out var min, out var max);
        scroll.Content.GetCanvasRect(out _, out var cmax);
        var scale = MathF.Abs(scroll.Transform.LossyScale.Y);
        if (scale <= 0f) return;
        // Offsets from the top of the content.
        var top = (cmax.Y - max.Y) / scale;
        var bottom = (cmax.Y - min.Y) / scale;
        scroll.Reveal(top, bottom);
    }

    private bool InScope(Transform t)
    {
        var scope = ActiveScope;
        return scope is null || IsInside(t, scope.Transform);
    }

    private static bool IsInside(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.Parent)
            if (p == root) return true;
        return false;
    }

    private static Vector2 Center(UIRect r)
    {
        r.GetCanvasRect(out var min, out var max);
        return (min + max) * 0.5f;
    }

    private void PlaceRing()
    {
        if (_ring is null) return;
        var target = Focused;
        var show = _ringShown && target is { CanSelect: true } && target is not UITextField;
        if (show)
        {
            target!.Rect.GetCanvasRect(out var min, out var max);
            var size = max - min + new Vector2(RingPadding * 2f, RingPadding * 2f);
            var r = _ring.Rect;
            r.AnchoredPosition = (min + max) * 0.5f;
            r.SizeDelta = size;
            _ring.CornerRadius = MathF.Min(MathF.Min(size.X, size.Y) * 0.5f, 60f);
            _ring.Sprite.Thickness = RingThickness;
        }
        if (_ring.GameObject.ActiveSelf != show) _ring.GameObject.SetActive(show);
    }
}
