namespace Keyfall.Engine;

/// <summary>
/// The game's view inside a window: it takes the window's own shape while that lies between the
/// tallest (9:21) and the widest (3:4) portrait the screens are laid out for, and is letterboxed
/// to the nearest of the two beyond.
/// </summary>
public static class ViewFit
{
    /// <summary>Width over height of the tallest view.</summary>
    public const float MinAspect = 9f / 21f;

    /// <summary>Width over height of the widest view.</summary>
    public const float MaxAspect = 3f / 4f;

    /// <summary>The view in window pixels (x, y from the top left, width, height); empty for an empty window.</summary>
    public static (float X, float Y, float Width, float Height) Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return (0, 0, 0, 0);
        float w = windowWidth, h = windowHeight;
        var aspect = w / h;
        if (aspect > MaxAspect) w = MathF.Round(h * MaxAspect);
        else if (aspect < MinAspect) h = MathF.Round(w / MinAspect);
        return (MathF.Floor((windowWidth - w) / 2f), MathF.Floor((windowHeight - h) / 2f), w, h);
    }
}
