using System.Globalization;
using System.Numerics;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI.Home;

namespace Keyfall.UI.Bar;

/// <summary>
/// The shop popups the resource bar opens when the player lacks something: 1 lives, 2 coins, 3 diamonds.
/// Each is a card with the balance and a close button (the shop's products come with the purchases).
/// </summary>
public static class ResourcePopUps
{
    public const int LIVES = 1;
    public const int COINS = 2;
    public const int DIAMONDS = 3;

    public static PopUpTemplate? Template(int index) => index switch
    {
        LIVES => UIPopUpLife.Template,
        COINS => UIPopUpCoin.Template,
        DIAMONDS => UIPopUpDiamond.Template,
        _ => null,
    };

    /// <summary>
    /// Opens popup <paramref name="index"/> moving up from below over 0.4 s, after closing the newest open
    /// popup; through the scene's resource bar when it has one.
    /// </summary>
    public static UIPopUp? Show(int index)
    {
        if (MenuState.Current.UserDisplay is UIUserDisplay { isDestroyed: false } bar) return bar.ShowPopUp(index);
        return Open(index);
    }

    internal static UIPopUp? Open(int index)
    {
        var template = Template(index);
        if (template is null)
        {
            Log.Warn("No resource popup " + index);
            return null;
        }
        UIButton.ClickSound?.Invoke();
        var manager = UIPopUpManager.Instance;
        manager.CloseNewestPopUp();
        return manager.CreatePopUp(template, PopUpAppearType.MoveDownToUp, UIPopUpManager.TIME_APPEAR, Vector3.Zero);
    }
}

/// <summary>The coins popup: the balance, what coins come from, a close button.</summary>
public sealed class UIPopUpCoin : UIPopUp
{
    public const string NAME = "UI_PopUp_Coin";
    public static readonly PopUpTemplate<UIPopUpCoin> Template = new(NAME, parent => Build<UIPopUpCoin>(parent, NAME, IconKind.Coin, "COINS", "GET_MORE_COINS"));

    public UIText? txtBalance;

    public override void UpdateView()
    {
        if (txtBalance is not null) txtBalance.text = ProfileManager.Instance.Coin.ToString("N0", CultureInfo.InvariantCulture);
    }

    internal static T Build<T>(Transform parent, string name, IconKind icon, string title, string text) where T : UIPopUp, new()
    {
        var popup = UIPopUpKit.Root<T>(parent, name);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, 820));
        UIPopUpKit.Heading(card, Localization.Get(title));
        popup.btnClose = UIPopUpKit.CloseButton(card);
        var halo = UIBuilder.Image(card, UIStyle.CardLight, new Vector2(250, 250), 0, "Halo").At(0, 150);
        halo.shape = ShapeKind.Circle;
        halo.raycastTarget = false;
        UIBuilder.Icon(halo, icon, 170);
        var balance = UIBuilder.Text(card, "0", 84, FontWeight.ExtraBold, UIStyle.TextDark).At(0, -36).Size(760, 110).Named("Balance");
        var body = UIBuilder.Text(card, Localization.Get(text), UIStyle.BodySize, FontWeight.Regular, UIStyle.TextMuted).At(0, -110).Size(720, 100).Named("Text");
        body.valign = TextVAlign.Top;
        var ok = UIBuilder.Button(card, Localization.Get("OK"), null, ButtonStyle.Primary, new Vector2(520, 130)).Anchored(Anchor.Bottom).At(0, 56).Named("ButtonOK");
        ok.playSound = false;
        ok.onClick = () => popup.ClosePopUp(true, false);
        switch (popup)
        {
            case UIPopUpCoin c: c.txtBalance = balance; break;
            case UIPopUpDiamond d: d.txtBalance = balance; break;
        }
        return popup;
    }
}

/// <summary>The diamonds popup: the balance, what diamonds come from, a close button.</summary>
public sealed class UIPopUpDiamond : UIPopUp
{
    public const string NAME = "UI_PopUp_Diamond";
    public static readonly PopUpTemplate<UIPopUpDiamond> Template = new(NAME, parent => UIPopUpCoin.Build<UIPopUpDiamond>(parent, NAME, IconKind.Diamond, "DIAMONDS", "GET_MORE_DIAMONDS"));

    public UIText? txtBalance;

    public override void UpdateView()
    {
        if (txtBalance is not null) txtBalance.text = ProfileManager.Instance.Diamond.ToString("N0", CultureInfo.InvariantCulture);
    }
}
