using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Keyfall.Desktop;

/// <summary>
/// Shapes drawn from small images made once: rounded corners and their soft shadows as nine-patches,
/// circles as discs. Their edges are anti-aliased by the image itself, so the window needs no
/// multisampling for them, and a shadow is one draw instead of layers.
/// The images share one atlas texture, which is also the library's texture for flat shapes (a white
/// block in it): a change of texture starts a new draw in the library's batch, and on a software
/// rasteriser each draw's set-up costs about as much as a small shape, so a menu of cards, shadows,
/// rings and rectangles stays one draw between its texts. An image that no longer fits gets a
/// texture of its own, as all of them once had.
/// </summary>
internal sealed unsafe class ShapeTextures : IDisposable
{
    /// <summary>The soft shadow is this many widening layers, each this faint, as the shape's look has it.</summary>
    private const int ShadowLayers = 5;
    private const float ShadowLayerAlpha = 12f / 255f;
    private const int DiscSize = 256;
    private const int AtlasSize = 1024;
    /// <summary>Each image's edge pixels are repeated this far out, so filtering at its border never reads a neighbour.</summary>
    private const int Gutter = 2;
    /// <summary>Discs up to this radius (pixels) are made at the size they are drawn; larger ones scale the big disc.</summary>
    private const float AtlasDiscRadius = 48f;

    private readonly Dictionary<int, Piece> _rounded = new();
    private readonly Dictionary<(int Radius, int Spread), Piece> _shadows = new();
    // A disc the atlas had no room for is left out (null): the big disc draws it.
    private readonly Dictionary<int, Piece?> _discs = new();
    private readonly List<Texture2D> _own = new();
    private Texture2D? _disc;
    private Texture2D _atlas;
    private bool _atlasMade;
    // The shelf being filled: its top, its height so far, and the next free x.
    private int _shelfY;
    private int _shelfHeight;
    private int _shelfX;

    /// <summary>An image: the texture it is in and its place there.</summary>
    private readonly record struct Piece(Texture2D Texture, Rectangle Source);

    public static void DrawNinePatch(Texture2D texture, Rectangle source, int border, Rectangle dest, Color tint)
    {
        var info = new NPatchInfo
        {
            Source = source,
            Left = border,
            Top = border,
            Right = border,
            Bottom = border,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(texture, info, dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>Makes the atlas (on the window's thread) and gives the library its white block for flat shapes.</summary>
    public void Prepare()
    {
        if (_atlasMade) return;
        _atlasMade = true;
        var zero = (Color*)NativeMemory.AllocZeroed((nuint)(AtlasSize * AtlasSize), (nuint)sizeof(Color));
        try
        {
            var image = new Image { Data = zero, Width = AtlasSize, Height = AtlasSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            _atlas = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            NativeMemory.Free(zero);
        }
        if (_atlas.Id == 0) return;
        Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_atlas, TextureWrap.Clamp);
        // Flat shapes sample the middle of a white block, well inside its own edges.
        var white = Place(4, white: true, static (_, _, _) => 1f);
        if (white.Texture.Id == _atlas.Id)
            Raylib.SetShapesTexture(_atlas, new Rectangle(white.Source.X + 1, white.Source.Y + 1, 2, 2));
    }

    /// <summary>A filled rounded rectangle; the radius is in pixels, at most half the shorter side.</summary>
    public void DrawRounded(Rectangle rect, float radius, Color color)
    {
        var r = Math.Max(1, (int)MathF.Round(MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f)));
        var p = Rounded(r);
        DrawNinePatch(p.Texture, p.Source, r, rect, color);
    }

    /// <summary>
    /// The soft shadow under a rounded rectangle: layers widening by a fifth of the spread each, the
    /// whole a little below the shape, at the given opacity.
    /// </summary>
    public void DrawShadow(Rectangle rect, float radius, float spread, float alpha)
    {
        var s = Math.Max(1, (int)MathF.Round(spread));
        var r = Math.Max(0, (int)MathF.Round(MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f)));
        var dest = new Rectangle(rect.X - s, rect.Y - s + spread * 0.35f, rect.Width + 2 * s, rect.Height + 2 * s);
        var p = Shadow(r, s);
        DrawNinePatch(p.Texture, p.Source, r + s, dest, new Color(255, 255, 255, (int)Math.Clamp(alpha * 255f + 0.5f, 0, 255)));
    }

    public void DrawDisc(Vector2 centre, float radius, Color color)
    {
        if (radius <= AtlasDiscRadius && SmallDisc(radius) is Piece p)
        {
            // The image holds the disc at its size with a pixel of margin all round.
            var half = p.Source.Width / 2f;
            Raylib.DrawTexturePro(p.Texture, p.Source, new Rectangle(centre.X - half, centre.Y - half, p.Source.Width, p.Source.Height), Vector2.Zero, 0f, color);
            return;
        }
        var t = Disc();
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height),
            new Rectangle(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), Vector2.Zero, 0f, color);
    }

    // The makers are apart from the lookups: a lambda's captures would otherwise cost an allocation on every hit.
    private Piece Rounded(int r)
    {
        if (!_rounded.TryGetValue(r, out var p)) _rounded[r] = p = MakeRounded(r);
        return p;
    }

    private Piece Shadow(int r, int s)
    {
        if (!_shadows.TryGetValue((r, s), out var p)) _shadows[(r, s)] = p = MakeShadow(r, s);
        return p;
    }

    /// <summary>A disc made at its drawn size, its radius to a quarter pixel; null when the atlas cannot take it.</summary>
    private Piece? SmallDisc(float radius)
    {
        var key = (int)MathF.Round(radius * 4f);
        if (key <= 0) return null;
        if (!_discs.TryGetValue(key, out var p)) _discs[key] = p = MakeDisc(key / 4f);
        return p;
    }

    private Piece MakeRounded(int r) => Place(2 * r + 2, white: true, (x, y, size) => Coverage(x, y, size, r));

    private Piece MakeShadow(int r, int s) => Place(2 * (r + s) + 2, white: false, (x, y, size) =>
    {
        var clear = 1f;
        for (var i = 1; i <= ShadowLayers; i++)
            clear *= 1f - ShadowLayerAlpha * Coverage(x, y, size, r + s * (float)i / ShadowLayers);
        return 1f - clear;
    });

    private Piece? MakeDisc(float radius)
    {
        // An odd or even size as the diameter is, so the centre falls where a drawn disc's would.
        var size = (int)MathF.Ceiling(radius * 2f) + 2;
        return PlaceInAtlas(size, white: true, (x, y, n) =>
        {
            var c = n / 2f;
            var dist = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
            return Math.Clamp(radius - dist + 0.5f, 0f, 1f);
        });
    }

    private Texture2D Disc()
    {
        if (_disc is Texture2D d) return d;
        var t = Make(DiscSize, white: true, (x, y, size) =>
        {
            var c = size / 2f;
            var dist = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
            return Math.Clamp(c - 1f - dist + 0.5f, 0f, 1f);
        });
        Raylib.GenTextureMipmaps(ref t);
        Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
        _disc = t;
        return t;
    }

    /// <summary>
    /// How much of pixel (x, y) a rounded shape covers whose straight edges are <paramref name="radius"/>
    /// in from the centre square of a texture of <paramref name="size"/> (two pixels across).
    /// </summary>
    private static float Coverage(int x, int y, int size, float radius)
    {
        var half = size / 2f;
        var dx = MathF.Max(MathF.Abs(x + 0.5f - half) - 1f, 0f);
        var dy = MathF.Max(MathF.Abs(y + 0.5f - half) - 1f, 0f);
        var d = MathF.Sqrt(dx * dx + dy * dy);
        return Math.Clamp(radius - d + 0.5f, 0f, 1f);
    }

    /// <summary>An image in the atlas, or in a texture of its own when the atlas is full.</summary>
    private Piece Place(int size, bool white, Func<int, int, int, float> alpha)
    {
        if (PlaceInAtlas(size, white, alpha) is Piece placed) return placed;
        var own = Make(size, white, alpha);
        _own.Add(own);
        return new Piece(own, new Rectangle(0, 0, size, size));
    }

    /// <summary>Puts an image into the atlas, its edges repeated into a gutter; null when there is no room.</summary>
    private Piece? PlaceInAtlas(int size, bool white, Func<int, int, int, float> alpha)
    {
        Prepare();
        var outer = size + 2 * Gutter;
        if (_atlas.Id != 0 && outer <= AtlasSize)
        {
            if (_shelfX + outer > AtlasSize)
            {
                _shelfY += _shelfHeight;
                _shelfX = 0;
                _shelfHeight = 0;
            }
            if (_shelfY + outer <= AtlasSize)
            {
                var x = _shelfX;
                var y = _shelfY;
                _shelfX += outer;
                _shelfHeight = Math.Max(_shelfHeight, outer);
                var pixels = (Color*)NativeMemory.Alloc((nuint)(outer * outer), (nuint)sizeof(Color));
                try
                {
                    byte rgb = white ? (byte)255 : (byte)0;
                    for (var py = 0; py < outer; py++)
                    {
                        var sy = Math.Clamp(py - Gutter, 0, size - 1);
                        for (var px = 0; px < outer; px++)
                        {
                            var sx = Math.Clamp(px - Gutter, 0, size - 1);
                            pixels[py * outer + px] = new Color(rgb, rgb, rgb, (byte)Math.Clamp(alpha(sx, sy, size) * 255f + 0.5f, 0f, 255f));
                        }
                    }
                    Raylib.UpdateTextureRec(_atlas, new Rectangle(x, y, outer, outer), pixels);
                }
                finally
                {
                    NativeMemory.Free(pixels);
                }
                return new Piece(_atlas, new Rectangle(x + Gutter, y + Gutter, size, size));
            }
        }
        return null;
    }

    private static Texture2D Make(int size, bool white, Func<int, int, int, float> alpha)
    {
        var pixels = (Color*)NativeMemory.Alloc((nuint)(size * size), (nuint)sizeof(Color));
        try
        {
            byte rgb = white ? (byte)255 : (byte)0;
            for (var y = 0; y < size; y++)
                for (var x = 0; x < size; x++)
                    pixels[y * size + x] = new Color(rgb, rgb, rgb, (byte)Math.Clamp(alpha(x, y, size) * 255f + 0.5f, 0f, 255f));
            var image = new Image
            {
                Data = pixels,
                Width = size,
                Height = size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var t = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(t, TextureWrap.Clamp);
            return t;
        }
        finally
        {
            NativeMemory.Free(pixels);
        }
    }

    public void Dispose()
    {
        if (_atlas.Id != 0)
        {
            // The library's own white texture again before the atlas goes.
            Raylib.SetShapesTexture(new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, new Rectangle(0, 0, 1, 1));
            Raylib.UnloadTexture(_atlas);
        }
        foreach (var t in _own) Raylib.UnloadTexture(t);
        if (_disc is Texture2D d) Raylib.UnloadTexture(d);
        _own.Clear();
        _rounded.Clear();
        _shadows.Clear();
        _discs.Clear();
        _disc = null;
        _atlas = default;
        _atlasMade = false;
    }
}
