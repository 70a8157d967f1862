/*
 * Draws a long tile through its stages: waiting with a line and dots, pressed, held, then
 * completed or abandoned. ShowHit swaps the body, ShowHold starts the growing tail, and Sync
 * follows the height the run reports until ShowComplete or Reset ends the hold. CacheYHeight is
 * the shared state: callers set it first, and SetupActiveHeight then lays out head, tail, dots and
 * hold effect from it. The hold effect is a pooled object outside this tile's hierarchy, so it
 * must be handed back separately.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>A long tile: pressed, then held while the board carries it down.</summary>
public sealed class NoteMulti : NoteSimple
{
    /// <summary>Longest long tile, in standard tiles.</summary>
    public const float MaxTilesHigh = 6f;
    /// <summary>A hold this close to the top completes by itself.</summary>
    public const float CompleteMargin = 0.9f;

    public SpriteRenderer HeadObj = null!;
    public SpriteRenderer HeadGlow = null!;
    public SpriteRenderer TailObj = null!;
    public SpriteRenderer LineObj = null!;
    public SpriteRenderer LineGlow = null!;
    public readonly List<SpriteRenderer> DotObjPool = new();
    public GameObject? EffectHold;

    public bool IsMoveCompleteValue;
    public float CacheYHeight;
    public bool IsActiveAuto;
    public bool IsHoldShown;
    /// <summary>
    /// Dots the current tile uses; the pool may hold more, left from a longer tile.
    /// </summary>
    private int _dotCount;

    public static readonly Color NoteLongHold = BoardLook.LongHoldBody;
    public static readonly Color NoteLongTapped = BoardLook.TappedGrey;

    public bool IsMoveComplete => IsMoveCompleteValue;
    public int DotCount => _dotCount;

    protected override void BuildVisuals()
    {
        base.BuildVisuals();
        LineGlow = MakeSprite("LineGlow", BoardLook.OrderLine);
        LineGlow.Shape = ShapeKind.Rectangle;
        LineGlow.Color = BoardLook.LongLine.WithAlpha(0.22f);
        LineObj = MakeSprite("Line", BoardLook.OrderLine + 1);
        LineObj.Shape = ShapeKind.Rectangle;
        LineObj.Color = BoardLook.LongLine;
        TailObj = MakeSprite("Tail", BoardLook.OrderHold);
        TailObj.Color = BoardLook.HoldTop;
        TailObj.GradientBottom = BoardLook.HoldBottom;
        TailObj.Alpha = 0.9f;
        HeadGlow = MakeSprite("HeadGlow", BoardLook.OrderHead);
        HeadGlow.Shape = ShapeKind.Circle;
        HeadGlow.Pivot = new Vector2(0.5f, 0.5f);
        HeadGlow.Size = new Vector2(2.2f, 2.2f);
        HeadGlow.Color = BoardLook.HoldTop.WithAlpha(0.9f);
        HeadGlow.GradientBottom = BoardLook.HoldTop.WithAlpha(0f);
        HeadObj = MakeSprite("Head", BoardLook.OrderHead + 1);
        HeadObj.Shape = ShapeKind.Circle;
        HeadObj.Pivot = new Vector2(0.5f, 0.5f);
        HeadObj.Size = new Vector2(1.1f, 1.1f);
        HeadObj.Color = Color.White;
        // Six dots are made up front; SetUp adds more only for a tile that needs them.
        for (var i = 0; i < 6; i++) AddDot();
        HideHold();
    }

    private SpriteRenderer AddDot()
    {
        var dot = MakeSprite("Dot" + DotObjPool.Count, BoardLook.OrderLine + 2);
        dot.Shape = ShapeKind.Circle;
        dot.Pivot = new Vector2(0.5f, 0.5f);
        dot.Size = new Vector2(0.34f, 0.34f);
        dot.Color = BoardLook.LongLine;
        dot.Enabled = false;
        DotObjPool.Add(dot);
        return dot;
    }

    private void HideHold()
    {
        HeadObj.Enabled = false;
        HeadGlow.Enabled = false;
        TailObj.Enabled = false;
        IsHoldShown = false;
    }

    public override void SetUp(BoardTile tile, KeyfallGamePlay game)
    {
        base.SetUp(tile, game);
        var spt = game.SecondPerTile;
        // This only logs. With 0.5 seconds per tile the limit is 3 seconds, and a longer tile
        // still keeps its own height below.
        if (tile.Data.Duration > MaxTilesHigh * spt)
            Log.Info("Height: " + tile.Data.Duration.ToString(CultureInfo.InvariantCulture) + " " + (MaxTilesHigh * spt).ToString(CultureInfo.InvariantCulture));
        SizeBody(NoteNormal, KeyfallGamePlay.DefaultSizeTileX, HeightInUnit);
        SizeBody(NoteActived, KeyfallGamePlay.DefaultSizeTileX, HeightInUnit);
        NoteActived.Color = NoteLongHold;

        // A tile shorter than the room kept free for the line gets a length of 0, not a negative
        // one.
        var lineLength = MathF.Max(0f, HeightInUnit - Board.LineRoom);
        _dotCount = tile.DotCount;
        while (DotObjPool.Count < _dotCount) AddDot();
        // Runs over the whole pool, not just this tile's dots, so leftovers from an earlier tile
        // are switched off: with 6 pooled and 2 needed, dots 2 to 5 are disabled.
        for (var i = 0; i < DotObjPool.Count; i++)
        {
            var dot = DotObjPool[i];
            dot.Enabled = i < _dotCount;
            dot.Transform.LocalPosition = new Vector3(0, i < _dotCount ? tile.DotY(i) : Board.DotStart, 0);
        }
        LineObj.Size = new Vector2(0.04f, lineLength);
        LineObj.Transform.LocalPosition = new Vector3(0, Board.DotStart, 0);
        LineObj.Enabled = true;
        LineGlow.Size = new Vector2(0.3f, lineLength);
        LineGlow.Transform.LocalPosition = new Vector3(0, Board.DotStart, 0);
        LineGlow.Enabled = true;

        IsMoveCompleteValue = false;
        IsActiveAuto = false;
        CacheYHeight = 0f;
        HideHold();
    }

    /// <summary>Pressed: the held look, whether a finger holds it or the run plays it.</summary>
    public override void ShowHit()
    {
        // The base version is not called: the tile must keep its held colour, with no tap fade or
        // touch effect at the press.
        IsClickableValue = false;
        IsFinish = true;
        AskDuetCache();
        IsActiveAuto = Game is { CurrentGameStage: KeyfallGamePlay.GameStage.Listening };
        NoteNormal.Enabled = false;
        NoteActived.Enabled = true;
        NoteActived.Color = NoteLongHold;
    }

    /// <summary>The hold shows: head and tail from where it started.</summary>
    public void ShowHold()
    {
        HeadObj.Enabled = true;
        HeadGlow.Enabled = true;
        TailObj.Enabled = true;
        IsHoldShown = true;
        // Without a run or a tile the height stays as it was, 0 after SetUp. The layout is called
        // directly because Sync skips a height that has not changed.
        if (Game?.Run is { } run && Tile is { } tile) CacheYHeight = run.HeldHeight(tile);
        SetupActiveHeight();
    }

    public override void Sync(RunState run, double travel)
    {
        // The base moves the tile first, so an effect placed from the head's world position lands
        // where the tile is now.
        base.Sync(run, travel);
        if (Tile is not { } tile || !IsHoldShown || IsMoveCompleteValue) return;
        var h = run.HeldHeight(tile);
        // An exact comparison is enough here, as it only skips the layout when the run reports the
        // same height again.
        if (h == CacheYHeight) return;
        CacheYHeight = h;
        SetupActiveHeight();
    }

    public void SetupActiveHeight()
    {
        HeadObj.Transform.LocalPosition = new Vector3(0, CacheYHeight, 0);
        HeadGlow.Transform.LocalPosition = new Vector3(0, CacheYHeight, 0);
        TailObj.Transform.LocalPosition = new Vector3(0, BoardLook.Gap / 2f, 0);
        TailObj.Size = new Vector2(KeyfallGamePlay.DefaultSizeTileX - BoardLook.Gap, MathF.Max(0.01f, CacheYHeight));
        for (var i = 0; i < _dotCount && i < DotObjPool.Count; i++)
        {
            var dot = DotObjPool[i];
            // Dots the hold has reached disappear: with dots at 1, 2 and 3 and a held height of 2,
            // only the one at 3 stays.
            dot.Enabled = dot.Transform.LocalPosition.Y > CacheYHeight;
        }
        // Spawned once per hold and then moved along. It hangs under the tile's parent, so it
        // doesn't follow the head by itself and needs its world position set.
        if (EffectHit == EffectHit.CircleHit && EffectHold is null && Theme?.EffectKeepNoteLong is { } effect)
            EffectHold = SpawnEffect(effect, HeadObj.Transform.Position);
        if (EffectHold is not null) EffectHold.Transform.Position = HeadObj.Transform.Position;
    }

    /// <summary>The hold reached the end: the completed look.</summary>
    public void ShowComplete()
    {
        if (IsMoveCompleteValue) return;
        IsMoveCompleteValue = true;
        // The head is put at its final place before the completion effect reads its position: a
        // tile 8 units high ends at 7.1.
        CacheYHeight = HeightInUnit - CompleteMargin;
        SetupActiveHeight();
        for (var i = 0; i < DotObjPool.Count; i++) DotObjPool[i].Enabled = false;
        if (Theme?.EffectCompletedNoteLong is { } effect) SpawnEffect(effect, HeadObj.Transform.Position);
        // Must come after the layout above, which can itself spawn the hold effect.
        RemoveHoldEffect();
        if (EffectHit == EffectHit.CircleHit)
        {
            HideHold();
            NoteNormal.Enabled = false;
            return;
        }
        HideHold();
        LineObj.Enabled = false;
        LineGlow.Enabled = false;
        // The fade starts from the flash colour and is carried on by the base's Update, ending in
        // the tapped grey.
        StartTapFade();
        NoteActived.Enabled = true;
    }

    /// <summary>The finger lifted before the end: only the press point stays.</summary>
    public void ShowAbandoned()
    {
        RemoveHoldEffect();
        // The finger's glow goes with the finger; the held part stays as far as it got.
        HeadObj.Enabled = false;
        HeadGlow.Enabled = false;
    }

    private void RemoveHoldEffect()
    {
        if (EffectHold is null) return;
        GameObject.Engine.Pools.Despawn(EffectHold);
        // Cleared so that the next hold spawns its own effect instead of moving one that is back
        // in the pool.
        EffectHold = null;
    }

    public override void Reset()
    {
        base.Reset();
        IsMoveCompleteValue = false;
        IsActiveAuto = false;
        // A tile can be reset in the middle of a hold; without this its effect would stay on the
        // board.
        RemoveHoldEffect();
        HideHold();
    }
}
