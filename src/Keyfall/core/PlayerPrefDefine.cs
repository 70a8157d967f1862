namespace Keyfall.Core;

/// <summary>Every key of the stored settings.</summary>
public static class PlayerPrefDefine
{
    /// <summary>text: country override, read only with the debug flag on.</summary>
    public const string GM_COUNTRY_CODE = "gm_country_code";
    /// <summary>int: sound on (1) or off (0).</summary>
    public const string SOUND = "sound";
    /// <summary>int: <see cref="ListenMode"/>, default <see cref="GameConfig.DEFAULT_LISTEN_MODE"/>.</summary>
    public const string LISTEN_MODE = "ListenMode";
    public const string FIRST_TIME_JOIN_GAME = "first_time_join_game";
    public const string FIRST_TIME_PLAY_GAME = "first_time_play_game";
    public const string FIRST_TIME_JOINGAME_SHOW_ADS = "first_time_joingame_show_ads";
    /// <summary>int: id of the last level song started.</summary>
    public const string LAST_SONG_NORMAL_PLAYED = "LastSongNormalPLayed";
    /// <summary>int: 1 once the advert-consent question is settled.</summary>
    public const string CHECK_USER_CONSENT_ADS = "CheckUserConsentAds";
    /// <summary>text: "1" consent given, "0" refused.</summary>
    public const string CONFIG_USER_ADS = "ConfigUserAds";
    public const string CURRENT_THEMES = "CurrentThemes";
    public const string CURENT_THEMES_INGAME = "CurentThemesInGame";
    public const string DAILY_ACHIEVEMENTS = "DailyAchievment";
    public const string DAILY_REWARD = "DailyReward";
    public const string DAILY_REWARD_IS_SHOW = "DailyRewardIsShow";
    public const string DAILY_SHOW_RATE_US = "DailyRateUs";
    public const string RATE_HOME = "RateHome";
    public const string DAILY_FREE_DIAMOND_ADS = "DailyFreeDiamondAds";
    public const string DAILY_FREE_WHEEL_FORTUNE = "DailyFreeWheelFortune";
    public const string FIRST_TIME_BACK_MENU = "FirstTimeBackMenu";
    public const string FIRST_TIME_CHANGE_TAB_VIEW = "FirstTimeChangeTabView";
    public const string EVENT_HALLOWEEN_TAKE_GIFT = "EventHalloweenTakeGift";
    public const string EVENT_HALLOWEEN_SHOW_GIFT = "EventHalloweenShowGift";

    // Declared keys that nothing reads at present.
    public const string VIBRATE = "vibrate";
    public const string FIRST_TIME_MENU_HOME = "first_time_menu_home";
    public const string FIRST_TIME_ACTION_AFTER_PLAYGAME = "first_time_action_afterplaygame";
    public const string FIRST_SONG_INDEX = "first_song_index";
    public const string VIP_AUTO_SHOW_INDEX = "vip_auto_show_index";
    public const string LAST_SONG_IDS_PLAYED = "play_song_ids_played";
    public const string PLAY_SONG_WITH_ORDER_ = "play_song_with_order_";
    public const string MAX_INDEX_OF_SONG = "max_index_of_song";
    public const string TONAL_SETTING = "TonalSetting";
    public const string TONAL_SETTING_BUFFER_LENGTH = "TonalSettingBufferLength";
    public const string TONAL_SETTING_NUMBER_BUFFER = "TonalSettingNumberBuffer";
    public const string DAILY_REWARD_IS_TAKE_TODAY = "DRIsTakeToday";
    public const string DAILY_WHEEL = "DailyWheelOfFortune";
    public const string LAST_DAY_GET_SONG_CHART = "LastDayGetSongChart";
    public const string VOLUME = "Volume";
    public const string FIRST_TIME_SHOW_POPUP_MINIGAME = "FirstTimeShowPopUpMinigame";
    public const string FIRST_TIME_SHOW_POPUP_SONGUPLOAD = "FirstTimeShowPopUpSongUpload";
    public const string EVENT_CHRISTMAS_SHOW = "EventChristmasShow";
    public const string OPENED_ADS = "OpenedAds";
    public const string EVENT_CHRISTMAS_REWARD = "EventChristmasReward";
    public const string EVENT_CHRISTMAS_MAX_LEVEL = "EventChristmasMaxLevel";
    public const string EVENT_CHRISTMAS_CURRENT_LEVEL = "EventChristmasCurrentLevel";
    /// <summary>int: 1 while a run's life is spent but the run has not begun (a quit then gives it back at the next start).</summary>
    public const string RUN_LIFE_ON_LOAN = "run_life_on_loan";
}
