/*
 * Puts a sandbox purchase to the player and passes the chosen answer to a callback.
 * SandboxStoreDialog.Ask creates the popup through the popup manager, then gives it the product
 * and the callback. The popup keeps that callback in _answer, which is also its only record that a
 * question is open. The three buttons, a plain close and the destruction of the popup all end in
 * that callback, and Answer and OnDestroy clear the field before they invoke it.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI.Goals;

/// <summary>
/// The sandbox store's dialog: "Sandbox store — no money is charged", the product and its price,
/// and three answers. The first answer counts; closing it any other way cancels.
/// </summary>
public sealed class UISandboxStoreDialog : UIPopUp
{
    public const string Name = "UI_PopUp_SandboxStore";
    public const string Heading = "Sandbox store — no money is charged";
    public static readonly PopUpTemplate<UISandboxStoreDialog> Template = new(Name, Build);

    public UIText? TxtProduct, TxtPrice;
    public UIButton? BtnApprove, BtnCancel, BtnFail;
    /// <summary>
    /// Null when no question is open. Whoever ends a question must take this out first, so that a
    /// close or destroy that follows finds nothing left to report.
    /// </summary>
    private Action<SandboxAnswer>? _answer;

    public bool IsWaiting => _answer is not null;

    public void Ask(StoreProduct product, Action<SandboxAnswer> answer)
    {
        // A question still open is cancelled by the new one.
        _answer?.Invoke(SandboxAnswer.Cancel);
        _answer = answer;
        if (TxtProduct is not null) TxtProduct.Text = ProductName(product.Id);
        if (TxtPrice is not null) TxtPrice.Text = product.PriceText;
        Log.Info("Sandbox store dialog: " + product.Id);
    }

    /// <summary>
    /// An id that PurchasingHelper doesn't know gives null, which matches neither property pattern,
    /// so the id itself is shown. Advert removal is tested first and wins over a diamond amount.
    /// </summary>
    public static string ProductName(string id) => PurchasingHelper.Product(id) switch
    {
        { RemoveAds: true } => Localization.Get("REMOVE_ADS"),
        { Diamond: > 0 } p => string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("DIAMOND_PACK"), p.Diamond),
        _ => id,
    };

    public void Answer(SandboxAnswer answer)
    {
        var pending = _answer;
        if (pending is null) return;
        // Cleared before the close and the callback, so neither can lead to a second answer for
        // the same question.
        _answer = null;
        Log.Info("Sandbox store dialog: " + answer);
        // The close comes before the callback, so whatever the callback opens comes after this
        // popup has been told to go.
        base.ClosePopUp(true, false);
        pending(answer);
    }

    public override void ClosePopUp(bool hasSound = true, bool closeByButtonBack = false)
    {
        if (_answer is not null)
        {
            // Answer does the closing itself, with sound, so this method's own arguments only
            // count when no question is open.
            Answer(SandboxAnswer.Cancel);
            return;
        }
        base.ClosePopUp(hasSound, closeByButtonBack);
    }

    protected override void OnDestroy()
    {
        // The scene went with the question open: the store must not wait for ever.
        var pending = _answer;
        _answer = null;
        // Nothing is closed here because the popup is already going; only the callback is still
        // owed its answer.
        pending?.Invoke(SandboxAnswer.Cancel);
    }

    private static UISandboxStoreDialog Build(Transform parent)
    {
        var popup = UIPopUpKit.Root<UISandboxStoreDialog>(parent, Name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 1000));
        var band = UIBuilder.Image(card, Color.FromHex("#fff4d6"), new Vector2(UIPopUpKit.CardWidth - 96, 96), 48, "Sandbox").Anchored(Anchor.Top).At(0, -52);
        band.RaycastTarget = false;
        var heading = UIBuilder.Text(band, Heading, 34, FontWeight.Bold, Color.FromHex("#9a6400")).Fill(24, 24).Named("Heading");
        heading.Wrap = false;
        UIBuilder.Icon(card, IconKind.Diamond, 160).Anchored(Anchor.Top).At(0, -190);
        popup.TxtProduct = UIBuilder.Text(card, "", 54, FontWeight.ExtraBold, UIStyle.TextDark).Anchored(Anchor.Top).At(0, -390).Size(760, 80).Named("Product");
        popup.TxtPrice = UIBuilder.Text(card, "", 44, FontWeight.SemiBold, UIStyle.TextMuted).Anchored(Anchor.Top).At(0, -470).Size(760, 64).Named("Price");
        popup.BtnApprove = UIBuilder.Button(card, Localization.Get("APPROVE"), () => popup.Answer(SandboxAnswer.Approve), ButtonStyle.Primary, new Vector2(620, 136))
            .Anchored(Anchor.Bottom).At(0, 312).Named("ButtonApprove");
        popup.BtnCancel = UIBuilder.Button(card, Localization.Get("CANCEL"), () => popup.Answer(SandboxAnswer.Cancel), ButtonStyle.Secondary, new Vector2(300, 116))
            .Anchored(Anchor.Bottom).At(-160, 150).Named("ButtonCancel");
        popup.BtnFail = UIBuilder.Button(card, Localization.Get("FAIL"), () => popup.Answer(SandboxAnswer.Fail), ButtonStyle.Secondary, new Vector2(300, 116))
            .Anchored(Anchor.Bottom).At(160, 150).Named("ButtonFail");
        UIBuilder.Text(card, Localization.Get("SANDBOX_NOTE"), 28, FontWeight.Regular, UIStyle.TextMuted).Anchored(Anchor.Bottom).At(0, 60).Size(760, 44);
        // The answers sound themselves through the close.
        popup.BtnApprove.PlaySound = popup.BtnCancel.PlaySound = popup.BtnFail.PlaySound = false;
        return popup;
    }
}

/// <summary>The sandbox store asks through the dialog in the scene shown at the time.</summary>
public sealed class SandboxStoreDialog : ISandboxStoreDialog
{
    public void Ask(StoreProduct product, Action<SandboxAnswer> answer)
    {
        if (GameEngine.Current is null)
        {
            // Without a running engine there is no scene to hold a popup, so the callback is
            // invoked before Ask returns. Callers must be ready for an answer that comes that
            // early.
            answer(SandboxAnswer.Cancel);
            return;
        }
        var dialog = UIPopUpManager.Instance.CreatePopUp(UISandboxStoreDialog.Template, PopUpAppearType.ScaleSmallToBig);
        dialog.Ask(product, answer);
    }
}
