using Keyfall.Engine;
using Keyfall.Services;
using Raylib_cs;

namespace Keyfall.Desktop;

/// <summary>
/// The packaged font family in each weight, rasterised at two sizes so small and large text stay crisp.
/// The glyphs are rasterised and packed on worker threads (<see cref="Prepare"/>, started before the
/// window opens); only the atlases' upload to the GPU waits for the window.
/// </summary>
internal sealed unsafe class Fonts : IDisposable
{
    private const int Small = 48;
    private const int Large = 144;
    private const int GlyphPadding = 4;
    private readonly Dictionary<(FontWeight, int), Font> m_fonts = new();
    private readonly Font m_fallback;

    /// <summary>One weight at one size, rasterised and packed, not yet on the GPU.</summary>
    internal sealed class Prepared
    {
        public required FontWeight Weight { get; init; }
        public required int Size { get; init; }
        public required string Path { get; init; }
        public GlyphInfo* Glyphs { get; init; }
        public Rectangle* Recs { get; init; }
        public int Count { get; init; }
        public Image Atlas { get; init; }
    }

    /// <summary>Reads and rasterises every weight at both sizes, several at once; needs no window.</summary>
    public static Task<Prepared[]> Prepare() => Task.Run(() =>
    {
        var files = new (FontWeight Weight, string File)[]
        {
            (FontWeight.Regular, "fonts/Inter-Regular.otf"),
            (FontWeight.SemiBold, "fonts/Inter-SemiBold.otf"),
            (FontWeight.Bold, "fonts/Inter-Bold.otf"),
            (FontWeight.ExtraBold, "fonts/Inter-ExtraBold.otf"),
        };
        var jobs = files.SelectMany(f => new[] { (f.Weight, f.File, Small), (f.Weight, f.File, Large) }).ToArray();
        var done = new Prepared[jobs.Length];
        Parallel.For(0, jobs.Length, i =>
        {
            var (weight, rel, size) = jobs[i];
            var path = System.IO.Path.Combine(Resources.Root, rel);
            done[i] = new Prepared { Weight = weight, Size = size, Path = path };
            if (!File.Exists(path)) return;
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (IOException) { return; }
            // Latin-1 covers the game's texts (names with accents included).
            var codepoints = new int[224];
            for (var c = 0; c < codepoints.Length; c++) codepoints[c] = 32 + c;
            fixed (byte* bytes = data)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
                if (glyphs == null) return;
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);
                // The smaller levels are made here too; the window's thread only uploads them.
                Raylib.ImageMipmaps(&atlas);
                done[i] = new Prepared { Weight = weight, Size = size, Path = path, Glyphs = glyphs, Recs = recs, Count = codepoints.Length, Atlas = atlas };
            }
        });
        return done;
    });

    /// <summary>Uploads the prepared atlases (on the window's thread).</summary>
    public Fonts(Task<Prepared[]> prepared)
    {
        m_fallback = Raylib.GetFontDefault();
        foreach (var p in prepared.GetAwaiter().GetResult())
        {
            if (!File.Exists(p.Path)) { Log.Warn("Font missing: " + p.Path); continue; }
            if (p.Glyphs == null || p.Atlas.Data == null) { Log.Warn("Font unreadable: " + p.Path); continue; }
            var texture = Raylib.LoadTextureFromImage(p.Atlas);
            Raylib.UnloadImage(p.Atlas);
            var f = new Font { BaseSize = p.Size, GlyphCount = p.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = p.Recs, Glyphs = p.Glyphs };
            if (texture.Id == 0) { Log.Warn("Font unreadable: " + p.Path); Raylib.UnloadFont(f); continue; }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            m_fonts[(p.Weight, p.Size)] = f;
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
