using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>
/// A plain tile's drawing, and the base of every tile kind's. It shows a board tile of the rules: where it
/// stands and how it looks pressed; what a press does is the rules' to decide. Its position is its bottom
/// edge; sizes are in board units and the board's scale turns them into world units.
/// </summary>
public class NoteSimple : Component, IPoolable
{
    public const string EFFECT_MUSICNOTES = "Effect_Musicnotes";

    public Transform m_Transform = null!;
    public SpriteRenderer noteNormal = null!;
    public SpriteRenderer noteActived = null!;
    /// <summary>Marks the two tiles of a dual pair.</summary>
    public SpriteRenderer? dualAccent;

    /// <summary>The rules' tile this object shows; null while it waits in the pool.</summary>
    public BoardTile? Tile;
    /// <summary>The run that shows it.</summary>
    public KeyfallGamePlay? Game;
    public bool isClickable;
    public bool isFinish;
    public TileData tileData = new();
    public float height;
    public int indexColumn;
    public float heightInUnit;
    public bool isPlaySound;
    public EffectHit effectHit;
    public bool isFirstNote;
    public bool isLastNote;

    protected TileTheme? m_theme;
    private bool m_duetAsked;
    private float m_fade = -1f;

    protected RunContext? Context => Game?.Context;

    /// <summary>World units per board unit.</summary>
    protected float BoardScale => m_Transform.parent?.lossyScale.Y ?? 1f;

    protected override void Awake()
    {
        m_Transform = transform;
        BuildVisuals();
    }

    protected internal override void Start()
    {
        // Pooled objects keep the theme they took when first made.
        if (m_theme is null && Game is { } game) ChangeThemes(game.Theme);
    }

    protected virtual void BuildVisuals()
    {
        noteNormal = MakeSprite("Normal", BoardLook.OrderTile);
        noteNormal.color = BoardLook.TileTop;
        noteNormal.gradientBottom = BoardLook.TileBottom;
        noteNormal.shadow = 0.12f;
        noteActived = MakeSprite("Actived", BoardLook.OrderTileOverlay);
        noteActived.color = BoardLook.TappedGrey;
        noteActived.enabled = false;
        dualAccent = MakeSprite("DualAccent", BoardLook.OrderTileOverlay + 1);
        dualAccent.shape = ShapeKind.RoundedRectangle;
        dualAccent.color = BoardLook.DualAccent;
        dualAccent.enabled = false;
    }

    protected SpriteRenderer MakeSprite(string childName, int order)
    {
        var go = new GameObject(childName, transform);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.shape = ShapeKind.RoundedRectangle;
        sr.cornerRadius = BoardLook.CornerRadius;
        sr.pivot = new Vector2(0.5f, 0f);
        sr.sortingOrder = order;
        return sr;
    }

    /// <summary>Sizes a bottom-anchored body sprite to a cell, leaving the gap between tiles.</summary>
    protected static void SizeBody(SpriteRenderer sr, float width, float heightUnits)
    {
        sr.transform.localPosition = new Vector3(0, BoardLook.Gap / 2f, 0);
        sr.size = new Vector2(width - BoardLook.Gap, MathF.Max(0.01f, heightUnits - BoardLook.Gap));
    }

    public void OnSpawned() { }

    public virtual void OnDespawned() => m_fade = -1f;

    // ---- set-up ----

    /// <summary>Shows a board tile: its column, its height on the board, its look before it is played.</summary>
    public virtual void SetUp(BoardTile tile, KeyfallGamePlay game)
    {
        Tile = tile;
        Game = game;
        isPlaySound = false;
        m_duetAsked = false;
        m_fade = -1f;
        tileData = tile.Data;
        height = tile.Seconds;
        indexColumn = tile.Column;
        isFirstNote = tile.IsFirstOfPass;
        isLastNote = tile.IsLastOfPass;
        heightInUnit = tile.Height;
        m_Transform.localPosition = new Vector3(Board.ColumnCentre(tile.Column), (float)tile.Bottom, 0);
        noteNormal.enabled = true;
        noteNormal.alpha = 1f;
        noteActived.enabled = false;
        noteActived.transform.localScale = Vector3.One;
        isClickable = true;
        isFinish = false;
        SizeBody(noteNormal, KeyfallGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
        SizeBody(noteActived, KeyfallGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
        noteActived.color = BoardLook.TappedGrey;
        if (dualAccent is not null)
        {
            dualAccent.enabled = tile.IsDual;
            dualAccent.transform.localPosition = new Vector3(0, BoardLook.Gap / 2f, 0);
            dualAccent.size = new Vector2(KeyfallGamePlay.DEFAULT_SIZE_TILE_X - BoardLook.Gap, 0.32f);
        }
    }

    /// <summary>Follows the rules' tile: its height on the board now and whether it has been played.</summary>
    public virtual void Sync(RunState run, double travel)
    {
        if (Tile is not { } tile) return;
        var p = m_Transform.localPosition;
        m_Transform.localPosition = new Vector3(p.X, (float)(tile.Bottom - travel), p.Z);
        isClickable = tile.Clickable;
        isFinish = tile.Finished;
        isPlaySound = tile.SoundPlayed || isPlaySound;
    }

    // ---- lines the run asks for (world y) ----

    public float GetBottomPosition() => m_Transform.position.Y;

    public float GetTopPosition() => GetBottomPosition() + heightInUnit * BoardScale;

    /// <summary>Below the screen's bottom an unplayed tile is missed (or, while listening, played).</summary>
    public float GetTopHeightForPass()
    {
        var listening = Game is { CurrentGameStage: KeyfallGamePlay.GameStage.Listening };
        return GetBottomPosition() + (listening ? -Board.ListeningPassLine : Board.PassLine) * BoardScale;
    }

    /// <summary>Below the screen's bottom a played tile leaves the board.</summary>
    public float GetTopHeightForReset() => GetBottomPosition() + (heightInUnit + Board.ResetMargin) * BoardScale;

    public TileType GetTypeNote() => tileData.type;
    public void SetTypeNote(TileType type) => tileData.type = type;

    public virtual bool IsClickable() => isClickable;
    public virtual bool GetFinish() => isFinish;
    public bool IsPlaySound() => isPlaySound;

    // ---- press ----

    /// <summary>The rules took a press of this tile: its look once played.</summary>
    public virtual void ShowHit()
    {
        isClickable = false;
        isFinish = true;
        if (tileData.type == TileType.Normal) ShowPressed();
        AskDuetCache();
        SpawnCompletedTouch();
    }

    private void ShowPressed()
    {
        var theme = m_theme;
        switch (effectHit)
        {
            case EffectHit.CircleHit when theme?.EffectTouchNoteNormal is { } effect:
                noteNormal.enabled = false;
                SpawnEffect(effect, m_Transform.position + new Vector3(0, 1.35f * BoardScale, 0));
                break;
            case EffectHit.MusicNote:
                noteNormal.enabled = false;
                StartTapFade();
                SpawnEffect(EFFECT_MUSICNOTES, m_Transform.position + new Vector3(0, KeyfallGamePlay.DEFAULT_SIZE_TILE_Y * BoardScale, -1));
                break;
            default:
                StartTapFade();
                noteNormal.enabled = false;
                break;
        }
    }

    /// <summary>Flash white, then settle on translucent grey.</summary>
    protected void StartTapFade()
    {
        noteActived.enabled = true;
        noteActived.color = BoardLook.FlashWhite;
        m_fade = 0f;
    }

    protected void SpawnCompletedTouch()
    {
        if (m_theme?.EffectCompletedTouch is { } effect)
            SpawnEffect(effect, new Vector3(m_Transform.position.X, GetTopPosition() - 1.2f * BoardScale, 0));
    }

    /// <summary>Spawns a pooled effect by name at a world point; names without a pool item spawn nothing.</summary>
    protected GameObject? SpawnEffect(string effectName, Vector3 world)
    {
        var pools = gameObject.engine.Pools;
        if (!pools.HasPrefab(effectName)) return null;
        var parent = m_Transform.parent;
        var go = pools.Spawn(effectName, parent);
        go.transform.position = world;
        return go;
    }

    /// <summary>
    /// A duet tile asks the duet cache once per hit: the press and its sound share the answer,
    /// so the two tiles of a pair sound the pair's two play lists.
    /// </summary>
    public void AskDuetCache()
    {
        if (m_duetAsked) return;
        m_duetAsked = true;
        if (tileData.duetNode == 0 || tileData.notes.Count == 0) return;
        var entry = LevelLoader.LevelData?.SongData?.GetDuetNote(tileData.notes[0].indexId);
        // The engine's real time, so the cache's quiet-period reset follows the game's clock (manual in tests).
        if (entry?.GetSuiableSoundPlay(gameObject.engine.Time.realtimeSinceStartup) is { } list) tileData.notes = list;
    }

    public void PlaySound()
    {
        if (isPlaySound) return;
        isPlaySound = true;
        AskDuetCache();
        var ratio = Game?.Run?.SpeedRatio ?? 1f;
        Context?.Sound.PlayPianoNotes(tileData.notes, ratio, 1, 0);
    }

    public virtual void Reset()
    {
        Tile = null;
        isClickable = true;
        isFinish = false;
        m_fade = -1f;
    }

    public virtual void ChangeThemes(TileTheme? themes)
    {
        m_theme = themes;
        if (themes is not null) effectHit = themes.EffectNoteNormal;
    }

    protected internal override void Update()
    {
        if (m_fade < 0f) return;
        m_fade += Time.deltaTime;
        var t = m_fade / BoardLook.TapFade;
        if (t >= 1f)
        {
            noteActived.color = BoardLook.TappedGrey;
            m_fade = -1f;
            return;
        }
        noteActived.color = Color.Lerp(BoardLook.FlashWhite, BoardLook.TappedGrey, t);
    }
}
