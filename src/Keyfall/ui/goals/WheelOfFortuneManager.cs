using System.Globalization;
using System.Numerics;
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI.Goals;

/// <summary>One sector of the wheel: its prize, a picture and its value.</summary>
public sealed class UIWheelFortuneItem : Component
{
    public WheelFortuneItemType itemType;
    public int value;
    public UIIcon? picture;
    public UIText? txtValue;

    public void SetUp(WheelSector sector)
    {
        itemType = sector.Type;
        value = sector.Value;
        if (picture is not null) picture.kind = GoalsArt.IconOf(sector.Type);
        if (txtValue is not null) txtValue.text = value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The wheel of fortune: the first spin of the day is free, each further one costs an advert. The prize
/// is drawn and paid when the spin is counted; the wheel then turns 4 to 6 times onto it in 4 s and
/// shows it. It cannot be closed while it turns.
/// </summary>
public sealed class WheelOfFortuneManager : UIPopUp
{
    public const string NAME = "UI_PopUp_WheelOfFortune";
    public const float SPIN_TIME = 4f;
    public const float REWARD_TIME = 2f;
    public const float RADIUS = 400f;
    public static readonly PopUpTemplate<WheelOfFortuneManager> Template = new(NAME, Build);

    public UIRect? wheel;
    public readonly List<float> sectorAngles = new();
    public readonly List<UIWheelFortuneItem> items = new();
    public int target = -1;
    public float startAngle, finalAngle, spinTime;
    public bool isSpinning;
    /// <summary>Turns the wheel so a sector stands under the pointer (the scene's setting).</summary>
    public float offAngle;
    public UIButton? btnFreeSpin, btnAdsSpin;
    public UIText? txtSpinsLeft;
    public UIRect? prize, lights1, lights2;
    public UIIcon? prizeIcon;
    public UIText? txtPrize;
    public UIButton? prizeTap;
    public bool isShowingReward;
    public float rewardTimer;
    private WheelSpin? m_spin;

    /// <summary>The widget of the home board, refreshed after a spin.</summary>
    public UIWheelOfFortuneHome? homeWidget;

    private static WheelFortuneHelper Helper => WheelFortuneHelper.Instance;

    /// <summary>The last spin (drawn and paid); null before the first.</summary>
    public WheelSpin? LastSpin => m_spin;

    public float WheelAngle => wheel?.transform.localRotation ?? 0f;

    public override void UpdateView()
    {
        if (GameAnalyser.HasInstance) GameAnalyser.Instance.LogEvent("wheel_fortune_show");
        ShowButtons();
    }

    private void ShowButtons()
    {
        var left = Helper.AvailableAdsSpin;
        var free = Helper.IsFreeSpin;
        btnFreeSpin?.gameObject.SetActive(free);
        btnAdsSpin?.gameObject.SetActive(!free);
        if (btnAdsSpin is not null) btnAdsSpin.interactable = left > 0 && !isSpinning;
        if (btnFreeSpin is not null) btnFreeSpin.interactable = !isSpinning;
        if (txtSpinsLeft is not null)
            txtSpinsLeft.text = left > 0 ? string.Format(CultureInfo.InvariantCulture, Localization.Get("SPINS_LEFT"), left) : Localization.Get("NO_SPINS_LEFT");
    }

    public void OnButtonTurnWheel()
    {
        UIButton.ClickSound?.Invoke();
        if (isSpinning) return;
        ViewAdsWheelOfFortune(OnTurnWheel, () => UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE"), Helper.IsFreeSpin);
    }

    /// <summary>A free spin at once; any other after an advert. Nothing is counted or paid when the advert fails.</summary>
    public void ViewAdsWheelOfFortune(Action<WheelSpin> onSuccess, Action? onFailure, bool viewFree)
    {
        if (Helper.AvailableAdsSpin <= 0)
        {
            UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE");
            return;
        }
        void Counted()
        {
            var spin = Helper.Spin();
            if (spin is not null) onSuccess(spin);
        }
        if (viewFree)
        {
            Counted();
            if (GameAnalyser.HasInstance) GameAnalyser.Instance.LogEvent("wheel_fortune_free_spin");
            return;
        }
        AdsController.Instance.ViewRewardedVideo(() =>
        {
            Counted();
            GameAnalyser.Instance.LogEvent("view_ads_to_spin");
        }, onFailure, false, onFailure);
    }

    /// <summary>Starts the turn onto the drawn sector (its prize is already paid).</summary>
    public void OnTurnWheel(WheelSpin spin)
    {
        m_spin = spin;
        target = spin.Target;
        HideReward();
        startAngle = Mod360(WheelAngle);
        finalAngle = sectorAngles[target] - offAngle + spin.Turns * 360f;
        spinTime = 0f;
        isSpinning = true;
        btnFreeSpin?.gameObject.SetActive(false);
        btnAdsSpin?.gameObject.SetActive(true);
        DOVirtual.DelayedCall(0.2f, () =>
        {
            if (homeWidget is { isDestroyed: false } w) w.CheckFree();
            ShowButtons();
        }).SetTarget(this);
    }

    protected internal override void Update()
    {
        var dt = Time.deltaTime;
        if (isSpinning)
        {
            spinTime += dt;
            if (spinTime >= SPIN_TIME)
            {
                spinTime = SPIN_TIME;
                isSpinning = false;
                SetAngle(finalAngle);
                startAngle = Mod360(finalAngle);
                RewardItem();
                ShowButtons();
                return;
            }
            var x = spinTime / SPIN_TIME;
            SetAngle(startAngle + (finalAngle - startAngle) * x * x * x * (x * (6f * x - 15f) + 10f));
            return;
        }
        if (!isShowingReward) return;
        rewardTimer += dt;
        if (lights1 is not null) lights1.transform.localRotation += 50f * dt;
        if (lights2 is not null) lights2.transform.localRotation -= 30f * dt;
        if (rewardTimer >= REWARD_TIME) HideReward();
    }

    private void SetAngle(float degrees)
    {
        if (wheel is not null) wheel.transform.localRotation = degrees;
    }

    private static float Mod360(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>Shows the prize the spin paid (it was paid when the spin was counted).</summary>
    public void RewardItem()
    {
        if (m_spin is null || prize is null) return;
        var p = m_spin.Prize;
        if (prizeIcon is not null) prizeIcon.kind = GoalsArt.IconOf(p.Type);
        if (txtPrize is not null) txtPrize.text = "x" + p.Value.ToString(CultureInfo.InvariantCulture);
        prize.gameObject.SetActive(true);
        prize.anchoredPosition = new Vector2(0, 420);
        prize.transform.localScale = Vector3.One;
        prize.DOAnchorPos(new Vector2(0, 300), 0.5f).SetEase(Ease.OutCubic);
        prize.transform.DOScale(1.5f, 0.45f).SetEase(Ease.OutBack);
        lights1?.gameObject.SetActive(true);
        lights2?.gameObject.SetActive(true);
        prizeTap?.gameObject.SetActive(true);
        isShowingReward = true;
        rewardTimer = 0f;
        if (Audio.SoundManager.IsInitialize) Audio.SoundManager.Instance.PlaySound(Audio.SoundManager.STAR);
    }

    public void HideReward()
    {
        isShowingReward = false;
        prize?.gameObject.SetActive(false);
        lights1?.gameObject.SetActive(false);
        lights2?.gameObject.SetActive(false);
        prizeTap?.gameObject.SetActive(false);
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (isSpinning) return;
        HideReward();
        base.ClosePopUp(hasSound, closeByButtonBack);
        if (GameAnalyser.HasInstance) GameAnalyser.Instance.LogEvent("wheel_fortune_close");
    }

    private static readonly Color[] s_sectorColours =
    [
        Color.FromHex("#2b2f66"), Color.FromHex("#4a2f8a"), Color.FromHex("#2b2f66"), Color.FromHex("#4a2f8a"),
        Color.FromHex("#2b2f66"), Color.FromHex("#4a2f8a"), Color.FromHex("#d9a21a"), Color.FromHex("#c8323c"),
    ];

    private static WheelOfFortuneManager Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<WheelOfFortuneManager>(parent, NAME);
        var card = UIPopUpKit.Card(popup, new Vector2(960, 1560));
        UIPopUpKit.Heading(card, Localization.Get("WHEEL_OF_FORTUNE"));
        popup.btnClose = UIPopUpKit.CloseButton(card);

        var frame = UIBuilder.Rect(card, new Vector2(2 * RADIUS, 2 * RADIUS), "Frame").At(0, 80);
        var rim = UIBuilder.Image(frame, UIStyle.Gold, new Vector2(2 * RADIUS + 44, 2 * RADIUS + 44), 0, "Rim");
        rim.shape = ShapeKind.Circle;
        rim.gradientBottom = UIStyle.GoldDark;
        rim.shadow = 20f;
        rim.raycastTarget = false;

        var wheel = UIBuilder.Rect(frame, new Vector2(2 * RADIUS, 2 * RADIUS), "Wheel");
        popup.wheel = wheel;
        var n = WheelFortuneHelper.SECTORS.Count;
        var half = 180f / n * MathF.PI / 180f;
        // Child 0: the sectors; child 1: their prizes.
        var disc = UIBuilder.Rect(wheel, new Vector2(2 * RADIUS, 2 * RADIUS), "Sectors");
        var itemsRoot = UIBuilder.Rect(wheel, new Vector2(2 * RADIUS, 2 * RADIUS), "Items");
        for (var i = 0; i < n; i++)
        {
            var angle = 360f / n * i;
            popup.sectorAngles.Add(WheelFortuneHelper.SectorAngle(i));
            // Its outer corners on the rim; the rim's inner band covers the straight edge between them.
            var sector = UIBuilder.Image(disc, s_sectorColours[i % s_sectorColours.Length], new Vector2(2 * RADIUS * MathF.Sin(half) + 2f, RADIUS * MathF.Cos(half)), 0, "Sector" + i);
            sector.shape = ShapeKind.Triangle;
            sector.raycastTarget = false;
            // Hung from its tip at the centre and turned: apex inwards, base on the rim.
            sector.rect.pivot = new Vector2(0.5f, 1f);
            sector.rect.anchoredPosition = Vector2.Zero;
            sector.transform.localRotation = 180f + angle;

            var at = new Vector2(-MathF.Sin(angle * MathF.PI / 180f), MathF.Cos(angle * MathF.PI / 180f)) * (RADIUS * 0.64f);
            var item = UIBuilder.Rect(itemsRoot, new Vector2(150, 170), "Item" + i).At(at.X, at.Y);
            item.transform.localRotation = angle;
            var sectorItem = item.AddComponent<UIWheelFortuneItem>();
            sectorItem.picture = UIBuilder.Icon(item, IconKind.Coin, 92).At(0, 30);
            sectorItem.txtValue = UIBuilder.Text(item, "", 44, FontWeight.ExtraBold, UIStyle.TextLight).At(0, -48).Size(150, 60);
            sectorItem.SetUp(WheelFortuneHelper.SECTORS[i]);
            popup.items.Add(sectorItem);
        }
        // The rim's inner edge hides the corners of the sectors.
        var inner = UIBuilder.Image(frame, UIStyle.GoldDark, new Vector2(2 * RADIUS + 4, 2 * RADIUS + 4), 0, "RimEdge");
        inner.shape = ShapeKind.Ring;
        inner.sprite.thickness = 36f;
        inner.raycastTarget = false;
        for (var i = 0; i < n; i++)
        {
            var a = (360f / n * i + 180f / n) * MathF.PI / 180f;
            var stud = UIBuilder.Image(frame, Color.white, new Vector2(18, 18), 0, "Stud" + i).At(-MathF.Sin(a) * (RADIUS - 2), MathF.Cos(a) * (RADIUS - 2));
            stud.shape = ShapeKind.Circle;
            stud.raycastTarget = false;
        }
        var hub = UIBuilder.Image(frame, UIStyle.Card, new Vector2(130, 130), 0, "Hub");
        hub.shape = ShapeKind.Circle;
        hub.shadow = 10f;
        hub.raycastTarget = false;
        UIBuilder.Icon(hub, IconKind.Star, 74, UIStyle.Gold);
        var pointer = UIBuilder.Image(frame, UIStyle.Accent, new Vector2(76, 92), 0, "Pointer").At(0, RADIUS + 4);
        pointer.shape = ShapeKind.Triangle;
        pointer.transform.localRotation = 180f;
        pointer.shadow = 8f;
        pointer.raycastTarget = false;

        popup.txtSpinsLeft = UIBuilder.Text(card, "", 36, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Bottom).At(0, 230).Size(800, 56).Named("SpinsLeft");
        popup.btnFreeSpin = UIBuilder.Button(card, Localization.Get("SPIN_FREE"), popup.OnButtonTurnWheel, ButtonStyle.Primary, new Vector2(620, 140))
            .Anchored(Anchor.Bottom).At(0, 60).Named("ButtonFreeSpin");
        popup.btnFreeSpin.playSound = false;
        var ads = UIBuilder.Button(card, Localization.Get("SPIN"), popup.OnButtonTurnWheel, ButtonStyle.Primary, new Vector2(620, 140))
            .Anchored(Anchor.Bottom).At(0, 60).Named("ButtonAdsSpin");
        ads.normalColor = UIStyle.CyanDark;
        ads.playSound = false;
        UIBuilder.Icon(ads, IconKind.Play, 60, UIStyle.TextLight).Anchored(Anchor.Left).At(190, 0);
        popup.btnAdsSpin = ads;

        // The prize display over the wheel, with its lights; a touch hides it.
        var tap = UIBuilder.Image(popup, Color.clear, Vector2.One, 0, "PrizeTap");
        tap.rect.Stretch();
        var tapButton = tap.AddComponent<UIButton>();
        tapButton.targetGraphic = tap;
        tapButton.normalColor = Color.clear;
        tapButton.playSound = false;
        tapButton.onClick = popup.HideReward;
        popup.prizeTap = tapButton;
        tap.gameObject.SetActive(false);
        popup.lights1 = GoalsArt.Rays(card, 700, UIStyle.Gold.WithAlpha(0.2f), 12, "Lights1").At(0, 300);
        popup.lights2 = GoalsArt.Rays(card, 540, Color.white.WithAlpha(0.12f), 9, "Lights2").At(0, 300);
        var prize = UIBuilder.Image(card, Color.white, new Vector2(260, 150), 40, "Prize");
        prize.shadow = 18f;
        prize.raycastTarget = false;
        popup.prize = prize.rect;
        popup.prizeIcon = UIBuilder.Icon(prize, IconKind.Coin, 90).Anchored(Anchor.Left).At(24, 0);
        popup.txtPrize = UIBuilder.Text(prize, "", 56, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(124, 0).Size(130, 80);
        popup.txtPrize.wrap = false;
        popup.HideReward();
        return popup;
    }
}

/// <summary>
/// The wheel's widget on the home board: a free spin, or the advert spins left, and the time until
/// the four hours after the last spin have passed.
/// </summary>
public sealed class UIWheelOfFortuneHome : Component
{
    public const float COUNTDOWN_SECONDS = 14400f;
    public static readonly DateTime FALLBACK_TIME = new(2018, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public UIButton? btnFree, btnAds;
    public UIText? txtSpinsLeft, txtTitle, txtCountdown;
    public float secondsRemaining;
    public bool isCounting;

    protected override void OnEnable() => CheckFree();

    public void CheckFree()
    {
        var helper = WheelFortuneHelper.Instance;
        var left = helper.AvailableAdsSpin;
        if (helper.IsFreeSpin)
        {
            btnFree?.gameObject.SetActive(true);
            txtTitle?.gameObject.SetActive(true);
            btnAds?.gameObject.SetActive(false);
            txtCountdown?.gameObject.SetActive(false);
            isCounting = false;
            return;
        }
        btnFree?.gameObject.SetActive(false);
        btnAds?.gameObject.SetActive(left > 0);
        if (txtSpinsLeft is not null) txtSpinsLeft.text = left.ToString(CultureInfo.InvariantCulture);
        SetupCountdown();
    }

    public void SetupCountdown()
    {
        var anchor = DateTime.TryParse(ProfileManager.Instance.LastTimeWheelFortune, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind | DateTimeStyles.AdjustToUniversal, out var t)
            ? t : FALLBACK_TIME;
        var since = (float)(WallClock.Current.UtcNow - anchor).TotalSeconds;
        secondsRemaining = since <= 0f ? COUNTDOWN_SECONDS : COUNTDOWN_SECONDS - since;
        if (secondsRemaining < 0f)
        {
            isCounting = false;
            txtCountdown?.gameObject.SetActive(false);
            txtTitle?.gameObject.SetActive(true);
            return;
        }
        isCounting = true;
        txtCountdown?.gameObject.SetActive(true);
        txtTitle?.gameObject.SetActive(false);
        ShowCountdown();
    }

    protected internal override void Update()
    {
        if (!isCounting || secondsRemaining <= 0f) return;
        secondsRemaining -= Time.deltaTime;
        if (secondsRemaining <= 0f)
        {
            secondsRemaining = 0f;
            isCounting = false;
            txtCountdown?.gameObject.SetActive(false);
            txtTitle?.gameObject.SetActive(true);
            return;
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (txtCountdown is null) return;
        var s = (int)MathF.Ceiling(secondsRemaining);
        txtCountdown.text = string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", s / 3600, s / 60 % 60, s % 60);
    }

    /// <summary>Opens the wheel out of the widget and spins at once.</summary>
    public void OnButtonSpin()
    {
        UIButton.ClickSound?.Invoke();
        var wheel = UIPopUpManager.Instance.CreatePopUp(WheelOfFortuneManager.Template, PopUpAppearType.ScaleFromButton, UIPopUpManager.TIME_APPEAR, Vector3.Zero);
        wheel.homeWidget = this;
        wheel.OnButtonTurnWheel();
        CheckFree();
    }

    public static UIWheelOfFortuneHome Build(UIParent parent)
    {
        var card = UIBuilder.Image(parent, Color.white.WithAlpha(0.1f), new Vector2(470, 260), 36, "WheelWidget");
        card.raycastTarget = false;
        var w = card.AddComponent<UIWheelOfFortuneHome>();
        var badge = UIBuilder.Image(card, UIStyle.Gold, new Vector2(120, 120), 0, "Wheel").Anchored(Anchor.Left).At(30, 24);
        badge.shape = ShapeKind.Circle;
        badge.gradientBottom = UIStyle.GoldDark;
        badge.raycastTarget = false;
        UIBuilder.Icon(badge, IconKind.Star, 70, UIStyle.Card);
        w.txtTitle = UIBuilder.Text(card, Localization.Get("WHEEL_OF_FORTUNE"), 32, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(170, 50).Size(290, 80);
        w.txtCountdown = UIBuilder.Text(card, "", 44, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(170, 50).Size(290, 60).Named("Countdown");
        w.btnFree = UIBuilder.Button(card, Localization.Get("SPIN_FREE"), w.OnButtonSpin, ButtonStyle.Primary, new Vector2(420, 96)).Anchored(Anchor.Bottom).At(0, 24).Named("ButtonFree");
        w.btnFree.playSound = false;
        var ads = UIBuilder.Button(card, Localization.Get("SPIN"), w.OnButtonSpin, ButtonStyle.Primary, new Vector2(420, 96)).Anchored(Anchor.Bottom).At(0, 24).Named("ButtonAds");
        ads.normalColor = UIStyle.CyanDark;
        ads.playSound = false;
        UIBuilder.Icon(ads, IconKind.Play, 44, UIStyle.TextLight).Anchored(Anchor.Left).At(28, 0);
        w.txtSpinsLeft = UIBuilder.Text(ads, "", 36, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Right).At(-50, 0).Size(80, 60);
        w.btnAds = ads;
        return w;
    }
}
