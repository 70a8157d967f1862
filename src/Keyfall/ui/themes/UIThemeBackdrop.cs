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
    public const int PARTICLES = 28;

    private struct Mote
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Phase;
        public float Size;
    }

    private readonly Mote[] m_motes = new Mote[PARTICLES];
    private readonly UIImage?[] m_images = new UIImage?[PARTICLES];
    private UIImage? m_back;
    private UIRect? m_root;
    private string m_kind = "";
    private Action<object?>? m_onChange;
    private readonly Random m_random = new(7);
    private SwanController? m_flyer;

    public string kind => m_kind;
    public ThemesDataModel? shown { get; private set; }

    public static UIThemeBackdrop Build(string name = "ThemeBackdrop")
    {
        var canvas = UIBuilder.Canvas(name, -10);
        var backdrop = canvas.AddComponent<UIThemeBackdrop>();
        backdrop.m_root = canvas;
        var back = UIBuilder.Image(canvas, UIStyle.Night, new Vector2(10, 10), 0, "Gradient");
        back.rect.Stretch();
        back.raycastTarget = false;
        backdrop.m_back = back;
        for (var i = 0; i < PARTICLES; i++)
        {
            var img = UIBuilder.Image(canvas, Color.white, new Vector2(12, 12), 0, "Mote");
            img.raycastTarget = false;
            img.shape = ShapeKind.Circle;
            backdrop.m_images[i] = img;
        }
        var flyer = UIBuilder.Rect(canvas, new Vector2(120, 60), "Flyer");
        backdrop.m_flyer = flyer.AddComponent<SwanController>();
        backdrop.m_flyer.unitsPerWorld = 110f;
        backdrop.m_flyer.speedMove = 1.2f;
        var body = UIBuilder.Image(flyer, Color.black, new Vector2(44, 30), 0, "Body");
        body.shape = ShapeKind.Circle;
        body.raycastTarget = false;
        var wingL = UIBuilder.Image(flyer, Color.black, new Vector2(60, 36), 0, "WingLeft").At(-36, 6);
        wingL.shape = ShapeKind.Triangle;
        wingL.raycastTarget = false;
        var wingR = UIBuilder.Image(flyer, Color.black, new Vector2(60, 36), 0, "WingRight").At(36, 6);
        wingR.shape = ShapeKind.Triangle;
        wingR.raycastTarget = false;
        flyer.gameObject.SetActive(false);
        return backdrop;
    }

    protected override void OnEnable()
    {
        m_onChange ??= o => { if (o is ThemesDataModel t) Show(t); };
        EventDispatcher.Instance.RegisterListener(EventID.ChangeThemes, m_onChange);
        if (ThemesManager.HasInstance && ThemesManager.Instance.CurrentThemes is { } current) Show(current);
    }

    protected override void OnDisable()
    {
        if (m_onChange is not null) EventDispatcher.Instance.RemoveListener(EventID.ChangeThemes, m_onChange);
    }

    // Made before its shapes existed: shown once they do.
    protected internal override void Start()
    {
        if (ThemesManager.HasInstance && ThemesManager.Instance.CurrentThemes is { } current) Show(current);
    }

    public void Show(ThemesDataModel theme)
    {
        shown = theme;
        if (m_back is not null)
        {
            m_back.color = theme.IconBG.TopColor(UIStyle.Night);
            m_back.gradientBottom = theme.IconBG.BottomColor(UIStyle.Violet);
        }
        m_kind = theme.effectMenuHome.Kind ?? "stars";
        var colour = Color.TryFromHex(theme.effectMenuHome.Color, out var c, Color.white) ? c : Color.white;
        var extent = m_root is null ? Canvas.ReferenceSize : m_root.size;
        for (var i = 0; i < PARTICLES; i++)
        {
            var img = m_images[i];
            if (img is null) continue;
            ref var m = ref m_motes[i];
            m.Position = new Vector2(((float)m_random.NextDouble() - 0.5f) * extent.X, ((float)m_random.NextDouble() - 0.5f) * extent.Y);
            m.Phase = (float)m_random.NextDouble() * MathF.Tau;
            m.Size = 8f + (float)m_random.NextDouble() * 18f;
            (img.shape, m.Velocity, var alpha) = m_kind switch
            {
                "snow" => (ShapeKind.Circle, new Vector2(0, -40f - m.Size * 2f), 0.55f),
                "petals" => (ShapeKind.RoundedRectangle, new Vector2(20f, -50f - m.Size), 0.6f),
                "leaves" => (ShapeKind.Triangle, new Vector2(-18f, -46f - m.Size), 0.55f),
                "bubbles" => (ShapeKind.Ring, new Vector2(0, 40f + m.Size * 2f), 0.45f),
                "bats" => (ShapeKind.Triangle, new Vector2(60f + m.Size * 2f, 6f), 0.7f),
                "fireflies" => (ShapeKind.Circle, new Vector2(10f, 12f), 0.8f),
                _ => (ShapeKind.Circle, new Vector2(0, -6f), 0.7f),
            };
            if (img.shape == ShapeKind.Ring) img.sprite.thickness = 3f;
            if (img.shape == ShapeKind.RoundedRectangle) img.cornerRadius = m.Size * 0.4f;
            img.color = colour.WithAlpha(colour.a * alpha);
            img.rect.sizeDelta = m_kind == "petals" ? new Vector2(m.Size * 1.4f, m.Size) : new Vector2(m.Size, m.Size);
            img.rect.anchoredPosition = m.Position;
        }
        if (m_flyer is not null) m_flyer.gameObject.SetActive(m_kind == "bats");
    }

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        if (dt <= 0f) return;
        var extent = (m_root is null ? Canvas.ReferenceSize : m_root.size) * 0.5f + new Vector2(40, 40);
        var t = Time.time;
        var twinkle = m_kind is "stars" or "fireflies" or "sparkles";
        for (var i = 0; i < PARTICLES; i++)
        {
            var img = m_images[i];
            if (img is null) continue;
            ref var m = ref m_motes[i];
            var sway = m_kind is "snow" or "petals" or "leaves" ? MathF.Sin(t * 1.3f + m.Phase) * 24f : 0f;
            m.Position += m.Velocity * dt;
            if (m.Position.Y < -extent.Y) m.Position.Y = extent.Y;
            else if (m.Position.Y > extent.Y) m.Position.Y = -extent.Y;
            if (m.Position.X < -extent.X) m.Position.X = extent.X;
            else if (m.Position.X > extent.X) m.Position.X = -extent.X;
            img.rect.anchoredPosition = new Vector2(m.Position.X + sway, m.Position.Y);
            if (twinkle) img.alpha = 0.45f + 0.55f * (0.5f + 0.5f * MathF.Sin(t * 2.1f + m.Phase * 3f));
        }
    }
}

/// <summary>A decoration that turns: its angle grows by <see cref="speed"/> degrees a second while it loops.</summary>
public sealed class UITweenRotation : Component
{
    public float speed = 1f;
    public bool isLoop = true;
    public bool startAtCreation = true;
    private bool m_running;
    private float m_t;

    public float angle => m_t;

    protected internal override void Start()
    {
        if (startAtCreation) Play();
    }

    public void Play()
    {
        m_running = true;
        m_t = 0f;
    }

    public void Stop() => m_running = false;

    protected internal override void Update()
    {
        if (!m_running || !isLoop) return;
        m_t += speed * Time.deltaTime;
        transform.localRotation = m_t;
    }
}

/// <summary>
/// A decoration that flies to and fro: along x at <see cref="speedMove"/> units a second, turning back
/// (mirrored) at ±4.8 units. On a canvas a unit is <see cref="unitsPerWorld"/> reference pixels.
/// </summary>
public sealed class SwanController : Component
{
    public const float TURN_AT = 4.8f;
    public float speedMove = 5f;
    public float unitsPerWorld = 1f;
    private int m_direction = 1;
    private float m_x;

    public int direction => m_direction;
    public float x => m_x;

    protected internal override void Update()
    {
        m_x += m_direction * speedMove * Time.deltaTime;
        if (m_x >= TURN_AT) { m_x = TURN_AT; m_direction = -1; }
        else if (m_x <= -TURN_AT) { m_x = -TURN_AT; m_direction = 1; }
        var p = transform.localPosition;
        transform.localPosition = new Vector3(m_x * unitsPerWorld, p.Y, p.Z);
        var s = transform.localScale;
        var sx = MathF.Abs(s.X) * (m_direction > 0 ? 1 : -1);
        if (s.X != sx) transform.localScale = new Vector3(sx, s.Y, s.Z);
    }
}
