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
    public const float HEIGHT = 150f;
    public const float UPDATE_TIME = 1f;
    public const float FLY_TIME = 0.8f;
    public const float FLY_TIME_DIAMOND = 0.75f;
    public const float COUNT_TIME = 0.35f;

    /// <summary>A shown balance: what is held back for symbols still in the air, and a short count after one lands.</summary>
    private struct Shown
    {
        public int Held;
        public int Displayed;
        public int CountFrom;
        public float CountT;
        public bool Counting;
        public bool Written;
    }

    public UIPlayerAvatar? avatar;
    public UIButton? btnProfile, btnSetting, btnLife, btnCoin, btnDiamond;
    public UIText? txtLevel, txtLife, txtCountdown, txtCoin, txtDiamond;
    public UIProgressBar? expFill;
    public UIRect? levelObject, coinObject, diamondObject, lifeObject;
    public UIImage? achievementDot;

    /// <summary>The side boards and the shade behind them (the scene sets them).</summary>
    public UIRect? boardProfile, boardSetting;
    public UIDim? shade;

    private Shown m_coin, m_diamond, m_level;
    private int m_heldExp;
    private float m_gathered;
    private int m_shownLife = int.MinValue;
    private int m_shownSeconds = -1;
    private readonly List<Tween> m_flights = new();
    private readonly UIPopUp?[] m_popups = new UIPopUp?[4];
    private Action<object?>? m_onChanged;
    private Action? m_offProfile, m_offSetting;
    private bool m_listening;

    public static UIUserDisplay? Instance => MenuState.Current.UserDisplay as UIUserDisplay is { isDestroyed: false } d ? d : null;

    /// <summary>Flights in the air now.</summary>
    public int flightsInAir => m_flights.Count;

    public bool isProfileShown => boardProfile is { } b && b.gameObject.activeSelf;
    public bool isSettingShown => boardSetting is { } b && b.gameObject.activeSelf;

    /// <summary>The coins shown now (the balance less what is still flying in).</summary>
    public int shownCoin => m_coin.Displayed;
    public int shownDiamond => m_diamond.Displayed;
    public int shownLevel => m_level.Displayed;

    protected override void Awake()
    {
        MenuState.Current.UserDisplay = this;
        m_offProfile = OffBoardProfile;
        m_offSetting = OffBoardSetting;
    }

    protected override void OnDestroy()
    {
        if (MenuState.Current.UserDisplay == this) MenuState.Current.UserDisplay = null;
        // The amounts are in the profile already; only the animations go.
        foreach (var t in m_flights) t.Kill();
        m_flights.Clear();
    }

    protected internal override void Start() => DisplayUserInformation();

    protected override void OnEnable()
    {
        m_onChanged ??= _ => DisplayUserInformation();
        foreach (var id in s_events) EventDispatcher.Instance.RegisterListener(id, m_onChanged);
        m_listening = true;
        if (ProfileManager.HasInstance) ProfileManager.Instance.BalanceDisplay = this;
        DisplayUserInformation();
    }

    protected override void OnDisable()
    {
        if (!m_listening) return;
        m_listening = false;
        foreach (var id in s_events) EventDispatcher.Instance.RemoveListener(id, m_onChanged!);
        if (ProfileManager.HasInstance && ProfileManager.Instance.BalanceDisplay == this) ProfileManager.Instance.BalanceDisplay = null;
    }

    private static readonly EventID[] s_events =
    {
        EventID.LifeChanged, EventID.LevelChanged, EventID.ExpChanged, EventID.DiamondChanged, EventID.CoinChanged, EventID.AchievementTaked,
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

    public void ShowAvatar() => avatar?.Show(ProfileManager.Instance.GetUserAvatar());

    public void ShowLife()
    {
        var life = ProfileManager.Instance.Life;
        if (life == m_shownLife || txtLife is null) return;
        m_shownLife = life;
        txtLife.text = life.ToString(CultureInfo.InvariantCulture);
    }

    public void ShowLevel()
    {
        if (m_level.Held > 0) return;
        SetShown(ref m_level, ProfileManager.Instance.Level, txtLevel, null);
    }

    /// <summary>The experience bar: the current experience over what the current level needs to rise (as the level-up rule counts it).</summary>
    public void ShowExp()
    {
        if (expFill is null || m_heldExp > 0) return;
        expFill.value = ProfileManager.Instance.LevelProgress;
    }

    void IBalanceDisplay.ShowCoin(int value) => SetCoin(value);

    void IBalanceDisplay.ShowDiamond(int value) => SetDiamond(value);

    // While a symbol is in the air, the balance shown is the committed one less what flies.
    private void SetCoin(int value) => SetShown(ref m_coin, m_coin.Held > 0 ? ProfileManager.Instance.Coin - m_coin.Held : value, txtCoin, "N0");

    private void SetDiamond(int value) => SetShown(ref m_diamond, m_diamond.Held > 0 ? ProfileManager.Instance.Diamond - m_diamond.Held : value, txtDiamond, "N0");

    private static void SetShown(ref Shown s, int value, UIText? text, string? format)
    {
        // Nothing to show it on yet (the bar is still being built): it is shown once there is.
        if (text is null) return;
        if (s.Counting) { s.CountFrom = s.Displayed; s.CountT = 0f; }
        if (s.Displayed == value && s.Written) return;
        s.Displayed = value;
        s.Written = true;
        text.text = format is null ? value.ToString(CultureInfo.InvariantCulture) : value.ToString(format, CultureInfo.InvariantCulture);
    }

    /// <summary>The achievement dot shows while an achievement done waits to be claimed.</summary>
    public void CheckAchievement()
    {
        if (achievementDot is null) return;
        var show = !Goals.GoalsEntry.IsAchievementCompletedHasClaimed();
        if (achievementDot.gameObject.activeSelf != show) achievementDot.gameObject.SetActive(show);
    }

    protected internal override void Update()
    {
        Count(ref m_coin, ProfileManager.Instance.Coin, txtCoin, "N0");
        Count(ref m_diamond, ProfileManager.Instance.Diamond, txtDiamond, "N0");
        Count(ref m_level, ProfileManager.Instance.Level, txtLevel, null);
        UpdateCountdown();
    }

    private void Count(ref Shown s, int actual, UIText? text, string? format)
    {
        if (!s.Counting) return;
        s.CountT += Time.deltaTime / COUNT_TIME;
        var target = actual - s.Held;
        var v = s.CountT >= 1f ? target : s.CountFrom + (int)MathF.Round((target - s.CountFrom) * s.CountT);
        if (s.CountT >= 1f) s.Counting = false;
        if (v == s.Displayed) return;
        s.Displayed = v;
        if (text is not null) text.text = format is null ? v.ToString(CultureInfo.InvariantCulture) : v.ToString(format, CultureInfo.InvariantCulture);
    }

    private void UpdateCountdown()
    {
        if (txtCountdown is null || !LifeManager.HasInstance) return;
        var profile = ProfileManager.Instance;
        if (profile.Life >= profile.MaxLife)
        {
            if (txtCountdown.gameObject.activeSelf) txtCountdown.gameObject.SetActive(false);
            m_gathered = UPDATE_TIME;
            return;
        }
        m_gathered += Time.deltaTime;
        if (m_gathered < UPDATE_TIME) return;
        m_gathered = 0f;
        if (!txtCountdown.gameObject.activeSelf) txtCountdown.gameObject.SetActive(true);
        var seconds = Math.Max(0, LifeManager.Instance.secondRemaining);
        if (seconds == m_shownSeconds) return;
        m_shownSeconds = seconds;
        txtCountdown.text = string.Format(CultureInfo.InvariantCulture, "{0:d2} : {1:d2}", seconds / 60, seconds % 60);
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
        var gained = profile.Level - levelBefore;
        m_level.Held += gained;
        m_heldExp++;
        SetShownValue(ref m_level, levelBefore, txtLevel);
        Fly(IconKind.Star, startCanvas, levelObject, FLY_TIME, curved: true, () =>
        {
            m_level.Held -= gained;
            m_heldExp--;
            StartCount(ref m_level);
            ShowExp();
            if (reward is not null) StartCoroutine(OpenLevelUpWhenFree(reward));
        });
    }

    public void AnimationCoinAdd(int coinAdd, Vector2 startCanvas)
    {
        if (coinAdd <= 0) return;
        m_coin.Held += coinAdd;
        ProfileManager.Instance.AddCoin(coinAdd);
        SetCoin(ProfileManager.Instance.ShownCoin);
        Fly(IconKind.Coin, startCanvas, coinObject, FLY_TIME, curved: false, () =>
        {
            m_coin.Held -= coinAdd;
            StartCount(ref m_coin);
        });
    }

    public void AnimationDiamondAdd(int diamondAdd, Vector2 startCanvas)
    {
        if (diamondAdd <= 0) return;
        m_diamond.Held += diamondAdd;
        ProfileManager.Instance.AddDiamond(diamondAdd);
        SetDiamond(ProfileManager.Instance.ShownDiamond);
        Fly(IconKind.Diamond, startCanvas, diamondObject, FLY_TIME_DIAMOND, curved: true, () =>
        {
            m_diamond.Held -= diamondAdd;
            StartCount(ref m_diamond);
        });
    }

    /// <summary>The plain adds, for rewards that do not fly.</summary>
    public void CoinAdd(int coinAdd) => ProfileManager.Instance.AddCoin(coinAdd);

    public void DiamondAdd(int diamondAdd) => ProfileManager.Instance.AddDiamond(diamondAdd);

    public void ExpAdd(int expAdd)
    {
        var profile = ProfileManager.Instance;
        if (!profile.ExpAdd(expAdd)) return;
        var reward = new LevelUpReward(profile, GameManager.Instance.ListLevelUp);
        reward.Commit();
        StartCoroutine(OpenLevelUpWhenFree(reward));
    }

    private static void SetShownValue(ref Shown s, int value, UIText? text)
    {
        s.Counting = false;
        if (s.Displayed == value) return;
        s.Displayed = value;
        if (text is not null) text.text = value.ToString(CultureInfo.InvariantCulture);
    }

    private static void StartCount(ref Shown s)
    {
        s.CountFrom = s.Displayed;
        s.CountT = 0f;
        s.Counting = true;
    }

    private System.Collections.IEnumerator OpenLevelUpWhenFree(LevelUpReward reward)
    {
        // The result screen's gift boxes come first.
        while (GameResultController.Instance is { isShowingBonus: true }) yield return null;
        var popup = UIPopUpManager.Instance.CreatePopUp(UIPopUpLevelUp.Template, PopUpAppearType.None, 0.4f);
        popup.presetReward = reward;
        popup.SetUp();
    }

    private void Fly(IconKind kind, Vector2 start, UIRect? target, float time, bool curved, Action landed)
    {
        var canvas = transform.parent ?? transform;
        if (target is null)
        {
            landed();
            return;
        }
        var icon = UIBuilder.Icon(canvas, kind, 72);
        icon.rect.anchoredPosition = start;
        target.GetCanvasRect(out var min, out var max);
        var end = (min + max) * 0.5f;
        // The middle point of the path, drawn toward the origin by a random amount (1.5 to 2.5 of the sum).
        var r1 = 1.5f + (float)Random.Shared.NextDouble();
        var r2 = 1.5f + (float)Random.Shared.NextDouble();
        var mid = new Vector2((start.X + end.X) / r1, (start.Y + end.Y) / r2);
        Tween? tween = null;
        tween = DOVirtual.Float(0f, 1f, time, t =>
        {
            if (icon.isDestroyed) return;
            Vector2 p;
            if (curved) p = (1 - t) * (1 - t) * start + 2 * (1 - t) * t * mid + t * t * end;
            else p = t < 0.5f ? Vector2.Lerp(start, mid, t * 2f) : Vector2.Lerp(mid, end, (t - 0.5f) * 2f);
            icon.rect.anchoredPosition = p;
        }).SetEase(Ease.InOutQuad).SetTarget(this).OnComplete(() =>
        {
            m_flights.Remove(tween!);
            if (!icon.isDestroyed) GameObject.Destroy(icon.gameObject);
            if (isDestroyed) return;
            landed();
            target.transform.DOKill(true);
            target.transform.DOPunchScale(new Vector3(0.25f, 0.25f, 0), 0.3f);
        });
        m_flights.Add(tween);
    }

    // ---- popups ----

    /// <summary>1 lives, 2 coins, 3 diamonds: closes the newest popup and opens that one moving up from below.</summary>
    public UIPopUp? ShowPopUp(int index)
    {
        var popup = ResourcePopUps.Open(index);
        if (popup is not null && index is >= 0 and < 4) m_popups[index] = popup;
        return popup;
    }

    /// <summary>Not enough to buy a song: the coins (2) or diamonds (3) popup.</summary>
    public UIPopUp? PopUpCantBoughtSong(int index) => ShowPopUp(index);

    public void ShowLevelUpPopUp() =>
        UIPopUpManager.Instance.CreatePopUp(UIPopUpLevelUp.Template, PopUpAppearType.None, 0.4f);

    // ---- side boards ----

    public const float BOARD_TIME = 0.3f;

    public void OnButtonProfile()
    {
        if (isProfileShown) { OffBoardProfile(); return; }
        if (boardProfile is null) return;
        if (isSettingShown) OffBoardSetting();
        Slide(boardProfile, -1);
        GameManager.Instance.AddButtonBackAction(m_offProfile!);
        shade?.gameObject.SetActive(true);
        boardProfile.GetComponent<UIProfileManager>()?.Refresh();
    }

    public void OnButtonSetting()
    {
        if (isSettingShown) { OffBoardSetting(); return; }
        if (boardSetting is null) return;
        if (isProfileShown) OffBoardProfile();
        Slide(boardSetting, 1);
        GameManager.Instance.AddButtonBackAction(m_offSetting!);
        shade?.gameObject.SetActive(true);
    }

    public void OffBoardProfile()
    {
        if (boardProfile is null) return;
        if (GameManager.HasInstance) GameManager.Instance.RemoveButtonBackAction(m_offProfile!);
        DOTween.Kill(boardProfile);
        boardProfile.gameObject.SetActive(false);
        if (!isSettingShown) shade?.gameObject.SetActive(false);
    }

    public void OffBoardSetting()
    {
        if (boardSetting is null) return;
        if (GameManager.HasInstance) GameManager.Instance.RemoveButtonBackAction(m_offSetting!);
        DOTween.Kill(boardSetting);
        boardSetting.gameObject.SetActive(false);
        if (!isProfileShown) shade?.gameObject.SetActive(false);
    }

    public void OffBoard()
    {
        OffBoardProfile();
        OffBoardSetting();
        shade?.gameObject.SetActive(false);
    }

    private static void Slide(UIRect board, int side)
    {
        var width = board.width;
        board.anchoredPosition = new Vector2(side * width, 0);
        board.gameObject.SetActive(true);
        board.DOAnchorPos(Vector2.Zero, BOARD_TIME).SetEase(Ease.OutQuart);
    }

    // ---- building ----

    /// <summary>The bar's layout along the top of a canvas.</summary>
    public static UIUserDisplay Build(UIRect canvas)
    {
        var strip = UIBuilder.Rect(canvas, new Vector2(0, HEIGHT), "UserDisplay");
        strip.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -24), new Vector2(-2 * 36, HEIGHT));
        var bar = strip.AddComponent<UIUserDisplay>();

        // Avatar and level on the left: the avatar opens the profile board.
        var avatarButton = UIBuilder.Rect(strip, new Vector2(124, 124), "ButtonProfile").Anchored(Anchor.Left).At(0, 0);
        var avatarImage = avatarButton.AddComponent<UIImage>();
        avatarImage.color = Color.white.WithAlpha(0f);
        avatarImage.shape = ShapeKind.Circle;
        bar.btnProfile = avatarButton.AddComponent<UIButton>();
        bar.btnProfile.onClick = bar.OnButtonProfile;
        var av = new GameObject("Avatar", avatarButton.transform).AddComponent<UIPlayerAvatar>();
        av.Build(116);
        bar.avatar = av;
        var level = UIBuilder.Image(avatarButton, UIStyle.Accent, new Vector2(56, 56), 0, "Level").Anchored(Anchor.BottomRight).At(10, -6);
        level.shape = ShapeKind.Circle;
        level.raycastTarget = false;
        bar.levelObject = level.rect;
        bar.txtLevel = UIBuilder.Text(level, "1", 30, FontWeight.ExtraBold, UIStyle.TextLight).Fill();
        bar.txtLevel.wrap = false;
        bar.expFill = UIBuilder.ProgressBar(strip, new Vector2(124, 12), UIStyle.Cyan, Color.white.WithAlpha(0.18f)).Anchored(Anchor.BottomLeft).At(0, -22);

        UIText Pill(string name, IconKind kind, float x, float width, out UIButton button, out UIRect icon, bool plus)
        {
            var pill = UIBuilder.Image(strip, Color.white.WithAlpha(0.12f), new Vector2(width, 84), 42, name).Anchored(Anchor.Left).At(x, 0);
            button = pill.AddComponent<UIButton>();
            button.targetGraphic = pill;
            icon = UIBuilder.Icon(pill, kind, 64).Anchored(Anchor.Left).At(14, 0).rect;
            var t = UIBuilder.Text(pill, "0", 38, FontWeight.Bold, UIStyle.TextLight, TextAlign.Left).Anchored(Anchor.Left).Pivot(0, 0.5f).At(86, 0).Size(width - (plus ? 150 : 100), 56);
            t.wrap = false;
            if (plus)
            {
                var add = UIBuilder.Image(pill, UIStyle.Accent, new Vector2(52, 52), 0, "Plus").Anchored(Anchor.Right).At(-14, 0);
                add.shape = ShapeKind.Circle;
                add.raycastTarget = false;
                UIBuilder.Icon(add, IconKind.Plus, 26, Color.white);
            }
            return t;
        }

        bar.txtLife = Pill("Lives", IconKind.Heart, 160, 196, out var lifeButton, out var lifeIcon, plus: false);
        bar.btnLife = lifeButton;
        bar.lifeObject = lifeIcon;
        lifeButton.onClick = () => bar.ShowPopUp(ResourcePopUps.LIVES);
        bar.txtCountdown = UIBuilder.Text(lifeButton, "", 26, FontWeight.SemiBold, UIStyle.TextLight.WithAlpha(0.8f)).Anchored(Anchor.Bottom).At(0, -30).Size(196, 34).Named("Countdown");
        bar.txtCountdown.gameObject.SetActive(false);
        bar.txtCoin = Pill("Coins", IconKind.Coin, 372, 248, out var coinButton, out var coinIcon, plus: true);
        bar.btnCoin = coinButton;
        bar.coinObject = coinIcon;
        coinButton.onClick = () => bar.ShowPopUp(ResourcePopUps.COINS);
        bar.txtDiamond = Pill("Diamonds", IconKind.Diamond, 636, 212, out var diamondButton, out var diamondIcon, plus: true);
        bar.btnDiamond = diamondButton;
        bar.diamondObject = diamondIcon;
        diamondButton.onClick = () => bar.ShowPopUp(ResourcePopUps.DIAMONDS);

        bar.btnSetting = UIBuilder.IconButton(strip, IconKind.Gear, bar.OnButtonSetting, 100, Color.white.WithAlpha(0.12f), Color.white).Anchored(Anchor.Right).At(0, 0).Named("ButtonSetting");
        var dot = UIBuilder.Image(strip, UIStyle.Accent, new Vector2(24, 24), 0, "AchievementDot").Anchored(Anchor.TopRight).At(-4, -6);
        dot.shape = ShapeKind.Circle;
        dot.raycastTarget = false;
        dot.gameObject.SetActive(false);
        bar.achievementDot = dot;
        return bar;
    }
}
