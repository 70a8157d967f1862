using System.Numerics;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// The first-run tip: a hand pointing at the tile to press and a line of text. It lets every touch
/// through to the board (the tap it asks for is the board's) and closes on any tap.
/// </summary>
public sealed class UITip0 : UIPopUp
{
    public const string NAME = "UI_PopUp_Tip";
    public static readonly PopUpTemplate<UITip0> Template = new(NAME, Build);

    public UIRect? hand;
    public readonly UIText[] txtTips = new UIText[2];
    public int shownTip = -1;

    private int m_shownFrame = -1;
    private int m_inputsAtShow;

    /// <summary>Points at the bottom of the start tile (a world position) with tip text 0.</summary>
    public void FirstTip(Vector3 startTileBottom) => Show(0, startTileBottom);

    /// <summary>Points at the middle of the tile to play (a world position) with tip text 1.</summary>
    public void SecondsTip(Vector3 tileMiddle) => Show(1, tileMiddle);

    /// <summary>
    /// Points at where the tile to play is pressed with tip text 1, which asks for a hold when the
    /// tile is a long one; the text sits clear of the tile (below its bottom edge, or above its top
    /// when the screen's bottom leaves no room). Edges are world heights.
    /// </summary>
    public void SecondsTip(Vector3 pressPoint, float tileBottom, float tileTop, bool longTile)
    {
        if (txtTips[1] is { } text) text.text = Localization.Get(longTile ? "TIP_PLAY_HOLD" : "TIP_PLAY");
        Show(1, pressPoint);
        if (txtTips[1]?.transform.parent?.gameObject.GetComponent<UIRect>() is not { } pill) return;
        var bottom = ToLocal(new Vector3(pressPoint.X, tileBottom, 0)).Y;
        var top = ToLocal(new Vector3(pressPoint.X, tileTop, 0)).Y;
        var half = pill.size.Y / 2f;
        var screenBottom = -rect.size.Y / 2f;
        var below = bottom - PILL_GAP - half;
        pill.anchoredPosition = new Vector2(0, below - half >= screenBottom + PILL_GAP ? below : Math.Min(top + PILL_GAP + half, rect.size.Y / 2f - 260f));
    }

    /// <summary>Room kept between the tip text and the tile (reference units).</summary>
    public const float PILL_GAP = 24f;

    private Vector2 ToLocal(Vector3 world)
    {
        var engine = gameObject.engine;
        var screen = engine.Camera.WorldToScreenPoint(new Vector2(world.X, world.Y), engine.ScreenSize);
        var canvas = Canvas.ScreenToCanvas(screen, engine.ScreenSize);
        var parent = hand?.transform.parent;
        var local = parent is null ? new Vector3(canvas, 0) : parent.InverseTransformPoint(new Vector3(canvas, 0));
        return new Vector2(local.X, local.Y);
    }

    private void Show(int tip, Vector3 world)
    {
        shownTip = tip;
        m_inputsAtShow = RunInputs()?.Count ?? 0;
        for (var i = 0; i < txtTips.Length; i++) txtTips[i]?.transform.parent?.gameObject.SetActive(i == tip);
        m_shownFrame = gameObject.engine.Time.frameCount;
        if (hand is null) return;
        var engine = gameObject.engine;
        var screen = engine.Camera.WorldToScreenPoint(new Vector2(world.X, world.Y), engine.ScreenSize);
        var canvas = Canvas.ScreenToCanvas(screen, engine.ScreenSize);
        var parent = hand.transform.parent;
        var local = parent is null ? new Vector3(canvas, 0) : parent.InverseTransformPoint(new Vector3(canvas, 0));
        hand.anchoredPosition = new Vector2(local.X, local.Y);
        var tr = hand.transform;
        tr.DOKill();
        tr.localScale = Vector3.One;
        tr.DOScale(0.82f, 0.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        if (txtTips[tip]?.transform.parent?.gameObject.GetComponent<UIRect>() is { } pill)
            pill.anchoredPosition = new Vector2(0, local.Y - 300f > -840f ? local.Y - 300f : Math.Min(local.Y + 330f, 700f));
    }

    protected internal override void Update()
    {
        // The tap that opened it (in the same frame) is not the one it waits for.
        if (gameObject.engine.Time.frameCount == m_shownFrame) return;
        var input = gameObject.engine.Input;
        for (var i = 0; i < input.touchCount; i++)
        {
            if (input.GetTouch(i).phase != TouchPhase.Began) continue;
            ClosePopUp(false, false);
            return;
        }
        // A press the run took without a finger on the screen (a column key's, a scripted player's) is a tap too.
        if (RunInputs() is not { } log) return;
        for (var i = m_inputsAtShow; i < log.Count; i++)
        {
            if (log[i].Kind != RunInputKind.Press) continue;
            ClosePopUp(false, false);
            return;
        }
    }

    private InputLog? RunInputs() => Gameplay.RunRecords.Of(gameObject.engine).Board?.Game.Run?.Inputs;

    protected override void OnDisable() => hand?.transform.DOKill();

    private static UITip0 Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UITip0>(parent, NAME);
        var hand = UIBuilder.Rect(popup, new Vector2(200, 200), "Hand");
        popup.hand = hand;
        var ring = UIBuilder.Image(hand, UIStyle.Cyan, new Vector2(170, 170), 0, "Ring");
        ring.shape = ShapeKind.Ring;
        ring.sprite.thickness = 10f;
        ring.raycastTarget = false;
        var dot = UIBuilder.Image(hand, Color.white.WithAlpha(0.9f), new Vector2(70, 70), 0, "Dot");
        dot.shape = ShapeKind.Circle;
        dot.raycastTarget = false;
        var arrow = UIBuilder.Image(hand, Color.white, new Vector2(90, 70), 0, "Arrow").At(0, -140);
        arrow.shape = ShapeKind.Triangle;
        arrow.raycastTarget = false;
        for (var i = 0; i < 2; i++)
        {
            var pill = UIBuilder.Image(popup, UIStyle.Night.WithAlpha(0.85f), new Vector2(860, 130), 65, "Tip" + i);
            pill.raycastTarget = false;
            var text = UIBuilder.Text(pill, Localization.Get(i == 0 ? "TIP_START" : "TIP_PLAY"), 44, FontWeight.Bold, UIStyle.TextLight).Fill(24, 24);
            popup.txtTips[i] = text;
        }
        return popup;
    }
}
