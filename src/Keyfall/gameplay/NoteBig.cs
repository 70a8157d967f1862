using System.Globalization;
using System.Numerics;
using Keyfall.Core;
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

    public override void SetUp(TileData data, Vector3 spawnPos, int column, float height)
    {
        base.SetUp(data, spawnPos, column, height);
        m_Transform.localPosition = new Vector3(0, spawnPos.Y, 0);
        noteNormal.enabled = true;
        noteNormal.color = BoardLook.BigTile;
        heightInUnit = 2 * KeyfallGamePlay.DEFAULT_SIZE_TILE_Y;
        var width = 2 * KeyfallGamePlay.DEFAULT_SIZE_TILE_X;
        SizeBody(noteNormal, width, heightInUnit);
        SizeBody(noteActived, width, heightInUnit);
        if (dualAccent is not null) dualAccent.enabled = false;
        myCollider.size = new Vector2(width, heightInUnit);
        myCollider.offset = new Vector2(0, KeyfallGamePlay.DEFAULT_SIZE_TILE_Y);
        isClickable = true;
        isFinish = false;
        isFinished = false;
        isClicked = false;
        isContinue = false;
        countClick = 0;
        countTimeOver = 0;
        scoreToSprite.gameObject.SetActive(true);
        scoreToSprite.DisplayScore(data.notes.Count);
        timeNoteBig = data.duration - 2 * KeyfallGamePlay.SECOND_PER_TILE;
        Log.Info("timeNoteBig: " + timeNoteBig.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnPress(TouchCover? touch, Vector3? touchPos)
    {
        if (!isClickable) return;
        var ctx = Context;
        var speed = SpeedGameController.Instance;
        if (!isClicked)
        {
            isClicked = true;
            if (isFirstNote && (ctx.ListenMode == ListenMode.Auto || ctx.IsAudioRun))
            {
                Game?.StartAutoPlayMusic(m_Transform.position);
                speed?.ChangeSpeedBigNote(true);
            }
            else if (ctx.IsPlayMusic) speed?.ChangeSpeedBigNote(true);
            else if (ctx.ListenMode == ListenMode.Normal) PlaySound();
        }
        // The first tap after a continue on this tile, whether or not it had been tapped before.
        if (isContinue)
        {
            isContinue = false;
            var spt = KeyfallGamePlay.SECOND_PER_TILE;
            ctx.Track?.Resume(tileData.startTime + tileData.duration - timeNoteBig - 2 * spt);
        }
        countClick++;
        var notes = tileData.notes.Count;
        scoreToSprite.DisplayScore(Math.Max(0, notes - countClick));
        if (countClick >= TapsNeeded)
        {
            scoreToSprite.gameObject.SetActive(false);
            noteNormal.color = new Color(0, 0, 0, 0.5f);
            noteNormal.gradientBottom = null;
            isClickable = false;
            isFinish = true;
            if (isLastNote) speed?.LastNoteCompleted();
        }
        Game?.IncreaseScore(1);
        var at = touch is not null
            ? Screen2World(touch.position)
            : m_Transform.position + new Vector3(0, KeyfallGamePlay.DEFAULT_SIZE_TILE_Y * BoardScale, 0);
        SpawnEffect(effectTouch, at);
    }

    private Vector3 Screen2World(Vector2 screen)
    {
        var e = gameObject.engine;
        var w = e.Camera.ScreenToWorldPoint(screen, e.ScreenSize);
        return new Vector3(w, 0);
    }

    /// <summary>The run was continued on this tile: the rest of the standstill, for the taps still owed.</summary>
    public void SetUpContinue()
    {
        countTimeOver = 0;
        timeNoteBig *= 1f - (float)countClick / TapsNeeded;
        SpeedGameController.Instance?.ChangeSpeedBigNote(true);
        isFinished = false;
        isContinue = true;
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

    protected internal override void Update()
    {
        base.Update();
        if (!isClicked || isFinished) return;
        var game = Game;
        if (game is null) return;
        if (game.CurrentGameStage is not (KeyfallGamePlay.GameStage.Playing or KeyfallGamePlay.GameStage.Listening)) return;
        countTimeOver += Time.deltaTime;
        if (countTimeOver < timeNoteBig) return;
        SpeedGameController.Instance?.ChangeSpeedBigNote(false);
        isFinished = true;
    }
}
