using Keyfall.Engine;

namespace Keyfall.Gameplay;

/// <summary>How a press looks on a plain tile.</summary>
public enum EffectHit
{
    None = 0,
    Broken = 1,
    MusicNote = 2,
    CircleHit = 3,
}

/// <summary>The tile-facing part of the in-game theme: press style and pooled effect names.</summary>
public sealed class TileTheme
{
    public EffectHit EffectNoteNormal { get; set; } = EffectHit.None;
    public string? EffectTouchNoteNormal { get; set; }
    public string? EffectKeepNoteLong { get; set; }
    public string? EffectCompletedNoteLong { get; set; } = BoardEffects.RING;
    public string? EffectCompletedTouch { get; set; } = BoardEffects.BURST;
    public bool IsEndlessPicture { get; set; }
}

/// <summary>
/// Removes a spawned effect after its time: destroyed when it is a plain object,
/// otherwise handed back to the pool.
/// </summary>
public sealed class AutoDestructorParticles : Component
{
    public float TimeBeforeDestruction = 0.4f;
    public bool m_isNormalObj;
    private float m_elapsed;

    public float elapsed => m_elapsed;

    protected override void OnEnable() => m_elapsed = 0f;

    protected internal override void Update()
    {
        m_elapsed += Time.deltaTime;
        if (m_elapsed < TimeBeforeDestruction) return;
        if (m_isNormalObj) GameObject.Destroy(gameObject);
        else gameObject.engine.Pools.Despawn(gameObject);
    }
}

/// <summary>A shape that grows and fades over its object's lifetime.</summary>
public sealed class BurstAnimation : Component
{
    public SpriteRenderer? sprite;
    public float startScale = 0.4f;
    public float endScale = 1.4f;
    public float startAlpha = 0.9f;
    private AutoDestructorParticles? m_life;

    protected override void Awake() => m_life = GetComponent<AutoDestructorParticles>();

    protected override void OnEnable() => Apply(0f);

    protected internal override void Update()
    {
        var life = m_life;
        if (life is null) return;
        Apply(life.TimeBeforeDestruction <= 0 ? 1f : Math.Clamp(life.elapsed / life.TimeBeforeDestruction, 0f, 1f));
    }

    private void Apply(float t)
    {
        var e = 1f - (1f - t) * (1f - t);
        var s = startScale + (endScale - startScale) * e;
        transform.localScale = new System.Numerics.Vector3(s, s, 1);
        if (sprite is not null) sprite.alpha = startAlpha * (1f - t);
    }
}

/// <summary>Names and makers of the board's pooled effects.</summary>
public static class BoardEffects
{
    public const string BURST = "Effect_TapBurst";
    public const string RING = "Effect_Ring";
    public const string BIG_TOUCH = "Effect_BigTouch";

    public static GameObject MakeBurst(string name, Color color, float size, float life, float thickness)
    {
        var go = new GameObject(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.shape = thickness > 0 ? ShapeKind.Ring : ShapeKind.Circle;
        sr.thickness = thickness;
        sr.size = new System.Numerics.Vector2(size, size);
        sr.color = color;
        sr.sortingOrder = BoardLook.OrderEffect;
        go.AddComponent<AutoDestructorParticles>().TimeBeforeDestruction = life;
        go.AddComponent<BurstAnimation>().sprite = sr;
        return go;
    }
}
