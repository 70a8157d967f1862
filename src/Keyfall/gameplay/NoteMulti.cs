using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>A long tile: pressed, then held while the board carries it down.</summary>
public sealed class NoteMulti : NoteSimple
{
    /// <summary>Longest long tile, in standard tiles.</summary>
    public const float MAX_TILES_HIGH = 6f;
    /// <summary>A hold this close to the top completes by itself.</summary>
    public const float COMPLETE_MARGIN = 0.9f;

    public SpriteRenderer headObj = null!;
    public SpriteRenderer headGlow = null!;
    public SpriteRenderer tailObj = null!;
    public SpriteRenderer lineObj = null!;
    public SpriteRenderer lineGlow = null!;
    public readonly List<SpriteRenderer> dotObjPool = new();
    public GameObject? m_effectHold;

    public bool isMoveComplete;
    public float cacheYHeight;
    public bool isActiveAuto;
    public bool isHoldShown;
    private int m_dotCount;

    public static readonly Color noteLongHold = BoardLook.LongHoldBody;
    public static readonly Color noteLongTapped = BoardLook.TappedGrey;

    public bool IsMoveComplete => isMoveComplete;
    public int DotCount => m_dotCount;

    protected override void BuildVisuals()
    {
        base.BuildVisuals();
        lineGlow = MakeSprite("LineGlow", BoardLook.OrderLine);
        lineGlow.shape = ShapeKind.Rectangle;
        lineGlow.color = BoardLook.LongLine.WithAlpha(0.22f);
        lineObj = MakeSprite("Line", BoardLook.OrderLine + 1);
        lineObj.shape = ShapeKind.Rectangle;
        lineObj.color = BoardLook.LongLine;
        tailObj = MakeSprite("Tail", BoardLook.OrderHold);
        tailObj.color = BoardLook.HoldTop;
        tailObj.gradientBottom = BoardLook.HoldBottom;
        tailObj.alpha = 0.9f;
        headGlow = MakeSprite("HeadGlow", BoardLook.OrderHead);
        headGlow.shape = ShapeKind.Circle;
        headGlow.pivot = new Vector2(0.5f, 0.5f);
        headGlow.size = new Vector2(2.2f, 2.2f);
        headGlow.color = BoardLook.HoldTop.WithAlpha(0.9f);
        headGlow.gradientBottom = BoardLook.HoldTop.WithAlpha(0f);
        headObj = MakeSprite("Head", BoardLook.OrderHead + 1);
        headObj.shape = ShapeKind.Circle;
        headObj.pivot = new Vector2(0.5f, 0.5f);
        headObj.size = new Vector2(1.1f, 1.1f);
        headObj.color = Color.white;
        for (var i = 0; i < 6; i++) AddDot();
        HideHold();
    }

    private SpriteRenderer AddDot()
    {
        var dot = MakeSprite("Dot" + dotObjPool.Count, BoardLook.OrderLine + 2);
        dot.shape = ShapeKind.Circle;
        dot.pivot = new Vector2(0.5f, 0.5f);
        dot.size = new Vector2(0.34f, 0.34f);
        dot.color = BoardLook.LongLine;
        dot.enabled = false;
        dotObjPool.Add(dot);
        return dot;
    }

    private void HideHold()
    {
        headObj.enabled = false;
        headGlow.enabled = false;
        tailObj.enabled = false;
        isHoldShown = false;
    }

    public override void SetUp(BoardTile tile, KeyfallGamePlay game)
    {
        base.SetUp(tile, game);
        var spt = game.SecondPerTile;
        if (tile.Data.duration > MAX_TILES_HIGH * spt)
            Log.Info("Height: " + tile.Data.duration.ToString(CultureInfo.InvariantCulture) + " " + (MAX_TILES_HIGH * spt).ToString(CultureInfo.InvariantCulture));
        SizeBody(noteNormal, KeyfallGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
        SizeBody(noteActived, KeyfallGamePlay.DEFAULT_SIZE_TILE_X, heightInUnit);
        noteActived.color = noteLongHold;

        var lineLength = MathF.Max(0f, heightInUnit - Board.LineRoom);
        m_dotCount = tile.DotCount;
        while (dotObjPool.Count < m_dotCount) AddDot();
        for (var i = 0; i < dotObjPool.Count; i++)
        {
            var dot = dotObjPool[i];
            dot.enabled = i < m_dotCount;
            dot.transform.localPosition = new Vector3(0, i < m_dotCount ? tile.DotY(i) : Board.DotStart, 0);
        }
        lineObj.size = new Vector2(0.04f, lineLength);
        lineObj.transform.localPosition = new Vector3(0, Board.DotStart, 0);
        lineObj.enabled = true;
        lineGlow.size = new Vector2(0.3f, lineLength);
        lineGlow.transform.localPosition = new Vector3(0, Board.DotStart, 0);
        lineGlow.enabled = true;

        isMoveComplete = false;
        isActiveAuto = false;
        cacheYHeight = 0f;
        HideHold();
    }

    /// <summary>Pressed: the held look, whether a finger holds it or the run plays it.</summary>
    public override void ShowHit()
    {
        isClickable = false;
        isFinish = true;
        AskDuetCache();
        isActiveAuto = Game is { CurrentGameStage: KeyfallGamePlay.GameStage.Listening };
        noteNormal.enabled = false;
        noteActived.enabled = true;
        noteActived.color = noteLongHold;
    }

    /// <summary>The hold shows: head and tail from where it started.</summary>
    public void ShowHold()
    {
        headObj.enabled = true;
        headGlow.enabled = true;
        tailObj.enabled = true;
        isHoldShown = true;
        if (Game?.Run is { } run && Tile is { } tile) cacheYHeight = run.HeldHeight(tile);
        SetupActiveHeight();
    }

    public override void Sync(RunState run, double travel)
    {
        base.Sync(run, travel);
        if (Tile is not { } tile || !isHoldShown || isMoveComplete) return;
        var h = run.HeldHeight(tile);
        if (h == cacheYHeight) return;
        cacheYHeight = h;
        SetupActiveHeight();
    }

    public void SetupActiveHeight()
    {
        headObj.transform.localPosition = new Vector3(0, cacheYHeight, 0);
        headGlow.transform.localPosition = new Vector3(0, cacheYHeight, 0);
        tailObj.transform.localPosition = new Vector3(0, BoardLook.Gap / 2f, 0);
        tailObj.size = new Vector2(KeyfallGamePlay.DEFAULT_SIZE_TILE_X - BoardLook.Gap, MathF.Max(0.01f, cacheYHeight));
        for (var i = 0; i < m_dotCount && i < dotObjPool.Count; i++)
        {
            var dot = dotObjPool[i];
            dot.enabled = dot.transform.localPosition.Y > cacheYHeight;
        }
        if (effectHit == EffectHit.CircleHit && m_effectHold is null && m_theme?.EffectKeepNoteLong is { } effect)
            m_effectHold = SpawnEffect(effect, headObj.transform.position);
        if (m_effectHold is not null) m_effectHold.transform.position = headObj.transform.position;
    }

    /// <summary>The hold reached the end: the completed look.</summary>
    public void ShowComplete()
    {
        if (isMoveComplete) return;
        isMoveComplete = true;
        cacheYHeight = heightInUnit - COMPLETE_MARGIN;
        SetupActiveHeight();
        for (var i = 0; i < dotObjPool.Count; i++) dotObjPool[i].enabled = false;
        if (m_theme?.EffectCompletedNoteLong is { } effect) SpawnEffect(effect, headObj.transform.position);
        RemoveHoldEffect();
        if (effectHit == EffectHit.CircleHit)
        {
            HideHold();
            noteNormal.enabled = false;
            return;
        }
        HideHold();
        lineObj.enabled = false;
        lineGlow.enabled = false;
        StartTapFade();
        noteActived.enabled = true;
    }

    /// <summary>The finger lifted before the end: only the press point stays.</summary>
    public void ShowAbandoned()
    {
        RemoveHoldEffect();
        // The finger's glow goes with the finger; the held part stays as far as it got.
        headObj.enabled = false;
        headGlow.enabled = false;
    }

    private void RemoveHoldEffect()
    {
        if (m_effectHold is null) return;
        gameObject.engine.Pools.Despawn(m_effectHold);
        m_effectHold = null;
    }

    public override void Reset()
    {
        base.Reset();
        isMoveComplete = false;
        isActiveAuto = false;
        RemoveHoldEffect();
        HideHold();
    }
}
