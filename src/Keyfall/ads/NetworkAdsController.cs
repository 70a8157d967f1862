using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Ads;

/// <summary>
/// The adapter over an advert network SDK: at most one interstitial, one rewarded video and one banner view,
/// each recreated after use or failure. Every SDK event is handed to the main loop before it touches state.
/// </summary>
public sealed class NetworkAdsController : IAdsController, IDisposable
{
    public const float RewardedCloseGrace = 0.1f;
    public const float RewardedReloadDelay = 2f;

    private readonly IAdNetworkSdk m_sdk;
    private readonly IAdsHost m_host;
    private AdUnitIds m_ids = new("", "", "", "");
    private bool m_consent;
    private bool m_removed;
    private string? m_segment;

    private IInterstitialAd? m_interstitial;
    private IRewardedAd? m_rewarded;
    private RewardedShow? m_show;

    private IBannerView? m_bannerView;
    private int m_targetBannerPos;
    private int m_targetBannerType;
    private int m_currentBannerPos = -1;
    private int m_currentBannerType = -1;
    private bool m_isBannerLoaded;
    private bool m_isBannerFailedLoad;
    private bool m_allowBannerShow;
    private int m_bannerHeight;
    private AdSize m_bannerSize = AdSize.Banner;

    public NetworkAdsController(IAdNetworkSdk sdk, IAdsHost host)
    {
        m_sdk = sdk;
        m_host = host;
    }

    public Action? InitSuccess { get; set; }
    public Action? RewardVideoShow { get; set; }
    public Action? InterstitialShow { get; set; }
    public Action? InterstitialClicked { get; set; }
    public Action? InterstitialClosed { get; set; }
    public Action? InterstitialFailed { get; set; }
    public Action? BannerClick { get; set; }

    public bool IsInit { get; private set; }
    public bool Consent => m_consent;
    public string? Segment => m_segment;
    public bool HasBannerView => m_bannerView is not null;
    public bool IsRewardedShowing => m_show is not null;

    public void Initialize(AdUnitIds ids, bool consent, string? segment, int bannerPosition, int bannerType)
    {
        if (IsInit) return;
        m_ids = ids;
        // The answer given here is the one requests carry: completion must not widen it.
        m_consent = consent;
        m_segment = segment;
        m_targetBannerPos = bannerPosition;
        m_targetBannerType = bannerType;
        IsInit = true;
        m_sdk.Initialize(() => m_host.Post(OnSdkReady));
    }

    private void OnSdkReady()
    {
        UpdateAdsConsent(m_consent);
        RequestInterstitialAds();
        RequestRewardedVideo();
        InitSuccess?.Invoke();
    }

    public void UpdateAdsConsent(bool consent)
    {
        m_consent = consent;
        foreach (var partner in m_sdk.Partners)
        {
            partner.SetConsent(consent);
            partner.SetRestrictDataProcessing(!consent);
            partner.SetConsentString(consent ? "1" : "0");
        }
    }

    public void ChangeAdsSegment(string? segment) => m_segment = segment;

    /// <summary>Every request says whether adverts may be personalised.</summary>
    public AdRequest BuildRequest() => new AdRequest().AddExtra("npa", m_consent ? "0" : "1");

    // ---- interstitial ----

    public bool IsInterstitialAdsLoaded()
    {
        if (m_interstitial is { } ad && ad.IsLoaded()) return true;
        RequestInterstitialAds();
        return m_interstitial?.IsLoaded() == true;
    }

    public void RequestInterstitialAds()
    {
        if (m_removed || m_interstitial is not null || !IsInit) return;
        var ad = m_sdk.CreateInterstitial(m_ids.InterstitialId);
        m_interstitial = ad;
        ad.OnAdOpening += () => m_host.Post(() => InterstitialShow?.Invoke());
        ad.OnAdClosed += () => m_host.Post(() =>
        {
            InterstitialClosed?.Invoke();
            DropInterstitial(ad);
            RequestInterstitialAds();
        });
        ad.OnAdFailedToLoad += why => m_host.Post(() =>
        {
            Log.Info("Interstitial failed to load: " + why);
            DropInterstitial(ad);
        });
        ad.OnAdFailedToShow += why => m_host.Post(() =>
        {
            Log.Info("Interstitial failed to show: " + why);
            InterstitialFailed?.Invoke();
            DropInterstitial(ad);
        });
        ad.OnAdLeavingApplication += () => m_host.Post(() => InterstitialClicked?.Invoke());
        ad.Load(BuildRequest());
    }

    private void DropInterstitial(IInterstitialAd ad)
    {
        if (m_interstitial != ad) return;
        m_interstitial = null;
        ad.Destroy();
    }

    public bool ShowInterstitialAds()
    {
        if (m_removed || m_interstitial is not { } ad || !ad.IsLoaded()) return false;
        if (ad.Show()) return true;
        DropInterstitial(ad);
        return false;
    }

    // ---- rewarded ----

    /// <summary>One show of a rewarded video, with its own callbacks and flags.</summary>
    private sealed class RewardedShow
    {
        public required IRewardedAd Ad;
        public required Action Success;
        public required Action Failure;
        public bool Earned;
        public bool Closed;
        public bool Done;
    }

    public bool IsRewardedVideoLoaded()
    {
        if (m_rewarded is { } ad && ad.IsLoaded()) return true;
        RequestRewardedVideo();
        return m_rewarded?.IsLoaded() == true;
    }

    private void RequestRewardedVideo()
    {
        if (m_rewarded is not null || !IsInit) return;
        var ad = m_sdk.CreateRewarded(m_ids.RewardedId);
        m_rewarded = ad;
        ad.OnAdLoaded += () => { };
        ad.OnAdFailedToLoad += why => m_host.Post(() =>
        {
            Log.Info("Rewarded video failed to load: " + why);
            if (m_rewarded == ad && m_show?.Ad != ad) m_rewarded = null;
        });
        ad.OnAdOpening += () => m_host.Post(() => { if (ShowOf(ad) is not null) RewardVideoShow?.Invoke(); });
        ad.OnAdFailedToShow += why => m_host.Post(() =>
        {
            Log.Info("Rewarded video failed to show: " + why);
            if (ShowOf(ad) is { } show) Finish(show, false);
        });
        ad.OnUserEarnedReward += () => m_host.Post(() => { if (ShowOf(ad) is { } show) show.Earned = true; });
        ad.OnAdClosed += () => m_host.Post(() =>
        {
            if (ShowOf(ad) is not { Closed: false } show) return;
            show.Closed = true;
            // The reward may come just after the close.
            m_host.After(RewardedCloseGrace, () => Finish(show, show.Earned));
        });
        ad.Load(BuildRequest());
    }

    private RewardedShow? ShowOf(IRewardedAd ad) => m_show is { Done: false } show && show.Ad == ad ? show : null;

    public void ShowRewardedVideo(Action onSuccess, Action onFailure)
    {
        if (m_show is not null || m_rewarded is not { } ad || !ad.IsLoaded())
        {
            onFailure();
            return;
        }
        m_show = new RewardedShow { Ad = ad, Success = onSuccess, Failure = onFailure };
        ad.Show();
    }

    private void Finish(RewardedShow show, bool success)
    {
        if (show.Done) return;
        show.Done = true;
        if (m_show == show) m_show = null;
        if (m_rewarded == show.Ad) m_rewarded = null;
        m_host.After(RewardedReloadDelay, RequestRewardedVideo);
        if (success) show.Success();
        else show.Failure();
    }

    public void EndForQuit()
    {
        if (m_show is { Done: false, Earned: true } show) Finish(show, true);
    }

    // ---- banner ----

    public void UpdateBannerOption(int position, int type)
    {
        if (!IsInit) return;
        m_targetBannerPos = position;
        m_targetBannerType = type;
        if (m_bannerView is null) return;
        if (position == 0 || position != m_currentBannerPos || type != m_currentBannerType) DestroyBanner();
    }

    public void LoadBanner()
    {
        if (!IsInit || m_removed || m_targetBannerPos == 0) return;
        if (m_bannerView is not null && m_targetBannerPos == m_currentBannerPos && m_targetBannerType == m_currentBannerType && !m_isBannerFailedLoad) return;
        DestroyBanner();
        ComputeHeight();
        m_currentBannerPos = m_targetBannerPos;
        m_currentBannerType = m_targetBannerType;
        m_isBannerLoaded = false;
        m_isBannerFailedLoad = false;
        var view = m_sdk.CreateBanner(m_ids.BannerId, m_bannerSize, m_currentBannerPos == 1 ? AdPosition.Bottom : AdPosition.Top);
        m_bannerView = view;
        var px = view.GetHeightInPixels();
        if (px > 0 && float.IsFinite(px)) m_bannerHeight = (int)Math.Round(px);
        view.OnAdLoaded += () => m_host.Post(() =>
        {
            if (m_bannerView != view) return;
            m_isBannerLoaded = true;
            if (m_allowBannerShow) view.Show();
            else view.Hide();
        });
        view.OnAdFailedToLoad += why => m_host.Post(() =>
        {
            if (m_bannerView != view) return;
            Log.Info("Banner failed to load: " + why);
            m_isBannerFailedLoad = true;
        });
        view.OnAdOpening += () => m_host.Post(() => BannerClick?.Invoke());
        view.Load(BuildRequest());
    }

    private void ComputeHeight()
    {
        if (m_bannerHeight > 0) return;
        var (w, h, dpi) = m_host.Screen;
        var m = BannerMetrics.Compute(w, h, dpi, m_targetBannerType);
        m_bannerSize = m.Adaptive ? AdSize.Adaptive(m.Dp) : m.Large ? AdSize.Leaderboard : AdSize.Banner;
        m_bannerHeight = m.HeightPx;
    }

    /// <summary>The window changed size: the next load measures again.</summary>
    public void ScreenChanged()
    {
        m_bannerHeight = 0;
        if (m_bannerView is not null) DestroyBanner();
        if (m_allowBannerShow) LoadBanner();
    }

    public void ShowBanner()
    {
        if (m_removed) return;
        m_allowBannerShow = true;
        if (m_bannerView is { } view && m_isBannerLoaded && !m_isBannerFailedLoad) view.Show();
        else LoadBanner();
    }

    public void HideBanner()
    {
        m_allowBannerShow = false;
        m_bannerView?.Hide();
    }

    public int GetBannerHeight()
    {
        if (m_removed) return 0;
        if (m_bannerHeight <= 0)
        {
            ComputeHeight();
            LoadBanner();
        }
        return m_bannerHeight;
    }

    private void DestroyBanner()
    {
        var view = m_bannerView;
        m_bannerView = null;
        m_isBannerLoaded = false;
        m_currentBannerPos = -1;
        m_currentBannerType = -1;
        view?.Destroy();
    }

    public void RemoveAds()
    {
        m_removed = true;
        m_allowBannerShow = false;
        DestroyBanner();
        if (m_interstitial is { } ad && m_show is null) DropInterstitial(ad);
    }

    public void Dispose() => DestroyBanner();
}
