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
    public const int TabHome = 0, TabMusic = 1, TabAchievement = 2, TabOnline = 3, TabSetting = 4;
    public const float Slide = 1500f;
    public const float SlideTime = 0.35f;
    public const float RateMinSeconds = 300f;

    private static readonly string[] _firstTimeNames = { "home", "music", "achievement", "online", "settting" };
    private static readonly string[] _tabNames = { "home", "music", "achievement", "online", "setting" };

    public readonly UIRect?[] Views = new UIRect?[5];
    public readonly UIButton?[] TabButtons = new UIButton?[5];
    public readonly UIIcon?[] TabIcons = new UIIcon?[5];
    public readonly UIText?[] TabLabels = new UIText?[5];
    public UIButton? BtnGiftHalloween;
    public UIText? TxtGiftDays;
    public UIImage? AchievementDot;
    public SongListSceneController? SongList;
    public ScrollHomeController? Feed;

    private bool _moving;
    private string? _startPopup;

    /// <summary>The event of the settings (days left, whether it runs).</summary>
    public EventManager Event { get; set; } = new();

    public static UIMenuHomeController? Instance => MenuState.Current.Home as UIMenuHomeController is { _isDestroyed: false } h ? h : null;

    public int CurrentTabViewIndex => MenuState.Current.CurrentTabViewIndex;
    public bool IsChangingTab => _moving;

    /// <summary>The start-up popup this visit opened ("update-game", "update", "daily", "event", "rate"), or null.</summary>
    public string? StartPopup => _startPopup;

    private Action<object?>? _onAchievement;

    protected override void OnEnable()
    {
        _onAchievement ??= _ => CheckAchievement();
        EventDispatcher.Instance.RegisterListener(EventID.AchievementTaken, _onAchievement);
    }

    protected override void OnDisable()
    {
        if (_onAchievement is not null) EventDispatcher.Instance.RemoveListener(EventID.AchievementTaken, _onAchievement);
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
        if (PlayerPrefs.GetInt(PlayerPrefDefine.FirstTimeBackMenu, 0) == 0)
        {
            PlayerPrefs.SetInt(PlayerPrefDefine.FirstTimeBackMenu, 1);
            state.CurrentTabViewIndex = TabMusic;
        }
        var current = Math.Clamp(state.CurrentTabViewIndex, 0, 4);
        state.CurrentTabViewIndex = current;
        for (var i = 0; i < Views.Length; i++)
        {
            if (Views[i] is not { } v) continue;
            v.GameObject.SetActive(i == current);
            v.AnchoredPosition = new Vector2(0, v.AnchoredPosition.Y);
        }
        ShowTabButtons(current);
        UpdateEventView();
        CheckAchievement();
        StartCoroutine(StartRoutine());
    }

    private IEnumerator StartRoutine()
    {
        MenuState.Current.IsTakenailyReward = IsTodayTakenailyReward();
        yield return new WaitForSeconds(Goals.GoalsEntry.StartupDelay);
        var gm = GameManager.Instance;
        var manager = UIPopUpManager.Instance;
        // Asked for at launch (the window's --open): that screen, once, and no other popup.
        if (MenuState.Current.OpenOnStart is { } open)
        {
            MenuState.Current.OpenOnStart = null;
            _startPopup = open;
            Goals.GoalsEntry.Open(open);
            yield break;
        }
        if (!string.IsNullOrEmpty(gm.UrlNewGame))
        {
            _startPopup = "update-game";
            manager.CreatePopUp(UIPopUpUpdate.NewGameTemplate, PopUpAppearType.None, UIPopUpManager.TimeAppear);
            yield break;
        }
        if (gm.NeedShowPopupUpdateGame)
        {
            gm.NeedShowPopupUpdateGame = false;
            _startPopup = "update";
            manager.CreatePopUp(UIPopUpUpdate.UpdateTemplate, PopUpAppearType.None, UIPopUpManager.TimeAppear);
            yield break;
        }
        if (!IsTodayShowDailyRewardAuto())
        {
            _startPopup = "daily";
            ShowDailyReward();
            yield break;
        }
        if (CheckCreateEventPopup())
        {
            Log.Info("Create popup event!");
            _startPopup = "event";
            yield break;
        }
        if (CheckShowRateBox())
        {
            var profile = ProfileManager.Instance;
            profile.CountShowRate += 1;
            PlayerPrefs.SetString(PlayerPrefDefine.DailyShowRateUs, DateTime.Now.ToString("O", CultureInfo.InvariantCulture));
            _startPopup = "rate";
            manager.CreatePopUp(UIPopUpRateUs.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear);
        }
    }

    // ---- daily gift ----

    /// <summary>Whether today's gift popup opened by itself already (it does once a day).</summary>
    public bool IsTodayShowDailyRewardAuto() => DailyRewardHelper.Instance.IsTodayShowDailyRewardAuto();

    public bool IsTodayTakenailyReward() => DailyRewardHelper.Instance.RefreshIsTakenailyReward();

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
        if (GameObject.Engine.Time.RealtimeSinceStartup < RateMinSeconds) return false;
        var remote = GameManager.RemoteConfigData;
        if (profile.CountShowRate >= remote.RateMaxCountShow) return false;
        var count = 0;
        foreach (var best in profile.Profile.ListHighScore)
        {
            if (best.HighestStar + best.HighestCrown < remote.RateMinStar) continue;
            count++;
            if (count > profile.CountShowRate) return !IsTodayShowRateBox();
        }
        return false;
    }

    public bool IsTodayShowRateBox()
    {
        var text = PlayerPrefs.GetString(PlayerPrefDefine.DailyShowRateUs, "");
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t) && t.Date == DateTime.Now.Date;
    }

    // ---- event gift ----

    public bool CheckCreateEventPopup()
    {
        if (!Event.IsActive || Event.EventName != EventManager.Halloween) return false;
        var taken = PlayerPrefs.GetInt(PlayerPrefDefine.EventHalloweenTakeGift, 0) != 0;
        var shownToday = DateTime.TryParse(PlayerPrefs.GetString(PlayerPrefDefine.EventHalloweenShowGift, ""), CultureInfo.InvariantCulture,
            DateTimeStyles.RoundtripKind, out var shown) && shown.Date == DateTime.Now.Date;
        if (!taken && !shownToday && AdsController.Instance.HasVideoRewardedMethod())
            UIPopUpManager.Instance.CreatePopUp(UIPopUpEventHalloween.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear);
        PlayerPrefs.SetString(PlayerPrefDefine.EventHalloweenShowGift, DateTime.Now.ToString("O", CultureInfo.InvariantCulture));
        return true;
    }

    public void UpdateEventView()
    {
        if (BtnGiftHalloween is null) return;
        var show = Event.IsActive && PlayerPrefs.GetInt(PlayerPrefDefine.EventHalloweenTakeGift, 0) == 0;
        BtnGiftHalloween.GameObject.SetActive(show);
        if (show && TxtGiftDays is not null) TxtGiftDays.Text = Event.DaysLeft.ToString(CultureInfo.InvariantCulture) + " Day to left!";
    }

    public void OnButtonGiftHalloween() =>
        UIPopUpManager.Instance.CreatePopUp(UIPopUpEventHalloween.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear);

    /// <summary>The dot on the achievement tab shows while an achievement done waits to be claimed.</summary>
    public void CheckAchievement() => AchievementDot?.GameObject.SetActive(!Goals.GoalsEntry.IsAchievementCompletedHasClaimed());

    // ---- tabs ----

    /// <summary>A tab button: the analytics event, then the change.</summary>
    public void OnButtonChangeTabView(int index)
    {
        if (index is >= 0 and < 5) GameAnalyser.Instance.LogEvent("change_tab_view_menu", _tabNames[index]);
        ChangeTabView(index, false);
    }

    public void ChangeTabView(int index, bool muteSound)
    {
        if (index is < 0 or > 4) return;
        if (PlayerPrefs.GetInt(PlayerPrefDefine.FirstTimeChangeTabView, 0) == 0)
        {
            PlayerPrefs.SetInt(PlayerPrefDefine.FirstTimeChangeTabView, 1);
            GameAnalyser.Instance.LogEvent("first_time_change_scene", _firstTimeNames[index]);
        }
        if (!muteSound) UIButton.ClickSound?.Invoke();
        var state = MenuState.Current;
        var current = state.CurrentTabViewIndex;
        if (_moving || index == current) return;
        _moving = true;
        ShowTabButtons(index);
        var e = index > current ? -Slide : Slide;
        var incoming = Views[index];
        var outgoing = Views[current];
        if (incoming is not null)
        {
            incoming.GameObject.SetActive(true);
            incoming.AnchoredPosition = new Vector2(-e, incoming.AnchoredPosition.Y);
            incoming.DOAnchorPos(new Vector2(0, incoming.AnchoredPosition.Y), SlideTime).SetEase(Ease.OutQuart);
        }
        if (outgoing is not null) outgoing.DOAnchorPos(new Vector2(e, outgoing.AnchoredPosition.Y), SlideTime).SetEase(Ease.OutQuart);
        DOVirtual.DelayedCall(SlideTime, () =>
        {
            if (outgoing is not null && !outgoing._isDestroyed) outgoing.GameObject.SetActive(false);
            state.CurrentTabViewIndex = index;
            _moving = false;
        }).SetTarget(this);
    }

    private void ShowTabButtons(int active)
    {
        for (var i = 0; i < 5; i++)
        {
            var on = i == active;
            if (TabIcons[i] is { } icon) icon.Color = on ? UIStyle.Accent : Color.White.WithAlpha(0.5f);
            if (TabLabels[i] is { } label) label.Color = on ? UIStyle.TextLight : Color.White.WithAlpha(0.5f);
            if (TabButtons[i] is { } b) b.NormalColor = on ? Color.White.WithAlpha(0.1f) : Color.White.WithAlpha(0f);
        }
    }

    // ---- the player's own songs ----

    /// <summary>The song upload entry: the desktop needs no storage permission, so the browser of the music folders opens at once.</summary>
    public void OnButtonUploadSong(bool muteSound)
    {
        if (!muteSound) UIButton.ClickSound?.Invoke();
        UI.Cards.UploadScreens.OpenBrowser(Audio.SongUploader.Instance);
    }

    /// <summary>The home board's and the feed's upload buttons: the music tab, silently, with the player's own songs.</summary>
    public void ShowUploadList()
    {
        ChangeTabView(TabMusic, true);
        if (SongList is not null) SongList.ChangeTab(SongListType.Upload, true);
        else MenuState.Current.CurrentSongTab = SongListType.Upload;
    }

    /// <summary>Shows the battle tab at once and hands back its board (the window's --battle, the tools).</summary>
    public UIBoardOnlineController? ShowBattleBoard()
    {
        ChangeTabView(TabOnline, true);
        return Views[TabOnline]?.GetComponentInChildren<UIBoardOnlineController>(true);
    }

    public void RequestPermission() { }

    public void CreateAppSettingPopUp() => Features.ComingSoon();
}
