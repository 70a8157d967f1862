using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// A vertical scroll area: its rect is the viewport (clipped by a mask), <see cref="Content"/> hangs from
/// its top. Dragging moves the content with the finger (with a rubber band past the ends); released,
/// it keeps its speed and slows down, and springs back when it went past an end.
/// </summary>
public sealed class UIScrollView : UIElement, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Content units one wheel notch scrolls.</summary>
    public const float WheelStep = 220f;

    /// <summary>Share of the way to a wheel or reveal target covered per second (an exponential glide).</summary>
    public const float GlideRate = 16f;

    private bool _gliding;
    private float _glideTarget;

    private UIRect? _content;
    private float _velocity;
    private bool _dragging;
    private int _dragFinger = -1;
    private float _dragStartOffset;
    private float _dragStartPointer;
    private float _prevOffset;

    /// <summary>Keep moving after release.</summary>
    public bool Inertia = true;

    /// <summary>Share of the speed left after one second of gliding.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Allow pulling past the ends (and spring back).</summary>
    public bool Elastic = true;

    /// <summary>Seconds the spring back takes, roughly.</summary>
    public float Elasticity = 0.1f;

    /// <summary>Hears the offset whenever the content moves (lists that recycle rows follow it).</summary>
    public Action<float>? OnValueChanged;

    /// <summary>The scrolled rect: full width, hanging from the top of the viewport.</summary>
    public UIRect Content
    {
        get
        {
            if (_content is { _isDestroyed: false }) return _content;
            var go = new GameObject("Content", Transform);
            _content = go.AddComponent<UIRect>();
            _content.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), Vector2.Zero, new Vector2(0, Rect.Height));
            return _content;
        }
    }

    public float ContentHeight
    {
        get => Content.Height;
        set
        {
            var c = Content;
            c.SizeDelta = new Vector2(c.SizeDelta.X, c.SizeDelta.Y + (value - c.Height));
        }
    }

    public float ViewportHeight => Rect.Height;

    /// <summary>The furthest the content scrolls down.</summary>
    public float MaxOffset => MathF.Max(0f, Content.Height - Rect.Height);

    /// <summary>How far the content is scrolled from its top; briefly outside 0..<see cref="MaxOffset"/> when stretched.</summary>
    public float Offset
    {
        get => Content.AnchoredPosition.Y;
        set => SetOffset(value);
    }

    /// <summary>1 at the top, 0 at the bottom.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            var max = MaxOffset;
            return max > 0f ? 1f - Offset / max : 1f;
        }
        set => SetOffset((1f - value) * MaxOffset);
    }

    /// <summary>Scroll speed in content units per second (positive moves toward the bottom of the list).</summary>
    public float Velocity { get => _velocity; set => _velocity = value; }

    public bool IsDragging => _dragging;

    public void StopMovement()
    {
        _velocity = 0f;
        _gliding = false;
    }

    /// <summary>Where a glide (wheel, reveal) is heading; the offset itself while none runs.</summary>
    public float TargetOffset => _gliding ? _glideTarget : Offset;

    /// <summary>Glides to an offset within the ends (the wheel, a list following the keyboard's focus).</summary>
    public void GlideTo(float value)
    {
        _velocity = 0f;
        _glideTarget = Math.Clamp(value, 0f, MaxOffset);
        _gliding = _glideTarget != Offset;
    }

    /// <summary>Glides just far enough that a span of the content (offsets from its top) is in view.</summary>
    public void Reveal(float top, float bottom, float margin = 24f)
    {
        var view = Rect.Height;
        var target = TargetOffset;
        if (top - margin < target) target = top - margin;
        else if (bottom + margin > target + view) target = bottom + margin - view;
        if (target != TargetOffset) GlideTo(target);
    }

    void IScrollHandler.OnScroll(float notches)
    {
        if (_dragging || notches == 0f) return;
        GlideTo(TargetOffset - notches * WheelStep);
        Log.Info($"Wheel {notches:0.#} on {GameObject.Name}: to {_glideTarget:0}");
    }

    /// <summary>Jumps to an offset within the ends.</summary>
    public void ScrollTo(float value)
    {
        _velocity = 0f;
        _gliding = false;
        SetOffset(Math.Clamp(value, 0f, MaxOffset));
    }

    protected override void Awake()
    {
        base.Awake();
        if (GetComponent<RectMask>() is null)
        {
            AddComponent<RectMask>();
            Rect.Sync();
        }
        _ = Content;
        _prevOffset = Offset;
    }

    protected override void OnDisable()
    {
        _dragging = false;
        _dragFinger = -1;
        _velocity = 0f;
    }

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e)
    {
        if (!_dragging) _velocity = 0f;
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData e)
    {
        if (_dragging) return;
        _gliding = false;
        _dragging = true;
        _dragFinger = e.FingerId;
        _dragStartPointer = e.Position.Y;
        _dragStartOffset = Offset;
        _prevOffset = Offset;
        _velocity = 0f;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (!_dragging || e.FingerId != _dragFinger) return;
        var scale = MathF.Abs(Transform.LossyScale.Y);
        if (scale <= 0f) return;
        var raw = _dragStartOffset + (e.Position.Y - _dragStartPointer) / scale;
        var max = MaxOffset;
        var clamped = Math.Clamp(raw, 0f, max);
        if (raw != clamped) raw = Elastic ? clamped + Rubber(raw - clamped, Rect.Height) : clamped;
        SetOffset(raw);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        if (e.FingerId != _dragFinger) return;
        _dragging = false;
        _dragFinger = -1;
    }

    protected internal override void LateUpdate()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var off = Offset;
        if (_dragging)
        {
            if (Inertia)
            {
                var v = (off - _prevOffset) / dt;
                _velocity += (v - _velocity) * MathF.Min(1f, dt * 10f);
            }
            _prevOffset = off;
            return;
        }

        var max = MaxOffset;
        if (_gliding)
        {
            var goal = Math.Clamp(_glideTarget, 0f, max);
            off += (goal - off) * (1f - MathF.Exp(-GlideRate * dt));
            if (MathF.Abs(goal - off) < 0.5f) { off = goal; _gliding = false; }
            _velocity = 0f;
            _prevOffset = off;
            SetOffset(off);
            return;
        }
        var target = Math.Clamp(off, 0f, max);
        if (off != target)
        {
            if (Elastic)
            {
                off = Smoothing.SmoothDamp(off, target, ref _velocity, Elasticity, dt);
                if (MathF.Abs(off - target) < 0.5f) { off = target; _velocity = 0f; }
            }
            else { off = target; _velocity = 0f; }
        }
        else if (_velocity != 0f)
        {
            if (Inertia)
            {
                _velocity *= MathF.Pow(DecelerationRate, dt);
                if (MathF.Abs(_velocity) < 1f) _velocity = 0f;
                off += _velocity * dt;
                if (!Elastic && (off < 0f || off > max)) { off = Math.Clamp(off, 0f, max); _velocity = 0f; }
            }
            else _velocity = 0f;
        }
        _prevOffset = off;
        SetOffset(off);
    }

    private void SetOffset(float value)
    {
        if (!Elastic && !_dragging) value = Math.Clamp(value, 0f, MaxOffset);
        var c = Content;
        var p = c.AnchoredPosition;
        if (p.Y == value) return;
        c.AnchoredPosition = new Vector2(p.X, value);
        OnValueChanged?.Invoke(value);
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
/// times the last finger movement (at most <see cref="MaxRangeChange"/>), and it glides there.
/// </summary>
public sealed class ScrollRectMove : Component, IInitializePotentialDragHandler, IDragHandler, IEndDragHandler
{
    public float MaxRangeChange = 5000f;
    public float SpeedMove = 5f;

    private UIScrollView? _scroll;
    private Vector2 _lastPointer;
    private bool _gliding;
    private float _target;
    private float _glideVelocity;

    public bool IsGliding => _gliding;
    public float Target => _target;

    private UIScrollView? Scroll => _scroll ??= GetComponent<UIScrollView>();

    protected override void Awake()
    {
        // The throw replaces the scroll area's own momentum.
        if (Scroll is { } s) s.Inertia = false;
    }

    public void Stop()
    {
        _gliding = false;
        _glideVelocity = 0f;
    }

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e)
    {
        Stop();
        _lastPointer = e.Position;
    }

    void IDragHandler.OnDrag(PointerEventData e)
    {
        Stop();
        _lastPointer = e.Position;
    }

    void IEndDragHandler.OnEndDrag(PointerEventData e)
    {
        var s = Scroll;
        if (s is null) return;
        var h = s.ContentHeight;
        if (h <= 0f) return;
        var d = e.Position - _lastPointer;
        _target = Math.Clamp(s.VerticalNormalizedPosition - MathF.Sign(d.Y) * MathF.Min(MaxRangeChange, 30f * d.Length()) / h, 0f, 1f);
        _glideVelocity = 0f;
        _gliding = true;
    }

    protected internal override void LateUpdate()
    {
        if (!_gliding) return;
        var s = Scroll;
        var dt = Time.DeltaTime;
        if (s is null || dt <= 0f) return;
        var next = Smoothing.SmoothDamp(s.VerticalNormalizedPosition, _target, ref _glideVelocity, SpeedMove * dt, dt);
        if (MathF.Abs(next - _target) < 0.0005f)
        {
            next = _target;
            Stop();
        }
        s.Velocity = 0f;
        s.VerticalNormalizedPosition = next;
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
