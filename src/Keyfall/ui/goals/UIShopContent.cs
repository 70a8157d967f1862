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
    public const float HEIGHT = 150f;

    public ExchangeOffer? offer;
    public UIText? txtSource, txtTarget;
    public UIButton? btnTake;
    public UIImage? background;

    /// <summary>Runs after the offer paid something (the shop refreshes its rows).</summary>
    public Action? onChanged;

    public string? ProductId => offer?.ProductId;

    public void DisplayInformation()
    {
        if (offer is null) return;
        var source = offer.Source;
        if (txtSource is not null)
            txtSource.text = source.Type switch
            {
                ExchangeEnum.RealMoney => PurchasingHelper.StoreProducts.FirstOrDefault(p => p.Id == offer.ProductId)?.PriceText ?? "",
                ExchangeEnum.Ads => Localization.Get("FREE"),
                _ => source.Value != 0 ? "X " + source.Value : "",
            };
        if (txtTarget is not null)
            txtTarget.text = offer.Target.Type == ExchangeEnum.None ? Localization.Get("REMOVE_ADS") : "x " + GoalsArt.Count(offer.Target.Value);
        Refresh();
    }

    /// <summary>Dims what cannot be taken now; the advert removal once owned shows as owned.</summary>
    public void Refresh()
    {
        if (offer is null || btnTake is null) return;
        var owned = offer.ProductId == PRODUCT_ID.REMOVE_ADS && ProfileManager.Instance.IsRemoveAds;
        var can = !owned && ExchangeHelper.Instance.CanAfford(offer);
        btnTake.interactable = can;
        if (owned && txtSource is not null) txtSource.text = Localization.Get("OWNED");
        if (background is not null) background.alpha = can || owned ? 1f : 0.7f;
    }

    public void OnExchange() => Give(Take, null);

    /// <summary>
    /// Gives the source; <paramref name="success"/> runs once it is given. The target is paid with
    /// it, in the same save (an advert's target once the advert was watched).
    /// </summary>
    public void Give(Action? success, Action? failure)
    {
        if (offer is null) return;
        void Given()
        {
            success?.Invoke();
            onChanged?.Invoke();
        }
        switch (offer.Source.Type)
        {
            case ExchangeEnum.Ads:
                AdsController.Instance.ViewRewardedVideo(() =>
                {
                    if (ExchangeHelper.Instance.TakeAfterAdvert(offer) is not null) Given();
                }, failure, true, failure);
                return;
            case ExchangeEnum.RealMoney:
                Log.Info("Buy real money");
                ShopPurchases.Buy(offer.ProductId ?? "", Given);
                return;
            case ExchangeEnum.Coin or ExchangeEnum.Diamond or ExchangeEnum.Life:
                // Checked and spent in one step; nothing happens when there is not enough.
                if (ExchangeHelper.Instance.Exchange(offer) is null) failure?.Invoke();
                else Given();
                return;
        }
    }

    /// <summary>Shows the target coming in (it was paid with the source).</summary>
    public void Take()
    {
        if (txtTarget is null) return;
        txtTarget.transform.DOKill(true);
        txtTarget.transform.DOPunchScale(new Vector3(0.2f, 0.2f, 0), 0.3f);
    }

    public static UIExchangeItem Build(UIParent parent, ExchangeOffer offer, float width)
    {
        var bg = UIBuilder.Image(parent, GoalsArt.RowLight, new Vector2(width, HEIGHT), 32, "Offer_" + offer.Id);
        bg.raycastTarget = false;
        var item = bg.AddComponent<UIExchangeItem>();
        item.offer = offer;
        item.background = bg;
        var left = UIBuilder.Rect(bg, new Vector2(width * 0.5f, 96), "Target").Anchored(Anchor.Left).At(28, 0);
        if (offer.Target.Type == ExchangeEnum.None)
        {
            var badge = GoalsArt.Badge(left, IconKind.Play, 92, UIStyle.TextDark);
            badge.GetComponentInChildren<UIIcon>(includeInactive: true)!.color = UIStyle.TextLight;
            badge.rect.Anchored(Anchor.Left).At(0, 0);
            var slash = UIBuilder.Image(badge, UIStyle.Accent, new Vector2(104, 12), 0, "Slash");
            slash.transform.localRotation = 45f;
            slash.raycastTarget = false;
            item.txtTarget = UIBuilder.Text(left, "", 40, FontWeight.ExtraBold, UIStyle.TextDark, TextAlign.Left)
                .Anchored(Anchor.Left).Pivot(0, 0.5f).At(112, 0).Size(300, 60).Named("Amount");
        }
        else item.txtTarget = GoalsArt.Amount(left, GoalsArt.IconOf(offer.Target.Type), "", 92, 48);

        var button = UIBuilder.Button(bg, "", item.OnExchange, ButtonStyle.Primary, new Vector2(300, 112)).Anchored(Anchor.Right).At(-22, 0).Named("ButtonTake");
        item.btnTake = button;
        var caption = button.label!;
        if (offer.Source.Type is ExchangeEnum.Coin or ExchangeEnum.Diamond or ExchangeEnum.Life or ExchangeEnum.Ads)
        {
            UIBuilder.Icon(button, GoalsArt.IconOf(offer.Source.Type), 60, offer.Source.Type == ExchangeEnum.Ads ? UIStyle.TextLight : null)
                .Anchored(Anchor.Left).At(34, 0);
            caption.rect.Stretch(108, 20);
            caption.align = TextAlign.Left;
        }
        caption.fontSize = 44;
        item.txtSource = caption;
        item.DisplayInformation();
        return item;
    }
}

/// <summary>
/// Free diamonds: so many adverts a day, each paying <see cref="ExchangeHelper.DIAMOND_VIEW_ADS"/>
/// diamonds. A card of the home feed and a row of the diamond shop.
/// </summary>
public sealed class UIFreeDiamond : Component
{
    public UIText? txtCount;
    public UIButton? btnView;
    public UIRect? diamondIcon;
    public Action? onChanged;

    /// <summary>Adverts left today (worked out once per launch).</summary>
    public static int AvaibleAds => ExchangeHelper.Instance.AvaibleAds;

    protected override void OnEnable() => SetUpQualityAds();

    public void SetUpQualityAds()
    {
        var left = AvaibleAds;
        if (txtCount is not null)
        {
            txtCount.gameObject.SetActive(left > 0);
            txtCount.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, Localization.Get("ADS_LEFT_TODAY"), left);
        }
        if (btnView is not null) btnView.interactable = left > 0;
    }

    public void OnButtonViewAds() => ViewFreeDiamondAdsDaily(OnViewAdsSuccess, null);

    public void ViewFreeDiamondAdsDaily(Action? success, Action? failure)
    {
        if (AvaibleAds <= 0)
        {
            UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE");
            return;
        }
        AdsController.Instance.ViewRewardedVideo(success, failure, true, failure);
    }

    public void OnViewAdsSuccess()
    {
        if (!ExchangeHelper.Instance.OnViewAdsSuccess()) return;
        diamondIcon?.transform.DOPunchScale(new Vector3(0.3f, 0.3f, 0), 0.3f);
        SetUpQualityAds();
        onChanged?.Invoke();
    }

    public static UIFreeDiamond Build(UIParent parent, float width)
    {
        var bg = UIBuilder.Image(parent, Color.FromHex("#e9f9ff"), new Vector2(width, UIExchangeItem.HEIGHT), 32, "FreeDiamond");
        bg.raycastTarget = false;
        var card = bg.AddComponent<UIFreeDiamond>();
        card.diamondIcon = GoalsArt.Badge(bg, IconKind.Diamond, 96, Color.white).rect.Anchored(Anchor.Left).At(28, 0);
        UIBuilder.Text(bg, Localization.Get("FREE_DIAMONDS"), 38, FontWeight.Bold, UIStyle.TextDark, TextAlign.Left)
            .Anchored(Anchor.Left).Pivot(0, 0.5f).At(144, 22).Size(330, 50);
        card.txtCount = UIBuilder.Text(bg, "", 30, FontWeight.Regular, UIStyle.TextMuted, TextAlign.Left)
            .Anchored(Anchor.Left).Pivot(0, 0.5f).At(144, -26).Size(330, 44).Named("Count");
        var b = UIBuilder.Button(bg, "+" + ExchangeHelper.DIAMOND_VIEW_ADS, card.OnButtonViewAds, ButtonStyle.Primary, new Vector2(300, 112))
            .Anchored(Anchor.Right).At(-22, 0).Named("ButtonViewAds");
        b.normalColor = UIStyle.CyanDark;
        UIBuilder.Icon(b, IconKind.Play, 52, UIStyle.TextLight).Anchored(Anchor.Left).At(34, 0);
        b.label!.rect.Stretch(100, 20);
        b.label.align = TextAlign.Left;
        card.btnView = b;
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
    public const float GAP = 22f;

    public ShopKind kind;
    public readonly List<UIExchangeItem> items = new();
    public UIFreeDiamond? freeDiamond;
    private Action<object?>? m_onBalance;

    /// <summary>Height the content of a kind takes.</summary>
    public static float HeightOf(ShopKind kind)
    {
        var rows = ExchangeHelper.For(kind).Count + (kind == ShopKind.Diamond ? 1 : 0);
        return rows * UIExchangeItem.HEIGHT + (rows - 1) * GAP;
    }

    /// <summary>Fills <paramref name="parent"/> from its top with the rows of a shop.</summary>
    public static UIShopContent Build(UIRect parent, ShopKind kind)
    {
        var root = UIBuilder.Group(parent, "ShopContent_" + kind);
        var content = root.AddComponent<UIShopContent>();
        content.kind = kind;
        var width = parent.width;
        var y = 0f;
        foreach (var offer in ExchangeHelper.For(kind))
        {
            var item = UIExchangeItem.Build(root, offer, width);
            item.GetComponent<UIRect>()!.Anchored(Anchor.Top).At(0, -y);
            item.onChanged = content.Refresh;
            content.items.Add(item);
            y += UIExchangeItem.HEIGHT + GAP;
        }
        if (kind == ShopKind.Diamond)
        {
            var free = UIFreeDiamond.Build(root, width);
            free.GetComponent<UIRect>()!.Anchored(Anchor.Top).At(0, -y);
            free.onChanged = content.Refresh;
            content.freeDiamond = free;
        }
        return content;
    }

    protected override void OnEnable()
    {
        m_onBalance ??= _ => Refresh();
        foreach (var id in new[] { EventID.CoinChanged, EventID.DiamondChanged, EventID.LifeChanged })
            EventDispatcher.Instance.RegisterListener(id, m_onBalance);
        Refresh();
    }

    protected override void OnDisable()
    {
        if (m_onBalance is null) return;
        foreach (var id in new[] { EventID.CoinChanged, EventID.DiamondChanged, EventID.LifeChanged })
            EventDispatcher.Instance.RemoveListener(id, m_onBalance);
    }

    public void Refresh()
    {
        foreach (var item in items) item.Refresh();
        freeDiamond?.SetUpQualityAds();
    }

    public UIExchangeItem? Item(string offerId) => items.Find(i => i.offer?.Id == offerId);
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
    public static void RemoveAds() => Buy(PRODUCT_ID.REMOVE_ADS);
}
