/*
 * Drives the started game through one watched advert and checks what the analytics log keeps of
 * it. The fixture starts from seeded flags and reaches the home menu, the popup is opened in code,
 * its watch button brings up a HouseAdView, and closing that view after its end leads to the
 * reward. The checks then read two shared stores, GameAnalyser's recent events and PlayerPrefs.
 */
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.UI;
using Keyfall.UI.Home;

namespace Keyfall.Tests.UI;

public class EventGiftAnalyticsTests
{
    private static readonly DateTime _noon = new(2026, 6, 10, 12, 0, 0);

    [Fact]
    public void The_seasonal_gift_taken_by_an_advert_is_reported_once_under_the_event_gift_name_with_the_events_name()
    {
        Localization.Reset();
        using var f = new GameFixture { Now = _noon, AdNetwork = "house" };
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Seed(PlayerPrefDefine.FirstTimePlayGame, 1)
            .Seed(PlayerPrefDefine.DailyRewardIsShow, DayStamp.Format(_noon)).Seed(PlayerPrefDefine.FirstTimeBackMenu, 1);
        f.Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        // A house advert loads on the network's own threads.
        f.Host.StepSeconds(2.5f);
        // The limit is wall-clock time with a short sleep per step, because simulated frames could
        // run out before real threads have loaded anything.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end && !Keyfall.Ads.AdsController.Instance.HasVideoRewardedMethod())
        {
            f.Host.Step();
            Thread.Sleep(5);
        }
        var popup = UIPopUpManager.Instance.ShowPopUp(UIPopUpEventHalloween.Template);
        f.Host.StepSeconds(0.5f);
        popup.OnButtonWatch();
        HouseAdView? view = null;
        Assert.True(f.Host.StepUntil(() => (view = f.Host.Engine.FindObjectOfType<HouseAdView>()) is not null, 180), "no advert showed");
        Assert.True(f.Host.StepUntil(() => view!.CloseVisible, 60 * 40), "the advert did not end");
        view!.Close();
        f.Host.StepSeconds(1f);
        var taken = GameAnalyser.Instance.Recent.Where(e => e.Name == AnalyticsEventID.ViewAdsToTakeEventGift).ToList();
        Assert.Single(taken);
        Assert.Equal(EventManager.Halloween, taken[0].Value(GameAnalyser.Index));
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.EventHalloweenTakeGift, 0));
    }
}
