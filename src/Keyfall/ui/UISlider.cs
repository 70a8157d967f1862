/*
 * Turns a pointer's horizontal place on the rect, or a keyboard step, into a value, and shows it
 * as a fill amount and a knob position. Pointer and key input both end in SetValue, which limits,
 * snaps, stores, redraws and then notifies. Until Build has made the fill and knob, values are
 * stored without being drawn.
 */
using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// A horizontal slider from 0 to 1: a pill track filling with the accent colour up to a round knob.
/// A press or a drag sets the value where the finger is; with the keyboard focus, Left and Right step it.
/// </summary>
public sealed class UISlider : UIElement, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IBeginDragHandler, ISelectable, IUIRectListener
{
    private float _value;
    private UIImage? _fill;
    private UIRect? _knob;

    /// <summary>How far one key press moves the value.</summary>
    public float KeyStep = 0.05f;

    /// <summary>Values snap to multiples of this (0: no snap).</summary>
    public float Snap = 0.01f;

    public Action<float>? OnValueChanged;

    public float Value
    {
        get => _value;
        set => SetValue(value, notify: true);
    }

    bool ISelectable.CanSelect => IsActiveAndEnabled;

    void ISelectable.Submit() { }

    bool ISelectable.Step(int direction)
    {
        // The step is snapped too, so a KeyStep under half of Snap gets nowhere: with Snap 0.01,
        // 0.50 + 0.004 rounds back to 0.50.
        SetValue(_value + direction * KeyStep, notify: true);
        return true;
    }

    public void Build(Color? fill = null)
    {
        var track = GetComponent<UIImage>() ?? AddComponent<UIImage>();
        track.Color = Color.White.WithAlpha(0.16f);
        track.Pill = true;
        _fill = UIBuilder.Image(this, fill ?? UIStyle.Accent, new Vector2(10, 10), 0, "Fill");
        _fill.Rect.Stretch();
        _fill.Pill = true;
        _fill.RaycastTarget = false;
        _fill.FillMethod = FillMethod.Horizontal;
        var h = Rect.Height;
        var knob = UIBuilder.Image(this, Color.White, new Vector2(h * 2.2f, h * 2.2f), 0, "Knob");
        knob.Shape = ShapeKind.Circle;
        knob.Shadow = 6f;
        knob.RaycastTarget = false;
        // Anchored at the left edge with its pivot in the centre, so Place can give the knob's
        // middle as a plain distance from the left.
        knob.Rect.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(h * 2.2f, h * 2.2f));
        _knob = knob.Rect;
        Place();
    }

    public void SetValue(float v, bool notify)
    {
        // NaN would pass through the clamp and never equal the stored value; infinities become 0
        // as well.
        if (!float.IsFinite(v)) v = 0f;
        v = Math.Clamp(v, 0f, 1f);
        if (Snap > 0f) v = MathF.Round(v / Snap) * Snap;
        // One press can arrive through several handlers; an unchanged value stops here, so
        // listeners hear it once.
        if (v == _value) return;
        _value = v;
        Place();
        if (notify) OnValueChanged?.Invoke(v);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => SetFromPointer(e.Position);

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e) => SetFromPointer(e.Position);

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => SetFromPointer(e.Position);

    void IDragHandler.OnDrag(PointerEventData e) => SetFromPointer(e.Position);

    void IUIRectListener.OnRectChanged(UIRect r) => Place();

    private void SetFromPointer(Vector2 canvasPoint)
    {
        Rect.GetCanvasRect(out var min, out var max);
        var w = max.X - min.X;
        // A rect without width has no fraction to compute. Otherwise a rect from 100 to 500
        // pressed at 400 gives 0.75, and points beyond its ends are clamped by SetValue.
        if (w <= 0f) return;
        SetValue((canvasPoint.X - min.X) / w, notify: true);
    }

    private void Place()
    {
        if (_fill is not null) _fill.FillAmount = _value;
        if (_knob is not null) _knob.AnchoredPosition = new Vector2(Rect.Width * _value, 0);
    }
}
