/*
 * Chooses the banner's height from the physical size and shape of the screen, then converts it
 * from dp to pixels at 160 dp per inch.
 */
namespace Keyfall.Ads;

/// <summary>The banner's size for a screen: large devices get the tablet banner.</summary>
public static class BannerMetrics
{
    public const float UnknownDpi = 96f;

    public readonly record struct Result(bool Large, int Dp, int HeightPx, bool Adaptive);

    public static Result Compute(float width, float height, float dpi, int bannerType)
    {
        // Written as a negation so that NaN falls back too.
        if (!(dpi > 0) || float.IsInfinity(dpi)) dpi = UnknownDpi;
        width = Math.Max(1f, width);
        height = Math.Max(1f, height);
        var diagonal = Math.Sqrt(Math.Pow(width / dpi, 2) + Math.Pow(height / dpi, 2));
        var ratio = Math.Max(width, height) / Math.Min(width, height);
        // At 96 dpi, 1920 × 1080 has a diagonal near 22.9 inches and a ratio of 1.78, so it is
        // large: 90 dp, or 54 pixels.
        var large = diagonal > 6.5 && ratio < 2.0;
        var dp = large ? 90 : 50;
        var px = (int)Math.Round(dpi * dp / 160.0, MidpointRounding.AwayFromZero);
        return new Result(large, dp, px, bannerType == 1);
    }
}
