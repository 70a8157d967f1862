using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Progress;

public enum ExchangeEnum
{
    None = 0,
    Ads = 1,
    RealMoney = 2,
    Diamond = 3,
    Coin = 4,
    Life = 5,
}

/// <summary>An amount of something given or taken.</summary>
public sealed record ExchangeItem(ExchangeEnum Type, int Value);

/// <summary>An offer of the shop: give the source, take the target. Real-money offers name their product.</summary>
public sealed record ExchangeOffer(string Id, ExchangeItem Source, ExchangeItem Target, string? ProductId = null);

/// <summary>Which shop popup: coins, diamonds or lives.</summary>
public enum ShopKind { Coin, Diamond, Life }

/// <summary>What an exchange gave and took.</summary>
public sealed record ExchangeResult(ExchangeItem Given, ExchangeItem Taken);

/// <summary>
/// The shop's exchanges and the daily free diamonds. An exchange checks and spends in one step and
/// pays its target in the same save, so two presses never spend what is there once.
/// </summary>
public sealed class ExchangeHelper : SingletonMono<ExchangeHelper>
{
    /// <summary>Diamonds each free-diamond advert pays.</summary>
    public const int DiamondViewAds = 2;

    public static readonly IReadOnlyList<ExchangeOffer> Offers =
    [
        new("diamond5-coin100", new(ExchangeEnum.Diamond, 5), new(ExchangeEnum.Coin, 100)),
        new("diamond20-coin450", new(ExchangeEnum.Diamond, 20), new(ExchangeEnum.Coin, 450)),
        new("ads-coin50", new(ExchangeEnum.Ads, 1), new(ExchangeEnum.Coin, 50)),
        new("diamond3-life5", new(ExchangeEnum.Diamond, 3), new(ExchangeEnum.Life, 5)),
        new("coin150-life3", new(ExchangeEnum.Coin, 150), new(ExchangeEnum.Life, 3)),
        new("ads-life1", new(ExchangeEnum.Ads, 1), new(ExchangeEnum.Life, 1)),
        new("pack1", new(ExchangeEnum.RealMoney, 0), new(ExchangeEnum.Diamond, 20), ProductId.BuyDiamond1),
        new("pack2", new(ExchangeEnum.RealMoney, 0), new(ExchangeEnum.Diamond, 120), ProductId.BuyDiamond2),
        new("pack3", new(ExchangeEnum.RealMoney, 0), new(ExchangeEnum.Diamond, 250), ProductId.BuyDiamond3),
        new("removeads", new(ExchangeEnum.RealMoney, 0), new(ExchangeEnum.None, 0), ProductId.RemoveAds),
    ];

    /// <summary>The offers a shop popup shows, in order.</summary>
    public static IReadOnlyList<ExchangeOffer> For(ShopKind kind) => kind switch
    {
        ShopKind.Coin => Offers.Where(o => o.Target.Type == ExchangeEnum.Coin).ToList(),
        ShopKind.Life => Offers.Where(o => o.Target.Type == ExchangeEnum.Life).ToList(),
        _ => Offers.Where(o => o.Source.Type == ExchangeEnum.RealMoney).ToList(),
    };

    public static ExchangeOffer? Offer(string id) => Offers.FirstOrDefault(o => string.Equals(o.Id, id, StringComparison.Ordinal));

    private DailyAllowance? _freeAds;

    public ProfileManager? Profile { get; set; }
    public SettingsStore? Settings { get; set; }
    public IWallClock? Clock { get; set; }

    /// <summary>Free-diamond adverts per day; the game configuration's when none is set.</summary>
    public Func<int>? MaxDailyAdsReward { get; set; }

    private ProfileManager P => Profile ?? ProfileManager.Instance;

    private DailyAllowance FreeAds => _freeAds ??= new DailyAllowance(PlayerPrefDefine.DailyFreeDiamondAds,
        () => MaxDailyAdsReward?.Invoke() ?? (GameManager.HasInstance && GameManager.Instance.IsInitialized ? GameManager.Instance.GameConfig.MaxDailyAdsReward : 0),
        () => Settings ?? PlayerPrefs.Store, () => Clock ?? WallClock.Current);

    /// <summary>Whether the player has what the offer asks (adverts are always "affordable"; real money is the store's).</summary>
    public bool CanAfford(ExchangeOffer offer)
    {
        var p = P;
        return offer.Source.Type switch
        {
            ExchangeEnum.Coin => p.Coin >= offer.Source.Value,
            ExchangeEnum.Diamond => p.Diamond >= offer.Source.Value,
            ExchangeEnum.Life => p.Life >= offer.Source.Value,
            ExchangeEnum.Ads or ExchangeEnum.RealMoney => true,
            _ => false,
        };
    }

    /// <summary>
    /// Gives coins, diamonds or lives for the offer's target, in one step and one save. Null (nothing
    /// spent) when there is not enough, or for an offer paid by an advert or real money.
    /// </summary>
    public ExchangeResult? Exchange(ExchangeOffer offer)
    {
        ArgumentNullException.ThrowIfNull(offer);
        var source = offer.Source;
        if (source.Type == ExchangeEnum.RealMoney)
        {
            Log.Info("Buy real money");
            return null;
        }
        if (source.Type is not (ExchangeEnum.Coin or ExchangeEnum.Diamond or ExchangeEnum.Life) || source.Value <= 0)
        {
            Log.Warn("Exchange " + offer.Id + ": its source is not something to spend");
            return null;
        }
        var profile = P;
        var spent = false;
        profile.SaveTogether(() =>
        {
            spent = source.Type switch
            {
                ExchangeEnum.Coin => profile.TrySpendCoin(source.Value),
                ExchangeEnum.Diamond => profile.TrySpendDiamond(source.Value),
                _ => profile.TrySpendLife(source.Value),
            };
            if (spent) Take(offer.Target);
        });
        if (!spent) return null;
        Log.Info($"Exchange {offer.Id}: {source.Value} {source.Type} for {offer.Target.Value} {offer.Target.Type}");
        return new ExchangeResult(source, offer.Target);
    }

    /// <summary>The target of an offer paid by an advert, once the advert was watched.</summary>
    public ExchangeResult? TakeAfterAdvert(ExchangeOffer offer)
    {
        if (offer.Source.Type != ExchangeEnum.Ads) return null;
        P.SaveTogether(() => Take(offer.Target));
        return new ExchangeResult(offer.Source, offer.Target);
    }

    private void Take(ExchangeItem target)
    {
        var p = P;
        switch (target.Type)
        {
            case ExchangeEnum.Coin: p.AddCoin(target.Value); break;
            case ExchangeEnum.Diamond: p.AddDiamond(target.Value); break;
            case ExchangeEnum.Life: p.AddLife(target.Value); break;
        }
    }

    // ---- free diamonds ----

    /// <summary>Free-diamond adverts left today (worked out once per launch).</summary>
    public int AvailableAds => FreeAds.Left;

    /// <summary>An advert was watched: counts it and pays <see cref="DiamondViewAds"/>. False when none was left.</summary>
    public bool OnViewAdsSuccess()
    {
        if (!FreeAds.TryTake()) return false;
        P.AddDiamond(DiamondViewAds);
        if (GameAnalyser.HasInstance) GameAnalyser.Instance.LogEvent("view_ads_to_reward_home");
        return true;
    }
}
