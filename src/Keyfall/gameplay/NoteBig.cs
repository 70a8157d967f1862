using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Gameplay;

/// <summary>A big tile of an audio song: two columns wide, tapped several times while the board stands still.</summary>
public sealed class NoteBig : NoteSimple
{
    public ScoreToSprite scoreToSprite = null!;
    public string effectTouch = BoardEffects.BIG_TOUCH;
    public bool isClicked;
    public int countClick;
    public float countTimeOver;
    public float timeNoteBig;
    public bool isFinished;
    public bool isContinue;

    /// <summary>Taps the tile asks for; one at least, so a tile without notes still finishes.</summary>
    public int TapsNeeded => Math.Max(1, tileData.notes.Count);

    protected override void BuildVisuals()
    {
        base.BuildVisuals();
        noteNormal.color = BoardLook.BigTile.WithAlpha(1f);
        noteNormal.gradientBottom = BoardLook.TileBottom;
        var counter = new GameObject("Counter", transform);
        counter.transform.localPosition = new Vector3(0, KeyfallGamePlay.DEFAULT_SIZE_TILE_Y, 0);
        scoreToSprite = counter.AddComponent<ScoreToSprite>();
        scoreToSprite.digitSize = 1.9f;
        scoreToSprite.padding = 0.1f;
        scoreToSprite.CreateViews(4, 3.2f, Color.white, BoardLook.OrderText);
    }

    public override void SetUp(BoardTile tile, KeyfallGamePlay game)
    {
        base.SetUp(tile, game);
        m_Transform.localPosition = new Vector3(0, (float)tile.Bottom, 0);
        noteNormal.enabled = true;
        noteNormal.color = BoardLook.BigTile;
        var width = 2 * KeyfallGamePlay.DEFAULT_SIZE_TILE_X;
        SizeBody(noteNormal, width, heightInUnit);
        SizeBody(noteActived, width, heightInUnit);
        if (dualAccent is not null) dualAccent.enabled = false;
        isFinished = false;
        isClicked = false;
        isContinue = false;
        countClick = 0;
        countTimeOver = 0;
        scoreToSprite.gameObject.SetActive(true);
        scoreToSprite.DisplayScore(tile.Data.notes.Count);
        timeNoteBig = tile.Standstill;
        Log.Info("timeNoteBig: " + timeNoteBig.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>A tap went in: the taps still owed, and the finished look once they are all in.</summary>
    public void ShowTap(Vector3 at)
    {
        if (Tile is not { } tile) return;
        isClicked = true;
        countClick = tile.Taps;
        scoreToSprite.DisplayScore(Math.Max(0, tile.Data.notes.Count - countClick));
        if (tile.Finished)
        {
            scoreToSprite.gameObject.SetActive(false);
            noteNormal.color = new Color(0, 0, 0, 0.5f);
            noteNormal.gradientBottom = null;
            isClickable = false;
            isFinish = true;
        }
        SpawnEffect(effectTouch, at);
    }

    public override void ShowHit() { }

    public override void Sync(RunState run, double travel)
    {
        base.Sync(run, travel);
        if (Tile is not { } tile) return;
        timeNoteBig = tile.Standstill;
        isContinue = tile.ContinuedOn;
        isFinished = tile.StandstillOver;
        countClick = tile.Taps;
        isClicked = tile.BigClicked;
    }

    public override void Reset()
    {
        base.Reset();
        isClicked = false;
        isFinished = false;
        countClick = 0;
        countTimeOver = 0;
        noteNormal.gradientBottom = BoardLook.TileBottom;
    }
}
