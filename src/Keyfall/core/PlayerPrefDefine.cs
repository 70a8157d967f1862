namespace Keyfall.Core;

/// <summary>Every key of the stored settings.</summary>
public static class PlayerPrefDefine
{
    /// <summary>text: country override, read only with the debug flag on.</summary>
    public const string GmCountryCode = "gm_country_code";
    /// <summary>int: sound on (1) or off (0).</summary>
    public const string Sound = "sound";
    /// <summary>int: <see cref="global::Keyfall.Core.ListenMode"/>, default <see cref="GameConfig.DefaultListenMode"/>.</summary>
    public const string ListenMode = "ListenMode";
    public const string FirstTimeJoinGame = "first_time_join_game";
    public const string FirstTimePlayGame = "first_time_play_game";
    public const string FirstTimeJoingameShowAds = "first_time_joingame_show_ads";
    /// <summary>int: id of the last level song started.</summary>
    public const string LastSongNormalPlayed = "LastSongNormalPLayed";
    /// <summary>int: 1 once the advert-consent question is settled.</summary>
    public const string CheckUserConsentAds = "CheckUserConsentAds";
    /// <summary>text: "1" consent given, "0" refused.</summary>
    public const string ConfigUserAds = "ConfigUserAds";
    public const string CurrentThemes = "CurrentThemes";
    public const string CurrentThemesIngame = "CurentThemesInGame";
    public const string DailyAchievements = "DailyAchievment";
    public const string DailyReward = "DailyReward";
    public const string DailyRewardIsShow = "DailyRewardIsShow";
    public const string DailyShowRateUs = "DailyRateUs";
    public const string RateHome = "RateHome";
    public const string DailyFreeDiamondAds = "DailyFreeDiamondAds";
    public const string DailyFreeWheelFortune = "DailyFreeWheelFortune";
    public const string FirstTimeBackMenu = "FirstTimeBackMenu";
    public const string FirstTimeChangeTabView = "FirstTimeChangeTabView";
    public const string EventHalloweenTakeGift = "EventHalloweenTakeGift";
    public const string EventHalloweenShowGift = "EventHalloweenShowGift";

    // Declared keys that nothing reads at present.
    public const string Vibrate = "vibrate";
    public const string FirstTimeMenuHome = "first_time_menu_home";
    public const string FirstTimeActionAfterPlaygame = "first_time_action_afterplaygame";
    public const string FirstSongIndex = "first_song_index";
    public const string VipAutoShowIndex = "vip_auto_show_index";
    public const string LastSongIdsPlayed = "play_song_ids_played";
    public const string PlaySongWithOrder = "play_song_with_order_";
    public const string MaxIndexOfSong = "max_index_of_song";
    public const string TonalSetting = "TonalSetting";
    public const string TonalSettingBufferLength = "TonalSettingBufferLength";
    public const string TonalSettingNumberBuffer = "TonalSettingNumberBuffer";
    public const string DailyRewardIsTakeToday = "DRIsTakeToday";
    public const string DailyWheel = "DailyWheelOfFortune";
    public const string LastDayGetSongChart = "LastDayGetSongChart";
    public const string Volume = "Volume";
    public const string FirstTimeShowPopupMinigame = "FirstTimeShowPopUpMinigame";
    public const string FirstTimeShowPopupSongupload = "FirstTimeShowPopUpSongUpload";
    public const string EventChristmasShow = "EventChristmasShow";
    public const string OpenedAds = "OpenedAds";
    public const string EventChristmasReward = "EventChristmasReward";
    public const string EventChristmasMaxLevel = "EventChristmasMaxLevel";
    public const string EventChristmasCurrentLevel = "EventChristmasCurrentLevel";
    /// <summary>int: 1 while a run's life is spent but the run has not begun (a quit then gives it back at the next start).</summary>
    public const string RunLifeOnLoan = "run_life_on_loan";
}
