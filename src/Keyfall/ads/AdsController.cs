using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Ads;

/// <summary>
/// Adverts. The desktop build has no advert network: nothing is ever shown, and rewarded offers
/// answer that no advert is available. The consent value is kept as the phone build keeps it.
/// </summary>
public sealed class AdsController : SingletonMono<AdsController>
{
    /// <summary>"1" when the player consented to personalised adverts, "0" when refused.</summary>
    /// <summary>The consent answer, kept by the session.</summary>
    public static string ADS_CONSENT { get => GameSession.Current.AdsConsent; set => GameSession.Current.AdsConsent = value; }

    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        ADS_CONSENT = PlayerPrefs.GetString(PlayerPrefDefine.CONFIG_USER_ADS, ADS_CONSENT);
        IsInitialized = true;
        Log.Info("AdsController: no advert network on this platform; consent " + ADS_CONSENT);
    }

    /// <summary>Whether an advert network is configured at all; without one no advert can ever become ready.</summary>
    public bool HasAdvertNetwork => false;

    public bool IsRewardedVideoAvailable => false;

    public bool IsInterstitialAvailable => false;

    /// <summary>Is a rewarded advert ready to be shown?</summary>
    public bool HasVideoRewawrded() => IsRewardedVideoAvailable;

    /// <summary>
    /// Shows a rewarded advert: <paramref name="success"/> when watched to the end, <paramref name="closed"/>
    /// when closed early, <paramref name="notShown"/> when none could be shown (always, here).
    /// </summary>
    public void ViewRewardedVideo(Action? success, Action? closed, int placement, Action? notShown)
    {
        GameAnalyser.Instance.LogEvent(AnalyticsEventID.VIEW_ADS_REWARDED_VIDEO_REQUEST);
        Log.Info("AdsController: no rewarded advert to show (placement " + placement + ")");
        notShown?.Invoke();
        GameAnalyser.Instance.LogEvent(AnalyticsEventID.VIEW_ADS_REWARDED_VIDEO_FAILED, "not_ready");
    }

    /// <summary>Shows an interstitial when one is ready; true when it was shown.</summary>
    public bool ShowInterstitial()
    {
        if (IsInterstitialAvailable) return true;
        if (!GameServices.NetworkAvailable()) GameAnalyser.Instance.LogEvent(AnalyticsEventID.VIEW_ADS_INTERSTITIAL_NO_NETWORK);
        return false;
    }
}
