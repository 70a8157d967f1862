/*
 * Stands in for an advert SDK in tests and wires it to the game's advert controller. The scripted
 * network creates adverts and banners, keeps each in a list, and lets a test reach in to raise
 * their events. Interstitials and rewarded adverts hold a reference back to the network and read
 * its switches at the moment they are loaded or shown. AdsRig builds a headless game, sets up the
 * controller before initialising it, then completes the SDK's start-up and steps one frame.
 * RecordingScreens counts what the controller asks the user interface to show.
 */
using Keyfall.Ads;
using Keyfall.App;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Tests.Ads;

/// <summary>An advert SDK the test drives: it loads when told, and raises its events when told.</summary>
public sealed class ScriptedAdNetwork : IAdNetworkSdk
{
    /// <summary>
    /// Initialize only stores the callback here, so start-up stays pending until someone invokes
    /// it. It is null before Initialize.
    /// </summary>
    public Action? Complete;
    public readonly List<ScriptedInterstitial> Interstitials = new();
    public readonly List<ScriptedRewarded> Rewardeds = new();
    public readonly List<ScriptedBanner> Banners = new();
    public readonly List<ScriptedPartner> PartnerList = [new("alpha"), new("beta")];
    /// <summary>
    /// Filled by interstitials and rewarded adverts in the order they load; banner loads are not
    /// recorded.
    /// </summary>
    public readonly List<AdRequest> Requests = new();
    /// <summary>New adverts are loaded at once.</summary>
    public bool LoadAtOnce = true;
    /// <summary>
    /// When false, Show returns false and OnAdOpening is not raised, yet the attempt is still
    /// counted.
    /// </summary>
    public bool InterstitialOpens = true;

    public IReadOnlyList<IMediationPartner> Partners => PartnerList;

    public void Initialize(Action onComplete) => Complete = onComplete;

    public IInterstitialAd CreateInterstitial(string unitId)
    {
        var ad = new ScriptedInterstitial(this);
        Interstitials.Add(ad);
        return ad;
    }

    public IRewardedAd CreateRewarded(string unitId)
    {
        var ad = new ScriptedRewarded(this);
        Rewardeds.Add(ad);
        return ad;
    }

    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position)
    {
        var view = new ScriptedBanner(size, position);
        Banners.Add(view);
        return view;
    }

    /// <summary>
    /// The newest rewarded advert, or null before the first is created. Earlier ones stay in the
    /// list.
    /// </summary>
    public ScriptedRewarded? LiveRewarded => Rewardeds.LastOrDefault();
}

public sealed class ScriptedPartner(string name) : IMediationPartner
{
    public string Name { get; } = name;
    /// <summary>
    /// Null means the setter was never called, which a test can tell apart from an explicit false.
    /// </summary>
    public bool? Consent;
    public bool? Restrict;
    public string? ConsentString;
    public void SetConsent(bool consent) => Consent = consent;
    public void SetRestrictDataProcessing(bool restrict) => Restrict = restrict;
    public void SetConsentString(string consent) => ConsentString = consent;
}

public sealed class ScriptedInterstitial(ScriptedAdNetwork sdk) : IInterstitialAd
{
    public bool Loaded;
    public bool Destroyed;
    public int Shows;
    public void Load(AdRequest request)
    {
        sdk.Requests.Add(request);
        // The switch is read at load time, so changing it later does not affect an advert already
        // loaded. No event is raised; the caller learns the result from IsLoaded.
        Loaded = sdk.LoadAtOnce;
    }
    public bool IsLoaded() => Loaded && !Destroyed;
    public bool Show()
    {
        // Counted before the refusal below, so Shows is the number of attempts and not of
        // openings.
        Shows++;
        if (!sdk.InterstitialOpens) return false;
        OnAdOpening?.Invoke();
        return true;
    }
    public void Destroy() => Destroyed = true;
    public void Close() => OnAdClosed?.Invoke();
    public event Action? OnAdOpening;
    public event Action? OnAdClosed;
#pragma warning disable CS0067
    public event Action<string>? OnAdFailedToLoad;
    public event Action<string>? OnAdFailedToShow;
    public event Action? OnAdLeavingApplication;
#pragma warning restore CS0067
}

public sealed class ScriptedRewarded(ScriptedAdNetwork sdk) : IRewardedAd
{
    public bool Loaded;
    public int Shows;
    public void Load(AdRequest request)
    {
        sdk.Requests.Add(request);
        // With LoadAtOnce false the advert stays unloaded until FinishLoading, which is also the
        // one place that raises OnAdLoaded.
        Loaded = sdk.LoadAtOnce;
    }
    public bool IsLoaded() => Loaded;
    public void Show()
    {
        Shows++;
        OnAdOpening?.Invoke();
    }
    public void FinishLoading()
    {
        // The flag is set before the event, so a handler that asks IsLoaded gets true.
        Loaded = true;
        OnAdLoaded?.Invoke();
    }
    /// <summary>
    /// Separate from Close, so a test can reward before closing, after closing or not at all.
    /// </summary>
    public void Reward() => OnUserEarnedReward?.Invoke();
    public void Close() => OnAdClosed?.Invoke();
    public void FailShow() => OnAdFailedToShow?.Invoke("scripted");
    public event Action? OnAdLoaded;
#pragma warning disable CS0067
    public event Action<string>? OnAdFailedToLoad;
#pragma warning restore CS0067
    public event Action? OnAdOpening;
    public event Action<string>? OnAdFailedToShow;
    public event Action? OnUserEarnedReward;
    public event Action? OnAdClosed;
}

public sealed class ScriptedBanner(AdSize size, AdPosition position) : IBannerView
{
    public AdSize Size { get; } = size;
    public AdPosition Position { get; } = position;
    public bool Shown;
    public bool Destroyed;
    /// <summary>
    /// Raised inside the call, so a handler must be subscribed before Load to hear it.
    /// </summary>
    public void Load(AdRequest request) => OnAdLoaded?.Invoke();
    public void Show() => Shown = true;
    public void Hide() => Shown = false;
    public void Destroy() => Destroyed = true;
    public float GetHeightInPixels() => 0f;
    public event Action? OnAdLoaded;
#pragma warning disable CS0067
    public event Action<string>? OnAdFailedToLoad;
    public event Action? OnAdOpening;
#pragma warning restore CS0067
}

/// <summary>The advert service of one game on a manual clock, over a scripted SDK.</summary>
public sealed class AdsRig
{
    public AdsRig(RemoteConfigDataModel? remote = null, string? storedConsent = null, bool network = true, bool loadAtOnce = true, IAdNetworkSdk? sdk = null)
    {
        Host = new HeadlessHost();
        KeyfallGame.ProvideServices(Host.Engine);
        Host.Engine.SetState(new GameSession());
        if (storedConsent is not null) PlayerPrefs.SetString(PlayerPrefDefine.ConfigUserAds, storedConsent);
        Remote = remote ?? new RemoteConfigDataModel();
        Sdk.LoadAtOnce = loadAtOnce;
        Ads = AdsController.Instance;
        // Both lambdas read the rig when called, so a test can flip Removed after construction and
        // the controller sees it.
        Ads.RemoteConfig = () => Remote;
        Ads.IsRemoveAds = () => Removed;
        Ads.Screens = Screens;
        // Adapter is set when the controller runs this factory. Without a network the factory is
        // left alone and Adapter stays null.
        if (network) Ads.MakeAdapter = host => Adapter = new NetworkAdsController(sdk ?? Sdk, host);
        Ads.Initialize();
        // With a custom SDK the scripted one is never initialised, so Complete is null and this
        // does nothing.
        Sdk.Complete?.Invoke();
        Host.Step();
        if (sdk is not null) WaitUntil(() => Adapter!.IsInit && Ads.HasVideoRewarded());
    }

    public HeadlessHost Host { get; }
    public RemoteConfigDataModel Remote { get; }
    public AdsController Ads { get; }
    public ScriptedAdNetwork Sdk { get; } = new();
    public NetworkAdsController? Adapter { get; private set; }
    public RecordingScreens Screens { get; } = new();
    public bool Removed;

    public double Now => Host.Engine.Time.TimeAsDouble;

    /// <summary>Steps frames while work on other threads (a network loading) finishes; bounded.</summary>
    public bool WaitUntil(Func<bool> condition)
    {
        // The limit is measured in real time because the game's own clock moves only when stepped.
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            if (condition()) return true;
            Thread.Sleep(2);
            // Runs work posted from other threads without calling Host.Step.
            Host.Engine.Dispatcher.Drain();
        }
        // A last check, so work drained in the final pass still counts.
        return condition();
    }

    /// <summary>
    /// Gives each event as its name, or as name:value,value when it has parameters. The invariant
    /// culture keeps 0.5 as "0.5" on a machine that writes decimals with a comma.
    /// </summary>
    public List<string> Events(string prefix) =>
        GameAnalyser.Instance.Recent.Where(e => e.Name.StartsWith(prefix, StringComparison.Ordinal))
            .Select(e => e.Parameters.Count == 0 ? e.Name : e.Name + ":" + string.Join(",", e.Parameters.Select(p => Convert.ToString(p.Value, System.Globalization.CultureInfo.InvariantCulture)))).ToList();

    /// <summary>Steps frames until the clock reads at least <paramref name="time"/> seconds.</summary>
    public void StepTo(double time, float dt = 0.01f)
    {
        while (Now < time - 1e-9) Host.Step(dt);
    }
}

public sealed class RecordingScreens : IAdsScreens
{
    public int LoadingShown, LoadingHidden, NoAds, Removed;
    public void ShowLoading() => LoadingShown++;
    public void HideLoading() => LoadingHidden++;
    public void ShowNoAdsAvailable() => NoAds++;
    public void AdsRemoved() => Removed++;
}
