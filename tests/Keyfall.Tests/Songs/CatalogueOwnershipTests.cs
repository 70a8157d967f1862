/*
 * Checks who owns a song and what buying, advert unlocking and favouriting write to the player's
 * profile or leave alone. Rules builds a SongOwnership over an in-memory profile and hands back
 * both, so a test acts through the rules and then reads coins, diamonds, id lists and counters
 * from the profile. Tests share no state, since each builds its own pair. The last test passes the
 * saved favourite ids to a StoreDataModel, which turns them back into songs.
 */
using Keyfall.Songs;

namespace Keyfall.Tests.Songs;

public class CatalogueOwnershipTests
{
    /// <summary>
    /// Only the id and the price matter to these tests; the seven equal speeds, the empty download
    /// name and the false audio flag just fill the constructor.
    /// </summary>
    private static SongDataModel Song(int id, PriceType type, int value) =>
        new(id, "Song " + id, "", "Author", Enumerable.Repeat(2f, 7).ToArray(), new ItemPrice(type, value), 0, 0, false);

    private static (SongOwnership rules, InMemoryProfileSongs profile) Rules(int level = 1, int coin = 0, int diamond = 0, bool advertEdition = false)
    {
        var profile = new InMemoryProfileSongs(level, coin, diamond);
        return (new SongOwnership(profile, () => advertEdition), profile);
    }

    [Theory]
    [InlineData(1, 1, false, true)]
    [InlineData(3, 4, false, false)]
    [InlineData(4, 4, false, true)]
    [InlineData(9, 4, false, true)]
    // In the advert edition only level-1 songs open by level.
    [InlineData(9, 2, true, false)]
    [InlineData(1, 1, true, true)]
    public void LevelSongIsOwnedFromItsLevelOn(int playerLevel, int songLevel, bool advertEdition, bool owned)
    {
        // Nothing has been bought, so ownership comes from the level comparison alone: player
        // level 3 misses song level 4, and level 4 meets it.
        var (rules, _) = Rules(level: playerLevel, advertEdition: advertEdition);
        Assert.Equal(owned, rules.IsOwnSong(Song(1, PriceType.Level, songLevel)));
    }

    [Theory]
    [InlineData(PriceType.Coin, 300, 300, 0, true, 0, 0)]
    [InlineData(PriceType.Coin, 300, 1000, 0, true, 700, 0)]
    [InlineData(PriceType.Coin, 300, 299, 50, false, 299, 50)]
    [InlineData(PriceType.Diamond, 20, 500, 20, true, 500, 0)]
    [InlineData(PriceType.Diamond, 20, 500, 19, false, 500, 19)]
    [InlineData(PriceType.Coin, 0, 0, 0, true, 0, 0)]
    // Negative prices would pay the player: rejected.
    [InlineData(PriceType.Coin, -100, 0, 0, false, 0, 0)]
    [InlineData(PriceType.Diamond, -5, 0, 0, false, 0, 0)]
    // Other kinds of song are not bought.
    [InlineData(PriceType.Ads, 0, 100, 100, false, 100, 100)]
    [InlineData(PriceType.Level, 3, 100, 100, false, 100, 100)]
    [InlineData(PriceType.VIP, 1, 100, 100, false, 100, 100)]
    public void BuyingTakesThePriceOnceAndOnlyWhenAffordable(PriceType type, int price, int coin, int diamond, bool bought, int coinAfter, int diamondAfter)
    {
        var (rules, profile) = Rules(level: 1, coin: coin, diamond: diamond);
        var song = Song(7, type, price);

        Assert.Equal(bought, rules.BoughtSong(song));
        Assert.Equal(coinAfter, profile.Coin);
        Assert.Equal(diamondAfter, profile.Diamond);
        // The id list and the counter must follow the result: a refused purchase leaves both
        // empty, while a song at price 0 still enters both.
        Assert.Equal(bought, profile.ListSongBoughtID.Contains(7));
        Assert.Equal(bought ? 1 : 0, profile.UnlockSongCount);
        if (bought) Assert.True(rules.IsOwnSong(song));
    }

    [Theory]
    [InlineData(PriceType.Coin)]
    [InlineData(PriceType.Diamond)]
    public void BuyingASongAlreadyOwnedChargesNothing(PriceType type)
    {
        // With 1000 of each currency and a price of 300, one charge leaves 700 and a second would
        // leave 400. The repeated call still returns true, so true means owned, not charged.
        var (rules, profile) = Rules(coin: 1000, diamond: 1000);
        var song = Song(7, type, 300);
        Assert.True(rules.BoughtSong(song));
        Assert.True(rules.BoughtSong(song));

        Assert.Equal(type == PriceType.Coin ? 700 : 1000, profile.Coin);
        Assert.Equal(type == PriceType.Diamond ? 700 : 1000, profile.Diamond);
        Assert.Equal(new[] { 7 }, profile.ListSongBoughtID);
        Assert.Equal(1, profile.UnlockSongCount);
    }

    [Fact]
    public void AdvertUnlockOwnsTheSongOnce()
    {
        var (rules, profile) = Rules();
        var song = Song(8, PriceType.Ads, 0);
        Assert.False(rules.IsOwnSong(song));
        rules.UnlockSong(song);
        // The repeat must add neither a second id nor a second count.
        rules.UnlockSong(song);
        Assert.True(rules.IsOwnSong(song));
        Assert.Equal(new[] { 8 }, profile.ListSongBoughtID);
        Assert.Equal(1, profile.UnlockSongCount);
    }

    [Theory]
    [InlineData(false, false)]
    // In the advert edition a level-3 song can be unlocked by an advert.
    [InlineData(true, true)]
    public void AdvertUnlockLeavesLevelSongsAlone(bool advertEdition, bool unlocked)
    {
        var (rules, profile) = Rules(level: 1, advertEdition: advertEdition);
        // Player level 1 is below song level 3, so ownership can come only from the unlock.
        var song = Song(9, PriceType.Level, 3);
        rules.UnlockSong(song);
        Assert.Equal(unlocked, profile.ListSongBoughtID.Contains(9));
        Assert.Equal(unlocked, rules.IsOwnSong(song));
    }

    [Fact]
    public void FavouriteTogglesAndSavesEachTime()
    {
        var (rules, profile) = Rules();
        var a = Song(1, PriceType.Coin, 5);
        var b = Song(2, PriceType.Coin, 5);
        Assert.True(rules.AddSongFavorite(a));
        Assert.True(rules.AddSongFavorite(b));
        Assert.False(rules.AddSongFavorite(a));
        Assert.False(rules.IsFavoriteSong(a));
        Assert.True(rules.IsFavoriteSong(b));
        Assert.Equal(new[] { 2 }, profile.ListSongFavoriteID);
        // Two additions and one removal make three saves, so removing a favourite is stored too.
        Assert.Equal(3, profile.SaveCount);
    }

    [Fact]
    public void FavouritesShowInTheirTabThroughTheCatalogue()
    {
        var (rules, profile) = Rules();
        var store = new StoreDataModel();
        store.ListSongPremium.AddRange(new[] { Song(1, PriceType.Coin, 5), Song(2, PriceType.Coin, 5), Song(3, PriceType.Coin, 5) });
        rules.AddSongFavorite(store.ListSongPremium[2]);
        rules.AddSongFavorite(store.ListSongPremium[0]);
        // Songs come back in the order they were marked, 3 then 1, not in catalogue order.
        Assert.Equal(new[] { 3, 1 }, store.GetSongInformationByListID(profile.ListSongFavoriteID).Select(s => s.ID));
    }
}
