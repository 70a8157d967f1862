/*
 * Runs the wheel of fortune popup and its home board widget, both of which take the number of
 * spins left and whether one is free from WheelFortuneHelper. A press on either one reaches
 * OnButtonTurnWheel, which has the helper draw and pay the prize, at once or after an advert, and
 * hands the result to OnTurnWheel. From then on Update only animates: it eases the wheel to the
 * drawn sector, shows the prize, then hides it on a timer. The popup holds a reference to the
 * widget, so a spin counted later, after an advert, can still refresh the widget's buttons.
 */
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
    public WheelFortuneItemType ItemType;
    public int Value;
    public UIIcon? Picture;
    public UIText? TxtValue;

    /// <summary>
    /// Picture and TxtValue have to be assigned before this call, as Build does; one that is still
    /// null is skipped and would keep its placeholder icon or empty text.
    /// </summary>
    public void SetUp(WheelSector sector)
    {
        ItemType = sector.Type;
        Value = sector.Value;
        if (Picture is not null) Picture.Kind = GoalsArt.IconOf(sector.Type);
        if (TxtValue is not null) TxtValue.Text = Value.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The wheel of fortune: the first spin of the day is free, each further one costs an advert. The prize
/// is drawn and paid when the spin is counted; the wheel then turns 4 to 6 times onto it in 4 s and
/// shows it. It cannot be closed while it turns.
/// </summary>
public sealed class WheelOfFortuneManager : UIPopUp
{
    public const string Name = "UI_PopUp_WheelOfFortune";
    /// <summary>
    /// Seconds a turn lasts; Update divides by it to get the progress, so it must stay above zero.
    /// </summary>
    public const float SpinTimeValue = 4f;
    public const float RewardTime = 2f;
    /// <summary>
    /// The sectors, prizes, rim and studs are all sized or placed from this. The rim is 2 * 400 +
    /// 44 = 844 wide and has to fit the card, which is 960 wide.
    /// </summary>
    public const float Radius = 400f;
    public static readonly PopUpTemplate<WheelOfFortuneManager> Template = new(Name, Build);

    public UIRect? Wheel;
    /// <summary>
    /// Resting angle in degrees of each sector, filled by Build in the order of
    /// WheelFortuneHelper.Sectors. Items runs in the same order, so one index means the same sector
    /// in both lists.
    /// </summary>
    public readonly List<float> SectorAngles = new();
    public readonly List<UIWheelFortuneItem> Items = new();
    /// <summary>
    /// Index of the drawn sector in SectorAngles; -1 until the first spin, so it must not be used
    /// as an index before OnTurnWheel has set it.
    /// </summary>
    public int Target = -1;
    /// <summary>
    /// The angles are in degrees. StartAngle is kept within 0 to 360, while FinalAngle includes the
    /// full turns and so runs well past 360; SpinTime counts seconds from 0 up to SpinTimeValue.
    /// </summary>
    public float StartAngle, FinalAngle, SpinTime;
    public bool IsSpinning;
    /// <summary>Turns the wheel so a sector stands under the pointer (the scene's setting).</summary>
    public float OffAngle;
    public UIButton? BtnFreeSpin, BtnAdsSpin;
    public UIText? TxtSpinsLeft;
    public UIRect? Prize, Lights1, Lights2;
    public UIIcon? PrizeIcon;
    public UIText? TxtPrize;
    public UIButton? PrizeTap;
    /// <summary>
    /// True only while the prize is on display; Update leaves the lights and RewardTimer alone
    /// otherwise.
    /// </summary>
    public bool IsShowingReward;
    public float RewardTimer;
    /// <summary>
    /// Set when the turn starts and read by RewardItem when it ends. It is kept after the prize is
    /// hidden, until the next spin replaces it.
    /// </summary>
    private WheelSpin? _spin;

    /// <summary>The widget of the home board, refreshed after a spin.</summary>
    public UIWheelOfFortuneHome? HomeWidget;

    private static WheelFortuneHelper Helper => WheelFortuneHelper.Instance;

    /// <summary>The last spin (drawn and paid); null before the first.</summary>
    public WheelSpin? LastSpin => _spin;

    /// <summary>
    /// After a turn this still holds the unreduced final angle, for example 1845 and not 45, so it
    /// goes through Mod360 before it is used as a start.
    /// </summary>
    public float WheelAngle => Wheel?.Transform.LocalRotation ?? 0f;

    public override void UpdateView()
    {
        if (GameAnalyser.HasInstance) GameAnalyser.Instance.LogEvent("wheel_fortune_show");
        ShowButtons();
    }

    /// <summary>
    /// Exactly one of the two buttons is shown, depending on whether the next spin is free. Both
    /// are disabled during a turn, so this has to run again once IsSpinning changes, as the end of
    /// the turn in Update does.
    /// </summary>
    private void ShowButtons()
    {
        var left = Helper.AvailableAdsSpin;
        var free = Helper.IsFreeSpin;
        BtnFreeSpin?.GameObject.SetActive(free);
        BtnAdsSpin?.GameObject.SetActive(!free);
        if (BtnAdsSpin is not null) BtnAdsSpin.Interactable = left > 0 && !IsSpinning;
        if (BtnFreeSpin is not null) BtnFreeSpin.Interactable = !IsSpinning;
        if (TxtSpinsLeft is not null)
            TxtSpinsLeft.Text = left > 0 ? string.Format(CultureInfo.InvariantCulture, Localization.Get("SPINS_LEFT"), left) : Localization.Get("NO_SPINS_LEFT");
    }

    /// <summary>
    /// Handler of both buttons, also called by the home widget. Whether the spin is free is asked
    /// from the helper at the press and not taken from the button that was pressed.
    /// </summary>
    public void OnButtonTurnWheel()
    {
        UIButton.ClickSound?.Invoke();
        if (IsSpinning) return;
        ViewAdsWheelOfFortune(OnTurnWheel, () => UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE"), Helper.IsFreeSpin);
    }

    /// <summary>A free spin at once; any other after an advert. Nothing is counted or paid when the advert fails.</summary>
    public void ViewAdsWheelOfFortune(Action<WheelSpin> onSuccess, Action? onFailure, bool viewFree)
    {
        // Checked before viewFree is looked at, so a free spin is refused too when the helper has
        // no spins left.
        if (Helper.AvailableAdsSpin <= 0)
        {
            UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE");
            return;
        }
        void Counted()
        {
            // This call draws and pays the prize, so it must run once per granted spin. A null
            // result starts no turn and shows no notice.
            var spin = Helper.Spin();
            if (spin is not null) onSuccess(spin);
        }
        if (viewFree)
        {
            // Runs within this call, so a free spin is already counted and turning when
            // OnButtonTurnWheel returns; OnButtonSpin of the widget relies on that.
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
        _spin = spin;
        Target = spin.Target;
        // A new spin may start while the last prize is still on display; without this its lights
        // and timer would go on during or after the turn.
        HideReward();
        StartAngle = Mod360(WheelAngle);
        // The full turns only add distance, since the wheel rests at the same place modulo 360.
        // With a sector angle of 45, OffAngle 0 and 5 turns the end is 45 + 1800 = 1845; from a
        // start of 90 the wheel travels 1755 degrees.
        FinalAngle = SectorAngles[Target] - OffAngle + spin.Turns * 360f;
        SpinTime = 0f;
        IsSpinning = true;
        // The advert button takes the free one's place straight away; ShowButtons sets the proper
        // state 0.2 s later. Presses in between are stopped by the IsSpinning check.
        BtnFreeSpin?.GameObject.SetActive(false);
        BtnAdsSpin?.GameObject.SetActive(true);
        DOVirtual.DelayedCall(0.2f, () =>
        {
            // The widget may be gone by the time the delayed call runs, so its destroyed flag is
            // tested as well as null.
            if (HomeWidget is { _isDestroyed: false } w) w.CheckFree();
            ShowButtons();
        }).SetTarget(this);
    }

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        if (IsSpinning)
        {
            SpinTime += dt;
            if (SpinTime >= SpinTimeValue)
            {
                // The last frame mostly overshoots 4 s, so the angle is set to FinalAngle exactly
                // and not computed from the time. IsSpinning is cleared before ShowButtons, which
                // would otherwise leave the buttons disabled.
                SpinTime = SpinTimeValue;
                IsSpinning = false;
                SetAngle(FinalAngle);
                StartAngle = Mod360(FinalAngle);
                RewardItem();
                ShowButtons();
                return;
            }
            var x = SpinTime / SpinTimeValue;
            // Eases with 6x^5 - 15x^4 + 10x^3, whose speed is zero at both ends, so the wheel
            // starts and stops softly. At 1 s (x = 0.25) about 10% of the way is done, at 2 s (x =
            // 0.5) exactly half.
            SetAngle(StartAngle + (FinalAngle - StartAngle) * x * x * x * (x * (6f * x - 15f) + 10f));
            return;
        }
        if (!IsShowingReward) return;
        RewardTimer += dt;
        // The two sets of rays turn against each other: over the 2 s display one goes 100 degrees
        // forward, the other 60 back.
        if (Lights1 is not null) Lights1.Transform.LocalRotation += 50f * dt;
        if (Lights2 is not null) Lights2.Transform.LocalRotation -= 30f * dt;
        if (RewardTimer >= RewardTime) HideReward();
    }

    private void SetAngle(float degrees)
    {
        if (Wheel is not null) Wheel.Transform.LocalRotation = degrees;
    }

    /// <summary>
    /// In C# the remainder keeps the sign of the left operand, so 360 is added and the remainder
    /// taken again: -90 gives 270, and 1845 gives 45.
    /// </summary>
    private static float Mod360(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>Shows the prize the spin paid (it was paid when the spin was counted).</summary>
    public void RewardItem()
    {
        // Pays nothing, so leaving early here loses only the display, not the prize.
        if (_spin is null || Prize is null) return;
        var p = _spin.Prize;
        if (PrizeIcon is not null) PrizeIcon.Kind = GoalsArt.IconOf(p.Type);
        if (TxtPrize is not null) TxtPrize.Text = "x" + p.Value.ToString(CultureInfo.InvariantCulture);
        Prize.GameObject.SetActive(true);
        // Position and scale are put back first because the previous display left them at 300 and
        // 1.5; the tweens would otherwise have nothing to move.
        Prize.AnchoredPosition = new Vector2(0, 420);
        Prize.Transform.LocalScale = Vector3.One;
        Prize.DOAnchorPos(new Vector2(0, 300), 0.5f).SetEase(Ease.OutCubic);
        Prize.Transform.DOScale(1.5f, 0.45f).SetEase(Ease.OutBack);
        Lights1?.GameObject.SetActive(true);
        Lights2?.GameObject.SetActive(true);
        PrizeTap?.GameObject.SetActive(true);
        IsShowingReward = true;
        RewardTimer = 0f;
        if (Audio.SoundManager.IsInitialize) Audio.SoundManager.Instance.PlaySound(Audio.SoundManager.Star);
    }

    /// <summary>
    /// Reached by the timer, a touch, a new spin, closing, and the end of Build. PrizeTap must go
    /// off together with the prize, since it is stretched over the whole popup and lies above the
    /// buttons.
    /// </summary>
    public void HideReward()
    {
        IsShowingReward = false;
        Prize?.GameObject.SetActive(false);
        Lights1?.GameObject.SetActive(false);
        Lights2?.GameObject.SetActive(false);
        PrizeTap?.GameObject.SetActive(false);
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        // Refusing here covers the back button as well as the close button, as long as both close
        // through this method.
        if (IsSpinning) return;
        HideReward();
        base.ClosePopUp(hasSound, closeByButtonBack);
        if (GameAnalyser.HasInstance) GameAnalyser.Instance.LogEvent("wheel_fortune_close");
    }

    /// <summary>
    /// Taken by sector index modulo the length, so a ninth sector would reuse the first colour. The
    /// last two entries stand out from the alternating pair.
    /// </summary>
    private static readonly Color[] _sectorColours =
    [
        Color.FromHex("#2b2f66"), Color.FromHex("#4a2f8a"), Color.FromHex("#2b2f66"), Color.FromHex("#4a2f8a"),
        Color.FromHex("#2b2f66"), Color.FromHex("#4a2f8a"), Color.FromHex("#d9a21a"), Color.FromHex("#c8323c"),
    ];

    private static WheelOfFortuneManager Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<WheelOfFortuneManager>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(960, 1560));
        UIPopUpKit.Heading(card, Localization.Get("WHEEL_OF_FORTUNE"));
        popup.BtnClose = UIPopUpKit.CloseButton(card);

        var frame = UIBuilder.Rect(card, new Vector2(2 * Radius, 2 * Radius), "Frame").At(0, 80);
        var rim = UIBuilder.Image(frame, UIStyle.Gold, new Vector2(2 * Radius + 44, 2 * Radius + 44), 0, "Rim");
        rim.Shape = ShapeKind.Circle;
        rim.GradientBottom = UIStyle.GoldDark;
        rim.Shadow = 20f;
        rim.RaycastTarget = false;

        var wheel = UIBuilder.Rect(frame, new Vector2(2 * Radius, 2 * Radius), "Wheel");
        popup.Wheel = wheel;
        var n = WheelFortuneHelper.Sectors.Count;
        // Half of a sector's angle in radians: with 8 sectors 22.5 degrees, about 0.393.
        var half = 180f / n * MathF.PI / 180f;
        // Child 0: the sectors; child 1: their prizes.
        var disc = UIBuilder.Rect(wheel, new Vector2(2 * Radius, 2 * Radius), "Sectors");
        // Sectors and prizes are children of the wheel and turn with it; the studs, hub and
        // pointer below hang on the frame and stay still.
        var itemsRoot = UIBuilder.Rect(wheel, new Vector2(2 * Radius, 2 * Radius), "Items");
        for (var i = 0; i < n; i++)
        {
            var angle = 360f / n * i;
            popup.SectorAngles.Add(WheelFortuneHelper.SectorAngle(i));
            // Its outer corners on the rim; the rim's inner band covers the straight edge between them.
            var sector = UIBuilder.Image(disc, _sectorColours[i % _sectorColours.Length], new Vector2(2 * Radius * MathF.Sin(half) + 2f, Radius * MathF.Cos(half)), 0, "Sector" + i);
            sector.Shape = ShapeKind.Triangle;
            sector.RaycastTarget = false;
            // Hung from its tip at the centre and turned: apex inwards, base on the rim.
            sector.Rect.Pivot = new Vector2(0.5f, 1f);
            sector.Rect.AnchoredPosition = Vector2.Zero;
            // The half turn makes sector 0 point straight up, to the pointer's side, which matches
            // where its prize is placed below.
            sector.Transform.LocalRotation = 180f + angle;

            // Angle 0 is at the top and growing angles go to the left: 0 gives (0, 256), 90 gives
            // (-256, 0). The sine is negated to agree with the direction of the sector's rotation.
            var at = new Vector2(-MathF.Sin(angle * MathF.PI / 180f), MathF.Cos(angle * MathF.PI / 180f)) * (Radius * 0.64f);
            var item = UIBuilder.Rect(itemsRoot, new Vector2(150, 170), "Item" + i).At(at.X, at.Y);
            item.Transform.LocalRotation = angle;
            var sectorItem = item.AddComponent<UIWheelFortuneItem>();
            sectorItem.Picture = UIBuilder.Icon(item, IconKind.Coin, 92).At(0, 30);
            sectorItem.TxtValue = UIBuilder.Text(item, "", 44, FontWeight.ExtraBold, UIStyle.TextLight).At(0, -48).Size(150, 60);
            sectorItem.SetUp(WheelFortuneHelper.Sectors[i]);
            popup.Items.Add(sectorItem);
        }
        // The rim's inner edge hides the corners of the sectors.
        var inner = UIBuilder.Image(frame, UIStyle.GoldDark, new Vector2(2 * Radius + 4, 2 * Radius + 4), 0, "RimEdge");
        inner.Shape = ShapeKind.Ring;
        // Has to exceed the gap between a sector's straight edge and the circle. With 8 sectors
        // that gap is 400 - 400 * cos(22.5°) = 30.4; with 6 it would be 53.6 and show inside the
        // ring.
        inner.Sprite.Thickness = 36f;
        inner.RaycastTarget = false;
        for (var i = 0; i < n; i++)
        {
            // The extra half sector puts each stud on the border between two sectors: with 8
            // sectors the first is at 22.5 degrees, the next at 67.5.
            var a = (360f / n * i + 180f / n) * MathF.PI / 180f;
            var stud = UIBuilder.Image(frame, Color.White, new Vector2(18, 18), 0, "Stud" + i).At(-MathF.Sin(a) * (Radius - 2), MathF.Cos(a) * (Radius - 2));
            stud.Shape = ShapeKind.Circle;
            stud.RaycastTarget = false;
        }
        var hub = UIBuilder.Image(frame, UIStyle.Card, new Vector2(130, 130), 0, "Hub");
        hub.Shape = ShapeKind.Circle;
        hub.Shadow = 10f;
        hub.RaycastTarget = false;
        UIBuilder.Icon(hub, IconKind.Star, 74, UIStyle.Gold);
        var pointer = UIBuilder.Image(frame, UIStyle.Accent, new Vector2(76, 92), 0, "Pointer").At(0, Radius + 4);
        pointer.Shape = ShapeKind.Triangle;
        pointer.Transform.LocalRotation = 180f;
        pointer.Shadow = 8f;
        pointer.RaycastTarget = false;

        popup.TxtSpinsLeft = UIBuilder.Text(card, "", 36, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Bottom).At(0, 230).Size(800, 56).Named("SpinsLeft");
        popup.BtnFreeSpin = UIBuilder.Button(card, Localization.Get("SPIN_FREE"), popup.OnButtonTurnWheel, ButtonStyle.Primary, new Vector2(620, 140))
            .Anchored(Anchor.Bottom).At(0, 60).Named("ButtonFreeSpin");
        // OnButtonTurnWheel invokes the click sound itself, so the button's own is turned off.
        popup.BtnFreeSpin.PlaySound = false;
        // Lies exactly over the free button; ShowButtons keeps only one of the two active.
        var ads = UIBuilder.Button(card, Localization.Get("SPIN"), popup.OnButtonTurnWheel, ButtonStyle.Primary, new Vector2(620, 140))
            .Anchored(Anchor.Bottom).At(0, 60).Named("ButtonAdsSpin");
        ads.NormalColor = UIStyle.CyanDark;
        ads.PlaySound = false;
        UIBuilder.Icon(ads, IconKind.Play, 60, UIStyle.TextLight).Anchored(Anchor.Left).At(190, 0);
        popup.BtnAdsSpin = ads;

        // The prize display over the wheel, with its lights; a touch hides it.
        var tap = UIBuilder.Image(popup, Color.Clear, Vector2.One, 0, "PrizeTap");
        tap.Rect.Stretch();
        var tapButton = tap.AddComponent<UIButton>();
        tapButton.TargetGraphic = tap;
        tapButton.NormalColor = Color.Clear;
        tapButton.PlaySound = false;
        tapButton.OnClick = popup.HideReward;
        popup.PrizeTap = tapButton;
        tap.GameObject.SetActive(false);
        popup.Lights1 = GoalsArt.Rays(card, 700, UIStyle.Gold.WithAlpha(0.2f), 12, "Lights1").At(0, 300);
        popup.Lights2 = GoalsArt.Rays(card, 540, Color.White.WithAlpha(0.12f), 9, "Lights2").At(0, 300);
        var prize = UIBuilder.Image(card, Color.White, new Vector2(260, 150), 40, "Prize");
        prize.Shadow = 18f;
        prize.RaycastTarget = false;
        popup.Prize = prize.Rect;
        popup.PrizeIcon = UIBuilder.Icon(prize, IconKind.Coin, 90).Anchored(Anchor.Left).At(24, 0);
        popup.TxtPrize = UIBuilder.Text(prize, "", 56, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(124, 0).Size(130, 80);
        popup.TxtPrize.Wrap = false;
        // Has to come after the prize, lights and tap area are assigned, as null ones are skipped
        // and would stay visible when the popup opens.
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
    public const float CountdownSeconds = 14400f;
    public static readonly DateTime FallbackTime = new(2018, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    public UIButton? BtnFree, BtnAds;
    public UIText? TxtSpinsLeft, TxtTitle, TxtCountdown;
    public float SecondsRemaining;
    /// <summary>
    /// Lets Update run the clock; CheckFree clears it for a free spin so that a running countdown
    /// cannot go on changing the labels.
    /// </summary>
    public bool IsCounting;

    protected override void OnEnable() => CheckFree();

    /// <summary>
    /// Chooses the buttons from the helper's state. The countdown in Update changes only the title
    /// and time labels, so a change of the buttons needs another call of this.
    /// </summary>
    public void CheckFree()
    {
        var helper = WheelFortuneHelper.Instance;
        var left = helper.AvailableAdsSpin;
        if (helper.IsFreeSpin)
        {
            BtnFree?.GameObject.SetActive(true);
            TxtTitle?.GameObject.SetActive(true);
            BtnAds?.GameObject.SetActive(false);
            TxtCountdown?.GameObject.SetActive(false);
            IsCounting = false;
            return;
        }
        BtnFree?.GameObject.SetActive(false);
        BtnAds?.GameObject.SetActive(left > 0);
        if (TxtSpinsLeft is not null) TxtSpinsLeft.Text = left.ToString(CultureInfo.InvariantCulture);
        SetupCountdown();
    }

    public void SetupCountdown()
    {
        var anchor = DateTime.TryParse(ProfileManager.Instance.LastTimeWheelFortune, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind | DateTimeStyles.AdjustToUniversal, out var t)
            ? t : FallbackTime;
        var since = (float)(WallClock.Current.UtcNow - anchor).TotalSeconds;
        // An elapsed time of zero or less, as when the clock was set back, counts as a full four
        // hours, so the countdown never exceeds 14400 s. One hour elapsed leaves 14400 - 3600 =
        // 10800.
        SecondsRemaining = since <= 0f ? CountdownSeconds : CountdownSeconds - since;
        if (SecondsRemaining < 0f)
        {
            IsCounting = false;
            TxtCountdown?.GameObject.SetActive(false);
            TxtTitle?.GameObject.SetActive(true);
            return;
        }
        IsCounting = true;
        TxtCountdown?.GameObject.SetActive(true);
        TxtTitle?.GameObject.SetActive(false);
        ShowCountdown();
    }

    protected internal override void Update()
    {
        if (!IsCounting || SecondsRemaining <= 0f) return;
        SecondsRemaining -= Time.DeltaTime;
        if (SecondsRemaining <= 0f)
        {
            SecondsRemaining = 0f;
            IsCounting = false;
            TxtCountdown?.GameObject.SetActive(false);
            TxtTitle?.GameObject.SetActive(true);
            return;
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        if (TxtCountdown is null) return;
        // Rounded up so the label reaches 00:00:00 only when the time is really over. 3725.2 s
        // becomes 3726 and shows as 01:02:06.
        var s = (int)MathF.Ceiling(SecondsRemaining);
        TxtCountdown.Text = string.Format(CultureInfo.InvariantCulture, "{0:d2}:{1:d2}:{2:d2}", s / 3600, s / 60 % 60, s % 60);
    }

    /// <summary>Opens the wheel out of the widget and spins at once.</summary>
    public void OnButtonSpin()
    {
        UIButton.ClickSound?.Invoke();
        var wheel = UIPopUpManager.Instance.CreatePopUp(WheelOfFortuneManager.Template, PopUpAppearType.ScaleFromButton, UIPopUpManager.TimeAppear, Vector3.Zero);
        // Must be set before the wheel is turned, because the turn's delayed call refreshes the
        // board through it.
        wheel.HomeWidget = this;
        wheel.OnButtonTurnWheel();
        // Catches a free spin, which is counted by now. An advert spin is counted in the advert's
        // callback, and the popup then refreshes this widget through HomeWidget.
        CheckFree();
    }

    public static UIWheelOfFortuneHome Build(UIParent parent)
    {
        var card = UIBuilder.Image(parent, Color.White.WithAlpha(0.1f), new Vector2(470, 260), 36, "WheelWidget");
        card.RaycastTarget = false;
        var w = card.AddComponent<UIWheelOfFortuneHome>();
        var badge = UIBuilder.Image(card, UIStyle.Gold, new Vector2(120, 120), 0, "Wheel").Anchored(Anchor.Left).At(30, 24);
        badge.Shape = ShapeKind.Circle;
        badge.GradientBottom = UIStyle.GoldDark;
        badge.RaycastTarget = false;
        UIBuilder.Icon(badge, IconKind.Star, 70, UIStyle.Card);
        w.TxtTitle = UIBuilder.Text(card, Localization.Get("WHEEL_OF_FORTUNE"), 32, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(170, 50).Size(290, 80);
        // Shares its place with the title, so whoever shows one of them has to hide the other.
        w.TxtCountdown = UIBuilder.Text(card, "", 44, FontWeight.ExtraBold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(170, 50).Size(290, 60).Named("Countdown");
        w.BtnFree = UIBuilder.Button(card, Localization.Get("SPIN_FREE"), w.OnButtonSpin, ButtonStyle.Primary, new Vector2(420, 96)).Anchored(Anchor.Bottom).At(0, 24).Named("ButtonFree");
        w.BtnFree.PlaySound = false;
        var ads = UIBuilder.Button(card, Localization.Get("SPIN"), w.OnButtonSpin, ButtonStyle.Primary, new Vector2(420, 96)).Anchored(Anchor.Bottom).At(0, 24).Named("ButtonAds");
        ads.NormalColor = UIStyle.CyanDark;
        ads.PlaySound = false;
        UIBuilder.Icon(ads, IconKind.Play, 44, UIStyle.TextLight).Anchored(Anchor.Left).At(28, 0);
        w.TxtSpinsLeft = UIBuilder.Text(ads, "", 36, FontWeight.ExtraBold, UIStyle.TextLight).Anchored(Anchor.Right).At(-50, 0).Size(80, 60);
        w.BtnAds = ads;
        return w;
    }
}
