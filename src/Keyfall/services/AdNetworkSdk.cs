namespace Keyfall.Services;

/// <summary>
/// The calls an advertising network offers, shaped after the phone SDKs so that any network can stand
/// behind the advert adapter. Events may arrive on any thread; the adapter hands them to the main loop.
/// </summary>
public interface IAdNetworkSdk
{
    /// <summary>Starts the network; <paramref name="onComplete"/> runs once it is ready.</summary>
    void Initialize(Action onComplete);

    IInterstitialAd CreateInterstitial(string unitId);
    IRewardedAd CreateRewarded(string unitId);
    IBannerView CreateBanner(string unitId, AdSize size, AdPosition position);

    /// <summary>The mediation partners; each is told the player's consent.</summary>
    IReadOnlyList<IMediationPartner> Partners { get; }
}

/// <summary>One advert request with its extra keys (for example "npa").</summary>
public sealed class AdRequest
{
    public Dictionary<string, string> Extras { get; } = new(StringComparer.Ordinal);

    public AdRequest AddExtra(string key, string value)
    {
        Extras[key] = value;
        return this;
    }
}

public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A banner size: its name and its height in density-independent pixels.</summary>
public sealed record AdSize(string Name, int HeightDp)
{
    /// <summary>The standard phone banner.</summary>
    public static readonly AdSize Banner = new("banner", 50);
    /// <summary>The large tablet banner.</summary>
    public static readonly AdSize Leaderboard = new("leaderboard", 90);

    /// <summary>The full-width adaptive banner anchored to an edge.</summary>
    public static AdSize Adaptive(int heightDp) => new("adaptive", heightDp);
}

public interface IInterstitialAd
{
    void Load(AdRequest request);
    bool IsLoaded();
    /// <summary>Presents the advert; false when it could not be opened.</summary>
    bool Show();
    void Destroy();

    event Action? OnAdOpening;
    event Action? OnAdClosed;
    event Action<string>? OnAdFailedToLoad;
    event Action<string>? OnAdFailedToShow;
    event Action? OnAdLeavingApplication;
}

public interface IRewardedAd
{
    void Load(AdRequest request);
    bool IsLoaded();
    void Show();

    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
    event Action<string>? OnAdFailedToShow;
    event Action? OnUserEarnedReward;
    event Action? OnAdClosed;
}

public interface IBannerView
{
    void Load(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    float GetHeightInPixels();

    event Action? OnAdLoaded;
    event Action<string>? OnAdFailedToLoad;
    event Action? OnAdOpening;
}

/// <summary>A network the mediation passes requests to; it keeps the player's consent.</summary>
public interface IMediationPartner
{
    string Name { get; }
    void SetConsent(bool consent);
    void SetRestrictDataProcessing(bool restrict);
    void SetConsentString(string consent);
}
