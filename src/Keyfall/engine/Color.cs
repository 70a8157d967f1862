/*
 * Holds colours as immutable float channels and builds them from bytes or hex text; TryFromHex
 * validates the text first, then shares FromHex's parsing, which ends in FromBytes.
 */
namespace Keyfall.Engine;

/// <summary>An RGBA colour with float channels 0..1, as the scene objects hold it.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>"#rrggbb" or "#rrggbbaa".</summary>
    /// <summary>"#RRGGBB" or "#RRGGBBAA"; false (and the fallback) for anything else.</summary>
    public static bool TryFromHex(string? hex, out Color color, Color fallback = default)
    {
        color = fallback;
        if (string.IsNullOrEmpty(hex) || hex[0] != '#' || (hex.Length != 7 && hex.Length != 9)) return false;
        // Checking each digit here matters because FromHex throws on a non-hex character instead
        // of returning false.
        for (var i = 1; i < hex.Length; i++)
            if (!Uri.IsHexDigit(hex[i])) return false;
        color = FromHex(hex);
        return true;
    }

    /// <summary>
    /// Unchecked parse: the '#' is optional, and fewer than six digits throws. "#101428" gives
    /// bytes 16, 20, 40 and, having no alpha pair, alpha 255.
    /// </summary>
    public static Color FromHex(string hex)
    {
        var s = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(s.Substring(i, 2), 16);
        return FromBytes(P(0), P(2), P(4), s.Length >= 8 ? P(6) : (byte)255);
    }

    public Color WithAlpha(float alpha) => this with { A = alpha };

    public static Color Lerp(Color x, Color y, float t)
    {
        // Clamping stops extrapolation: t = 1.5 returns y, not a colour beyond it.
        t = Math.Clamp(t, 0f, 1f);
        return new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);
    }
}
