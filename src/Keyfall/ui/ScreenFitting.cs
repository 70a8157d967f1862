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
/// when its mode is set, and each time it is shown when <see cref="ScaleOnEnable"/> is set.
/// </summary>
public sealed class ScaleWithScreen : Component
{
    public static readonly Vector2 ReferenceSize = new(1080, 1920);

    private ScaleMode _mode;
    private bool _awake;

    public bool ScaleOnEnable;

    /// <summary>The scale applied last, (1, 1) until then.</summary>
    public Vector2 LastScale { get; private set; } = Vector2.One;

    public ScaleMode Mode
    {
        get => _mode;
        set
        {
            _mode = value;
            if (_awake) DoScale();
        }
    }

    protected override void Awake()
    {
        _awake = true;
        DoScale();
    }

    protected override void OnEnable()
    {
        if (ScaleOnEnable) DoScale();
    }

    public void DoScale()
    {
        var s = ScaleFor(_mode, GameObject.Engine.ScreenSize);
        LastScale = s;
        Transform.LocalScale = new Vector3(s.X, s.Y, 1f);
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
    public Vector2 ReferenceResolution = ScaleWithScreen.ReferenceSize;

    /// <summary>0 matches the width, 1 the height; between blends them.</summary>
    public float MatchWidthOrHeight;

    public float ScaleFactor => this.GetScaleFactor();
}

/// <summary>Matches height on wide screens (height/width under 1.6), width otherwise.</summary>
public sealed class CanvasAutoScaler : Component
{
    public static float MatchFor(Vector2 screen) => screen.X > 0f && screen.Y / screen.X < 1.6f ? 1f : 0f;

    protected override void Awake()
    {
        var scaler = GetComponent<CanvasScaler>() ?? AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = MatchFor(GameObject.Engine.ScreenSize);
    }
}

/// <summary>Matches height on screens no taller than 4:3, width otherwise.</summary>
public sealed class AutoCanvas : Component
{
    public static float MatchFor(Vector2 screen) => screen.X > 0f && screen.Y / screen.X <= 4f / 3f ? 1f : 0f;

    protected override void Awake()
    {
        var scaler = GetComponent<CanvasScaler>() ?? AddComponent<CanvasScaler>();
        scaler.MatchWidthOrHeight = MatchFor(GameObject.Engine.ScreenSize);
    }
}

public static class UIExtensions
{
    /// <summary>Screen pixels per canvas unit for this scaler on the running engine's screen.</summary>
    public static float GetScaleFactor(this CanvasScaler scaler) =>
        GetScaleFactor(scaler.GameObject.Engine.ScreenSize, scaler.ReferenceResolution, scaler.MatchWidthOrHeight);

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

/// <summary>
/// Fits the world camera to the screen by width: the orthographic size becomes height/width × W × 0.5,
/// so a board W units wide fills the width of any view; never below <see cref="MinSize"/> (a wider view
/// shows more at the sides). With <see cref="KeepBottom"/> the bottom edge stays where the board stands,
/// and a taller view shows more above. Follows the screen as it changes.
/// </summary>
public sealed class CameraResize : Component
{
    public float BaseWidth = 4.05f;
    public float MinSize = 3.6f;
    public bool KeepBottom = true;
    public bool ApplyOnCreate = true;
    private Vector2 _screen;
    private Tween? _tween;

    /// <summary>The world's objects that must cover the view (backdrops), stretched to it.</summary>
    public readonly List<SpriteRenderer> Covers = new();

    public static float SizeFor(Vector2 screen, float width, float min) =>
        screen.X > 0f && screen.Y > 0f ? MathF.Max(min, screen.Y / screen.X * width * 0.5f) : min;

    protected internal override void Start()
    {
        if (ApplyOnCreate) ResizeCameraX(BaseWidth, animated: false);
    }

    public void ResizeCameraX(float width, bool animated)
    {
        BaseWidth = width;
        Log.Info("Change size camera base width: " + width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var engine = GameObject.Engine;
        _screen = engine.ScreenSize;
        var size = SizeFor(_screen, width, MinSize);
        _tween?.Kill();
        if (!animated)
        {
            Apply(size);
            return;
        }
        var from = engine.Camera.OrthographicSize;
        _tween = DOVirtual.Float(from, size, 1f, Apply).SetTarget(this);
    }

    private void Apply(float size)
    {
        var cam = GameObject.Engine.Camera;
        cam.OrthographicSize = size;
        if (KeepBottom) cam.Position = new Vector2(cam.Position.X, size - MinSize);
        var halfW = size * cam.Aspect(GameObject.Engine.ScreenSize);
        foreach (var c in Covers)
        {
            if (c._isDestroyed) continue;
            // Backdrops widen to the view; thin lines (the lanes) only grow in height.
            var width = c.Size.X > 1f ? MathF.Max(c.Size.X, halfW * 2.4f) : c.Size.X;
            c.Size = new Vector2(width, size * 2f);
            c.Transform.LocalPosition = new Vector3(c.Transform.LocalPosition.X, cam.Position.Y, c.Transform.LocalPosition.Z);
        }
    }

    protected internal override void LateUpdate()
    {
        var screen = GameObject.Engine.ScreenSize;
        if (screen != _screen && screen.X > 0f && screen.Y > 0f) ResizeCameraX(BaseWidth, animated: false);
    }
}

/// <summary>
/// Stretches a rect between two marker objects of the world: its top anchor takes the viewport height of
/// the top marker, its bottom anchor that of the bottom marker (the top raised to it when it would be
/// passed), with no vertical offsets.
/// </summary>
public sealed class AutoResize : Component
{
    public Transform? Top;
    public Transform? Bottom;

    protected internal override void Start() => Resize();

    public void Resize()
    {
        var rect = GetComponent<UIRect>();
        if (rect is null || Top is null || Bottom is null) return;
        var engine = GameObject.Engine;
        var screen = engine.ScreenSize;
        if (screen.Y <= 0f) return;
        float Viewport(Transform t) => engine.Camera.WorldToScreenPoint(new Vector2(t.Position.X, t.Position.Y), screen).Y / screen.Y;
        var hi = Viewport(Top);
        var lo = Viewport(Bottom);
        if (lo > hi) hi = lo;
        rect.AnchorMin = new Vector2(rect.AnchorMin.X, lo);
        rect.AnchorMax = new Vector2(rect.AnchorMax.X, hi);
        rect.SetOffsets(new Vector2(rect.OffsetMin.X, 0f), new Vector2(rect.OffsetMax.X, 0f));
    }
}
