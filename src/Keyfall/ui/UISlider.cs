using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// A horizontal slider from 0 to 1: a pill track filling with the accent colour up to a round knob.
/// A press or a drag sets the value where the finger is; with the keyboard focus, Left and Right step it.
/// </summary>
public sealed class UISlider : UIElement, IPointerDownHandler, IInitializePotentialDragHandler, IDragHandler, IBeginDragHandler, ISelectable, IUIRectListener
{
    private float m_value;
    private UIImage? m_fill;
    private UIRect? m_knob;

    /// <summary>How far one key press moves the value.</summary>
    public float keyStep = 0.05f;

    /// <summary>Values snap to multiples of this (0: no snap).</summary>
    public float snap = 0.01f;

    public Action<float>? onValueChanged;

    public float value
    {
        get => m_value;
        set => SetValue(value, notify: true);
    }

    bool ISelectable.CanSelect => isActiveAndEnabled;

    void ISelectable.Submit() { }

    bool ISelectable.Step(int direction)
    {
        SetValue(m_value + direction * keyStep, notify: true);
        return true;
    }

    public void Build(Color? fill = null)
    {
        var track = GetComponent<UIImage>() ?? AddComponent<UIImage>();
        track.color = Color.white.WithAlpha(0.16f);
        track.pill = true;
        m_fill = UIBuilder.Image(this, fill ?? UIStyle.Accent, new Vector2(10, 10), 0, "Fill");
        m_fill.rect.Stretch();
        m_fill.pill = true;
        m_fill.raycastTarget = false;
        m_fill.fillMethod = FillMethod.Horizontal;
        var h = rect.height;
        var knob = UIBuilder.Image(this, Color.white, new Vector2(h * 2.2f, h * 2.2f), 0, "Knob");
        knob.shape = ShapeKind.Circle;
        knob.shadow = 6f;
        knob.raycastTarget = false;
        knob.rect.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(h * 2.2f, h * 2.2f));
        m_knob = knob.rect;
        Place();
    }

    public void SetValue(float v, bool notify)
    {
        if (!float.IsFinite(v)) v = 0f;
        v = Math.Clamp(v, 0f, 1f);
        if (snap > 0f) v = MathF.Round(v / snap) * snap;
        if (v == m_value) return;
        m_value = v;
        Place();
        if (notify) onValueChanged?.Invoke(v);
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) => SetFromPointer(e.position);

    void IInitializePotentialDragHandler.OnInitializePotentialDrag(PointerEventData e) => SetFromPointer(e.position);

    void IBeginDragHandler.OnBeginDrag(PointerEventData e) => SetFromPointer(e.position);

    void IDragHandler.OnDrag(PointerEventData e) => SetFromPointer(e.position);

    void IUIRectListener.OnRectChanged(UIRect r) => Place();

    private void SetFromPointer(Vector2 canvasPoint)
    {
        rect.GetCanvasRect(out var min, out var max);
        var w = max.X - min.X;
        if (w <= 0f) return;
        SetValue((canvasPoint.X - min.X) / w, notify: true);
    }

    private void Place()
    {
        if (m_fill is not null) m_fill.fillAmount = m_value;
        if (m_knob is not null) m_knob.anchoredPosition = new Vector2(rect.width * m_value, 0);
    }
}
