/*
 * Follows a single house creative from the request, through the HouseAdView on screen, to the
 * callbacks that pay or refuse. Rig puts a picker holding one creative behind the advert service,
 * and each test steps the host by game seconds to reach a chosen point in the countdown. The view
 * is looked up one step after the request, and results are counted after the close.
 */
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.UI;

namespace Keyfall.Tests.Ads;

public class HouseAdFlowTests
{
    /// <summary>
    /// The times below lean on these 15 seconds: after 5 the countdown reads 10, and after 15.1 it
    /// has ended.
    /// </summary>
    private static readonly HouseAdCreative _song = new() { Id = "song-1", SongId = 1, Title = "Moonlight", Price = "300 coins", Art = "moon", Seconds = 15 };

    private static AdsRig Rig(HouseAdCreative? creative = null)
    {
        var c = creative ?? _song;
        var picker = new HouseAdPicker(() => [c], _ => false, () => false, () => null);
        return new AdsRig(new RemoteConfigDataModel { TimeShowFirstInterstitial = 0 }, sdk: new HouseAdNetwork(picker, new HouseAdScreens()));
    }

    /// <summary>
    /// Null when no advert is on screen, which the failed load relies on.
    /// </summary>
    private static HouseAdView? View(AdsRig rig) => rig.Host.Engine.FindObjectOfType<HouseAdView>();

    [Fact]
    public void A_rewarded_advert_counts_down_without_a_close_button_then_pays_once_after_the_close()
    {
        var rig = Rig();
        var paid = 0;
        var failed = 0;
        // Both unhappy callbacks add to the same counter, so a zero rules out failure and
        // unavailability together.
        rig.Ads.ViewRewardedVideo(() => paid++, () => failed++, true, () => failed++);
        rig.Host.Step();
        var view = View(rig);
        Assert.NotNull(view);
        rig.Host.StepSeconds(5);
        Assert.False(view!.CloseVisible);
        Assert.Equal("10", view.CountdownText);
        rig.Host.StepSeconds(10.1f);
        Assert.True(view.CloseVisible);
        // Reaching the end is not enough; the reward waits for the close.
        Assert.Equal(0, paid);
        view.Close();
        rig.Host.StepSeconds(0.5f);
        Assert.Equal((1, 0), (paid, failed));
        // Three more seconds give a second, late payment time to show itself.
        rig.Host.StepSeconds(3);
        Assert.Equal((1, 0), (paid, failed));
    }

    [Fact]
    public void Back_before_the_end_offers_to_leave_and_leaving_pays_nothing()
    {
        var rig = Rig();
        var paid = 0;
        var failed = 0;
        rig.Ads.ViewRewardedVideo(() => paid++, () => failed++, true, null);
        rig.Host.Step();
        var view = View(rig)!;
        rig.Host.StepSeconds(2);
        view.Back();
        Assert.True(view.LeaveOffered);
        // Read once the offer to leave is up; two more seconds must not change it.
        var before = view.CountdownText;
        rig.Host.StepSeconds(2);
        Assert.Equal(before, view.CountdownText);
        // Closing while the offer is up means leaving, which must report one failure and no
        // reward.
        view.Close();
        rig.Host.StepSeconds(0.5f);
        Assert.Equal((0, 1), (paid, failed));
    }

    [Fact]
    public void The_countdown_stands_still_while_the_window_is_not_in_front()
    {
        var rig = Rig();
        rig.Ads.ViewRewardedVideo(null, null, true, null);
        rig.Host.Step();
        var view = View(rig)!;
        view.OnApplicationFocus(false);
        // Read after focus is lost. A running countdown would drop by five over the next step.
        var before = view.CountdownText;
        rig.Host.StepSeconds(5);
        Assert.Equal(before, view.CountdownText);
    }

    [Fact]
    public void An_interstitial_card_can_be_closed_after_three_seconds()
    {
        var rig = Rig();
        Assert.True(rig.WaitUntil(() => rig.Adapter!.IsInterstitialAdsLoaded()));
        Assert.True(rig.Ads.ShowInterstitialAds(false));
        rig.Host.Step();
        var view = View(rig)!;
        Assert.False(view.Rewarded);
        // 2.5 s, then 0.6 s more for 3.1 s in all, bracket the three-second limit from both sides.
        rig.Host.StepSeconds(2.5f);
        Assert.False(view.CloseVisible);
        rig.Host.StepSeconds(0.6f);
        Assert.True(view.CloseVisible);
        view.Close();
        rig.Host.Step();
        Assert.Contains("view_ads_interstitial_show", rig.Events("view_ads_interstitial"));
    }

    [Fact]
    public void Unreadable_art_fails_to_load_and_the_rewarded_request_is_not_available()
    {
        // The creative goes straight to the picker without the catalogue's checks, so the bad art
        // is met only when the advert loads.
        var rig = Rig(new HouseAdCreative { Id = "x", SongId = 1, Art = "photo", Seconds = 15 });
        var none = 0;
        rig.Ads.ViewRewardedVideo(null, null, false, () => none++);
        rig.Host.StepSeconds(7);
        // Exactly one: the request is answered, and not answered twice.
        Assert.Equal(1, none);
        Assert.Null(View(rig));
    }
}
