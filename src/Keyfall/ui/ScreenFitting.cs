using System.Numerics;
using Keyfall.Engine;

namespace Keyfall.UI;

public enum ScaleMode
{
    None = 0,
    MatchWidth = 1,
    MatchHeight = 2,
    KeepWidth = 3,
    KeepHeight = 4,
    MatchWidthAndPortrait = 5,
    MatchWidthAndKeepHeight = 6,
    MatchHeightMax1 = 7,
}

/// <summary>
/// Scales its object by how the screen's aspect differs from the 1080×1920 reference: when created,
/// when its mode is set, and each time it is shown when <see cref="scaleOnEnable"/> is set.
/// </summary>
public sealed class ScaleWithScreen : Component
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    private ScaleMode m_mode;
    private bool m_awake;

    public bool scaleOnEnable;

    /// <summary>The scale applied last, (1, 1) until then.</summary>
    public Vector2 lastScale { get; private set; } = Vector2.One;

    public ScaleMode mode
    {
        get => m_mode;
        set
        {
            m_mode = value;
            if (m_awake) DoScale();
        }
    }

    protected override void Awake()
    {
        m_awake = true;
        DoScale();
    }

    protected override void OnEnable()
    {
        if (scaleOnEnable) DoScale();
    }

    public void DoScale()
    {
        var s = ScaleFor(m_mode, gameObject.engine.ScreenSize);
        lastScale = s;
        transform.localScale = new Vector3(s.X, s.Y, 1f);
    }

    /// <summary>The (x, y) scale of a mode for a screen of this size in pixels.</summary>
    public static Vector2 ScaleFor(ScaleMode mode, Vector2 screen)
    {
        if (screen.X <= 0f || screen.Y <= 0f) return Vector2.One;
        var w = screen.X / screen.Y / (ReferenceSize.X / ReferenceSize.Y);
        var h = screen.Y / screen.X / (ReferenceSize.Y / ReferenceSize.X);
        return mode switch
        {
            ScaleMode.MatchWidth => new(w, w),
            ScaleMode.MatchHeight => new(h, h),
            ScaleMode.KeepWidth => new(1f, h),
            ScaleMode.KeepHeight => new(w, 1f),
            ScaleMode.MatchWidthAndPortrait => w <= 1f ? new(w, w) : Vector2.One,
            ScaleMode.MatchWidthAndKeepHeight => new(w, w < 1f ? w : 1f),
            ScaleMode.MatchHeightMax1 => new(MathF.Min(h, 1f), MathF.Min(h, 1f)),
            _ => Vector2.One,
        };
    }
}

/// <summary>How a canvas is fitted to the screen: its reference size and whether width (0) or height (1) is matched.</summary>
public sealed class CanvasScaler : Component
{
    public Vector2 referenceResolution = ScaleWithScreen.ReferenceSize;

    /// <summary>0 matches the width, 1 the height; between blends them.</summary>
    public float matchWidthOrHeight;

    public float scaleFactor => this.GetScaleFactor();
}

/// <summary>Matches height on wide screens (height/width under 1.6), width otherwise.</summary>
public sealed class CanvasAutoScaler : Component
{
    public static float MatchFor(Vector2 screen) => screen.X > 0f && screen.Y / screen.X < 1.6f ? 1f : 0f;

    protected override void Awake()
    {
        var scaler = GetComponent<CanvasScaler>() ?? AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = MatchFor(gameObject.engine.ScreenSize);
    }
}

/// <summary>Matches height on screens no taller than 4:3, width otherwise.</summary>
public sealed class AutoCanvas : Component
{
    public static float MatchFor(Vector2 screen) => screen.X > 0f && screen.Y / screen.X <= 4f / 3f ? 1f : 0f;

    protected override void Awake()
    {
        var scaler = GetComponent<CanvasScaler>() ?? AddComponent<CanvasScaler>();
        scaler.matchWidthOrHeight = MatchFor(gameObject.engine.ScreenSize);
    }
}

public static class UIExtensions
{
    /// <summary>Screen pixels per canvas unit for this scaler on the running engine's screen.</summary>
    public static float GetScaleFactor(this CanvasScaler scaler) =>
        GetScaleFactor(scaler.gameObject.engine.ScreenSize, scaler.referenceResolution, scaler.matchWidthOrHeight);

    /// <summary>Blends the width and height ratios in log space by <paramref name="match"/> (0 width, 1 height).</summary>
    public static float GetScaleFactor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0f || screen.Y <= 0f || reference.X <= 0f || reference.Y <= 0f) return 1f;
        var lw = MathF.Log2(screen.X / reference.X);
        var lh = MathF.Log2(screen.Y / reference.Y);
        var m = Math.Clamp(match, 0f, 1f);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }

    /// <summary>
    /// Where a world point shows on a canvas of the given size: its viewport position (clamped to the
    /// screen) scaled to the canvas, with the canvas centre at (0, 0).
    /// </summary>
    public static Vector2 UIToWorldPosition(Camera camera, Vector2 worldPoint, Vector2 screen, Vector2 canvasSize)
    {
        if (screen.X <= 0f || screen.Y <= 0f) return Vector2.Zero;
        var sp = camera.WorldToScreenPoint(worldPoint, screen);
        var vx = Math.Clamp(sp.X / screen.X, 0f, 1f);
        var vy = Math.Clamp(sp.Y / screen.Y, 0f, 1f);
        return new Vector2((vx - 0.5f) * canvasSize.X, (vy - 0.5f) * canvasSize.Y);
    }

    /// <summary>The same on the canvas of the running engine (its extent is the screen in canvas units).</summary>
    public static Vector2 UIToWorldPosition(Vector2 worldPoint)
    {
        var engine = GameEngine.Require;
        var screen = engine.ScreenSize;
        var k = Canvas.ScaleFactor(screen);
        return UIToWorldPosition(engine.Camera, worldPoint, screen, k > 0f ? screen / k : Canvas.ReferenceSize);
    }
}
