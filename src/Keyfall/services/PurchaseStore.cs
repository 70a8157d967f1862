using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Keyfall.Engine;

namespace Keyfall.Services;

/// <summary>Why a purchase did not happen.</summary>
public enum PurchaseFailure
{
    /// <summary>The player cancelled the store's dialog.</summary>
    Cancelled,
    /// <summary>The store refused or could not take the payment.</summary>
    Failed,
    /// <summary>No store, an unknown product, or a purchase already open.</summary>
    Unavailable,
}

/// <summary>A product as the store sells it: its id, its price and whether it is used up when paid.</summary>
public sealed record StoreProduct(string Id, decimal Price, bool Consumable)
{
    public string PriceText => "$" + Price.ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>A payment the store took: one transaction of one product.</summary>
public sealed class PurchaseReceipt
{
    public const string Pending = "pending";
    public const string Confirmed = "confirmed";

    [JsonPropertyName("transaction")] public string Transaction { get; set; } = "";
    [JsonPropertyName("product")] public string Product { get; set; } = "";
    /// <summary>When the store took the payment (UTC, round-trip text).</summary>
    [JsonPropertyName("time")] public string Time { get; set; } = "";
    /// <summary><see cref="Pending"/> until the game confirmed it had paid and saved it.</summary>
    [JsonPropertyName("state")] public string State { get; set; } = Pending;
}

/// <summary>What a purchase came to: a receipt, or why there is none.</summary>
public sealed record PurchaseOutcome(PurchaseReceipt? Receipt, PurchaseFailure? Failure)
{
    public static PurchaseOutcome Paid(PurchaseReceipt receipt) => new(receipt, null);
    public static PurchaseOutcome Not(PurchaseFailure why) => new(null, why);
}

/// <summary>
/// A store that takes real payments (the sandbox's dialog here; a storefront SDK or a server that
/// verifies payments elsewhere). The game pays a receipt by its product, saves, and only then confirms
/// it; a receipt not confirmed is handed out again at the next start, so a payment is never lost.
/// Every answer comes on the main loop.
/// </summary>
public interface IPurchaseStore
{
    /// <summary>The setting's name of this store ("sandbox", "none", …).</summary>
    string Name { get; }

    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>Asks the player to pay for a product; <paramref name="done"/> runs once with the outcome.</summary>
    void Purchase(string productId, Action<PurchaseOutcome> done);

    /// <summary>The game paid the transaction and saved it: the store may close it.</summary>
    void Confirm(string transaction);

    /// <summary>Receipts the store took and nobody has confirmed yet (a close or a crash in between).</summary>
    IReadOnlyList<PurchaseReceipt> Unconfirmed();

    /// <summary>The receipts of products kept for good (advert removal), confirmed or not.</summary>
    void Restore(Action<IReadOnlyList<PurchaseReceipt>> done);
}

/// <summary>The setting "none": no store; every purchase is unavailable.</summary>
public sealed class NoPurchaseStore : IPurchaseStore
{
    public string Name => "none";
    public IReadOnlyList<StoreProduct> Products => [];
    public void Purchase(string productId, Action<PurchaseOutcome> done) => done(PurchaseOutcome.Not(PurchaseFailure.Unavailable));
    public void Confirm(string transaction) { }
    public IReadOnlyList<PurchaseReceipt> Unconfirmed() => [];
    public void Restore(Action<IReadOnlyList<PurchaseReceipt>> done) => done([]);
}

/// <summary>The sandbox's answers, as its dialog offers them.</summary>
public enum SandboxAnswer { Approve, Cancel, Fail }

/// <summary>Asks the player what the sandbox store should do (the window's dialog, a tool's option).</summary>
public interface ISandboxStoreDialog
{
    /// <summary>Shows the product; <paramref name="answer"/> is called once, with the first answer given.</summary>
    void Ask(StoreProduct product, Action<SandboxAnswer> answer);
}

/// <summary>
/// A store that charges nothing: a dialog asks the player to approve, cancel or fail each purchase.
/// An approved purchase is written as a receipt (one JSON file in the data folder, replaced
/// atomically) before it is reported, so a close right after the approval still pays at the next start.
/// A file that cannot be read is kept aside under another name and the store starts empty.
/// </summary>
public sealed class SandboxPurchaseStore : IPurchaseStore
{
    public const string Folder = "purchases";
    public const string FileName = "sandbox-receipts.json";

    private static readonly JsonSerializerOptions _json = new() { WriteIndented = true };

    private readonly string _file;
    private readonly ISandboxStoreDialog? _dialog;
    private readonly Func<DateTime> _utcNow;
    private readonly List<PurchaseReceipt> _receipts = new();
    private bool _asking;
    private bool _blocked;

    public SandboxPurchaseStore(string dataFolder, ISandboxStoreDialog? dialog, IReadOnlyList<StoreProduct> products, Func<DateTime>? utcNow = null)
    {
        _file = Path.Combine(dataFolder, Folder, FileName);
        _dialog = dialog;
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
        Products = products;
        Load();
    }

    public string Name => "sandbox";

    public IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>The receipts file.</summary>
    public string FilePath => _file;

    /// <summary>Every receipt the store holds, in the order taken.</summary>
    public IReadOnlyList<PurchaseReceipt> Receipts => _receipts;

    /// <summary>The receipts file could not be read nor moved: purchases are refused rather than written over it.</summary>
    public bool IsBlocked => _blocked;

    /// <summary>Where an unreadable receipts file was moved, if one was.</summary>
    public string? KeptAside { get; private set; }

    public void Purchase(string productId, Action<PurchaseOutcome> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        var product = Products.FirstOrDefault(p => string.Equals(p.Id, productId, StringComparison.Ordinal));
        if (product is null)
        {
            Log.Warn("Sandbox store: no product " + productId);
            done(PurchaseOutcome.Not(PurchaseFailure.Unavailable));
            return;
        }
        if (_dialog is null || _asking || _blocked)
        {
            Log.Warn(_asking ? "Sandbox store: a purchase is already open" : _blocked ? "Sandbox store: its receipts cannot be read" : "Sandbox store: nobody to ask");
            done(PurchaseOutcome.Not(PurchaseFailure.Unavailable));
            return;
        }
        _asking = true;
        var answered = false;
        _dialog.Ask(product, answer =>
        {
            // The first answer counts; a second press of any button changes nothing.
            if (answered) return;
            answered = true;
            _asking = false;
            done(Answer(product, answer));
        });
    }

    private PurchaseOutcome Answer(StoreProduct product, SandboxAnswer answer)
    {
        switch (answer)
        {
            case SandboxAnswer.Cancel:
                Log.Info("Sandbox store: cancelled " + product.Id);
                return PurchaseOutcome.Not(PurchaseFailure.Cancelled);
            case SandboxAnswer.Fail:
                Log.Info("Sandbox store: failed " + product.Id);
                return PurchaseOutcome.Not(PurchaseFailure.Failed);
        }
        var receipt = new PurchaseReceipt
        {
            Transaction = "sandbox-" + Guid.NewGuid().ToString("N"),
            Product = product.Id,
            Time = _utcNow().ToUniversalTime().ToString("O", CultureInfo.InvariantCulture),
        };
        _receipts.Add(receipt);
        if (!Write())
        {
            // Nothing is taken that is not on the disk.
            _receipts.Remove(receipt);
            return PurchaseOutcome.Not(PurchaseFailure.Failed);
        }
        Log.Info($"Sandbox store: approved {product.Id} as {receipt.Transaction}");
        return PurchaseOutcome.Paid(receipt);
    }

    public void Confirm(string transaction)
    {
        var receipt = _receipts.Find(r => r.Transaction == transaction);
        if (receipt is null)
        {
            Log.Warn("Sandbox store: no transaction " + transaction + " to confirm");
            return;
        }
        if (receipt.State == PurchaseReceipt.Confirmed) return;
        receipt.State = PurchaseReceipt.Confirmed;
        if (!Write()) receipt.State = PurchaseReceipt.Pending;
    }

    public IReadOnlyList<PurchaseReceipt> Unconfirmed() => _receipts.Where(r => r.State != PurchaseReceipt.Confirmed).ToList();

    public void Restore(Action<IReadOnlyList<PurchaseReceipt>> done)
    {
        var kept = Products.Where(p => !p.Consumable).Select(p => p.Id).ToHashSet(StringComparer.Ordinal);
        done(_receipts.Where(r => kept.Contains(r.Product)).ToList());
    }

    private sealed class ReceiptsFile
    {
        [JsonPropertyName("receipts")] public List<PurchaseReceipt>? Receipts { get; set; }
    }

    private bool Write()
    {
        if (_blocked) return false;
        try
        {
            AtomicFile.WriteAllText(_file, JsonSerializer.Serialize(new ReceiptsFile { Receipts = _receipts }, _json));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Sandbox store: cannot write the receipts: " + ex.Message);
            return false;
        }
    }

    private void Load()
    {
        AtomicFile.CleanTemps(_file);
        if (!File.Exists(_file)) return;
        string text;
        try { text = File.ReadAllText(_file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Unreadable now (locked): it is not written over either, so every purchase waits for it.
            Log.Error("Sandbox store: cannot read the receipts: " + ex.Message);
            _blocked = true;
            return;
        }
        List<PurchaseReceipt>? list = null;
        try { list = JsonSerializer.Deserialize<ReceiptsFile>(text)?.Receipts; }
        catch (JsonException) { }
        if (list is null || list.Any(r => r is null || string.IsNullOrEmpty(r.Transaction) || string.IsNullOrEmpty(r.Product)))
        {
            KeepAside();
            return;
        }
        foreach (var r in list)
        {
            if (_receipts.Any(k => k.Transaction == r.Transaction)) continue;
            if (r.State != PurchaseReceipt.Confirmed) r.State = PurchaseReceipt.Pending;
            r.Time ??= "";
            _receipts.Add(r);
        }
    }

    private void KeepAside()
    {
        var aside = _file + ".unreadable-" + _utcNow().ToUniversalTime().ToString("yyyyMMddTHHmmssfffZ", CultureInfo.InvariantCulture);
        try
        {
            File.Move(_file, aside);
            KeptAside = aside;
            Log.Error("Sandbox store: the receipts file could not be read; kept aside as " + Path.GetFileName(aside));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error("Sandbox store: the receipts file could not be read nor kept aside: " + ex.Message);
            _blocked = true;
        }
    }
}
