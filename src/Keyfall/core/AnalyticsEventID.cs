/*
 * Holds the text of the usage events as compile-time constants, with no state or behaviour of its
 * own. GameAnalyser puts such a constant into an AnalyticsEvent as its name and hands that event
 * to the sinks. The last two are prefixes, which GameAnalyser extends at run time into a full
 * name. The compiler copies a constant into the code that uses it, so another assembly keeps the
 * old text until it is rebuilt.
 */
namespace Keyfall.Core;

/// <summary>The analytics events' names; reports are built on them, so they never change.</summary>
public static class AnalyticsEventID
{
    public const string ViewAdsInterstitialNoNetwork = "view_ads_interstitial_no_network";
    public const string ViewAdsInterstitialShow = "view_ads_interstitial_show";
    public const string ViewAdsInterstitialSuccess = "view_ads_interstitial_success";
    public const string ViewAdsInterstitialClick = "view_ads_interstitial_click";
    public const string ViewAdsInterstitialFailed = "view_ads_interstitial_failed";
    public const string ViewAdsRewardedVideoRequest = "view_ads_rewarded_video_request";
    public const string ViewAdsRewardedVideoShow = "view_ads_rewarded_video_show";
    public const string ViewAdsRewardedVideoSuccess = "view_ads_rewarded_video_success";
    public const string ViewAdsRewardedVideoFailed = "view_ads_rewarded_video_failed";
    public const string ViewAdsBannerClick = "view_ads_banner_click";
    public const string ViewAdsToContinue = "view_ads_to_continue";
    public const string ViewAdsToSpin = "view_ads_to_spin";
    public const string ViewAdsToReward = "view_ads_to_reward";
    public const string ViewAdsToRewardHome = "view_ads_to_reward_home";
    public const string ViewAdsToDoubleGameover = "view_ads_to_double_gameover";
    public const string ViewAdsToTrialSong = "view_ads_to_trial_song";
    public const string ViewAdsToTrialSongGameresult = "view_ads_to_trial_song_gameresult";
    public const string ViewAdsToUnlockSong = "view_ads_to_unlock_song";
    /// <summary>
    /// GameAnalyser sends this with the gift event's name as text under the shared "index"
    /// parameter.
    /// </summary>
    public const string ViewAdsToTakeEventGift = "view_ads_to_take_event_gift";
    public const string UserLocationDetected = "user_location_detected";
    public const string DownloadSongStart = "download_song_start";
    public const string DownloadSongCompleted = "download_song_completed";
    public const string DownloadSongFailed = "download_song_failed";
    public const string DefaultThemesIngame = "default_themes_ingame";
    public const string ChangeThemesHome = "change_themes_home";
    public const string ChangeThemesInGame = "change_themes_in_game";
    /// <summary>
    /// Carries "song_name", which is the download name or else the name with underscores for
    /// spaces, and "star", which is 0 until BestStars is assigned.
    /// </summary>
    public const string PlaySong = "play_song";
    public const string PlaySongMp3 = "play_song_mp3";
    /// <summary>
    /// Carries the percentage of tiles done and its group, the next ten above: 45 of 60 tiles gives
    /// 75 and group 80, and an exact 80 gives 90. A second event named with the Z prefix follows
    /// it.
    /// </summary>
    public const string EndSong = "end_song";
    public const string PlaySongUpload = "play_song_upload";
    public const string PlayOnline = "play_online";
    public const string BuyToContinue = "buy_to_continue";
    public const string PlayEndlessMode = "play_endless_mode";
    public const string OpenHomeMinigameBanner = "open_home_minigame_banner";
    public const string UserAnserConsentAds = "user_anser_consent_ads";
    public const string FirstTimePlaySongId = "first_time_play_song_id";
    public const string RateUsShow = "rate_us_show";
    public const string RateUsClose = "rate_us_close";
    public const string RateUsCloseReview = "rate_us_close_review";
    public const string RateUsReview = "rate_us_review";
    public const string RateUsRate = "rate_us_rate";
    public const string WheelFortuneShow = "wheel_fortune_show";
    public const string WheelFortuneClose = "wheel_fortune_close";
    public const string WheelFortuneFreeSpin = "wheel_fortune_free_spin";
    public const string UserEuRegion = "user_eu_region";
    public const string TutorialAction = "tutorial_action";
    public const string FirstTimeChangeScene = "first_time_change_scene";
    public const string ChangeTabViewMenu = "change_tab_view_menu";
    /// <summary>
    /// Sent once per song, guarded by a mark in the settings store. The third different song
    /// finished sends this with "song_count" 3, then a second event named "y_play_3".
    /// </summary>
    public const string PlayIndividualSong = "play_individual_song";
    /// <summary>Followed by the count of different songs finished.</summary>
    public const string YPlay = "y_play_";
    /// <summary>Followed by the song's name, spaces as underscores.</summary>
    public const string Z = "z_";
}
