/*
 * Drives purchases through a sandbox store kept on disk and checks what the player's profile and
 * the receipts hold afterwards. A Rig joins a GoalsKit, a ScriptedDialog and a
 * SandboxPurchaseStore: Buy fixes the dialog's answer, an approval makes the store write a
 * receipt, the game pays and saves the profile, and the receipt is then confirmed. Tests of
 * interrupted purchases leave out one of those steps, call Restart to build a new store over the
 * same folder, and let DeliverUnconfirmed finish the work. Start has to run before Store or Buy is
 * used.
 */
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.Tests.Progress;

/// <summary>A dialog the test answers: at once with a fixed answer, or later by hand.</summary>
public sealed class ScriptedDialog : ISandboxStoreDialog
{
    /// <summary>
    /// Null makes Ask park the callback in Pending. A value set by Rig.Buy stays in force for later
    /// questions, including those asked after a Restart.
    /// </summary>
    public SandboxAnswer? Answer;
    /// <summary>
    /// Not cleared once invoked, so a test can call the same callback several times, as an
    /// impatient player would.
    /// </summary>
    public Action<SandboxAnswer>? Pending;
    public int Asked;

    public void Ask(StoreProduct product, Action<SandboxAnswer> answer)
    {
        // Counted before the answer is given, so a test can prove that a refused purchase never
        // got as far as the dialog.
        Asked++;
        if (Answer is { } a) answer(a);
        else Pending = answer;
    }
}

/// <summary>Purchases through the sandbox store: each transaction paid once, nothing lost across a close.</summary>
public class PurchaseTests
{
    private static readonly DateTime _noon = new(2026, 6, 10, 12, 0, 0);

    /// <summary>
    /// Construction does not start the game. That gap lets a test put a receipts file on disk
    /// before the store that reads it exists.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly GoalsKit G = new(_noon, start: false);
        public readonly ScriptedDialog Dialog = new();
        /// <summary>
        /// Null until Start, and replaced by Restart, so read it through the rig each time rather
        /// than keeping a reference.
        /// </summary>
        public SandboxPurchaseStore Store = null!;

        public Rig Start()
        {
            // The clock goes in as a function, so the store reads the kit's time when it needs it,
            // not once at construction.
            Store = new SandboxPurchaseStore(G.K.Data.Path, Dialog, PurchasingHelper.StoreProducts, () => G.Clock.UtcNow);
            G.Start(Store);
            return this;
        }

        public Rig Restart()
        {
            // Only the path and the dialog carry over from the old store. A receipt seen after
            // this call must therefore have come from disk.
            Store = new SandboxPurchaseStore(G.K.Data.Path, Dialog, PurchasingHelper.StoreProducts, () => G.Clock.UtcNow);
            G.Restart(store: Store);
            return this;
        }

        /// <summary>
        /// Works because a fixed answer makes the dialog call back inside Ask, so the report is set
        /// before the return. Null means that no report arrived in time.
        /// </summary>
        public PurchaseReport? Buy(string id, SandboxAnswer answer)
        {
            Dialog.Answer = answer;
            PurchaseReport? report = null;
            G.Purchases.Buy(id, r => report = r);
            return report;
        }

        public void Dispose() => G.Dispose();
    }

    [Theory]
    [InlineData(ProductId.BuyDiamond1, 20, false)]
    [InlineData(ProductId.BuyDiamond2, 120, false)]
    [InlineData(ProductId.BuyDiamond3, 250, false)]
    [InlineData(ProductId.RemoveAds, 0, true)]
    public void An_approved_purchase_is_paid_saved_and_then_confirmed(string product, int diamonds, bool removeAds)
    {
        using var r = new Rig().Start();
        var report = r.Buy(product, SandboxAnswer.Approve)!;
        Assert.Equal(PurchaseResultKind.Paid, report.Result);
        Assert.True(report.IsSuccess);
        Assert.Equal((diamonds, removeAds), (r.G.Profile.Diamond, r.G.Profile.IsRemoveAds));
        // Reads the saved copy rather than the profile in memory: a payment that was only in
        // memory would be lost on a close.
        var stored = r.G.K.ReadStored()!;
        Assert.Equal((diamonds, removeAds), (stored.Diamond, stored.IsRemoveAds));
        // The transaction id is saved along with the diamonds. This record is what lets a later
        // start tell a paid receipt from an unpaid one.
        Assert.Contains(report.Transaction, stored.DeliveredPurchases);
        var receipt = Assert.Single(r.Store.Receipts);
        Assert.Equal((product, PurchaseReceipt.Confirmed), (receipt.Product, receipt.State));
        Assert.Empty(r.Store.Unconfirmed());
    }

    [Theory]
    [InlineData(SandboxAnswer.Cancel, PurchaseResultKind.Cancelled)]
    [InlineData(SandboxAnswer.Fail, PurchaseResultKind.Failed)]
    public void A_cancelled_or_failed_purchase_pays_nothing_and_keeps_no_receipt(SandboxAnswer answer, PurchaseResultKind kind)
    {
        using var r = new Rig().Start();
        var report = r.Buy(ProductId.BuyDiamond2, answer)!;
        Assert.Equal(kind, report.Result);
        Assert.False(report.IsSuccess);
        Assert.Equal(0, r.G.Profile.Diamond);
        Assert.Empty(r.Store.Receipts);
        // With nothing to record, not even an empty receipts file may be written.
        Assert.False(File.Exists(r.Store.FilePath));
    }

    [Fact]
    public void An_unknown_product_is_refused_without_asking_the_player()
    {
        using var r = new Rig().Start();
        // The id ends in a space, which counts as part of it: ids are not trimmed into a match.
        Assert.Equal(PurchaseResultKind.UnknownProduct, r.Buy("com.keyfall.app.gem1 ", SandboxAnswer.Approve)!.Result);
        Assert.Equal(0, r.Dialog.Asked);
        Assert.Equal(0, r.G.Profile.Diamond);
    }

    [Fact]
    public void A_receipt_reported_again_is_confirmed_and_not_paid_again()
    {
        using var r = new Rig().Start();
        var first = r.Buy(ProductId.BuyDiamond1, SandboxAnswer.Approve)!;
        var receipt = r.Store.Receipts[0];
        // Hands the already confirmed receipt straight to the game, with no dialog or store in
        // between. AlreadyPaid still counts as success, because the player does have the goods.
        var again = r.G.Purchases.PurchaseCompleted(receipt);
        Assert.Equal(PurchaseResultKind.AlreadyPaid, again.Result);
        Assert.True(again.IsSuccess);
        Assert.Equal(20, r.G.Profile.Diamond);
        Assert.Equal(first.Transaction, again.Transaction);
    }

    [Fact]
    public void A_second_press_of_approve_makes_one_receipt()
    {
        using var r = new Rig().Start();
        var reports = new List<PurchaseReport>();
        // Answer is still null here, so the purchase stays open until Pending is called.
        r.G.Purchases.Buy(ProductId.BuyDiamond1, reports.Add);
        r.Dialog.Pending!(SandboxAnswer.Approve);
        r.Dialog.Pending!(SandboxAnswer.Approve);
        // A contradicting answer after the approval must change nothing either: the first answer
        // settles the purchase.
        r.Dialog.Pending!(SandboxAnswer.Fail);
        Assert.Single(reports);
        Assert.Single(r.Store.Receipts);
        Assert.Equal(20, r.G.Profile.Diamond);
    }

    [Fact]
    public void A_purchase_approved_just_before_a_close_is_paid_at_the_next_start()
    {
        using var r = new Rig().Start();
        // The store wrote the receipt; the game closed before it heard of it.
        r.Dialog.Answer = SandboxAnswer.Approve;
        // Calling the store directly, with a callback that ignores the outcome, leaves a written
        // receipt that the game knows nothing about.
        r.Store.Purchase(ProductId.BuyDiamond2, _ => { });
        Assert.Equal(0, r.G.Profile.Diamond);
        r.Restart();
        // The first number counts receipts paid now, the second those that were already paid and
        // only needed confirming.
        Assert.Equal(new StartupDelivery(1, 0), r.G.Purchases.DeliverUnconfirmed());
        Assert.Equal(120, r.G.Profile.Diamond);
        // A second restart shows that the delivery also confirmed the receipt: it is no longer
        // found, and the total stays at 120.
        r.Restart();
        Assert.Equal(new StartupDelivery(0, 0), r.G.Purchases.DeliverUnconfirmed());
        Assert.Equal(120, r.G.Profile.Diamond);
    }

    [Fact]
    public void A_purchase_paid_but_not_confirmed_before_a_close_is_only_confirmed_at_the_next_start()
    {
        using var r = new Rig().Start();
        PurchaseReceipt? receipt = null;
        r.Dialog.Answer = SandboxAnswer.Approve;
        r.Store.Purchase(ProductId.BuyDiamond1, o => receipt = o.Receipt);
        // Paid and saved as the game does, then the close came before the confirmation.
        Assert.True(r.G.Profile.DeliverPurchase(receipt!.Transaction, 20, 0, false));
        r.Restart();
        // The transaction is already in the saved profile, so the receipt lands in the second
        // count and the diamonds stay at 20 instead of reaching 40.
        Assert.Equal(new StartupDelivery(0, 1), r.G.Purchases.DeliverUnconfirmed());
        Assert.Equal(20, r.G.Profile.Diamond);
        Assert.Empty(r.Store.Unconfirmed());
    }

    [Fact]
    public void Restore_brings_back_the_advert_removal_only()
    {
        using var r = new Rig().Start();
        r.Buy(ProductId.RemoveAds, SandboxAnswer.Approve);
        r.Buy(ProductId.BuyDiamond1, SandboxAnswer.Approve);
        // Another device: a new profile, the same store account.
        r.G.Profile.ResetUserDatabase();
        Assert.False(r.G.Profile.IsRemoveAds);
        // Starts at -1 so that a callback that never ran can't pass for a restore of nothing.
        var restored = -1;
        r.G.Purchases.RestorePurchases(n => restored = n);
        // The store holds two receipts, but the diamond pack is spent goods and is not counted.
        Assert.Equal(1, restored);
        Assert.True(r.G.Profile.IsRemoveAds);
        Assert.Equal(0, r.G.Profile.Diamond);
        r.G.Purchases.RestorePurchases(n => restored = n);
        // The profile has the advert removal again by now, so a repeat restores nothing new.
        Assert.Equal(0, restored);
    }

    [Fact]
    public void A_damaged_receipts_file_is_kept_aside_and_the_store_starts_empty()
    {
        using var log = new LogCapture();
        // Not started yet: the damaged file must be in place before the store is built.
        using var r = new Rig();
        var file = Path.Combine(r.G.K.Data.Path, SandboxPurchaseStore.Folder, SandboxPurchaseStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Valid JSON up to the point where it breaks off, like a write that was cut short.
        File.WriteAllText(file, "{\"receipts\": [ {\"transaction\": \"x\"");
        r.Start();
        Assert.Empty(r.Store.Receipts);
        Assert.NotNull(r.Store.KeptAside);
        Assert.Equal("{\"receipts\": [ {\"transaction\": \"x\"", File.ReadAllText(r.Store.KeptAside!));
        Assert.Contains(log.Lines, l => l.Contains("kept aside", StringComparison.Ordinal));
        // Setting the file aside must leave a working store, so a new purchase has to go through
        // as usual.
        Assert.Equal(PurchaseResultKind.Paid, r.Buy(ProductId.BuyDiamond1, SandboxAnswer.Approve)!.Result);
    }

    [Fact]
    public void A_receipt_of_a_product_this_game_does_not_sell_pays_nothing_and_stays_open()
    {
        using var log = new LogCapture();
        using var r = new Rig();
        var file = Path.Combine(r.G.K.Data.Path, SandboxPurchaseStore.Folder, SandboxPurchaseStore.FileName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Well-formed and pending, so the file loads normally and only the product id is foreign.
        File.WriteAllText(file, "{\"receipts\":[{\"transaction\":\"t1\",\"product\":\"com.other.gem\",\"time\":\"\",\"state\":\"pending\"}]}");
        r.Start();
        // Neither paid nor confirmed, hence zero in both counts. Confirming it would close a
        // purchase for which the player got nothing.
        Assert.Equal(new StartupDelivery(0, 0), r.G.Purchases.DeliverUnconfirmed());
        Assert.Equal(0, r.G.Profile.Diamond);
        Assert.Single(r.Store.Unconfirmed());
        Assert.Contains(log.Lines, l => l.Contains("does not sell", StringComparison.Ordinal));
    }

    [Fact]
    public void A_purchase_whose_save_fails_is_undone_left_open_and_paid_at_the_next_start()
    {
        using var r = new Rig().Start();
        // The disk refuses the profile: a file stands where its folder should be.
        var blocker = r.G.K.Data.File("not-a-folder");
        File.WriteAllText(blocker, "");
        // Swaps only the profile's store. The receipts still go to the working folder, so the
        // purchase is recorded while its payment can't be saved.
        r.G.Profile.Store = new UserDataStore(new SaveFileStore(blocker, null));
        using (var log = new LogCapture())
        {
            var report = r.Buy(ProductId.BuyDiamond1, SandboxAnswer.Approve)!;
            Assert.Equal(PurchaseResultKind.NotSaved, report.Result);
            Assert.False(report.IsSuccess);
            Assert.Contains(log.Lines, l => l.Contains("paid at the next start", StringComparison.Ordinal));
        }
        // The 20 diamonds and the transaction id must both be taken back. If the id stayed, the
        // next start would take the receipt for paid and the player would lose the diamonds.
        Assert.Equal(0, r.G.Profile.Diamond);
        Assert.Empty(r.G.Profile.Profile.DeliveredPurchases);
        Assert.Single(r.Store.Unconfirmed());
        r.Restart();
        // The blocked store belonged to the profile before the restart. The open receipt is now
        // paid in full, counted as 1 paid and 0 merely confirmed.
        Assert.Equal(new StartupDelivery(1, 0), r.G.Purchases.DeliverUnconfirmed());
        Assert.Equal(20, r.G.Profile.Diamond);
    }
}
