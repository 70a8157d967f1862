/*
 * Exercises the advert controller against a fake advert SDK, with an AdsRig that supplies
 * settings, screens, network state and a clock moved by hand. A test makes a request through
 * rig.Ads, plays the SDK's part by loading, rewarding, closing or failing an advert, and steps
 * time forward so that the controller can react. Results are read from return values, callback
 * counts, logged events and the fake's records. The classes cover interstitial pacing, the outcome
 * of rewarded videos, consent passed to advert partners, and the banner's size and place.
 */
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Services;

namespace Keyfall.Tests.Ads;

/// <summary>
/// Rules that decide whether an interstitial may show now. LastInterstitialReason tells which rule
/// decided, so a test can tell a refusal by the intended rule from one by another.
/// </summary>
public class InterstitialPacingTests
{
    /// <summary>
    /// The defaults switch the waiting rules off: zero seconds means no wait, and the first request
    /// is allowed. Each test then sets just the values it is about, so no other rule can cause the
    /// refusal.
    /// </summary>
    private static RemoteConfigDataModel Pacing(float first = 0, float interval = 0, float afterRewarded = 0, int maxPlay = 3, bool firstUser = true) => new()
    {
        TimeShowFirstInterstitial = first,
        TimeShowInterstitial = interval,
        TimeShowRewardedVideo = afterRewarded,
        InterstitialMaxTimePlay = maxPlay,
        FirstUserShowInterstitial = firstUser,
    };

    [Fact]
    public void The_very_first_request_on_a_device_shows_nothing_when_the_setting_says_so_then_time_rules_apply()
    {
        var rig = new AdsRig(Pacing(firstUser: false));
        Assert.False(rig.Ads.ShowInterstitialAds(false));
        Assert.Equal("first_request", rig.Ads.LastInterstitialReason);
        // The same request a moment later is shown, since with zero waits only the first-request
        // rule stood in the way.
        Assert.True(rig.Ads.ShowInterstitialAds(false));
    }

    [Theory]
    [InlineData(59.0, false, "first_interval")]
    [InlineData(61.0, true, "shown")]
    public void The_first_interstitial_waits_for_its_time_since_start(double at, bool shown, string reason)
    {
        var rig = new AdsRig(Pacing(first: 60));
        // Time moves in frames of half a second up to one second before or after the 60-second
        // limit. Exactly 60 is not pinned down here.
        rig.StepTo(at, 0.5f);
        Assert.Equal(shown, rig.Ads.ShowInterstitialAds(false));
        Assert.Equal(reason, rig.Ads.LastInterstitialReason);
    }

    [Theory]
    [InlineData(false, false, "after_rewarded")]
    [InlineData(true, true, "shown")]
    public void A_recent_rewarded_video_holds_interstitials_back_unless_forced(bool force, bool shown, string reason)
    {
        var rig = new AdsRig(Pacing(interval: 5, afterRewarded: 30));
        Assert.True(rig.Ads.ShowInterstitialAds(false));
        rig.Sdk.Interstitials[0].Close();
        rig.Host.Step();
        // Twenty seconds is well past the 5-second interval, so the refusal below can come only
        // from the rewarded video.
        rig.StepTo(rig.Now + 20, 0.5f);
        rig.Ads.ViewRewardedVideo(null, null, true, null);
        rig.Sdk.LiveRewarded!.Reward();
        rig.Sdk.LiveRewarded!.Close();
        // Ten seconds after the video is inside its 30-second hold. The unforced request is
        // refused and the forced one passes.
        rig.StepTo(rig.Now + 10, 0.05f);
        Assert.Equal(shown, rig.Ads.ShowInterstitialAds(force));
        Assert.Equal(reason, rig.Ads.LastInterstitialReason);
    }

    [Fact]
    public void A_show_that_does_not_open_is_not_reported_as_shown_and_leaves_pacing_unchanged()
    {
        // No time passes in this test. If the failed show were recorded as a real one, the
        // 100-second interval would refuse the next request.
        var rig = new AdsRig(Pacing(interval: 100));
        rig.Sdk.InterstitialOpens = false;
        Assert.False(rig.Ads.ShowInterstitialAds(false));
        Assert.Contains("view_ads_interstitial_failed", rig.Events("view_ads_interstitial"));
        rig.Sdk.InterstitialOpens = true;
        // The failed one did not count as the first interstitial: the long interval does not hold the next back.
        Assert.True(rig.Ads.ShowInterstitialAds(false));
    }

    [Fact]
    public void Requests_that_show_nothing_are_counted_until_the_time_rules_stop_applying()
    {
        // The interval is far longer than the test, so only the play count can free the next
        // advert: shown with count 0, refused twice to reach the limit of 2, then shown again and
        // back to 0.
        var rig = new AdsRig(Pacing(interval: 1000, maxPlay: 2));
        Assert.True(rig.Ads.ShowInterstitialAds(false));
        Assert.Equal(0, rig.Ads.CountGamePlayAds);
        Assert.False(rig.Ads.ShowInterstitialAds(false));
        Assert.False(rig.Ads.ShowInterstitialAds(false));
        Assert.Equal(2, rig.Ads.CountGamePlayAds);
        // Two plays without an advert: the interval no longer holds it back.
        Assert.True(rig.Ads.ShowInterstitialAds(false));
        Assert.Equal(0, rig.Ads.CountGamePlayAds);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(-30f)]
    public void Unreadable_pacing_values_count_as_zero(float value)
    {
        // Comparisons with NaN are false, so an uncleaned value could block adverts for good or
        // let them through, depending on how the test is written.
        var rig = new AdsRig(Pacing(first: value, interval: value, afterRewarded: value));
        Assert.True(rig.Ads.ShowInterstitialAds(false));
        rig.Sdk.Interstitials[0].Close();
        rig.Host.Step();
        // Only one step has passed since the first advert, so this succeeds only if the interval
        // counts as zero.
        Assert.True(rig.Ads.ShowInterstitialAds(false));
    }

    [Fact]
    public void Advert_removal_takes_effect_at_once_banner_gone_no_interstitial_requested_rewarded_kept()
    {
        var rig = new AdsRig(Pacing());
        rig.Ads.ShowBanner();
        rig.Host.Step();
        var banner = Assert.Single(rig.Sdk.Banners);
        Assert.True(banner.Shown);
        // Adverts may already have been requested at start-up, so the later check compares with
        // this number rather than with zero.
        var interstitialsBefore = rig.Sdk.Interstitials.Count;
        // Only the flag changes. The controller has to notice it by itself in the next step,
        // without being told.
        rig.Removed = true;
        rig.Host.Step();
        Assert.True(banner.Destroyed);
        Assert.Equal(1, rig.Screens.Removed);
        Assert.Equal(0, rig.Ads.GetBannerHeight());
        // Even a forced request is refused: force overrides the waits but not the removal.
        Assert.False(rig.Ads.ShowInterstitialAds(true));
        Assert.Equal("removed", rig.Ads.LastInterstitialReason);
        rig.Ads.ShowBanner();
        rig.Host.StepFrames(3);
        Assert.Single(rig.Sdk.Banners);
        Assert.Equal(interstitialsBefore, rig.Sdk.Interstitials.Count);
        var paid = 0;
        rig.Ads.ViewRewardedVideo(() => paid++, null, true, null);
        rig.Sdk.LiveRewarded!.Reward();
        rig.Sdk.LiveRewarded!.Close();
        // The payment is checked a little after the close rather than at once, which leaves the
        // controller time to settle the outcome.
        rig.StepTo(rig.Now + 0.3);
        Assert.Equal(1, paid);
    }
}

/// <summary>
/// Each request made here must end in a single outcome: success, failure or not available. The
/// tests vary the order of loading, reward, close and quit, since the SDK's events do not come in
/// one fixed order.
/// </summary>
public class RewardedFlowTests
{
    private static RemoteConfigDataModel Waiting(float seconds) => new() { RewardedWaitLoad = true, RewardedTimeWaitLoad = seconds };

    /// <summary>
    /// Counts the callbacks instead of noting that they ran, so a callback that runs twice shows up
    /// as 2. All lists them as success, failure, not available.
    /// </summary>
    private sealed class Outcomes
    {
        public int Success, Failure, NotAvailable;
        public void View(AdsRig rig, bool popup = true) =>
            rig.Ads.ViewRewardedVideo(() => Success++, () => Failure++, popup, () => NotAvailable++);
        public (int, int, int) All => (Success, Failure, NotAvailable);
    }

    [Fact]
    public void An_advert_that_loads_during_the_wait_is_shown_at_the_fifth_poll()
    {
        // The video asked for at start-up has not loaded.
        var rig = new AdsRig(Waiting(3.1f), loadAtOnce: false);
        var start = rig.Now;
        var o = new Outcomes();
        o.View(rig);
        // Polls come every 0.2 seconds, so four have passed by 0.9. The video finishes loading
        // then, and the fifth poll at 1.0 finds it and shows it.
        rig.StepTo(start + 0.9);
        Assert.Equal(0, rig.Sdk.LiveRewarded!.Shows);
        rig.Sdk.LiveRewarded!.FinishLoading();
        rig.StepTo(start + 1.05);
        Assert.Equal(5, rig.Ads.LastRewardedPolls);
        Assert.Equal(1, rig.Sdk.LiveRewarded!.Shows);
        Assert.Equal(1, rig.Screens.LoadingShown);
        Assert.Equal(1, rig.Screens.LoadingHidden);
    }

    /// <summary>
    /// The poll count is the first multiple of 0.2 seconds that lies beyond the wait. For 3.1 that
    /// is 3.2, poll 16. For 3.0, poll 15 falls on the limit and is not past it, so it is also 16. A
    /// wait of 0.2 ends at poll 2, and a wait of 0 still takes one poll.
    /// </summary>
    [Theory]
    [InlineData(3.1f, 16)]
    [InlineData(3.0f, 16)]
    [InlineData(0.2f, 2)]
    [InlineData(0f, 1)]
    public void A_video_that_never_loads_is_given_up_at_the_first_poll_past_the_wait(float wait, int polls)
    {
        var rig = new AdsRig(Waiting(wait), loadAtOnce: false);
        var o = new Outcomes();
        o.View(rig);
        // Five seconds outlasts the longest wait in the table, and the fine step keeps the polls
        // close to their due times.
        rig.StepTo(rig.Now + 5, 0.01f);
        Assert.Equal(polls, rig.Ads.LastRewardedPolls);
        Assert.Equal((0, 0, 1), o.All);
        Assert.Equal(1, rig.Screens.NoAds);
        Assert.Contains("view_ads_rewarded_video_failed:not_ready", rig.Events("view_ads_rewarded"));
    }

    [Fact]
    public void A_reward_that_arrives_just_after_the_close_still_pays_and_failure_never_runs()
    {
        var rig = new AdsRig();
        var o = new Outcomes();
        o.View(rig);
        var video = rig.Sdk.LiveRewarded!;
        video.Close();
        // The close alone must not settle the outcome: 0.05 seconds later the request is still
        // open, and the reward then counts as success.
        rig.StepTo(rig.Now + 0.05, 0.01f);
        video.Reward();
        rig.StepTo(rig.Now + 0.5, 0.01f);
        Assert.Equal((1, 0, 0), o.All);
        // A reward event after the outcome changes nothing.
        video.Reward();
        rig.StepTo(rig.Now + 0.5, 0.01f);
        Assert.Equal((1, 0, 0), o.All);
    }

    [Fact]
    public void Closing_before_the_reward_fails_once_and_pays_nothing()
    {
        var rig = new AdsRig();
        var o = new Outcomes();
        o.View(rig);
        rig.Sdk.LiveRewarded!.Close();
        // Three seconds is far longer than the short allowance for a late reward, so a second
        // callback would have shown up by then.
        rig.StepTo(rig.Now + 3, 0.05f);
        Assert.Equal((0, 1, 0), o.All);
    }

    [Fact]
    public void A_failed_show_then_a_close_fails_once()
    {
        var rig = new AdsRig();
        var o = new Outcomes();
        o.View(rig);
        var video = rig.Sdk.LiveRewarded!;
        // Both events end the video. The first settles the request as failed and the close after
        // it must not report failure again.
        video.FailShow();
        video.Close();
        rig.StepTo(rig.Now + 3, 0.05f);
        Assert.Equal((0, 1, 0), o.All);
    }

    [Fact]
    public void A_second_request_while_one_shows_hears_not_available_without_a_popup_and_the_first_keeps_its_outcome()
    {
        var rig = new AdsRig();
        var first = new Outcomes();
        var second = new Outcomes();
        first.View(rig);
        second.View(rig);
        // Checked without stepping time: the second caller is answered inside its own call. It
        // asked for a popup, but none is shown because an advert is already on screen.
        Assert.Equal((0, 0, 1), second.All);
        Assert.Equal(0, rig.Screens.NoAds);
        rig.Sdk.LiveRewarded!.Reward();
        rig.Sdk.LiveRewarded!.Close();
        rig.StepTo(rig.Now + 3, 0.05f);
        Assert.Equal((1, 0, 0), first.All);
        Assert.Equal((0, 0, 1), second.All);
        // The flow is over: a new request is served again.
        rig.Sdk.LiveRewarded!.Loaded = true;
        // A third request shows that the refused second one did not leave the controller marked as
        // busy.
        var third = new Outcomes();
        third.View(rig);
        rig.Sdk.LiveRewarded!.Reward();
        rig.Sdk.LiveRewarded!.Close();
        rig.StepTo(rig.Now + 0.5, 0.05f);
        Assert.Equal((1, 0, 0), third.All);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Quitting_during_a_rewarded_video_pays_an_earned_reward_and_only_that(bool earned, int paid)
    {
        var rig = new AdsRig();
        var o = new Outcomes();
        o.View(rig);
        if (earned) rig.Sdk.LiveRewarded!.Reward();
        // No close and no step come before the quit, so an earned reward has to be paid inside
        // this call or it is lost. Without one, neither success nor failure runs.
        rig.Ads.OnApplicationQuit();
        Assert.Equal(paid, o.Success);
        Assert.Equal(0, o.Failure);
    }

    [Fact]
    public void Without_a_network_every_request_is_not_available()
    {
        var rig = new AdsRig(network: false);
        var o = new Outcomes();
        o.View(rig, popup: false);
        // The answer comes at once, with no polling for a video that could not load. The request
        // asked for no popup, so none is counted.
        Assert.Equal((0, 0, 1), o.All);
        Assert.Equal(0, rig.Screens.NoAds);
        Assert.False(rig.Ads.ShowInterstitialAds(true));
    }
}

/// <summary>
/// Consent is a stored preference that must reach two places: the extras of each advert request and
/// the settings of each partner. The npa extra runs opposite to consent, "1" when there is none.
/// </summary>
public class ConsentTests
{
    [Theory]
    [InlineData(null, "1", false)]
    [InlineData("0", "1", false)]
    [InlineData("1", "0", true)]
    public void Requests_carry_the_stored_answer_and_none_is_no_consent(string? stored, string npa, bool consent)
    {
        var rig = new AdsRig(storedConsent: stored);
        // Assert.All passes on an empty list, so this makes sure there are requests to check.
        Assert.NotEmpty(rig.Sdk.Requests);
        Assert.All(rig.Sdk.Requests, r => Assert.Equal(npa, r.Extras["npa"]));
        Assert.All(rig.Sdk.PartnerList, p =>
        {
            Assert.Equal(consent, p.Consent);
            Assert.Equal(!consent, p.Restrict);
            Assert.Equal(consent ? "1" : "0", p.ConsentString);
        });
    }

    [Fact]
    public void An_answer_stored_later_reaches_the_partners_and_the_next_requests()
    {
        var rig = new AdsRig();
        PlayerPrefs.SetString(PlayerPrefDefine.ConfigUserAds, "1");
        // Storing the answer does not inform the partners by itself. This call passes it on, and
        // requests built afterwards carry it too.
        rig.Ads.UpdateConsentAds();
        Assert.All(rig.Sdk.PartnerList, p => Assert.True(p.Consent));
        Assert.Equal("0", rig.Adapter!.BuildRequest().Extras["npa"]);
    }
}

public class BannerTests
{
    /// <summary>
    /// Height in pixels is dp times dpi / 160, rounded: 90 * 256 / 160 = 144, and 50 * 393 / 160 =
    /// 122.8, so 123. With dpi 0 the fallback of 96 gives 90 * 96 / 160 = 54. The diagonal decides
    /// the size class: 2560 pixels at 256 dpi is 10 inches and large, about 2632 at 393 is 6.7
    /// inches and not. Type 1 gives the tablet the same result as type 0.
    /// </summary>
    [Theory]
    [InlineData(1536, 2048, 256, 0, true, 90, 144)]   // 10-inch 4:3 tablet
    [InlineData(1080, 2400, 393, 0, false, 50, 123)]  // 6.7-inch 20:9 phone
    [InlineData(750, 1334, 0, 0, true, 90, 54)]       // dpi unknown: 96, a large window
    [InlineData(1536, 2048, 256, 1, true, 90, 144)]
    public void Height_follows_the_screen_size_and_density(float w, float h, float dpi, int type, bool large, int dp, int px)
    {
        var m = BannerMetrics.Compute(w, h, dpi, type);
        Assert.Equal((large, dp, px), (m.Large, m.Dp, m.HeightPx));
    }

    [Theory]
    [InlineData(1, AdPosition.Bottom)]
    [InlineData(2, AdPosition.Top)]
    public void The_banner_goes_where_the_setting_says(int position, AdPosition where)
    {
        var rig = new AdsRig(new RemoteConfigDataModel { BannerPosition = position });
        rig.Ads.ShowBanner();
        // The banner is checked after a step, once the controller has had a frame to act on the
        // request.
        rig.Host.Step();
        var banner = Assert.Single(rig.Sdk.Banners);
        Assert.Equal(where, banner.Position);
        Assert.True(banner.Shown);
        Assert.True(rig.Ads.GetBannerHeight() > 0);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(-1)]
    public void No_banner_for_position_zero_or_outside_the_range(int position)
    {
        var rig = new AdsRig(new RemoteConfigDataModel { BannerPosition = position });
        rig.Ads.ShowBanner();
        rig.Host.Step();
        Assert.Empty(rig.Sdk.Banners);
        // A height of zero matters to the layout: no space may be kept for a banner that is not
        // there.
        Assert.Equal(0, rig.Ads.GetBannerHeight());
    }

    [Fact]
    public void A_new_position_from_remote_settings_replaces_the_banner()
    {
        var rig = new AdsRig(new RemoteConfigDataModel { BannerPosition = 1 });
        rig.Ads.ShowBanner();
        rig.Host.Step();
        rig.Remote.BannerPosition = 2;
        // Changing the setting does nothing visible until this call, which destroys the old
        // banner. The new one appears only after ShowBanner is called again.
        rig.Ads.UpdateBannerOption();
        Assert.True(rig.Sdk.Banners[0].Destroyed);
        rig.Ads.ShowBanner();
        rig.Host.Step();
        Assert.Equal(AdPosition.Top, rig.Sdk.Banners[^1].Position);
        // Destroyed banners stay in the fake's list, so the count is taken over the living ones:
        // exactly one may remain.
        Assert.Single(rig.Sdk.Banners, b => !b.Destroyed);
    }
}
