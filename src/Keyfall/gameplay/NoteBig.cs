/*
 * Draws a two-column tile that takes several taps and counts them down on its face. SetUp binds it
 * to a board tile and restores the untapped look, Sync copies the rules' state, and ShowTap
 * redraws the counter after a tap. The board tile owns the tap count and the standstill; the
 * fields here are copies that Sync overwrites. Reset has to run before reuse, because it puts back
 * the gradient that the finishing tap clears.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>A big tile of an audio song: two columns wide, tapped several times while the board stands still.</summary>
public sealed class NoteBig : NoteSimple
{
    public ScoreToSprite ScoreToSprite = null!;
    public string EffectTouch = BoardEffects.BigTouch;
    public bool IsClicked;
    public int CountClick;
    public float CountTimeOver;
    public float TimeNoteBig;
    public bool IsFinished;
    public bool IsContinue;

    /// <summary>Taps the tile asks for; one at least, so a tile without notes still finishes.</summary>
    public int TapsNeeded => Math.Max(1, TileData.Notes.Count);

    protected override void BuildVisuals()
    {
        base.BuildVisuals();
        NoteNormal.Color = BoardLook.BigTile.WithAlpha(1f);
        NoteNormal.GradientBottom = BoardLook.TileBottom;
        var counter = new GameObject("Counter", Transform);
        counter.Transform.LocalPosition = new Vector3(0, KeyfallGamePlay.DefaultSizeTileY, 0);
        ScoreToSprite = counter.AddComponent<ScoreToSprite>();
        ScoreToSprite.DigitSize = 1.9f;
        ScoreToSprite.Padding = 0.1f;
        ScoreToSprite.CreateViews(4, 3.2f, Color.White, BoardLook.OrderText);
    }

    public override void SetUp(BoardTile tile, KeyfallGamePlay game)
    {
        base.SetUp(tile, game);
        // The base centres the tile on one column; a body two columns wide goes to x = 0 instead.
        // Sync changes only the height, so this x holds.
        TransformValue.LocalPosition = new Vector3(0, (float)tile.Bottom, 0);
        NoteNormal.Enabled = true;
        NoteNormal.Color = BoardLook.BigTile;
        var width = 2 * KeyfallGamePlay.DefaultSizeTileX;
        SizeBody(NoteNormal, width, HeightInUnit);
        SizeBody(NoteActived, width, HeightInUnit);
        if (DualAccent is not null) DualAccent.Enabled = false;
        IsFinished = false;
        IsClicked = false;
        IsContinue = false;
        CountClick = 0;
        CountTimeOver = 0;
        ScoreToSprite.GameObject.SetActive(true);
        ScoreToSprite.DisplayScore(tile.Data.Notes.Count);
        TimeNoteBig = tile.Standstill;
        Log.Info("timeNoteBig: " + TimeNoteBig.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A tap went in: the taps still owed, and the finished look once they are all in.</summary>
    public void ShowTap(Vector3 at)
    {
        if (Tile is not { } tile) return;
        IsClicked = true;
        CountClick = tile.Taps;
        // The rules must have counted the tap before this call, or the number lags by one. With 4
        // notes the third tap shows 1; with no notes the first tap gives -1, which the floor turns
        // into 0.
        ScoreToSprite.DisplayScore(Math.Max(0, tile.Data.Notes.Count - CountClick));
        if (tile.Finished)
        {
            ScoreToSprite.GameObject.SetActive(false);
            NoteNormal.Color = new Color(0, 0, 0, 0.5f);
            NoteNormal.GradientBottom = null;
            IsClickableValue = false;
            IsFinish = true;
        }
        SpawnEffect(EffectTouch, at);
    }

    /// <summary>
    /// The base version marks a tile finished and unclickable on a single press, too early for one
    /// that still owes taps; ShowTap does that after the last.
    /// </summary>
    public override void ShowHit() { }

    public override void Sync(RunState run, double travel)
    {
        base.Sync(run, travel);
        if (Tile is not { } tile) return;
        TimeNoteBig = tile.Standstill;
        IsContinue = tile.ContinuedOn;
        IsFinished = tile.StandstillOver;
        CountClick = tile.Taps;
        IsClicked = tile.BigClicked;
    }

    public override void Reset()
    {
        base.Reset();
        IsClicked = false;
        IsFinished = false;
        CountClick = 0;
        CountTimeOver = 0;
        NoteNormal.GradientBottom = BoardLook.TileBottom;
    }
}
