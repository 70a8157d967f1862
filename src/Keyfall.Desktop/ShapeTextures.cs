using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Keyfall.Desktop;

/// <summary>
/// Shapes drawn from small textures made once: rounded corners and their soft shadows as nine-patches,
/// circles from one large mipmapped disc. Their edges are anti-aliased by the texture itself, so the
/// window needs no multisampling for them, and a shadow is one draw instead of layers.
/// </summary>
internal sealed unsafe class ShapeTextures : IDisposable
{
    /// <summary>The soft shadow is this many widening layers, each this faint, as the shape's look has it.</summary>
    private const int ShadowLayers = 5;
    private const float ShadowLayerAlpha = 12f / 255f;
    private const int DiscSize = 256;

    private readonly Dictionary<int, Texture2D> _rounded = new();
    private readonly Dictionary<(int Radius, int Spread), Texture2D> _shadows = new();
    private Texture2D? _disc;

    public static void DrawNinePatch(Texture2D texture, int border, Rectangle dest, Color tint)
    {
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, texture.Width, texture.Height),
            Left = border,
            Top = border,
            Right = border,
            Bottom = border,
            Layout = NPatchLayout.NinePatch,
        };
        Raylib.DrawTextureNPatch(texture, info, dest, Vector2.Zero, 0f, tint);
    }

    /// <summary>A filled rounded rectangle; the radius is in pixels, at most half the shorter side.</summary>
    public void DrawRounded(Rectangle rect, float radius, Color color)
    {
        var r = Math.Max(1, (int)MathF.Round(MathF.Min(radius, MathF.Min(rect.Width, rect.Height) / 2f)));
        DrawNinePatch(Rounded(r), r, rect, color);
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
        DrawNinePatch(Shadow(r, s), r + s, dest, new Color(255, 255, 255, (int)Math.Clamp(alpha * 255f + 0.5f, 0, 255)));
    }

    public void DrawDisc(Vector2 centre, float radius, Color color)
    {
        var t = Disc();
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height),
            new Rectangle(centre.X - radius, centre.Y - radius, radius * 2, radius * 2), Vector2.Zero, 0f, color);
    }

    // The makers are apart from the lookups: a lambda's captures would otherwise cost an allocation on every hit.
    private Texture2D Rounded(int r)
    {
        if (!_rounded.TryGetValue(r, out var t)) _rounded[r] = t = MakeRounded(r);
        return t;
    }

    private Texture2D Shadow(int r, int s)
    {
        if (!_shadows.TryGetValue((r, s), out var t)) _shadows[(r, s)] = t = MakeShadow(r, s);
        return t;
    }

    private static Texture2D MakeRounded(int r) => Make(2 * r + 2, white: true, (x, y, size) => Coverage(x, y, size, r));

    private static Texture2D MakeShadow(int r, int s) => Make(2 * (r + s) + 2, white: false, (x, y, size) =>
    {
        var clear = 1f;
        for (var i = 1; i <= ShadowLayers; i++)
            clear *= 1f - ShadowLayerAlpha * Coverage(x, y, size, r + s * (float)i / ShadowLayers);
        return 1f - clear;
    });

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
        foreach (var t in _rounded.Values) Raylib.UnloadTexture(t);
        foreach (var t in _shadows.Values) Raylib.UnloadTexture(t);
        if (_disc is Texture2D d) Raylib.UnloadTexture(d);
        _rounded.Clear();
        _shadows.Clear();
        _disc = null;
    }
}
