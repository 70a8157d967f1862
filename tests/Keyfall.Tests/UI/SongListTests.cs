/*
 * Runs the home scene in a headless game and checks the song lists, the song cards and the home
 * feed as a player would meet them. HomeKit.Home starts the game on a given tab, and the tests
 * then change tabs, scroll, tap and step frames before they read the state of the views. Rows are
 * built around the scroll position, so a card has to be scrolled to and a frame stepped before it
 * can be used. Changes to the store's lists are followed by loading MenuHome again, so that the
 * views are built from the new data.
 */
using Keyfall.Core;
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

public class SongListTests
{
    /// <summary>
    /// Switches the tab and steps two frames so that the list has been filled before a test reads
    /// it.
    /// </summary>
    private static UISongList Showing(GameFixture f, SongListType type)
    {
        HomeKit.Songs.ChangeTab(type, true);
        f.Host.StepFrames(2);
        return HomeKit.Songs.SongList;
    }

    [Fact]
    public void Each_tab_lists_its_songs_and_the_level_list_heads_each_level()
    {
        using var f = HomeKit.Home(tab: 1);
        var store = GameManager.Instance.StoreData;
        var normal = Showing(f, SongListType.Normal);
        Assert.Equal(store.GetListSongLevelMergedAds().Select(s => s.ID), normal.Shown.Select(s => s.ID));
        Assert.Equal("Level 1", normal.StateAt(0).Header);
        Assert.Equal(290f, normal.StateAt(0).Height);
        Assert.Null(normal.StateAt(1).Header);
        // Collects the positions of the songs that open a level. Their rows must carry a header,
        // as row 0 does with "Level 1", while row 1 has none because it belongs to the same level.
        var firsts = normal.Shown.Select((s, i) => (s, i)).Where(x => store.IsFirstSongInLevel(x.s)).Select(x => x.i);
        Assert.All(firsts, i => Assert.NotNull(normal.StateAt(i).Header));

        var premium = Showing(f, SongListType.Premium);
        Assert.Equal(store.GetListSongPremium().Select(s => s.ID), premium.Shown.Select(s => s.ID));
        // Headers belong to the level list, so no premium row may have one.
        Assert.All(Enumerable.Range(0, premium.Shown.Count), i => Assert.Null(premium.StateAt(i).Header));

        var favourites = Showing(f, SongListType.Favorite);
        Assert.Empty(favourites.Shown);
    }

    [Fact]
    public void Favouriting_a_song_from_its_card_puts_it_in_the_favourites()
    {
        using var f = HomeKit.Home(tab: 1);
        var normal = Showing(f, SongListType.Normal);
        // Some cards may not offer the favourite button, so the first one that shows it is used.
        var card = HomeKit.Cards(normal.List).First(c => c.State.ShowFavorite);
        HomeKit.Tap(f, card.BtnFavorite!);
        Assert.True(card.State.IsFavorite);
        Assert.Contains(card.Song!.ID, ProfileManager.Instance.Profile.ListSongFavoriteID);
        var favourites = Showing(f, SongListType.Favorite);
        // Comparing the whole list, not just looking for the song, also proves that nothing else
        // was added.
        Assert.Equal(new[] { card.Song.ID }, favourites.Shown.Select(s => s.ID));
        // Taking it out there takes it out of the list at once.
        HomeKit.Tap(f, HomeKit.Cards(favourites.List).Single().BtnFavorite!);
        Assert.Empty(favourites.Shown);
    }

    /// <summary>
    /// The cases cover a lower-case and an upper-case author and a song name in mixed case.
    /// </summary>
    [Theory]
    [InlineData("beethoven")]
    [InlineData("LUDWIG")]
    [InlineData("oDe To")]
    public void A_search_finds_songs_by_name_or_author_ignoring_case_and_starts_at_the_top(string text)
    {
        using var f = HomeKit.Home(tab: 1);
        var list = Showing(f, SongListType.Normal);
        // The list is scrolled away from the top first, otherwise the offset of 0 checked below
        // would prove nothing.
        list.List.Scroll.ScrollTo(900);
        HomeKit.Songs.Search.SetText(text, notify: true);
        f.Host.Step();
        Assert.True(list.IsSearching);
        Assert.Equal(GameManager.Instance.StoreData.SearchSong(text).Select(s => s.ID), list.Shown.Select(s => s.ID));
        Assert.NotEmpty(list.Shown);
        Assert.Equal(0f, list.List.Scroll.Offset);
        // Search results mix songs from different levels, so the level headers must be gone even
        // though the Normal tab is still chosen.
        Assert.All(Enumerable.Range(0, list.Shown.Count), i => Assert.Null(list.StateAt(i).Header));
    }

    [Fact]
    public void Returning_to_a_list_after_a_search_restores_where_it_was()
    {
        using var f = HomeKit.Home(tab: 1);
        var list = Showing(f, SongListType.Normal);
        list.List.Scroll.ScrollTo(1200);
        f.Host.Step();
        HomeKit.Songs.Search.SetText("moon", notify: true);
        f.Host.Step();
        // The search has its own position at the top. The 1200 set before it must be remembered
        // apart from this 0, or clearing the text could not bring it back.
        Assert.Equal(0f, list.List.Scroll.Offset);
        HomeKit.Songs.Search.SetText("", notify: true);
        f.Host.Step();
        Assert.Equal(1200f, list.List.Scroll.Offset);
        // An equal count shows that clearing the text brought back the full list as well as the
        // offset.
        Assert.Equal(GameManager.Instance.StoreData.GetListSongLevelMergedAds().Count, list.Shown.Count);
    }

    [Fact]
    public void Each_list_keeps_its_scroll_for_the_life_of_the_game()
    {
        using var f = HomeKit.Home(tab: 1);
        // The two tabs get different offsets, 800 and 300, so a position shared between them would
        // be noticed.
        Showing(f, SongListType.Normal).List.Scroll.ScrollTo(800);
        f.Host.Step();
        Showing(f, SongListType.Premium).List.Scroll.ScrollTo(300);
        f.Host.Step();
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
        f.Host.StepSeconds(0.3f);
        // Nothing has chosen a tab since the scene was loaded again, so both the tab and its
        // offset must have been kept outside the scene's own objects.
        Assert.Equal(SongListType.Premium, HomeKit.Songs.CurrentTab);
        Assert.Equal(300f, HomeKit.Songs.SongList.List.Scroll.Offset);
        Assert.Equal(800f, Showing(f, SongListType.Normal).List.Scroll.Offset);
    }

    [Fact]
    public void A_thousand_songs_build_no_more_rows_than_fifty_do()
    {
        // Starts a game of its own for each call and disposes it on return, so the run with 1000
        // songs does not inherit rows made by the run with 50.
        int Rows(int songs)
        {
            using var f = HomeKit.Home(tab: 1);
            var store = GameManager.Instance.StoreData;
            // The premium list is emptied first so that its length is known, then filled with
            // made-up songs whose IDs run up from 900000.
            store.ListSongPremium.Clear();
            for (var i = 0; i < songs; i++)
                store.ListSongPremium.Add(new SongDataModel { ID = 900000 + i, Name = "Song " + i, Author = "A", Price = new ItemPrice(PriceType.Coin, 10 + i), TilePerSecond = new float[7] });
            SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
            f.Host.StepSeconds(0.3f);
            var list = Showing(f, SongListType.Premium);
            // Holds the highest number of rows built at any stop on the way down. Looking at the
            // end alone would miss a peak in the middle.
            var most = 0;
            // Scroll the whole list through.
            for (var y = 0f; y <= list.List.Scroll.MaxOffset; y += 700f)
            {
                list.List.Scroll.ScrollTo(y);
                f.Host.Step();
                most = Math.Max(most, list.List.BuiltRows);
            }
            // The premium tab shows the server songs too, so they are added to the expected count.
            Assert.Equal(songs + store.ListSongServers.Count, list.Shown.Count);
            // MadeRows is taken into account as well, so rows that were made but are not built at
            // the moment still count against the limit.
            return Math.Max(most, list.List.MadeRows);
        }
        var fifty = Rows(50);
        var thousand = Rows(1000);
        // The absolute limit of 20 catches a list that makes too many rows at both sizes. The
        // comparison with the smaller list, with 2 rows of slack, catches growth with the number
        // of songs.
        Assert.InRange(thousand, 1, 20);
        Assert.True(thousand <= fifty + 2, $"1000 songs made {thousand} rows, 50 made {fifty}");
    }
}

/// <summary>
/// Exercises what the buttons on a song card do for each kind of lock, and what a purchase, a
/// refusal or a started run does to the player's coins, diamonds and lives.
/// </summary>
public class SongCardButtonTests
{
    /// <summary>
    /// Finds the first song in the tab that meets the condition and returns the card showing it. A
    /// missing match fails at the assertion rather than later as a null row. RowOf needs the scroll
    /// and the step before it, since a row far from the view has not been built.
    /// </summary>
    private static UISongCard CardOf(GameFixture f, Func<SongDataModel, bool> which, SongListType type = SongListType.Normal)
    {
        HomeKit.Songs.ChangeTab(type, true);
        f.Host.StepFrames(2);
        var list = HomeKit.Songs.SongList;
        var index = list.Shown.ToList().FindIndex(s => which(s));
        Assert.True(index >= 0);
        list.List.ScrollToIndex(index);
        f.Host.Step();
        return list.List.RowOf(index)!.GetComponent<UISongCard>()!;
    }

    [Fact]
    public void A_coin_song_is_bought_once_with_enough_coins_and_can_then_be_played()
    {
        using var f = HomeKit.Home(tab: 1);
        var card = CardOf(f, s => s.Price.Type == PriceType.Coin && !s.IsMP3);
        var price = card.Song!.Price.Value;
        // Holding exactly the price tests the boundary: the purchase must go through and leave 0
        // coins.
        ProfileManager.Instance.Coin = price;
        Assert.Equal("coin", card.State.LockName);
        Assert.True(card.BtnBuy!.GameObject.ActiveSelf);
        HomeKit.Tap(f, card.BtnBuy);
        Assert.Equal(0, ProfileManager.Instance.Coin);
        Assert.Equal("owned", card.State.LockName);
        Assert.True(card.BtnPlay!.GameObject.ActiveSelf);
        Assert.False(card.BtnBuy.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_diamond_song_with_too_few_diamonds_opens_the_diamonds_popup_and_stays_locked()
    {
        using var f = HomeKit.Home(tab: 1);
        var card = CardOf(f, s => s.Price.Type == PriceType.Diamond, SongListType.Premium);
        // One diamond short is the nearest amount that must be refused.
        ProfileManager.Instance.Diamond = card.Song!.Price.Value - 1;
        // Calls the handler directly, then gives the popup half a second to open.
        card.OnBuy();
        f.Host.StepSeconds(0.5f);
        Assert.True(HomeKit.IsShown<UIPopUpDiamond>());
        Assert.Equal("diamond", card.State.LockName);
        // A refused purchase must leave the balance as it was, here the price less one.
        Assert.Equal(card.Song.Price.Value - 1, ProfileManager.Instance.Diamond);
    }

    [Fact]
    public void A_coin_song_with_too_few_coins_opens_the_coins_popup()
    {
        using var f = HomeKit.Home(tab: 1);
        var card = CardOf(f, s => s.Price.Type == PriceType.Coin);
        ProfileManager.Instance.Coin = 0;
        card.OnBuy();
        f.Host.StepSeconds(0.5f);
        Assert.True(HomeKit.IsShown<UIPopUpCoin>());
    }

    public enum Locked { Level, Coin, Diamond, Advert }

    [Theory]
    // A tap on a locked card says what it still takes, whatever the player could afford, and starts nothing.
    [InlineData(Locked.Level, "Can't Play Song!", "You must upgrade level to play more song!")]
    [InlineData(Locked.Coin, "BUY_FAILED", "NOT_ENOUGHT_COIN")]
    [InlineData(Locked.Diamond, "BUY_FAILED", "NOT_ENOUGHT_DIAMOND")]
    [InlineData(Locked.Advert, "FAILED", "NO_ADS_AVAILABLE")]
    public void A_tap_on_a_locked_card_is_refused_with_its_notice_and_starts_no_run(Locked kind, string title, string text)
    {
        using var f = HomeKit.Home(tab: 1);
        // The song has to be in the store before the scene is loaded again, because the card is
        // looked up in the list built from it.
        if (kind == Locked.Advert)
        {
            // The packaged catalogue sells no song for an advert: one is added.
            GameManager.Instance.StoreData.ListSongPremium.Insert(0, new SongDataModel { ID = 990002, Name = "Advert song", Author = "A", Price = new ItemPrice(PriceType.Ads, 0), TilePerSecond = new float[7] });
            SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
            f.Host.StepSeconds(0.3f);
        }
        // Picks a song by the lock it has now, not just by its price type, so a coin song that is
        // already owned is passed over. The level case asks for level 3 or more, and the check for
        // "owned" further down confirms that it is still locked.
        Func<SongDataModel, bool> which = kind switch
        {
            Locked.Level => s => s.Price.Type == PriceType.Level && s.Price.Value >= 3,
            Locked.Coin => s => s.Price.Type == PriceType.Coin && !SongOwnership.Current.IsOwnSong(s) && SongOwnership.Current.LockOf(s) == SongLock.Coin,
            Locked.Diamond => s => SongOwnership.Current.LockOf(s) == SongLock.Diamond,
            _ => s => SongOwnership.Current.LockOf(s) == SongLock.Advert,
        };
        // Diamond and advert songs are looked for on the Premium tab, the level and coin ones on
        // the Normal tab.
        var type = kind is Locked.Diamond or Locked.Advert ? SongListType.Premium : SongListType.Normal;
        var card = CardOf(f, which, type);
        ProfileManager.Instance.Coin = 0;
        ProfileManager.Instance.Diamond = 0;
        var lives = ProfileManager.Instance.Life;
        Assert.NotEqual("owned", card.State.LockName);
        HomeKit.Tap(f, card.BtnCard!);
        // Thirty frames give a wrongly started run the time to leave the home scene before the
        // scene is checked.
        f.Host.StepFrames(30);
        Assert.Equal(SceneIDs.MenuHome, f.Scene);
        var notice = UIPopUpManager.Instance.Popups.OfType<UIPopUpNotification>().Single(p => p.IsShown);
        // The expected title or text may be a localization term or plain wording. A known term is
        // compared by its translation, anything else as it stands.
        Assert.Equal(Localization.Has(title) ? Localization.Get(title) : title, notice.Title!.Text);
        Assert.Equal(Localization.Has(text) ? Localization.Get(text) : text, notice.Description!.Text);
        Assert.Equal(lives, ProfileManager.Instance.Life);
        Assert.NotEqual("owned", card.State.LockName);
    }

    [Fact]
    public void A_level_song_unlocks_when_the_player_reaches_its_level()
    {
        using var f = HomeKit.Home(tab: 1);
        // The song asks for level 4, so level 3 must leave it locked and level 4 itself must open
        // it. Refresh is called after each change so that the card works out its state again.
        var card = CardOf(f, s => s.Price.Type == PriceType.Level && s.Price.Value == 4);
        ProfileManager.Instance.Level = 3;
        card.Refresh();
        Assert.Equal("level", card.State.LockName);
        ProfileManager.Instance.Level = 4;
        card.Refresh();
        Assert.Equal("owned", card.State.LockName);
        Assert.True(card.Stars!.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_owned_song_plays_through_the_game_manager_spending_one_life()
    {
        using var f = HomeKit.Home(tab: 1);
        var card = CardOf(f, s => s.ID == 200080);
        // The lives are read before the tap, so the check compares against whatever the fixture
        // started with.
        var lives = ProfileManager.Instance.Life;
        HomeKit.Tap(f, card.BtnPlay!);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        Assert.Equal(200080, GameSession.Current.CurrentSong!.ID);
        Assert.Equal(lives - 1, ProfileManager.Instance.Life);
    }

    [Fact]
    public void With_no_life_a_card_opens_the_lives_popup()
    {
        using var f = HomeKit.Home(tab: 1);
        var card = CardOf(f, s => s.ID == 200080);
        ProfileManager.Instance.Life = 0;
        HomeKit.Tap(f, card.BtnPlay!);
        f.Host.StepSeconds(0.5f);
        // Still being in the home scene shows that the popup took the place of the run.
        Assert.Equal(SceneIDs.MenuHome, f.Scene);
        Assert.True(HomeKit.IsShown<UIPopUpLife>());
    }

    [Fact]
    public void Without_a_video_the_advert_unlock_says_so_and_unlocks_nothing()
    {
        using var f = HomeKit.Home(tab: 1);
        var song = new SongDataModel { ID = 990001, Name = "Advert song", Author = "A", Price = new ItemPrice(PriceType.Ads, 0), TilePerSecond = new float[7] };
        // Inserted at the front of the premium list, and the scene is then loaded again so that
        // the new song gets a row.
        GameManager.Instance.StoreData.ListSongPremium.Insert(0, song);
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
        f.Host.StepSeconds(0.3f);
        var card = CardOf(f, s => s.ID == 990001, SongListType.Premium);
        Assert.True(card.BtnUnlock!.GameObject.ActiveSelf);
        card.OnUnlockByAdvert();
        f.Host.StepFrames(2);
        Assert.Equal(Localization.Get("FAILED"), HomeKit.NotificationTitle());
        // The lock must still be "ads" after the failed attempt, so the notice is not shown beside
        // an unlocked song.
        Assert.Equal("ads", card.State.LockName);
    }
}

/// <summary>
/// Covers the home tab's feed, whose rows are built from a list of kinds in the remote
/// configuration, and the board that starts its song from there.
/// </summary>
public class HomeFeedSceneTests
{
    [Fact]
    public void The_feed_shows_every_server_song_once_and_no_row_for_song_entries_beyond_them()
    {
        using var f = HomeKit.Home(tab: 0);
        var feed = UIMenuHomeController.Instance!.Feed!;
        var servers = GameManager.Instance.StoreData.ListSongServers;
        Assert.Equal(6, servers.Count);
        // The sequence 0 to 5 in order rules out a repeated song, a missing one and a row pointing
        // past the sixth.
        Assert.Equal(Enumerable.Range(0, 6), feed.Rows.Where(r => r.Kind == HomeFeed.Song).Select(r => r.SongIndex));
    }

    [Fact]
    public void A_remote_feed_that_does_not_read_falls_back_to_the_default()
    {
        using var f = HomeKit.Home(tab: 0);
        // The array is cut off after a comma, so it cannot be parsed.
        GameManager.RemoteConfigData.MenuHomeScrollHome = "[1,2,";
        var feed = UIMenuHomeController.Instance!.Feed!;
        feed.LoadFeed();
        Assert.Equal(HomeFeed.Build(HomeFeed.DefaultKinds, false, 6), feed.Rows);
        GameManager.RemoteConfigData.MenuHomeScrollHome = "[5,0,0,4]";
        feed.LoadFeed();
        // The remote list holds two 0 entries but six come out. The missing four are added after
        // the last remote entry, so a short remote feed still shows all six songs.
        Assert.Equal("5,0,0,4,0,0,0,0", string.Join(",", feed.Rows.Select(r => r.Kind)));
        // RemoteConfigData is reached through the type and not through the fixture, so the test's
        // value is taken out again.
        GameManager.RemoteConfigData.MenuHomeScrollHome = "";
    }

    [Fact]
    public void The_rate_card_once_used_is_gone_now_and_after_a_restart()
    {
        using var f = HomeKit.Home(tab: 0);
        var feed = UIMenuHomeController.Instance!.Feed!;
        // The row's index is looked up by kind, so the test does not depend on where the feed
        // places it.
        var rate = feed.Rows.ToList().FindIndex(r => r.Kind == HomeFeed.Rate);
        feed.List.ScrollToIndex(rate);
        f.Host.Step();
        var button = feed.List.RowOf(rate)!.GameObject.GetComponentInChildren<UIButton>()!;
        HomeKit.Tap(f, button);
        Assert.DoesNotContain(feed.Rows, r => r.Kind == HomeFeed.Rate);
        // The tap must have opened exactly one thing, not none and not two.
        Assert.Single(f.Opened);
        SceneHelper.Instance.LoadScene(SceneIDs.MenuHome, null, true);
        f.Host.StepSeconds(0.3f);
        // The feed is fetched again from the new controller, because the one used above belongs to
        // the scene that was replaced.
        Assert.DoesNotContain(UIMenuHomeController.Instance!.Feed!.Rows, r => r.Kind == HomeFeed.Rate);
        Assert.Equal(1, PlayerPrefs.GetInt(PlayerPrefDefine.RateHome));
    }

    [Fact]
    public void The_home_board_plays_its_song_through_the_game_manager_and_with_no_life_opens_the_lives_popup()
    {
        using var f = HomeKit.Home(tab: 0);
        var board = f.Host.Engine.FindObjectOfType<UIBoardHomeController>()!;
        ProfileManager.Instance.Life = 0;
        HomeKit.Tap(f, board.BtnPlay!);
        f.Host.StepSeconds(0.5f);
        Assert.True(HomeKit.IsShown<UIPopUpLife>());
        Assert.Equal(SceneIDs.MenuHome, f.Scene);
        // The lives popup is closed before the second try, so that it does not stay over the
        // button.
        UIPopUpManager.Instance.CloseNewestPopUp();
        ProfileManager.Instance.Life = 3;
        // The song is read before the tap, while the board is still there to be asked.
        var song = board.Song!;
        HomeKit.Tap(f, board.BtnPlay!);
        Assert.True(f.RunUntilScene(SceneIDs.MainGame, 10));
        Assert.Equal(song.ID, GameSession.Current.CurrentSong!.ID);
        Assert.Equal(2, ProfileManager.Instance.Life);
    }
}
