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

    private readonly List<PointerEventData> m_active = new(10);
    // Presses that found nothing to touch: where and when they went down, and the frame last seen.
    private readonly List<(int finger, Vector2 at, double time, int seen)> m_missed = new(4);
    private readonly Stack<PointerEventData> m_free = new(10);
    private readonly List<Canvas> m_canvases = new(8);

    /// <summary>Is there a touch target of the interface at this screen point (pixels, origin bottom-left)?</summary>
    public bool IsPointerOverUI(Vector2 screenPoint) => RaycastScreen(screenPoint) is not null;

    /// <summary>Did this finger go down on the interface (and is it still held)?</summary>
    public bool IsFingerOverUI(int fingerId) => Find(fingerId) is not null;

    public GameObject? RaycastScreen(Vector2 screenPoint) =>
        Raycast(Canvas.ScreenToCanvas(screenPoint, gameObject.engine.ScreenSize));

    /// <summary>The topmost touch target at a canvas point, or null.</summary>
    public GameObject? Raycast(Vector2 canvasPoint)
    {
        CollectCanvases();
        for (var i = m_canvases.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(m_canvases[i].transform, canvasPoint);
            if (hit is not null) return hit;
        }
        return null;
    }

    private Vector2 m_screenSeen;

    protected internal override void Update()
    {
        var engine = gameObject.engine;
        if (engine.ScreenSize != m_screenSeen) RelayCanvases(engine.ScreenSize);
        var input = engine.Input;
        if (input.wheel != 0f && input.pointer is Vector2 at) Scroll(at, input.wheel);
        var n = input.touchCount;
        if (n == 0 && m_active.Count == 0) return;
        var frame = engine.Time.frameCount;
        var screen = engine.ScreenSize;

        for (var i = 0; i < n; i++)
        {
            var t = input.GetTouch(i);
            var p = Find(t.fingerId);
            var pos = Canvas.ScreenToCanvas(t.position, screen);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    if (p is not null) Release(p, p.position, click: false);
                    Press(t.fingerId, pos, t.position, frame);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    SeeMissed(t.fingerId, frame);
                    if (p is null) break;
                    p.seenFrame = frame;
                    p.screenPosition = t.position;
                    Move(p, pos);
                    break;
                case TouchPhase.Ended:
                    if (p is not null) { p.screenPosition = t.position; Release(p, pos, click: true); }
                    else ReleaseMissed(t.fingerId, pos, t.position);
                    break;
                case TouchPhase.Canceled:
                    if (p is not null) Release(p, pos, click: false);
                    ForgetMissed(t.fingerId);
                    break;
            }
        }
        for (var i = m_missed.Count - 1; i >= 0; i--)
            if (m_missed[i].seen != frame) m_missed.RemoveAt(i);

        // A finger the host stopped reporting without an end is treated as cancelled.
        for (var i = m_active.Count - 1; i >= 0; i--)
            if (i < m_active.Count && m_active[i].seenFrame != frame) Release(m_active[i], m_active[i].position, click: false);
    }

    protected override void OnDisable()
    {
        for (var i = m_active.Count - 1; i >= 0; i--) Release(m_active[i], m_active[i].position, click: false);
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
        var first = m_screenSeen == default;
        m_screenSeen = screen;
        if (first || screen.X <= 0f || screen.Y <= 0f) return;
        CollectCanvases();
        for (var i = 0; i < m_canvases.Count; i++)
            m_canvases[i].GetComponent<UIRect>()?.ForceLayout();
    }

    private PointerEventData? Find(int fingerId)
    {
        for (var i = 0; i < m_active.Count; i++)
            if (m_active[i].fingerId == fingerId) return m_active[i];
        return null;
    }

    private void Press(int fingerId, Vector2 pos, Vector2 screenPos, int frame)
    {
        ForgetMissed(fingerId);
        var hit = Raycast(pos);
        if (hit is null)
        {
            m_missed.Add((fingerId, pos, gameObject.engine.Time.realtimeAsDouble, frame));
            return;
        }
        var p = m_free.Count > 0 ? m_free.Pop() : new PointerEventData();
        p.Reset();
        p.fingerId = fingerId;
        p.position = p.pressPosition = pos;
        p.screenPosition = screenPos;
        p.seenFrame = frame;
        p.pressTarget = hit;
        p.eligibleForClick = true;
        p.inside = true;
        m_active.Add(p);

        p.dragHandler = FindHandler<IDragHandler>(hit);
        p.pressHandler = FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);
        p.clickHandler = FindHandler<IPointerClickHandler>(hit);
        if (p.dragHandler is not null) Execute<IInitializePotentialDragHandler>(p.dragHandler, p, static (h, e) => h.OnInitializePotentialDrag(e));
        if (p.pressHandler is not null) Execute<IPointerDownHandler>(p.pressHandler, p, static (h, e) => h.OnPointerDown(e));
    }

    private void Move(PointerEventData p, Vector2 pos)
    {
        if (pos == p.position) return;
        p.delta = pos - p.position;
        p.position = pos;

        if (!p.dragging && p.dragHandler is not null && Vector2.Distance(pos, p.pressPosition) > DragThreshold)
        {
            p.dragging = true;
            p.eligibleForClick = false;
            var press = p.pressHandler;
            p.pressHandler = null;
            if (press is not null) Execute<IPointerUpHandler>(press, p, static (h, e) => h.OnPointerUp(e));
            Execute<IBeginDragHandler>(p.dragHandler, p, static (h, e) => h.OnBeginDrag(e));
        }

        if (p.dragging)
        {
            if (p.dragHandler is not null) Execute<IDragHandler>(p.dragHandler, p, static (h, e) => h.OnDrag(e));
            return;
        }

        if (p.pressHandler is not null)
        {
            var inside = Inside(p.pressHandler, p.pressTarget, pos);
            if (inside == p.inside) return;
            p.inside = inside;
            if (inside) Execute<IPointerEnterHandler>(p.pressHandler, p, static (h, e) => h.OnPointerEnter(e));
            else Execute<IPointerExitHandler>(p.pressHandler, p, static (h, e) => h.OnPointerExit(e));
        }
    }

    private void Release(PointerEventData p, Vector2 pos, bool click)
    {
        p.delta = pos - p.position;
        p.position = pos;
        m_active.Remove(p);
        if (p.dragging)
        {
            if (p.dragHandler is not null) Execute<IEndDragHandler>(p.dragHandler, p, static (h, e) => h.OnEndDrag(e));
        }
        else
        {
            if (p.pressHandler is not null) Execute<IPointerUpHandler>(p.pressHandler, p, static (h, e) => h.OnPointerUp(e));
            if (click && p.eligibleForClick && p.clickHandler is { isDestroyed: false } target)
            {
                // Released over the same thing it went down on, and nothing opened on top of it meanwhile.
                var hit = Raycast(pos);
                if (hit is not null && FindHandler<IPointerClickHandler>(hit) == target)
                    Execute<IPointerClickHandler>(target, p, static (h, e) => h.OnPointerClick(e));
            }
        }
        p.Reset();
        m_free.Push(p);
    }

    private void SeeMissed(int fingerId, int frame)
    {
        for (var i = 0; i < m_missed.Count; i++)
            if (m_missed[i].finger == fingerId) m_missed[i] = m_missed[i] with { seen = frame };
    }

    private void ForgetMissed(int fingerId)
    {
        for (var i = m_missed.Count - 1; i >= 0; i--)
            if (m_missed[i].finger == fingerId) m_missed.RemoveAt(i);
    }

    /// <summary>
    /// A short press that went down on nothing clicks what appeared under it meanwhile, when it is
    /// let go over that same thing: the player pressed a button as it came on screen. A finger held
    /// longer (a tile held when the popup opened), or one slid onto a button that was there all
    /// along, clicks nothing.
    /// </summary>
    private void ReleaseMissed(int fingerId, Vector2 pos, Vector2 screenPos)
    {
        for (var i = 0; i < m_missed.Count; i++)
        {
            var missed = m_missed[i];
            if (missed.finger != fingerId) continue;
            m_missed.RemoveAt(i);
            if (gameObject.engine.Time.realtimeAsDouble - missed.time > LateTargetSeconds) return;
            var under = Raycast(missed.at);
            var at = Raycast(pos);
            if (under is null || at is null) return;
            var target = FindHandler<IPointerClickHandler>(under);
            if (target is null || FindHandler<IPointerClickHandler>(at) != target) return;
            var p = m_free.Count > 0 ? m_free.Pop() : new PointerEventData();
            p.Reset();
            p.fingerId = fingerId;
            p.position = pos;
            p.pressPosition = missed.at;
            p.screenPosition = screenPos;
            p.pressTarget = under;
            p.clickHandler = target;
            Execute<IPointerClickHandler>(target, p, static (h, e) => h.OnPointerClick(e));
            p.Reset();
            m_free.Push(p);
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
        for (var t = from.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].isActiveAndEnabled) return t.gameObject;
            if (t.gameObject.GetComponent<Canvas>() is not null) break;
        }
        return null;
    }

    /// <summary>Calls every live component of type T on the object.</summary>
    private static void Execute<T>(GameObject target, PointerEventData e, Action<T, PointerEventData> call) where T : class
    {
        if (target.isDestroyed || !target.activeInHierarchy) return;
        var comps = target.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T h || !comps[i].isActiveAndEnabled) continue;
            try { call(h, e); }
            catch (Exception ex) { Log.Exception(ex, comps[i].ToString()); }
        }
    }

    // ---- hit testing, in the host's drawing order reversed ----

    private void CollectCanvases()
    {
        m_canvases.Clear();
        var scenes = gameObject.engine.Scenes;
        CollectScene(scenes.activeScene);
        CollectScene(scenes.dontDestroyScene);
        // Stable by sorting order, as drawn: later canvases of equal order are on top.
        for (var i = 1; i < m_canvases.Count; i++)
        {
            var c = m_canvases[i];
            var j = i - 1;
            while (j >= 0 && m_canvases[j].sortingOrder > c.sortingOrder) { m_canvases[j + 1] = m_canvases[j]; j--; }
            m_canvases[j + 1] = c;
        }
    }

    private void CollectScene(Scene scene)
    {
        var roots = scene.rootObjects;
        for (var i = 0; i < roots.Count; i++) CollectNode(roots[i]);
    }

    private void CollectNode(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        var canvas = go.GetComponent<Canvas>();
        if (canvas is not null)
        {
            if (canvas.enabled) m_canvases.Add(canvas);
            return;
        }
        var tr = go.transform;
        for (var i = 0; i < tr.childCount; i++) CollectNode(tr.GetChild(i).gameObject);
    }

    private static GameObject? HitNode(Transform node, Vector2 p)
    {
        var go = node.gameObject;
        if (!go.activeSelf) return null;
        var clipped = false;
        var mask = go.GetComponent<RectMask>();
        if (mask is { enabled: true })
        {
            var pos = node.position;
            var ls = node.lossyScale;
            var s = new Vector2(mask.size.X * MathF.Abs(ls.X), mask.size.Y * MathF.Abs(ls.Y));
            var min = new Vector2(pos.X, pos.Y) - mask.pivot * s;
            clipped = p.X < min.X || p.Y < min.Y || p.X > min.X + s.X || p.Y > min.Y + s.Y;
        }
        if (!clipped)
        {
            for (var i = node.childCount - 1; i >= 0; i--)
            {
                var hit = HitNode(node.GetChild(i), p);
                if (hit is not null) return hit;
            }
        }
        var comps = go.components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is UIElement { raycastTarget: true, enabled: true } el && !el.isDestroyed)
                return el.rect.ContainsCanvasPoint(p) ? go : null;
        }
        return null;
    }
}
