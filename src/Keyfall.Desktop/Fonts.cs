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
    /// <summary>Space around each glyph in the atlas, as the library's own loader leaves.</summary>
    private const int GlyphPadding = 4;
    private readonly Dictionary<(FontWeight, int), Font> _fonts = new();
    private readonly Font _fallback;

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
        // The rasteriser reports each glyph taller than the size (the bar is); the rows below are made
        // tall enough for them, so the report is left out until the fonts are in (see the constructor).
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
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
            // Latin-1 (names with accents included), with the dashes, quotes and ellipsis of typeset text.
            var codepoints = Enumerable.Range(32, 224).Concat([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC]).ToArray();
            fixed (byte* bytes = data)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(bytes, data.Length, size, cps, codepoints.Length, FontType.Default);
                if (glyphs == null) return;
                // Rows as tall as the tallest glyph: a bar or a bracket reaches past the font size, and
                // rows of the font size would let it run into the row below.
                var rowHeight = size;
                for (var g = 0; g < codepoints.Length; g++) rowHeight = Math.Max(rowHeight, glyphs[g].Image.Height);
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, rowHeight, GlyphPadding, 0);
                // Each glyph keeps its image cut from the atlas, as the library's loader leaves it.
                for (var g = 0; g < codepoints.Length; g++)
                {
                    Raylib.UnloadImage(glyphs[g].Image);
                    glyphs[g].Image = Raylib.ImageFromImage(atlas, recs[g]);
                }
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
        _fallback = Raylib.GetFontDefault();
        var all = prepared.GetAwaiter().GetResult();
        Raylib.SetTraceLogLevel(DesktopHost.TraceLevel);
        foreach (var p in all)
        {
            if (!File.Exists(p.Path)) { Log.Warn("Font missing: " + p.Path); continue; }
            if (p.Glyphs == null || p.Atlas.Data == null) { Log.Warn("Font unreadable: " + p.Path); continue; }
            var texture = Raylib.LoadTextureFromImage(p.Atlas);
            Raylib.UnloadImage(p.Atlas);
            var f = new Font { BaseSize = p.Size, GlyphCount = p.Count, GlyphPadding = GlyphPadding, Texture = texture, Recs = p.Recs, Glyphs = p.Glyphs };
            if (texture.Id == 0) { Log.Warn("Font unreadable: " + p.Path); Raylib.UnloadFont(f); continue; }
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            _fonts[(p.Weight, p.Size)] = f;
        }
    }

    public Font Get(FontWeight weight, float pixelSize)
    {
        var want = pixelSize > Small * 1.1f ? Large : Small;
        if (_fonts.TryGetValue((weight, want), out var f)) return f;
        if (_fonts.TryGetValue((FontWeight.Regular, want), out f)) return f;
        return _fallback;
    }

    /// <summary>
    /// The wrapping rule, on strings: splits at newlines and, when a width is given, wraps at spaces (a word
    /// wider than a line, a path say, is broken). The window lays its texts out by the same rule without
    /// making strings (<see cref="TextLayout"/>).
    /// </summary>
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
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f);
        _fonts.Clear();
    }
}
