using Keyfall.Platform;
using Raylib_cs;

namespace Keyfall.Desktop;

/// <summary>The packaged font family in each weight, rasterised at two sizes so small and large text stay crisp.</summary>
internal sealed class Fonts : IDisposable
{
    private const int Small = 48;
    private const int Large = 144;
    private readonly Dictionary<(FontWeight, int), Font> m_fonts = new();
    private readonly Font m_fallback;

    public Fonts()
    {
        m_fallback = Raylib.GetFontDefault();
        var files = new Dictionary<FontWeight, string>
        {
            [FontWeight.Regular] = "fonts/Inter-Regular.otf",
            [FontWeight.SemiBold] = "fonts/Inter-SemiBold.otf",
            [FontWeight.Bold] = "fonts/Inter-Bold.otf",
            [FontWeight.ExtraBold] = "fonts/Inter-ExtraBold.otf",
        };
        // Latin-1 covers the game's texts (names with accents included).
        var codepoints = Enumerable.Range(32, 224).ToArray();
        foreach (var (weight, rel) in files)
        {
            var path = Path.Combine(Resources.Root, rel);
            if (!File.Exists(path)) { Log.Warn("Font missing: " + path); continue; }
            foreach (var size in new[] { Small, Large })
            {
                var f = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
                if (f.GlyphCount <= 0 || f.Texture.Id == 0) { Log.Warn("Font unreadable: " + path); continue; }
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                m_fonts[(weight, size)] = f;
            }
        }
    }

    public Font Get(FontWeight weight, float pixelSize)
    {
        var want = pixelSize > Small * 1.1f ? Large : Small;
        if (m_fonts.TryGetValue((weight, want), out var f)) return f;
        if (m_fonts.TryGetValue((FontWeight.Regular, want), out f)) return f;
        return m_fallback;
    }

    public void Dispose()
    {
        foreach (var f in m_fonts.Values) Raylib.UnloadFont(f);
        m_fonts.Clear();
    }
}
