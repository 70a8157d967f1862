using System.Globalization;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Progress;

/// <summary>The game's product ids (compared exactly).</summary>
public static class ProductId
{
    public const string BuyDiamond1 = "com.keyfall.app.gem1";
    public const string BuyDiamond2 = "com.keyfall.app.gem2";
    public const string BuyDiamond3 = "com.keyfall.app.gem3";
    public const string RemoveAds = "com.keyfall.app.removeads";
}

/// <summary>What a product gives, and its price as reported.</summary>
public sealed record ProductEffect(string Id, int Diamond, int Coin, bool RemoveAds, decimal Price)
{
    /// <summary>Used up when paid (a pack); the others are kept for good and restored.</summary>
    public bool Consumable => !RemoveAds;
}

/// <summary>How a purchase ended for the game.</summary>
public enum PurchaseResultKind
{
    /// <summary>Paid and saved now.</summary>
    Paid,
    /// <summary>The transaction had been paid before: confirmed, nothing paid again.</summary>
    AlreadyPaid,
    Cancelled,
    Failed,
    Unavailable,
    /// <summary>The store reported a product this game does not sell: nothing paid, left unconfirmed.</summary>
    UnknownProduct,
    /// <summary>Paid but the save did not reach the disk: undone, left unconfirmed, paid at the next start.</summary>
    NotSaved,
}

public sealed record PurchaseReport(string? Transaction, string Product, PurchaseResultKind Result)
{
    /// <summary>Whether the player may be told "SUCCESS": the goods are paid and saved.</summary>
    public bool IsSuccess => Result is PurchaseResultKind.Paid or PurchaseResultKind.AlreadyPaid;
}

/// <summary>The start's delivery of receipts a close or a crash left open.</summary>
public sealed record StartupDelivery(int Delivered, int ConfirmedOnly);

/// <summary>
/// Purchases: the products and their effects, over the store the setting chose. A receipt is paid by
/// its product id once (the profile keeps the transactions it paid, in the same save as the goods),
/// then confirmed; receipts left open are delivered after the profile has loaded at the next start.
/// </summary>
public sealed class PurchasingHelper : SingletonMono<PurchasingHelper>
{
    public static readonly IReadOnlyList<ProductEffect> Products =
    [
        new(ProductId.BuyDiamond1, 20, 0, false, 0.99m),
        new(ProductId.BuyDiamond2, 120, 0, false, 4.99m),
        new(ProductId.BuyDiamond3, 250, 0, false, 9.99m),
        new(ProductId.RemoveAds, 0, 0, true, 2.99m),
    ];

    /// <summary>The products as a store sells them.</summary>
    public static IReadOnlyList<StoreProduct> StoreProducts { get; } = Products.Select(p => new StoreProduct(p.Id, p.Price, p.Consumable)).ToList();

    public static ProductEffect? Product(string id) => Products.FirstOrDefault(p => string.Equals(p.Id, id, StringComparison.Ordinal));

    private IPurchaseStore _store = new NoPurchaseStore();
    private bool _buying;

    public ProfileManager? Profile { get; set; }

    private ProfileManager P => Profile ?? ProfileManager.Instance;

    public IPurchaseStore Store => _store;

    /// <summary>A purchase is waiting for the store's answer.</summary>
    public bool IsBuying => _buying;

    /// <summary>Told after every purchase, restore or start-up delivery that paid something.</summary>
    public event Action<PurchaseReport>? Completed;

    /// <summary>At start-up, before the profile: takes the store. Paying waits for <see cref="DeliverUnconfirmed"/>.</summary>
    public void InitializePurchasing(IPurchaseStore store)
    {
        _store = store ?? throw new ArgumentNullException(nameof(store));
        Log.Info($"Purchases: store {store.Name}, {store.Products.Count} products, {store.Unconfirmed().Count} receipts open");
    }

    /// <summary>After the profile has loaded: pays (or only confirms) every receipt left open.</summary>
    public StartupDelivery DeliverUnconfirmed()
    {
        int delivered = 0, confirmedOnly = 0;
        foreach (var receipt in _store.Unconfirmed())
        {
            var report = PurchaseCompleted(receipt);
            if (report.Result == PurchaseResultKind.Paid) delivered++;
            else if (report.Result == PurchaseResultKind.AlreadyPaid) confirmedOnly++;
        }
        if (delivered + confirmedOnly > 0) Log.Info($"Purchases: {delivered} delivered at start, {confirmedOnly} only confirmed");
        return new StartupDelivery(delivered, confirmedOnly);
    }

    /// <summary>Buys a product through the store; <paramref name="done"/> runs once with what came of it.</summary>
    public void Buy(string productId, Action<PurchaseReport> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (Product(productId) is null)
        {
            Log.Warn("Purchases: this game sells no product " + productId);
            done(new PurchaseReport(null, productId, PurchaseResultKind.UnknownProduct));
            return;
        }
        if (_buying)
        {
            done(new PurchaseReport(null, productId, PurchaseResultKind.Unavailable));
            return;
        }
        _buying = true;
        _store.Purchase(productId, outcome =>
        {
            _buying = false;
            if (outcome.Receipt is { } receipt)
            {
                done(PurchaseCompleted(receipt));
                return;
            }
            var kind = outcome.Failure switch
            {
                PurchaseFailure.Cancelled => PurchaseResultKind.Cancelled,
                PurchaseFailure.Failed => PurchaseResultKind.Failed,
                _ => PurchaseResultKind.Unavailable,
            };
            Log.Info($"Purchases: {productId} not bought ({kind})");
            done(new PurchaseReport(null, productId, kind));
        });
    }

    /// <summary>
    /// Pays a receipt by its product and confirms it once saved. A transaction paid before is only
    /// confirmed; an unknown product or a save that failed leaves the receipt open.
    /// </summary>
    public PurchaseReport PurchaseCompleted(PurchaseReceipt receipt)
    {
        ArgumentNullException.ThrowIfNull(receipt);
        Log.Info("Produtct: " + receipt.Product);
        var profile = P;
        var product = Product(receipt.Product);
        if (product is null)
        {
            Log.Error($"Purchases: the store reported {receipt.Product} ({receipt.Transaction}), which this game does not sell; left open");
            return new PurchaseReport(receipt.Transaction, receipt.Product, PurchaseResultKind.UnknownProduct);
        }
        if (profile.IsPurchaseDelivered(receipt.Transaction))
        {
            _store.Confirm(receipt.Transaction);
            return new PurchaseReport(receipt.Transaction, receipt.Product, PurchaseResultKind.AlreadyPaid);
        }
        if (!profile.DeliverPurchase(receipt.Transaction, product.Diamond, product.Coin, product.RemoveAds))
        {
            Log.Error($"Purchases: {receipt.Transaction} could not be saved; it is paid at the next start");
            return new PurchaseReport(receipt.Transaction, receipt.Product, PurchaseResultKind.NotSaved);
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "ProcessPurchase: PASS. Product: '{0}'", receipt.Product));
        ReportToAnalytics(product);
        _store.Confirm(receipt.Transaction);
        var report = new PurchaseReport(receipt.Transaction, receipt.Product, PurchaseResultKind.Paid);
        Completed?.Invoke(report);
        return report;
    }

    /// <summary>Asks the store for the products kept for good and pays any this profile lacks.</summary>
    public void RestorePurchases(Action<int>? done = null)
    {
        _store.Restore(receipts =>
        {
            var restored = 0;
            foreach (var r in receipts)
                if (PurchaseCompleted(r).Result == PurchaseResultKind.Paid) restored++;
            // Kept for good: a profile that lost the flag (another device, a reset) gets it back.
            if (receipts.Any(r => Product(r.Product)?.RemoveAds == true) && !P.IsRemoveAds) P.IsRemoveAds = true;
            Log.Info($"Purchases: restore found {receipts.Count}, paid {restored}");
            done?.Invoke(restored);
        });
    }

    private static void ReportToAnalytics(ProductEffect product)
    {
        if (!GameAnalyser.HasInstance) return;
        GameAnalyser.Instance.LogEvent("purchase", product.Id, product.Price.ToString(CultureInfo.InvariantCulture));
    }
}
