using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// Routes fingers on canvases to the interface: each press goes to the topmost touch target under it
/// (the reverse of the drawing order), then to the handlers found on that object or its parents.
/// A press that moves past <see cref="DragThreshold"/> over something draggable becomes a drag of it
/// and is no longer a click. One per engine.
/// </summary>
public sealed class UIEventSystem : SingletonMono<UIEventSystem>
{
    /// <summary>Canvas units a press may wander before it becomes a drag.</summary>
    public const float DragThreshold = 20f;

    /// <summary>
    /// Seconds a press on nothing may last and still click a button that appeared under it
    /// meanwhile (a popup that opened as the finger came down).
    /// </summary>
    public const float LateTargetSeconds = 0.5f;

    private readonly List<PointerEventData> _active = new(10);
    // Presses that found nothing to touch: where and when they went down, and the frame last seen.
    private readonly List<(int finger, Vector2 at, double time, int seen)> _missed = new(4);
    private readonly Stack<PointerEventData> _free = new(10);
    private readonly List<Canvas> _canvases = new(8);

    /// <summary>Is there a touch target of the interface at this screen point (pixels, origin bottom-left)?</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => RaycastScreen(screenPoint) is not null;

    /// <summary>Did this finger go down on the interface (and is it still held)?</summary>
    public bool IsFingerOverUI(int fingerId) => Find(fingerId) is not null;

    public GameObject? RaycastScreen(Vector2 screenPoint) =>
        Raycast(Canvas.ScreenToCanvas(screenPoint, GameObject.Engine.ScreenSize));

    /// <summary>The topmost touch target at a canvas point, or null.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        CollectCanvases();
        for (var i = _canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(_canvases[i].Transform, canvasPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    private Vector2 _screenSeen;

    protected internal override void Update()
    {
        var engine = GameObject.Engine;
        if (engine.ScreenSize != _screenSeen) RelayCanvases(engine.ScreenSize);
        var input = engine.Input;
        if (input.Wheel != 0f && input.Pointer is Vector2 at) Scroll(at, input.Wheel);
        var n = input.TouchCount;
        if (n == 0 && _active.Count == 0) return;
        var frame = engine.Time.FrameCount;
        var screen = engine.ScreenSize;

        for (var i = 0; i < n; i++)
        {
            var t = input.GetTouch(i);
            var p = Find(t.FingerId);
            var pos = Canvas.ScreenToCanvas(t.Position, screen);
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    if (p is not null) Release(p, p.Position, click: false);
                    Press(t.FingerId, pos, t.Position, frame);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    SeeMissed(t.FingerId, frame);
                    if (p is null) break;
                    p._seenFrame = frame;
                    p.ScreenPosition = t.Position;
                    Move(p, pos);
                    break;
                case TouchPhase.Ended:
                    if (p is not null) { p.ScreenPosition = t.Position; Release(p, pos, click: true); }
                    else ReleaseMissed(t.FingerId, pos, t.Position);
                    break;
                case TouchPhase.Canceled:
                    if (p is not null) Release(p, pos, click: false);
                    ForgetMissed(t.FingerId);
                    break;
            }
        }
        for (var i = _missed.Count - 1; i >= 0; i--)
            if (_missed[i].seen != frame) _missed.RemoveAt(i);

        // A finger the host stopped reporting without an end is treated as cancelled.
        for (var i = _active.Count - 1; i >= 0; i--)
            if (i < _active.Count && _active[i]._seenFrame != frame) Release(_active[i], _active[i].Position, click: false);
    }

    protected override void OnDisable()
    {
        for (var i = _active.Count - 1; i >= 0; i--) Release(_active[i], _active[i].Position, click: false);
    }

    /// <summary>The wheel scrolls whatever scrolls under the pointer, nothing else.</summary>
    private void Scroll(Vector2 screenPoint, float notches)
    {
        var hit = RaycastScreen(screenPoint);
        if (hit is null) return;
        var handler = FindHandler<IScrollHandler>(hit);
        if (handler is not null) Execute<IScrollHandler>(handler, null!, (h, _) => h.OnScroll(notches));
    }

    /// <summary>The window changed shape: every interface lays itself out again over the new extent.</summary>
    private void RelayCanvases(Vector2 screen)
    {
        var first = _screenSeen == default;
        _screenSeen = screen;
        if (first || screen.X <= 0f || screen.Y <= 0f) return;
        CollectCanvases();
        for (var i = 0; i < _canvases.Count; i++)
            _canvases[i].GetComponent<UIRect>()?.ForceLayout();
    }

    private PointerEventData? Find(int fingerId)
    {
        for (var i = 0; i < _active.Count; i++)
            if (_active[i].FingerId == fingerId) return _active[i];
        return null;
    }

    private void Press(int fingerId, Vector2 pos, Vector2 screenPos, int frame)
    {
        ForgetMissed(fingerId);
        var hit = Raycast(pos);
        if (hit is null)
        {
            _missed.Add((fingerId, pos, GameObject.Engine.Time.RealtimeAsDouble, frame));
            return;
        }
        var p = _free.Count > 0 ? _free.Pop() : new PointerEventData();
        p.Reset();
        p.FingerId = fingerId;
        p.Position = p.PressPosition = pos;
        p.ScreenPosition = screenPos;
        p._seenFrame = frame;
        p.PressTarget = hit;
        p.EligibleForClick = true;
        p.Inside = true;
        _active.Add(p);

        p.DragHandler = FindHandler<IDragHandler>(hit);
        p.PressHandler = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
        p.ClickHandler = FindHandler<IPointerClickHandler>(hit);
        if (p.DragHandler is not null) Execute<IInitializePotentialDragHandler>(p.DragHandler, p, static (h, e) => h.OnInitializePotentialDrag(e));
        if (p.PressHandler is not null) Execute<IPointerDownHandler>(p.PressHandler, p, static (h, e) => h.OnPointerDown(e));
    }

    private void Move(PointerEventData p, Vector2 pos)
    {
        if (pos == p.Position) return;
        p.Delta = pos - p.Position;
        p.Position = pos;

        if (!p.Dragging && p.DragHandler is not null && Vector2.Distance(pos, p.PressPosition) > DragThreshold)
        {
            p.Dragging = true;
            p.EligibleForClick = false;
            var press = p.PressHandler;
            p.PressHandler = null;
            if (press is not null) Execute<IPointerUpHandler>(press, p, static (h, e) => h.OnPointerUp(e));
            Execute<IBeginDragHandler>(p.DragHandler, p, static (h, e) => h.OnBeginDrag(e));
        }

        if (p.Dragging)
        {
            if (p.DragHandler is not null) Execute<IDragHandler>(p.DragHandler, p, static (h, e) => h.OnDrag(e));
            return;
        }

        if (p.PressHandler is not null)
        {
            var inside = Inside(p.PressHandler, p.PressTarget, pos);
            if (inside == p.Inside) return;
            p.Inside = inside;
            if (inside) Execute<IPointerEnterHandler>(p.PressHandler, p, static (h, e) => h.OnPointerEnter(e));
            else Execute<IPointerExitHandler>(p.PressHandler, p, static (h, e) => h.OnPointerExit(e));
        }
    }

    private void Release(PointerEventData p, Vector2 pos, bool click)
    {
        p.Delta = pos - p.Position;
        p.Position = pos;
        _active.Remove(p);
        if (p.Dragging)
        {
            if (p.DragHandler is not null) Execute<IEndDragHandler>(p.DragHandler, p, static (h, e) => h.OnEndDrag(e));
        }
        else
        {
            if (p.PressHandler is not null) Execute<IPointerUpHandler>(p.PressHandler, p, static (h, e) => h.OnPointerUp(e));
            if (click && p.EligibleForClick && p.ClickHandler is { IsDestroyed: false } target)
            {
                // Released over the same thing it went down on, and nothing opened on top of it meanwhile.
                var hit = Raycast(pos);
                if (hit is not null && FindHandler<IPointerClickHandler>(hit) == target)
                    Execute<IPointerClickHandler>(target, p, static (h, e) => h.OnPointerClick(e));
            }
        }
        p.Reset();
        _free.Push(p);
    }

    private void SeeMissed(int fingerId, int frame)
    {
        for (var i = 0; i < _missed.Count; i++)
            if (_missed[i].finger == fingerId) _missed[i] = _missed[i] with { seen = frame };
    }

    private void ForgetMissed(int fingerId)
    {
        for (var i = _missed.Count - 1; i >= 0; i--)
            if (_missed[i].finger == fingerId) _missed.RemoveAt(i);
    }

    /// <summary>
    /// A short press that went down on nothing clicks what appeared under it meanwhile, when it is
    /// let go over that same thing: the player pressed a button as it came on screen. A finger held
    /// longer (a tile held when the popup opened), or one slid onto a button that was there all
    /// along, clicks nothing.
    /// </summary>
    private void ReleaseMissed(int fingerId, Vector2 pos, Vector2 screenPos)
    {
        for (var i = 0; i < _missed.Count; i++)
        {
            var missed = _missed[i];
            if (missed.finger != fingerId) continue;
            _missed.RemoveAt(i);
            if (GameObject.Engine.Time.RealtimeAsDouble - missed.time > LateTargetSeconds) return;
            var under = Raycast(missed.at);
            var at = Raycast(pos);
            if (under is null || at is null) return;
            var target = FindHandler<IPointerClickHandler>(under);
            if (target is null || FindHandler<IPointerClickHandler>(at) != target) return;
            var p = _free.Count > 0 ? _free.Pop() : new PointerEventData();
            p.Reset();
            p.FingerId = fingerId;
            p.Position = pos;
            p.PressPosition = missed.at;
            p.ScreenPosition = screenPos;
            p.PressTarget = under;
            p.ClickHandler = target;
            Execute<IPointerClickHandler>(target, p, static (h, e) => h.OnPointerClick(e));
            p.Reset();
            _free.Push(p);
            return;
        }
    }

    private static bool Inside(GameObject handler, GameObject? target, Vector2 pos)
    {
        var r = handler.GetComponent<UIRect>() ?? target?.GetComponent<UIRect>();
        return r is null || r.ContainsCanvasPoint(pos);
    }

    /// <summary>The object itself or its nearest parent with a live component of type T.</summary>
    private static GameObject? FindHandler<T>(GameObject from) where T : class
    {
        for (var t = from.Transform; t is not null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return t.GameObject;
            if (t.GameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    /// <summary>Calls every live component of type T on the object.</summary>
    private static void Execute<T>(GameObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (target.IsDestroyed || !target.ActiveInHierarchy) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].IsActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { Log.Exception(ex, comps[i].ToString()); }
        }
    }

    // ---- hit testing, in the host's drawing order reversed ----

    private void CollectCanvases()
    {
        _canvases.Clear();
        var scenes = GameObject.Engine.Scenes;
        CollectScene(scenes.ActiveScene);
        CollectScene(scenes.DontDestroyScene);
        // Stable by sorting order, as drawn: later canvases of equal order are on top.
        for (var i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            var j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
    }

    private void CollectScene(Scene scene)
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++) CollectNode(roots[i]);
    }

    private void CollectNode(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null)
        {
            if (canvas.Enabled) _canvases.Add(canvas);
            return;
        }
        var tr = go.Transform;
        for (var i = 0; i < tr.ChildCount; i++) CollectNode(tr.GetChild(i).GameObject);
    }

    private static GameObject? HitNode(Transform node, Vector2 p)
    {
        var go = node.GameObject;
        if (!go.ActiveSelf) return null;
        var clipped = false;
        var mask = go.GetComponent<RectMask>();
        if (mask is { Enabled: true })
        {
            var pos = node.Position;
            var ls = node.LossyScale;
            var s = new Vector2(mask.Size.X * MathF.Abs(ls.X), mask.Size.Y * MathF.Abs(ls.Y));
            var min = new Vector2(pos.X, pos.Y) - mask.Pivot * s;
            clipped = p.X < min.X || p.Y < min.Y || p.X > min.X + s.X || p.Y > min.Y + s.Y;
        }
        if (!clipped)
        {
            for (var i = node.ChildCount - 1; i >= 0; i--)
            {
                var hit = HitNode(node.GetChild(i), p);
                if (hit is not null) return hit;
            }
        }
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIElement { RaycastTarget: true, Enabled: true } el && !el._isDestroyed)
                return el.Rect.ContainsCanvasPoint(p) ? go : null;
        }
        return null;
    }
}
