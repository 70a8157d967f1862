using System.Numerics;
using Keyfall.Cloud;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>
/// A player's picture drawn from shapes: one of the ten built-in avatars (a colour and a mark), or a bot's
/// generated portrait (its sex's palette and its number), with the player's initial. A bot's served portrait
/// replaces the drawn one when it arrives, unless the avatar shows someone else by then.
/// </summary>
public sealed class UIAvatar : Component
{
    public static readonly Color[] Palette =
    [
        Color.FromHex("#ff6b6b"), Color.FromHex("#ffa94d"), Color.FromHex("#ffd43b"), Color.FromHex("#69db7c"), Color.FromHex("#38d9a9"),
        Color.FromHex("#4dabf7"), Color.FromHex("#748ffc"), Color.FromHex("#b197fc"), Color.FromHex("#f783ac"), Color.FromHex("#a9e34b"),
    ];

    private static readonly IconKind[] _marks = [IconKind.Star, IconKind.Heart, IconKind.Crown, IconKind.Diamond, IconKind.Coin];

    private UIImage? _ring;
    private UIImage? _face;
    private UIText? _initial;
    private UIIcon? _mark;
    private int _showing;

    /// <summary>Where bots' served portraits come from; none asks the game's cloud service, if there is one.</summary>
    public BotPortraits? Portraits { get; set; }

    /// <summary>The served portrait drawn, none for the drawn picture.</summary>
    public string? ShownFile { get; private set; }

    public static UIAvatar Build(UIParent parent, float size, string name = "Avatar")
    {
        var root = UIBuilder.Rect(parent, new Vector2(size, size), name);
        var a = root.AddComponent<UIAvatar>();
        a._ring = UIBuilder.Image(root, Color.White.WithAlpha(0.9f), new Vector2(size, size), 0, "Ring");
        a._ring.Shape = ShapeKind.Circle;
        a._ring.RaycastTarget = false;
        a._face = UIBuilder.Image(root, Palette[0], new Vector2(size * 0.9f, size * 0.9f), 0, "Face");
        a._face.Shape = ShapeKind.Circle;
        a._face.RaycastTarget = false;
        a._mark = UIBuilder.Icon(root, IconKind.Star, size * 0.3f, Color.White.WithAlpha(0.55f)).Anchored(Anchor.Center).At(size * 0.27f, size * 0.27f);
        a._initial = UIBuilder.Text(root, "", size * 0.42f, FontWeight.ExtraBold, UIStyle.TextLight).Size(size, size).Named("Initial");
        a.Clear();
        return a;
    }

    /// <summary>Built-in avatar <paramref name="index"/> (0 to 9) with the name's initial.</summary>
    public void ShowBuiltIn(int index, string name)
    {
        var i = ((index % Palette.Length) + Palette.Length) % Palette.Length;
        Show(Palette[i], _marks[i % _marks.Length], name);
    }

    /// <summary>A bot's portrait: number 1 to 95 of the men's or women's set.</summary>
    public void ShowPortrait(bool isMen, int number, string name)
    {
        var hue = (number * 37 + (isMen ? 0 : 180)) % 360 / 360f;
        Show(Hsv(hue, isMen ? 0.45f : 0.38f, isMen ? 0.72f : 0.88f), isMen ? IconKind.Diamond : IconKind.Heart, name);
        var portraits = Portraits ?? (CloudController.HasInstance ? CloudController.Instance.Portraits : null);
        // Each showing has its own number: a portrait arriving after the avatar moved on to someone else is dropped.
        var showing = _showing;
        portraits?.Get(isMen, number, file =>
        {
            if (showing == _showing) ShowFile(file);
        });
    }

    private static Color Hsv(float h, float s, float v)
    {
        var i = (int)(h * 6) % 6;
        var f = h * 6 - MathF.Floor(h * 6);
        float p = v * (1 - s), q = v * (1 - f * s), t = v * (1 - (1 - f) * s);
        return i switch
        {
            0 => new Color(v, t, p, 1),
            1 => new Color(q, v, p, 1),
            2 => new Color(p, v, t, 1),
            3 => new Color(p, q, v, 1),
            4 => new Color(t, p, v, 1),
            _ => new Color(v, p, q, 1),
        };
    }

    /// <summary>An empty seat.</summary>
    public void Clear() => Show(Color.White.WithAlpha(0.12f), null, "");

    private void Show(Color color, IconKind? mark, string name)
    {
        _showing++;
        ShownFile = null;
        if (_ring is not null) _ring.Shape = ShapeKind.Circle;
        if (_face is not null)
        {
            _face.Color = color;
            _face.Texture = null;
            _face.Shape = ShapeKind.Circle;
        }
        if (_mark is not null)
        {
            _mark.GameObject.SetActive(mark is not null);
            if (mark is { } k) _mark.Kind = k;
        }
        if (_initial is not null) _initial.Text = Initial(name);
    }

    private void ShowFile(string file)
    {
        ShownFile = file;
        // A square picture in a round frame would stick out of it: the frame turns into a rounded square.
        if (_ring is not null)
        {
            _ring.Shape = ShapeKind.RoundedRectangle;
            _ring.CornerRadius = _ring.Rect.SizeDelta.X * 0.14f;
        }
        if (_face is not null)
        {
            _face.Color = Color.White;
            _face.Texture = file;
            _face.Shape = ShapeKind.Texture;
        }
        _mark?.GameObject.SetActive(false);
        if (_initial is not null) _initial.Text = "";
    }

    public static string Initial(string name)
    {
        foreach (var rune in name.EnumerateRunes())
            if (System.Text.Rune.IsLetterOrDigit(rune)) return rune.ToString().ToUpperInvariant();
        return name.Length > 0 ? "?" : "";
    }
}
