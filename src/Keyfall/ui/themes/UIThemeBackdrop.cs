/*
 * Draws the moving background of the menus: a gradient, a fixed set of drifting motes and a flyer
 * for the bats. Build makes the shapes, Show gives them the colours, form and speed of a theme,
 * and Update moves them and wraps them round the edges. Show runs on enabling, at Start and on
 * each ChangeThemes event. SwanController carries the flyer to and fro, and UITweenRotation is a
 * separate component that turns its object.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress.Themes;

namespace Keyfall.UI.Themes;

/// <summary>
/// The menu theme behind a menu scene: the gradient of its picture over the whole view, and its
/// decoration drifting across (snow falling, petals and leaves swaying down, bubbles rising, stars and
/// fireflies twinkling, bats flying across). Follows <c>ChangeThemes</c>. The shapes are made once and
/// only moved each frame.
/// </summary>
public sealed class UIThemeBackdrop : Component
{
    public const int Particles = 28;

    /// <summary>
    /// The state of one mote, held apart from its image: Position is the path without sway, and
    /// Phase keeps motes from swaying or twinkling in step.
    /// </summary>
    private struct Mote
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Phase;
        public float Size;
    }

    private readonly Mote[] _motes = new Mote[Particles];
    /// <summary>
    /// Runs parallel to _motes: the same index means the same mote. Entries are null until Build
    /// has filled them, hence the null checks in Show and Update.
    /// </summary>
    private readonly UIImage?[] _images = new UIImage?[Particles];
    private UIImage? _back;
    private UIRect? _root;
    private string _kind = "";
    /// <summary>
    /// Kept in a field so that OnDisable removes the same delegate OnEnable registered; a new
    /// lambda would not match it.
    /// </summary>
    private Action<object?>? _onChange;
    /// <summary>
    /// The fixed seed makes the scatter repeatable for the same series of Show calls.
    /// </summary>
    private readonly Random _random = new(7);
    private SwanController? _flyer;

    public string Kind => _kind;
    public ThemesDataModel? Shown { get; private set; }

    public static UIThemeBackdrop Build(string name = "ThemeBackdrop")
    {
        var canvas = UIBuilder.Canvas(name, -10);
        // The component is added before the gradient and motes exist, so a Show from OnEnable at
        // this point would find little to paint; Start calls it again.
        var backdrop = canvas.AddComponent<UIThemeBackdrop>();
        backdrop._root = canvas;
        var back = UIBuilder.Image(canvas, UIStyle.Night, new Vector2(10, 10), 0, "Gradient");
        back.Rect.Stretch();
        back.RaycastTarget = false;
        backdrop._back = back;
        for (var i = 0; i < Particles; i++)
        {
            var img = UIBuilder.Image(canvas, Color.White, new Vector2(12, 12), 0, "Mote");
            img.RaycastTarget = false;
            img.Shape = ShapeKind.Circle;
            backdrop._images[i] = img;
        }
        var flyer = UIBuilder.Rect(canvas, new Vector2(120, 60), "Flyer");
        backdrop._flyer = flyer.AddComponent<SwanController>();
        backdrop._flyer.UnitsPerWorld = 110f;
        backdrop._flyer.SpeedMove = 1.2f;
        var body = UIBuilder.Image(flyer, Color.Black, new Vector2(44, 30), 0, "Body");
        body.Shape = ShapeKind.Circle;
        body.RaycastTarget = false;
        var wingL = UIBuilder.Image(flyer, Color.Black, new Vector2(60, 36), 0, "WingLeft").At(-36, 6);
        wingL.Shape = ShapeKind.Triangle;
        wingL.RaycastTarget = false;
        var wingR = UIBuilder.Image(flyer, Color.Black, new Vector2(60, 36), 0, "WingRight").At(36, 6);
        wingR.Shape = ShapeKind.Triangle;
        wingR.RaycastTarget = false;
        flyer.GameObject.SetActive(false);
        return backdrop;
    }

    protected override void OnEnable()
    {
        // Made once and reused over later enables. An event that carries anything but a
        // ThemesDataModel is ignored.
        _onChange ??= o => { if (o is ThemesDataModel t) Show(t); };
        EventDispatcher.Instance.RegisterListener(EventID.ChangeThemes, _onChange);
        if (ThemesManager.HasInstance && ThemesManager.Instance.CurrentThemes is { } current) Show(current);
    }

    protected override void OnDisable()
    {
        if (_onChange is not null) EventDispatcher.Instance.RemoveListener(EventID.ChangeThemes, _onChange);
    }

    // Made before its shapes existed: shown once they do.
    protected internal override void Start()
    {
        if (ThemesManager.HasInstance && ThemesManager.Instance.CurrentThemes is { } current) Show(current);
    }

    /// <summary>
    /// Can be called again at any time: it scatters the motes anew and reuses the images already
    /// made.
    /// </summary>
    public void Show(ThemesDataModel theme)
    {
        Shown = theme;
        if (_back is not null)
        {
            _back.Color = theme.IconBG.TopColor(UIStyle.Night);
            _back.GradientBottom = theme.IconBG.BottomColor(UIStyle.Violet);
        }
        _kind = theme.EffectMenuHome.Kind ?? "stars";
        var colour = Color.TryFromHex(theme.EffectMenuHome.Color, out var c, Color.White) ? c : Color.White;
        var extent = _root is null ? Canvas.ReferenceSize : _root.Size;
        for (var i = 0; i < Particles; i++)
        {
            var img = _images[i];
            if (img is null) continue;
            ref var m = ref _motes[i];
            m.Position = new Vector2(((float)_random.NextDouble() - 0.5f) * extent.X, ((float)_random.NextDouble() - 0.5f) * extent.Y);
            m.Phase = (float)_random.NextDouble() * MathF.Tau;
            // Size runs from 8 to 26 and feeds the speed below, so larger motes seem nearer: snow
            // of size 10 falls at 60 units a second, of size 20 at 80.
            m.Size = 8f + (float)_random.NextDouble() * 18f;
            (img.Shape, m.Velocity, var alpha) = _kind switch
            {
                "snow" => (ShapeKind.Circle, new Vector2(0, -40f - m.Size * 2f), 0.55f),
                "petals" => (ShapeKind.RoundedRectangle, new Vector2(20f, -50f - m.Size), 0.6f),
                "leaves" => (ShapeKind.Triangle, new Vector2(-18f, -46f - m.Size), 0.55f),
                "bubbles" => (ShapeKind.Ring, new Vector2(0, 40f + m.Size * 2f), 0.45f),
                "bats" => (ShapeKind.Triangle, new Vector2(60f + m.Size * 2f, 6f), 0.7f),
                "fireflies" => (ShapeKind.Circle, new Vector2(10f, 12f), 0.8f),
                _ => (ShapeKind.Circle, new Vector2(0, -6f), 0.7f),
            };
            if (img.Shape == ShapeKind.Ring) img.Sprite.Thickness = 3f;
            if (img.Shape == ShapeKind.RoundedRectangle) img.CornerRadius = m.Size * 0.4f;
            // The theme's alpha and the kind's are multiplied: 0.5 with snow's 0.55 gives 0.275.
            img.Color = colour.WithAlpha(colour.A * alpha);
            img.Rect.SizeDelta = _kind == "petals" ? new Vector2(m.Size * 1.4f, m.Size) : new Vector2(m.Size, m.Size);
            img.Rect.AnchoredPosition = m.Position;
        }
        if (_flyer is not null) _flyer.GameObject.SetActive(_kind == "bats");
    }

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f) return;
        // Half the view plus 40 on each side, so the jump to the opposite edge happens out of
        // sight: a snow mote reaches at most 13 of radius and 24 of sway, 37 together.
        var extent = (_root is null ? Canvas.ReferenceSize : _root.Size) * 0.5f + new Vector2(40, 40);
        var t = Time.GameTime;
        var twinkle = _kind is "stars" or "fireflies" or "sparkles";
        for (var i = 0; i < Particles; i++)
        {
            var img = _images[i];
            if (img is null) continue;
            ref var m = ref _motes[i];
            // Added to the drawn place only. Storing it in Position would let the sway build up
            // from frame to frame and disturb the wrapping.
            var sway = _kind is "snow" or "petals" or "leaves" ? MathF.Sin(t * 1.3f + m.Phase) * 24f : 0f;
            m.Position += m.Velocity * dt;
            if (m.Position.Y < -extent.Y) m.Position.Y = extent.Y;
            else if (m.Position.Y > extent.Y) m.Position.Y = -extent.Y;
            if (m.Position.X < -extent.X) m.Position.X = extent.X;
            else if (m.Position.X > extent.X) m.Position.X = -extent.X;
            img.Rect.AnchoredPosition = new Vector2(m.Position.X + sway, m.Position.Y);
            // Swings between 0.45 and 1, with 0.725 in the middle, and replaces the alpha that
            // Show gave these kinds.
            if (twinkle) img.Alpha = 0.45f + 0.55f * (0.5f + 0.5f * MathF.Sin(t * 2.1f + m.Phase * 3f));
        }
    }
}

/// <summary>A decoration that turns: its angle grows by <see cref="Speed"/> degrees a second while it loops.</summary>
public sealed class UITweenRotation : Component
{
    public float Speed = 1f;
    public bool IsLoop = true;
    public bool StartAtCreation = true;
    private bool _running;
    private float _t;

    public float Angle => _t;

    protected internal override void Start()
    {
        if (StartAtCreation) Play();
    }

    /// <summary>
    /// Starts again from angle 0, whereas Stop leaves the angle as it is; the transform takes the
    /// new angle at the next Update.
    /// </summary>
    public void Play()
    {
        _running = true;
        _t = 0f;
    }

    public void Stop() => _running = false;

    protected internal override void Update()
    {
        // Both flags are needed: with IsLoop off the angle stands still even after Play.
        if (!_running || !IsLoop) return;
        _t += Speed * Time.DeltaTime;
        Transform.LocalRotation = _t;
    }
}

/// <summary>
/// A decoration that flies to and fro: along x at <see cref="SpeedMove"/> units a second, turning back
/// (mirrored) at ±4.8 units. On a canvas a unit is <see cref="UnitsPerWorld"/> reference pixels.
/// </summary>
public sealed class SwanController : Component
{
    public const float TurnAt = 4.8f;
    public float SpeedMove = 5f;
    public float UnitsPerWorld = 1f;
    private int _direction = 1;
    /// <summary>
    /// Distance from the centre in units, not pixels. It is the source of the transform's x, so an
    /// x set elsewhere is overwritten on the next frame.
    /// </summary>
    private float _x;

    public int Direction => _direction;
    public float X => _x;

    protected internal override void Update()
    {
        _x += _direction * SpeedMove * Time.DeltaTime;
        // Set exactly to the limit before turning, so a long frame cannot carry it beyond. At the
        // backdrop's 110 pixels a unit the turn comes at 528, and at speed 1.2 a full crossing
        // takes 8 seconds.
        if (_x >= TurnAt) { _x = TurnAt; _direction = -1; }
        else if (_x <= -TurnAt) { _x = -TurnAt; _direction = 1; }
        var p = Transform.LocalPosition;
        Transform.LocalPosition = new Vector3(_x * UnitsPerWorld, p.Y, p.Z);
        var s = Transform.LocalScale;
        // Only the sign follows the direction; the absolute value keeps the size, so repeated
        // turns do not change it.
        var sx = MathF.Abs(s.X) * (_direction > 0 ? 1 : -1);
        if (s.X != sx) Transform.LocalScale = new Vector3(sx, s.Y, s.Z);
    }
}
