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
    private static readonly GameLocal<StrongBox<Action?>> _clickSound = new(static () => new StrongBox<Action?>());

    /// <summary>Played on every click; the sound manager sets it.</summary>
    public static Action? ClickSound
    {
        get => _clickSound.Value.Value;
        set => _clickSound.Value.Value = value;
    }

    /// <summary>Seconds to reach the pressed or released scale.</summary>
    public const float PressTime = 0.08f;

    private bool _interactable = true;
    private bool _held;
    private int _finger = -1;
    private float _factor = 1f;
    private float _targetFactor = 1f;
    private Vector3 _baseScale = Vector3.One;
    private Color _normalColor;
    private bool _hasNormalColor;
    private UIImage? _graphic;

    public Action? OnClick;

    /// <summary>The caption, when the button has one.</summary>
    public UIText? Label;

    /// <summary>False keeps this click quiet (for callers that sound it themselves).</summary>
    public bool PlaySound = true;

    /// <summary>The image that brightens while pressed and dims while not interactable.</summary>
    public UIImage? TargetGraphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            _hasNormalColor = false;
            if (value is not null) NormalColor = value.Color;
        }
    }

    /// <summary>The graphic's colour at rest; pressed and disabled looks are derived from it.</summary>
    public Color NormalColor
    {
        get => _hasNormalColor ? _normalColor : _graphic?.Color ?? Color.White;
        set
        {
            _normalColor = value;
            _hasNormalColor = true;
            ApplyColor();
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value) Unpress();
            ApplyColor();
        }
    }

    public bool IsPressed => _held;

    /// <summary>The press feedback scale now (1 at rest, 0.95 when fully pressed).</summary>
    public float PressFactor => _factor;

    protected override void Awake()
    {
        base.Awake();
        if (_graphic is null && GetComponent<UIImage>() is { } img) TargetGraphic = img;
    }

    protected override void OnDisable()
    {
        Unpress();
        // Shown again later, it must not come back half pressed.
        if (_factor != 1f)
        {
            _factor = _targetFactor = 1f;
            Transform.LocalScale = _baseScale;
        }
    }

    /// <summary>Keyboard focus skips it (a decoration that only takes taps, say).</summary>
    public bool Selectable = true;

    bool ISelectable.CanSelect => Selectable && _interactable && IsActiveAndEnabled;

    void ISelectable.Submit() => Click();

    bool ISelectable.Step(int direction) => false;

    /// <summary>Clicks as if tapped (keyboard, tests, the back key's default action).</summary>
    public void Click()
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        if (PlaySound) ClickSound?.Invoke();
        OnClick?.Invoke();
    }

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (!_interactable || _held) return;
        _held = true;
        _finger = e.FingerId;
        SetPressedLook(true);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        if (e.FingerId != _finger) return;
        Unpress();
    }

    void IPointerExitHandler.OnPointerExit(PointerEventData e)
    {
        if (_held && e.FingerId == _finger) SetPressedLook(false);
    }

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e)
    {
        if (_held && e.FingerId == _finger) SetPressedLook(true);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (e.FingerId != _finger && _finger != -1) return;
        Click();
    }

    protected internal override void Update()
    {
        if (_factor == _targetFactor) return;
        var step = (1f - UIStyle.PressScale) / PressTime * Time.DeltaTime;
        _factor = _factor < _targetFactor ? MathF.Min(_targetFactor, _factor + step) : MathF.Max(_targetFactor, _factor - step);
        Transform.LocalScale = _factor == 1f ? _baseScale : _baseScale * new Vector3(_factor, _factor, 1f);
    }

    private void Unpress()
    {
        if (!_held) return;
        _held = false;
        SetPressedLook(false);
        _finger = -1;
    }

    private void SetPressedLook(bool pressed)
    {
        // Whatever scale the button has at rest (screen fitting, popups) is the one it returns to.
        if (_factor == 1f) _baseScale = Transform.LocalScale;
        _targetFactor = pressed ? UIStyle.PressScale : 1f;
        _pressedLook = pressed;
        ApplyColor();
    }

    private bool _pressedLook;

    private void ApplyColor()
    {
        if (_graphic is null || !_hasNormalColor) return;
        var c = _normalColor;
        if (!_interactable) c = Color.Lerp(c, UIStyle.Track, 0.6f).WithAlpha(c.A * 0.8f);
        else if (_pressedLook) c = Color.Lerp(c, Color.White, UIStyle.PressBrighten).WithAlpha(c.A);
        _graphic.Color = c;
    }
}

/// <summary>An on/off switch: a pill track that takes the accent colour when on and a knob that slides across.</summary>
public sealed class UIToggle : Component
{
    public const float SlideTime = 0.12f;

    private bool _isOn;
    private float _knobT;
    private UIButton? _button;

    public Action<bool>? OnValueChanged;
    public UIImage? Track;
    public UIRect? Knob;
    public Color OnColor = UIStyle.Accent;
    public Color OffColor = UIStyle.Track;

    public UIButton Button
    {
        get
        {
            if (_button is not null) return _button;
            _button = GetComponent<UIButton>() ?? AddComponent<UIButton>();
            _button.OnClick += () => IsOn = !IsOn;
            return _button;
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ApplyTrack();
            OnValueChanged?.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling listeners and without the slide (restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        _knobT = value ? 1f : 0f;
        ApplyTrack();
        PlaceKnob();
    }

    protected override void Awake()
    {
        _ = Button;
        _knobT = _isOn ? 1f : 0f;
        ApplyTrack();
        PlaceKnob();
    }

    protected internal override void Update()
    {
        var target = _isOn ? 1f : 0f;
        if (_knobT == target) return;
        var step = Time.DeltaTime / SlideTime;
        _knobT = _knobT < target ? MathF.Min(target, _knobT + step) : MathF.Max(target, _knobT - step);
        PlaceKnob();
    }

    private void ApplyTrack()
    {
        if (Track is null) return;
        var c = _isOn ? OnColor : OffColor;
        if (Track.GetComponent<UIButton>() is { } b && b.TargetGraphic == Track) b.NormalColor = c;
        else Track.Color = c;
    }

    private void PlaceKnob()
    {
        if (Knob is null || Track is null) return;
        var travel = MathF.Max(0f, Track.Rect.Width - Knob.Width) * 0.5f;
        var t = Easing.Evaluate(Ease.InOutQuad, _knobT);
        Knob.AnchoredPosition = new Vector2(-travel + 2f * travel * t, Knob.AnchoredPosition.Y);
    }
}
