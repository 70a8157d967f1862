/*
 * Presses the offers for a free continue, a free gift and a doubled level-up reward in a running
 * game, then compares what the player has with what they had before. The steps keep one order:
 * WaitForRewarded so that an advert is ready, the press, Advert to find the view, then Watch to
 * finish it or leave early. Each theory has one row for either ending.
 */
using Keyfall.Ads;
using Keyfall.Core;
using Keyfall.Gameplay;
using Keyfall.Progress;
using Keyfall.Tests.Core;
using Keyfall.Tests.Gameplay;
using Keyfall.Tests.UI;
using Keyfall.UI;

namespace Keyfall.Tests.Ads;

/// <summary>The game's advert offers over the house network: paid once on completion, never on an early close.</summary>
public class PlacementTests
{
    /// <summary>Lets the house network finish loading on its own threads without moving the game's clock.</summary>
    private static void WaitForRewarded(GameFixture f)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!AdsController.Instance.HasVideoRewarded() && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            Thread.Sleep(2);
            // Delivers the loader's answers without stepping a frame, so nothing timed in an open
            // popup runs on meanwhile.
            f.Host.Engine.Dispatcher.Drain();
        }
        // Fails here if loading ran out of time, before an offer could fail for a less obvious
        // reason.
        Assert.True(AdsController.Instance.HasVideoRewarded());
    }

    private static HouseAdView Advert(GameFixture f)
    {
        Assert.True(f.Host.StepUntil(() => f.Host.Engine.FindObjectOfType<HouseAdView>() is not null, 60));
        return f.Host.Engine.FindObjectOfType<HouseAdView>()!;
    }

    /// <summary>Watches to the end and closes, or leaves after two seconds.</summary>
    private static void Watch(GameFixture f, HouseAdView view, bool toTheEnd)
    {
        if (toTheEnd)
        {
            // The limit makes an advert whose close button never comes fail instead of looping
            // forever.
            Assert.True(f.Host.StepUntil(() => view.CloseVisible, 60 * 20));
        }
        else
        {
            f.Host.StepSeconds(2);
            // Back only offers to leave; the Close below, shared by both endings, is what leaves.
            view.Back();
            Assert.True(view.LeaveOffered);
        }
        view.Close();
        f.Host.StepSeconds(0.5f);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_free_continue_resumes_the_run_only_after_the_whole_advert(bool toTheEnd, int continues)
    {
        using var f = GameScreensTests.InRun(adNetwork: "house");
        GameScreensTests.PlayAndFail(f, 3);
        Assert.True(GameScreensTests.WaitContinue(f));
        WaitForRewarded(f);
        // Taken before the tap so that its flag can still be read after the advert.
        var popup = GameScreensTests.OpenContinue()!;
        f.TapOnCanvas("ButtonReviveAds");
        Watch(f, Advert(f), toTheEnd);
        Assert.Equal(continues, Running.Board.Game.NumContinue);
        if (toTheEnd) Assert.NotEqual(KeyfallGamePlay.GameStage.GameOver, Running.Board.Game.CurrentGameStage);
        else Assert.False(popup.IsViewedAds);
    }

    [Theory]
    [InlineData(true, 200, 2)]
    [InlineData(false, 0, 0)]
    public void The_free_gift_pays_once_after_the_whole_advert(bool toTheEnd, int coins, int diamonds)
    {
        using var f = GameFixture.AtHome(adNetwork: "house");
        WaitForRewarded(f);
        var profile = ProfileManager.Instance;
        // The balances at the start are not known here, so the test checks the difference.
        var (coin, diamond) = (profile.Coin, profile.Diamond);
        var gift = (UIPopUpFreeGiftGameResult)UIPopUpManager.Instance.CreatePopUp(UIPopUpFreeGiftGameResult.Template, PopUpAppearType.None);
        gift.OnButtonWatch();
        // A second press while the advert runs pays nothing more.
        gift.OnButtonWatch();
        Watch(f, Advert(f), toTheEnd);
        f.Host.StepSeconds(3);
        // A second press that counted would give 400 coins and 4 diamonds instead of 200 and 2.
        Assert.Equal((coin + coins, diamond + diamonds), (profile.Coin, profile.Diamond));
    }

    [Theory]
    [InlineData(true, 2)]
    [InlineData(false, 1)]
    public void The_level_up_double_pays_once_more_only_after_the_whole_advert(bool toTheEnd, int times)
    {
        using var f = GameFixture.AtHome(adNetwork: "house");
        WaitForRewarded(f);
        var profile = ProfileManager.Instance;
        profile.Level = 6;
        // Cleared first so that level 6 is the only level-up the popup can pay for.
        GameManager.Instance.ListLevelUp.Clear();
        GameManager.Instance.ListLevelUp.Add(6);
        var row = profile.GetLevelRow(6);
        var coin = profile.Coin;
        var popup = (UIPopUpLevelUp)UIPopUpManager.Instance.CreatePopUp(UIPopUpLevelUp.Template, PopUpAppearType.None);
        f.Host.StepSeconds(0.5f);
        popup.OnReceiveButton();
        // The plain reward is paid before any advert, so leaving early still ends at one times the
        // reward.
        Assert.Equal(coin + row.RewardCoin, profile.Coin);
        popup.OnReceiveDouble();
        // A second press while the advert runs takes nothing.
        popup.OnReceiveDouble();
        Watch(f, Advert(f), toTheEnd);
        f.Host.StepSeconds(3);
        // Watching to the end gives the plain reward plus one more, two in all; a second press
        // that paid would make it three.
        Assert.Equal(coin + times * row.RewardCoin, profile.Coin);
    }
}
