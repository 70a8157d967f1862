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
    public const string Name = "UI_PopUp_Tip";
    public static readonly PopUpTemplate<UITip0> Template = new(Name, Build);

    public UIRect? Hand;
    public readonly UIText[] TxtTips = new UIText[2];
    public int ShownTip = -1;

    private int _shownFrame = -1;
    private int _inputsAtShow;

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
        if (TxtTips[1] is { } text) text.Text = Localization.Get(longTile ? "TIP_PLAY_HOLD" : "TIP_PLAY");
        Show(1, pressPoint);
        if (TxtTips[1]?.Transform.Parent?.GameObject.GetComponent<UIRect>() is not { } pill) return;
        var bottom = ToLocal(new Vector3(pressPoint.X, tileBottom, 0)).Y;
        var top = ToLocal(new Vector3(pressPoint.X, tileTop, 0)).Y;
        var half = pill.Size.Y / 2f;
        var screenBottom = -Rect.Size.Y / 2f;
        var below = bottom - PillGap - half;
        pill.AnchoredPosition = new Vector2(0, below - half >= screenBottom + PillGap ? below : Math.Min(top + PillGap + half, Rect.Size.Y / 2f - 260f));
    }

    /// <summary>Room kept between the tip text and the tile (reference units).</summary>
    public const float PillGap = 24f;

    private Vector2 ToLocal(Vector3 world)
    {
        var engine = GameObject.Engine;
        var screen = engine.Camera.WorldToScreenPoint(new Vector2(world.X, world.Y), engine.ScreenSize);
        var canvas = Canvas.ScreenToCanvas(screen, engine.ScreenSize);
        var parent = Hand?.Transform.Parent;
        var local = parent is null ? new Vector3(canvas, 0) : parent.InverseTransformPoint(new Vector3(canvas, 0));
        return new Vector2(local.X, local.Y);
    }

    private void Show(int tip, Vector3 world)
    {
        ShownTip = tip;
        _inputsAtShow = RunInputs()?.Count ?? 0;
        for (var i = 0; i < TxtTips.Length; i++) TxtTips[i]?.Transform.Parent?.GameObject.SetActive(i == tip);
        _shownFrame = GameObject.Engine.Time.FrameCount;
        if (Hand is null) return;
        var engine = GameObject.Engine;
        var screen = engine.Camera.WorldToScreenPoint(new Vector2(world.X, world.Y), engine.ScreenSize);
        var canvas = Canvas.ScreenToCanvas(screen, engine.ScreenSize);
        var parent = Hand.Transform.Parent;
        var local = parent is null ? new Vector3(canvas, 0) : parent.InverseTransformPoint(new Vector3(canvas, 0));
        Hand.AnchoredPosition = new Vector2(local.X, local.Y);
        var tr = Hand.Transform;
        tr.DOKill();
        tr.LocalScale = Vector3.One;
        tr.DOScale(0.82f, 0.5f).SetEase(Ease.InOutQuad).SetLoops(-1, LoopType.Yoyo);
        if (TxtTips[tip]?.Transform.Parent?.GameObject.GetComponent<UIRect>() is { } pill)
            pill.AnchoredPosition = new Vector2(0, local.Y - 300f > -840f ? local.Y - 300f : Math.Min(local.Y + 330f, 700f));
    }

    protected internal override void Update()
    {
        // The tap that opened it (in the same frame) is not the one it waits for.
        if (GameObject.Engine.Time.FrameCount == _shownFrame) return;
        var input = GameObject.Engine.Input;
        for (var i = 0; i < input.TouchCount; i++)
        {
            if (input.GetTouch(i).Phase != TouchPhase.Began) continue;
            ClosePopUp(false, false);
            return;
        }
        // A press the run took without a finger on the screen (a column key's, a scripted player's) is a tap too.
        if (RunInputs() is not { } log) return;
        for (var i = _inputsAtShow; i < log.Count; i++)
        {
            if (log[i].Kind != RunInputKind.Press) continue;
            ClosePopUp(false, false);
            return;
        }
    }

    private InputLog? RunInputs() => Gameplay.RunRecords.Of(GameObject.Engine).Board?.Game.Run?.Inputs;

    protected override void OnDisable() => Hand?.Transform.DOKill();

    private static UITip0 Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UITip0>(parent, Name);
        var hand = UIBuilder.Rect(popup, new Vector2(200, 200), "Hand");
        popup.Hand = hand;
        var ring = UIBuilder.Image(hand, UIStyle.Cyan, new Vector2(170, 170), 0, "Ring");
        ring.Shape = ShapeKind.Ring;
        ring.Sprite.Thickness = 10f;
        ring.RaycastTarget = false;
        var dot = UIBuilder.Image(hand, Color.White.WithAlpha(0.9f), new Vector2(70, 70), 0, "Dot");
        dot.Shape = ShapeKind.Circle;
        dot.RaycastTarget = false;
        var arrow = UIBuilder.Image(hand, Color.White, new Vector2(90, 70), 0, "Arrow").At(0, -140);
        arrow.Shape = ShapeKind.Triangle;
        arrow.RaycastTarget = false;
        for (var i = 0; i < 2; i++)
        {
            var pill = UIBuilder.Image(popup, UIStyle.Night.WithAlpha(0.85f), new Vector2(860, 130), 65, "Tip" + i);
            pill.RaycastTarget = false;
            var text = UIBuilder.Text(pill, Localization.Get(i == 0 ? "TIP_START" : "TIP_PLAY"), 44, FontWeight.Bold, UIStyle.TextLight).Fill(24, 24);
            popup.TxtTips[i] = text;
        }
        return popup;
    }
}
