/*
 * Takes a failed run to one of two ends, a revive or the end of the game. On enabling, OnEnable
 * resets the state and picks the layout from the remote config; Update then moves the countdown
 * and its ring. The diamond button and the advert's success callback go through ContinueGame,
 * while a refusal or a finished countdown goes through ClosePopUp, which also calls EndGame. Both
 * share the IsClosePopup flag, so the first to run decides and the other returns at once. A
 * requested advert or an open notice holds the countdown meanwhile.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Ads;
using Keyfall.Audio;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI;

/// <summary>
/// Offers to revive a failed run for diamonds or for a rewarded advert. In the note style the revive
/// button sits over the tile that failed and the popup ends the run by itself once its countdown has
/// run out; in the circle style it waits for a choice.
/// </summary>
public sealed class UIPopUpContinue : UIPopUp
{
    public const string Name = "UI_PopUp_Continue";
    public const int StyleCircle = 0;
    public const int StyleNote = 1;
    public const float NoticeFadeIn = 0.4f;
    public const float NoticeStay = 2f;
    public const float NoticeFadeOut = 1f;
    /// <summary>
    /// Limits for the height of the note-style button, whose position PlaceNotice treats as its
    /// centre. At 200 a button 300 high spans 50 to 350.
    /// </summary>
    private const float NoteLowest = -330f;
    private const float NoteHighest = 200f;
    // The layout from the top and the bottom of the popup (edges, in reference units).
    private const float BalanceTop = 560f;
    /// <summary>
    /// Build repeats these sizes as literals (balance at -560 and 80 high, advert button at 330 and
    /// 120 high, circle card 760 high). PlaceNotice works from the constants, so moving one of
    /// those elements means changing both places.
    /// </summary>
    private const float BalanceHeight = 80f;
    private const float AdsBottom = 330f;
    private const float AdsHeight = 120f;
    private const float CircleHeight = 760f;
    private const float NoticeHeight = 100f;
    private const float NoticeGap = 24f;

    public static readonly PopUpTemplate<UIPopUpContinue> Template = new(Name, Build);

    /// <summary>
    /// Seconds the countdown lasts. Both rings divide by it, so it must stay above zero.
    /// </summary>
    public float TimeClose = 3.8f;
    public float CountdownTime;
    public int CurrentStyleAd;
    /// <summary>
    /// Set in the note style only; in the circle style the ring fills up and then simply stays
    /// full.
    /// </summary>
    public bool IsAutoClose;
    /// <summary>
    /// True from the press on the advert button until the advert fails. After a success it stays
    /// true until the next OnEnable.
    /// </summary>
    public bool IsViewedAds;
    /// <summary>
    /// Set once by whichever of ContinueGame and ClosePopUp comes first, and cleared only by
    /// OnEnable. It keeps a run from being both revived and ended.
    /// </summary>
    public bool IsClosePopup;
    public bool IsNoteCircle;

    public UIRect? NoteStyle;
    public UIImage? NoteFill;
    public UIText? NotePrice;
    public UIImage? NoteBody;
    public UIRect? CircleStyle;
    public UIImage? CircleFill;
    public UIText? CirclePrice;
    public UIButton? BtnRevive;
    public UIButton? BtnReviveNote;
    public UIButton? BtnReviveAds;
    public UIText? NoAdsNotice;
    public UIText? TxtDiamonds;

    /// <summary>The theme in use during the run (its id picks the round variant of the note button).</summary>
    public static Func<int> InGameThemeId { get; set; } = static () => 0;

    /// <summary>
    /// The running fade of the no-video notice, kept so that a new notice or a new opening can stop
    /// it.
    /// </summary>
    private Tween? _noticeTween;

    /// <summary>
    /// Looked up afresh on each use and null when there is no board, so callers have to handle
    /// null.
    /// </summary>
    private static KeyfallGamePlay? Game => RunRecords.Current.Board?.Game;

    /// <summary>The fill of the countdown shown now (note style: from full to empty; circle style: from empty to full).</summary>
    public float FillAmount => (CurrentStyleAd == StyleNote ? NoteFill : CircleFill)?.FillAmount ?? 0f;

    public bool IsNoticeShown => NoAdsNotice is not null && NoAdsNotice.GameObject.ActiveSelf;

    /// <summary>
    /// Resets what an earlier showing may have left behind, so the same popup can be enabled again.
    /// The style must be chosen before the layouts, the ring and the button position, which all
    /// depend on it.
    /// </summary>
    protected override void OnEnable()
    {
        base.OnEnable();
        if (SoundManager.IsInitialize) SoundManager.Instance.PlaySoundInstance(SoundManager.HeartBeat);
        CountdownTime = 0f;
        IsViewedAds = false;
        IsClosePopup = false;
        // Hiding the notice is the last step of its sequence, which a killed sequence may not
        // reach, so it is hidden by hand here. Left active, it would hold the countdown of the new
        // offer.
        _noticeTween?.Kill();
        if (NoAdsNotice is not null) NoAdsNotice.GameObject.SetActive(false);
        // A configured value other than StyleNote falls back to the circle style, so an unknown
        // number still shows a usable offer.
        CurrentStyleAd = GameManager.RemoteConfigData.AdsContinueStyle == StyleNote ? StyleNote : StyleCircle;
        IsAutoClose = CurrentStyleAd == StyleNote;
        NoteStyle?.GameObject.SetActive(CurrentStyleAd == StyleNote);
        CircleStyle?.GameObject.SetActive(CurrentStyleAd == StyleCircle);
        // Without a game the label shows 1. The amount really taken is asked for again in
        // OnButtonRevive.
        var price = (Game?.DiamondCostContinue() ?? 1).ToString(CultureInfo.InvariantCulture);
        if (NotePrice is not null) NotePrice.Text = price;
        if (CirclePrice is not null) CirclePrice.Text = price;
        // The balance is written on opening only; nothing in this class refreshes it while the
        // offer is open.
        if (TxtDiamonds is not null) TxtDiamonds.Text = ProfileManager.Instance.Diamond.ToString(CultureInfo.InvariantCulture);
        if (CurrentStyleAd == StyleNote)
        {
            PlaceOverWrongTile();
            if (NoteFill is not null) NoteFill.FillAmount = 1f;
        }
        else if (CircleFill is not null) CircleFill.FillAmount = 0f;
    }

    /// <summary>
    /// Tied to disabling rather than to the buttons, so the heartbeat stops whether the run was
    /// revived or ended.
    /// </summary>
    protected override void OnDisable() => StopHeartBeat();

    private static void StopHeartBeat()
    {
        if (SoundManager.IsInitialize) SoundManager.Instance.StopSound(SoundManager.HeartBeat);
    }

    /// <summary>Puts the note-style revive button over the tile that failed (round on theme 14).</summary>
    private void PlaceOverWrongTile()
    {
        if (NoteStyle is null) return;
        IsNoteCircle = InGameThemeId() == 14;
        // Half the width as radius turns the square body into a circle: 300 wide gives 150. The
        // other branch sets 36 again, so a round shape from an earlier opening does not stay.
        if (NoteBody is not null) NoteBody.CornerRadius = IsNoteCircle ? NoteBody.Rect.Width / 2f : 36f;
        var game = Game;
        // With no game there is no tile to aim at, and the button keeps its last position.
        if (game is null) return;
        var engine = GameObject.Engine;
        // The tile's position passes from world to screen to canvas and then into the space of the
        // button's parent, where it can serve as an anchored position. The clamp comes last: a
        // tile at (-420, 350) puts the button at (-360, 200).
        var world = game.GetFirstNoteWrong();
        var screen = engine.Camera.WorldToScreenPoint(new Vector2(world.X, world.Y), engine.ScreenSize);
        var canvas = Canvas.ScreenToCanvas(screen, engine.ScreenSize);
        var parent = NoteStyle.Transform.Parent;
        var local = parent is null ? new Vector3(canvas, 0) : parent.InverseTransformPoint(new Vector3(canvas, 0));
        // Kept clear of the heading above and the buttons below.
        NoteStyle.AnchoredPosition = new Vector2(Math.Clamp(local.X, -360f, 360f), Math.Clamp(local.Y, NoteLowest, NoteHighest));
    }

    /// <summary>A notice of this offer is open (no video, too few diamonds): the player is reading, the countdown waits.</summary>
    public bool IsCountdownHeld => IsNoticeShown || UIPopUpManager.IsShowingNotification;

    /// <summary>
    /// Stands still while an advert is requested, a notice is open or the popup is closing, and
    /// picks up from the same CountdownTime afterwards. At 1.9 of 3.8 seconds t is 0.5 and either
    /// ring is half full.
    /// </summary>
    protected internal override void Update()
    {
        if (IsViewedAds || IsClosePopup || IsCountdownHeld) return;
        CountdownTime += Time.DeltaTime;
        var t = CountdownTime / TimeClose;
        if (CurrentStyleAd == StyleNote)
        {
            // Presses outside can push t past 1, so the fill is bounded: 4.2 seconds gives t of
            // about 1.1, which would otherwise be a negative fill.
            if (NoteFill is not null) NoteFill.FillAmount = MathF.Max(0f, 1f - t);
        }
        else if (CircleFill is not null) CircleFill.FillAmount = MathF.Min(1f, t);
        // Goes through the override below, so running out of time ends the run just as a refusal
        // does.
        if (IsAutoClose && CountdownTime > TimeClose) ClosePopUp(false, false);
    }

    // ---- buttons ----

    public void OnButtonOutside()
    {
        // A press beside the buttons skips one second of waiting. In the note style four quick
        // presses make 4.0 seconds, more than the default 3.8, and the next unheld Update closes
        // the popup; in the circle style they only advance the ring.
        if (!IsViewedAds) CountdownTime += 1f;
    }

    public void OnButtonRevive()
    {
        var game = Game;
        if (game is null || IsClosePopup) return;
        // Read once, so the amount compared with the balance is also the amount taken.
        var cost = game.DiamondCostContinue();
        var profile = ProfileManager.Instance;
        if (profile.Diamond < cost)
        {
            // The price is in diamonds: the notice names diamonds.
            UIPopUpManager.Instance.ShowNotification("BUY_FAILED", "NOT_ENOUGHT_DIAMOND");
            return;
        }
        // Reported before ContinueGame is called, counting from one: with NumContinue at 0 this
        // logs continue number 1.
        GameAnalyser.Instance.BuyToContinueGame(game.NumContinue + 1);
        game.Context.Achievements?.LogContinueGame();
        // Reached only when the balance covers the cost, so it cannot drop below zero here; a
        // balance equal to the cost is enough.
        profile.Diamond -= cost;
        ContinueGame(ContinuePayment.Diamonds);
    }

    public void OnButtonReviveAds()
    {
        if (IsViewedAds || IsClosePopup) return;
        // Set before the advert is requested, so a second press is ignored and the countdown
        // cannot end the run behind the video. The loading screen goes up here too, and each of
        // the three callbacks has to take it down.
        IsViewedAds = true;
        LoadingScreen.Instance.OnLoadingScreen();
        AdsController.Instance.ViewRewardedVideo(
            () =>
            {
                ContinueGame(ContinuePayment.Advert);
                GameAnalyser.Instance.LogEvent("view_ads_to_continue");
                LoadingScreen.Instance.OffLoadingScreen();
            },
            () =>
            {
                // Makes the offer usable again without a notice; the countdown goes on from where
                // it stopped.
                IsViewedAds = false;
                LoadingScreen.Instance.OffLoadingScreen();
            },
            false,
            () =>
            {
                // The notice opens before the flag is cleared, so one hold on the countdown takes
                // over from the other without a gap.
                ShowNoAdsNotice();
                IsViewedAds = false;
                LoadingScreen.Instance.OffLoadingScreen();
            });
    }

    private void ShowNoAdsNotice()
    {
        if (NoAdsNotice is null) return;
        var notice = NoAdsNotice;
        // Stops an earlier fade, since two sequences would both write the alpha and the older one
        // would hide the new notice too soon.
        _noticeTween?.Kill();
        PlaceNotice(notice);
        notice.GameObject.SetActive(true);
        notice.Alpha = 0f;
        var seq = DOTween.Sequence();
        seq.SetTarget(notice);
        seq.Append(DOVirtual.Float(0f, 1f, NoticeFadeIn, a => notice.Alpha = a));
        seq.AppendInterval(NoticeStay);
        seq.Append(DOVirtual.Float(1f, 0f, NoticeFadeOut, a => notice.Alpha = a));
        // Besides hiding the text, this releases the countdown, because IsNoticeShown looks at the
        // active state and not at the alpha. The hold lasts 0.4 + 2 + 1 = 3.4 seconds.
        seq.AppendCallback(() => notice.GameObject.SetActive(false));
        _noticeTween = seq;
    }

    /// <summary>
    /// The no-video notice goes where it covers no button: beside the note-style button (above it
    /// when there is room under the balance, else below it), or between the circle-style card and
    /// the advert button.
    /// </summary>
    private void PlaceNotice(UIText notice)
    {
        // Positions are measured from the popup's centre, so half the height is the top edge. For
        // a popup 1920 high that is 960, and the lower edge of the balance lies at 960 - 560 - 80
        // = 320.
        var half = Rect.Size.Y / 2f;
        float y;
        if (CurrentStyleAd == StyleNote && NoteStyle is not null)
        {
            var noteY = NoteStyle.AnchoredPosition.Y;
            var noteHalf = NoteStyle.Size.Y / 2f;
            var above = noteY + noteHalf + NoticeGap + NoticeHeight / 2f;
            var balanceBottom = half - BalanceTop - BalanceHeight;
            // The notice's top edge decides. With the 300-high button at 0, above is 150 + 24 + 50
            // = 224 and the top 274 fits under 320. With the button at 200 the top would be 474,
            // so the notice goes below, to -24.
            y = above + NoticeHeight / 2f <= balanceBottom ? above : noteY - noteHalf - NoticeGap - NoticeHeight / 2f;
        }
        else
        {
            var adsTop = -half + AdsBottom + AdsHeight;
            // Midway between the advert button's top and the card's bottom. At a height of 1920
            // these are -510 and -380, giving -445, so the 100-high notice has 15 units free on
            // either side.
            y = (adsTop + -CircleHeight / 2f) / 2f;
        }
        notice.Rect.AnchoredPosition = new Vector2(0f, y);
    }

    public void OnButtonClose() => ClosePopUp(true, false);

    /// <summary>Revives the run: it waits for the next tap, and the popup closes without ending it.</summary>
    public void ContinueGame(ContinuePayment payment = ContinuePayment.Diamonds)
    {
        // Also covers an advert that reports success after the popup has closed: the run is not
        // revived then.
        if (IsClosePopup) return;
        IsClosePopup = true;
        Game?.ContinueGame(payment);
        // Calls the base on purpose; the override in this class would return at the flag just set,
        // leaving the popup open.
        base.ClosePopUp(false, false);
    }

    /// <summary>Closing (its button, back, or the countdown) ends the run; once only.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (IsClosePopup) return;
        // Set before the base call and EndGame, so a further close that either of them sets off
        // returns at once.
        IsClosePopup = true;
        base.ClosePopUp(hasSound, closeByButtonBack);
        MainGameSceneManager.Instance?.EndGame();
    }

    // ---- view ----

    private static UIPopUpContinue Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpContinue>(parent, Name);
        // An invisible button over the whole popup, which turns presses beside the other controls
        // into OnButtonOutside.
        var outside = UIBuilder.Image(popup, Color.Clear, Vector2.One, 0, "Outside");
        outside.Rect.Stretch();
        var outsideButton = outside.AddComponent<UIButton>();
        outsideButton.TargetGraphic = outside;
        outsideButton.NormalColor = Color.Clear;
        outsideButton.PlaySound = false;
        outsideButton.OnClick = popup.OnButtonOutside;

        UIBuilder.Text(popup, Localization.Get("CONTINUE_TITLE"), 80, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -440).Size(960, 110).Named("Heading");

        var balance = UIBuilder.Image(popup, Color.White.WithAlpha(0.12f), new Vector2(220, 80), 40, "Balance").Anchored(Anchor.Top).At(0, -560);
        balance.RaycastTarget = false;
        UIBuilder.Icon(balance, IconKind.Diamond, 56).Anchored(Anchor.Left).At(40, 0);
        popup.TxtDiamonds = UIBuilder.Text(balance, "0", 40, FontWeight.Bold, UIStyle.TextLight, TextAlign.Right).Fill(80, 32).Named("Diamonds");

        // Note style: the revive button over the tile that failed, its fill running down.
        var note = UIBuilder.Rect(popup, new Vector2(300, 300), "NoteStyle");
        // Both layouts are built into the popup, and OnEnable activates the one in use.
        popup.NoteStyle = note;
        var body = UIBuilder.Image(note, UIStyle.Night.WithAlpha(0.92f), new Vector2(300, 300), 36, "NoteBody");
        body.Shadow = 18f;
        popup.NoteBody = body;
        var noteButton = body.AddComponent<UIButton>();
        noteButton.TargetGraphic = body;
        noteButton.NormalColor = UIStyle.Night.WithAlpha(0.92f);
        noteButton.OnClick = popup.OnButtonRevive;
        popup.BtnReviveNote = noteButton.Named("ButtonReviveNote");
        var ringBack = UIBuilder.Image(note, Color.White.WithAlpha(0.16f), new Vector2(250, 250), 0, "RingBack");
        ringBack.Shape = ShapeKind.Ring;
        ringBack.Sprite.Thickness = 14f;
        // The rings lie over the button's body, so they must not take the press meant for it.
        ringBack.RaycastTarget = false;
        var ring = UIBuilder.Image(note, UIStyle.Cyan, new Vector2(250, 250), 0, "Fill");
        ring.Shape = ShapeKind.Ring;
        ring.Sprite.Thickness = 14f;
        ring.FillMethod = FillMethod.Radial;
        ring.RaycastTarget = false;
        popup.NoteFill = ring;
        UIBuilder.Icon(note, IconKind.Diamond, 96).At(0, 30);
        popup.NotePrice = UIBuilder.Text(note, "1", 60, FontWeight.ExtraBold, UIStyle.TextLight).At(0, -62).Size(200, 80).Named("Price");

        // Circle style: a card in the middle, its ring filling up while the player decides.
        var circle = UIBuilder.Rect(popup, new Vector2(UIPopUpKit.CardWidth, 760), "CircleStyle");
        popup.CircleStyle = circle;
        var card = UIPopUpKit.Card(circle, new Vector2(UIPopUpKit.CardWidth, 760));
        var back = UIBuilder.Image(card, UIStyle.Quiet, new Vector2(330, 330), 0, "RingBack").At(0, 120);
        back.Shape = ShapeKind.Ring;
        back.Sprite.Thickness = 22f;
        back.RaycastTarget = false;
        var fill = UIBuilder.Image(card, UIStyle.Accent, new Vector2(330, 330), 0, "Fill").At(0, 120);
        fill.Shape = ShapeKind.Ring;
        fill.Sprite.Thickness = 22f;
        fill.FillMethod = FillMethod.Radial;
        fill.RaycastTarget = false;
        popup.CircleFill = fill;
        var revive = UIBuilder.Button(card, "", popup.OnButtonRevive, ButtonStyle.Primary, new Vector2(560, 140)).At(0, -160).Named("ButtonRevive");
        revive.Label!.Text = Localization.Get("CONTINUE");
        revive.Label.Rect.Stretch(150, 24);
        revive.Label.Align = TextAlign.Left;
        UIBuilder.Icon(revive, IconKind.Diamond, 64, UIStyle.TextLight).Anchored(Anchor.Left).At(64, 0);
        popup.CirclePrice = UIBuilder.Text(revive, "1", 52, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Right).At(-48, 0).Size(90, 80).Named("Price");
        popup.BtnRevive = revive;
        UIBuilder.Icon(card, IconKind.Diamond, 110).At(0, 120);

        // Shared: the advert revive and the way out.
        popup.BtnReviveAds = UIBuilder.Button(popup, Localization.Get("CONTINUE_FREE"), popup.OnButtonReviveAds, ButtonStyle.Ghost, new Vector2(560, 120))
            .Anchored(Anchor.Bottom).At(0, 330).Named("ButtonReviveAds");
        UIBuilder.Icon(popup.BtnReviveAds, IconKind.Play, 48, UIStyle.TextLight).Anchored(Anchor.Left).At(56, 0);
        popup.BtnClose = UIBuilder.Button(popup, Localization.Get("NO_THANKS"), null, ButtonStyle.Ghost, new Vector2(420, 104))
            .Anchored(Anchor.Bottom).At(0, 180).Named("ButtonClose");
        popup.BtnClose.NormalColor = Color.Clear;

        var notice = UIBuilder.Text(popup, Localization.Get("NO_ADS_AVAILABLE"), UIStyle.BodySize, FontWeight.SemiBold, UIStyle.TextLight).Size(900, NoticeHeight).Named("NoAdsNotice");
        popup.NoAdsNotice = notice;
        // Starts hidden, as an active notice would hold the countdown. It gets no position here
        // because PlaceNotice sets one before each showing.
        notice.GameObject.SetActive(false);
        return popup;
    }
}
