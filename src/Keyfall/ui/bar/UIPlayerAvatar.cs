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
        public string Top { get; set; } = "#ff4444";
        public string Bottom { get; set; } = "#8a1c3a";
        public string Glyph { get; set; } = "Person";
    }

    private UIImage? m_disc;
    private UIIcon? m_glyph;
    private string? m_shown;

    public string? shown => m_shown;

    public void Build(float size)
    {
        var rect = GetComponent<UIRect>() ?? AddComponent<UIRect>();
        rect.sizeDelta = new Vector2(size, size);
        var ring = UIBuilder.Image(this, Color.white.WithAlpha(0.9f), new Vector2(size, size), 0, "Ring");
        ring.shape = ShapeKind.Circle;
        ring.raycastTarget = false;
        m_disc = UIBuilder.Image(this, UIStyle.Accent, new Vector2(size - 10, size - 10), 0, "Disc");
        m_disc.shape = ShapeKind.Circle;
        m_disc.raycastTarget = false;
        m_glyph = UIBuilder.Icon(this, IconKind.Person, size * 0.5f, Color.white);
    }

    public void Show(string? path)
    {
        if (path == m_shown || m_disc is null || m_glyph is null) return;
        m_shown = path;
        var look = path is null ? null : ReadLook(path);
        if (look is not null)
        {
            m_disc.texture = null;
            m_disc.shape = ShapeKind.Circle;
            m_disc.color = Cards.CardArtCache.ParseColor(look.Top, UIStyle.Accent);
            m_disc.gradientBottom = Cards.CardArtCache.ParseColor(look.Bottom, UIStyle.AccentDark);
            m_glyph.kind = Enum.TryParse<IconKind>(look.Glyph, out var g) ? g : IconKind.Person;
            m_glyph.color = Color.white;
            m_glyph.gameObject.SetActive(true);
        }
        else if (!string.IsNullOrEmpty(path))
        {
            // A picture (the social account's).
            m_disc.texture = path;
            m_disc.color = Color.white;
            m_disc.gradientBottom = null;
            m_glyph.gameObject.SetActive(false);
        }
    }

    private static Look? ReadLook(string path)
    {
        var text = Resources.LoadText(path);
        if (string.IsNullOrWhiteSpace(text)) return null;
        try { return JsonSerializer.Deserialize<Look>(text); }
        catch (JsonException) { return null; }
    }
}
