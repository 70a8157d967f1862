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
    public const string NAME = "UI_PopUp_Continue";
    public const int STYLE_CIRCLE = 0;
    public const int STYLE_NOTE = 1;
    public const float NOTICE_FADE_IN = 0.4f;
    public const float NOTICE_STAY = 2f;
    public const float NOTICE_FADE_OUT = 1f;
    private const float NOTE_LOWEST = -330f;
    private const float NOTE_HIGHEST = 200f;
    // The layout from the top and the bottom of the popup (edges, in reference units).
    private const float BALANCE_TOP = 560f;
    private const float BALANCE_HEIGHT = 80f;
    private const float ADS_BOTTOM = 330f;
    private const float ADS_HEIGHT = 120f;
    private const float CIRCLE_HEIGHT = 760f;
    private const float NOTICE_HEIGHT = 100f;
    private const float NOTICE_GAP = 24f;

    public static readonly PopUpTemplate<UIPopUpContinue> Template = new(NAME, Build);

    public float timeClose = 3.8f;
    public float countdownTime;
    public int m_currentStyleAd;
    public bool m_isAutoClose;
    public bool m_isViewedAds;
    public bool m_isClosePopup;
    public bool m_isNoteCircle;

    public UIRect? noteStyle;
    public UIImage? noteFill;
    public UIText? notePrice;
    public UIImage? noteBody;
    public UIRect? circleStyle;
    public UIImage? circleFill;
    public UIText? circlePrice;
    public UIButton? btnRevive;
    public UIButton? btnReviveNote;
    public UIButton? btnReviveAds;
    public UIText? noAdsNotice;
    public UIText? txtDiamonds;

    /// <summary>The theme in use during the run (its id picks the round variant of the note button).</summary>
    public static Func<int> InGameThemeId { get; set; } = static () => 0;

    private Tween? m_noticeTween;

    private static KeyfallGamePlay? Game => RunRecords.Current.Board?.Game;

    /// <summary>The fill of the countdown shown now (note style: from full to empty; circle style: from empty to full).</summary>
    public float fillAmount => (m_currentStyleAd == STYLE_NOTE ? noteFill : circleFill)?.fillAmount ?? 0f;

    public bool IsNoticeShown => noAdsNotice is not null && noAdsNotice.gameObject.activeSelf;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (SoundManager.IsInitialize) SoundManager.Instance.PlaySoundInstance(SoundManager.HEART_BEAT);
        countdownTime = 0f;
        m_isViewedAds = false;
        m_isClosePopup = false;
        m_noticeTween?.Kill();
        if (noAdsNotice is not null) noAdsNotice.gameObject.SetActive(false);
        m_currentStyleAd = GameManager.RemoteConfigData.AdsContinueStyle == STYLE_NOTE ? STYLE_NOTE : STYLE_CIRCLE;
        m_isAutoClose = m_currentStyleAd == STYLE_NOTE;
        noteStyle?.gameObject.SetActive(m_currentStyleAd == STYLE_NOTE);
        circleStyle?.gameObject.SetActive(m_currentStyleAd == STYLE_CIRCLE);
        var price = (Game?.DiamondCostContinue() ?? 1).ToString(CultureInfo.InvariantCulture);
        if (notePrice is not null) notePrice.text = price;
        if (circlePrice is not null) circlePrice.text = price;
        if (txtDiamonds is not null) txtDiamonds.text = ProfileManager.Instance.Diamond.ToString(CultureInfo.InvariantCulture);
        if (m_currentStyleAd == STYLE_NOTE)
        {
            PlaceOverWrongTile();
            if (noteFill is not null) noteFill.fillAmount = 1f;
        }
        else if (circleFill is not null) circleFill.fillAmount = 0f;
    }

    protected override void OnDisable() => StopHeartBeat();

    private static void StopHeartBeat()
    {
        if (SoundManager.IsInitialize) SoundManager.Instance.StopSound(SoundManager.HEART_BEAT);
    }

    /// <summary>Puts the note-style revive button over the tile that failed (round on theme 14).</summary>
    private void PlaceOverWrongTile()
    {
        if (noteStyle is null) return;
        m_isNoteCircle = InGameThemeId() == 14;
        if (noteBody is not null) noteBody.cornerRadius = m_isNoteCircle ? noteBody.rect.width / 2f : 36f;
        var game = Game;
        if (game is null) return;
        var engine = gameObject.engine;
        var world = game.GetFirstNoteWrong();
        var screen = engine.Camera.WorldToScreenPoint(new Vector2(world.X, world.Y), engine.ScreenSize);
        var canvas = Canvas.ScreenToCanvas(screen, engine.ScreenSize);
        var parent = noteStyle.transform.parent;
        var local = parent is null ? new Vector3(canvas, 0) : parent.InverseTransformPoint(new Vector3(canvas, 0));
        // Kept clear of the heading above and the buttons below.
        noteStyle.anchoredPosition = new Vector2(Math.Clamp(local.X, -360f, 360f), Math.Clamp(local.Y, NOTE_LOWEST, NOTE_HIGHEST));
    }

    /// <summary>A notice of this offer is open (no video, too few diamonds): the player is reading, the countdown waits.</summary>
    public bool IsCountdownHeld => IsNoticeShown || UIPopUpManager.IsShowingNotification;

    protected internal override void Update()
    {
        if (m_isViewedAds || m_isClosePopup || IsCountdownHeld) return;
        countdownTime += Time.deltaTime;
        var t = countdownTime / timeClose;
        if (m_currentStyleAd == STYLE_NOTE)
        {
            if (noteFill is not null) noteFill.fillAmount = MathF.Max(0f, 1f - t);
        }
        else if (circleFill is not null) circleFill.fillAmount = MathF.Min(1f, t);
        if (m_isAutoClose && countdownTime > timeClose) ClosePopUp(false, false);
    }

    // ---- buttons ----

    public void OnButtonOutside()
    {
        if (!m_isViewedAds) countdownTime += 1f;
    }

    public void OnButtonRevive()
    {
        var game = Game;
        if (game is null || m_isClosePopup) return;
        var cost = game.DiamondCostContinue();
        var profile = ProfileManager.Instance;
        if (profile.Diamond < cost)
        {
            // The price is in diamonds: the notice names diamonds.
            UIPopUpManager.Instance.ShowNotification("BUY_FAILED", "NOT_ENOUGHT_DIAMOND");
            return;
        }
        GameAnalyser.Instance.BuyToContinueGame(game.numContinue + 1);
        game.Context.Achievements?.LogContinueGame();
        profile.Diamond -= cost;
        ContinueGame(ContinuePayment.Diamonds);
    }

    public void OnButtonReviveAds()
    {
        if (m_isViewedAds || m_isClosePopup) return;
        m_isViewedAds = true;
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
                m_isViewedAds = false;
                LoadingScreen.Instance.OffLoadingScreen();
            },
            false,
            () =>
            {
                ShowNoAdsNotice();
                m_isViewedAds = false;
                LoadingScreen.Instance.OffLoadingScreen();
            });
    }

    private void ShowNoAdsNotice()
    {
        if (noAdsNotice is null) return;
        var notice = noAdsNotice;
        m_noticeTween?.Kill();
        PlaceNotice(notice);
        notice.gameObject.SetActive(true);
        notice.alpha = 0f;
        var seq = DOTween.Sequence();
        seq.SetTarget(notice);
        seq.Append(DOVirtual.Float(0f, 1f, NOTICE_FADE_IN, a => notice.alpha = a));
        seq.AppendInterval(NOTICE_STAY);
        seq.Append(DOVirtual.Float(1f, 0f, NOTICE_FADE_OUT, a => notice.alpha = a));
        seq.AppendCallback(() => notice.gameObject.SetActive(false));
        m_noticeTween = seq;
    }

    /// <summary>
    /// The no-video notice goes where it covers no button: beside the note-style button (above it
    /// when there is room under the balance, else below it), or between the circle-style card and
    /// the advert button.
    /// </summary>
    private void PlaceNotice(UIText notice)
    {
        var half = rect.size.Y / 2f;
        float y;
        if (m_currentStyleAd == STYLE_NOTE && noteStyle is not null)
        {
            var noteY = noteStyle.anchoredPosition.Y;
            var noteHalf = noteStyle.size.Y / 2f;
            var above = noteY + noteHalf + NOTICE_GAP + NOTICE_HEIGHT / 2f;
            var balanceBottom = half - BALANCE_TOP - BALANCE_HEIGHT;
            y = above + NOTICE_HEIGHT / 2f <= balanceBottom ? above : noteY - noteHalf - NOTICE_GAP - NOTICE_HEIGHT / 2f;
        }
        else
        {
            var adsTop = -half + ADS_BOTTOM + ADS_HEIGHT;
            y = (adsTop + -CIRCLE_HEIGHT / 2f) / 2f;
        }
        notice.rect.anchoredPosition = new Vector2(0f, y);
    }

    public void OnButtonClose() => ClosePopUp(true, false);

    /// <summary>Revives the run: it waits for the next tap, and the popup closes without ending it.</summary>
    public void ContinueGame(ContinuePayment payment = ContinuePayment.Diamonds)
    {
        if (m_isClosePopup) return;
        m_isClosePopup = true;
        Game?.ContinueGame(payment);
        base.ClosePopUp(false, false);
    }

    /// <summary>Closing (its button, back, or the countdown) ends the run; once only.</summary>
    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (m_isClosePopup) return;
        m_isClosePopup = true;
        base.ClosePopUp(hasSound, closeByButtonBack);
        MainGameSceneManager.Instance?.EndGame();
    }

    // ---- view ----

    private static UIPopUpContinue Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UIPopUpContinue>(parent, NAME);
        var outside = UIBuilder.Image(popup, Color.clear, Vector2.One, 0, "Outside");
        outside.rect.Stretch();
        var outsideButton = outside.AddComponent<UIButton>();
        outsideButton.targetGraphic = outside;
        outsideButton.normalColor = Color.clear;
        outsideButton.playSound = false;
        outsideButton.onClick = popup.OnButtonOutside;

        UIBuilder.Text(popup, Localization.Get("CONTINUE_TITLE"), 80, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Top).At(0, -440).Size(960, 110).Named("Heading");

        var balance = UIBuilder.Image(popup, Color.white.WithAlpha(0.12f), new Vector2(220, 80), 40, "Balance").Anchored(Anchor.Top).At(0, -560);
        balance.raycastTarget = false;
        UIBuilder.Icon(balance, IconKind.Diamond, 56).Anchored(Anchor.Left).At(40, 0);
        popup.txtDiamonds = UIBuilder.Text(balance, "0", 40, FontWeight.Bold, UIStyle.TextLight, TextAlign.Right).Fill(80, 32).Named("Diamonds");

        // Note style: the revive button over the tile that failed, its fill running down.
        var note = UIBuilder.Rect(popup, new Vector2(300, 300), "NoteStyle");
        popup.noteStyle = note;
        var body = UIBuilder.Image(note, UIStyle.Night.WithAlpha(0.92f), new Vector2(300, 300), 36, "NoteBody");
        body.shadow = 18f;
        popup.noteBody = body;
        var noteButton = body.AddComponent<UIButton>();
        noteButton.targetGraphic = body;
        noteButton.normalColor = UIStyle.Night.WithAlpha(0.92f);
        noteButton.onClick = popup.OnButtonRevive;
        popup.btnReviveNote = noteButton.Named("ButtonReviveNote");
        var ringBack = UIBuilder.Image(note, Color.white.WithAlpha(0.16f), new Vector2(250, 250), 0, "RingBack");
        ringBack.shape = ShapeKind.Ring;
        ringBack.sprite.thickness = 14f;
        ringBack.raycastTarget = false;
        var ring = UIBuilder.Image(note, UIStyle.Cyan, new Vector2(250, 250), 0, "Fill");
        ring.shape = ShapeKind.Ring;
        ring.sprite.thickness = 14f;
        ring.fillMethod = FillMethod.Radial;
        ring.raycastTarget = false;
        popup.noteFill = ring;
        UIBuilder.Icon(note, IconKind.Diamond, 96).At(0, 30);
        popup.notePrice = UIBuilder.Text(note, "1", 60, FontWeight.ExtraBold, UIStyle.TextLight).At(0, -62).Size(200, 80).Named("Price");

        // Circle style: a card in the middle, its ring filling up while the player decides.
        var circle = UIBuilder.Rect(popup, new Vector2(UIPopUpKit.CardWidth, 760), "CircleStyle");
        popup.circleStyle = circle;
        var card = UIPopUpKit.Card(circle, new Vector2(UIPopUpKit.CardWidth, 760));
        var back = UIBuilder.Image(card, UIStyle.Quiet, new Vector2(330, 330), 0, "RingBack").At(0, 120);
        back.shape = ShapeKind.Ring;
        back.sprite.thickness = 22f;
        back.raycastTarget = false;
        var fill = UIBuilder.Image(card, UIStyle.Accent, new Vector2(330, 330), 0, "Fill").At(0, 120);
        fill.shape = ShapeKind.Ring;
        fill.sprite.thickness = 22f;
        fill.fillMethod = FillMethod.Radial;
        fill.raycastTarget = false;
        popup.circleFill = fill;
        var revive = UIBuilder.Button(card, "", popup.OnButtonRevive, ButtonStyle.Primary, new Vector2(560, 140)).At(0, -160).Named("ButtonRevive");
        revive.label!.text = Localization.Get("CONTINUE");
        revive.label.rect.Stretch(150, 24);
        revive.label.align = TextAlign.Left;
        UIBuilder.Icon(revive, IconKind.Diamond, 64, UIStyle.TextLight).Anchored(Anchor.Left).At(64, 0);
        popup.circlePrice = UIBuilder.Text(revive, "1", 52, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Right).At(-48, 0).Size(90, 80).Named("Price");
        popup.btnRevive = revive;
        UIBuilder.Icon(card, IconKind.Diamond, 110).At(0, 120);

        // Shared: the advert revive and the way out.
        popup.btnReviveAds = UIBuilder.Button(popup, Localization.Get("CONTINUE_FREE"), popup.OnButtonReviveAds, ButtonStyle.Ghost, new Vector2(560, 120))
            .Anchored(Anchor.Bottom).At(0, 330).Named("ButtonReviveAds");
        UIBuilder.Icon(popup.btnReviveAds, IconKind.Play, 48, UIStyle.TextLight).Anchored(Anchor.Left).At(56, 0);
        popup.btnClose = UIBuilder.Button(popup, Localization.Get("NO_THANKS"), null, ButtonStyle.Ghost, new Vector2(420, 104))
            .Anchored(Anchor.Bottom).At(0, 180).Named("ButtonClose");
        popup.btnClose.normalColor = Color.clear;

        var notice = UIBuilder.Text(popup, Localization.Get("NO_ADS_AVAILABLE"), UIStyle.BodySize, FontWeight.SemiBold, UIStyle.TextLight).Size(900, NOTICE_HEIGHT).Named("NoAdsNotice");
        popup.noAdsNotice = notice;
        notice.gameObject.SetActive(false);
        return popup;
    }
}
