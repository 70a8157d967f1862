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
    public string? EffectCompletedNoteLong { get; set; } = BoardEffects.Ring;
    public string? EffectCompletedTouch { get; set; } = BoardEffects.Burst;
    public bool IsEndlessPicture { get; set; }
}

/// <summary>
/// Removes a spawned effect after its time: destroyed when it is a plain object,
/// otherwise handed back to the pool.
/// </summary>
public sealed class AutoDestructorParticles : Component
{
    public float TimeBeforeDestruction = 0.4f;
    public bool IsNormalObj;
    private float _elapsed;

    public float Elapsed => _elapsed;

    protected override void OnEnable() => _elapsed = 0f;

    protected internal override void Update()
    {
        _elapsed += Time.DeltaTime;
        if (_elapsed < TimeBeforeDestruction) return;
        if (IsNormalObj) GameObject.Destroy(GameObject);
        else GameObject.Engine.Pools.Despawn(GameObject);
    }
}

/// <summary>A shape that grows and fades over its object's lifetime.</summary>
public sealed class BurstAnimation : Component
{
    public SpriteRenderer? Sprite;
    public float StartScale = 0.4f;
    public float EndScale = 1.4f;
    public float StartAlpha = 0.9f;
    private AutoDestructorParticles? _life;

    protected override void Awake() => _life = GetComponent<AutoDestructorParticles>();

    protected override void OnEnable() => Apply(0f);

    protected internal override void Update()
    {
        var life = _life;
        if (life is null) return;
        Apply(life.TimeBeforeDestruction <= 0 ? 1f : Math.Clamp(life.Elapsed / life.TimeBeforeDestruction, 0f, 1f));
    }

    private void Apply(float t)
    {
        var e = 1f - (1f - t) * (1f - t);
        var s = StartScale + (EndScale - StartScale) * e;
        Transform.LocalScale = new System.Numerics.Vector3(s, s, 1);
        if (Sprite is not null) Sprite.Alpha = StartAlpha * (1f - t);
    }
}

/// <summary>Names and makers of the board's pooled effects.</summary>
public static class BoardEffects
{
    public const string Burst = "Effect_TapBurst";
    public const string Ring = "Effect_Ring";
    public const string BigTouch = "Effect_BigTouch";

    public static GameObject MakeBurst(string name, Color color, float size, float life, float thickness)
    {
        var go = new GameObject(name);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Shape = thickness > 0 ? ShapeKind.Ring : ShapeKind.Circle;
        sr.Thickness = thickness;
        sr.Size = new System.Numerics.Vector2(size, size);
        sr.Color = color;
        sr.SortingOrder = BoardLook.OrderEffect;
        go.AddComponent<AutoDestructorParticles>().TimeBeforeDestruction = life;
        go.AddComponent<BurstAnimation>().Sprite = sr;
        return go;
    }
}
