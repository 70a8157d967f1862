using System.Collections;
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Ads;

/// <summary>What the advert service shows through the interface layer.</summary>
public interface IAdsScreens
{
    void ShowLoading();
    void HideLoading();
    /// <summary>The "no advert" notice (FAILED, NO_ADS_AVAILABLE).</summary>
    void ShowNoAdsAvailable();
    /// <summary>Advert removal took effect: boards give back the banner's room.</summary>
    void AdsRemoved();
}

/// <summary>
/// Adverts: interstitial pacing, the rewarded flow and the banner, over whichever network adapter the game
/// gives it (none: nothing is shown and rewarded offers answer "not available").
/// </summary>
public sealed class AdsController : SingletonMono<AdsController>, IAdsConfigTarget
{
    public const int RewardedPollMs = 200;
    /// <summary>Longest rewarded wait honoured, whatever the remote setting says.</summary>
    public const int RewardedWaitCapMs = 60_000;
    /// <summary>The achievement property a watched advert raises.</summary>
    public const string ViewAds = AchievementHelper.ViewAds;

    /// <summary>The consent answer ("1", "0", or "" before any answer), kept by the session.</summary>
    public static string AdsConsent { get => GameSession.Current.AdsConsent; set => GameSession.Current.AdsConsent = value; }

    private float _countTimeInterstitialAds;
    private float _countTimeRewardedAds = float.NegativeInfinity;
    private bool _isShowFirstInterstitial;
    private bool _removedApplied;
    private RewardedFlow? _flow;

    /// <summary>Makes the network adapter at initialisation; null (or answering null) means no network.</summary>
    public Func<IAdsHost, IAdsController?>? MakeAdapter { get; set; }
    public AdUnitIds Ids { get; set; } = new("", "", "", "");
    public IAdsScreens? Screens { get; set; }
    /// <summary>The monitor's dots per inch; 0 when unknown.</summary>
    public Func<float>? Dpi { get; set; }
    /// <summary>The profile's ads-removed flag.</summary>
    public Func<bool> IsRemoveAds { get; set; } = static () => ProfileManager.HasInstance && ProfileManager.Instance.IsRemoveAds;

    /// <summary>The remote settings in force.</summary>
    public Func<RemoteConfigDataModel> RemoteConfig { get; set; } = static () => GameManager.RemoteConfigData;

    private RemoteConfigDataModel Remote => RemoteConfig();

    public IAdsController? CurrentAdsController { get; private set; }
    public int CountGamePlayAds { get; private set; }
    public bool IsLoadingRewardVideo { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>Why the last interstitial request ended as it did.</summary>
    public string LastInterstitialReason { get; private set; } = "";
    /// <summary>Polls of the last rewarded wait.</summary>
    public int LastRewardedPolls { get; private set; }

    public bool HasAdvertNetwork => CurrentAdsController is not null;
    public bool IsRewardedFlowActive => _flow is not null;

    private float Now => (float)GameObject.Engine.Time.TimeAsDouble;


    /// <summary>NaN, infinite or negative pacing values count as 0.</summary>
    public static float Seconds(float value) => float.IsFinite(value) && value > 0 ? value : 0f;

    public static int BannerPositionOf(RemoteConfigDataModel remote) => remote.BannerPosition is >= 0 and <= 2 ? remote.BannerPosition : 0;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        // No stored answer is no consent: requests stay non-personalised until the player answers.
        AdsConsent = PlayerPrefs.GetString(PlayerPrefDefine.ConfigUserAds, "");
        var adapter = MakeAdapter?.Invoke(new EngineHost(this));
        CurrentAdsController = adapter;
        if (adapter is null)
        {
            Log.Info("AdsController: no advert network; consent " + (AdsConsent == "" ? "not answered" : AdsConsent));
            return;
        }
        adapter.RewardVideoShow = () => GameAnalyser.Instance.LogEvent("view_ads_rewarded_video_show");
        adapter.InterstitialShow = () => GameAnalyser.Instance.LogEvent("view_ads_interstitial_show");
        adapter.InterstitialClicked = () => GameAnalyser.Instance.LogEvent("view_ads_interstitial_click");
        adapter.InterstitialClosed = () => _countTimeInterstitialAds = Now;
        adapter.InterstitialFailed = () => GameAnalyser.Instance.LogEvent("view_ads_interstitial_failed");
        adapter.BannerClick = () => GameAnalyser.Instance.LogEvent("view_ads_banner_click");
        adapter.Initialize(Ids, AdsConsent == "1", Remote.ABSegment, BannerPositionOf(Remote), 0);
        if (IsRemoveAds()) ApplyRemoval();
    }

    private (Vector2 Size, float Dpi)? _screen;

    protected internal override void Update()
    {
        if (!_removedApplied && IsInitialized && IsRemoveAds()) ApplyRemoval();
        // A resized window (or another monitor) measures the banner again.
        var screen = (GameObject.Engine.ScreenSize, GameObject.Engine.Window.MonitorDpi);
        if (screen != _screen)
        {
            var first = _screen is null;
            _screen = screen;
            if (!first) ScreenChanged();
        }
    }

    /// <summary>An earned reward is paid (and so saved) before the game ends.</summary>
    protected internal override void OnApplicationQuit()
    {
        if (CurrentAdsController is not { } adapter || _flow is null) return;
        GameObject.Engine.Dispatcher.Drain();
        adapter.EndForQuit();
    }

    private void ApplyRemoval()
    {
        _removedApplied = true;
        CurrentAdsController?.RemoveAds();
        Screens?.AdsRemoved();
    }

    // ---- interstitial ----

    /// <summary>True only when an interstitial opened.</summary>
    public bool ShowInterstitialAds(bool forceShowAds)
    {
        var shown = TryInterstitial(forceShowAds, out var reason);
        LastInterstitialReason = reason;
        if (!shown && reason != "removed") CountGamePlayAds++;
        return shown;
    }

    private bool TryInterstitial(bool forceShowAds, out string reason)
    {
        if (IsRemoveAds()) { reason = "removed"; return false; }
        var remote = Remote;
        if (PlayerPrefs.GetInt(PlayerPrefDefine.FirstTimeJoingameShowAds, 0) == 0)
        {
            PlayerPrefs.SetInt(PlayerPrefDefine.FirstTimeJoingameShowAds, 1);
            if (!remote.FirstUserShowInterstitial) { reason = "first_request"; return false; }
        }
        var now = Now;
        if (!_isShowFirstInterstitial)
        {
            if (now - _countTimeInterstitialAds < Seconds(remote.TimeShowFirstInterstitial)) { reason = "first_interval"; return false; }
            return ShowLoadedInterstitial(out reason);
        }
        if (!forceShowAds && CountGamePlayAds < remote.InterstitialMaxTimePlay)
        {
            if (now - _countTimeInterstitialAds < Seconds(remote.TimeShowInterstitial)) { reason = "interval"; return false; }
            if (now - _countTimeRewardedAds < Seconds(remote.TimeShowRewardedVideo)) { reason = "after_rewarded"; return false; }
        }
        return ShowLoadedInterstitial(out reason);
    }

    private bool ShowLoadedInterstitial(out string reason)
    {
        var adapter = CurrentAdsController;
        if (adapter is null || !adapter.IsInterstitialAdsLoaded())
        {
            if (!GameServices.NetworkAvailable()) GameAnalyser.Instance.LogEvent("view_ads_interstitial_no_network");
            reason = "not_loaded";
            return false;
        }
        if (!adapter.ShowInterstitialAds())
        {
            // A show that did not open leaves pacing as it was.
            GameAnalyser.Instance.LogEvent("view_ads_interstitial_failed");
            reason = "not_loaded";
            return false;
        }
        _isShowFirstInterstitial = true;
        CountGamePlayAds = 0;
        reason = "shown";
        return true;
    }

    // ---- rewarded ----

    /// <summary>One rewarded request: it reports exactly one outcome, to its own caller.</summary>
    private sealed class RewardedFlow
    {
        public bool Done;
    }

    /// <summary>Whether a rewarded video is loaded (asking starts a load when none is).</summary>
    public bool HasVideoRewardedMethod() => CurrentAdsController?.IsRewardedVideoLoaded() ?? false;

    /// <inheritdoc cref="HasVideoRewardedMethod"/>
    public bool HasVideoRewarded() => HasVideoRewardedMethod();

    public void ViewRewardedVideo(Action? onViewAdsSuccess, Action? onViewAdsFailure, bool showAdsNotAvailable, Action? onShowAdsFailure)
    {
        var analytics = GameAnalyser.Instance;
        analytics.LogEvent("view_ads_rewarded_video_request");
        if (_flow is not null)
        {
            // One flow at a time: the second caller hears "not available", and no popup covers the first.
            onShowAdsFailure?.Invoke();
            analytics.LogEvent("view_ads_rewarded_video_failed", "busy");
            return;
        }
        var flow = new RewardedFlow();
        _flow = flow;
        bool Finish()
        {
            if (flow.Done) return false;
            flow.Done = true;
            if (_flow == flow) _flow = null;
            return true;
        }
        void Success()
        {
            if (!Finish()) return;
            onViewAdsSuccess?.Invoke();
            analytics.LogEvent("view_ads_rewarded_video_success");
            if (ProfileManager.HasInstance) ProfileManager.Instance.Achievements?.LogAchievement(ViewAds, 1, true);
            _countTimeRewardedAds = Now;
        }
        void Failure()
        {
            if (!Finish()) return;
            onViewAdsFailure?.Invoke();
            analytics.LogEvent("view_ads_rewarded_video_failed", "show_failed");
            _countTimeRewardedAds = Now;
        }
        void NotAvailable()
        {
            if (!Finish()) return;
            onShowAdsFailure?.Invoke();
            analytics.LogEvent("view_ads_rewarded_video_failed", "not_ready");
            if (showAdsNotAvailable) Screens?.ShowNoAdsAvailable();
        }
        LastRewardedPolls = 0;
        var adapter = CurrentAdsController;
        if (adapter is null) NotAvailable();
        else if (adapter.IsRewardedVideoLoaded()) adapter.ShowRewardedVideo(Success, Failure);
        else if (Remote.RewardedWaitLoad) StartCoroutine(WaitForRewarded(adapter, Success, Failure, NotAvailable));
        else NotAvailable();
    }

    /// <summary>
    /// Polls every 200 ms, giving up at the first poll n with n × 200 ms past the wait: the count, not a float sum,
    /// decides the poll.
    /// </summary>
    private IEnumerator WaitForRewarded(IAdsController adapter, Action success, Action failure, Action notAvailable)
    {
        if (!GameServices.NetworkAvailable())
        {
            notAvailable();
            yield break;
        }
        var limitMs = (int)Math.Min(RewardedWaitCapMs, Math.Round(Seconds(Remote.RewardedTimeWaitLoad) * 1000.0));
        IsLoadingRewardVideo = true;
        Screens?.ShowLoading();
        var start = GameObject.Engine.Time.TimeAsDouble;
        for (var n = 1; ; n++)
        {
            var due = start + n * (RewardedPollMs / 1000.0) - 1e-9;
            while (GameObject.Engine.Time.TimeAsDouble < due) yield return null;
            LastRewardedPolls = n;
            if (adapter.IsRewardedVideoLoaded())
            {
                IsLoadingRewardVideo = false;
                Screens?.HideLoading();
                adapter.ShowRewardedVideo(success, failure);
                yield break;
            }
            if ((long)n * RewardedPollMs > limitMs)
            {
                IsLoadingRewardVideo = false;
                Screens?.HideLoading();
                notAvailable();
                yield break;
            }
        }
    }

    // ---- banner ----

    public void ShowBanner()
    {
        if (!IsRemoveAds()) CurrentAdsController?.ShowBanner();
    }

    public void HideBanner() => CurrentAdsController?.HideBanner();

    /// <summary>The banner's height in pixels; 0 with no banner.</summary>
    public int GetBannerHeight() => IsRemoveAds() || BannerPositionOf(Remote) == 0 ? 0 : CurrentAdsController?.GetBannerHeight() ?? 0;

    public void UpdateBannerOption() => CurrentAdsController?.UpdateBannerOption(BannerPositionOf(Remote), 0);

    public void ChangeAdsSegment() => CurrentAdsController?.ChangeAdsSegment(Remote.ABSegment);

    /// <summary>Passes the stored consent answer on; runs whenever an answer is stored.</summary>
    public void UpdateConsentAds()
    {
        var stored = PlayerPrefs.GetString(PlayerPrefDefine.ConfigUserAds, "");
        AdsConsent = stored;
        CurrentAdsController?.UpdateAdsConsent(stored == "1");
    }

    /// <summary>The window changed size or monitor: the banner is measured again.</summary>
    public void ScreenChanged()
    {
        if (CurrentAdsController is NetworkAdsController network) network.ScreenChanged();
    }

    private sealed class EngineHost : IAdsHost
    {
        private readonly AdsController _owner;
        public EngineHost(AdsController owner) => _owner = owner;

        public void Post(Action action) => _owner.GameObject.Engine.Dispatcher.Enqueue(action);

        public void After(float seconds, Action action) => _owner.StartCoroutine(Delay(seconds, action));

        private static IEnumerator Delay(float seconds, Action action)
        {
            yield return new WaitForSeconds(seconds);
            action();
        }

        public (float Width, float Height, float Dpi) Screen
        {
            get
            {
                Vector2 size = _owner.GameObject.Engine.ScreenSize;
                return (size.X, size.Y, _owner.Dpi?.Invoke() ?? _owner.GameObject.Engine.Window.MonitorDpi);
            }
        }
    }
}
