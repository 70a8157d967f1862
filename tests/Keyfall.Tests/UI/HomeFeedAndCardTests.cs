/*
 * Pins down the rows of the home feed, the state of a song card and the drawing of its star
 * symbols. The feed tests hand a list of kind numbers, a rate flag and a song count to
 * HomeFeed.Build and compare the rows; ReadKinds, which turns remote text into such a list, is
 * tested by itself. The card tests build a song, an in-memory profile and a SongOwnership over it,
 * then read what SongCardState.Of decides. Its StarDisplay number runs on the same 0 to 6 scale
 * that UIStarDisplay draws in the last class, which alone needs an engine host.
 */
using Keyfall.Songs;
using Keyfall.UI.Cards;
using Keyfall.UI.Home;

namespace Keyfall.Tests.UI;

public class HomeFeedTests
{
    /// <summary>
    /// Joins the kinds in row order, so one string comparison catches a missing, extra or misplaced
    /// row.
    /// </summary>
    private static string Kinds(IEnumerable<FeedRow> rows) => string.Join(",", rows.Select(r => r.Kind));

    [Fact]
    public void The_default_feed_with_six_server_songs_gives_a_row_to_each_song_and_none_to_the_extra_song_entries()
    {
        // The default list has fifteen entries. With six songs its ten song entries shrink to six,
        // which leaves eleven rows, and the cards close up: 5 is followed directly by 3 and 4.
        var rows = HomeFeed.Build(HomeFeed.DefaultKinds, rateUsed: false, serverSongs: 6);
        // The default names ten song entries; the four past the sixth song have nothing to show and make no row.
        Assert.Equal("8,0,0,0,0,1,0,0,5,3,4", Kinds(rows));
        // SongIndex counts songs, not rows: the card of kind 1 sits at row 5, and the song after
        // it carries on with index 4.
        Assert.Equal(new[] { 0, 1, 2, 3, 4, 5 }, rows.Where(r => r.Kind == HomeFeed.Song).Select(r => r.SongIndex));
        Assert.Equal(800f, rows[0].Height);
        // The leaderboard row holds the two home panels.
        Assert.All(rows.Skip(1), r => Assert.Equal(r.Kind == HomeFeed.Leaderboard ? HomeFeed.LeaderboardHeight : 264f, r.Height));
    }

    [Fact]
    public void With_twenty_songs_ten_sit_in_the_default_places_and_ten_follow_the_last_card()
    {
        var rows = HomeFeed.Build(HomeFeed.DefaultKinds, rateUsed: false, serverSongs: 20);
        // The fifteen default entries are filled and songs 10 to 19 are appended, which makes
        // twenty-five rows.
        Assert.Equal("8,0,0,0,0,1,0,0,5,0,0,3,0,0,4" + string.Concat(Enumerable.Repeat(",0", 10)), Kinds(rows));
        Assert.Equal(Enumerable.Range(0, 20), rows.Where(r => r.Kind == 0).Select(r => r.SongIndex));
        // The rate card closes the default list, so whatever comes after it was appended by Build
        // for songs the list had no place for.
        var lastCard = rows.FindIndex(r => r.Kind == HomeFeed.Rate);
        Assert.Equal(10, rows.Skip(lastCard + 1).Count(r => r.Kind == 0));
    }

    [Fact]
    public void A_used_rate_card_removes_the_first_rate_entry_only()
    {
        // Two songs fill the two song entries, so nothing is appended and the two results differ
        // by the first 4 alone.
        var rows = HomeFeed.Build(new[] { 4, 0, 4, 0 }, rateUsed: true, serverSongs: 2);
        Assert.Equal("0,4,0", Kinds(rows));
        Assert.Equal("4,0,4,0", Kinds(HomeFeed.Build(new[] { 4, 0, 4, 0 }, rateUsed: false, serverSongs: 2)));
    }

    /// <summary>
    /// An empty array is a valid answer and gives an empty feed, while unusable text falls back to
    /// the default kinds. One bad element rejects the whole list: in the last three rows the
    /// leading 1 is lost too, because of a string, a fraction and a number too large for an int.
    /// </summary>
    [Theory]
    [InlineData("[8,0,1]", "8,0,1")]
    [InlineData(" [ 3 , 5 ] ", "3,5")]
    [InlineData("[]", "")]
    [InlineData("", "8,0,0,0,0,1,0,0,5,0,0,3,0,0,4")]
    [InlineData("not json", "8,0,0,0,0,1,0,0,5,0,0,3,0,0,4")]
    [InlineData("{\"a\":1}", "8,0,0,0,0,1,0,0,5,0,0,3,0,0,4")]
    [InlineData("[1,\"2\"]", "8,0,0,0,0,1,0,0,5,0,0,3,0,0,4")]
    [InlineData("[1,2.5]", "8,0,0,0,0,1,0,0,5,0,0,3,0,0,4")]
    [InlineData("[1,99999999999]", "8,0,0,0,0,1,0,0,5,0,0,3,0,0,4")]
    public void A_remote_list_is_used_only_when_it_is_an_array_of_integers(string remote, string expected)
    {
        Assert.Equal(expected, string.Join(",", HomeFeed.ReadKinds(remote)));
    }

    [Fact]
    public void A_remote_list_past_two_hundred_entries_is_cut()
    {
        // The entries are valid, so this tests the cut and not the fallback: a rejected list would
        // come back with the default fifteen.
        var text = "[" + string.Join(",", Enumerable.Repeat(1, 250)) + "]";
        Assert.Equal(200, HomeFeed.ReadKinds(text).Length);
    }

    /// <summary>
    /// The tested kind stands on both sides of a 1, so the result "1" shows that it is skipped and
    /// that reading goes on after it. With no server songs, nothing is appended.
    /// </summary>
    [Theory]
    [InlineData(6)]
    [InlineData(9)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(-1)]
    [InlineData(1000)]
    public void Mini_game_vip_and_unknown_kinds_make_no_row(int kind)
    {
        Assert.Equal("1", Kinds(HomeFeed.Build(new[] { kind, 1, kind }, false, 0)));
    }
}

public class SongCardStateTests
{
    /// <summary>
    /// The default id 7 is the one that the bought and favourite songs below refer to.
    /// </summary>
    private static SongDataModel Song(PriceType type, int value, bool mp3 = false, int id = 7) =>
        new() { ID = id, Name = "Song " + id, Author = "A", Price = new ItemPrice(type, value), IsMP3 = mp3 };

    /// <summary>
    /// The price is the number on the card, so it is 0 for an owned song and for an advert lock:
    /// the 50 coin song shows 0 in the advert edition. That edition puts an advert in place of the
    /// price, even on a level 2 song seen at level 9, but leaves a level 1 song owned.
    /// </summary>
    public static TheoryData<string, PriceType, int, int, int[], bool, string, int, int> Cases => new()
    {
        // case, price, value, player level, bought ids, advert edition, lock, price shown, status picture
        { "level song reached", PriceType.Level, 3, 3, Array.Empty<int>(), false, "owned", 0, SongCardState.StatusLevel },
        { "level 10 seen at 9", PriceType.Level, 10, 9, Array.Empty<int>(), false, "level", 10, SongCardState.StatusLevelLocked },
        { "coin song", PriceType.Coin, 300, 5, Array.Empty<int>(), false, "coin", 300, SongCardState.StatusOtherLocked },
        { "coin song bought", PriceType.Coin, 300, 5, new[] { 7 }, false, "owned", 0, SongCardState.StatusOther },
        { "diamond song", PriceType.Diamond, 10, 5, Array.Empty<int>(), false, "diamond", 10, SongCardState.StatusOtherLocked },
        { "advert song", PriceType.Ads, 0, 5, Array.Empty<int>(), false, "ads", 0, SongCardState.StatusOtherLocked },
        { "advert edition, level 2", PriceType.Level, 2, 9, Array.Empty<int>(), true, "ads", 0, SongCardState.StatusOtherLocked },
        { "advert edition, level 1", PriceType.Level, 1, 1, Array.Empty<int>(), true, "owned", 0, SongCardState.StatusLevel },
        { "advert edition, coin song", PriceType.Coin, 50, 1, Array.Empty<int>(), true, "ads", 0, SongCardState.StatusOtherLocked },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_card_shows_what_it_takes_to_play_its_song(string name, PriceType type, int value, int level, int[] bought, bool advert,
        string lockName, int price, int status)
    {
        var profile = new InMemoryProfileSongs(level: level);
        foreach (var id in bought) profile.AddBoughtSong(id);
        // The edition goes in twice, as a delegate for the ownership rule and as a plain value for
        // the card. Both come from the same parameter, so they agree within a case.
        var own = new SongOwnership(profile, () => advert);
        var s = SongCardState.Of(Song(type, value), own, advert, level, 0, 0, grouping: false, firstInLevel: false);
        // The case name is the failure message, because a bare comparison would not say which row
        // broke.
        Assert.True(lockName == s.LockName, name);
        Assert.Equal(price, s.Price);
        Assert.Equal(status, s.StatusPicture);
        // Play and favourite depend on the lock alone, whereas the three controls after them
        // belong to one kind of lock each. An owned song shows none of those three and a locked
        // one exactly one.
        Assert.Equal(s.IsLocked, !s.ShowPlay);
        Assert.Equal(s.IsLocked, !s.ShowFavorite);
        Assert.Equal(lockName == "level", s.ShowLevelText);
        Assert.Equal(lockName is "coin" or "diamond", s.ShowBuy);
        Assert.Equal(lockName == "ads", s.ShowUnlockByAdvert);
    }

    /// <summary>
    /// Without a crown the display number is the stars. With a crown it is 3 plus the crowns, so 3
    /// stars and 2 crowns give 5.
    /// </summary>
    [Theory]
    [InlineData(3, 2, 5, SongCardState.StatusLevelCrown)] // two crowns and three stars: two crowns, one grey
    [InlineData(3, 0, 3, SongCardState.StatusLevel)]
    [InlineData(1, 0, 1, SongCardState.StatusLevel)]
    [InlineData(0, 0, 0, SongCardState.StatusLevel)]
    [InlineData(3, 3, 6, SongCardState.StatusLevelCrown)]
    [InlineData(9, 9, 6, SongCardState.StatusLevelCrown)] // stored values past the display are held at three
    public void Stars_turn_into_crowns_once_a_crown_is_won(int stars, int crowns, int display, int status)
    {
        // Level 5 covers the level 1 song, so it counts as owned; a locked song would show no
        // stars.
        var own = new SongOwnership(new InMemoryProfileSongs(level: 5));
        var s = SongCardState.Of(Song(PriceType.Level, 1), own, false, 5, stars, crowns, false, false);
        Assert.Equal(display, s.StarDisplay);
        Assert.Equal(status, s.StatusPicture);
    }

    [Fact]
    public void A_locked_song_shows_no_stars_whatever_was_stored()
    {
        // The stored 3 stars and 2 crowns would display as 5 on an owned song, but level 4 is out
        // of reach at level 1.
        var own = new SongOwnership(new InMemoryProfileSongs(level: 1));
        var s = SongCardState.Of(Song(PriceType.Level, 4), own, false, 1, 3, 2, false, false);
        Assert.Equal(0, s.StarDisplay);
        Assert.False(s.ShowStars);
    }

    /// <summary>
    /// A header needs both grouping and the first place in its level. Without one, HeaderLocked
    /// stays false even for a level 4 song seen at level 3. The header adds 26 to the height of
    /// 264.
    /// </summary>
    [Theory]
    [InlineData(true, true, 4, 3, "Level 4", true, 290f)]
    [InlineData(true, true, 4, 4, "Level 4", false, 290f)]
    [InlineData(true, false, 4, 3, null, false, 264f)]
    [InlineData(false, true, 4, 3, null, false, 264f)]
    public void The_first_song_of_a_level_carries_its_header_when_grouping(bool grouping, bool first, int songLevel, int playerLevel,
        string? header, bool headerLocked, float height)
    {
        var own = new SongOwnership(new InMemoryProfileSongs(level: playerLevel));
        var s = SongCardState.Of(Song(PriceType.Level, songLevel), own, false, playerLevel, 0, 0, grouping, first);
        Assert.Equal(header, s.Header);
        Assert.Equal(headerLocked, s.HeaderLocked);
        Assert.Equal(height, s.Height);
    }

    [Fact]
    public void The_home_card_has_no_locked_picture_for_a_song_sold_for_coins()
    {
        // The homeCard flag changes the picture of the coin lock and leaves that of the level lock
        // as it is.
        var own = new SongOwnership(new InMemoryProfileSongs());
        Assert.Equal(SongCardState.StatusOtherLocked, SongCardState.Of(Song(PriceType.Coin, 5), own, false, 1, 0, 0, false, false).StatusPicture);
        Assert.Equal(SongCardState.StatusOther, SongCardState.Of(Song(PriceType.Coin, 5), own, false, 1, 0, 0, false, false, homeCard: true).StatusPicture);
        Assert.Equal(SongCardState.StatusLevelLocked, SongCardState.Of(Song(PriceType.Level, 5), own, false, 1, 0, 0, false, false, homeCard: true).StatusPicture);
    }

    [Fact]
    public void A_favourite_shows_as_one_only_while_the_song_is_owned()
    {
        // Both songs below have the favourite id 7. They differ in price, so ownership decides the
        // result.
        var profile = new InMemoryProfileSongs(level: 1);
        profile.SetFavoriteSong(7, true);
        var own = new SongOwnership(profile);
        Assert.True(SongCardState.Of(Song(PriceType.Level, 1), own, false, 1, 0, 0, false, false).IsFavorite);
        Assert.False(SongCardState.Of(Song(PriceType.Coin, 9), own, false, 1, 0, 0, false, false).IsFavorite);
    }
}

public class StarDisplayTests
{
    /// <summary>
    /// Up to 3 the number lights stars. From 4 the slots become crowns and n minus 3 of them are
    /// lit, so 5 lights two. Larger values than 6 draw like 6, negative ones like 0.
    /// </summary>
    [Theory]
    [InlineData(0, "s- s- s-")]
    [InlineData(1, "s+ s- s-")]
    [InlineData(3, "s+ s+ s+")]
    [InlineData(4, "c+ c- c-")]
    [InlineData(5, "c+ c+ c-")]
    [InlineData(6, "c+ c+ c+")]
    [InlineData(9, "c+ c+ c+")]
    [InlineData(-2, "s- s- s-")]
    public void Three_symbols_show_stars_then_crowns(int n, string expected)
    {
        // The display is made of engine objects, so the host and the game's services are set up
        // before the canvas is built.
        var host = new Keyfall.Engine.HeadlessHost();
        Keyfall.App.KeyfallGame.ProvideServices(host.Engine);
        var canvas = Keyfall.UI.UIBuilder.Canvas("C");
        var display = new Keyfall.Engine.GameObject("Stars", canvas.Transform).AddComponent<UIStarDisplay>();
        display.Build(40, 8);
        display.DisplayStar(n);
        // Slot gives the state the display reports about itself; the icon colours below are read
        // from the objects, so both sides are checked.
        var shown = string.Join(" ", Enumerable.Range(0, 3).Select(i => (display.Slot(i).crown ? "c" : "s") + (display.Slot(i).lit ? "+" : "-")));
        Assert.Equal(expected, shown);
        // What is drawn agrees: the lit symbols are gold, the others grey, and only one kind shows per slot.
        var icons = new List<Keyfall.UI.UIIcon>();
        display.GameObject.GetComponentsInChildren(icons);
        Assert.Equal(3, icons.Count);
        Assert.Equal(expected.Count(c => c == '+'), icons.Count(i => i.Color == Keyfall.UI.UIStyle.Gold));
        host.Step();
    }
}
