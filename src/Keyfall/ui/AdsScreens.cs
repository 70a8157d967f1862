using Keyfall.Ads;
using Keyfall.Engine;

namespace Keyfall.UI;

/// <summary>The advert service's screens: the busy overlay while a video loads, the "no advert" notice.</summary>
public sealed class AdsScreens : IAdsScreens
{
    public void ShowLoading() => LoadingScreen.Instance.OnLoadingScreen();

    public void HideLoading() => LoadingScreen.Instance.OffLoadingScreen();

    public void ShowNoAdsAvailable()
    {
        if (UIPopUpManager.HasInstance) UIPopUpManager.Instance.ShowNotification("FAILED", "NO_ADS_AVAILABLE");
        else Log.Info("No advert available");
    }

    /// <summary>The scene's board is laid out again: with adverts removed the banner's room is 0.</summary>
    public void AdsRemoved()
    {
        if (UIPopUpManager.HasInstance) UIPopUpManager.Instance.BannerResizer?.Invoke();
    }
}
