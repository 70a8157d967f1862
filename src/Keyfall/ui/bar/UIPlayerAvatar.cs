/*
 * Draws a round avatar from a ring, a disc and a symbol stacked on one object, and restyles the
 * disc and symbol to suit a path. Build creates the parts and has to run before Show, which does
 * nothing until then. Show lets ReadLook try the path as a text resource describing a look, and
 * otherwise hands the path to the disc as a picture.
 */
using System.Numerics;
using System.Text.Json;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI.Bar;

/// <summary>
/// A round avatar: a built-in one (a gradient disc with a symbol, described in
/// "Textures/Avatar/Avatar_default_N") or a picture (a signed-in player's).
/// </summary>
public sealed class UIPlayerAvatar : Component
{
    private sealed class Look
    {
        /// <summary>
        /// The JSON has to spell these names in the same case; a property it leaves out keeps the
        /// default given here.
        /// </summary>
        public string Top { get; set; } = "#ff4444";
        public string Bottom { get; set; } = "#8a1c3a";
        public string Glyph { get; set; } = "Person";
    }

    private UIImage? _disc;
    private UIIcon? _glyph;
    private string? _shown;

    public string? Shown => _shown;

    public void Build(float size)
    {
        var rect = GetComponent<UIRect>() ?? AddComponent<UIRect>();
        rect.SizeDelta = new Vector2(size, size);
        var ring = UIBuilder.Image(this, Color.White.WithAlpha(0.9f), new Vector2(size, size), 0, "Ring");
        ring.Shape = ShapeKind.Circle;
        ring.RaycastTarget = false;
        _disc = UIBuilder.Image(this, UIStyle.Accent, new Vector2(size - 10, size - 10), 0, "Disc");
        _disc.Shape = ShapeKind.Circle;
        _disc.RaycastTarget = false;
        _glyph = UIBuilder.Icon(this, IconKind.Person, size * 0.5f, Color.White);
    }

    public void Show(string? path)
    {
        // Returning before _shown is set lets the same path be shown once Build has run.
        if (path == _shown || _disc is null || _glyph is null) return;
        _shown = path;
        var look = path is null ? null : ReadLook(path);
        if (look is not null)
        {
            _disc.Texture = null;
            _disc.Shape = ShapeKind.Circle;
            _disc.Color = Cards.CardArtCache.ParseColor(look.Top, UIStyle.Accent);
            _disc.GradientBottom = Cards.CardArtCache.ParseColor(look.Bottom, UIStyle.AccentDark);
            _glyph.Kind = Enum.TryParse<IconKind>(look.Glyph, out var g) ? g : IconKind.Person;
            _glyph.Color = Color.White;
            _glyph.GameObject.SetActive(true);
        }
        else if (!string.IsNullOrEmpty(path))
        {
            // A picture (the social account's).
            _disc.Texture = path;
            _disc.Color = Color.White;
            // A gradient left over from a built-in look would otherwise stay on the picture.
            _disc.GradientBottom = null;
            _glyph.GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// Blank text or malformed JSON gives null, which Show takes to mean that the path is a
    /// picture.
    /// </summary>
    private static Look? ReadLook(string path)
    {
        var text = Resources.LoadText(path);
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonSerializer.Deserialize<Look>(text); }
        catch (JsonException) { return null; }
    }
}
