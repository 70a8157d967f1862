using System.Numerics;
using System.Text;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>Typed and pasted text made safe to keep: control characters and broken pairs dropped, cut to a length.</summary>
public static class TextInput
{
    /// <summary>Code points in a text, a surrogate pair counting as one.</summary>
    public static int Length(string text)
    {
        var n = 0;
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            n++;
        }
        return n;
    }

    /// <summary>Whether a code point may be typed: no control characters (C0, DEL, C1), no lone surrogates, no byte-order mark.</summary>
    public static bool IsAllowed(int codePoint) =>
        codePoint >= 0x20 && !(codePoint >= 0x7F && codePoint <= 0x9F) && !(codePoint >= 0xD800 && codePoint <= 0xDFFF)
        && codePoint <= 0x10FFFF && codePoint != 0xFEFF && codePoint != 0x2028 && codePoint != 0x2029;

    /// <summary>The text without what may not be typed, cut to <paramref name="maxLength"/> code points (0: no cut).</summary>
    public static string Clean(string? text, int maxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(text.Length);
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
/// A one-line text box. A click or Tab focuses it (Tab moves on to the next field); while focused it
/// holds the keyboard: typed characters (the window's character queue) go in at the caret, Ctrl+V
/// pastes, Backspace and Delete erase, Left, Right, Home and End move the caret, Enter submits,
/// Escape lets go of it. Column keys type rather than play and the back key does not go back while it
/// is focused. Control characters never get in; the length is capped; a password field shows dots.
/// </summary>
public sealed class UITextField : UIElement, IPointerClickHandler, IUIRectListener
{
    public const float CaretBlink = 0.53f;
    public const float Padding = 36f;
    private const char Dot = '•';

    private readonly List<int> m_codePoints = new();
    private int m_caret;
    private bool m_focused;
    private float m_blink;
    private int m_focusFrame = -1;
    private float m_fontSize = UIStyle.BodySize + 4;
    private UIText? m_label;
    private UIText? m_placeholder;
    private UIImage? m_caretImage;
    private UIRect? m_viewport;
    private UIImage? m_background;

    /// <summary>Most code points the field takes.</summary>
    public int characterLimit = 40;

    /// <summary>Shows a dot for each character.</summary>
    public bool password;

    public Action<string>? onValueChanged;
    public Action<string>? onSubmit;
    public Action<bool>? onFocusChanged;

    public Color normalColor = UIStyle.Quiet;
    public Color focusedColor = Color.white;
    public Color focusRingColor = UIStyle.Accent;

    public string text
    {
        get => Join(m_codePoints);
        set => SetText(value, notify: true);
    }

    /// <summary>The caret, in code points from the start.</summary>
    public int caretPosition => m_caret;

    public bool isFocused => m_focused;

    /// <summary>What the field shows while it is empty.</summary>
    public string placeholder
    {
        get => m_placeholder?.text ?? "";
        set { if (m_placeholder is not null) m_placeholder.text = value ?? ""; }
    }

    public UIText? label => m_label;

    /// <summary>Builds the field's parts (background, clipped text, placeholder, caret) at a font size.</summary>
    public void Build(float fontSize = UIStyle.BodySize + 4, Color? textColor = null)
    {
        m_fontSize = fontSize;
        m_background = GetComponent<UIImage>() ?? AddComponent<UIImage>();
        m_background.pill = true;
        m_background.color = normalColor;
        var viewport = new GameObject("Viewport", transform).AddComponent<UIRect>();
        viewport.Stretch(Padding, Padding, 6, 6);
        viewport.AddComponent<RectMask>();
        viewport.Sync();
        m_viewport = viewport;
        var color = textColor ?? UIStyle.TextDark;
        m_placeholder = UIBuilder.Text(viewport, "", fontSize, FontWeight.Regular, UIStyle.TextMuted, TextAlign.Left, "Placeholder");
        m_placeholder.rect.Stretch();
        m_placeholder.wrap = false;
        m_label = UIBuilder.Text(viewport, "", fontSize, FontWeight.Regular, color, TextAlign.Left, "Text");
        m_label.rect.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(4000, 0));
        m_label.wrap = false;
        m_caretImage = UIBuilder.Image(viewport, UIStyle.Accent, new Vector2(4, fontSize * 1.2f), 2, "Caret");
        m_caretImage.raycastTarget = false;
        m_caretImage.rect.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, fontSize * 1.2f));
        m_caretImage.gameObject.SetActive(false);
        Refresh();
    }

    /// <summary>Sets the text (cleaned and cut to the limit); the caret goes to its end.</summary>
    public void SetText(string? value, bool notify)
    {
        var clean = TextInput.Clean(value, characterLimit);
        var before = text;
        m_codePoints.Clear();
        AddCodePoints(clean, m_codePoints);
        m_caret = m_codePoints.Count;
        Refresh();
        if (notify && before != clean) onValueChanged?.Invoke(clean);
    }

    public void Focus()
    {
        if (!isActiveAndEnabled || m_focused) return;
        var input = gameObject.engine.Input;
        if (input.textCapture is UITextField other && other != this) other.Blur();
        m_focused = true;
        m_focusFrame = gameObject.engine.Time.frameCount;
        input.textCapture = this;
        m_blink = 0f;
        m_caret = m_codePoints.Count;
        Refresh();
        onFocusChanged?.Invoke(true);
    }

    public void Blur()
    {
        if (!m_focused) return;
        m_focused = false;
        var input = gameObject.engine.Input;
        if (input.textCapture == this) input.textCapture = null;
        Refresh();
        onFocusChanged?.Invoke(false);
    }

    void IPointerClickHandler.OnPointerClick(PointerEventData e) => Focus();

    protected override void OnDisable() => Blur();

    protected override void OnDestroy() => Blur();

    void IUIRectListener.OnRectChanged(UIRect r) => Refresh();

    protected internal override void Update()
    {
        var engine = gameObject.engine;
        var input = engine.Input;
        if (!m_focused)
        {
            // Tab with no field holding the keyboard: the first field shown takes it.
            if (input.textCapture is null && input.GetKeyDown(Key.Tab) && FieldsInOrder().FirstOrDefault() == this) Focus();
            return;
        }
        if (input.textCapture != this)
        {
            Blur();
            return;
        }
        // Keys of the frame that gave it focus were meant for the field before it.
        if (engine.Time.frameCount == m_focusFrame) return;
        BlurOnPressElsewhere(input);
        if (!m_focused) return;

        var changed = false;
        foreach (var key in input.keysPressed)
        {
            switch (key)
            {
                case Key.Backspace when m_caret > 0:
                    m_codePoints.RemoveAt(--m_caret);
                    changed = true;
                    break;
                case Key.Delete when m_caret < m_codePoints.Count:
                    m_codePoints.RemoveAt(m_caret);
                    changed = true;
                    break;
                case Key.Left: m_caret = Math.Max(0, m_caret - 1); break;
                case Key.Right: m_caret = Math.Min(m_codePoints.Count, m_caret + 1); break;
                case Key.Home: m_caret = 0; break;
                case Key.End: m_caret = m_codePoints.Count; break;
                case Key.V when input.ctrl:
                    changed |= Insert(engine.ClipboardText?.Invoke());
                    break;
                case Key.Tab:
                    FocusNext(input.shift ? -1 : 1);
                    return;
                case Key.Enter:
                    onSubmit?.Invoke(text);
                    return;
                case Key.Escape:
                    Blur();
                    return;
            }
        }
        // With Ctrl held the window sends no characters, so a paste never types a stray 'v'.
        if (!input.ctrl)
            foreach (var cp in input.chars)
                changed |= InsertCodePoint(cp);
        m_blink += engine.Time.deltaTime;
        if (changed)
        {
            m_blink = 0f;
            Refresh();
            onValueChanged?.Invoke(text);
        }
        else UpdateCaret();
    }

    private void BlurOnPressElsewhere(InputState input)
    {
        for (var i = 0; i < input.touchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.phase != TouchPhase.Began) continue;
            var canvas = Canvas.ScreenToCanvas(t.position, gameObject.engine.ScreenSize);
            if (!rect.ContainsCanvasPoint(canvas)) Blur();
        }
    }

    private bool Insert(string? pasted)
    {
        if (string.IsNullOrEmpty(pasted)) return false;
        var points = new List<int>();
        AddCodePoints(pasted, points);
        var any = false;
        foreach (var cp in points) any |= InsertCodePoint(cp);
        return any;
    }

    private bool InsertCodePoint(int cp)
    {
        if (!TextInput.IsAllowed(cp) || m_codePoints.Count >= characterLimit) return false;
        m_codePoints.Insert(m_caret++, cp);
        return true;
    }

    private void FocusNext(int step)
    {
        var fields = FieldsInOrder();
        var i = fields.IndexOf(this);
        if (fields.Count <= 1 || i < 0) return;
        var next = fields[(i + step + fields.Count) % fields.Count];
        Blur();
        next.Focus();
    }

    /// <summary>The fields shown now, in the order they were made (the order of a form).</summary>
    private List<UITextField> FieldsInOrder() =>
        gameObject.engine.FindObjectsOfType<UITextField>().Where(f => f.isActiveAndEnabled).ToList();

    private static void AddCodePoints(string text, List<int> into)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                into.Add(char.ConvertToUtf32(text[i], text[i + 1]));
                i++;
            }
            else into.Add(text[i]);
        }
    }

    private static string Join(List<int> points, int count = -1)
    {
        var sb = new StringBuilder();
        var n = count < 0 ? points.Count : count;
        for (var i = 0; i < n; i++) sb.Append(char.ConvertFromUtf32(points[i]));
        return sb.ToString();
    }

    private string Shown(int count = -1) => password ? new string(Dot, count < 0 ? m_codePoints.Count : count) : Join(m_codePoints, count);

    private float Width(string s)
    {
        if (s.Length == 0) return 0f;
        return gameObject.engine.MeasureText?.Invoke(s, m_fontSize, FontWeight.Regular) ?? s.Length * m_fontSize * 0.52f;
    }

    private void Refresh()
    {
        if (m_background is not null)
        {
            m_background.color = m_focused ? focusedColor : normalColor;
            m_background.shadow = m_focused ? 8f : 0f;
        }
        if (m_label is null || m_placeholder is null) return;
        m_label.text = Shown();
        m_placeholder.gameObject.SetActive(m_codePoints.Count == 0);
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (m_caretImage is null || m_label is null || m_viewport is null) return;
        var room = m_viewport.width;
        var caretX = Width(Shown(m_caret));
        // The text slides left so the caret stays in view.
        var shift = MathF.Max(0f, caretX - room + 6f);
        m_label.rect.anchoredPosition = new Vector2(-shift, 0);
        m_caretImage.rect.anchoredPosition = new Vector2(caretX - shift + 2f, 0);
        var visible = m_focused && m_blink % (2 * CaretBlink) < CaretBlink;
        if (m_caretImage.gameObject.activeSelf != visible) m_caretImage.gameObject.SetActive(visible);
    }
}
