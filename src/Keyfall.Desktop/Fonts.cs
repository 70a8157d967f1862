using Keyfall.Engine;
using Keyfall.Services;
using Raylib_cs;

namespace Keyfall.Desktop;

/// <summary>The packaged font family in each weight, rasterised at two sizes so small and large text stay crisp.</summary>
internal sealed class Fonts : IDisposable
{
    private const int Small = 48;
    private const int Large = 144;
    private readonly Dictionary<(FontWeight, int), Font> m_fonts = new();
    private readonly List<string> m_lines = new(8);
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
        // Latin-1 covers the game's texts (names with accents included), with the dashes, quotes and ellipsis of typeset text.
        var codepoints = Enumerable.Range(32, 224).Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]).ToArray();
        foreach (var (weight, rel) in files)
        {
            var path = Path.Combine(Resources.Root, rel);
            if (!File.Exists(path)) { Log.Warn("Font missing: " + path); continue; }
            foreach (var size in new[] { Small, Large })
            {
                var f = LoadPacked(path, size, codepoints);
                if (f.GlyphCount <= 0 || f.Texture.Id == 0) { Log.Warn("Font unreadable: " + path); continue; }
                Raylib.GenTextureMipmaps(ref f.Texture);
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
                m_fonts[(weight, size)] = f;
            }
        }
    }

    /// <summary>Space around each glyph in the atlas, as the library's own loader leaves.</summary>
    private const int GlyphPadding = 4;

    /// <summary>
    /// Rasterises the glyphs at <paramref name="size"/> pixels and packs them in rows as tall as the
    /// tallest glyph: a bar or a bracket reaches past the font size, and rows of the font size
    /// would let it run into the row below (the library warns of it on every start).
    /// </summary>
    private static unsafe Font LoadPacked(string path, int size, int[] codepoints)
    {
        var dataSize = 0;
        var data = Raylib.LoadFileData(path, ref dataSize);
        if (data == null) return default;
        GlyphInfo* glyphs;
        // The rasteriser reports each glyph taller than the size (the bar is); the rows below are
        // made tall enough for them, so the report is left out.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            fixed (int* points = codepoints) glyphs = Raylib.LoadFontData(data, dataSize, size, points, codepoints.Length, FontType.Default);
        }
        finally
        {
            Raylib.SetTraceLogLevel(DesktopHost.TraceLevel);
        }
        Raylib.UnloadFileData(data);
        if (glyphs == null) return default;
        var rowHeight = size;
        for (var i = 0; i < codepoints.Length; i++) rowHeight = Math.Max(rowHeight, glyphs[i].Image.Height);
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, rowHeight, GlyphPadding, 0);
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Glyphs = glyphs,
            Recs = recs,
            Texture = Raylib.LoadTextureFromImage(atlas),
        };
        // Each glyph keeps its image cut from the atlas, as the library's loader leaves it.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
        }
        Raylib.UnloadImage(atlas);
        return font;
    }

    public Font Get(FontWeight weight, float pixelSize)
    {
        var want = pixelSize > Small * 1.1f ? Large : Small;
        if (m_fonts.TryGetValue((weight, want), out var f)) return f;
        if (m_fonts.TryGetValue((FontWeight.Regular, want), out f)) return f;
        return m_fallback;
    }

    /// <summary>Splits at newlines and, when a width is given, wraps at spaces (a word wider than a line, a path say, is broken).</summary>
    public List<string> Layout(Font font, string text, float size, float spacing, float maxWidth) =>
        Wrap(text, maxWidth, s => Raylib.MeasureTextEx(font, s, size, spacing).X, m_lines);

    internal static List<string> Wrap(string text, float maxWidth, Func<string, float> measure, List<string> lines)
    {
        lines.Clear();
        foreach (var para in text.Split('\n'))
        {
            if (maxWidth <= 0 || measure(para) <= maxWidth) { lines.Add(para); continue; }
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (measure(candidate) <= maxWidth) { line = candidate; continue; }
                if (line.Length > 0) lines.Add(line);
                line = word;
                while (line.Length > 1 && measure(line) > maxWidth)
                {
                    var cut = Fit(line, maxWidth, measure);
                    lines.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            lines.Add(line);
        }
        return lines;
    }

    // The longest start of the word that fits, ending after a separator when one is near the end.
    private static int Fit(string word, float maxWidth, Func<string, float> measure)
    {
        var n = 1;
        while (n < word.Length && measure(word[..(n + 1)]) <= maxWidth) n++;
        for (var i = n; i > n / 2; i--)
            if (word[i - 1] is '/' or '\\' or '-' or '_' or '.') return i;
        return n;
    }

    public void Dispose()
    {
        foreach (var f in m_fonts.Values) Raylib.UnloadFont(f);
        m_fonts.Clear();
    }
}
