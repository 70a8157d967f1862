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
    public const string EffectMusicnotes = "Effect_Musicnotes";

    public Transform TransformValue = null!;
    public SpriteRenderer NoteNormal = null!;
    public SpriteRenderer NoteActived = null!;
    /// <summary>Marks the two tiles of a dual pair.</summary>
    public SpriteRenderer? DualAccent;

    /// <summary>The rules' tile this object shows; null while it waits in the pool.</summary>
    public BoardTile? Tile;
    /// <summary>The run that shows it.</summary>
    public KeyfallGamePlay? Game;
    public bool IsClickableValue;
    public bool IsFinish;
    public TileData TileData = new();
    public float Height;
    public int IndexColumn;
    public float HeightInUnit;
    public bool IsPlaySoundValue;
    public EffectHit EffectHit;
    public bool IsFirstNote;
    public bool IsLastNote;

    protected TileTheme? Theme;
    private bool _duetAsked;
    private float _fade = -1f;

    protected RunContext? Context => Game?.Context;

    /// <summary>World units per board unit.</summary>
    protected float BoardScale => TransformValue.Parent?.LossyScale.Y ?? 1f;

    protected override void Awake()
    {
        TransformValue = Transform;
        BuildVisuals();
    }

    protected internal override void Start()
    {
        // Pooled objects keep the theme they took when first made.
        if (Theme is null && Game is { } game) ChangeThemes(game.Theme);
    }

    protected virtual void BuildVisuals()
    {
        NoteNormal = MakeSprite("Normal", BoardLook.OrderTile);
        NoteNormal.Color = BoardLook.TileTop;
        NoteNormal.GradientBottom = BoardLook.TileBottom;
        NoteNormal.Shadow = 0.12f;
        NoteActived = MakeSprite("Actived", BoardLook.OrderTileOverlay);
        NoteActived.Color = BoardLook.TappedGrey;
        NoteActived.Enabled = false;
        DualAccent = MakeSprite("DualAccent", BoardLook.OrderTileOverlay + 1);
        DualAccent.Shape = ShapeKind.RoundedRectangle;
        DualAccent.Color = BoardLook.DualAccent;
        DualAccent.Enabled = false;
    }

    protected SpriteRenderer MakeSprite(string childName, int order)
    {
        var go = new GameObject(childName, Transform);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Shape = ShapeKind.RoundedRectangle;
        sr.CornerRadius = BoardLook.CornerRadius;
        sr.Pivot = new Vector2(0.5f, 0f);
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>Sizes a bottom-anchored body sprite to a cell, leaving the gap between tiles.</summary>
    protected static void SizeBody(SpriteRenderer sr, float width, float heightUnits)
    {
        sr.Transform.LocalPosition = new Vector3(0, BoardLook.Gap / 2f, 0);
        sr.Size = new Vector2(width - BoardLook.Gap, MathF.Max(0.01f, heightUnits - BoardLook.Gap));
    }

    public void OnSpawned() { }

    public virtual void OnDespawned() => _fade = -1f;

    // ---- set-up ----

    /// <summary>Shows a board tile: its column, its height on the board, its look before it is played.</summary>
    public virtual void SetUp(BoardTile tile, KeyfallGamePlay game)
    {
        Tile = tile;
        Game = game;
        IsPlaySoundValue = false;
        _duetAsked = false;
        _fade = -1f;
        TileData = tile.Data;
        Height = tile.Seconds;
        IndexColumn = tile.Column;
        IsFirstNote = tile.IsFirstOfPass;
        IsLastNote = tile.IsLastOfPass;
        HeightInUnit = tile.Height;
        TransformValue.LocalPosition = new Vector3(Board.ColumnCentre(tile.Column), (float)tile.Bottom, 0);
        NoteNormal.Enabled = true;
        NoteNormal.Alpha = 1f;
        NoteActived.Enabled = false;
        NoteActived.Transform.LocalScale = Vector3.One;
        IsClickableValue = true;
        IsFinish = false;
        SizeBody(NoteNormal, KeyfallGamePlay.DefaultSizeTileX, HeightInUnit);
        SizeBody(NoteActived, KeyfallGamePlay.DefaultSizeTileX, HeightInUnit);
        NoteActived.Color = BoardLook.TappedGrey;
        if (DualAccent is not null)
        {
            DualAccent.Enabled = tile.IsDual;
            DualAccent.Transform.LocalPosition = new Vector3(0, BoardLook.Gap / 2f, 0);
            DualAccent.Size = new Vector2(KeyfallGamePlay.DefaultSizeTileX - BoardLook.Gap, 0.32f);
        }
    }

    /// <summary>Follows the rules' tile: its height on the board now and whether it has been played.</summary>
    public virtual void Sync(RunState run, double travel)
    {
        if (Tile is not { } tile) return;
        var p = TransformValue.LocalPosition;
        TransformValue.LocalPosition = new Vector3(p.X, (float)(tile.Bottom - travel), p.Z);
        IsClickableValue = tile.Clickable;
        IsFinish = tile.Finished;
        IsPlaySoundValue = tile.SoundPlayed || IsPlaySoundValue;
    }

    // ---- lines the run asks for (world y) ----

    public float GetBottomPosition() => TransformValue.Position.Y;

    public float GetTopPosition() => GetBottomPosition() + HeightInUnit * BoardScale;

    /// <summary>Below the screen's bottom an unplayed tile is missed (or, while listening, played).</summary>
    public float GetTopHeightForPass()
    {
        var listening = Game is { CurrentGameStage: KeyfallGamePlay.GameStage.Listening };
        return GetBottomPosition() + (listening ? -Board.ListeningPassLine : Board.PassLine) * BoardScale;
    }

    /// <summary>Below the screen's bottom a played tile leaves the board.</summary>
    public float GetTopHeightForReset() => GetBottomPosition() + (HeightInUnit + Board.ResetMargin) * BoardScale;

    public TileType GetTypeNote() => TileData.Type;
    public void SetTypeNote(TileType type) => TileData.Type = type;

    public virtual bool IsClickable() => IsClickableValue;
    public virtual bool GetFinish() => IsFinish;
    public bool IsPlaySound() => IsPlaySoundValue;

    // ---- press ----

    /// <summary>The rules took a press of this tile: its look once played.</summary>
    public virtual void ShowHit()
    {
        IsClickableValue = false;
        IsFinish = true;
        if (TileData.Type == TileType.Normal) ShowPressed();
        AskDuetCache();
        SpawnCompletedTouch();
    }

    private void ShowPressed()
    {
        var theme = Theme;
        switch (EffectHit)
        {
            case EffectHit.CircleHit when theme?.EffectTouchNoteNormal is { } effect:
                NoteNormal.Enabled = false;
                SpawnEffect(effect, TransformValue.Position + new Vector3(0, 1.35f * BoardScale, 0));
                break;
            case EffectHit.MusicNote:
                NoteNormal.Enabled = false;
                StartTapFade();
                SpawnEffect(EffectMusicnotes, TransformValue.Position + new Vector3(0, KeyfallGamePlay.DefaultSizeTileY * BoardScale, -1));
                break;
            default:
                StartTapFade();
                NoteNormal.Enabled = false;
                break;
        }
    }

    /// <summary>Flash white, then settle on translucent grey.</summary>
    protected void StartTapFade()
    {
        NoteActived.Enabled = true;
        NoteActived.Color = BoardLook.FlashWhite;
        _fade = 0f;
    }

    protected void SpawnCompletedTouch()
    {
        if (Theme?.EffectCompletedTouch is { } effect)
            SpawnEffect(effect, new Vector3(TransformValue.Position.X, GetTopPosition() - 1.2f * BoardScale, 0));
    }

    /// <summary>Spawns a pooled effect by name at a world point; names without a pool item spawn nothing.</summary>
    protected GameObject? SpawnEffect(string effectName, Vector3 world)
    {
        var pools = GameObject.Engine.Pools;
        if (!pools.HasPrefab(effectName)) return null;
        var parent = TransformValue.Parent;
        var go = pools.Spawn(effectName, parent);
        go.Transform.Position = world;
        return go;
    }

    /// <summary>
    /// A duet tile asks the duet cache once per hit: the press and its sound share the answer,
    /// so the two tiles of a pair sound the pair's two play lists.
    /// </summary>
    public void AskDuetCache()
    {
        if (_duetAsked) return;
        _duetAsked = true;
        if (TileData.DuetNode == 0 || TileData.Notes.Count == 0) return;
        var entry = LevelLoader.LevelData?.SongData?.GetDuetNote(TileData.Notes[0].IndexId);
        // The engine's real time, so the cache's quiet-period reset follows the game's clock (manual in tests).
        if (entry?.GetSuitableSoundPlay(GameObject.Engine.Time.RealtimeSinceStartup) is { } list) TileData.Notes = list;
    }

    public void PlaySound()
    {
        if (IsPlaySoundValue) return;
        IsPlaySoundValue = true;
        AskDuetCache();
        var ratio = Game?.Run?.SpeedRatio ?? 1f;
        Context?.Sound.PlayPianoNotes(TileData.Notes, ratio, 1, 0);
    }

    public virtual void Reset()
    {
        Tile = null;
        IsClickableValue = true;
        IsFinish = false;
        _fade = -1f;
    }

    public virtual void ChangeThemes(TileTheme? themes)
    {
        Theme = themes;
        if (themes is not null) EffectHit = themes.EffectNoteNormal;
    }

    protected internal override void Update()
    {
        if (_fade < 0f) return;
        _fade += Time.DeltaTime;
        var t = _fade / BoardLook.TapFade;
        if (t >= 1f)
        {
            NoteActived.Color = BoardLook.TappedGrey;
            _fade = -1f;
            return;
        }
        NoteActived.Color = Color.Lerp(BoardLook.FlashWhite, BoardLook.TappedGrey, t);
    }
}
