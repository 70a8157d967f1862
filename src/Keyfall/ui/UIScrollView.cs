using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// A vertical scroll area: its rect is the viewport (clipped by a mask), <see cref="content"/> hangs from
/// its top. Dragging moves the content with the finger (with a rubber band past the ends); released,
/// it keeps its speed and slows down, and springs back when it went past an end.
/// </summary>
public sealed class UIScrollView : UIElement, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Content units one wheel notch scrolls.</summary>
    public const float WheelStep = 220f;

    /// <summary>Share of the way to a wheel or reveal target covered per second (an exponential glide).</summary>
    public const float GlideRate = 16f;

    private bool m_gliding;
    private float m_glideTarget;

    private UIRect? m_content;
    private float m_velocity;
    private bool m_dragging;
    private int m_dragFinger = -1;
    private float m_dragStartOffset;
    private float m_dragStartPointer;
    private float m_prevOffset;

    /// <summary>Keep moving after release.</summary>
    public bool inertia = true;

    /// <summary>Share of the speed left after one second of gliding.</summary>
    public float decelerationRate = 0.135f;

    /// <summary>Allow pulling past the ends (and spring back).</summary>
    public bool elastic = true;

    /// <summary>Seconds the spring back takes, roughly.</summary>
    public float elasticity = 0.1f;

    /// <summary>Hears the offset whenever the content moves (lists that recycle rows follow it).</summary>
    public Action<float>? onValueChanged;

    /// <summary>The scrolled rect: full width, hanging from the top of the viewport.</summary>
    public UIRect content
    {
        get
        {
            if (m_content is { isDestroyed: false }) return m_content;
            var go = new GameObject("Content", transform);
            m_content = go.AddComponent<UIRect>();
            m_content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, rect.height));
            return m_content;
        }
    }

    public float contentHeight
    {
        get => content.height;
        set
        {
            var c = content;
            c.sizeDelta = new Vector2(c.sizeDelta.X, c.sizeDelta.Y + (value - c.height));
        }
    }

    public float viewportHeight => rect.height;

    /// <summary>The furthest the content scrolls down.</summary>
    public float maxOffset => MathF.Max(0f, content.height - rect.height);

    /// <summary>How far the content is scrolled from its top; briefly outside 0..<see cref="maxOffset"/> when stretched.</summary>
    public float offset
    {
        get => content.anchoredPosition.Y;
        set => SetOffset(value);
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float verticalNormalizedPosition
    {
        get
        {
            var max = maxOffset;
            return max > 0f ? 1f - offset / max : 1f;
        }
        set => SetOffset((1f - value) * maxOffset);
    }

    /// <summary>Scroll speed in content units per second (positive moves toward the bottom of the list).</summary>
    public float velocity { get => m_velocity; set => m_velocity = value; }

    public bool isDragging => m_dragging;

    public void StopMovement()
    {
        m_velocity = 0f;
        m_gliding = false;
    }

    /// <summary>Where a glide (wheel, reveal) is heading; the offset itself while none runs.</summary>
    public float targetOffset => m_gliding ? m_glideTarget : offset;

    /// <summary>Glides to an offset within the ends (the wheel, a list following the keyboard's focus).</summary>
    public void GlideTo(float value)
    {
        m_velocity = 0f;
        m_glideTarget = Math.Clamp(value, 0f, maxOffset);
        m_gliding = m_glideTarget != offset;
    }

    /// <summary>Glides just far enough that a span of the content (offsets from its top) is in view.</summary>
    public void Reveal(float top, float bottom, float margin = 24f)
    {
        var view = rect.height;
        var target = targetOffset;
        if (top - margin < target) target = top - margin;
        else if (bottom + margin > target + view) target = bottom + margin - view;
        if (target != targetOffset) GlideTo(target);
    }

    void IScrollHandler.OnScroll(float notches)
    {
        if (m_dragging || notches == 0f) return;
        GlideTo(targetOffset - notches * WheelStep);
        Log.Info($"Wheel {notches:0.#} on {gameObject.name}: to {m_glideTarget:0}");
    }

    /// <summary>Jumps to an offset within the ends.</summary>
    public void ScrollTo(float value)
    {
        m_velocity = 0f;
        m_gliding = false;
        SetOffset(Math.Clamp(value, 0f, maxOffset));
    }

    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<RectMask>() is null)
        {
            AddComponent<RectMask>();
            rect.Sync();
        }
        _ = content;
        m_prevOffset = offset;
    }

    protected override void OnDisable()
    {
        m_dragging = false;
        m_dragFinger = -1;
        m_velocity = 0f;
    }

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e)
    {
        if (!m_dragging) m_velocity = 0f;
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e)
    {
        if (m_dragging) return;
        m_gliding = false;
        m_dragging = true;
        m_dragFinger = e.fingerId;
        m_dragStartPointer = e.position.Y;
        m_dragStartOffset = offset;
        m_prevOffset = offset;
        m_velocity = 0f;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (!m_dragging || e.fingerId != m_dragFinger) return;
        var scale = MathF.Abs(transform.lossyScale.Y);
        if (scale <= 0f) return;
        var raw = m_dragStartOffset + (e.position.Y - m_dragStartPointer) / scale;
        var max = maxOffset;
        var clamped = Math.Clamp(raw, 0f, max);
        if (raw != clamped) raw = elastic ? clamped + Rubber(raw - clamped, rect.height) : clamped;
        SetOffset(raw);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        if (e.fingerId != m_dragFinger) return;
        m_dragging = false;
        m_dragFinger = -1;
    }

    protected internal override void LateUpdate()
    {
        var dt = Time.deltaTime;
        if (dt <= 0f) return;
        var off = offset;
        if (m_dragging)
        {
            if (inertia)
            {
                var v = (off - m_prevOffset) / dt;
                m_velocity += (v - m_velocity) * MathF.Min(1f, dt * 10f);
            }
            m_prevOffset = off;
            return;
        }

        var max = maxOffset;
        if (m_gliding)
        {
            var goal = Math.Clamp(m_glideTarget, 0f, max);
            off += (goal - off) * (1f - MathF.Exp(-GlideRate * dt));
            if (MathF.Abs(goal - off) < 0.5f) { off = goal; m_gliding = false; }
            m_velocity = 0f;
            m_prevOffset = off;
            SetOffset(off);
            return;
        }
        var target = Math.Clamp(off, 0f, max);
        if (off != target)
        {
            if (elastic)
            {
                off = Smoothing.SmoothDamp(off, target, ref m_velocity, elasticity, dt);
                if (MathF.Abs(off - target) < 0.5f) { off = target; m_velocity = 0f; }
            }
            else { off = target; m_velocity = 0f; }
        }
        else if (m_velocity != 0f)
        {
            if (inertia)
            {
                m_velocity *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(m_velocity) < 1f) m_velocity = 0f;
                off += m_velocity * dt;
                if (!elastic && (off < 0f || off > max)) { off = Math.Clamp(off, 0f, max); m_velocity = 0f; }
            }
            else m_velocity = 0f;
        }
        m_prevOffset = off;
        SetOffset(off);
    }

    private void SetOffset(float value)
    {
        if (!elastic && !m_dragging) value = Math.Clamp(value, 0f, maxOffset);
        var c = content;
        var p = c.anchoredPosition;
        if (p.Y == value) return;
        c.anchoredPosition = new Vector2(p.X, value);
        onValueChanged?.Invoke(value);
    }

    /// <summary>The further past the end, the less the content follows the finger.</summary>
    private static float Rubber(float over, float viewSize)
    {
        if (viewSize <= 0f) return 0f;
        return (1f - 1f / (MathF.Abs(over) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(over);
    }
}

/// <summary>
/// Flick scrolling for a vertical scroll area: releasing a drag throws the list a distance of thirty
/// times the last finger movement (at most <see cref="maxRangeChange"/>), and it glides there.
/// </summary>
public sealed class ScrollRectMove : Component, IInitializePotentialDragHandler, IDragHandler, IEndDragHandler
{
    public float maxRangeChange = 5000f;
    public float speedMove = 5f;

    private UIScrollView? m_scroll;
    private Vector2 m_lastPointer;
    private bool m_gliding;
    private float m_target;
    private float m_glideVelocity;

    public bool isGliding => m_gliding;
    public float target => m_target;

    private UIScrollView? scroll => m_scroll ??= GetComponent<UIScrollView>();

    protected override void Awake()
    {
        // The throw replaces the scroll area's own momentum.
        if (scroll is { } s) s.inertia = false;
    }

    public void Stop()
    {
        m_gliding = false;
        m_glideVelocity = 0f;
    }

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e)
    {
        Stop();
        m_lastPointer = e.position;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        Stop();
        m_lastPointer = e.position;
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        var s = scroll;
        if (s is null) return;
        var h = s.contentHeight;
        if (h <= 0f) return;
        var d = e.position - m_lastPointer;
        m_target = Math.Clamp(s.verticalNormalizedPosition - MathF.Sign(d.Y) * MathF.Min(maxRangeChange, 30f * d.Length()) / h, 0f, 1f);
        m_glideVelocity = 0f;
        m_gliding = true;
    }

    protected internal override void LateUpdate()
    {
        if (!m_gliding) return;
        var s = scroll;
        var dt = Time.deltaTime;
        if (s is null || dt <= 0f) return;
        var next = Smoothing.SmoothDamp(s.verticalNormalizedPosition, m_target, ref m_glideVelocity, speedMove * dt, dt);
        if (MathF.Abs(next - m_target) < 0.0005f)
        {
            next = m_target;
            Stop();
        }
        s.velocity = 0f;
        s.verticalNormalizedPosition = next;
    }
}

public static class Smoothing
{
    /// <summary>
    /// Moves toward a target like a critically damped spring that settles in about <paramref name="smoothTime"/>;
    /// never overshoots the target.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = 0f;
        }
        return output;
    }
}
