/*
 * Checks that the daily gift, achievements, wheel, shop and advert offers pay the right amount
 * once, and pay nothing when refused, cancelled or left early. A test gets a running game from
 * AtHome, or from GameScreensTests.InRun for a run, opens a screen, presses its buttons and steps
 * frames until the effect can be read. Results are read back from singletons such as
 * ProfileManager.Instance, so the game must be started before they are used. Advert tests keep a
 * fixed order: WaitForAdvert, tap the offer, then Watch.
 */
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Tests.Core;
using Keyfall.UI;
using Keyfall.UI.Bar;
using Keyfall.UI.Goals;

namespace Keyfall.Tests.UI;

/// <summary>The goal screens in the real game, driven through its touch path and back key.</summary>
public class GoalsScreensTests
{
    /// <summary>
    /// Serves both as the game's clock and as the source of the "already shown" stamp, so the two
    /// fall on the same day.
    /// </summary>
    private static readonly DateTime _noon = new(2026, 6, 10, 12, 0, 0);

    /// <summary>A returning player at the home menu on <see cref="_noon"/>; the gift opens by itself unless it has today.</summary>
    private static GameFixture AtHome(bool giftShownToday = true, string? open = null, string adNetwork = "none")
    {
        // Localization is static state, so it is reset before the new game is built; several tests
        // compare shown text with Localization.Get.
        Localization.Reset();
        var f = new GameFixture { Now = _noon, Open = open, AdNetwork = adNetwork };
        // Stored values go in before Start, so the start-up code finds them as it would find those
        // of an earlier session.
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Seed(PlayerPrefDefine.FirstTimePlayGame, 1);
        // Without this stamp the gift counts as not shown today and opens by itself once home is
        // reached.
        if (giftShownToday) f.Seed(PlayerPrefDefine.DailyRewardIsShow, DayStamp.Format(_noon));
        f.Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        // Gives a popup that opens by itself time to appear, because callers look for it as soon
        // as this returns.
        f.Host.StepSeconds(0.6f);
        return f;
    }

    /// <summary>
    /// Passes over popups that are still in the manager's list but hidden, and gives null when none
    /// of the type is shown. Subclasses of T match too.
    /// </summary>
    private static T? Shown<T>() where T : UIPopUp => UIPopUpManager.Instance.Popups.OfType<T>().FirstOrDefault(p => p.IsShown);

    /// <summary>
    /// Finds a button by its object name among active children only. First throws when there is no
    /// match, so a missing or hidden button stops the test here.
    /// </summary>
    private static UIButton Button(Component within, string name)
    {
        var all = new List<UIButton>();
        within.GameObject.GetComponentsInChildren(all, includeInactive: false);
        return all.First(b => b.GameObject.Name == name);
    }

    [Fact]
    public void The_gift_opens_by_itself_once_a_day_and_is_paid_at_the_claim_so_back_loses_nothing()
    {
        using var f = AtHome(giftShownToday: false);
        var gift = Shown<UIPopUpDailyReward>();
        Assert.NotNull(gift);
        Assert.Equal(DailyRewardType.Claimable, gift!.Items[0].Type);
        // The first gift is 50 coins and one life: a new profile has 0 coins and 15 lives, hence
        // the expected 50 and 16.
        f.Tap(Button(gift, "ButtonClaim"));
        // Paid at once, and on the disk, before any touch to close.
        Assert.Equal((50, 16), (ProfileManager.Instance.Coin, ProfileManager.Instance.Life));
        // Reads the saved profile from the store, not from memory, so a payment that had not been
        // saved yet would be noticed.
        Assert.Equal(50, UserDataModel.FromJson(SaveFiles.Store.Load(UserDataStore.Key), 0)!.Coin);
        // CanTake is still true although the coins are already in, so it must not be read as "not
        // yet paid".
        Assert.True(gift.CanTake);
        f.Host.Back();
        f.Host.Step();
        Assert.False(gift.IsShown);
        Assert.Equal(50, ProfileManager.Instance.Coin);

        // Home again the same day: no popup by itself; opened by hand it shows today taken.
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome);
        // The load takes several frames, so the game is stepped up to 600 times until home is
        // back.
        Assert.True(f.Host.StepUntil(() => HomeSceneOpened(f), 600));
        f.Host.StepSeconds(0.6f);
        Assert.Null(Shown<UIPopUpDailyReward>());
        var again = GoalsEntry.OpenDailyGift()!;
        f.Host.StepSeconds(0.5f);
        Assert.Equal(DailyRewardType.Claimed, again.Items[0].Type);
        Assert.False(Button(again, "ButtonClaim").Interactable);
        // Calls the handler directly, past the disabled button: the handler itself has to refuse a
        // second claim, and the coins stay at 50.
        again.OnButtonClaim();
        Assert.Equal(50, ProfileManager.Instance.Coin);
    }

    /// <summary>
    /// The reload goes from MenuHome to MenuHome, so the scene id alone could already match before
    /// it. The popup list must also be empty, and hidden popups still in it count.
    /// </summary>
    private static bool HomeSceneOpened(GameFixture f) => f.Scene == SceneIDs.MenuHome && UIPopUpManager.Instance.Popups.Count == 0;

    [Fact]
    public void A_claimable_achievement_is_claimed_by_its_button_and_the_row_moves_to_the_next_tier()
    {
        using var f = AtHome();
        // One logged song is enough to complete "plays1", which makes its row claimable.
        AchievementHelper.Instance.LogPlaySong();
        var board = GoalsEntry.OpenAchievements();
        f.Host.Step();
        // The answer is false while a completed achievement still waits for its claim.
        Assert.False(GoalsEntry.IsAchievementCompletedHasClaimed());
        var view = board.View!;
        f.Tap(view.Tabs[1]);
        // The row is looked up once and kept: after the claim the same row object shows "plays10".
        var row = view.List(AchievementType.Once).RowOf("plays1")!;
        Assert.Equal("plays1", row.Shown!.ID);
        Assert.Equal(UIStyle.Accent, row.BtnClaim!.NormalColor);
        f.Tap(row.BtnClaim);
        Assert.Equal(25, ProfileManager.Instance.Coin);
        Assert.Equal("plays10", row.Shown!.ID);
        // The song that completed the first tier also counts towards the second, so progress
        // starts at 1/10 and not 0/10.
        Assert.Equal("1/10", row.TxtProgress!.Text);
        Assert.Equal("2/5", row.TxtTier!.Text);

        // A locked row tells the player what to do and pays nothing.
        f.Tap(row.BtnClaim);
        Assert.NotNull(Shown<UIPopUpNotification>());
        Assert.Equal(25, ProfileManager.Instance.Coin);
    }

    [Fact]
    public void The_wheel_pays_when_the_spin_is_counted_cannot_close_while_turning_and_stops_on_the_drawn_sector_at_4_s()
    {
        using var f = AtHome();
        // A fixed seed makes the draw the same on each run. The checks still read the prize and
        // sector from LastSpin, so they do not depend on what this seed gives.
        WheelFortuneHelper.Instance.Random = new Random(11);
        var wheel = GoalsEntry.OpenWheel();
        f.Host.StepSeconds(0.5f);
        // The prize may be coins, diamonds or lives, so the three balances are added up and the
        // sum must grow by exactly the prize's value.
        var before = ProfileManager.Instance.Coin + ProfileManager.Instance.Diamond + ProfileManager.Instance.Life;
        f.Tap(Button(wheel, "ButtonFreeSpin"));
        var spin = wheel.LastSpin!;
        Assert.True(spin.Free);
        Assert.Equal(before + spin.Prize.Value, ProfileManager.Instance.Coin + ProfileManager.Instance.Diamond + ProfileManager.Instance.Life);
        Assert.True(wheel.IsSpinning);

        // Back is pressed in mid-turn, and the wheel must still be shown one frame later.
        f.Host.Back();
        f.Host.Step();
        Assert.True(wheel.IsShown);
        // Brackets the 4 s turn: still turning after about 3.5 s, stopped after another 0.6 s.
        f.Host.StepSeconds(3.5f);
        Assert.True(wheel.IsSpinning);
        Assert.False(wheel.IsShowingReward);
        f.Host.StepSeconds(0.6f);
        Assert.False(wheel.IsSpinning);
        Assert.True(wheel.IsShowingReward);
        // The drawn sector stands under the pointer.
        var angle = ((wheel.WheelAngle + 360f * 10) % 360f + 360f) % 360f;
        // Brings the angle into 0 to 360, as the line above does for the wheel. In C# the
        // remainder keeps the sign: -90 % 360 is -90, adding 360 gives 270, and the last remainder
        // leaves 270.
        var expected = ((WheelFortuneHelper.SectorAngle(spin.Target) % 360f) + 360f) % 360f;
        Assert.Equal(expected, angle, 2);
        // The prize display goes away by itself about two seconds after the stop, without a touch.
        f.Host.StepSeconds(2.1f);
        Assert.False(wheel.IsShowingReward);
        Assert.Equal(2, WheelFortuneHelper.Instance.AvailableAdsSpin);

        // The next spins need an advert; none can be shown here, so nothing is counted or paid.
        var after = ProfileManager.Instance.Coin + ProfileManager.Instance.Diamond + ProfileManager.Instance.Life;
        f.Tap(Button(wheel, "ButtonAdsSpin"));
        Assert.NotNull(Shown<UIPopUpNotification>());
        Assert.Equal(after, ProfileManager.Instance.Coin + ProfileManager.Instance.Diamond + ProfileManager.Instance.Life);
        Assert.Equal(2, WheelFortuneHelper.Instance.AvailableAdsSpin);
    }

    [Fact]
    public void A_pack_is_bought_in_the_sandbox_dialog_by_approve_and_refused_by_fail()
    {
        using var f = AtHome();
        // The cast also checks the mapping: it throws if this shop kind opens another popup.
        var shop = (UIPopUpDiamond)GoalsEntry.OpenShop(ShopKind.Diamond);
        f.Host.StepSeconds(0.5f);
        var pack = shop.Content!.Item("pack1")!;
        f.Tap(pack.BtnTake!);
        var dialog = Shown<UISandboxStoreDialog>()!;
        Assert.Equal("$0.99", dialog.TxtPrice!.Text);
        f.Host.StepSeconds(0.5f);
        f.Tap(dialog.BtnApprove!);
        Assert.Equal(20, ProfileManager.Instance.Diamond);
        var notice = Shown<UIPopUpNotification>()!;
        Assert.Equal(Localization.Get("PURCHASE_SUCCESS"), notice.Description!.Text);
        // The profile holds the 20 diamonds at once, but the balance label is read only a second
        // later, when it has caught up.
        f.Host.StepSeconds(1f);
        Assert.Equal("20", shop.TxtBalance!.Text);
        // The notice is closed first so that the next tap can reach the pack beneath it.
        f.Tap(Button(notice, "ButtonOK"));

        f.Tap(pack.BtnTake!);
        f.Host.StepSeconds(0.5f);
        f.Tap(Shown<UISandboxStoreDialog>()!.BtnFail!);
        Assert.Equal(20, ProfileManager.Instance.Diamond);
        Assert.Equal(Localization.Get("PURCHASE_FAILED"), Shown<UIPopUpNotification>()!.Description!.Text);
        // Assert.Single shows that the failed purchase left no receipt; the one found belongs to
        // the approved purchase.
        var receipt = Assert.Single(((SandboxPurchaseStore)PurchasingHelper.Instance.Store).Receipts);
        Assert.Equal(PurchaseReceipt.Confirmed, receipt.State);
    }

    [Fact]
    public void Closing_the_sandbox_dialog_cancels_and_a_new_purchase_can_follow()
    {
        using var f = AtHome();
        ShopPurchases.Buy(ProductId.BuyDiamond1);
        var dialog = Shown<UISandboxStoreDialog>()!;
        f.Host.Back();
        f.Host.Step();
        Assert.False(dialog.IsShown);
        // A cancel is silent, unlike a failure, which shows a notice. IsBuying must be false again
        // before the second purchase starts.
        Assert.Null(Shown<UIPopUpNotification>());
        Assert.False(PurchasingHelper.Instance.IsBuying);
        ShopPurchases.Buy(ProductId.BuyDiamond1);
        Shown<UISandboxStoreDialog>()!.Answer(SandboxAnswer.Approve);
        Assert.Equal(20, ProfileManager.Instance.Diamond);
    }

    [Fact]
    public void Unaffordable_offers_are_dimmed_and_two_presses_in_one_frame_spend_once()
    {
        using var f = AtHome();
        // Exactly the price of the first offer, so a balance equal to the price has to be enough.
        ProfileManager.Instance.Coin = 150;
        var lives = (UIPopUpLife)GoalsEntry.OpenShop(ShopKind.Life);
        f.Host.StepSeconds(0.5f);
        var content = lives.GameObject.GetComponentInChildren<UIShopContent>()!;
        var coins = content.Item("coin150-life3")!;
        var diamonds = content.Item("diamond3-life5")!;
        Assert.True(coins.BtnTake!.Interactable);
        Assert.False(diamonds.BtnTake!.Interactable);
        // Two clicks with no step between them fall into the same frame. Only one may count: 150 -
        // 150 = 0 coins and 15 + 3 = 18 lives, where a second payment would give 21.
        coins.BtnTake.Click();
        coins.BtnTake.Click();
        f.Host.Step();
        Assert.Equal((0, 18), (ProfileManager.Instance.Coin, ProfileManager.Instance.Life));
        Assert.False(coins.BtnTake.Interactable);

        // An advert offer: no advert here, so the player is told and nothing is paid.
        f.Tap(content.Item("ads-life1")!.BtnTake!);
        Assert.Equal(Localization.Get("NO_ADS_AVAILABLE"), Shown<UIPopUpNotification>()!.Description!.Text);
        Assert.Equal(18, ProfileManager.Instance.Life);
    }

    [Theory]
    [InlineData("achievements", typeof(UIPopUpAchievements))]
    [InlineData("daily", typeof(UIPopUpDailyReward))]
    [InlineData("wheel", typeof(WheelOfFortuneManager))]
    [InlineData("shop", typeof(UIPopUpDiamond))]
    public void The_window_option_opens_one_screen_in_place_of_the_start_up_popup(string open, Type popup)
    {
        // The gift is left due on purpose, so it would open by itself. Assert.Single then proves
        // that the option replaced it, and for "daily" that the gift did not open twice.
        using var f = AtHome(giftShownToday: false, open: open);
        var shown = UIPopUpManager.Instance.Popups.Where(p => p.IsShown).ToList();
        Assert.Equal(popup, Assert.Single(shown).GetType());
    }

    [Fact]
    public void A_run_with_a_bought_continue_counts_each_of_its_moments_once_through_the_result()
    {
        using var f = GameScreensTests.InRun(diamonds: 5);
        var helper = AchievementHelper.Instance;
        Assert.Equal(1, helper.Manager.GetPropertyValue(AchievementHelper.PlaySong));
        GameScreensTests.PlayAndFail(f, 4);
        Assert.True(GameScreensTests.WaitContinue(f));
        GameScreensTests.OpenContinue()!.OnButtonRevive();
        f.Host.StepFrames(5);
        // The target builds on the run's total so far, since TilesDone carries on over the
        // continue. The run is already going, so start is not pressed again.
        GameScreensTests.PlayAndFail(f, Keyfall.Tests.Gameplay.Running.Run.TilesDone + 3, pressStart: false);
        Assert.True(GameScreensTests.WaitContinue(f));
        // Taken before the result scene loads, to be compared with the achievement counters
        // afterwards.
        var tiles = Keyfall.Tests.Gameplay.Running.Run.TilesDone;
        GameScreensTests.OpenContinue()!.ClosePopUp(false, false);
        Assert.True(f.RunUntilScene(SceneIDs.ResultGame, 10));
        f.Host.StepFrames(3);
        Assert.Equal(1, helper.Manager.GetPropertyValue(AchievementHelper.PlaySong));
        Assert.Equal(1, helper.Manager.GetPropertyValue(AchievementHelper.ContinueGame));
        Assert.Equal(1, helper.Manager.GetPropertyValue(AchievementHelper.ContinueGameDaily));
        // Two failures make two misses, while the song and the bought continue count once; the
        // declined second offer adds nothing.
        Assert.Equal(2, helper.Manager.GetPropertyValue(AchievementHelper.MissTile));
        Assert.Equal(tiles, helper.Manager.GetPropertyValue(AchievementHelper.HitTile));
        Assert.Equal(tiles, helper.Manager.GetPropertyValue(AchievementHelper.HitTileDaily));
        // Saved with the result: the stored progress says the same.
        var stored = UserDataModel.FromJson(SaveFiles.Store.Load(UserDataStore.Key), 0)!;
        // Matches the raw text, so the order of the fields and the lack of spaces in the stored
        // JSON matter here.
        Assert.Contains("\"ID\":\"continueGame\",\"initValue\":0,\"currentValue\":1", stored.AchievementPropertiesValue);
    }

    [Fact]
    public void A_replaced_profile_brings_its_own_progress_at_the_reload()
    {
        using var f = AtHome();
        var helper = AchievementHelper.Instance;
        helper.LogPlaySong();
        Assert.NotNull(helper.ClaimAchievement("plays1"));
        ProfileManager.Instance.SyncData(ProfileManager.Instance.NewProfile());
        // The helper was fetched before the swap and still gives the new profile's values, so
        // callers may keep their reference.
        Assert.Equal(0, helper.Manager.GetPropertyValue(AchievementHelper.PlaySong));
        Assert.False(helper.Manager.GetAchievement("plays1")!.Model.IsClaimed);
        helper.LogPlaySong();
        Assert.NotNull(helper.ClaimAchievement("plays1"));
    }

    /// <summary>Steps the game until a house advert is ready (it loads on the network's own threads).</summary>
    private static bool WaitForAdvert(GameFixture f)
    {
        // A shown advert is followed by a new one asked for 2 s later.
        f.Host.StepSeconds(2.5f);
        // Uses the real clock, not the game's, because loading on other threads takes real time.
        // After 20 s the method returns false and leaves the failure to the caller.
        var end = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < end)
        {
            if (Keyfall.Ads.AdsController.Instance.HasVideoRewardedMethod()) return true;
            // Stepping lets the game take up a finished load, and the short sleep leaves time for
            // the loading threads.
            f.Host.Step();
            Thread.Sleep(5);
        }
        return false;
    }

    /// <summary>Watches the rewarded house advert now showing: to its end, or leaving at once.</summary>
    private static void Watch(GameFixture f, bool toTheEnd)
    {
        HouseAdView? view = null;
        // The lambda keeps the view it finds for use below. The message is built even when the
        // advert does show, hence the null-conditional access to a notice that may not exist.
        Assert.True(f.Host.StepUntil(() => (view = f.Host.Engine.FindObjectOfType<HouseAdView>()) is not null, 60 * 3),
            $"no advert showed: flow {Keyfall.Ads.AdsController.Instance.IsRewardedFlowActive}, notice {Shown<UIPopUpNotification>()?.Description?.Text}, ready {Keyfall.Ads.AdsController.Instance.HasVideoRewardedMethod()}");
        if (toTheEnd)
        {
            // Close becomes visible only at the advert's end, so waiting for it, for up to 2400
            // steps, is what makes this a full watch.
            Assert.True(f.Host.StepUntil(() => view!.CloseVisible, 60 * 40));
            view!.Close();
        }
        else
        {
            // Leaving early goes through Back first and does not wait for CloseVisible.
            view!.Back();
            view.Close();
        }
        f.Host.StepSeconds(0.5f);
    }

    [Fact]
    public void Offers_paid_by_an_advert_pay_once_it_was_watched_to_its_end_and_nothing_when_it_was_left()
    {
        using var f = AtHome(adNetwork: "house");
        var helper = AchievementHelper.Instance;
        var wheel = GoalsEntry.OpenWheel();
        f.Host.StepSeconds(0.5f);
        f.Tap(Button(wheel, "ButtonFreeSpin"));
        // The turn and the prize's display (a touch during it only hides it).
        f.Host.StepSeconds(6.5f);

        // Left early: nothing counted, nothing paid.
        Assert.True(WaitForAdvert(f), "no house advert became ready");
        // Taken after the free spin has paid, so it is the base for both advert spins below.
        var sum = ProfileManager.Instance.Coin + ProfileManager.Instance.Diamond + ProfileManager.Instance.Life;
        f.Tap(Button(wheel, "ButtonAdsSpin"));
        Watch(f, toTheEnd: false);
        Assert.Equal(2, WheelFortuneHelper.Instance.AvailableAdsSpin);
        Assert.Equal(sum, ProfileManager.Instance.Coin + ProfileManager.Instance.Diamond + ProfileManager.Instance.Life);
        Assert.Equal(0, helper.Manager.GetPropertyValue(AchievementHelper.ViewAds));
        // Leaving early brings up the same notice as having no advert at all. It has to be closed
        // before the wheel can be tapped again.
        var notice = Shown<UIPopUpNotification>()!;
        Assert.Equal(Localization.Get("NO_ADS_AVAILABLE"), notice.Description!.Text);
        f.Tap(Button(notice, "ButtonOK"));

        // Watched: the spin is counted and paid, and the advert counts for its achievement.
        Assert.True(WaitForAdvert(f));
        f.Tap(Button(wheel, "ButtonAdsSpin"));
        Watch(f, toTheEnd: true);
        Assert.Equal(1, WheelFortuneHelper.Instance.AvailableAdsSpin);
        // The old sum is still the right base because the abandoned advert paid nothing.
        Assert.Equal(sum + wheel.LastSpin!.Prize.Value, ProfileManager.Instance.Coin + ProfileManager.Instance.Diamond + ProfileManager.Instance.Life);
        Assert.Equal(1, helper.Manager.GetPropertyValue(AchievementHelper.ViewAds));
        // Covers the 4 s turn and the prize display, as the wheel refuses to close while turning.
        f.Host.StepSeconds(6.5f);
        wheel.ClosePopUp(false, false);

        // An exchange for an advert: a life, once.
        var lives = (UIPopUpLife)GoalsEntry.OpenShop(ShopKind.Life);
        f.Host.StepSeconds(0.5f);
        // The wheel may have paid lives, so the check is relative to the present count and not to
        // a fixed number.
        var before = ProfileManager.Instance.Life;
        Assert.True(WaitForAdvert(f));
        f.Tap(lives.GameObject.GetComponentInChildren<UIShopContent>()!.Item("ads-life1")!.BtnTake!);
        Watch(f, toTheEnd: true);
        Assert.Equal(before + 1, ProfileManager.Instance.Life);
    }
}
