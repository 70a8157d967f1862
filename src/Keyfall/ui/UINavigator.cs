using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// Marks a part of the interface that takes the keyboard while it is shown (a popup, a side board, an
/// overlay): arrows then move only among its own buttons. The newest one shown wins.
/// </summary>
public sealed class UIFocusScope : Component
{
    internal int activation;

    /// <summary>Focused first when the scope opens; else the top-left element.</summary>
    public Component? firstSelected;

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
    public const int RING_SORTING_ORDER = 2000;
    public const float RingPadding = 10f;
    public const float RingThickness = 6f;

    private readonly List<UIFocusScope> m_scopes = new(8);
    private readonly List<ISelectable> m_candidates = new(64);
    private readonly List<Canvas> m_canvases = new(8);
    private Component? m_focused;
    private UIImage? m_ring;
    private UIRect? m_ringRoot;
    private int m_activations;
    private bool m_ringShown;
    private int m_pendingDirection;
    private int m_pendingFrames;

    /// <summary>The element with the keyboard focus, or null.</summary>
    public ISelectable? focused => m_focused is { isDestroyed: false } c ? c as ISelectable : null;

    public Component? focusedComponent => m_focused is { isDestroyed: false } c ? c : null;

    /// <summary>Whether the ring is drawn (after a navigation key, until the mouse is used).</summary>
    public bool ringVisible => m_ringShown && m_ring is { } r && r.gameObject.activeSelf;

    /// <summary>Where the keyboard goes now: the newest shown scope, or null for the whole screen.</summary>
    public UIFocusScope? activeScope
    {
        get
        {
            UIFocusScope? best = null;
            for (var i = 0; i < m_scopes.Count; i++)
            {
                var s = m_scopes[i];
                if (s.isDestroyed || !s.isActiveAndEnabled) continue;
                if (best is null || s.activation > best.activation) best = s;
            }
            return best;
        }
    }

    internal void ScopeOpened(UIFocusScope scope)
    {
        scope.activation = ++m_activations;
        if (!m_scopes.Contains(scope)) m_scopes.Add(scope);
        // Focus left behind in what the scope covers no longer counts.
        if (m_focused is not null && !IsInside(m_focused.transform, scope.transform)) m_focused = null;
    }

    internal void ScopeClosed(UIFocusScope scope)
    {
        m_scopes.Remove(scope);
        if (m_focused is not null && IsInside(m_focused.transform, scope.transform)) m_focused = null;
    }

    public void SetFocus(ISelectable? target, bool showRing = true)
    {
        m_focused = target as Component;
        if (showRing && target is not null) m_ringShown = true;
        if (target is not null) RevealInList(target);
        PlaceRing();
    }

    public void ClearFocus()
    {
        m_focused = null;
        PlaceRing();
    }

    protected override void OnSingletonAwake()
    {
        var canvas = new GameObject("FocusRing", transform);
        canvas.AddComponent<Canvas>().sortingOrder = RING_SORTING_ORDER;
        m_ringRoot = canvas.AddComponent<UIRect>();
        m_ring = UIBuilder.Image(m_ringRoot, UIStyle.Cyan, new Vector2(100, 100), 40, "Ring");
        m_ring.raycastTarget = false;
        m_ring.sprite.thickness = RingThickness;
        m_ring.gameObject.SetActive(false);
    }

    protected internal override void Update()
    {
        var engine = gameObject.engine;
        var input = engine.Input;
        if (m_focused is { } f && (f.isDestroyed || !f.isActiveAndEnabled || !InScope(f.transform)))
            m_focused = null;
        // The mouse takes over from the keyboard.
        for (var i = 0; i < input.touchCount; i++)
            if (input.GetTouch(i).phase == TouchPhase.Began && input.GetTouch(i).fingerId < 100) { m_ringShown = false; break; }

        // A key being captured (a key binding) or a field typing: the arrows are not ours, but for up and down.
        var capture = input.textCapture;
        var field = capture as UITextField;
        if (capture is not null && field is null) { PlaceRing(); return; }

        if (m_pendingDirection != 0 && --m_pendingFrames >= 0)
        {
            // The list scrolled to bring in the next rows: try the move again, within the list.
            if (RetryInList(m_pendingDirection)) { m_pendingDirection = 0; m_pendingFrames = 0; }
        }
        else m_pendingDirection = 0;

        var keys = input.keysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            var key = keys[i];
            switch (key)
            {
                case Key.Up: Navigate(0); break;
                case Key.Down: Navigate(2); break;
                case Key.Left:
                    if (field is null && !(focused?.Step(-1) ?? false)) Navigate(3);
                    break;
                case Key.Right:
                    if (field is null && !(focused?.Step(1) ?? false)) Navigate(1);
                    break;
                case Key.Tab: Cycle(input.shift ? -1 : 1); break;
                case Key.Enter:
                case Key.KeypadEnter:
                case Key.Space:
                    if (field is not null) break;
                    if (focused is { CanSelect: true } target)
                    {
                        m_ringShown = true;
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
        m_ringShown = true;
        if (gameObject.engine.Input.textCapture is UITextField f) f.Blur();
        Move(direction, scrollIfNone: true);
    }

    /// <summary>Moves the focus one step: 0 up, 1 right, 2 down, 3 left. False when nothing lies that way.</summary>
    public bool Move(int direction, bool scrollIfNone = true)
    {
        Collect();
        if (m_candidates.Count == 0) return false;
        var current = focused;
        if (current is null || !m_candidates.Contains(current))
        {
            SetFocus(First(), showRing: true);
            return true;
        }
        var from = Center(current.rect);
        var dir = direction switch { 0 => new Vector2(0, 1), 1 => new Vector2(1, 0), 2 => new Vector2(0, -1), _ => new Vector2(-1, 0) };
        // Within a list the next row comes first, even when something outside the list is nearer.
        var list = ScrollViewOf(current);
        var best = Nearest(current, from, dir, list);
        if (best is null && list is not null && (direction == 1 || direction == 3)) best = Nearest(current, from, dir, null);
        if (best is null && list is not null && scrollIfNone && (direction == 0 || direction == 2))
        {
            // At the edge of what is built: scroll on, and try again once the rows came in.
            var step = direction == 2 ? 1 : -1;
            var before = list.targetOffset;
            list.GlideTo(before + step * MathF.Max(120f, current.rect.height));
            if (list.targetOffset != before)
            {
                m_pendingDirection = direction;
                m_pendingFrames = 20;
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
        var current = focused;
        if (current is null) return true;
        Collect();
        var dir = direction == 0 ? new Vector2(0, 1) : new Vector2(0, -1);
        var best = Nearest(current, Center(current.rect), dir, ScrollViewOf(current));
        if (best is null) return false;
        SetFocus(best, showRing: true);
        return true;
    }

    private ISelectable? Nearest(ISelectable current, Vector2 from, Vector2 dir, UIScrollView? within)
    {
        ISelectable? best = null;
        var bestScore = float.MaxValue;
        for (var i = 0; i < m_candidates.Count; i++)
        {
            var c = m_candidates[i];
            if (c == current) continue;
            if (within is not null && ScrollViewOf(c) != within) continue;
            var d = Center(c.rect) - from;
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
        m_ringShown = true;
        Collect();
        if (m_candidates.Count == 0) return;
        m_candidates.Sort(static (a, b) =>
        {
            var pa = Center(a.rect);
            var pb = Center(b.rect);
            if (MathF.Abs(pa.Y - pb.Y) > 8f) return pb.Y.CompareTo(pa.Y);
            return pa.X.CompareTo(pb.X);
        });
        var at = focused is { } f ? m_candidates.IndexOf(f) : -1;
        var next = at < 0 ? (step > 0 ? 0 : m_candidates.Count - 1) : ((at + step) % m_candidates.Count + m_candidates.Count) % m_candidates.Count;
        var target = m_candidates[next];
        if (gameObject.engine.Input.textCapture is UITextField field && field != target) field.Blur();
        if (target is UITextField tf) tf.Focus();
        SetFocus(target, showRing: true);
    }

    private ISelectable First()
    {
        if (activeScope?.firstSelected is ISelectable { CanSelect: true } preferred && m_candidates.Contains(preferred)) return preferred;
        ISelectable best = m_candidates[0];
        var bp = Center(best.rect);
        for (var i = 1; i < m_candidates.Count; i++)
        {
            var p = Center(m_candidates[i].rect);
            if (p.Y > bp.Y + 8f || (MathF.Abs(p.Y - bp.Y) <= 8f && p.X < bp.X)) { best = m_candidates[i]; bp = p; }
        }
        return best;
    }

    /// <summary>The elements the keyboard may reach now (for tests and tools too).</summary>
    public IReadOnlyList<ISelectable> Candidates()
    {
        Collect();
        return m_candidates;
    }

    private void Collect()
    {
        m_candidates.Clear();
        var scope = activeScope;
        if (scope is not null)
        {
            Walk(scope.transform, null);
            return;
        }
        m_canvases.Clear();
        var scenes = gameObject.engine.Scenes;
        CollectCanvases(scenes.activeScene);
        CollectCanvases(scenes.dontDestroyScene);
        for (var i = 0; i < m_canvases.Count; i++) Walk(m_canvases[i].transform, null);
    }

    private void CollectCanvases(Scene scene)
    {
        var roots = scene.rootObjects;
        for (var i = 0; i < roots.Count; i++) FindCanvases(roots[i].transform);
    }

    private void FindCanvases(Transform t)
    {
        if (!t.gameObject.activeSelf) return;
        if (t.gameObject.GetComponent<Canvas>() is { enabled: true } c)
        {
            if (c.sortingOrder != RING_SORTING_ORDER) m_canvases.Add(c);
            return;
        }
        for (var i = 0; i < t.childCount; i++) FindCanvases(t.GetChild(i));
    }

    private void Walk(Transform t, UIScrollView? scroll)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // Without a scope, the parts that take the keyboard of their own when shown are left to themselves.
            if (c is UIFocusScope && activeScope is null) return;
            if (c is UIScrollView sv) scroll = sv;
        }
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is ISelectable { CanSelect: true } s && Visible(s, scroll)) m_candidates.Add(s);
        for (var i = 0; i < t.childCount; i++) Walk(t.GetChild(i), scroll);
    }

    private bool Visible(ISelectable s, UIScrollView? scroll)
    {
        s.rect.GetCanvasRect(out var min, out var max);
        if (max.X - min.X < 1f || max.Y - min.Y < 1f) return false;
        var extent = Canvas.Extent(gameObject.engine.ScreenSize) * 0.5f;
        if (max.X < -extent.X || min.X > extent.X || max.Y < -extent.Y || min.Y > extent.Y) return false;
        if (scroll is null) return true;
        // Rows just beyond a list's viewport count: the list scrolls them in when they are chosen.
        scroll.rect.GetCanvasRect(out var vmin, out var vmax);
        const float beyond = UIRecycledList.Margin;
        return max.Y >= vmin.Y - beyond && min.Y <= vmax.Y + beyond && max.X >= vmin.X && min.X <= vmax.X;
    }

    private static UIScrollView? ScrollViewOf(ISelectable s)
    {
        for (var t = s.rect.transform.parent; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<UIScrollView>() is { } sv) return sv;
        return null;
    }

    private static void RevealInList(ISelectable s)
    {
        var scroll = ScrollViewOf(s);
        if (scroll is null) return;
        // The whole row the element sits in comes into view, not only the element.
        var shown = s.rect;
        for (var t = s.rect.transform; t.parent is not null; t = t.parent)
        {
            if (t.parent != scroll.content.transform) continue;
            if (t.gameObject.GetComponent<UIRect>() is { } row) shown = row;
            break;
        }
        shown.GetCanvasRect(out var min, out var max);
        scroll.content.GetCanvasRect(out _, out var cmax);
        var scale = MathF.Abs(scroll.transform.lossyScale.Y);
        if (scale <= 0f) return;
        // Offsets from the top of the content.
        var top = (cmax.Y - max.Y) / scale;
        var bottom = (cmax.Y - min.Y) / scale;
        scroll.Reveal(top, bottom);
    }

    private bool InScope(Transform t)
    {
        var scope = activeScope;
        return scope is null || IsInside(t, scope.transform);
    }

    private static bool IsInside(Transform t, Transform root)
    {
        for (var p = t; p is not null; p = p.parent)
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
        if (m_ring is null) return;
        var target = focused;
        var show = m_ringShown && target is { CanSelect: true } && target is not UITextField;
        if (show)
        {
            target!.rect.GetCanvasRect(out var min, out var max);
            var size = max - min + new Vector2(RingPadding * 2f, RingPadding * 2f);
            var r = m_ring.rect;
            r.anchoredPosition = (min + max) * 0.5f;
            r.sizeDelta = size;
            m_ring.cornerRadius = MathF.Min(MathF.Min(size.X, size.Y) * 0.5f, 60f);
            m_ring.sprite.thickness = RingThickness;
        }
        if (m_ring.gameObject.activeSelf != show) m_ring.gameObject.SetActive(show);
    }
}
