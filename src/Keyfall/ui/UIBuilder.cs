using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

public enum ButtonStyle
{
    /// <summary>The one main action: an accent pill with white bold text.</summary>
    Primary,
    /// <summary>A quiet light pill with dark text, for cards.</summary>
    Secondary,
    /// <summary>A quiet translucent pill with white text, for dark screens.</summary>
    Ghost,
}

/// <summary>Anything that can hold interface children: a transform, an object or one of its components.</summary>
public readonly struct UIParent
{
    public UIParent(Transform transform) => this.transform = transform;

    public Transform transform { get; }

    public static implicit operator UIParent(Transform t) => new(t);
    public static implicit operator UIParent(GameObject go) => new(go.transform);
    public static implicit operator UIParent(Component c) => new(c.transform);
}

/// <summary>
/// Builds screens in code. Each call makes one element under a parent, styled as the game looks;
/// place it with the chained helpers: <c>UIBuilder.Button(card, "PLAY", Play).Anchored(Anchor.Bottom).At(0, 48)</c>.
/// </summary>
public static class UIBuilder
{
    /// <summary>A new interface root on the reference canvas (and the event system, if there is none yet).</summary>
    public static UIRect Canvas(string name, int sortingOrder = 0)
    {
        _ = UIEventSystem.Instance;
        _ = UINavigator.Instance;
        var go = new GameObject(name);
        go.AddComponent<Engine.Canvas>().sortingOrder = sortingOrder;
        return go.AddComponent<UIRect>();
    }

    /// <summary>An empty rect filling its parent, to group and lay out children.</summary>
    public static UIRect Group(UIParent parent, string name = "Group")
    {
        var r = new GameObject(name, parent.transform).AddComponent<UIRect>();
        r.Stretch();
        return r;
    }

    /// <summary>An empty rect of a size at the parent's centre.</summary>
    public static UIRect Rect(UIParent parent, Vector2 size, string name = "Rect")
    {
        var r = new GameObject(name, parent.transform).AddComponent<UIRect>();
        r.sizeDelta = size;
        return r;
    }

    public static UIImage Image(UIParent parent, Color color, Vector2 size, float cornerRadius = 0f, string name = "Image")
    {
        var img = new GameObject(name, parent.transform).AddComponent<UIImage>();
        img.rect.sizeDelta = size;
        img.color = color;
        if (cornerRadius > 0f) img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A card: white, rounded, softly shadowed.</summary>
    public static UIPanel Panel(UIParent parent, Vector2 size, string name = "Panel")
    {
        var go = new GameObject(name, parent.transform);
        var rect = go.AddComponent<UIRect>();
        rect.sizeDelta = size;
        var panel = go.AddComponent<UIPanel>();
        _ = panel.image;
        return panel;
    }

    /// <summary>The dimmed backdrop over the whole parent; it takes every touch that reaches it.</summary>
    public static UIDim Dim(UIParent parent, float alpha = 0.6f, string name = "Dim")
    {
        var dim = new GameObject(name, parent.transform).AddComponent<UIDim>();
        dim.image.color = new Color(0, 0, 0, alpha);
        return dim;
    }

    public static UIText Text(UIParent parent, string text, float fontSize = UIStyle.BodySize, FontWeight weight = FontWeight.Regular,
        Color? color = null, TextAlign align = TextAlign.Center, string name = "Label")
    {
        var t = new GameObject(name, parent.transform).AddComponent<UIText>();
        t.rect.sizeDelta = new Vector2(Engine.Canvas.ReferenceSize.X - 2 * UIStyle.Margin, MathF.Ceiling(fontSize * 1.4f));
        t.text = text;
        t.fontSize = fontSize;
        t.weight = weight;
        t.color = color ?? UIStyle.TextDark;
        t.align = align;
        return t;
    }

    public static UIText Title(UIParent parent, string text, Color? color = null) =>
        Text(parent, text, UIStyle.TitleSize, FontWeight.Bold, color, name: "Title");

    /// <summary>A pill button with a caption, styled as <paramref name="style"/>.</summary>
    public static UIButton Button(UIParent parent, string label, Action? onClick, ButtonStyle style = ButtonStyle.Primary, Vector2? size = null)
    {
        var (fill, text, fontSize, weight, defaultSize) = style switch
        {
            ButtonStyle.Secondary => (UIStyle.Quiet, UIStyle.TextDark, 40f, FontWeight.SemiBold,
                new Vector2(UIStyle.SecondaryButtonWidth, UIStyle.SecondaryButtonHeight)),
            ButtonStyle.Ghost => (new Color(1, 1, 1, 0.14f), UIStyle.TextLight, 40f, FontWeight.SemiBold,
                new Vector2(UIStyle.SecondaryButtonWidth, UIStyle.SecondaryButtonHeight)),
            _ => (UIStyle.Accent, UIStyle.TextLight, 48f, FontWeight.Bold,
                new Vector2(UIStyle.PrimaryButtonWidth, UIStyle.PrimaryButtonHeight)),
        };
        var go = new GameObject("Button", parent.transform);
        var img = go.AddComponent<UIImage>();
        img.rect.sizeDelta = size ?? defaultSize;
        img.pill = true;
        if (style == ButtonStyle.Primary) img.shadow = 10f;
        var button = go.AddComponent<UIButton>();
        button.targetGraphic = img;
        button.normalColor = fill;
        button.onClick = onClick;
        var caption = Text(go, label, fontSize, weight, text, name: "Caption");
        caption.rect.Stretch(24, 24);
        caption.wrap = false;
        button.label = caption;
        return button;
    }

    /// <summary>A round button showing an icon (close, play, plus…).</summary>
    public static UIButton IconButton(UIParent parent, IconKind icon, Action? onClick, float size = 112f, Color? background = null, Color? iconColor = null)
    {
        var go = new GameObject("IconButton", parent.transform);
        var img = go.AddComponent<UIImage>();
        img.rect.sizeDelta = new Vector2(size, size);
        img.shape = ShapeKind.Circle;
        var button = go.AddComponent<UIButton>();
        button.targetGraphic = img;
        button.normalColor = background ?? UIStyle.Quiet;
        button.onClick = onClick;
        var ic = Icon(go, icon, size * 0.42f, iconColor ?? UIStyle.TextDark);
        _ = ic;
        return button;
    }

    public static UIIcon Icon(UIParent parent, IconKind kind, float size = 64f, Color? color = null)
    {
        var go = new GameObject(kind.ToString(), parent.transform);
        var rect = go.AddComponent<UIRect>();
        rect.sizeDelta = new Vector2(size, size);
        var icon = go.AddComponent<UIIcon>();
        icon.kind = kind;
        if (color is { } c) icon.color = c;
        return icon;
    }

    /// <summary>A rounded bar that fills from the left.</summary>
    public static UIProgressBar ProgressBar(UIParent parent, Vector2 size, Color? fill = null, Color? track = null, float value = 0f)
    {
        var back = Image(parent, track ?? UIStyle.Track, size, name: "ProgressBar");
        back.pill = true;
        back.raycastTarget = false;
        var front = Image(back, fill ?? UIStyle.Accent, size, name: "Fill");
        front.rect.Stretch();
        front.pill = true;
        front.raycastTarget = false;
        front.fillMethod = FillMethod.Horizontal;
        var bar = back.AddComponent<UIProgressBar>();
        bar.fill = front;
        bar.SetImmediate(value);
        return bar;
    }

    /// <summary>A vertical scroll area filling its parent; put rows under its <see cref="UIScrollView.content"/>.</summary>
    public static UIScrollView ScrollView(UIParent parent, bool flick = false, string name = "Scroll")
    {
        var go = new GameObject(name, parent.transform);
        var rect = go.AddComponent<UIRect>();
        rect.Stretch();
        var scroll = go.AddComponent<UIScrollView>();
        if (flick) go.AddComponent<ScrollRectMove>();
        return scroll;
    }

    /// <summary>A one-line text box of a size: placeholder, caret, clipped text.</summary>
    public static UITextField TextField(UIParent parent, Vector2 size, string placeholder, int characterLimit = 40, float fontSize = 40f,
        Color? textColor = null, float leadingSpace = 0f)
    {
        var go = new GameObject("TextField", parent.transform);
        var r = go.AddComponent<UIRect>();
        r.sizeDelta = size;
        var field = go.AddComponent<UITextField>();
        field.characterLimit = characterLimit;
        field.leadingSpace = leadingSpace;
        field.Build(fontSize, textColor);
        field.placeholder = placeholder;
        return field;
    }

    /// <summary>A horizontal slider (0 to 1) of a size.</summary>
    public static UISlider Slider(UIParent parent, Vector2 size, float value, Action<float>? onChanged)
    {
        var go = new GameObject("Slider", parent.transform);
        var r = go.AddComponent<UIRect>();
        r.sizeDelta = size;
        var slider = go.AddComponent<UISlider>();
        slider.Build();
        slider.SetValue(value, notify: false);
        slider.onValueChanged = onChanged;
        return slider;
    }

    /// <summary>A long list on a scroll area filling the parent, building only the rows in view.</summary>
    public static UIRecycledList RecycledList(UIParent parent, Func<int, Transform, UIRect> makeRow, Action<UIRect, int> bindRow, string name = "List")
    {
        var scroll = ScrollView(parent, flick: false, name: name);
        var list = scroll.AddComponent<UIRecycledList>();
        list.makeRow = makeRow;
        list.bindRow = bindRow;
        return list;
    }

    /// <summary>An on/off switch.</summary>
    public static UIToggle Toggle(UIParent parent, bool isOn, Action<bool>? onChanged, Vector2? size = null)
    {
        var s = size ?? new Vector2(132, 76);
        var track = Image(parent, UIStyle.Track, s, name: "Toggle");
        track.pill = true;
        var button = track.AddComponent<UIButton>();
        button.targetGraphic = track;
        var knob = Image(track, Color.white, new Vector2(s.Y - 12, s.Y - 12), name: "Knob");
        knob.shape = ShapeKind.Circle;
        knob.raycastTarget = false;
        knob.shadow = 4f;
        var toggle = track.AddComponent<UIToggle>();
        toggle.track = track;
        toggle.knob = knob.rect;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.onValueChanged = onChanged;
        return toggle;
    }
}

/// <summary>Chained placement of a built element (acting on the rect of its object).</summary>
public static class UIPlacement
{
    private static UIRect RectOf(Component c) => c as UIRect ?? (c as UIElement)?.rect ?? c.GetComponent<UIRect>() ?? c.AddComponent<UIRect>();

    /// <summary>Anchors to a preset, with the pivot that goes with it, keeping the rect's size.</summary>
    public static T Anchored<T>(this T c, Anchor anchor) where T : Component
    {
        var r = RectOf(c);
        var size = r.size;
        r.Set(anchor.min, anchor.max, anchor.Pivot, r.anchoredPosition, r.sizeDelta);
        r.SetSize(size);
        return c;
    }

    /// <summary>Offset from the anchors.</summary>
    public static T At<T>(this T c, float x, float y) where T : Component
    {
        RectOf(c).anchoredPosition = new Vector2(x, y);
        return c;
    }

    public static T Size<T>(this T c, float width, float height) where T : Component
    {
        RectOf(c).SetSize(new Vector2(width, height));
        return c;
    }

    public static T Pivot<T>(this T c, float x, float y) where T : Component
    {
        RectOf(c).pivot = new Vector2(x, y);
        return c;
    }

    /// <summary>Fills the parent, inset by margins.</summary>
    public static T Fill<T>(this T c, float left = 0, float right = 0, float top = 0, float bottom = 0) where T : Component
    {
        RectOf(c).Stretch(left, right, top, bottom);
        return c;
    }

    public static T Named<T>(this T c, string name) where T : Component
    {
        c.gameObject.name = name;
        return c;
    }

    public static Tween DOAnchorPos(this UIRect r, Vector2 end, float duration) =>
        Tween.To(() => new Vector3(r.anchoredPosition, 0), v => r.anchoredPosition = new Vector2(v.X, v.Y), new Vector3(end, 0), duration).SetTarget(r);
}
