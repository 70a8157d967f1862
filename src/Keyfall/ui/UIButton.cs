using System.Numerics;
using System.Runtime.CompilerServices;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// A pressable area: while held it shrinks to 0.95 and its graphic brightens; releasing over it
/// clicks (with the button sound), sliding off or dragging a list cancels.
/// </summary>
public sealed class UIButton : UIElement, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IPointerEnterHandler, IPointerExitHandler, ISelectable
{
    private static readonly GameLocal<StrongBox<Action?>> s_clickSound = new(static () => new StrongBox<Action?>());

    /// <summary>Played on every click; the sound manager sets it.</summary>
    public static Action? ClickSound
    {
        get => s_clickSound.Value.Value;
        set => s_clickSound.Value.Value = value;
    }

    /// <summary>Seconds to reach the pressed or released scale.</summary>
    public const float PressTime = 0.08f;

    private bool m_interactable = true;
    private bool m_held;
    private int m_finger = -1;
    private float m_factor = 1f;
    private float m_targetFactor = 1f;
    private Vector3 m_baseScale = Vector3.One;
    private Color m_normalColor;
    private bool m_hasNormalColor;
    private UIImage? m_graphic;

    public Action? onClick;

    /// <summary>The caption, when the button has one.</summary>
    public UIText? label;

    /// <summary>False keeps this click quiet (for callers that sound it themselves).</summary>
    public bool playSound = true;

    /// <summary>The image that brightens while pressed and dims while not interactable.</summary>
    public UIImage? targetGraphic
    {
        get => m_graphic;
        set
        {
            m_graphic = value;
            m_hasNormalColor = false;
            if (value is not null) normalColor = value.color;
        }
    }

    /// <summary>The graphic's colour at rest; pressed and disabled looks are derived from it.</summary>
    public Color normalColor
    {
        get => m_hasNormalColor ? m_normalColor : m_graphic?.color ?? Color.white;
        set
        {
            m_normalColor = value;
            m_hasNormalColor = true;
            ApplyColor();
        }
    }

    public bool interactable
    {
        get => m_interactable;
        set
        {
            if (m_interactable == value) return;
            m_interactable = value;
            if (!value) Unpress();
            ApplyColor();
        }
    }

    public bool isPressed => m_held;

    /// <summary>The press feedback scale now (1 at rest, 0.95 when fully pressed).</summary>
    public float pressFactor => m_factor;

    protected override void Awake()
    {
        base.Awake();
        if (m_graphic is null && GetComponent<UIImage>() is { } img) targetGraphic = img;
    }

    protected override void OnDisable()
    {
        Unpress();
        // Shown again later, it must not come back half pressed.
        if (m_factor != 1f)
        {
            m_factor = m_targetFactor = 1f;
            transform.localScale = m_baseScale;
        }
    }

    /// <summary>Keyboard focus skips it (a decoration that only takes taps, say).</summary>
    public bool selectable = true;

    bool ISelectable.CanSelect => selectable && m_interactable && isActiveAndEnabled;

    void ISelectable.Submit() => Click();

    bool ISelectable.Step(int direction) => false;

    /// <summary>Clicks as if tapped (keyboard, tests, the back key's default action).</summary>
    public void Click()
    {
        if (!m_interactable || !isActiveAndEnabled) return;
        if (playSound) ClickSound?.Invoke();
        onClick?.Invoke();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (!m_interactable || m_held) return;
        m_held = true;
        m_finger = e.fingerId;
        SetPressedLook(true);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        if (e.fingerId != m_finger) return;
        Unpress();
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData e)
    {
        if (m_held && e.fingerId == m_finger) SetPressedLook(false);
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e)
    {
        if (m_held && e.fingerId == m_finger) SetPressedLook(true);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (e.fingerId != m_finger && m_finger != -1) return;
        Click();
    }

    protected internal override void Update()
    {
        if (m_factor == m_targetFactor) return;
        var step = (1f - UIStyle.PressScale) / PressTime * Time.deltaTime;
        m_factor = m_factor < m_targetFactor ? MathF.Min(m_targetFactor, m_factor + step) : MathF.Max(m_targetFactor, m_factor - step);
        transform.localScale = m_factor == 1f ? m_baseScale : m_baseScale * new Vector3(m_factor, m_factor, 1f);
    }

    private void Unpress()
    {
        if (!m_held) return;
        m_held = false;
        SetPressedLook(false);
        m_finger = -1;
    }

    private void SetPressedLook(bool pressed)
    {
        // Whatever scale the button has at rest (screen fitting, popups) is the one it returns to.
        if (m_factor == 1f) m_baseScale = transform.localScale;
        m_targetFactor = pressed ? UIStyle.PressScale : 1f;
        m_pressedLook = pressed;
        ApplyColor();
    }

    private bool m_pressedLook;

    private void ApplyColor()
    {
        if (m_graphic is null || !m_hasNormalColor) return;
        var c = m_normalColor;
        if (!m_interactable) c = Color.Lerp(c, UIStyle.Track, 0.6f).WithAlpha(c.a * 0.8f);
        else if (m_pressedLook) c = Color.Lerp(c, Color.white, UIStyle.PressBrighten).WithAlpha(c.a);
        m_graphic.color = c;
    }
}

/// <summary>An on/off switch: a pill track that takes the accent colour when on and a knob that slides across.</summary>
public sealed class UIToggle : Component
{
    public const float SlideTime = 0.12f;

    private bool m_isOn;
    private float m_knobT;
    private UIButton? m_button;

    public Action<bool>? onValueChanged;
    public UIImage? track;
    public UIRect? knob;
    public Color onColor = UIStyle.Accent;
    public Color offColor = UIStyle.Track;

    public UIButton button
    {
        get
        {
            if (m_button is not null) return m_button;
            m_button = GetComponent<UIButton>() ?? AddComponent<UIButton>();
            m_button.onClick += () => isOn = !isOn;
            return m_button;
        }
    }

    public bool isOn
    {
        get => m_isOn;
        set
        {
            if (m_isOn == value) return;
            m_isOn = value;
            ApplyTrack();
            onValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling listeners and without the slide (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        m_isOn = value;
        m_knobT = value ? 1f : 0f;
        ApplyTrack();
        PlaceKnob();
    }

    protected override void Awake()
    {
        _ = button;
        m_knobT = m_isOn ? 1f : 0f;
        ApplyTrack();
        PlaceKnob();
    }

    protected internal override void Update()
    {
        var target = m_isOn ? 1f : 0f;
        if (m_knobT == target) return;
        var step = Time.deltaTime / SlideTime;
        m_knobT = m_knobT < target ? MathF.Min(target, m_knobT + step) : MathF.Max(target, m_knobT - step);
        PlaceKnob();
    }

    private void ApplyTrack()
    {
        if (track is null) return;
        var c = m_isOn ? onColor : offColor;
        if (track.GetComponent<UIButton>() is { } b && b.targetGraphic == track) b.normalColor = c;
        else track.color = c;
    }

    private void PlaceKnob()
    {
        if (knob is null || track is null) return;
        var travel = MathF.Max(0f, track.rect.width - knob.width) * 0.5f;
        var t = Easing.Evaluate(Ease.InOutQuad, m_knobT);
        knob.anchoredPosition = new Vector2(-travel + 2f * travel * t, knob.anchoredPosition.Y);
    }
}
