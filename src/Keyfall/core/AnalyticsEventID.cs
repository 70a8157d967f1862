namespace Keyfall.Core;

/// <summary>The analytics events' names; reports are built on them, so they never change.</summary>
public static class AnalyticsEventID
{
    public const string VIEW_ADS_INTERSTITIAL_NO_NETWORK = "view_ads_interstitial_no_network";
    public const string VIEW_ADS_INTERSTITIAL_SHOW = "view_ads_interstitial_show";
    public const string VIEW_ADS_INTERSTITIAL_SUCCESS = "view_ads_interstitial_success";
    public const string VIEW_ADS_INTERSTITIAL_CLICK = "view_ads_interstitial_click";
    public const string VIEW_ADS_INTERSTITIAL_FAILED = "view_ads_interstitial_failed";
    public const string VIEW_ADS_REWARDED_VIDEO_REQUEST = "view_ads_rewarded_video_request";
    public const string VIEW_ADS_REWARDED_VIDEO_SHOW = "view_ads_rewarded_video_show";
    public const string VIEW_ADS_REWARDED_VIDEO_SUCCESS = "view_ads_rewarded_video_success";
    public const string VIEW_ADS_REWARDED_VIDEO_FAILED = "view_ads_rewarded_video_failed";
    public const string VIEW_ADS_BANNER_CLICK = "view_ads_banner_click";
    public const string VIEW_ADS_TO_CONTINUE = "view_ads_to_continue";
    public const string VIEW_ADS_TO_SPIN = "view_ads_to_spin";
    public const string VIEW_ADS_TO_REWARD = "view_ads_to_reward";
    public const string VIEW_ADS_TO_REWARD_HOME = "view_ads_to_reward_home";
    public const string VIEW_ADS_TO_DOUBLE_GAMEOVER = "view_ads_to_double_gameover";
    public const string VIEW_ADS_TO_TRIAL_SONG = "view_ads_to_trial_song";
    public const string VIEW_ADS_TO_TRIAL_SONG_GAMERESULT = "view_ads_to_trial_song_gameresult";
    public const string VIEW_ADS_TO_UNLOCK_SONG = "view_ads_to_unlock_song";
    public const string VIEW_ADS_TO_TAKE_EVENT_GIFT = "view_ads_to_take_event_gift";
    public const string USER_LOCATION_DETECTED = "user_location_detected";
    public const string DOWNLOAD_SONG_START = "download_song_start";
    public const string DOWNLOAD_SONG_COMPLETED = "download_song_completed";
    public const string DOWNLOAD_SONG_FAILED = "download_song_failed";
    public const string DEFAULT_THEMES_INGAME = "default_themes_ingame";
    public const string CHANGE_THEMES_HOME = "change_themes_home";
    public const string CHANGE_THEMES_IN_GAME = "change_themes_in_game";
    public const string PLAY_SONG = "play_song";
    public const string PLAY_SONG_MP3 = "play_song_mp3";
    public const string END_SONG = "end_song";
    public const string PLAY_SONG_UPLOAD = "play_song_upload";
    public const string PLAY_ONLINE = "play_online";
    public const string BUY_TO_CONTINUE = "buy_to_continue";
    public const string PLAY_ENDLESS_MODE = "play_endless_mode";
    public const string OPEN_HOME_MINIGAME_BANNER = "open_home_minigame_banner";
    public const string USER_ANSER_CONSENT_ADS = "user_anser_consent_ads";
    public const string FIRST_TIME_PLAY_SONG_ID = "first_time_play_song_id";
    public const string RATE_US_SHOW = "rate_us_show";
    public const string RATE_US_CLOSE = "rate_us_close";
    public const string RATE_US_CLOSE_REVIEW = "rate_us_close_review";
    public const string RATE_US_REVIEW = "rate_us_review";
    public const string RATE_US_RATE = "rate_us_rate";
    public const string WHEEL_FORTUNE_SHOW = "wheel_fortune_show";
    public const string WHEEL_FORTUNE_CLOSE = "wheel_fortune_close";
    public const string WHEEL_FORTUNE_FREE_SPIN = "wheel_fortune_free_spin";
    public const string USER_EU_REGION = "user_eu_region";
    public const string TUTORIAL_ACTION = "tutorial_action";
    public const string FIRST_TIME_CHANGE_SCENE = "first_time_change_scene";
    public const string CHANGE_TAB_VIEW_MENU = "change_tab_view_menu";
    public const string PLAY_INDIVIDUAL_SONG = "play_individual_song";
    /// <summary>Followed by the count of different songs finished.</summary>
    public const string Y_PLAY_ = "y_play_";
    /// <summary>Followed by the song's name, spaces as underscores.</summary>
    public const string Z_ = "z_";
}
