/*
 * Serves house adverts through the same SDK interfaces as an outside network: the picker chooses a
 * creative and the presenter draws it. An interstitial or rewarded advert is loaded first, which
 * picks a creative and checks its art on a pool thread, and each successful load allows one Show.
 * A banner holds no creative of its own and hands the picker to the presenter instead. Load
 * results are raised on pool threads, so a handler that touches game state has to move to the main
 * thread itself.
 */
using Keyfall.Services;

namespace Keyfall.Ads;

/// <summary>Draws house adverts; the interface layer implements it. Each show reports through its callbacks.</summary>
public interface IHouseAdPresenter
{
    /// <summary>Opens the full-window card; false when it cannot be shown.</summary>
    bool ShowInterstitial(HouseAdCreative creative, Action onClick, Action onClosed);
    /// <summary>Plays the rewarded animation; <paramref name="onEarned"/> at the end of the countdown.</summary>
    bool ShowRewarded(HouseAdCreative creative, Action onEarned, Action onClosed);
    /// <summary>
    /// Takes a function rather than one creative, so the strip can ask for another while it stays
    /// up; a null answer means there is none to draw.
    /// </summary>
    void ShowBanner(Func<HouseAdCreative?> next, AdPosition position, int heightDp, Action onClick);
    void HideBanner();
}

/// <summary>
/// Our own advert network: creatives for our premium songs and themes. Loading checks the art off the main
/// thread and answers through the SDK events, as a real network would.
/// </summary>
public sealed class HouseAdNetwork : IAdNetworkSdk
{
    private readonly HouseAdPicker _picker;
    private readonly IHouseAdPresenter _presenter;

    public HouseAdNetwork(HouseAdPicker picker, IHouseAdPresenter presenter)
    {
        _picker = picker;
        _presenter = presenter;
    }

    public IReadOnlyList<IMediationPartner> Partners { get; } = [new HousePartner()];

    /// <summary>The request of the last load (for checks: non-personalised requests pick by rotation only).</summary>
    public AdRequest? LastRequest { get; private set; }

    /// <summary>
    /// onComplete runs on a pool thread, after this call may already have returned.
    /// </summary>
    public void Initialize(Action onComplete) => Task.Run(onComplete);

    /// <summary>
    /// The request is only recorded and has no influence on which creative the picker returns.
    /// </summary>
    private HouseAdCreative? Pick(AdRequest request)
    {
        LastRequest = request;
        return _picker.Next();
    }

    /// <summary>Art is one of the shapes we draw; anything else fails to load.</summary>
    private static Task<string?> LoadArt(HouseAdCreative? creative) => Task.Run(() =>
        creative is null ? "no creative" : HouseAdCatalogue.Arts.Contains(creative.Art) ? null : "unreadable art");

    public IInterstitialAd CreateInterstitial(string unitId) => new Interstitial(this);
    public IRewardedAd CreateRewarded(string unitId) => new Rewarded(this);
    public IBannerView CreateBanner(string unitId, AdSize size, AdPosition position) => new Banner(this, position, size);

    /// <summary>What a house partner was told, for checks.</summary>
    public interface IConsentView
    {
        string Name { get; }
        bool? Consent { get; }
        bool? Restrict { get; }
        string? ConsentString { get; }
    }

    /// <summary>
    /// Keeps the privacy answers it is given so they can be read back; each stays null until its
    /// setter is called.
    /// </summary>
    private sealed class HousePartner : IMediationPartner, IConsentView
    {
        public string Name => "house";
        public bool? Consent { get; private set; }
        public bool? Restrict { get; private set; }
        public string? ConsentString { get; private set; }
        public void SetConsent(bool consent) => Consent = consent;
        public void SetRestrictDataProcessing(bool restrict) => Restrict = restrict;
        public void SetConsentString(string consent) => ConsentString = consent;
    }

    private sealed class Interstitial(HouseAdNetwork net) : IInterstitialAd
    {
        private HouseAdCreative? _creative;
        /// <summary>
        /// Written on a pool thread and read by Show. It is set after _creative, and being volatile
        /// it guarantees that a reader who sees true also sees the creative.
        /// </summary>
        private volatile bool _loaded;
        private bool _destroyed;

        /// <summary>
        /// Picks on the caller's thread and leaves only the art check to the pool. Success raises
        /// no event here, so callers learn of it by asking IsLoaded; a failure is reported and
        /// leaves an earlier loaded creative in place.
        /// </summary>
        public void Load(AdRequest request)
        {
            var creative = net.Pick(request);
            _ = LoadArt(creative).ContinueWith(t =>
            {
                if (t.Result is { } why) { OnAdFailedToLoad?.Invoke(why); return; }
                _creative = creative;
                _loaded = true;
            }, TaskScheduler.Default);
        }

        public bool IsLoaded() => _loaded && !_destroyed;

        public bool Show()
        {
            if (!IsLoaded() || _creative is not { } c) return false;
            // Spent before the presenter is asked, so a refused draw also uses up the load and
            // another Load is needed before the next Show.
            _loaded = false;
            if (!net._presenter.ShowInterstitial(c, () => OnAdLeavingApplication?.Invoke(), () => OnAdClosed?.Invoke()))
            {
                OnAdFailedToShow?.Invoke("cannot draw");
                return false;
            }
            OnAdOpening?.Invoke();
            return true;
        }

        /// <summary>
        /// Only blocks later shows; a card already open is left to the presenter and still reports
        /// its closing.
        /// </summary>
        public void Destroy() => _destroyed = true;

        public event Action? OnAdOpening;
        public event Action? OnAdClosed;
        public event Action<string>? OnAdFailedToLoad;
        public event Action<string>? OnAdFailedToShow;
        public event Action? OnAdLeavingApplication;
    }

    /// <summary>
    /// Differs from the interstitial in announcing a finished load through OnAdLoaded, and in
    /// reporting a Show without a load as an event, since Show returns nothing.
    /// </summary>
    private sealed class Rewarded(HouseAdNetwork net) : IRewardedAd
    {
        private HouseAdCreative? _creative;
        private volatile bool _loaded;

        public void Load(AdRequest request)
        {
            var creative = net.Pick(request);
            _ = LoadArt(creative).ContinueWith(t =>
            {
                if (t.Result is { } why) { OnAdFailedToLoad?.Invoke(why); return; }
                _creative = creative;
                _loaded = true;
                OnAdLoaded?.Invoke();
            }, TaskScheduler.Default);
        }

        public bool IsLoaded() => _loaded;

        public void Show()
        {
            if (!_loaded || _creative is not { } c)
            {
                OnAdFailedToShow?.Invoke("not loaded");
                return;
            }
            _loaded = false;
            // The reward and the closing are separate callbacks: closing alone earns nothing, and
            // the reward is passed on only when the presenter reports it.
            if (!net._presenter.ShowRewarded(c, () => OnUserEarnedReward?.Invoke(), () => OnAdClosed?.Invoke()))
            {
                OnAdFailedToShow?.Invoke("cannot draw");
                return;
            }
            // Raised once the presenter has accepted the advert, so a refused one reports only the
            // failure.
            OnAdOpening?.Invoke();
        }

        public event Action? OnAdLoaded;
        public event Action<string>? OnAdFailedToLoad;
        public event Action? OnAdOpening;
        public event Action<string>? OnAdFailedToShow;
        public event Action? OnUserEarnedReward;
        public event Action? OnAdClosed;
    }

    private sealed class Banner(HouseAdNetwork net, AdPosition position, AdSize size) : IBannerView
    {
        private bool _destroyed;

        public void Load(AdRequest request)
        {
            // Recorded here because the banner takes creatives straight from the picker, without
            // going through Pick. Nothing is checked, so a banner load always succeeds.
            net.LastRequest = request;
            _ = Task.Run(() => OnAdLoaded?.Invoke());
        }

        public void Show()
        {
            if (_destroyed) return;
            // For a banner, OnAdOpening means a click, not that the strip appeared.
            net._presenter.ShowBanner(net._picker.Next, position, size.HeightDp, () => OnAdOpening?.Invoke());
        }

        public void Hide() => net._presenter.HideBanner();

        public void Destroy()
        {
            // Set so that a later Show does nothing and cannot bring the strip back.
            _destroyed = true;
            net._presenter.HideBanner();
        }

        /// <summary>The adapter measures the banner; the house strip takes the height it is given.</summary>
        public float GetHeightInPixels() => 0f;

        public event Action? OnAdLoaded;
#pragma warning disable CS0067
        /// <summary>
        /// Required by the interface but never raised, hence the silenced warning.
        /// </summary>
        public event Action<string>? OnAdFailedToLoad;
#pragma warning restore CS0067
        public event Action? OnAdOpening;
    }
}
