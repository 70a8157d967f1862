using System.Collections;
using System.Globalization;
using System.Numerics;
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.UI.Bar;
using Keyfall.UI.Cards;

namespace Keyfall.UI.Home;

/// <summary>
/// The home scene's controller: five tab views (home, music, achievement, online, setting) switched by a
/// bar of five buttons with a slide, and — shortly after the scene opens — at most one start-up popup: a
/// game-update notice, the daily gift, the event gift or the rate prompt. The tab shown is kept across
/// scenes; the very first visit opens the music tab.
/// </summary>
public sealed class UIMenuHomeController : Component
{
    public const int TAB_HOME = 0, TAB_MUSIC = 1, TAB_ACHIEVEMENT = 2, TAB_ONLINE = 3, TAB_SETTING = 4;
    public const float SLIDE = 1500f;
    public const float SLIDE_TIME = 0.35f;
    public const float RATE_MIN_SECONDS = 300f;

    private static readonly string[] s_firstTimeNames = { "home", "music", "achievement", "online", "settting" };
    private static readonly string[] s_tabNames = { "home", "music", "achievement", "online", "setting" };

    public readonly UIRect?[] views = new UIRect?[5];
    public readonly UIButton?[] tabButtons = new UIButton?[5];
    public readonly UIIcon?[] tabIcons = new UIIcon?[5];
    public readonly UIText?[] tabLabels = new UIText?[5];
    public UIButton? btnGiftHalloween;
    public UIText? txtGiftDays;
    public UIImage? achievementDot;
    public SongListSceneController? songList;
    public ScrollHomeController? feed;

    private bool m_moving;
    private string? m_startPopup;

    /// <summary>The event of the settings (days left, whether it runs).</summary>
    public EventManager Event { get; set; } = new();

    public static UIMenuHomeController? Instance => MenuState.Current.Home as UIMenuHomeController is { isDestroyed: false } h ? h : null;

    public int currentTabViewIndex => MenuState.Current.CurrentTabViewIndex;
    public bool isChangingTab => m_moving;

    /// <summary>The start-up popup this visit opened ("update-game", "update", "daily", "event", "rate"), or null.</summary>
    public string? startPopup => m_startPopup;

    private Action<object?>? m_onAchievement;

    protected override void OnEnable()
    {
        m_onAchievement ??= _ => CheckAchievement();
        EventDispatcher.Instance.RegisterListener(EventID.AchievementTaked, m_onAchievement);
    }

    protected override void OnDisable()
    {
        if (m_onAchievement is not null) EventDispatcher.Instance.RemoveListener(EventID.AchievementTaked, m_onAchievement);
    }

    protected override void Awake()
    {
        MenuState.Current.Home = this;
        Event = EventManager.FromSettings(GameServices.Settings);
    }

    protected override void OnDestroy()
    {
        if (MenuState.Current.Home == this) MenuState.Current.Home = null;
    }

    protected internal override void Start()
    {
        var state = MenuState.Current;
        if (PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_BACK_MENU, 0) == 0)
        {
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_BACK_MENU, 1);
            state.CurrentTabViewIndex = TAB_MUSIC;
        }
        var current = Math.Clamp(state.CurrentTabViewIndex, 0, 4);
        state.CurrentTabViewIndex = current;
        for (var i = 0; i < views.Length; i++)
        {
            if (views[i] is not { } v) continue;
            v.gameObject.SetActive(i == current);
            v.anchoredPosition = new Vector2(0, v.anchoredPosition.Y);
        }
        ShowTabButtons(current);
        UpdateEventView();
        CheckAchievement();
        StartCoroutine(StartRoutine());
    }

    private IEnumerator StartRoutine()
    {
        MenuState.Current.IsTakeDailyReward = IsTodayTakeDailyReward();
        yield return new WaitForSeconds(Goals.GoalsEntry.STARTUP_DELAY);
        var gm = GameManager.Instance;
        var manager = UIPopUpManager.Instance;
        // Asked for at launch (the window's --open): that screen, once, and no other popup.
        if (MenuState.Current.OpenOnStart is { } open)
        {
            MenuState.Current.OpenOnStart = null;
            m_startPopup = open;
            Goals.GoalsEntry.Open(open);
            yield break;
        }
        if (!string.IsNullOrEmpty(gm.URL_NEW_GAME))
        {
            m_startPopup = "update-game";
            manager.CreatePopUp(UIPopUpUpdate.NewGameTemplate, PopUpAppearType.None, UIPopUpManager.TIME_APPEAR);
            yield break;
        }
        if (gm.NeedShowPopupUpdateGame)
        {
            gm.NeedShowPopupUpdateGame = false;
            m_startPopup = "update";
            manager.CreatePopUp(UIPopUpUpdate.UpdateTemplate, PopUpAppearType.None, UIPopUpManager.TIME_APPEAR);
            yield break;
        }
        if (!IsTodayShowDailyRewardAuto())
        {
            m_startPopup = "daily";
            ShowDailyReward();
            yield break;
        }
        if (CheckCreateEventPopup())
        {
            Log.Info("Create popup event!");
            m_startPopup = "event";
            yield break;
        }
        if (CheckShowRateBox())
        {
            var profile = ProfileManager.Instance;
            profile.CountShowRate += 1;
            PlayerPrefs.SetString(PlayerPrefDefine.DAILY_SHOW_RATE_US, DateTime.Now.ToString("O", CultureInfo.InvariantCulture));
            m_startPopup = "rate";
            manager.CreatePopUp(UIPopUpRateUs.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TIME_APPEAR);
        }
    }

    // ---- daily gift ----

    /// <summary>Whether today's gift popup opened by itself already (it does once a day).</summary>
    public bool IsTodayShowDailyRewardAuto() => DailyRewardHelper.Instance.IsTodayShowDailyRewardAuto();

    public bool IsTodayTakeDailyReward() => DailyRewardHelper.Instance.RefreshIsTakeDailyReward();

    public void ShowDailyReward() => Goals.GoalsEntry.OpenDailyGift();

    // ---- rate prompt ----

    /// <summary>
    /// The rate prompt shows once enough songs have enough stars and crowns: never to a player who rated or
    /// refused, never in the first 300 s of the game, at most once a day and at most the remote number of times.
    /// </summary>
    public bool CheckShowRateBox()
    {
        var profile = ProfileManager.Instance;
        if (profile.IsRated) return false;
        if (gameObject.engine.Time.realtimeSinceStartup < RATE_MIN_SECONDS) return false;
        var remote = GameManager.RemoteConfigData;
        if (profile.CountShowRate >= remote.RateMaxCountShow) return false;
        var count = 0;
        foreach (var best in profile.Profile.listHightScore)
        {
            if (best.highestStar + best.highestCrown < remote.RateMinStar) continue;
            count++;
            if (count > profile.CountShowRate) return !IsTodayShowRateBox();
        }
        return false;
    }

    public bool IsTodayShowRateBox()
    {
        var text = PlayerPrefs.GetString(PlayerPrefDefine.DAILY_SHOW_RATE_US, "");
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) && t.Date == DateTime.Now.Date;
    }

    // ---- event gift ----

    public bool CheckCreateEventPopup()
    {
        if (!Event.IsActive || Event.EventName != EventManager.HALLOWEEN) return false;
        var taken = PlayerPrefs.GetInt(PlayerPrefDefine.EVENT_HALLOWEEN_TAKE_GIFT, 0) != 0;
        var shownToday = DateTime.TryParse(PlayerPrefs.GetString(PlayerPrefDefine.EVENT_HALLOWEEN_SHOW_GIFT, ""), CultureInfo.InvariantCulture,
            DateTimeStyles.RoundtripKind, out var shown) && shown.Date == DateTime.Now.Date;
        if (!taken && !shownToday && AdsController.Instance.HasVideoRewawrded())
            UIPopUpManager.Instance.CreatePopUp(UIPopUpEventHalloween.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TIME_APPEAR);
        PlayerPrefs.SetString(PlayerPrefDefine.EVENT_HALLOWEEN_SHOW_GIFT, DateTime.Now.ToString("O", CultureInfo.InvariantCulture));
        return true;
    }

    public void UpdateEventView()
    {
        if (btnGiftHalloween is null) return;
        var show = Event.IsActive && PlayerPrefs.GetInt(PlayerPrefDefine.EVENT_HALLOWEEN_TAKE_GIFT, 0) == 0;
        btnGiftHalloween.gameObject.SetActive(show);
        if (show && txtGiftDays is not null) txtGiftDays.text = Event.DaysLeft.ToString(CultureInfo.InvariantCulture) + " Day to left!";
    }

    public void OnButtonGiftHalloween() =>
        UIPopUpManager.Instance.CreatePopUp(UIPopUpEventHalloween.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TIME_APPEAR);

    /// <summary>The dot on the achievement tab shows while an achievement done waits to be claimed.</summary>
    public void CheckAchievement() => achievementDot?.gameObject.SetActive(!Goals.GoalsEntry.IsAchievementCompletedHasClaimed());

    // ---- tabs ----

    /// <summary>A tab button: the analytics event, then the change.</summary>
    public void OnButtonChangeTabView(int index)
    {
        if (index is >= 0 and < 5) GameAnalyser.Instance.LogEvent("change_tab_view_menu", s_tabNames[index]);
        ChangeTabView(index, false);
    }

    public void ChangeTabView(int index, bool muteSound)
    {
        if (index is < 0 or > 4) return;
        if (PlayerPrefs.GetInt(PlayerPrefDefine.FIRST_TIME_CHANGE_TAB_VIEW, 0) == 0)
        {
            PlayerPrefs.SetInt(PlayerPrefDefine.FIRST_TIME_CHANGE_TAB_VIEW, 1);
            GameAnalyser.Instance.LogEvent("first_time_change_scene", s_firstTimeNames[index]);
        }
        if (!muteSound) UIButton.ClickSound?.Invoke();
        var state = MenuState.Current;
        var current = state.CurrentTabViewIndex;
        if (m_moving || index == current) return;
        m_moving = true;
        ShowTabButtons(index);
        var e = index > current ? -SLIDE : SLIDE;
        var incoming = views[index];
        var outgoing = views[current];
        if (incoming is not null)
        {
            incoming.gameObject.SetActive(true);
            incoming.anchoredPosition = new Vector2(-e, incoming.anchoredPosition.Y);
            incoming.DOAnchorPos(new Vector2(0, incoming.anchoredPosition.Y), SLIDE_TIME).SetEase(Ease.OutQuart);
        }
        if (outgoing is not null) outgoing.DOAnchorPos(new Vector2(e, outgoing.anchoredPosition.Y), SLIDE_TIME).SetEase(Ease.OutQuart);
        DOVirtual.DelayedCall(SLIDE_TIME, () =>
        {
            if (outgoing is not null && !outgoing.isDestroyed) outgoing.gameObject.SetActive(false);
            state.CurrentTabViewIndex = index;
            m_moving = false;
        }).SetTarget(this);
    }

    private void ShowTabButtons(int active)
    {
        for (var i = 0; i < 5; i++)
        {
            var on = i == active;
            if (tabIcons[i] is { } icon) icon.color = on ? UIStyle.Accent : Color.white.WithAlpha(0.5f);
            if (tabLabels[i] is { } label) label.color = on ? UIStyle.TextLight : Color.white.WithAlpha(0.5f);
            if (tabButtons[i] is { } b) b.normalColor = on ? Color.white.WithAlpha(0.1f) : Color.white.WithAlpha(0f);
        }
    }

    // ---- the player's own songs ----

    /// <summary>
    /// The song upload entry: the desktop needs no storage permission, so the upload board opens at once
    /// (it arrives with the song upload; until then it answers with a notice).
    /// </summary>
    public void OnButtonUploadSong(bool muteSound)
    {
        if (!muteSound) UIButton.ClickSound?.Invoke();
        UIPopUpManager.Instance.ShowNotification("COMING_SOON", "COMING_SOON_TEXT");
    }

    /// <summary>The home board's and the feed's upload buttons: the music tab, silently, with the player's own songs.</summary>
    public void ShowUploadList()
    {
        ChangeTabView(TAB_MUSIC, true);
        if (songList is not null) songList.ChangeTab(SongListType.Upload, true);
        else MenuState.Current.CurrentSongTab = SongListType.Upload;
    }

    /// <summary>Shows the battle tab at once and hands back its board (the window's --battle, the tools).</summary>
    public UIBoardOnlineController? ShowBattleBoard()
    {
        ChangeTabView(TAB_ONLINE, true);
        return views[TAB_ONLINE]?.GetComponentInChildren<UIBoardOnlineController>(true);
    }

    public void RequestPermission() { }

    public void CreateAppSettingPopUp() => Features.ComingSoon();
}
