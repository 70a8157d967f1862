using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.UI.Goals;
using Keyfall.UI.Home;

namespace Keyfall.UI.Bar;

/// <summary>
/// The popups the resource bar opens when the player lacks something: 1 lives, 2 coins, 3 diamonds.
/// Each is a frame with the balance and a close button, holding the shop's offers for it.
/// </summary>
public static class ResourcePopUps
{
    public const int Lives = 1;
    public const int Coins = 2;
    public const int Diamonds = 3;

    public static PopUpTemplate? Template(int index) => index switch
    {
        Lives => UIPopUpLife.Template,
        Coins => UIPopUpCoin.Template,
        Diamonds => UIPopUpDiamond.Template,
        _ => null,
    };

    /// <summary>
    /// Opens popup <paramref name="index"/> moving up from below over 0.4 s, after closing the newest open
    /// popup; through the scene's resource bar when it has one.
    /// </summary>
    public static UIPopUp? Show(int index)
    {
        if (MenuState.Current.UserDisplay is UIUserDisplay { _isDestroyed: false } bar) return bar.ShowPopUp(index);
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
        return manager.CreatePopUp(template, PopUpAppearType.MoveDownToUp, UIPopUpManager.TimeAppear, Vector3.Zero);
    }
}

/// <summary>
/// A balance's frame: the balance (following its changes while shown, fly-ins included), how to earn
/// more, the shop's offers for it and a close button.
/// </summary>
public abstract class UIPopUpShop : UIPopUp
{
    public UIText? TxtBalance;
    public UIShopContent? Content;
    private Action<object?>? _onChanged;

    protected abstract EventID BalanceEvent { get; }

    protected abstract int Balance { get; }

    public override void UpdateView()
    {
        ShowBalance();
        Content?.Refresh();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _onChanged ??= _ => ShowBalance();
        EventDispatcher.Instance.RegisterListener(BalanceEvent, _onChanged);
    }

    protected override void OnDisable()
    {
        if (_onChanged is not null) EventDispatcher.Instance.RemoveListener(BalanceEvent, _onChanged);
    }

    private void ShowBalance()
    {
        if (TxtBalance is not null) TxtBalance.Text = GoalsArt.Count(Balance);
    }

    internal static T Build<T>(Transform parent, string name, ShopKind kind, IconKind icon, string title, string text) where T : UIPopUpShop, new()
    {
        const float offersTop = 500f;
        var popup = UIPopUpKit.Root<T>(parent, name);
        var offers = UIShopContent.HeightOf(kind);
        var card = UIPopUpKit.Card(popup, new Vector2(UIPopUpKit.CardWidth, offersTop + offers + 40 + 186));
        UIPopUpKit.Heading(card, Localization.Get(title));
        popup.BtnClose = UIPopUpKit.CloseButton(card);
        var halo = UIBuilder.Image(card, UIStyle.CardLight, new Vector2(180, 180), 0, "Halo").Anchored(Anchor.Top).At(0, -200);
        halo.Shape = ShapeKind.Circle;
        halo.RaycastTarget = false;
        UIBuilder.Icon(halo, icon, 124);
        popup.TxtBalance = UIBuilder.Text(card, "0", 76, FontWeight.ExtraBold, UIStyle.TextDark).Anchored(Anchor.Top).At(0, -345).Size(760, 96).Named("Balance");
        var body = UIBuilder.Text(card, Localization.Get(text), 32, FontWeight.Regular, UIStyle.TextMuted).Anchored(Anchor.Top).At(0, -425).Size(760, 56).Named("Text");
        body.Wrap = false;
        var area = UIBuilder.Rect(card, new Vector2(UIPopUpKit.CardWidth - 2 * UIPopUpKit.CardPadding, offers), "Offers").Anchored(Anchor.Top).At(0, -offersTop);
        popup.Content = UIShopContent.Build(area, kind);
        var ok = UIBuilder.Button(card, Localization.Get("OK"), null, ButtonStyle.Primary, new Vector2(520, 130)).Anchored(Anchor.Bottom).At(0, 56).Named("ButtonOK");
        ok.PlaySound = false;
        ok.OnClick = () => popup.ClosePopUp(true, false);
        return popup;
    }
}

/// <summary>The coins popup: the balance, what coins come from, the offers for coins.</summary>
public sealed class UIPopUpCoin : UIPopUpShop
{
    public const string Name = "UI_PopUp_Coin";
    public static readonly PopUpTemplate<UIPopUpCoin> Template = new(Name, parent => Build<UIPopUpCoin>(parent, Name, ShopKind.Coin, IconKind.Coin, "COINS", "GET_MORE_COINS"));

    protected override EventID BalanceEvent => EventID.CoinChanged;
    protected override int Balance => ProfileManager.Instance.ShownCoin;
}

/// <summary>The diamonds popup: the balance, the packs, the advert removal and the free diamonds.</summary>
public sealed class UIPopUpDiamond : UIPopUpShop
{
    public const string Name = "UI_PopUp_Diamond";
    public static readonly PopUpTemplate<UIPopUpDiamond> Template = new(Name, parent => Build<UIPopUpDiamond>(parent, Name, ShopKind.Diamond, IconKind.Diamond, "DIAMONDS", "GET_MORE_DIAMONDS"));

    protected override EventID BalanceEvent => EventID.DiamondChanged;
    protected override int Balance => ProfileManager.Instance.ShownDiamond;
}
