using System.Numerics;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;

namespace Keyfall.UI.Goals;

/// <summary>
/// What the home menu calls: the achievement view, the daily gift, the wheel, the shops, restore and
/// advert removal, and the achievement dot. The window's <c>--open</c> goes through <see cref="Open"/>.
/// </summary>
public static class GoalsEntry
{
    public const string OpenAchievementsValue = "achievements";
    public const string OpenDaily = "daily";
    public const string OpenWheelValue = "wheel";
    public const string OpenShopValue = "shop";

    /// <summary>The values <c>--open</c> accepts.</summary>
    public static readonly string[] Openable = [OpenAchievementsValue, OpenDaily, OpenWheelValue, OpenShopValue];

    /// <summary>Seconds the home menu waits before its start-up popup.</summary>
    public const float StartupDelay = 0.2f;

    public static UIPopUpAchievements OpenAchievements()
    {
        UIButton.ClickSound?.Invoke();
        return UIPopUpManager.Instance.ShowFullScreen(UIPopUpAchievements.Template);
    }

    /// <summary>Works out today's gift and opens the gift popup (small to big over 0.4 s).</summary>
    public static UIPopUpDailyReward? OpenDailyGift()
    {
        var helper = DailyRewardHelper.Instance;
        if (helper.Rows.Count == 0)
        {
            UIPopUpManager.Instance.ShowNotification("DAILY_GIFT", "NO_GIFT");
            return null;
        }
        var day = helper.ShowDailyReward();
        var popup = UIPopUpManager.Instance.CreatePopUp(UIPopUpDailyReward.Template, PopUpAppearType.ScaleSmallToBig, UIPopUpManager.TimeAppear);
        popup.Open(day);
        return popup;
    }

    /// <summary>The wheel, growing out of the home board's button (from the centre when none is given).</summary>
    public static WheelOfFortuneManager OpenWheel(Component? button = null)
    {
        UIButton.ClickSound?.Invoke();
        return UIPopUpManager.Instance.CreatePopUp(WheelOfFortuneManager.Template, PopUpAppearType.ScaleFromButton,
            UIPopUpManager.TimeAppear, button?.Transform.Position ?? Vector3.Zero);
    }

    /// <summary>A shop popup, moving up from below (the resource bar's coins 2, diamonds 3, lives 1).</summary>
    public static UIPopUp OpenShop(ShopKind kind)
    {
        PopUpTemplate template = kind switch
        {
            ShopKind.Coin => Bar.UIPopUpCoin.Template,
            ShopKind.Life => UIPopUpLife.Template,
            _ => Bar.UIPopUpDiamond.Template,
        };
        return UIPopUpManager.Instance.CreatePopUp(template, PopUpAppearType.MoveDownToUp, UIPopUpManager.TimeAppear, Vector3.Zero);
    }

    /// <summary>The settings' buttons.</summary>
    public static void RestorePurchases() => ShopPurchases.Restore();

    public static void RemoveAds() => ShopPurchases.RemoveAds();

    /// <summary>Whether the settings still offer the advert removal.</summary>
    public static bool IsRemoveAdsOffered => !ProfileManager.Instance.IsRemoveAds;

    /// <summary>The achievement dot shows while this is false.</summary>
    public static bool IsAchievementCompletedHasClaimed() =>
        !AchievementHelper.Instance.IsInitialized || AchievementHelper.Instance.IsAchievementCompletedHasClaimed();

    /// <summary>The free-diamond card of the home feed (kind 1).</summary>
    public static UIFreeDiamond BuildFreeDiamondCard(UIParent parent, float width) => UIFreeDiamond.Build(parent, width);

    /// <summary>The wheel widget of the home board.</summary>
    public static UIWheelOfFortuneHome BuildWheelWidget(UIParent parent) => UIWheelOfFortuneHome.Build(parent);

    /// <summary>Opens one of <see cref="Openable"/>; false for another name.</summary>
    public static bool Open(string what)
    {
        Log.Info("Goals: open " + what);
        switch (what)
        {
            case OpenAchievementsValue: OpenAchievements(); return true;
            case OpenDaily: OpenDailyGift(); return true;
            case OpenWheelValue: OpenWheel(); return true;
            case OpenShopValue: OpenShop(ShopKind.Diamond); return true;
            default:
                Log.Warn("Nothing to open by the name " + what);
                return false;
        }
    }
}
