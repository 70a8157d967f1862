/*
 * Drives the home menu of a running game: its tabs, the popup chosen on arrival, the achievement
 * dots and the resource bar. Apart from the event test, the tests start from HomeKit.Home, which
 * seeds stored preferences, starts the game and waits for the menu. They then change the profile
 * or press buttons, step the host so that animations and timers run, and read the controllers.
 * Popup manager, profile and controllers are reached through static instances, and after a menu
 * reload the instance has to be fetched again, since the old bar is destroyed.
 */
using System.Numerics;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Progress;
using Keyfall.Services;
using Keyfall.Songs;
using Keyfall.Tests.Core;
using Keyfall.UI;
using Keyfall.UI.Bar;
using Keyfall.UI.Cards;
using Keyfall.UI.Goals;
using Keyfall.UI.Home;

namespace Keyfall.Tests.UI;

/// <summary>Reaching the home menu's parts and pressing them through the touch path.</summary>
internal static class HomeKit
{
    /// <summary>
    /// The game clock and the daily reward stamp both use this value. If they fell on different
    /// days, the reward popup could open and cover the menu.
    /// </summary>
    private static readonly DateTime _today = new(2026, 6, 10, 12, 0, 0);

    /// <summary>A returning player at the home menu, past the first visit (the home tab shows).</summary>
    public static GameFixture Home(int? tab = null, bool firstVisit = false)
    {
        Localization.Reset();
        // A day whose gift has opened by itself already: no popup opens on the way in.
        var f = new GameFixture { Now = _today };
        // The preferences have to be stored before Start, because the start-up reads them to
        // decide on consent, first run and reward.
        f.Seed(PlayerPrefDefine.CheckUserConsentAds, 1).Seed(PlayerPrefDefine.FirstTimeJoinGame, 1).Seed(PlayerPrefDefine.FirstTimePlayGame, 1)
            .Seed(PlayerPrefDefine.DailyRewardIsShow, DayStamp.Format(_today));
        // Leaving this preference out is what makes the visit count as the first one, which opens
        // the music tab.
        if (!firstVisit) f.Seed(PlayerPrefDefine.FirstTimeBackMenu, 1);
        f.Start();
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        // Past the start-up popup's moment.
        f.Host.StepSeconds(0.3f);
        // Without a tab the menu stays where it opened. Asking for the tab already open is
        // skipped, as there is nothing to slide.
        if (tab is int t && t != UIMenuHomeController.Instance!.CurrentTabViewIndex)
        {
            // The half second lets the slide end; a tab change asked for while one is running
            // would be ignored.
            UIMenuHomeController.Instance!.ChangeTabView(t, true);
            f.Host.StepSeconds(0.5f);
        }
        return f;
    }

    /// <summary>
    /// Canvas coordinates have their origin at the centre of the screen, so the point is scaled and
    /// then moved by half the screen. On a 1000 by 2000 screen with a factor of 0.5, (100, -200)
    /// becomes (550, 900).
    /// </summary>
    public static Vector2 ToScreen(GameFixture f, Vector2 canvas)
    {
        var screen = f.Host.Engine.ScreenSize;
        return canvas * Canvas.ScaleFactor(screen) + screen / 2f;
    }

    /// <summary>Presses and releases at the centre of an element, as a finger would.</summary>
    public static void Tap(GameFixture f, Component c)
    {
        // A UIRect is itself a component and is used directly; for other components the rect on
        // the same object is taken.
        var r = c as UIRect ?? c.GetComponent<UIRect>()!;
        r.GetCanvasRect(out var min, out var max);
        f.Host.Tap(5, ToScreen(f, (min + max) / 2f));
    }

    /// <summary>
    /// Throws unless exactly one popup of the type is shown, so it also guards against duplicates.
    /// </summary>
    public static T Shown<T>() where T : UIPopUp =>
        UIPopUpManager.Instance.Popups.OfType<T>().Single(p => p.IsShown);

    /// <summary>
    /// Answers false when there is no popup manager yet, and does not mind several popups of the
    /// type.
    /// </summary>
    public static bool IsShown<T>() where T : UIPopUp =>
        UIPopUpManager.HasInstance && UIPopUpManager.Instance.Popups.OfType<T>().Any(p => p.IsShown);

    /// <summary>
    /// Needs exactly one open notice. A test that causes two in a row has to close the first before
    /// asking for the second title.
    /// </summary>
    public static string NotificationTitle() =>
        UIPopUpManager.Instance.Popups.OfType<UIPopUpNotification>().Single(p => p.IsShown).Title!.Text;

    /// <summary>The built card rows of a list, in order of their entry.</summary>
    public static List<UISongCard> Cards(UIRecycledList list) =>
        Enumerable.Range(0, list.Count).Select(list.RowOf).Where(r => r is not null && r.GameObject.ActiveSelf)
            .Select(r => r!.GetComponent<UISongCard>()).Where(c => c is not null).Cast<UISongCard>().ToList();

    public static SongListSceneController Songs => SongListSceneController.Instance!;
}

public class HomeTabTests
{
    [Fact]
    public void The_very_first_visit_opens_the_music_tab_and_the_first_tab_change_is_reported_once()
    {
        // The first visit is asked for explicitly, because the default of Home marks it as already
        // done.
        using var f = HomeKit.Home(firstVisit: true);
        var home = UIMenuHomeController.Instance!;
        Assert.Equal(UIMenuHomeController.TabMusic, home.CurrentTabViewIndex);
        Assert.True(home.Views[1]!.GameObject.ActiveSelf);
        Assert.False(home.Views[0]!.GameObject.ActiveSelf);

        HomeKit.Tap(f, home.TabButtons[4]!);
        // Waits for the slide to end, otherwise the second press would be ignored and no second
        // change would be reported.
        f.Host.StepSeconds(0.5f);
        HomeKit.Tap(f, home.TabButtons[0]!);
        f.Host.StepSeconds(0.5f);
        // Two changes were made, yet the first-time event is there once and names the first
        // target. The ordinary event covers the second change. The spelling of the logged value is
        // compared as it stands.
        Assert.Equal(1, GameAnalyser.Instance.Recent.Count(e => e.Name == "first_time_change_scene"));
        Assert.True(f.Logged("first_time_change_scene", "settting"));
        Assert.True(f.Logged("change_tab_view_menu", "home"));
        Assert.Equal(0, home.CurrentTabViewIndex);
    }

    [Theory]
    [InlineData(2, 4, 1)]  // a higher tab comes in from the right
    [InlineData(4, 0, -1)] // a lower one from the left
    public void A_new_tab_slides_in_from_the_side_of_its_index(int from, int to, int side)
    {
        using var f = HomeKit.Home(tab: from);
        var home = UIMenuHomeController.Instance!;
        home.ChangeTabView(to, true);
        // One frame is enough to begin the slide and too short to finish it, so both views are
        // caught off centre, on opposite sides.
        f.Host.Step();
        Assert.True(home.IsChangingTab);
        Assert.Equal(side, MathF.Sign(home.Views[to]!.AnchoredPosition.X));
        Assert.Equal(-side, MathF.Sign(home.Views[from]!.AnchoredPosition.X));
        // A press while it moves does nothing.
        home.ChangeTabView(1, true);
        // Tab 1 was asked for during the slide and is the target of neither case, so ending on the
        // original target shows that the press was dropped and not queued.
        f.Host.StepSeconds(0.5f);
        Assert.Equal(to, home.CurrentTabViewIndex);
        Assert.False(home.Views[from]!.GameObject.ActiveSelf);
        Assert.Equal(0f, home.Views[to]!.AnchoredPosition.X);
    }

    [Fact]
    public void Coming_back_from_a_run_shows_the_tab_that_was_open()
    {
        // Tab 4 is neither the home tab nor the music tab, so a menu that fell back to one of its
        // opening tabs would fail.
        using var f = HomeKit.Home(tab: 4);
        GameManager.Instance.PlaySong(200080);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        f.Host.StepFrames(5);
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome);
        // Waits for the menu to come up again, then gives it a few frames to restore its tab
        // before looking.
        Assert.True(f.RunUntilScene(SceneIDs.MenuHome, 10));
        f.Host.StepFrames(3);
        Assert.Equal(4, UIMenuHomeController.Instance!.CurrentTabViewIndex);
        Assert.True(UIMenuHomeController.Instance.Views[4]!.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("ButtonWheel", typeof(WheelOfFortuneManager))]
    [InlineData("ButtonDailyGift", typeof(UIPopUpDailyReward))]
    [InlineData("ButtonLeaderboard", typeof(Keyfall.UI.Leaderboard.UILeaderboardController))]
    public void Each_home_board_shortcut_opens_its_screen(string button, Type shown)
    {
        using var f = HomeKit.Home(tab: 0);
        f.Host.StepFrames(10);
        // Whatever the visit opened by itself is closed first.
        while (UIPopUpManager.Instance.Popups.Any(p => p.IsShown))
        {
            // Popups are closed one at a time from the top, with frames in between for the closing
            // to finish, until none is left to take the tap.
            UIPopUpManager.Instance.CloseNewestPopUp();
            f.Host.StepFrames(30);
        }
        var board = f.Host.Engine.FindObjectOfType<UIBoardHomeController>()!;
        // Single ties the button to the object name in the test data, so a renamed shortcut fails
        // here and not at the tap.
        var b = new[] { board.BtnLeaderboard!, board.BtnWheel!, board.BtnDailyGift! }.Single(x => x.GameObject.Name == button);
        HomeKit.Tap(f, b);
        f.Host.StepFrames(2);
        // Compares the exact type, so a derived popup would not count. The next check rules out
        // that a notice opened as well.
        Assert.Contains(UIPopUpManager.Instance.Popups, p => p.IsShown && p.GetType() == shown);
        Assert.DoesNotContain(UIPopUpManager.Instance.Popups, p => p.IsShown && p is UIPopUpNotification);
    }
}

/// <summary>The achievement dots, on the resource bar and on the awards tab.</summary>
public class AchievementDotTests
{
    [Fact]
    public void The_dots_show_while_an_achievement_done_waits_to_be_claimed_and_go_once_all_are_claimed()
    {
        using var f = HomeKit.Home(tab: 0);
        var home = UIMenuHomeController.Instance!;
        var bar = UIUserDisplay.Instance!;
        // Both dots start hidden, which proves that the later change comes from the achievement.
        Assert.False(home.AchievementDot!.GameObject.ActiveSelf);
        Assert.False(bar.AchievementDot!.GameObject.ActiveSelf);

        var helper = AchievementHelper.Instance;
        // Five videos watched: the supporter achievement is done.
        helper.DebugRaise(AchievementHelper.ViewAds, 5);
        // The test posts the event itself; the step after it lets both dots catch up.
        EventDispatcher.Instance.PostEvent(EventID.AchievementTaken);
        f.Host.Step();
        Assert.True(home.AchievementDot.GameObject.ActiveSelf);
        Assert.True(bar.AchievementDot.GameObject.ActiveSelf);

        // The list is copied first, because claiming changes the very state that the filter reads.
        // No event is posted by the test here, so claiming alone has to be enough to clear the
        // dots.
        foreach (var done in helper.GetListAchievements().Where(a => a.IsUnlocked && !a.IsClaimed).ToList()) helper.ClaimAchievement(done);
        f.Host.Step();
        Assert.False(home.AchievementDot.GameObject.ActiveSelf);
        Assert.False(bar.AchievementDot.GameObject.ActiveSelf);
    }
}

public class HomeStartPopupTests
{
    [Fact]
    public void A_new_game_address_opens_the_update_game_notice_and_nothing_else()
    {
        using var f = HomeKit.Home();
        GameManager.Instance.UrlNewGame = "https://keyfall.example/new";
        // Both the address and the request are set, and the address decides that the notice for
        // the new game wins over the plain update notice.
        GameManager.Instance.NeedShowPopupUpdateGame = true;
        // The popup is chosen on arrival at the menu, so the scene is loaded again after the state
        // has been prepared.
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
        f.Host.StepSeconds(1f);
        Assert.Equal("update-game", UIMenuHomeController.Instance!.StartPopup);
        Assert.Single(UIPopUpManager.Instance.Popups, p => p.IsShown);
        var buttons = new List<UIButton>();
        UIPopUpManager.Instance.NewestShown()!.GameObject.GetComponentsInChildren(buttons);
        HomeKit.Tap(f, buttons.First(b => b.ObjectName == "ButtonUpdate"));
        // The fixture records the addresses that would be opened, so the button can be pressed
        // without leaving the game.
        Assert.Contains("https://keyfall.example/new", f.Opened);
        // The update request is still there for the next visit: only one notice opens per visit.
        Assert.True(GameManager.Instance.NeedShowPopupUpdateGame);
    }

    [Fact]
    public void The_update_notice_opens_once_and_clears_its_request()
    {
        using var f = HomeKit.Home();
        // No new game address is set here, which leads to the plain update notice.
        GameManager.Instance.NeedShowPopupUpdateGame = true;
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
        f.Host.StepSeconds(1f);
        Assert.Equal("update", UIMenuHomeController.Instance!.StartPopup);
        Assert.False(GameManager.Instance.NeedShowPopupUpdateGame);
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
        f.Host.StepSeconds(1f);
        // With the request cleared by the first opening, the second visit finds nothing to show.
        Assert.Null(UIMenuHomeController.Instance!.StartPopup);
    }

    /// <summary>
    /// Adds songs with 3 stars and no crown straight to the high score list, so EarnStars(3) gives
    /// 9 stars without a run being played.
    /// </summary>
    private static void EarnStars(int songs)
    {
        var p = ProfileManager.Instance;
        for (var i = 0; i < songs; i++) p.Profile.ListHighScore.Add(new SongItemModel("song" + i, 100, 3, 0));
    }

    [Fact]
    public void The_rate_prompt_waits_five_minutes_opens_at_most_once_a_day_and_at_most_the_remote_count()
    {
        using var f = HomeKit.Home();
        var home = UIMenuHomeController.Instance!;
        EarnStars(3);
        Assert.False(home.CheckShowRateBox()); // too early
        // 301 seconds is one past the five minutes. The step lets the game take in the new time
        // before the check is repeated.
        f.Host.Clock.Advance(301);
        f.Host.Step();
        Assert.True(home.CheckShowRateBox());
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
        f.Host.StepSeconds(1f);
        Assert.Equal("rate", UIMenuHomeController.Instance!.StartPopup);
        Assert.True(HomeKit.IsShown<UIPopUpRateUs>());
        // Opening the prompt counts it, and this count is what the remote limit is compared with
        // further down.
        Assert.Equal(1, ProfileManager.Instance.CountShowRate);
        // Shown today: not again today.
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
        f.Host.StepSeconds(1f);
        Assert.Null(UIMenuHomeController.Instance!.StartPopup);
        // Another day, but the remote count (2) reached.
        PlayerPrefs.SetString(PlayerPrefDefine.DailyShowRateUs, DateTime.Now.AddDays(-1).ToString("O"));
        // The stored day was just moved back, so the daily limit no longer applies and the count
        // alone has to hold the prompt back.
        ProfileManager.Instance.CountShowRate = GameManager.RemoteConfigData.RateMaxCountShow;
        Assert.False(UIMenuHomeController.Instance!.CheckShowRateBox());
    }

    [Fact]
    public void A_low_rating_asks_for_a_review_which_is_kept_in_the_data_folder_cleaned_and_cut()
    {
        using var f = HomeKit.Home();
        // Created without an opening animation, so its controls can be used at once.
        var rate = UIPopUpManager.Instance.CreatePopUp(UIPopUpRateUs.Template, PopUpAppearType.None);
        rate.OnStar(2);
        Assert.True(rate.FeedbackPanel!.GameObject.ActiveSelf);
        // Submitted with no text entered, which must be refused.
        rate.OnSubmit();
        Assert.Equal(Localization.Get("FAILED"), HomeKit.NotificationTitle());
        // The refusal has to go first, since NotificationTitle accepts a single open notice.
        UIPopUpManager.Instance.CloseNewestPopUp();
        // The text holds a control character and is longer than the limit, so one submit covers
        // both the cleaning and the cut.
        rate.Feedback!.SetText("Too hard\u0007 on " + new string('x', 600), notify: false);
        rate.OnSubmit();
        // Single also shows that the refused submit stored nothing.
        var kept = FeedbackStore.Read(f.Data.Path).Single();
        Assert.Equal(2, kept.Star);
        Assert.Equal(FeedbackStore.MaxLength, TextInput.Length(kept.ContentReview));
        Assert.DoesNotContain('\u0007', kept.ContentReview);
        Assert.Equal(DateTime.Now.ToString("yyyyMMdd"), kept.DateString);
        Assert.Equal(Localization.Get("SUCCESS"), HomeKit.NotificationTitle());
    }

    [Fact]
    public void A_high_rating_opens_the_store_page_and_never_asks_again()
    {
        using var f = HomeKit.Home();
        var rate = UIPopUpManager.Instance.CreatePopUp(UIPopUpRateUs.Template, PopUpAppearType.None);
        // Five stars finish the prompt by themselves: it is marked as rated and closes without a
        // submit.
        rate.OnStar(5);
        Assert.True(ProfileManager.Instance.IsRated);
        Assert.False(rate.IsShown);
        Assert.False(UIMenuHomeController.Instance!.CheckShowRateBox());
    }

    /// <summary>
    /// The rows leave out the name, leave out the start, and give an end that is not a date. Each
    /// is enough to keep the event off.
    /// </summary>
    [Theory]
    [InlineData("", "2024-10-01", "2024-10-31", false)]
    [InlineData("Halloween", "", "2024-10-31", false)]
    [InlineData("Halloween", "2024-10-01", "bad", false)]
    [InlineData("Halloween", "2024-10-01", "2024-10-31", true)]
    public void The_event_runs_only_when_the_settings_name_it_and_both_dates(string name, string start, string end, bool active)
    {
        var e = EventManager.FromSettings(new AppSettings { EventName = name, EventStart = start, EventEnd = end });
        e.Now = () => new DateTime(2024, 10, 20, 12, 0, 0);
        Assert.Equal(active, e.IsActive);
        // Counted in calendar days, from the 20th to the 31st, although the clock stands at noon.
        if (active) Assert.Equal(11, e.DaysLeft);
        // Two days past the end the event is off in all four cases, the valid one included.
        e.Now = () => new DateTime(2024, 11, 2);
        Assert.False(e.IsActive);
    }
}

public class ResourceBarTests
{
    [Fact]
    public void Lives_at_the_maximum_hide_the_countdown_and_losing_one_shows_it_within_a_second()
    {
        using var f = HomeKit.Home();
        var bar = UIUserDisplay.Instance!;
        // The countdown is refreshed about once a second, so slightly more than a second is
        // stepped before its state is read.
        f.Host.StepSeconds(1.1f);
        Assert.False(bar.TxtCountdown!.GameObject.ActiveSelf);
        ProfileManager.Instance.Life -= 1;
        // The life is taken directly from the profile, so the countdown has to be set up by hand.
        LifeManager.Instance.SetUpCountDown();
        f.Host.StepSeconds(1.05f);
        Assert.True(bar.TxtCountdown.GameObject.ActiveSelf);
        Assert.Matches(@"^\d\d : \d\d$", bar.TxtCountdown.Text);
        Assert.Equal(ProfileManager.Instance.Life.ToString(), bar.TxtLife!.Text);
    }

    [Fact]
    public void The_experience_fill_is_the_share_of_the_current_levels_need()
    {
        using var f = HomeKit.Home();
        var p = ProfileManager.Instance;
        // Whole numbers are halved, so the share can miss one half a little: 12 of 25 gives 0.48.
        // The range below allows for that.
        p.Exp = p.ExpToNextLevel / 2;
        // The event reaches the bar straight away; no frame is stepped before the fill is read.
        EventDispatcher.Instance.PostEvent(EventID.ExpChanged);
        Assert.Equal(p.LevelProgress, UIUserDisplay.Instance!.ExpFill!.Value, 3);
        Assert.InRange(UIUserDisplay.Instance.ExpFill.Value, 0.45f, 0.55f);
    }

    [Theory]
    [InlineData(1, typeof(UIPopUpLife))]
    [InlineData(2, typeof(UIPopUpCoin))]
    [InlineData(3, typeof(UIPopUpDiamond))]
    public void Each_balance_opens_its_popup_which_shows_it(int index, Type popup)
    {
        using var f = HomeKit.Home();
        ProfileManager.Instance.Coin = 1234;
        ProfileManager.Instance.Diamond = 56;
        var bar = UIUserDisplay.Instance!;
        // Index 3 falls to the last arm, here and in the expected text below.
        HomeKit.Tap(f, index switch { 1 => bar.BtnLife!, 2 => bar.BtnCoin!, _ => bar.BtnDiamond! });
        f.Host.StepSeconds(0.5f);
        var shown = UIPopUpManager.Instance.NewestShown()!;
        Assert.IsType(popup, shown);
        var texts = new List<UIText>();
        shown.GameObject.GetComponentsInChildren(texts);
        // Coins are shown with a thousands separator, so 1234 has to appear as "1,234".
        var expected = index switch { 1 => ProfileManager.Instance.Life.ToString(), 2 => "1,234", _ => "56" };
        Assert.Contains(texts, t => t.Text == expected);
        Assert.NotNull(shown.BtnClose);
    }

    [Fact]
    public void Opening_the_coins_popup_over_the_lives_popup_closes_the_lives_popup()
    {
        using var f = HomeKit.Home();
        var bar = UIUserDisplay.Instance!;
        // ShowPopUp takes the same numbers as the buttons above: 1 for lives, 2 for coins.
        bar.ShowPopUp(1);
        f.Host.StepSeconds(0.5f);
        bar.ShowPopUp(2);
        f.Host.StepSeconds(0.5f);
        Assert.False(HomeKit.IsShown<UIPopUpLife>());
        Assert.True(HomeKit.IsShown<UIPopUpCoin>());
    }

    [Fact]
    public void A_coin_fly_in_is_in_the_profile_at_once_and_the_shown_number_counts_up_when_it_lands()
    {
        using var f = HomeKit.Home();
        var bar = UIUserDisplay.Instance!;
        var before = ProfileManager.Instance.Coin;
        bar.AnimationCoinAdd(100, Vector2.Zero);
        Assert.Equal(before + 100, ProfileManager.Instance.Coin);
        f.Host.StepSeconds(0.4f);
        // The symbols are still on their way after 0.4 seconds, so the shown number lags behind
        // the profile, which already holds the 100.
        Assert.Equal(before, bar.ShownCoin);
        f.Host.StepSeconds(1.5f);
        Assert.Equal(before + 100, bar.ShownCoin);
        // No flight may be left over, otherwise the shown number could still change.
        Assert.Equal(0, bar.FlightsInAir);
    }

    [Fact]
    public void Rewards_flying_when_the_bar_goes_away_are_kept_once_and_never_added_again()
    {
        using var f = HomeKit.Home();
        var coins = ProfileManager.Instance.Coin;
        var diamonds = ProfileManager.Instance.Diamond;
        var level = ProfileManager.Instance.Level;
        var bar = UIUserDisplay.Instance!;
        bar.AnimationCoinAdd(100, Vector2.Zero);
        bar.AnimationDiamondAdd(3, Vector2.Zero);
        // Exactly the experience missing from an empty level is added, so the player rises by one
        // level and its reward is paid on top.
        bar.AnimationExpAdd(ProfileManager.Instance.ExpToNextLevel, Vector2.Zero);
        // 0.2 seconds is too short for the symbols to land, so the reload hits them in the air.
        f.Host.StepSeconds(0.2f);
        // The scene changes under the symbols: a new bar, the old one gone mid-flight.
        var old = bar;
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
        f.Host.StepSeconds(3f);
        Assert.True(old._isDestroyed);
        Assert.NotSame(old, UIUserDisplay.Instance);
        // The reward belongs to the level that was reached. Coins must end at the old amount plus
        // 100 plus this reward; a second payment on landing would give 200.
        var levelReward = ProfileManager.Instance.GetLevelRow(level + 1);
        Assert.Equal(level + 1, ProfileManager.Instance.Level);
        Assert.Equal(coins + 100 + levelReward.RewardCoin, ProfileManager.Instance.Coin);
        Assert.Equal(diamonds + 3 + levelReward.RewardDiamond, ProfileManager.Instance.Diamond);
        // The profile on disk holds them too.
        var stored = ProfileManager.Instance.Store.Load(ProfileManager.Instance.NewProfile, 15).Profile;
        // Loaded afresh from the store, so it is compared with what was written and not with the
        // object in memory.
        Assert.Equal(ProfileManager.Instance.Coin, stored.Coin);
    }

    [Fact]
    public void The_profile_button_shows_then_hides_its_board_and_settings_swaps_them()
    {
        using var f = HomeKit.Home();
        var bar = UIUserDisplay.Instance!;
        HomeKit.Tap(f, bar.BtnProfile!);
        f.Host.StepSeconds(0.4f);
        Assert.True(bar.IsProfileShown);
        Assert.True(bar.Shade!.GameObject.ActiveSelf);
        // Opened over the profile board without closing it first, so the bar has to put the board
        // away itself.
        bar.OnButtonSetting();
        f.Host.StepSeconds(0.4f);
        Assert.True(bar.IsSettingShown);
        Assert.False(bar.IsProfileShown);
        // The back key closes the settings board together with the shade behind it.
        f.Host.Back();
        f.Host.Step();
        Assert.False(bar.IsSettingShown);
        Assert.False(bar.Shade.GameObject.ActiveSelf);
        bar.OnButtonProfile();
        // No frame lies between the two presses, so the shown state has to flip at the press and
        // not at the end of an animation.
        bar.OnButtonProfile();
        Assert.False(bar.IsProfileShown);
    }

    [Fact]
    public void The_profile_board_shows_guest_totals_and_the_experience_as_the_level_rule_counts_it()
    {
        using var f = HomeKit.Home();
        var p = ProfileManager.Instance;
        // One song with 3 stars and 1 crown, which the board has to add up into its two totals.
        p.Profile.ListHighScore.Add(new SongItemModel("Ode to Joy", 10, 3, 1));
        p.Exp = 3;
        UIUserDisplay.Instance!.OnButtonProfile();
        f.Host.Step();
        var board = f.Host.Engine.FindObjectOfType<UIProfileManager>()!;
        Assert.Equal("Guest", board.TxtName!.Text);
        Assert.Equal("3", board.TxtStars!.Text);
        Assert.Equal("1", board.TxtCrowns!.Text);
        // The experience is shown as the amount within the current level against what that level
        // needs, not as a lifetime total.
        Assert.Equal("3/" + p.ExpToNextLevel, board.TxtExp!.Text);
        Assert.Equal(UIProfileManager.OwnedSongs().ToString(), board.TxtSongs!.Text);
        // A guest is not logged in, so the login button has to be on offer.
        Assert.True(board.GetComponent<UISocial>()!.BtnLogin!.GameObject.ActiveSelf);
    }
}

public class ResourceBarShowsTests
{
    [Fact]
    public void The_bar_shows_the_stored_balances_and_level_as_the_home_menu_opens()
    {
        using var f = HomeKit.Home();
        ProfileManager.Instance.Coin = 1255;
        ProfileManager.Instance.Diamond = 12;
        ProfileManager.Instance.Level = 2;
        // No change event is posted by the test after the values are set, so the reloaded bar has
        // to read them from the profile as it opens.
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
        f.Host.StepSeconds(0.5f);
        var bar = UIUserDisplay.Instance!;
        Assert.Equal("1,255", bar.TxtCoin!.Text);
        Assert.Equal("12", bar.TxtDiamond!.Text);
        Assert.Equal("2", bar.TxtLevel!.Text);
    }
}
