using System.Numerics;
using System.Text;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>Typed and pasted text made safe to keep: control characters and broken pairs dropped, cut to a length.</summary>
public static class TextInput
{
    /// <summary>Code points a text may hold at most, counting a pair of surrogates as one.</summary>
    public static int Length(string text) => Length(text.AsSpan());

    /// <inheritdoc cref="Length(string)"/>
    public static int Length(ReadOnlySpan<char> text)
    {
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            n++;
        }
        return n;
    }

    /// <summary>Whether a code point may be typed: no control characters (C0, DEL, C1), no lone surrogates, no byte-order mark, no line or paragraph separators.</summary>
    public static bool IsAllowed(int codePoint) =>
        codePoint >= 0x20 && !(codePoint >= 0x7F && codePoint <= 0x9F) && !(codePoint >= 0xD800 && codePoint <= 0xDFFF)
        && codePoint <= 0x10FFFF && codePoint != 0xFEFF && codePoint != 0x2028 && codePoint != 0x2029;

    /// <summary>The text without what may not be typed, cut to <paramref name="maxLength"/> code points (0: no cut).</summary>
    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, maxLength > 0 ? maxLength * 2 : text.Length));
        var n = 0;
        for (var i = 0; i < text.Length && (maxLength <= 0 || n < maxLength); i++)
        {
            int cp;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }
            else cp = text[i];
            if (!IsAllowed(cp)) continue;
            sb.Append(char.ConvertFromUtf32(cp));
            n++;
        }
        return sb.ToString();
    }
}

/// <summary>
/// A one-line text box. A click or Tab focuses it (Tab goes on through the form); while focused it holds
/// the keyboard: typed characters (the window's character queue) go in at the caret, Ctrl+V pastes,
/// Backspace and Delete erase, Left, Right, Home and End move the caret, Enter submits, Escape lets go
/// of it (a search box first clears its text: <see cref="EscapeClears"/>). Column keys type rather than
/// play and the back key does not go back while it is focused. Control characters never get in; the
/// length is capped; a password field shows dots.
/// </summary>
public sealed class UITextField : UIElement, IPointerClickHandler, ISelectable, IUIRectListener
{
    public const float CaretBlink = 0.53f;
    public const float Padding = 28f;

    private string _text = "";
    private int _caret;
    private bool _focused;
    private float _blink;
    private bool _layoutDirty = true;
    private UIText? _label;
    private UIText? _placeholder;
    private UIImage? _caretImage;
    private UIRect? _viewport;
    private UIImage? _background;

    /// <summary>Most code points the field takes.</summary>
    public int CharacterLimit = 40;

    /// <summary>Shows a dot for each character.</summary>
    public bool Password;

    /// <summary>Escape clears the text first and lets go only of an empty field (a search box).</summary>
    public bool EscapeClears;

    public Action<string>? OnValueChanged;
    public Action<string>? OnSubmit;
    /// <summary>Escape on an empty field: the field lets go and tells this.</summary>
    public Action? OnCancel;
    public Action<bool>? OnFocusChanged;

    private Color _focusedColor = Color.White;
    private Color _normalColor = UIStyle.Quiet;
    private int _focusFrame = -1;
    private int _skipChars;

    public Color FocusedColor { get => _focusedColor; set { _focusedColor = value; Refresh(); } }
    public Color NormalColor { get => _normalColor; set { _normalColor = value; Refresh(); } }

    /// <summary>The ring drawn round a focused field.</summary>
    public Color FocusRingColor = UIStyle.Accent;

    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Where the caret stands, in characters as the player counts them (a pair of surrogates is one).</summary>
    public int CaretPosition => TextInput.Length(_text.AsSpan(0, _caret));

    public bool IsFocused => _focused;

    public string Placeholder
    {
        get => _placeholder?.Text ?? "";
        set { if (_placeholder is not null) _placeholder.Text = value ?? ""; }
    }

    public UIText? Label => _label;

    bool ISelectable.CanSelect => IsActiveAndEnabled;

    void ISelectable.Submit() => Focus();

    bool ISelectable.Step(int direction)
    {
        if (!_focused) return false;
        MoveCaret(direction);
        return true;
    }

    /// <summary>Room before the text (for an icon such as a search glass).</summary>
    public float LeadingSpace;

    /// <summary>Builds the field's parts (background, clipped text, placeholder, caret) at a font size.</summary>
    public void Build(float fontSize = UIStyle.BodySize + 4, Color? textColor = null)
    {
        _background = GetComponent<UIImage>() ?? AddComponent<UIImage>();
        _background.Pill = true;
        _background.Color = _normalColor;
        var viewport = new GameObject("Viewport", Transform).AddComponent<UIRect>();
        viewport.Stretch(Padding + LeadingSpace, Padding, 6, 6);
        viewport.AddComponent<RectMask>();
        viewport.Sync();
        _viewport = viewport;
        var color = textColor ?? UIStyle.TextDark;
        _placeholder = UIBuilder.Text(viewport, "", fontSize, FontWeight.Regular, color.WithAlpha(color.A * 0.45f), TextAlign.Left, "Placeholder");
        _placeholder.Rect.Stretch();
        _placeholder.Wrap = false;
        _label = UIBuilder.Text(viewport, "", fontSize, FontWeight.Regular, color, TextAlign.Left, "Text");
        _label.Rect.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4000, 0));
        _label.Wrap = false;
        _caretImage = UIBuilder.Image(viewport, UIStyle.Accent, new Vector2(4, fontSize * 1.15f), 2, "Caret");
        _caretImage.RaycastTarget = false;
        _caretImage.Rect.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, fontSize * 1.15f));
        _caretImage.GameObject.SetActive(false);
        Refresh();
    }

    public void Focus() => Focus(0);

    /// <summary>Takes the keyboard; the first <paramref name="skipChars"/> characters of this frame (the key that brought it here, "/") are not typed.</summary>
    public void Focus(int skipChars)
    {
        if (!IsActiveAndEnabled) return;
        var capture = GameObject.Engine.Input.TextCapture;
        if (capture is UITextField other && other != this) other.Blur();
        if (!_focused)
        {
            _focused = true;
            _blink = 0f;
            _caret = _text.Length;
            _focusFrame = GameObject.Engine.Time.FrameCount;
            _skipChars = skipChars;
            OnFocusChanged?.Invoke(true);
        }
        GameObject.Engine.Input.TextCapture = this;
        UINavigator.Instance.SetFocus(this, showRing: false);
        Refresh();
    }

    public void Blur()
    {
        if (!_focused) return;
        _focused = false;
        if (GameObject.Engine.Input.TextCapture == this) GameObject.Engine.Input.TextCapture = null;
        Refresh();
        OnFocusChanged?.Invoke(false);
    }

    /// <summary>Sets the text (cleaned and capped), the caret at its end.</summary>
    public void SetText(string? value, bool notify)
    {
        var clean = TextInput.Clean(value, CharacterLimit);
        if (clean == _text) return;
        _text = clean;
        _caret = _text.Length;
        Refresh();
        if (notify) OnValueChanged?.Invoke(_text);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Focus();

    void IUIRectListener.OnRectChanged(UIRect r) => _layoutDirty = true;

    protected override void OnDisable()
    {
        Blur();
    }

    protected override void OnDestroy()
    {
        if (GameEngine.Current is { } e && e.Input.TextCapture == this) e.Input.TextCapture = null;
        _focused = false;
    }

    protected internal override void Update()
    {
        if (!_focused)
        {
            if (_layoutDirty) Refresh();
            return;
        }
        var input = GameObject.Engine.Input;
        if (input.TextCapture != this)
        {
            // Something else took the keyboard.
            Blur();
            return;
        }
        // A press anywhere else lets go of the keyboard.
        for (var i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase != TouchPhase.Began) continue;
            var p = Canvas.ScreenToCanvas(t.Position, GameObject.Engine.ScreenSize);
            if (!Rect.ContainsCanvasPoint(p)) { Blur(); return; }
        }
        var changed = false;
        // The keys of the frame that gave it focus (Tab, Enter on it) were meant for what had it before.
        var keys = GameObject.Engine.Time.FrameCount == _focusFrame ? (IReadOnlyList<Key>)Array.Empty<Key>() : input.KeysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Backspace: changed |= EraseBefore(); break;
                case Key.Delete: changed |= EraseAfter(); break;
                case Key.Left: MoveCaret(-1); break;
                case Key.Right: MoveCaret(1); break;
                case Key.Home: _caret = 0; _blink = 0f; _layoutDirty = true; break;
                case Key.End: _caret = _text.Length; _blink = 0f; _layoutDirty = true; break;
                case Key.Enter:
                case Key.KeypadEnter:
                    OnSubmit?.Invoke(_text);
                    break;
                case Key.Escape:
                    if (EscapeClears && _text.Length > 0)
                    {
                        _text = "";
                        _caret = 0;
                        changed = true;
                    }
                    else
                    {
                        input.ConsumeBack();
                        // A clear earlier in this same frame is told before the field lets go.
                        if (changed)
                        {
                            Refresh();
                            OnValueChanged?.Invoke(_text);
                        }
                        Blur();
                        OnCancel?.Invoke();
                        return;
                    }
                    break;
                case Key.V when input.Ctrl:
                    changed |= Insert(GameObject.Engine.ClipboardText?.Invoke());
                    break;
            }
        }
        var chars = input.Chars;
        if (chars.Count > 0 && !input.Ctrl)
        {
            // Characters of the frame that brought the keyboard here, up to the key that did, are not typed.
            var from = GameObject.Engine.Time.FrameCount == _focusFrame ? Math.Min(_skipChars, chars.Count) : 0;
            for (var i = from; i < chars.Count; i++)
            {
                var cp = chars[i];
                if (!TextInput.IsAllowed(cp) || TextInput.Length(_text) >= CharacterLimit) continue;
                var s = char.ConvertFromUtf32(cp);
                _text = _text.Insert(_caret, s);
                _caret += s.Length;
                changed = true;
            }
        }
        _blink += Time.DeltaTime;
        if (changed)
        {
            _blink = 0f;
            Refresh();
            OnValueChanged?.Invoke(_text);
        }
        else if (_layoutDirty) Refresh();
        if (_caretImage is not null)
        {
            var on = (int)(_blink / CaretBlink) % 2 == 0;
            if (_caretImage.GameObject.ActiveSelf != on) _caretImage.GameObject.SetActive(on);
        }
    }

    private bool Insert(string? pasted)
    {
        if (string.IsNullOrEmpty(pasted)) return false;
        var room = CharacterLimit - TextInput.Length(_text);
        if (room <= 0) return false;
        var clean = TextInput.Clean(pasted, room);
        if (clean.Length == 0) return false;
        _text = _text.Insert(_caret, clean);
        _caret += clean.Length;
        return true;
    }

    private bool EraseBefore()
    {
        if (_caret <= 0) return false;
        var n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        _text = _text.Remove(_caret - n, n);
        _caret -= n;
        return true;
    }

    private bool EraseAfter()
    {
        if (_caret >= _text.Length) return false;
        var n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) && char.IsLowSurrogate(_text[_caret + 1]) ? 2 : 1;
        _text = _text.Remove(_caret, n);
        return true;
    }

    private void MoveCaret(int direction)
    {
        if (direction < 0 && _caret > 0)
            _caret -= _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
        else if (direction > 0 && _caret < _text.Length)
            _caret += _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
        _blink = 0f;
        _layoutDirty = true;
    }

    /// <summary>What is drawn: the text, or a dot per character in a password field.</summary>
    public string DisplayText => Password ? new string('•', TextInput.Length(_text)) : _text;

    private void Refresh()
    {
        _layoutDirty = false;
        if (_background is not null)
        {
            _background.Color = _focused ? _focusedColor : _normalColor;
            _background.Shadow = _focused ? 8f : 0f;
        }
        if (_label is null || _viewport is null) return;
        var shown = DisplayText;
        _label.Text = shown;
        if (_placeholder is not null) _placeholder.GameObject.SetActive(_text.Length == 0);
        // The text slides left when the caret would leave the box.
        var before = Password ? new string('•', TextInput.Length(_text[.._caret])) : _text[.._caret];
        var engine = GameObject.Engine;
        var caretX = engine.TextWidth(before, _label.FontSize, _label.Weight);
        var width = _viewport.Width;
        var shift = MathF.Max(0f, caretX - (width - 8f));
        _label.Rect.AnchoredPosition = new Vector2(-shift, 0);
        if (_caretImage is not null)
        {
            _caretImage.Rect.AnchoredPosition = new Vector2(caretX - shift + 2f, 0);
            if (!_focused) _caretImage.GameObject.SetActive(false);
            else if (_blink == 0f) _caretImage.GameObject.SetActive(true);
        }
    }
}
