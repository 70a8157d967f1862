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
/// of it (a search box first clears its text: <see cref="escapeClears"/>). Column keys type rather than
/// play and the back key does not go back while it is focused. Control characters never get in; the
/// length is capped; a password field shows dots.
/// </summary>
public sealed class UITextField : UIElement, IPointerClickHandler, ISelectable, IUIRectListener
{
    public const float CaretBlink = 0.53f;
    public const float Padding = 28f;

    private string m_text = "";
    private int m_caret;
    private bool m_focused;
    private float m_blink;
    private bool m_layoutDirty = true;
    private UIText? m_label;
    private UIText? m_placeholder;
    private UIImage? m_caretImage;
    private UIRect? m_viewport;
    private UIImage? m_background;

    /// <summary>Most code points the field takes.</summary>
    public int characterLimit = 40;

    /// <summary>Shows a dot for each character.</summary>
    public bool password;

    /// <summary>Escape clears the text first and lets go only of an empty field (a search box).</summary>
    public bool escapeClears;

    public Action<string>? onValueChanged;
    public Action<string>? onSubmit;
    /// <summary>Escape on an empty field: the field lets go and tells this.</summary>
    public Action? onCancel;
    public Action<bool>? onFocusChanged;

    private Color m_focusedColor = Color.white;
    private Color m_normalColor = UIStyle.Quiet;
    private int m_focusFrame = -1;
    private int m_skipChars;

    public Color focusedColor { get => m_focusedColor; set { m_focusedColor = value; Refresh(); } }
    public Color normalColor { get => m_normalColor; set { m_normalColor = value; Refresh(); } }

    /// <summary>The ring drawn round a focused field.</summary>
    public Color focusRingColor = UIStyle.Accent;

    public string text
    {
        get => m_text;
        set => SetText(value, notify: true);
    }

    /// <summary>Where the caret stands, in characters as the player counts them (a pair of surrogates is one).</summary>
    public int caretPosition => TextInput.Length(m_text.AsSpan(0, m_caret));

    public bool isFocused => m_focused;

    public string placeholder
    {
        get => m_placeholder?.text ?? "";
        set { if (m_placeholder is not null) m_placeholder.text = value ?? ""; }
    }

    public UIText? label => m_label;

    bool ISelectable.CanSelect => isActiveAndEnabled;

    void ISelectable.Submit() => Focus();

    bool ISelectable.Step(int direction)
    {
        if (!m_focused) return false;
        MoveCaret(direction);
        return true;
    }

    /// <summary>Room before the text (for an icon such as a search glass).</summary>
    public float leadingSpace;

    /// <summary>Builds the field's parts (background, clipped text, placeholder, caret) at a font size.</summary>
    public void Build(float fontSize = UIStyle.BodySize + 4, Color? textColor = null)
    {
        m_background = GetComponent<UIImage>() ?? AddComponent<UIImage>();
        m_background.pill = true;
        m_background.color = m_normalColor;
        var viewport = new GameObject("Viewport", transform).AddComponent<UIRect>();
        viewport.Stretch(Padding + leadingSpace, Padding, 6, 6);
        viewport.AddComponent<RectMask>();
        viewport.Sync();
        m_viewport = viewport;
        var color = textColor ?? UIStyle.TextDark;
        m_placeholder = UIBuilder.Text(viewport, "", fontSize, FontWeight.Regular, color.WithAlpha(color.a * 0.45f), TextAlign.Left, "Placeholder");
        m_placeholder.rect.Stretch();
        m_placeholder.wrap = false;
        m_label = UIBuilder.Text(viewport, "", fontSize, FontWeight.Regular, color, TextAlign.Left, "Text");
        m_label.rect.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4000, 0));
        m_label.wrap = false;
        m_caretImage = UIBuilder.Image(viewport, UIStyle.Accent, new Vector2(4, fontSize * 1.15f), 2, "Caret");
        m_caretImage.raycastTarget = false;
        m_caretImage.rect.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, fontSize * 1.15f));
        m_caretImage.gameObject.SetActive(false);
        Refresh();
    }

    public void Focus() => Focus(0);

    /// <summary>Takes the keyboard; the first <paramref name="skipChars"/> characters of this frame (the key that brought it here, "/") are not typed.</summary>
    public void Focus(int skipChars)
    {
        if (!isActiveAndEnabled) return;
        var capture = gameObject.engine.Input.textCapture;
        if (capture is UITextField other && other != this) other.Blur();
        if (!m_focused)
        {
            m_focused = true;
            m_blink = 0f;
            m_caret = m_text.Length;
            m_focusFrame = gameObject.engine.Time.frameCount;
            m_skipChars = skipChars;
            onFocusChanged?.Invoke(true);
        }
        gameObject.engine.Input.textCapture = this;
        UINavigator.Instance.SetFocus(this, showRing: false);
        Refresh();
    }

    public void Blur()
    {
        if (!m_focused) return;
        m_focused = false;
        if (gameObject.engine.Input.textCapture == this) gameObject.engine.Input.textCapture = null;
        Refresh();
        onFocusChanged?.Invoke(false);
    }

    /// <summary>Sets the text (cleaned and capped), the caret at its end.</summary>
    public void SetText(string? value, bool notify)
    {
        var clean = TextInput.Clean(value, characterLimit);
        if (clean == m_text) return;
        m_text = clean;
        m_caret = m_text.Length;
        Refresh();
        if (notify) onValueChanged?.Invoke(m_text);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Focus();

    void IUIRectListener.OnRectChanged(UIRect r) => m_layoutDirty = true;

    protected override void OnDisable()
    {
        Blur();
    }

    protected override void OnDestroy()
    {
        if (GameEngine.Current is { } e && e.Input.textCapture == this) e.Input.textCapture = null;
        m_focused = false;
    }

    protected internal override void Update()
    {
        if (!m_focused)
        {
            if (m_layoutDirty) Refresh();
            return;
        }
        var input = gameObject.engine.Input;
        if (input.textCapture != this)
        {
            // Something else took the keyboard.
            Blur();
            return;
        }
        // A press anywhere else lets go of the keyboard.
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase != TouchPhase.Began) continue;
            var p = Canvas.ScreenToCanvas(t.position, gameObject.engine.ScreenSize);
            if (!rect.ContainsCanvasPoint(p)) { Blur(); return; }
        }
        var changed = false;
        // The keys of the frame that gave it focus (Tab, Enter on it) were meant for what had it before.
        var keys = gameObject.engine.Time.frameCount == m_focusFrame ? (IReadOnlyList<Key>)Array.Empty<Key>() : input.keysPressed;
        for (var i = 0; i < keys.Count; i++)
        {
            switch (keys[i])
            {
                case Key.Backspace: changed |= EraseBefore(); break;
                case Key.Delete: changed |= EraseAfter(); break;
                case Key.Left: MoveCaret(-1); break;
                case Key.Right: MoveCaret(1); break;
                case Key.Home: m_caret = 0; m_blink = 0f; m_layoutDirty = true; break;
                case Key.End: m_caret = m_text.Length; m_blink = 0f; m_layoutDirty = true; break;
                case Key.Enter:
                case Key.KeypadEnter:
                    onSubmit?.Invoke(m_text);
                    break;
                case Key.Escape:
                    if (escapeClears && m_text.Length > 0)
                    {
                        m_text = "";
                        m_caret = 0;
                        changed = true;
                    }
                    else
                    {
                        input.ConsumeBack();
                        // A clear earlier in this same frame is told before the field lets go.
                        if (changed)
                        {
                            Refresh();
                            onValueChanged?.Invoke(m_text);
                        }
                        Blur();
                        onCancel?.Invoke();
                        return;
                    }
                    break;
                case Key.V when input.ctrl:
                    changed |= Insert(gameObject.engine.ClipboardText?.Invoke());
                    break;
            }
        }
        var chars = input.chars;
        if (chars.Count > 0 && !input.ctrl)
        {
            // Characters of the frame that brought the keyboard here, up to the key that did, are not typed.
            var from = gameObject.engine.Time.frameCount == m_focusFrame ? Math.Min(m_skipChars, chars.Count) : 0;
            for (var i = from; i < chars.Count; i++)
            {
                var cp = chars[i];
                if (!TextInput.IsAllowed(cp) || TextInput.Length(m_text) >= characterLimit) continue;
                var s = char.ConvertFromUtf32(cp);
                m_text = m_text.Insert(m_caret, s);
                m_caret += s.Length;
                changed = true;
            }
        }
        m_blink += Time.deltaTime;
        if (changed)
        {
            m_blink = 0f;
            Refresh();
            onValueChanged?.Invoke(m_text);
        }
        else if (m_layoutDirty) Refresh();
        if (m_caretImage is not null)
        {
            var on = (int)(m_blink / CaretBlink) % 2 == 0;
            if (m_caretImage.gameObject.activeSelf != on) m_caretImage.gameObject.SetActive(on);
        }
    }

    private bool Insert(string? pasted)
    {
        if (string.IsNullOrEmpty(pasted)) return false;
        var room = characterLimit - TextInput.Length(m_text);
        if (room <= 0) return false;
        var clean = TextInput.Clean(pasted, room);
        if (clean.Length == 0) return false;
        m_text = m_text.Insert(m_caret, clean);
        m_caret += clean.Length;
        return true;
    }

    private bool EraseBefore()
    {
        if (m_caret <= 0) return false;
        var n = m_caret >= 2 && char.IsLowSurrogate(m_text[m_caret - 1]) && char.IsHighSurrogate(m_text[m_caret - 2]) ? 2 : 1;
        m_text = m_text.Remove(m_caret - n, n);
        m_caret -= n;
        return true;
    }

    private bool EraseAfter()
    {
        if (m_caret >= m_text.Length) return false;
        var n = m_caret + 1 < m_text.Length && char.IsHighSurrogate(m_text[m_caret]) && char.IsLowSurrogate(m_text[m_caret + 1]) ? 2 : 1;
        m_text = m_text.Remove(m_caret, n);
        return true;
    }

    private void MoveCaret(int direction)
    {
        if (direction < 0 && m_caret > 0)
            m_caret -= m_caret >= 2 && char.IsLowSurrogate(m_text[m_caret - 1]) && char.IsHighSurrogate(m_text[m_caret - 2]) ? 2 : 1;
        else if (direction > 0 && m_caret < m_text.Length)
            m_caret += m_caret + 1 < m_text.Length && char.IsHighSurrogate(m_text[m_caret]) ? 2 : 1;
        m_blink = 0f;
        m_layoutDirty = true;
    }

    /// <summary>What is drawn: the text, or a dot per character in a password field.</summary>
    public string displayText => password ? new string('•', TextInput.Length(m_text)) : m_text;

    private void Refresh()
    {
        m_layoutDirty = false;
        if (m_background is not null)
        {
            m_background.color = m_focused ? m_focusedColor : m_normalColor;
            m_background.shadow = m_focused ? 8f : 0f;
        }
        if (m_label is null || m_viewport is null) return;
        var shown = displayText;
        m_label.text = shown;
        if (m_placeholder is not null) m_placeholder.gameObject.SetActive(m_text.Length == 0);
        // The text slides left when the caret would leave the box.
        var before = password ? new string('•', TextInput.Length(m_text[..m_caret])) : m_text[..m_caret];
        var engine = gameObject.engine;
        var caretX = engine.TextWidth(before, m_label.fontSize, m_label.weight);
        var width = m_viewport.width;
        var shift = MathF.Max(0f, caretX - (width - 8f));
        m_label.rect.anchoredPosition = new Vector2(-shift, 0);
        if (m_caretImage is not null)
        {
            m_caretImage.rect.anchoredPosition = new Vector2(caretX - shift + 2f, 0);
            if (!m_focused) m_caretImage.gameObject.SetActive(false);
            else if (m_blink == 0f) m_caretImage.gameObject.SetActive(true);
        }
    }
}
