using System.Numerics;
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI.Goals;

/// <summary>
/// One offer of the shop: what the player gives (diamonds, coins, an advert or real money) and what
/// comes back. An offer the player cannot afford is dimmed; its button does nothing then.
/// </summary>
public sealed class UIExchangeItem : Component
{
    public const float Height = 150f;

    public ExchangeOffer? Offer;
    public UIText? TxtSource, TxtTarget;
    public UIButton? BtnTake;
    public UIImage? Background;

    /// <summary>Runs after the offer paid something (the shop refreshes its rows).</summary>
    public Action? OnChanged;

    public string? ProductId => Offer?.ProductId;

    public void DisplayInformation()
    {
        if (Offer is null) return;
        var source = Offer.Source;
        if (TxtSource is not null)
            TxtSource.Text = source.Type switch
            {
                ExchangeEnum.RealMoney => PurchasingHelper.StoreProducts.FirstOrDefault(p => p.Id == Offer.ProductId)?.PriceText ?? "",
                ExchangeEnum.Ads => Localization.Get("FREE"),
                _ => source.Value != 0 ? "X " + source.Value : "",
            };
        if (TxtTarget is not null)
            TxtTarget.Text = Offer.Target.Type == ExchangeEnum.None ? Localization.Get("REMOVE_ADS") : "x " + GoalsArt.Count(Offer.Target.Value);
        Refresh();
    }

    /// <summary>Dims what cannot be taken now; the advert removal once owned shows as owned.</summary>
    public void Refresh()
    {
        if (Offer is null || BtnTake is null) return;
        var owned = Offer.ProductId == global::Keyfall.Progress.ProductId.RemoveAds && ProfileManager.Instance.IsRemoveAds;
        var can = !owned && ExchangeHelper.Instance.CanAfford(Offer);
        BtnTake.Interactable = can;
        if (owned && TxtSource is not null) TxtSource.Text = Localization.Get("OWNED");
        if (Background is not null) Background.Alpha = can || owned ? 1f : 0.7f;
    }

    public void OnExchange() => Give(Take, null);

    /// <summary>
    /// Gives the source; <paramref name="success"/> runs once it is given. The target is paid with
    /// it, in the same save (an advert's target once the advert was watched).
    /// </summary>
    public void Give(Action? success, Action? failure)
    {
        if (Offer is null) return;
        void Given()
        {
            success?.Invoke();
            OnChanged?.Invoke();
        }
        switch (Offer.Source.Type)
        {
            case ExchangeEnum.Ads:
                AdsController.Instance.ViewRewardedVideo(() =>
                {
                    if (ExchangeHelper.Instance.TakeAfterAdvert(Offer) is not null) Given();
                }, failure, true, failure);
                return;
            case ExchangeEnum.RealMoney:
                Log.Info("Buy real money");
                ShopPurchases.Buy(Offer.ProductId ?? "", Given);
                return;
            case ExchangeEnum.Coin or ExchangeEnum.Diamond or ExchangeEnum.Life:
                // Checked and spent in one step; nothing happens when there is not enough.
                if (ExchangeHelper.Instance.Exchange(Offer) is null) failure?.Invoke();
                else Given();
                return;
        }
    }

    /// <summary>Shows the target coming in (it was paid with the source).</summary>
    public void Take()
    {
        if (TxtTarget is null) return;
        TxtTarget.Transform.DOKill(true);
        TxtTarget.Transform.DOPunchScale(new Vector3(0.2f, 0.2f, 0), 0.3f);
    }

    public static UIExchangeItem Build(UIParent parent, ExchangeOffer offer, float width)
    {
        var bg = UIBuilder.Image(parent, GoalsArt.RowLight, new Vector2(width, Height), 32, "Offer_" + offer.Id);
        bg.RaycastTarget = false;
        var item = bg.AddComponent<UIExchangeItem>();
        item.Offer = offer;
        item.Background = bg;
        var left = UIBuilder.Rect(bg, new Vector2(width * 0.5f, 96), "Target").Anchored(Anchor.Left).At(28, 0);
        if (offer.Target.Type == ExchangeEnum.None)
        {
            var badge = GoalsArt.Badge(left, IconKind.Play, 92, UIStyle.TextDark);
            badge.GetComponentInChildren<UIIcon>(includeInactive: true)!.Color = UIStyle.TextLight;
            badge.Rect.Anchored(Anchor.Left).At(0, 0);
            var slash = UIBuilder.Image(badge, UIStyle.Accent, new Vector2(104, 12), 0, "Slash");
            slash.Transform.LocalRotation = 45f;
            slash.RaycastTarget = false;
            item.TxtTarget = UIBuilder.Text(left, "", 40, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left)
                .Anchored(Anchor.Left).Pivot(0, 0.5f).At(112, 0).Size(300, 60).Named("Amount");
        }
        else item.TxtTarget = GoalsArt.Amount(left, GoalsArt.IconOf(offer.Target.Type), "", 92, 48);

        var button = UIBuilder.Button(bg, "", item.OnExchange, ButtonStyle.Primary, new Vector2(300, 112)).Anchored(Anchor.Right).At(-22, 0).Named("ButtonTake");
        item.BtnTake = button;
        var caption = button.Label!;
        if (offer.Source.Type is ExchangeEnum.Coin or ExchangeEnum.Diamond or ExchangeEnum.Life or ExchangeEnum.Ads)
        {
            UIBuilder.Icon(button, GoalsArt.IconOf(offer.Source.Type), 60, offer.Source.Type == ExchangeEnum.Ads ? UIStyle.TextLight : null)
                .Anchored(Anchor.Left).At(34, 0);
            caption.Rect.Stretch(108, 20);
            caption.Align = TextAlign.Left;
        }
        caption.FontSize = 44;
        item.TxtSource = caption;
        item.DisplayInformation();
        return item;
    }
}

/// <summary>
/// Free diamonds: so many adverts a day, each paying <see cref="ExchangeHelper.DiamondViewAds"/>
/// diamonds. A card of the home feed and a row of the diamond shop.
/// </summary>
public sealed class UIFreeDiamond : Component
{
    public UIText? TxtCount;
    public UIButton? BtnView;
    public UIRect? DiamondIcon;
    public Action? OnChanged;

    /// <summary>Adverts left today (worked out once per launch).</summary>
    public static int AvailableAds => ExchangeHelper.Instance.AvailableAds;

    protected override void OnEnable() => SetUpQualityAds();

    public void SetUpQualityAds()
    {
        var left = AvailableAds;
        if (TxtCount is not null)
        {
            TxtCount.GameObject.SetActive(left > 0);
            TxtCount.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("ADS_LEFT_TODAY"), left);
        }
        if (BtnView is not null) BtnView.Interactable = left > 0;
    }

    public void OnButtonViewAds() => ViewFreeDiamondAdsDaily(OnViewAdsSuccess, null);

    public void ViewFreeDiamondAdsDaily(Action? success, Action? failure)
    {
        if (AvailableAds <= 0)
        {
            UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE");
            return;
        }
        AdsController.Instance.ViewRewardedVideo(success, failure, true, failure);
    }

    public void OnViewAdsSuccess()
    {
        if (!ExchangeHelper.Instance.OnViewAdsSuccess()) return;
        DiamondIcon?.Transform.DOPunchScale(new Vector3(0.3f, 0.3f, 0), 0.3f);
        SetUpQualityAds();
        OnChanged?.Invoke();
    }

    public static UIFreeDiamond Build(UIParent parent, float width)
    {
        var bg = UIBuilder.Image(parent, Color.FromHex("#e9f9ff"), new Vector2(width, UIExchangeItem.Height), 32, "FreeDiamond");
        bg.RaycastTarget = false;
        var card = bg.AddComponent<UIFreeDiamond>();
        card.DiamondIcon = GoalsArt.Badge(bg, IconKind.Diamond, 96, Color.White).Rect.Anchored(Anchor.Left).At(28, 0);
        UIBuilder.Text(bg, Localization.Get("FREE_DIAMONDS"), 38, FontWeight.Bold, UIStyle.TextDark, TextAlign.Left)
            .Anchored(Anchor.Left).Pivot(0, 0.5f).At(144, 22).Size(330, 50);
        card.TxtCount = UIBuilder.Text(bg, "", 30, FontWeight.Regular, UIStyle.TextMuted, TextAlign.Left)
            .Anchored(Anchor.Left).Pivot(0, 0.5f).At(144, -26).Size(330, 44).Named("Count");
        var b = UIBuilder.Button(bg, "+" + ExchangeHelper.DiamondViewAds, card.OnButtonViewAds, ButtonStyle.Primary, new Vector2(300, 112))
            .Anchored(Anchor.Right).At(-22, 0).Named("ButtonViewAds");
        b.NormalColor = UIStyle.CyanDark;
        UIBuilder.Icon(b, IconKind.Play, 52, UIStyle.TextLight).Anchored(Anchor.Left).At(34, 0);
        b.Label!.Rect.Stretch(100, 20);
        b.Label.Align = TextAlign.Left;
        card.BtnView = b;
        card.SetUpQualityAds();
        return card;
    }
}

/// <summary>
/// The products, offers and buttons of a shop, laid out down a container; the coin, diamond and life
/// popups (or any frame) fill a container with it.
/// </summary>
public sealed class UIShopContent : Component
{
    public const float Gap = 22f;

    public ShopKind Kind;
    public readonly List<UIExchangeItem> Items = new();
    public UIFreeDiamond? FreeDiamond;
    private Action<object?>? _onBalance;

    /// <summary>Height the content of a kind takes.</summary>
    public static float HeightOf(ShopKind kind)
    {
        var rows = ExchangeHelper.For(kind).Count + (kind == ShopKind.Diamond ? 1 : 0);
        return rows * UIExchangeItem.Height + (rows - 1) * Gap;
    }

    /// <summary>Fills <paramref name="parent"/> from its top with the rows of a shop.</summary>
    public static UIShopContent Build(UIRect parent, ShopKind kind)
    {
        var root = UIBuilder.Group(parent, "ShopContent_" + kind);
        var content = root.AddComponent<UIShopContent>();
        content.Kind = kind;
        var width = parent.Width;
        var y = 0f;
        foreach (var offer in ExchangeHelper.For(kind))
        {
            var item = UIExchangeItem.Build(root, offer, width);
            item.GetComponent<UIRect>()!.Anchored(Anchor.Top).At(0, -y);
            item.OnChanged = content.Refresh;
            content.Items.Add(item);
            y += UIExchangeItem.Height + Gap;
        }
        if (kind == ShopKind.Diamond)
        {
            var free = UIFreeDiamond.Build(root, width);
            free.GetComponent<UIRect>()!.Anchored(Anchor.Top).At(0, -y);
            free.OnChanged = content.Refresh;
            content.FreeDiamond = free;
        }
        return content;
    }

    protected override void OnEnable()
    {
        _onBalance ??= _ => Refresh();
        foreach (var id in new[] { EventID.CoinChanged, EventID.DiamondChanged, EventID.LifeChanged })
            EventDispatcher.Instance.RegisterListener(id, _onBalance);
        Refresh();
    }

    protected override void OnDisable()
    {
        if (_onBalance is null) return;
        foreach (var id in new[] { EventID.CoinChanged, EventID.DiamondChanged, EventID.LifeChanged })
            EventDispatcher.Instance.RemoveListener(id, _onBalance);
    }

    public void Refresh()
    {
        foreach (var item in Items) item.Refresh();
        FreeDiamond?.SetUpQualityAds();
    }

    public UIExchangeItem? Item(string offerId) => Items.Find(i => i.Offer?.Id == offerId);
}

/// <summary>Real-money purchases from the shop, with the notices the player sees.</summary>
public static class ShopPurchases
{
    /// <summary>
    /// Buys through the store; "SUCCESS" only once the product is paid and saved, "PURCHASE_FAILED"
    /// for a failure (a purchase the player cancelled shows nothing).
    /// </summary>
    public static void Buy(string productId, Action? paid = null)
    {
        PurchasingHelper.Instance.Buy(productId, report =>
        {
            if (report.IsSuccess)
            {
                Log.Info("Shop: notice SUCCESS / PURCHASE_SUCCESS for " + productId);
                UIPopUpManager.Instance.ShowNotification("SUCCESS", "PURCHASE_SUCCESS");
                paid?.Invoke();
                return;
            }
            if (report.Result == PurchaseResultKind.Cancelled) return;
            Log.Info($"Shop: notice FAILED / PURCHASE_FAILED for {productId} ({report.Result})");
            UIPopUpManager.Instance.ShowNotification("FAILED", "PURCHASE_FAILED");
        });
    }

    /// <summary>The settings' restore button: products kept for good come back.</summary>
    public static void Restore() => PurchasingHelper.Instance.RestorePurchases(restored =>
        UIPopUpManager.Instance.ShowNotification(restored > 0 || ProfileManager.Instance.IsRemoveAds ? "SUCCESS" : "RESTORE", restored > 0 || ProfileManager.Instance.IsRemoveAds ? "RESTORE_DONE" : "RESTORE_NOTHING"));

    /// <summary>The settings' remove-ads button.</summary>
    public static void RemoveAds() => Buy(ProductId.RemoveAds);
}
