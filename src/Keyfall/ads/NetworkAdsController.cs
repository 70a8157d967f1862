/*
 * Connects the game's advert calls to a network SDK and keeps the state of the adverts it has
 * loaded. Initialize only stores the settings and starts the SDK; its answer, posted to the main
 * loop, passes on consent and requests the first interstitial and rewarded video. Asking whether
 * one of these is loaded also requests it when none is held, which is how a failed load gets
 * another try. Handlers capture the advert they were made for, and state changes check that it is
 * still the current one. Banners follow a separate path, in which the wanted position and type are
 * compared with those of the live view.
 */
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

    private readonly IAdNetworkSdk _sdk;
    private readonly IAdsHost _host;
    private AdUnitIds _ids = new("", "", "", "");
    private bool _consent;
    /// <summary>
    /// Set by RemoveAds and not cleared again. It stops interstitials and banners; rewarded videos
    /// do not consult it.
    /// </summary>
    private bool _removed;
    private string? _segment;

    private IInterstitialAd? _interstitial;
    private IRewardedAd? _rewarded;
    /// <summary>
    /// Set from the moment a video is shown until Finish; while it is set, another show is refused.
    /// </summary>
    private RewardedShow? _show;

    private IBannerView? _bannerView;
    /// <summary>
    /// Position 0 means no banner, 1 the bottom and other values the top. The target pair is what
    /// was asked for, the current pair what the live view was built with, -1 when there is none.
    /// </summary>
    private int _targetBannerPos;
    private int _targetBannerType;
    private int _currentBannerPos = -1;
    private int _currentBannerType = -1;
    private bool _isBannerLoaded;
    private bool _isBannerFailedLoad;
    /// <summary>
    /// Whether the game wants the banner seen; a load that ends later reads it to choose between
    /// Show and Hide.
    /// </summary>
    private bool _allowBannerShow;
    /// <summary>
    /// Zero means not measured yet. The height outlives the view, so layout can use it while no
    /// banner exists.
    /// </summary>
    private int _bannerHeight;
    private AdSize _bannerSize = AdSize.Banner;

    public NetworkAdsController(IAdNetworkSdk sdk, IAdsHost host)
    {
        _sdk = sdk;
        _host = host;
    }

    public Action? InitSuccess { get; set; }
    public Action? RewardVideoShow { get; set; }
    public Action? InterstitialShow { get; set; }
    public Action? InterstitialClicked { get; set; }
    public Action? InterstitialClosed { get; set; }
    public Action? InterstitialFailed { get; set; }
    public Action? BannerClick { get; set; }

    public bool IsInit { get; private set; }
    public bool Consent => _consent;
    public string? Segment => _segment;
    public bool HasBannerView => _bannerView is not null;
    public bool IsRewardedShowing => _show is not null;

    public void Initialize(AdUnitIds ids, bool consent, string? segment, int bannerPosition, int bannerType)
    {
        if (IsInit) return;
        _ids = ids;
        // The answer given here is the one requests carry: completion must not widen it.
        _consent = consent;
        _segment = segment;
        _targetBannerPos = bannerPosition;
        _targetBannerType = bannerType;
        // Set before the SDK answers, because the requests made in OnSdkReady do nothing without
        // it. InitSuccess, not this flag, tells that the SDK is ready.
        IsInit = true;
        _sdk.Initialize(() => _host.Post(OnSdkReady));
    }

    private void OnSdkReady()
    {
        // Partners learn the consent before the first requests go out. The field is read now, so a
        // change made while the SDK was starting counts.
        UpdateAdsConsent(_consent);
        RequestInterstitialAds();
        RequestRewardedVideo();
        InitSuccess?.Invoke();
    }

    public void UpdateAdsConsent(bool consent)
    {
        // BuildRequest reads this too, so later requests follow the new answer; those already sent
        // keep the old one.
        _consent = consent;
        foreach (var partner in _sdk.Partners)
        {
            partner.SetConsent(consent);
            partner.SetRestrictDataProcessing(!consent);
            partner.SetConsentString(consent ? "1" : "0");
        }
    }

    public void ChangeAdsSegment(string? segment) => _segment = segment;

    /// <summary>Every request says whether adverts may be personalised.</summary>
    public AdRequest BuildRequest() => new AdRequest().AddExtra("npa", _consent ? "0" : "1");

    // ---- interstitial ----

    public bool IsInterstitialAdsLoaded()
    {
        if (_interstitial is { } ad && ad.IsLoaded()) return true;
        // Does nothing while an advert is held that is still loading, so this can be polled.
        RequestInterstitialAds();
        return _interstitial?.IsLoaded() == true;
    }

    public void RequestInterstitialAds()
    {
        if (_removed || _interstitial is not null || !IsInit) return;
        var ad = _sdk.CreateInterstitial(_ids.InterstitialId);
        _interstitial = ad;
        ad.OnAdOpening += () => _host.Post(() => InterstitialShow?.Invoke());
        // The drop must come before the request, which returns at once while _interstitial is set.
        ad.OnAdClosed += () => _host.Post(() =>
        {
            InterstitialClosed?.Invoke();
            DropInterstitial(ad);
            RequestInterstitialAds();
        });
        // No immediate retry: the emptied slot is filled by the next request or loaded check.
        ad.OnAdFailedToLoad += why => _host.Post(() =>
        {
            Log.Info("Interstitial failed to load: " + why);
            DropInterstitial(ad);
        });
        ad.OnAdFailedToShow += why => _host.Post(() =>
        {
            Log.Info("Interstitial failed to show: " + why);
            InterstitialFailed?.Invoke();
            DropInterstitial(ad);
        });
        ad.OnAdLeavingApplication += () => _host.Post(() => InterstitialClicked?.Invoke());
        ad.Load(BuildRequest());
    }

    private void DropInterstitial(IInterstitialAd ad)
    {
        // A late event from an advert already replaced must not clear its successor, and a second
        // drop of the same advert does nothing.
        if (_interstitial != ad) return;
        _interstitial = null;
        ad.Destroy();
    }

    public bool ShowInterstitialAds()
    {
        if (_removed || _interstitial is not { } ad || !ad.IsLoaded()) return false;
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
        /// <summary>
        /// The reward and the close can arrive in either order, so each has its own flag; Done
        /// marks that a callback has been chosen.
        /// </summary>
        public bool Earned;
        public bool Closed;
        public bool Done;
    }

    public bool IsRewardedVideoLoaded()
    {
        if (_rewarded is { } ad && ad.IsLoaded()) return true;
        RequestRewardedVideo();
        return _rewarded?.IsLoaded() == true;
    }

    private void RequestRewardedVideo()
    {
        if (_rewarded is not null || !IsInit) return;
        var ad = _sdk.CreateRewarded(_ids.RewardedId);
        _rewarded = ad;
        ad.OnAdLoaded += () => { };
        ad.OnAdFailedToLoad += why => _host.Post(() =>
        {
            Log.Info("Rewarded video failed to load: " + why);
            // A video in the middle of a show is left for Finish to clear.
            if (_rewarded == ad && _show?.Ad != ad) _rewarded = null;
        });
        ad.OnAdOpening += () => _host.Post(() => { if (ShowOf(ad) is not null) RewardVideoShow?.Invoke(); });
        ad.OnAdFailedToShow += why => _host.Post(() =>
        {
            Log.Info("Rewarded video failed to show: " + why);
            if (ShowOf(ad) is { } show) Finish(show, false);
        });
        ad.OnUserEarnedReward += () => _host.Post(() => { if (ShowOf(ad) is { } show) show.Earned = true; });
        ad.OnAdClosed += () => _host.Post(() =>
        {
            // A second close is ignored, so only one grace timer starts. Earned is read when the
            // timer ends: a reward 0.05 s after the close still succeeds, one after 0.2 s finds
            // the failure already reported.
            if (ShowOf(ad) is not { Closed: false } show) return;
            show.Closed = true;
            // The reward may come just after the close.
            _host.After(RewardedCloseGrace, () => Finish(show, show.Earned));
        });
        ad.Load(BuildRequest());
    }

    /// <summary>
    /// Null for a finished show or another advert's, which makes stale SDK events harmless to the
    /// current show.
    /// </summary>
    private RewardedShow? ShowOf(IRewardedAd ad) => _show is { Done: false } show && show.Ad == ad ? show : null;

    public void ShowRewardedVideo(Action onSuccess, Action onFailure)
    {
        // A refused show reports failure before this method returns and leaves a running show
        // undisturbed.
        if (_show is not null || _rewarded is not { } ad || !ad.IsLoaded())
        {
            onFailure();
            return;
        }
        // Set before Show so that the events it raises find their show.
        _show = new RewardedShow { Ad = ad, Success = onSuccess, Failure = onFailure };
        ad.Show();
    }

    private void Finish(RewardedShow show, bool success)
    {
        if (show.Done) return;
        // Done is set and both fields are cleared before the callback runs, so the callback can
        // ask for another video. If that already started a load, the delayed request finds the
        // slot taken and does nothing.
        show.Done = true;
        if (_show == show) _show = null;
        if (_rewarded == show.Ad) _rewarded = null;
        _host.After(RewardedReloadDelay, RequestRewardedVideo);
        if (success) show.Success();
        else show.Failure();
    }

    public void EndForQuit()
    {
        // Does not wait for the close or its grace; a timer still pending then stops at Done. An
        // unearned show gets no callback here.
        if (_show is { Done: false, Earned: true } show) Finish(show, true);
    }

    // ---- banner ----

    public void UpdateBannerOption(int position, int type)
    {
        if (!IsInit) return;
        _targetBannerPos = position;
        _targetBannerType = type;
        if (_bannerView is null) return;
        // Only takes the old view down; the next LoadBanner or ShowBanner builds the new one.
        if (position == 0 || position != _currentBannerPos || type != _currentBannerType) DestroyBanner();
    }

    public void LoadBanner()
    {
        if (!IsInit || _removed || _targetBannerPos == 0) return;
        // A matching view is kept even while it is still loading; one that failed is rebuilt.
        if (_bannerView is not null && _targetBannerPos == _currentBannerPos && _targetBannerType == _currentBannerType && !_isBannerFailedLoad) return;
        // Must precede the assignments below, since it resets the current pair to -1.
        // ComputeHeight follows because it also sets the size the view is created with.
        DestroyBanner();
        ComputeHeight();
        _currentBannerPos = _targetBannerPos;
        _currentBannerType = _targetBannerType;
        _isBannerLoaded = false;
        _isBannerFailedLoad = false;
        var view = _sdk.CreateBanner(_ids.BannerId, _bannerSize, _currentBannerPos == 1 ? AdPosition.Bottom : AdPosition.Top);
        _bannerView = view;
        var px = view.GetHeightInPixels();
        // The SDK's own height replaces the estimate when usable: 149.6 becomes 150.
        if (px > 0 && float.IsFinite(px)) _bannerHeight = (int)Math.Round(px);
        view.OnAdLoaded += () => _host.Post(() =>
        {
            if (_bannerView != view) return;
            _isBannerLoaded = true;
            // HideBanner may have been called during the load, so the banner is not shown unasked.
            if (_allowBannerShow) view.Show();
            else view.Hide();
        });
        view.OnAdFailedToLoad += why => _host.Post(() =>
        {
            if (_bannerView != view) return;
            Log.Info("Banner failed to load: " + why);
            _isBannerFailedLoad = true;
        });
        view.OnAdOpening += () => _host.Post(() => BannerClick?.Invoke());
        view.Load(BuildRequest());
    }

    private void ComputeHeight()
    {
        // A known height stands, with its size, until ScreenChanged sets it back to zero.
        if (_bannerHeight > 0) return;
        var (w, h, dpi) = _host.Screen;
        var m = BannerMetrics.Compute(w, h, dpi, _targetBannerType);
        _bannerSize = m.Adaptive ? AdSize.Adaptive(m.Dp) : m.Large ? AdSize.Leaderboard : AdSize.Banner;
        _bannerHeight = m.HeightPx;
    }

    /// <summary>The window changed size: the next load measures again.</summary>
    public void ScreenChanged()
    {
        // A window dragged to another size keeps its banner while the banner's size stays the same.
        if (_bannerHeight > 0)
        {
            var (w, h, dpi) = _host.Screen;
            var m = BannerMetrics.Compute(w, h, dpi, _targetBannerType);
            if (m.HeightPx == _bannerHeight && (m.Adaptive ? AdSize.Adaptive(m.Dp) : m.Large ? AdSize.Leaderboard : AdSize.Banner) == _bannerSize) return;
        }
        // Zero makes ComputeHeight measure again; the reload happens only if the game wants the
        // banner seen.
        _bannerHeight = 0;
        if (_bannerView is not null) DestroyBanner();
        if (_allowBannerShow) LoadBanner();
    }

    public void ShowBanner()
    {
        if (_removed) return;
        _allowBannerShow = true;
        // If a matching load is under way, LoadBanner returns at once and the loaded handler shows
        // the view.
        if (_bannerView is { } view && _isBannerLoaded && !_isBannerFailedLoad) view.Show();
        else LoadBanner();
    }

    public void HideBanner()
    {
        _allowBannerShow = false;
        _bannerView?.Hide();
    }

    public int GetBannerHeight()
    {
        if (_removed) return 0;
        // The first call measures and may start a load, so a caller can reserve room before a
        // banner appears.
        if (_bannerHeight <= 0)
        {
            ComputeHeight();
            LoadBanner();
        }
        return _bannerHeight;
    }

    private void DestroyBanner()
    {
        var view = _bannerView;
        // Cleared before Destroy, so events still on their way from the old view fail the
        // handlers' identity check.
        _bannerView = null;
        _isBannerLoaded = false;
        _currentBannerPos = -1;
        _currentBannerType = -1;
        view?.Destroy();
    }

    public void RemoveAds()
    {
        _removed = true;
        _allowBannerShow = false;
        DestroyBanner();
        // During a rewarded show the interstitial object is kept, but _removed already stops it
        // from being opened.
        if (_interstitial is { } ad && _show is null) DropInterstitial(ad);
    }

    public void Dispose() => DestroyBanner();
}
