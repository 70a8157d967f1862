/*
 * Turns a background id into the picture behind a card. The cache parses a JSON text on first
 * need, keeps the usable entries by id and works out their colours and pattern number then, so
 * that showing a picture parses nothing. The drawing component asks the cache for the id, sets the
 * two gradient colours on its image and switches to the pattern's group of shapes, which it builds
 * the first time that pattern is shown. The pattern number ties the sides together: it indexes the
 * pattern names, the component's groups and the switch that draws them.
 */
using System.Numerics;
using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI.Cards;

/// <summary>One card picture: a gradient with a pattern of soft shapes.</summary>
public sealed class CardPicture
{
    public int ID { get; set; }
    public string Top { get; set; } = "#5a6cff";
    public string Bottom { get; set; } = "#1b1f2c";
    public string Pattern { get; set; } = "circles";

    /// <summary>
    /// Filled by the cache while loading, not by the JSON reader, which skips fields by default. A
    /// picture made elsewhere keeps default values here.
    /// </summary>
    internal Color _topColor;
    internal Color _bottomColor;
    internal int _patternIndex;
}

/// <summary>
/// The card pictures of the catalogue's background ids, read once from "Textures/Cards" (the home
/// menu's picture cache); an id without a picture has none, and the card shows its default.
/// </summary>
public sealed class CardArtCache
{
    public const string Path = "Textures/Cards";
    /// <summary>
    /// The order matters: an entry's position is its pattern number, matched by the cases in
    /// MakePattern. A name added at the end without a case there would be drawn as notes.
    /// </summary>
    public static readonly string[] Patterns = { "circles", "keys", "rings", "stripes", "dots", "notes" };

    /// <summary>
    /// Null until first needed. An empty result after a failed load is kept too, so the text is not
    /// read again and the warning is not repeated.
    /// </summary>
    private Dictionary<int, CardPicture>? _pictures;

    /// <summary>Reads packaged text; tests hand in their own.</summary>
    public Func<string, string?> LoadText { get; set; } = Resources.LoadText;

    public static CardArtCache Current => GameEngine.Require.State<CardArtCache>();

    public int Count => Pictures.Count;

    public bool TryGet(int backgroundId, out CardPicture picture)
    {
        // An id of 0 or less is refused before the pictures are touched, so it does not start the
        // load.
        if (backgroundId > 0 && Pictures.TryGetValue(backgroundId, out var p))
        {
            picture = p;
            return true;
        }
        // The out value is null on failure despite its type; callers must check the result first.
        picture = null!;
        return false;
    }

    private Dictionary<int, CardPicture> Pictures => _pictures ??= Load();

    private sealed class File
    {
        public List<CardPicture> Cards { get; set; } = new();
    }

    private Dictionary<int, CardPicture> Load()
    {
        var map = new Dictionary<int, CardPicture>();
        var text = LoadText(Path);
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Warn("Card pictures: " + Path + " is missing.");
            return map;
        }
        try
        {
            var file = JsonSerializer.Deserialize<File>(text, new JsonSerializerOptions { AllowTrailingCommas = true, ReadCommentHandling = JsonCommentHandling.Skip });
            // Covers a JSON text that is just null, and one whose Cards is null.
            foreach (var p in file?.Cards ?? new())
            {
                if (p is null || p.ID <= 0) continue;
                p._topColor = ParseColor(p.Top, Color.FromHex("#5a6cff"));
                p._bottomColor = ParseColor(p.Bottom, Color.FromHex("#1b1f2c"));
                // The match is exact, case included: "rings" gives 2, while an unknown or missing
                // name gives -1, raised to 0 for circles.
                p._patternIndex = Math.Max(0, Array.IndexOf(Patterns, p.Pattern));
                // With a repeated id, the later entry wins.
                map[p.ID] = p;
            }
        }
        catch (JsonException ex) { Log.Warn("Card pictures unreadable: " + ex.Message); }
        return map;
    }

    internal static Color ParseColor(string? hex, Color fallback) => Color.TryFromHex(hex, out var c, fallback) ? c : fallback;

    /// <summary>A catalogue text colour (0xRRGGBB); 0 or out of range reads as white.</summary>
    public static Color TextColor(int rgb)
    {
        if (rgb <= 0 || rgb > 0xFFFFFF) return Color.White;
        // For example, 0xFF8040 splits into red 255, green 128 and blue 64. Black cannot be asked
        // for, as 0 has already returned white.
        return Color.FromBytes((byte)(rgb >> 16 & 0xFF), (byte)(rgb >> 8 & 0xFF), (byte)(rgb & 0xFF));
    }
}

/// <summary>
/// Draws a card picture in its rect: the gradient and its pattern. The shapes of every pattern are made
/// once; a new picture only recolours them and switches the pattern shown, so a recycled row costs nothing.
/// </summary>
public sealed class UICardArt : Component
{
    public static readonly Color DefaultTop = Color.FromHex("#3b2f7a");
    public static readonly Color DefaultBottom = Color.FromHex("#151a36");

    private UIImage? _back;
    private readonly UIRect?[] _patterns = new UIRect?[CardArtCache.Patterns.Length];
    /// <summary>
    /// -1 means no pattern yet, so the first call to ShowPattern gets past its early return even
    /// for pattern 0.
    /// </summary>
    private int _shownPattern = -1;
    private float _radius;

    public int ShownPattern => _shownPattern;

    public void Build(float radius)
    {
        _radius = radius;
        // Reuses an image already on the object. No pattern appears until Show is called.
        _back = GetComponent<UIImage>() ?? AddComponent<UIImage>();
        _back.RaycastTarget = false;
        _back.CornerRadius = radius;
        _back.Color = DefaultTop;
        _back.GradientBottom = DefaultBottom;
    }

    /// <summary>Shows the picture of a background id, or the default gradient when it has none.</summary>
    public void Show(int backgroundId)
    {
        // A caller that skipped Build gets a corner radius of 28.
        if (_back is null) Build(28f);
        if (CardArtCache.Current.TryGet(backgroundId, out var p))
        {
            _back!.Color = p._topColor;
            _back.GradientBottom = p._bottomColor;
            ShowPattern(p._patternIndex);
        }
        else
        {
            _back!.Color = DefaultTop;
            _back.GradientBottom = DefaultBottom;
            ShowPattern(0);
        }
    }

    private void ShowPattern(int index)
    {
        if (index == _shownPattern) return;
        // The old group is hidden, not destroyed, so returning to its pattern reuses the shapes.
        if (_shownPattern >= 0 && _patterns[_shownPattern] is { } old) old.GameObject.SetActive(false);
        _shownPattern = index;
        var group = _patterns[index] ??= MakePattern(index);
        group.GameObject.SetActive(true);
    }

    private UIRect MakePattern(int index)
    {
        var group = UIBuilder.Group(this, CardArtCache.Patterns[index]);
        // Keeps shapes away from the rounded corners: radius 28 gives 12.6, radius 10 gives the
        // minimum of 6. A group already made keeps its inset if Build runs again with another
        // radius.
        var inset = MathF.Max(6f, _radius * 0.45f);
        group.Stretch(inset, inset, inset, inset);
        var soft = Color.White.WithAlpha(0.16f);
        var softer = Color.White.WithAlpha(0.09f);
        void Shape(ShapeKind kind, Vector2 anchor, Vector2 size, Color color, float radius = 0f, float thickness = 0f)
        {
            var img = UIBuilder.Image(group, color, size, 0, "Shape");
            img.RaycastTarget = false;
            // Both anchors are the same point, so the shape is centred at that fraction of the
            // group and keeps its size whatever the card's size.
            img.Rect.Set(anchor, anchor, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
            img.Shape = kind;
            if (radius > 0f) img.CornerRadius = radius;
            if (thickness > 0f) img.Sprite.Thickness = thickness;
        }
        switch (index)
        {
            case 0: // circles
                Shape(ShapeKind.Circle, new(0.78f, 0.74f), new(70, 70), soft);
                Shape(ShapeKind.Circle, new(0.3f, 0.3f), new(44, 44), softer);
                Shape(ShapeKind.Circle, new(0.62f, 0.22f), new(24, 24), soft);
                break;
            case 1: // piano keys
                for (var i = 0; i < 4; i++) Shape(ShapeKind.RoundedRectangle, new(0.2f + i * 0.2f, 0.3f), new(14, 56), soft, radius: 4);
                Shape(ShapeKind.Rectangle, new(0.5f, 0.08f), new(120, 4), softer);
                break;
            case 2: // rings
                Shape(ShapeKind.Ring, new(0.7f, 0.7f), new(84, 84), soft, thickness: 5f);
                Shape(ShapeKind.Ring, new(0.7f, 0.7f), new(50, 50), softer, thickness: 4f);
                Shape(ShapeKind.Ring, new(0.25f, 0.25f), new(36, 36), soft, thickness: 4f);
                break;
            case 3: // stripes
                // Widths run 110, 84, 58 at heights 0.25, 0.5, 0.75, the middle stripe being the
                // stronger one.
                for (var i = 0; i < 3; i++) Shape(ShapeKind.RoundedRectangle, new(0.5f, 0.25f + i * 0.25f), new(110 - i * 26, 10), i == 1 ? soft : softer, radius: 5);
                break;
            case 4: // dots
                for (var y = 0; y < 3; y++)
                    for (var x = 0; x < 3; x++)
                        Shape(ShapeKind.Circle, new(0.22f + x * 0.28f, 0.22f + y * 0.28f), new(12, 12), (x + y) % 2 == 0 ? soft : softer);
                break;
            default: // notes
                Shape(ShapeKind.Circle, new(0.35f, 0.3f), new(30, 24), soft);
                Shape(ShapeKind.Rectangle, new(0.44f, 0.55f), new(6, 52), soft);
                Shape(ShapeKind.Circle, new(0.7f, 0.5f), new(22, 18), softer);
                Shape(ShapeKind.Rectangle, new(0.77f, 0.7f), new(5, 40), softer);
                break;
        }
        // Handed back hidden; ShowPattern switches it on.
        group.GameObject.SetActive(false);
        return group;
    }
}
