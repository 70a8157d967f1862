/*
 * Mirrors the player profile in a strip of menu widgets and animates rewards flying into it. Build
 * lays out the widgets and wires the buttons; while enabled, the component listens to profile
 * events and redraws through DisplayUserInformation. The Animation methods put a reward into the
 * profile at once but mark it as held, Fly releases it on landing, and Update then counts the
 * number up. What is added to a held amount must be taken off exactly once, or the shown number
 * stays wrong. The two side boards share one shade and hook into the back button while open.
 */
using System.Globalization;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.UI.Home;

namespace Keyfall.UI.Bar;

/// <summary>
/// The resource bar along the top of the menus: avatar (the profile board), level with its experience
/// bar, lives with the refill countdown, coins and diamonds (their shop popups), and the settings board.
/// Rewards can fly into it: the amount is added to the profile at once (so leaving the screen mid-flight
/// loses nothing), and the bar holds back the shown number until the symbol lands, then counts up.
/// </summary>
public sealed class UIUserDisplay : Component, IBalanceDisplay
{
    public const float Height = 150f;
    public const float UpdateTime = 1f;
    public const float FlyTime = 0.8f;
    public const float FlyTimeDiamond = 0.75f;
    /// <summary>
    /// Seconds a count takes from the old number to the new one, however large the difference.
    /// </summary>
    public const float CountTime = 0.35f;

    /// <summary>A shown balance: what is held back for symbols still in the air, and a short count after one lands.</summary>
    private struct Shown
    {
        /// <summary>
        /// The part of the profile's amount that is still flying; the number shown is the profile's
        /// less this.
        /// </summary>
        public int Held;
        public int Displayed;
        /// <summary>
        /// Where the running count began; CountT goes from 0 to 1 over CountTime.
        /// </summary>
        public int CountFrom;
        public float CountT;
        public bool Counting;
        /// <summary>
        /// Tells a written 0 from the initial 0, so that a first balance of 0 still reaches the
        /// text.
        /// </summary>
        public bool Written;
    }

    public UIPlayerAvatar? Avatar;
    public UIButton? BtnProfile, BtnSetting, BtnLife, BtnCoin, BtnDiamond;
    public UIText? TxtLevel, TxtLife, TxtCountdown, TxtCoin, TxtDiamond;
    public UIProgressBar? ExpFill;
    public UIRect? LevelObject, CoinObject, DiamondObject, LifeObject;
    public UIImage? AchievementDot;

    /// <summary>The side boards and the shade behind them (the scene sets them).</summary>
    public UIRect? BoardProfile, BoardSetting;
    public UIDim? Shade;

    private Shown _coin, _diamond, _level;
    /// <summary>
    /// The number of experience flights in the air, not an amount; the bar stays frozen until this
    /// is back to 0.
    /// </summary>
    private int _heldExp;
    /// <summary>
    /// Seconds gathered since the countdown was last refreshed.
    /// </summary>
    private float _gathered;
    /// <summary>
    /// No life count equals this, so the first value is written even when it is 0.
    /// </summary>
    private int _shownLife = int.MinValue;
    /// <summary>
    /// The seconds are clamped to 0 or more, so -1 forces the first write.
    /// </summary>
    private int _shownSeconds = -1;
    private readonly List<Tween> _flights = new();
    /// <summary>
    /// Indexed by popup number, 1 to 3; slot 0 stays empty because there is no popup 0 to open.
    /// </summary>
    private readonly UIPopUp?[] _popups = new UIPopUp?[4];
    private Action<object?>? _onChanged;
    private Action? _offProfile, _offSetting;
    private bool _listening;

    /// <summary>
    /// A destroyed bar that the menu state still refers to counts as no bar.
    /// </summary>
    public static UIUserDisplay? Instance => MenuState.Current.UserDisplay as UIUserDisplay is { _isDestroyed: false } d ? d : null;

    /// <summary>Flights in the air now.</summary>
    public int FlightsInAir => _flights.Count;

    public bool IsProfileShown => BoardProfile is { } b && b.GameObject.ActiveSelf;
    public bool IsSettingShown => BoardSetting is { } b && b.GameObject.ActiveSelf;

    /// <summary>The coins shown now (the balance less what is still flying in).</summary>
    public int ShownCoin => _coin.Displayed;
    public int ShownDiamond => _diamond.Displayed;
    public int ShownLevel => _level.Displayed;

    protected override void Awake()
    {
        MenuState.Current.UserDisplay = this;
        // Kept in fields so that adding and removing a back action pass the same delegate. The
        // board buttons therefore rely on Awake having run.
        _offProfile = OffBoardProfile;
        _offSetting = OffBoardSetting;
    }

    protected override void OnDestroy()
    {
        // Another bar may have registered itself since, and its entry must survive this one's end.
        if (MenuState.Current.UserDisplay == this) MenuState.Current.UserDisplay = null;
        // The amounts are in the profile already; only the animations go.
        foreach (var t in _flights) t.Kill();
        // The kills do not complete the tweens, so no landing callback runs to remove entries from
        // the list during the loop.
        _flights.Clear();
    }

    /// <summary>
    /// Build assigns the widgets after adding this component, so the pass made on enabling can find
    /// the text fields still null and skip them. This second pass fills them in.
    /// </summary>
    protected internal override void Start() => DisplayUserInformation();

    protected override void OnEnable()
    {
        // Created once and reused, since OnDisable has to remove the very delegate that was
        // registered.
        _onChanged ??= _ => DisplayUserInformation();
        foreach (var id in _events) EventDispatcher.Instance.RegisterListener(id, _onChanged);
        _listening = true;
        if (ProfileManager.HasInstance) ProfileManager.Instance.BalanceDisplay = this;
        DisplayUserInformation();
    }

    protected override void OnDisable()
    {
        if (!_listening) return;
        _listening = false;
        foreach (var id in _events) EventDispatcher.Instance.RemoveListener(id, _onChanged!);
        // Cleared if it is still this bar, so that another one that has taken over keeps receiving
        // balances.
        if (ProfileManager.HasInstance && ProfileManager.Instance.BalanceDisplay == this) ProfileManager.Instance.BalanceDisplay = null;
    }

    /// <summary>
    /// Whichever of these fires, the whole bar is refreshed; the number setters skip values that
    /// have not changed.
    /// </summary>
    private static readonly EventID[] _events =
    {
        EventID.LifeChanged, EventID.LevelChanged, EventID.ExpChanged, EventID.DiamondChanged, EventID.CoinChanged, EventID.AchievementTaken,
    };

    // ---- displays ----

    public void DisplayUserInformation()
    {
        if (!ProfileManager.HasInstance) return;
        ShowAvatar();
        ShowLife();
        ShowLevel();
        ShowExp();
        SetCoin(ProfileManager.Instance.ShownCoin);
        SetDiamond(ProfileManager.Instance.ShownDiamond);
        CheckAchievement();
    }

    public void ShowAvatar() => Avatar?.Show(ProfileManager.Instance.GetUserAvatar());

    public void ShowLife()
    {
        var life = ProfileManager.Instance.Life;
        if (life == _shownLife || TxtLife is null) return;
        _shownLife = life;
        TxtLife.Text = life.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowLevel()
    {
        // While a flight holds back levels the old number stays; the count started on landing
        // brings it up to date.
        if (_level.Held > 0) return;
        SetShown(ref _level, ProfileManager.Instance.Level, TxtLevel, null);
    }

    /// <summary>The experience bar: the current experience over what the current level needs to rise (as the level-up rule counts it).</summary>
    public void ShowExp()
    {
        if (ExpFill is null || _heldExp > 0) return;
        ExpFill.Value = ProfileManager.Instance.LevelProgress;
    }

    /// <summary>
    /// Reached through ProfileManager's BalanceDisplay. While coins are flying the value passed in
    /// is ignored in favour of the profile's balance less the held amount.
    /// </summary>
    void IBalanceDisplay.ShowCoin(int value) => SetCoin(value);

    void IBalanceDisplay.ShowDiamond(int value) => SetDiamond(value);

    // While a symbol is in the air, the balance shown is the committed one less what flies.
    private void SetCoin(int value) => SetShown(ref _coin, _coin.Held > 0 ? ProfileManager.Instance.Coin - _coin.Held : value, TxtCoin, "N0");

    private void SetDiamond(int value) => SetShown(ref _diamond, _diamond.Held > 0 ? ProfileManager.Instance.Diamond - _diamond.Held : value, TxtDiamond, "N0");

    private static void SetShown(ref Shown s, int value, UIText? text, string? format)
    {
        // Nothing to show it on yet (the bar is still being built): it is shown once there is.
        if (text is null) return;
        // A change during a count restarts the count from the number on display, so Displayed has
        // to be read before it is overwritten below.
        if (s.Counting) { s.CountFrom = s.Displayed; s.CountT = 0f; }
        if (s.Displayed == value && s.Written) return;
        s.Displayed = value;
        s.Written = true;
        text.Text = format is null ? value.ToString(CultureInfo.InvariantCulture) : value.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>The achievement dot shows while an achievement done waits to be claimed.</summary>
    public void CheckAchievement()
    {
        if (AchievementDot is null) return;
        var show = !Goals.GoalsEntry.IsAchievementCompletedHasClaimed();
        if (AchievementDot.GameObject.ActiveSelf != show) AchievementDot.GameObject.SetActive(show);
    }

    protected internal override void Update()
    {
        Count(ref _coin, ProfileManager.Instance.Coin, TxtCoin, "N0");
        Count(ref _diamond, ProfileManager.Instance.Diamond, TxtDiamond, "N0");
        Count(ref _level, ProfileManager.Instance.Level, TxtLevel, null);
        UpdateCountdown();
    }

    /// <summary>
    /// Moves a running count on by one frame. The target is worked out afresh on each call, so
    /// balance changes and further flights are followed midway. Going from 500 to 550, a CountT of
    /// 0.5 shows 525, and from 1 upward the exact target is shown and the count ends.
    /// </summary>
    private void Count(ref Shown s, int actual, UIText? text, string? format)
    {
        if (!s.Counting) return;
        s.CountT += Time.DeltaTime / CountTime;
        var target = actual - s.Held;
        var v = s.CountT >= 1f ? target : s.CountFrom + (int)MathF.Round((target - s.CountFrom) * s.CountT);
        if (s.CountT >= 1f) s.Counting = false;
        if (v == s.Displayed) return;
        s.Displayed = v;
        if (text is not null) text.Text = format is null ? v.ToString(CultureInfo.InvariantCulture) : v.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Polled from Update, because the remaining time runs down between the life events.
    /// </summary>
    private void UpdateCountdown()
    {
        if (TxtCountdown is null || !LifeManager.HasInstance) return;
        var profile = ProfileManager.Instance;
        if (profile.Life >= profile.MaxLife)
        {
            if (TxtCountdown.GameObject.ActiveSelf) TxtCountdown.GameObject.SetActive(false);
            // Filled in advance, so that the countdown appears on the first frame after the lives
            // drop below the maximum instead of a second later.
            _gathered = UpdateTime;
            return;
        }
        _gathered += Time.DeltaTime;
        if (_gathered < UpdateTime) return;
        _gathered = 0f;
        if (!TxtCountdown.GameObject.ActiveSelf) TxtCountdown.GameObject.SetActive(true);
        var seconds = Math.Max(0, LifeManager.Instance.SecondRemaining);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        // 125 seconds read "02 : 05". Minutes are not carried into hours, so 3600 seconds read "60
        // : 00".
        TxtCountdown.Text = string.Format(CultureInfo.InvariantCulture, "{0:d2} : {1:d2}", seconds / 60, seconds % 60);
    }

    // ---- fly-ins ----

    /// <summary>Experience flies to the level: added now (levels reached now), shown when it lands; then the level-up popup.</summary>
    public void AnimationExpAdd(int expAdd, Vector2 startCanvas)
    {
        if (expAdd <= 0) return;
        var profile = ProfileManager.Instance;
        var levelBefore = profile.Level;
        var levelUp = profile.ExpAdd(expAdd);
        LevelUpReward? reward = null;
        if (levelUp)
        {
            // The levels are stored as reached: their reward is paid with them, the popup only shows it.
            reward = new LevelUpReward(profile, GameManager.Instance.ListLevelUp);
            reward.Commit();
        }
        // One addition can pass several levels, so the difference is held rather than a fixed 1.
        var gained = profile.Level - levelBefore;
        _level.Held += gained;
        _heldExp++;
        // The levels were not yet held during ExpAdd, so a refresh set off by it may already have
        // shown the new level. This puts the old one back until the star lands.
        SetShownValue(ref _level, levelBefore, TxtLevel);
        Fly(IconKind.Star, startCanvas, LevelObject, FlyTime, curved: true, () =>
        {
            _level.Held -= gained;
            _heldExp--;
            StartCount(ref _level);
            ShowExp();
            // The popup waits for the landing, but the reward has been committed above, so a
            // flight cut short costs the player just the popup.
            if (reward is not null) StartCoroutine(OpenLevelUpWhenFree(reward));
        });
    }

    public void AnimationCoinAdd(int coinAdd, Vector2 startCanvas)
    {
        if (coinAdd <= 0) return;
        // Held before the profile changes, so that a refresh set off by AddCoin already leaves the
        // amount out. With 500 coins and 50 added, the profile has 550 while the bar shows 500; on
        // landing the held 50 is released and the number counts up to 550.
        _coin.Held += coinAdd;
        ProfileManager.Instance.AddCoin(coinAdd);
        SetCoin(ProfileManager.Instance.ShownCoin);
        Fly(IconKind.Coin, startCanvas, CoinObject, FlyTime, curved: false, () =>
        {
            _coin.Held -= coinAdd;
            StartCount(ref _coin);
        });
    }

    public void AnimationDiamondAdd(int diamondAdd, Vector2 startCanvas)
    {
        if (diamondAdd <= 0) return;
        // The same order as for coins: hold, add, then fly.
        _diamond.Held += diamondAdd;
        ProfileManager.Instance.AddDiamond(diamondAdd);
        SetDiamond(ProfileManager.Instance.ShownDiamond);
        Fly(IconKind.Diamond, startCanvas, DiamondObject, FlyTimeDiamond, curved: true, () =>
        {
            _diamond.Held -= diamondAdd;
            StartCount(ref _diamond);
        });
    }

    /// <summary>The plain adds, for rewards that do not fly.</summary>
    public void CoinAdd(int coinAdd) => ProfileManager.Instance.AddCoin(coinAdd);

    public void DiamondAdd(int diamondAdd) => ProfileManager.Instance.AddDiamond(diamondAdd);

    /// <summary>
    /// Adds experience without a flight, so nothing is held back. When a level is reached the
    /// reward is committed at once, and the popup follows as soon as the result screen allows it.
    /// </summary>
    public void ExpAdd(int expAdd)
    {
        var profile = ProfileManager.Instance;
        if (!profile.ExpAdd(expAdd)) return;
        var reward = new LevelUpReward(profile, GameManager.Instance.ListLevelUp);
        reward.Commit();
        StartCoroutine(OpenLevelUpWhenFree(reward));
    }

    /// <summary>
    /// Forces a number onto the label. A running count is ended first, as it would overwrite the
    /// value in the next Update.
    /// </summary>
    private static void SetShownValue(ref Shown s, int value, UIText? text)
    {
        s.Counting = false;
        if (s.Displayed == value) return;
        s.Displayed = value;
        if (text is not null) text.Text = value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Stores just the starting point; Count works out the target itself from the profile and what
    /// is still held.
    /// </summary>
    private static void StartCount(ref Shown s)
    {
        s.CountFrom = s.Displayed;
        s.CountT = 0f;
        s.Counting = true;
    }

    private System.Collections.IEnumerator OpenLevelUpWhenFree(LevelUpReward reward)
    {
        // The result screen's gift boxes come first.
        while (GameResultController.Instance is { IsShowingBonus: true }) yield return null;
        var popup = UIPopUpManager.Instance.CreatePopUp(UIPopUpLevelUp.Template, PopUpAppearType.None, 0.4f);
        // Handed over before SetUp, so that the popup is set up with the reward already committed.
        popup.PresetReward = reward;
        popup.SetUp();
    }

    /// <summary>
    /// Sends an icon from start to the centre of the target and runs landed on arrival. Callers
    /// release their held amounts in landed, so it also runs, immediately, when there is no target
    /// to fly to.
    /// </summary>
    private void Fly(IconKind kind, Vector2 start, UIRect? target, float time, bool curved, Action landed)
    {
        var canvas = Transform.Parent ?? Transform;
        if (target is null)
        {
            landed();
            return;
        }
        var icon = UIBuilder.Icon(canvas, kind, 72);
        icon.Rect.AnchoredPosition = start;
        target.GetCanvasRect(out var min, out var max);
        var end = (min + max) * 0.5f;
        // The middle point of the path, drawn toward the origin by a random amount (1.5 to 2.5 of the sum).
        var r1 = 1.5f + (float)Random.Shared.NextDouble();
        var r2 = 1.5f + (float)Random.Shared.NextDouble();
        // Dividing by 2 would give the plain midpoint; a smaller divisor pushes the point away
        // from the origin, a larger one pulls it closer. For X values of 100 and 300, 1.5 gives
        // about 267 and 2.5 gives 160. X and Y have separate divisors, so the paths vary in both
        // directions.
        var mid = new Vector2((start.X + end.X) / r1, (start.Y + end.Y) / r2);
        // Declared before it is assigned because the completion callback needs it to take the
        // flight off the list.
        Tween? tween = null;
        tween = DOVirtual.Float(0f, 1f, time, t =>
        {
            if (icon._isDestroyed) return;
            // A curved flight is a quadratic Bezier curve that bends toward mid; the other kind
            // flies two straight legs through mid, changing over at t = 0.5.
            Vector2 p;
            if (curved) p = (1 - t) * (1 - t) * start + 2 * (1 - t) * t * mid + t * t * end;
            else p = t < 0.5f ? Vector2.Lerp(start, mid, t * 2f) : Vector2.Lerp(mid, end, (t - 0.5f) * 2f);
            icon.Rect.AnchoredPosition = p;
        }).SetEase(Ease.InOutQuad).SetTarget(this).OnComplete(() =>
        {
            _flights.Remove(tween!);
            if (!icon._isDestroyed) GameObject.Destroy(icon.GameObject);
            // On a destroyed bar, landed would start counts and coroutines that have no owner
            // left.
            if (_isDestroyed) return;
            landed();
            // Completes a punch still running from an earlier landing, so that the new one starts
            // from the resting scale and not from a swollen one.
            target.Transform.DOKill(true);
            target.Transform.DOPunchScale(new Vector3(0.25f, 0.25f, 0), 0.3f);
        });
        _flights.Add(tween);
    }

    // ---- popups ----

    /// <summary>1 lives, 2 coins, 3 diamonds: closes the newest popup and opens that one moving up from below.</summary>
    public UIPopUp? ShowPopUp(int index)
    {
        // This has to be Open and not ResourcePopUps.Show, which passes the call back to this bar
        // and would recurse without end.
        var popup = ResourcePopUps.Open(index);
        if (popup is not null && index is >= 0 and < 4) _popups[index] = popup;
        return popup;
    }

    /// <summary>Not enough to buy a song: the coins (2) or diamonds (3) popup.</summary>
    public UIPopUp? PopUpCantBoughtSong(int index) => ShowPopUp(index);

    public void ShowLevelUpPopUp() =>
        UIPopUpManager.Instance.CreatePopUp(UIPopUpLevelUp.Template, PopUpAppearType.None, 0.4f);

    // ---- side boards ----

    public const float BoardTime = 0.3f;

    /// <summary>
    /// Toggles the profile board. The settings board is closed first, so the two are not open
    /// together.
    /// </summary>
    public void OnButtonProfile()
    {
        if (IsProfileShown) { OffBoardProfile(); return; }
        if (BoardProfile is null) return;
        if (IsSettingShown) OffBoardSetting();
        Slide(BoardProfile, -1);
        GameManager.Instance.AddButtonBackAction(_offProfile!);
        // Comes after the other board is closed, since closing it hides the shade.
        Shade?.GameObject.SetActive(true);
        BoardProfile.GetComponent<UIProfileManager>()?.Refresh();
    }

    public void OnButtonSetting()
    {
        // A second press on the gear closes the board again.
        if (IsSettingShown) { OffBoardSetting(); return; }
        if (BoardSetting is null) return;
        if (IsProfileShown) OffBoardProfile();
        Slide(BoardSetting, 1);
        GameManager.Instance.AddButtonBackAction(_offSetting!);
        Shade?.GameObject.SetActive(true);
    }

    /// <summary>
    /// Serves both the toggle and the back button, and takes its own back action off again so that
    /// it does not linger after the board is closed.
    /// </summary>
    public void OffBoardProfile()
    {
        if (BoardProfile is null) return;
        if (GameManager.HasInstance) GameManager.Instance.RemoveButtonBackAction(_offProfile!);
        // Stops a slide still under way. The board may be left partway, but the next Slide sets
        // its starting position afresh.
        DOTween.Kill(BoardProfile);
        BoardProfile.GameObject.SetActive(false);
        // Tested so that closing this board does not take the shade away from the other one.
        if (!IsSettingShown) Shade?.GameObject.SetActive(false);
    }

    public void OffBoardSetting()
    {
        if (BoardSetting is null) return;
        if (GameManager.HasInstance) GameManager.Instance.RemoveButtonBackAction(_offSetting!);
        DOTween.Kill(BoardSetting);
        BoardSetting.GameObject.SetActive(false);
        if (!IsProfileShown) Shade?.GameObject.SetActive(false);
    }

    public void OffBoard()
    {
        OffBoardProfile();
        OffBoardSetting();
        // Both calls above return early when their board is not set, so the shade is hidden here
        // in any case.
        Shade?.GameObject.SetActive(false);
    }

    /// <summary>
    /// Brings a board in from the left (side -1) or the right (side 1). A board 800 wide starts at
    /// x = -800 or 800 and eases to 0.
    /// </summary>
    private static void Slide(UIRect board, int side)
    {
        var width = board.Width;
        // Moved out before it is activated, so that it does not flash up at its resting place.
        board.AnchoredPosition = new Vector2(side * width, 0);
        board.GameObject.SetActive(true);
        board.DOAnchorPos(Vector2.Zero, BoardTime).SetEase(Ease.OutQuart);
    }

    // ---- building ----

    /// <summary>The bar's layout along the top of a canvas.</summary>
    public static UIUserDisplay Build(UIRect canvas)
    {
        var strip = UIBuilder.Rect(canvas, new Vector2(0, Height), "UserDisplay");
        // Stretched across the top of the canvas, 24 below its edge. The negative width leaves a
        // margin of 36 on both sides, so a canvas 1080 wide gives a bar of 1008.
        strip.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-2 * 36, Height));
        var bar = strip.AddComponent<UIUserDisplay>();

        // Avatar and level on the left: the avatar opens the profile board.
        var avatarButton = UIBuilder.Rect(strip, new Vector2(124, 124), "ButtonProfile").Anchored(Anchor.Left).At(0, 0);
        var avatarImage = avatarButton.AddComponent<UIImage>();
        // Fully transparent: it gives the button its round touch area, while the avatar drawn over
        // it takes no touches itself.
        avatarImage.Color = Color.White.WithAlpha(0f);
        avatarImage.Shape = ShapeKind.Circle;
        bar.BtnProfile = avatarButton.AddComponent<UIButton>();
        bar.BtnProfile.OnClick = bar.OnButtonProfile;
        var av = new GameObject("Avatar", avatarButton.Transform).AddComponent<UIPlayerAvatar>();
        av.Build(116);
        bar.Avatar = av;
        var level = UIBuilder.Image(avatarButton, UIStyle.Accent, new Vector2(56, 56), 0, "Level").Anchored(Anchor.BottomRight).At(10, -6);
        level.Shape = ShapeKind.Circle;
        // The badge overlaps the avatar button, so it must let taps through to it.
        level.RaycastTarget = false;
        bar.LevelObject = level.Rect;
        bar.TxtLevel = UIBuilder.Text(level, "1", 30, FontWeight.ExtraBold, UIStyle.TextLight).Fill();
        bar.TxtLevel.Wrap = false;
        bar.ExpFill = UIBuilder.ProgressBar(strip, new Vector2(124, 12), UIStyle.Cyan, Color.White.WithAlpha(0.18f)).Anchored(Anchor.BottomLeft).At(0, -22);

        // Builds one resource pill with its symbol, number and optional plus sign, and returns the
        // number's text. The whole pill is the button; the plus is decoration.
        UIText Pill(string name, IconKind kind, float x, float width, out UIButton button, out UIRect icon, bool plus)
        {
            var pill = UIBuilder.Image(strip, Color.White.WithAlpha(0.12f), new Vector2(width, 84), 42, name).Anchored(Anchor.Left).At(x, 0);
            button = pill.AddComponent<UIButton>();
            button.TargetGraphic = pill;
            icon = UIBuilder.Icon(pill, kind, 64).Anchored(Anchor.Left).At(14, 0).Rect;
            // The width left for the number depends on the plus: a pill 248 wide leaves 98 with
            // it, one 196 wide leaves 96 without it.
            var t = UIBuilder.Text(pill, "0", 38, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(86, 0).Size(width - (plus ? 150 : 100), 56);
            t.Wrap = false;
            if (plus)
            {
                var add = UIBuilder.Image(pill, UIStyle.Accent, new Vector2(52, 52), 0, "Plus").Anchored(Anchor.Right).At(-14, 0);
                add.Shape = ShapeKind.Circle;
                add.RaycastTarget = false;
                UIBuilder.Icon(add, IconKind.Plus, 26, Color.White);
            }
            return t;
        }

        // The pills are placed by hand with gaps of 16: lives end at 160 + 196 = 356 and coins
        // start at 372, coins end at 620 and diamonds start at 636. Widening one means moving
        // those to its right.
        bar.TxtLife = Pill("Lives", IconKind.Heart, 160, 196, out var lifeButton, out var lifeIcon, plus: false);
        bar.BtnLife = lifeButton;
        bar.LifeObject = lifeIcon;
        lifeButton.OnClick = () => bar.ShowPopUp(ResourcePopUps.Lives);
        bar.TxtCountdown = UIBuilder.Text(lifeButton, "", 26, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.8f)).Anchored(Anchor.Bottom).At(0, -30).Size(196, 34).Named("Countdown");
        // Hidden until UpdateCountdown finds the lives below their maximum.
        bar.TxtCountdown.GameObject.SetActive(false);
        bar.TxtCoin = Pill("Coins", IconKind.Coin, 372, 248, out var coinButton, out var coinIcon, plus: true);
        bar.BtnCoin = coinButton;
        bar.CoinObject = coinIcon;
        coinButton.OnClick = () => bar.ShowPopUp(ResourcePopUps.Coins);
        bar.TxtDiamond = Pill("Diamonds", IconKind.Diamond, 636, 212, out var diamondButton, out var diamondIcon, plus: true);
        bar.BtnDiamond = diamondButton;
        bar.DiamondObject = diamondIcon;
        diamondButton.OnClick = () => bar.ShowPopUp(ResourcePopUps.Diamonds);

        bar.BtnSetting = UIBuilder.IconButton(strip, IconKind.Gear, bar.OnButtonSetting, 100, Color.White.WithAlpha(0.12f), Color.White).Anchored(Anchor.Right).At(0, 0).Named("ButtonSetting");
        var dot = UIBuilder.Image(strip, UIStyle.Accent, new Vector2(24, 24), 0, "AchievementDot").Anchored(Anchor.TopRight).At(-4, -6);
        dot.Shape = ShapeKind.Circle;
        dot.RaycastTarget = false;
        // Starts hidden; CheckAchievement turns it on during a refresh.
        dot.GameObject.SetActive(false);
        bar.AchievementDot = dot;
        return bar;
    }
}
