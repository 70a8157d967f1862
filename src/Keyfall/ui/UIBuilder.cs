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
    public UIParent(Transform transform) => this.Transform = transform;

    public Transform Transform { get; }

    public static implicit operator UIParent(Transform t) => new(t);
    public static implicit operator UIParent(GameObject go) => new(go.Transform);
    public static implicit operator UIParent(Component c) => new(c.Transform);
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
        go.AddComponent<Engine.Canvas>().SortingOrder = sortingOrder;
        return go.AddComponent<UIRect>();
    }

    /// <summary>An empty rect filling its parent, to group and lay out children.</summary>
    public static UIRect Group(UIParent parent, string name = "Group")
    {
        var r = new GameObject(name, parent.Transform).AddComponent<UIRect>();
        r.Stretch();
        return r;
    }

    /// <summary>An empty rect of a size at the parent's centre.</summary>
    public static UIRect Rect(UIParent parent, Vector2 size, string name = "Rect")
    {
        var r = new GameObject(name, parent.Transform).AddComponent<UIRect>();
        r.SizeDelta = size;
        return r;
    }

    public static UIImage Image(UIParent parent, Color color, Vector2 size, float cornerRadius = 0f, string name = "Image")
    {
        var img = new GameObject(name, parent.Transform).AddComponent<UIImage>();
        img.Rect.SizeDelta = size;
        img.Color = color;
        if (cornerRadius > 0f) img.CornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A card: white, rounded, softly shadowed.</summary>
    public static UIPanel Panel(UIParent parent, Vector2 size, string name = "Panel")
    {
        var go = new GameObject(name, parent.Transform);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = size;
        var panel = go.AddComponent<UIPanel>();
        _ = panel.Image;
        return panel;
    }

    /// <summary>The dimmed backdrop over the whole parent; it takes every touch that reaches it.</summary>
    public static UIDim Dim(UIParent parent, float alpha = 0.6f, string name = "Dim")
    {
        var dim = new GameObject(name, parent.Transform).AddComponent<UIDim>();
        dim.Image.Color = new Color(0, 0, 0, alpha);
        return dim;
    }

    public static UIText Text(UIParent parent, string text, float fontSize = UIStyle.BodySize, FontWeight weight = FontWeight.Regular,
        Color? color = null, TextAlign align = TextAlign.Center, string name = "Label")
    {
        var t = new GameObject(name, parent.Transform).AddComponent<UIText>();
        t.Rect.SizeDelta = new Vector2(Engine.Canvas.ReferenceSize.X - 2 * UIStyle.Margin, MathF.Ceiling(fontSize * 1.4f));
        t.Text = text;
        t.FontSize = fontSize;
        t.Weight = weight;
        t.Color = color ?? UIStyle.TextDark;
        t.Align = align;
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
        var go = new GameObject("Button", parent.Transform);
        var img = go.AddComponent<UIImage>();
        img.Rect.SizeDelta = size ?? defaultSize;
        img.Pill = true;
        if (style == ButtonStyle.Primary) img.Shadow = 10f;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = img;
        button.NormalColor = fill;
        button.OnClick = onClick;
        var caption = Text(go, label, fontSize, weight, text, name: "Caption");
        caption.Rect.Stretch(24, 24);
        caption.Wrap = false;
        button.Label = caption;
        return button;
    }

    /// <summary>A round button showing an icon (close, play, plus…).</summary>
    public static UIButton IconButton(UIParent parent, IconKind icon, Action? onClick, float size = 112f, Color? background = null, Color? iconColor = null)
    {
        var go = new GameObject("IconButton", parent.Transform);
        var img = go.AddComponent<UIImage>();
        img.Rect.SizeDelta = new Vector2(size, size);
        img.Shape = ShapeKind.Circle;
        var button = go.AddComponent<UIButton>();
        button.TargetGraphic = img;
        button.NormalColor = background ?? UIStyle.Quiet;
        button.OnClick = onClick;
        var ic = Icon(go, icon, size * 0.42f, iconColor ?? UIStyle.TextDark);
        _ = ic;
        return button;
    }

    public static UIIcon Icon(UIParent parent, IconKind kind, float size = 64f, Color? color = null)
    {
        var go = new GameObject(kind.ToString(), parent.Transform);
        var rect = go.AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(size, size);
        var icon = go.AddComponent<UIIcon>();
        icon.Kind = kind;
        if (color is { } c) icon.Color = c;
        return icon;
    }

    /// <summary>A rounded bar that fills from the left.</summary>
    public static UIProgressBar ProgressBar(UIParent parent, Vector2 size, Color? fill = null, Color? track = null, float value = 0f)
    {
        var back = Image(parent, track ?? UIStyle.Track, size, name: "ProgressBar");
        back.Pill = true;
        back.RaycastTarget = false;
        var front = Image(back, fill ?? UIStyle.Accent, size, name: "Fill");
        front.Rect.Stretch();
        front.Pill = true;
        front.RaycastTarget = false;
        front.FillMethod = FillMethod.Horizontal;
        var bar = back.AddComponent<UIProgressBar>();
        bar.Fill = front;
        bar.SetImmediate(value);
        return bar;
    }

    /// <summary>A vertical scroll area filling its parent; put rows under its <see cref="UIScrollView.Content"/>.</summary>
    public static UIScrollView ScrollView(UIParent parent, bool flick = false, string name = "Scroll")
    {
        var go = new GameObject(name, parent.Transform);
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
        var go = new GameObject("TextField", parent.Transform);
        var r = go.AddComponent<UIRect>();
        r.SizeDelta = size;
        var field = go.AddComponent<UITextField>();
        field.CharacterLimit = characterLimit;
        field.LeadingSpace = leadingSpace;
        field.Build(fontSize, textColor);
        field.Placeholder = placeholder;
        return field;
    }

    /// <summary>A horizontal slider (0 to 1) of a size.</summary>
    public static UISlider Slider(UIParent parent, Vector2 size, float value, Action<float>? onChanged)
    {
        var go = new GameObject("Slider", parent.Transform);
        var r = go.AddComponent<UIRect>();
        r.SizeDelta = size;
        var slider = go.AddComponent<UISlider>();
        slider.Build();
        slider.SetValue(value, notify: false);
        slider.OnValueChanged = onChanged;
        return slider;
    }

    /// <summary>A long list on a scroll area filling the parent, building only the rows in view.</summary>
    public static UIRecycledList RecycledList(UIParent parent, Func<int, Transform, UIRect> makeRow, Action<UIRect, int> bindRow, string name = "List")
    {
        var scroll = ScrollView(parent, flick: false, name: name);
        var list = scroll.AddComponent<UIRecycledList>();
        list.MakeRow = makeRow;
        list.BindRow = bindRow;
        return list;
    }

    /// <summary>An on/off switch.</summary>
    public static UIToggle Toggle(UIParent parent, bool isOn, Action<bool>? onChanged, Vector2? size = null)
    {
        var s = size ?? new Vector2(132, 76);
        var track = Image(parent, UIStyle.Track, s, name: "Toggle");
        track.Pill = true;
        var button = track.AddComponent<UIButton>();
        button.TargetGraphic = track;
        var knob = Image(track, Color.White, new Vector2(s.Y - 12, s.Y - 12), name: "Knob");
        knob.Shape = ShapeKind.Circle;
        knob.RaycastTarget = false;
        knob.Shadow = 4f;
        var toggle = track.AddComponent<UIToggle>();
        toggle.Track = track;
        toggle.Knob = knob.Rect;
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.OnValueChanged = onChanged;
        return toggle;
    }
}

/// <summary>Chained placement of a built element (acting on the rect of its object).</summary>
public static class UIPlacement
{
    private static UIRect RectOf(Component c) => c as UIRect ?? (c as UIElement)?.Rect ?? c.GetComponent<UIRect>() ?? c.AddComponent<UIRect>();

    /// <summary>Anchors to a preset, with the pivot that goes with it, keeping the rect's size.</summary>
    public static T Anchored<T>(this T c, Anchor anchor) where T : Component
    {
        var r = RectOf(c);
        var size = r.Size;
        r.Set(anchor.Min, anchor.Max, anchor.Pivot, r.AnchoredPosition, r.SizeDelta);
        r.SetSize(size);
        return c;
    }

    /// <summary>Offset from the anchors.</summary>
    public static T At<T>(this T c, float x, float y) where T : Component
    {
        RectOf(c).AnchoredPosition = new Vector2(x, y);
        return c;
    }

    public static T Size<T>(this T c, float width, float height) where T : Component
    {
        RectOf(c).SetSize(new Vector2(width, height));
        return c;
    }

    public static T Pivot<T>(this T c, float x, float y) where T : Component
    {
        RectOf(c).Pivot = new Vector2(x, y);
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
        c.GameObject.Name = name;
        return c;
    }

    public static Tween DOAnchorPos(this UIRect r, Vector2 end, float duration) =>
        Tween.To(() => new Vector3(r.AnchoredPosition, 0), v => r.AnchoredPosition = new Vector2(v.X, v.Y), new Vector3(end, 0), duration).SetTarget(r);
}
