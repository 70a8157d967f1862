namespace Keyfall.Ads;

/// <summary>What the advert adapter needs from the game: the main loop, delays and the screen.</summary>
public interface IAdsHost
{
    /// <summary>Runs the action on the main loop (the SDK answers on its own threads).</summary>
    void Post(Action action);

    /// <summary>Runs the action on the main loop after game seconds.</summary>
    void After(float seconds, Action action);

    /// <summary>The window's pixels and its dots per inch.</summary>
    (float Width, float Height, float Dpi) Screen { get; }
}

/// <summary>The four advert ids of the build.</summary>
public sealed record AdUnitIds(string AppId, string InterstitialId, string RewardedId, string BannerId);

/// <summary>An advert network adapter: its callbacks, then its operations.</summary>
public interface IAdsController
{
    Action? InitSuccess { get; set; }
    Action? RewardVideoShow { get; set; }
    Action? InterstitialShow { get; set; }
    Action? InterstitialClicked { get; set; }
    Action? InterstitialClosed { get; set; }
    /// <summary>An interstitial that was asked to show did not open.</summary>
    Action? InterstitialFailed { get; set; }
    Action? BannerClick { get; set; }

    bool IsInit { get; }

    void Initialize(AdUnitIds ids, bool consent, string? segment, int bannerPosition, int bannerType);
    void UpdateAdsConsent(bool consent);
    void ChangeAdsSegment(string? segment);

    bool IsInterstitialAdsLoaded();
    void RequestInterstitialAds();
    /// <summary>True only when the interstitial opened.</summary>
    bool ShowInterstitialAds();

    bool IsRewardedVideoLoaded();
    /// <summary>Shows the loaded video; exactly one of the two callbacks runs, once.</summary>
    void ShowRewardedVideo(Action onSuccess, Action onFailure);

    void UpdateBannerOption(int position, int type);
    void LoadBanner();
    void ShowBanner();
    void HideBanner();
    int GetBannerHeight();

    /// <summary>The game is ending: a reward already earned is reported now; an unearned one never.</summary>
    void EndForQuit();

    /// <summary>Advert removal bought: the banner and interstitials go and are never requested again.</summary>
    void RemoveAds();
}
