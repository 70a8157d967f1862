/*
 * Pins down how StoreDataModel orders, merges, searches and picks songs, using small hand-made
 * catalogues instead of the packaged one. Tests fill the store's public lists directly or through
 * its update methods, then compare the ids that come out, so both content and order count.
 * Whatever the store needs from outside, such as the edition, the last song played, ownership,
 * random numbers and resource text, is a delegate that a test replaces before the call. Scripted
 * random numbers make the random picks repeatable and let the tests count the tries. Levels,
 * OnlineStore and OldStore build the shared starting catalogues, with OldStore adding an old id
 * list to OnlineStore.
 */
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Tests.Songs;

public class CatalogueStoreTests
{
    /// <summary>
    /// All seven speeds are equal, so a test sets a song's pace with one number. An audio song gets
    /// its id as download name, a chart song an empty one.
    /// </summary>
    private static SongDataModel Song(int id, PriceType type = PriceType.Level, int value = 1, bool mp3 = false, float speed = 2f,
        string name = "", string author = "") =>
        new(id, name.Length > 0 ? name : "Song " + id, mp3 ? id.ToString() : "", author.Length > 0 ? author : "Author " + id,
            Enumerable.Repeat(speed, SongDataModel.SpeedCount).ToArray(), new ItemPrice(type, value), 0, 0, mp3);

    /// <summary>
    /// The defaults make an entry that passes validation: positive id, known price type, price
    /// above zero and a plain file name.
    /// </summary>
    private static SongServersConfig Server(int id, PriceType type = PriceType.Coin, int value = 100, string name = "") =>
        new(id, name.Length > 0 ? name : "Server " + id, id.ToString(), "Band " + id, new ItemPrice(type, value), 0, 0, SongAlbum.Pop);

    /// <summary>A level list of <paramref name="count"/> songs with ids 1.., three per level.</summary>
    private static StoreDataModel Levels(int count)
    {
        // Integer division gives ids 1 to 3 level 1, ids 4 to 6 level 2 and so on, so a count that
        // is not a multiple of three leaves the last level short.
        var store = new StoreDataModel { AdvertEdition = () => false };
        for (int i = 0; i < count; i++) store.ListSongLevel.Add(Song(i + 1, PriceType.Level, i / 3 + 1));
        return store;
    }

    private static int[] Ids(IEnumerable<SongDataModel> songs) => songs.Select(s => s.ID).ToArray();

    // ---- ordering the level list ----

    [Theory]
    // 12 songs (levels 1-4); a new song of level 5 goes to position 12, its end.
    [InlineData(12, 5, 12)]
    // Level 2 goes to the start of level 2; everything after it moves on by one.
    [InlineData(12, 2, 3)]
    [InlineData(12, 1, 0)]
    // Level 0 or a negative level starts the list.
    [InlineData(12, 0, 0)]
    [InlineData(12, -4, 0)]
    // A level beyond the list appends the song.
    [InlineData(12, 9, 12)]
    [InlineData(0, 3, 0)]
    [InlineData(4, int.MaxValue, 4)]
    public void NewLevelSongGoesToTheStartOfItsLevelAndTheListIsRenumbered(int count, int level, int expectedIndex)
    {
        // The expected index is (level - 1) * 3 held between 0 and count: level 2 gives 3, level
        // -4 gives 0, and level 9 in a list of 12 gives 12.
        var store = Levels(count);
        store.UpdateListSongLevel(new List<SongDataModel> { Song(500, PriceType.Level, level) });

        Assert.Equal(count + 1, store.ListSongLevel.Count);
        Assert.Equal(500, store.ListSongLevel[expectedIndex].ID);
        // The level sent with the song only chooses its place; afterwards levels follow from
        // position. A level-9 song appended at index 12 therefore ends up as level 5, and the
        // songs behind an insertion may move up a level.
        for (int i = 0; i < store.ListSongLevel.Count; i++) Assert.Equal(i / 3 + 1, store.ListSongLevel[i].Price.Value);
    }

    [Fact]
    public void ALevelSongOfTheServerReplacesTheSongWithItsId()
    {
        var store = Levels(9);
        // The old song must leave before the new one is placed. Inserting at index 6 first and
        // then removing song 2 would pull the new entry back to index 5, into level 2.
        store.UpdateListSongLevel(new List<SongServersConfig> { Server(2, PriceType.Level, 3) });

        // Song 2 left position 1 and went to position 6 (level 3).
        Assert.Equal(new[] { 1, 3, 4, 5, 6, 7, 2, 8, 9 }, Ids(store.ListSongLevel));
        Assert.True(store.ListSongLevel[6].IsMP3);
    }

    [Fact]
    public void ApplyingTheSameServerFileTwiceChangesNothing()
    {
        var store = Levels(9);
        store.ListSongPremium.Add(Song(80, PriceType.Coin, 50));
        // Builds new objects on each call, so the second round can recognise its songs only by
        // what they hold, not by being the same instances.
        List<SongServersConfig> File() => new() { Server(100, PriceType.Level, 2), Server(101, PriceType.Level, 3) };
        void Apply()
        {
            // Adding an id again moves it to the end. Adding 200 and then 201 a second time
            // therefore restores the order 200, 201.
            foreach (var s in new[] { Server(200), Server(201) }) store.AddSongServers(s);
            // Both rounds give 1, 2, 3, 100, 4, 5, 101, 6, 7, 8, 9: song 100 returns to index 3
            // and song 101 to index 6.
            store.UpdateListSongLevel(File());
            store.AddSongAlbum(Server(300));
        }

        Apply();
        // Levels are recorded beside the ids, so a renumbering that differs is caught even when
        // the order is the same.
        string Snapshot() => string.Join(" / ", Ids(store.ListSongLevel).Select(id => id.ToString()).Concat(
            store.ListSongLevel.Select(s => "L" + s.Price.Value)).Concat(Ids(store.ListSongServers).Select(id => "S" + id))
            .Concat(Ids(store.ListSongAlbum).Select(id => "A" + id)));
        var first = Snapshot();
        Apply();
        var second = Snapshot();

        Assert.Equal(first, second);
        Assert.Equal(new[] { 200, 201 }, Ids(store.ListSongServers));
    }

    [Fact]
    public void ServerSongsAreAudioSongsAndReplaceById()
    {
        var store = new StoreDataModel();
        store.AddSongServers(Server(7, name: "Old"));
        store.AddSongServers(Server(8));
        store.AddSongServers(Server(7, name: "New"));

        // The replacement is appended rather than put in the old place, which is why 8 now comes
        // first.
        Assert.Equal(new[] { 8, 7 }, Ids(store.ListSongServers));
        Assert.Equal("New", store.ListSongServers[1].Name);
        Assert.All(store.ListSongServers, s => Assert.True(s.IsMP3));
        // Server entries carry no speeds, so the song gets seven zeros. The packaged catalogue
        // accepts zeros for audio songs only, as the test with song 4 shows.
        Assert.All(store.ListSongServers, s => Assert.Equal(new float[7], s.TilePerSecond));
    }

    /// <summary>
    /// Pairs a bad entry with a piece of the log text expected for it, so rewording a validation
    /// message means changing its row here. The undefined price type 42 and the null price stand
    /// for values that a downloaded file can hold.
    /// </summary>
    public static TheoryData<SongServersConfig?, string> BadServerEntries => new()
    {
        { null, "empty entry" },
        { new SongServersConfig(0, "Zero", "zero", "A", new ItemPrice(PriceType.Coin, 10), 0, 0, SongAlbum.Pop), "id must be positive" },
        { new SongServersConfig(-3, "Neg", "neg", "A", new ItemPrice(PriceType.Coin, 10), 0, 0, SongAlbum.Pop), "id must be positive" },
        { new SongServersConfig(9, "Cheap", "cheap", "A", new ItemPrice(PriceType.Diamond, -5), 0, 0, SongAlbum.Pop), "negative price" },
        { new SongServersConfig(9, "Odd", "odd", "A", new ItemPrice((PriceType)42, 5), 0, 0, SongAlbum.Pop), "unknown price type" },
        { new SongServersConfig { ID = 9, SongName = "NoPrice", Price = null! }, "no price" },
        { new SongServersConfig(9, "Away", "../../secret", "A", new ItemPrice(PriceType.Coin, 5), 0, 0, SongAlbum.Pop), "file name is not a plain name" },
        { new SongServersConfig(9, "Away", "Music/x", "A", new ItemPrice(PriceType.Coin, 5), 0, 0, SongAlbum.Pop), "file name is not a plain name" },
    };

    [Theory]
    [MemberData(nameof(BadServerEntries))]
    public void ABadDownloadedEntryIsDroppedWithALogLineAndTheRestApplies(SongServersConfig? bad, string reason)
    {
        var store = Levels(3);
        // Opened before the first add so that no message is missed, and disposed at the end of the
        // test.
        using var log = new LogCapture();
        store.AddSongServers(Server(20));
        store.AddSongServers(bad!);
        store.AddSongServers(Server(21));
        store.AddSongAlbum(bad!);
        // With the bad entry gone, song 30 still takes the start of level 1, ahead of songs 1 to
        // 3.
        store.UpdateListSongLevel(new List<SongServersConfig> { bad!, Server(30, PriceType.Level, 1) });

        Assert.Equal(new[] { 20, 21 }, Ids(store.ListSongServers));
        Assert.Empty(store.ListSongAlbum);
        Assert.Equal(new[] { 30, 1, 2, 3 }, Ids(store.ListSongLevel));
        // The bad entry is offered three times, to the server, album and level lists, and each
        // refusal must log its own line.
        Assert.Equal(3, log.Count(l => l.Contains("dropped") && l.Contains(reason)));
    }

    [Fact]
    public void PackagedCatalogueDropsEntriesWithoutSevenPositiveSpeeds()
    {
        const string json = """
        { "ListSongLevel": [
            { "ID": 1, "Name": "Good", "TilePerSecond": [1,2,3,4,5,6,7], "Price": { "Type": 1, "Value": 1 } },
            { "ID": 2, "Name": "Short", "TilePerSecond": [1,2,3], "Price": { "Type": 1, "Value": 1 } },
            { "ID": 3, "Name": "Zero", "TilePerSecond": [0,2,3,4,5,6,7], "Price": { "Type": 1, "Value": 1 } },
            { "ID": 4, "Name": "Track", "TilePerSecond": [0,0,0,0,0,0,0], "IsMP3": true, "SongNameDownload": "4", "Price": { "Type": 1, "Value": 1 } }
          ],
          "ListSongPremium": [ { "ID": 5, "Name": "Free", "TilePerSecond": [1,2,3,4,5,6,7], "Price": { "Type": 3, "Value": -1 } } ] }
        """;
        using var log = new LogCapture();
        // Other resource names get null, so loading must cope with a missing resource.
        var store = StoreDataModel.Load(name => name == "Database/ListSongLocal" ? json : null);

        Assert.Equal(new[] { 1, 4 }, Ids(store.ListSongLevel));
        Assert.Empty(store.ListSongPremium);
        // Song 2 falls for having three speeds, song 3 for a zero speed and song 5 for its price
        // of -1. Song 4 has only zeros but stays, because it is an audio song.
        Assert.Equal(3, log.Count(l => l.Contains("dropped")));
    }

    [Fact]
    public void UnreadableOrMissingCatalogueIsEmpty()
    {
        // Neither missing text nor broken JSON may throw out of Load; both leave a store that can
        // be used.
        Assert.Empty(StoreDataModel.Load(_ => null).AllSongs());
        Assert.Empty(StoreDataModel.Load(_ => "{ not json").AllSongs());
    }

    // ---- lookups ----

    [Fact]
    public void GetSongDataSearchesLevelPremiumServersAlbumInThatOrder()
    {
        // The lists are filled in the reverse of the search order, so the order of adding cannot
        // explain the result.
        var store = new StoreDataModel();
        store.ListSongAlbum.Add(Song(1, name: "Album"));
        store.ListSongServers.Add(Song(1, name: "Server"));
        store.ListSongPremium.Add(Song(1, name: "Premium"));
        Assert.Equal("Premium", store.GetSongData(1)!.Name);
        store.ListSongLevel.Add(Song(1, name: "Level"));
        Assert.Equal("Level", store.GetSongData(1)!.Name);
        Assert.Null(store.GetSongData(2));
        Assert.Equal(1, store.GetSongData("Server")!.ID);
        // Lookup by name is exact and minds case, unlike SearchSong.
        Assert.Null(store.GetSongData("server"));
    }

    [Theory]
    [InlineData(7, 4, new[] { 1, 2, 3, 101, 102, 103, 4, 5, 6, 104, 7 })]
    [InlineData(2, 5, new[] { 1, 2, 101, 102, 103, 104, 105 })]
    [InlineData(0, 2, new[] { 101, 102 })]
    [InlineData(3, 0, new[] { 1, 2, 3 })]
    [InlineData(0, 0, new int[0])]
    public void MergedListAlternatesThreeLevelAndThreePremiumSongs(int levels, int premiums, int[] expected)
    {
        // With 7 level and 4 premium songs the groups are 1-3, 101-103, 4-6, then the lone 104,
        // then 7. When one list runs out, the rest of the other follows.
        var store = Levels(levels);
        for (int i = 0; i < premiums; i++) store.ListSongPremium.Add(Song(101 + i, PriceType.Coin, 10));
        Assert.Equal(expected, Ids(store.GetListSongLevelMergedAds()));
    }

    [Fact]
    public void PremiumListIsServerSongsThenPremiumSongs()
    {
        var store = new StoreDataModel();
        store.ListSongPremium.Add(Song(1));
        store.ListSongServers.Add(Song(2));
        store.ListSongServers.Add(Song(3));
        Assert.Equal(new[] { 2, 3, 1 }, Ids(store.GetListSongPremium()));
    }

    /// <summary>
    /// Eight songs fill levels 1 and 2 and leave two for level 3. A short level returns what it
    /// has, and a level past the end returns an empty list.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1, 2, 3 })]
    [InlineData(3, new[] { 7, 8 })]
    [InlineData(4, new int[0])]
    public void SongsRewardedAtALevel(int level, int[] expected) => Assert.Equal(expected, Ids(Levels(8).GetSongRewardByLevel(level)));

    /// <summary>
    /// An id asked for twice is returned twice, while 99 is dropped without leaving a gap.
    /// </summary>
    [Fact]
    public void SongsByIdListKeepTheOrderAndSkipUnknownIds() =>
        Assert.Equal(new[] { 5, 2, 5 }, Ids(Levels(6).GetSongInformationByListID(new[] { 5, 99, 2, 5 })));

    [Theory]
    [InlineData("moon", new[] { 3 })]
    [InlineData("MOON", new[] { 3 })]
    // An author's name alone finds the song; server songs come first, then album, premium, level.
    [InlineData("beethoven", new[] { 3, 2, 1 })]
    [InlineData("ode", new[] { 4, 1 })]
    [InlineData("zzz", new int[0])]
    public void SearchMatchesNameOrAuthorIgnoringCaseInListOrder(string text, int[] expected)
    {
        var store = new StoreDataModel();
        store.ListSongLevel.Add(Song(1, name: "Ode to Joy", author: "Ludwig van Beethoven"));
        store.ListSongPremium.Add(Song(2, name: "Fur Elise", author: "Ludwig van Beethoven"));
        store.ListSongServers.Add(Song(3, name: "Moonlight Sonata", author: "BEETHOVEN"));
        store.ListSongAlbum.Add(Song(4, name: "Odes", author: "Various"));
        // The text may match anywhere in the name or author, so "ode" finds both "Odes" and "Ode
        // to Joy". The album song leads because the level list is searched last here, although
        // GetSongData searches it first.
        Assert.Equal(expected, Ids(store.SearchSong(text)));
    }

    [Fact]
    public void ASongInTwoListsIsFoundTwice()
    {
        var store = new StoreDataModel();
        var song = Song(1, name: "Canon");
        store.ListSongLevel.Add(song);
        store.ListSongPremium.Add(song);
        // Results are not made unique: the same object in two lists counts once for each list.
        Assert.Equal(2, store.SearchSong("canon").Count);
    }

    [Fact]
    public void FirstSongOfALevelOpensEachLevel()
    {
        var store = Levels(7);
        Assert.Equal(new[] { true, false, false, true, false, false, true },
            store.ListSongLevel.Select(store.IsFirstSongInLevel).ToArray());
        // This song has the id and level of the list's first song but is another object, so a
        // matching id is not enough; the song must come from the list itself.
        Assert.False(store.IsFirstSongInLevel(Song(1)));
    }

    // ---- next song ----

    [Theory]
    [InlineData(1, 2)]
    [InlineData(5, 6)]
    // The last song stays the last.
    [InlineData(6, 6)]
    // An id outside the level list starts it again.
    [InlineData(999, 1)]
    public void NextSongFollowsTheLastLevelSongPlayed(int last, int expected)
    {
        var store = Levels(6);
        // The delegate gives an id, not a position. An id that is not in the level list leads to
        // the first song instead of none.
        store.LastSongNormalPlayed = () => last;
        Assert.Equal(expected, store.GetSongNextSong()!.ID);
    }

    [Fact]
    public void NextSongOfAnEmptyLevelListIsNone()
    {
        var store = Levels(0);
        store.LastSongNormalPlayed = () => 1;
        Assert.Null(store.GetSongNextSong());
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(3, 101)]
    [InlineData(101, 4)]
    [InlineData(4, null)]
    [InlineData(77, null)]
    public void NextSongInTheAdvertEditionFollowsTheMergedList(int current, int? expected)
    {
        // The merged list is 1, 2, 3, 101, 4. After its last song, or for an id outside it, there
        // is no next song, whereas the normal edition repeats the last song or starts again.
        var store = Levels(4);
        store.ListSongPremium.Add(Song(101, PriceType.Coin, 5));
        store.AdvertEdition = () => true;
        // A new object is handed over on each call, so the current song has to be found by id.
        store.CurrentSong = () => Song(current);
        Assert.Equal(expected, store.GetSongNextSong()?.ID);
        store.CurrentSong = () => null;
        Assert.Null(store.GetSongNextSong());
    }

    // ---- suggestions ----

    [Theory]
    [InlineData(new int[0], 3, new[] { 1, 2, 3 })]
    [InlineData(new[] { 1, 3 }, 3, new[] { 2, 4, 5 })]
    [InlineData(new[] { 2, 3, 4, 5 }, 3, new[] { 1, 2, 3 })]
    // Owning everything gives the first songs of the list.
    [InlineData(new[] { 1, 2, 3, 4, 5 }, 3, new[] { 1, 2, 3 })]
    [InlineData(new int[0], 9, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(new int[0], 0, new int[0])]
    public void SuggestionsPreferSongsNotOwnedAndKeepListOrder(int[] owned, int count, int[] expected)
    {
        var store = new StoreDataModel();
        for (int i = 1; i <= 5; i++) store.ListSongServers.Add(Song(i, PriceType.Coin, 10, mp3: true));
        // Owning 2 to 5 leaves only song 1 to prefer, yet three are still returned, filled up with
        // owned songs. A count of 9 stops at the five songs there are.
        store.IsOwnSong = s => owned.Contains(s.ID);
        Assert.Equal(expected, Ids(store.GetRandomSongResult(count)));
    }

    // ---- random online song and the old numbering ----

    private static StoreDataModel OnlineStore()
    {
        // The premium songs cover the cases of the online pick: 10 is a chart but too slow, 11 is
        // fast but audio, and 12 and 13 are fast charts.
        var store = Levels(3);
        store.ListSongPremium.Add(Song(10, PriceType.Coin, 5, speed: 4f));
        store.ListSongPremium.Add(Song(11, PriceType.Coin, 5, mp3: true, speed: 8f));
        store.ListSongPremium.Add(Song(12, PriceType.Diamond, 5, speed: 6f));
        store.ListSongPremium.Add(Song(13, PriceType.Diamond, 5, speed: 7f));
        return store;
    }

    [Fact]
    public void RandomOnlineSongIsAFastPremiumChartSong()
    {
        var store = OnlineStore();
        // Draw 0 is the slow song 10, draw 1 the audio song 11, draw 0 song 10 again, and draw 3
        // is song 13, which is accepted. One more draw would throw on the empty queue, so the
        // search must stop there.
        var picks = new Queue<int>(new[] { 0, 1, 0, 3 });
        store.RandomNumber = (min, max) => picks.Dequeue();
        Assert.Equal(13, store.GetSongRandomOnline());
        Assert.Empty(picks);
    }

    [Theory]
    // No premium song is fast enough: the first premium chart song.
    [InlineData(new[] { 10, 11 }, 10)]
    // No premium chart song at all: the first level chart song.
    [InlineData(new[] { 11 }, 1)]
    [InlineData(new int[0], 1)]
    public void RandomOnlineSongEndsWithAFallbackWhenNothingQualifies(int[] premiumIds, int expected)
    {
        var store = OnlineStore();
        store.ListSongPremium.RemoveAll(s => !premiumIds.Contains(s.ID));
        int calls = 0;
        // Drawing the lowest index each time keeps hitting a song that does not qualify, so only
        // the limit on tries can end the search.
        store.RandomNumber = (min, max) =>
        {
            calls++;
            return min;
        };
        Assert.Equal(expected, store.GetSongRandomOnline());
        Assert.True(calls <= Math.Max(StoreDataModel.MinRandomTries, StoreDataModel.RandomTriesPerEntry * premiumIds.Length));
    }

    /// <summary>
    /// With no songs to choose from, the fallback id is returned even though this catalogue does
    /// not hold it.
    /// </summary>
    [Fact]
    public void RandomOnlineSongOfAnEmptyCatalogueIsTheFallbackChart() =>
        Assert.Equal(int.Parse(SongLoader.FallbackSongId), new StoreDataModel().GetSongRandomOnline());

    private static StoreDataModel OldStore(params int[] oldIds)
    {
        var store = OnlineStore();
        var json = "{ \"ListID\": [" + string.Join(",", oldIds) + "] }";
        // The reader answers only to the name of the old list. The order of oldIds matters,
        // because the old numbering is the position in this list.
        store.LoadResource = name => name == "OldListSongID" ? json : null;
        return store;
    }

    /// <summary>
    /// Positions count from 0. Id 500 is returned although no catalogue song has it, so a caller
    /// must expect an id that leads to no song.
    /// </summary>
    [Theory]
    [InlineData(0, 500)]
    [InlineData(2, 12)]
    public void OldVersionIdByPosition(int index, int expected) =>
        Assert.Equal(expected, OldStore(500, 10, 12).GetIDSongOldVersion(index));

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    public void OldVersionIdOutsideTheListIsARandomOnlineSong(int index)
    {
        var store = OldStore(500, 10, 12);
        // Index 2 of the premium list is song 12, fast enough to be taken at the first draw.
        store.RandomNumber = (_, _) => 2;
        Assert.Equal(12, store.GetIDSongOldVersion(index));
    }

    /// <summary>
    /// This is the reverse of GetIDSongOldVersion, which gives 12 for position 2.
    /// </summary>
    [Fact]
    public void OldPositionOfAKnownSong() => Assert.Equal(2, OldStore(500, 10, 12).GetSongRandomOnlineOld(12));

    [Fact]
    public void OldPositionOfAnUnknownSongIsARandomPositionOfAChartSong()
    {
        // 500 is not in the catalogue, 11 is an audio song: neither may stand for the battle's song.
        var store = OldStore(500, 11, 10, 12);
        // Positions 0 and 1 hold 500 and 11 and are refused; position 3 holds song 12 and ends the
        // search.
        var picks = new Queue<int>(new[] { 0, 1, 3 });
        store.RandomNumber = (_, _) => picks.Dequeue();
        int position = store.GetSongRandomOnlineOld(999);
        Assert.Equal(3, position);
        Assert.False(store.GetSongData(store.GetIDSongOldVersion(position))!.IsMP3);
    }

    [Fact]
    public void OldPositionSearchIsBoundedAndFallsBackToTheFirstChartSong()
    {
        var store = OldStore(500, 11, 12, 10);
        int calls = 0;
        // Drawing position 0 again and again keeps giving the unknown id 500. After the tries run
        // out, a search from the front passes 500 and 11 and stops at position 2, where song 12
        // stands.
        store.RandomNumber = (_, _) =>
        {
            calls++;
            return 0;
        };
        Assert.Equal(2, store.GetSongRandomOnlineOld(999));
        Assert.InRange(calls, 1, StoreDataModel.MinRandomTries);
    }

    [Theory]
    [InlineData(new[] { 500, 11 })]
    [InlineData(new int[0])]
    public void OldPositionWithoutAnyChartSongIsMinusOne(int[] oldIds)
    {
        var store = OldStore(oldIds);
        store.RandomNumber = (_, max) => max - 1;
        // There is no fallback position as there is a fallback id. GetIDSongOldVersion takes -1 as
        // outside the list and answers with a random online song.
        Assert.Equal(-1, store.GetSongRandomOnlineOld(999));
    }

    [Fact]
    public void OldListIsReadOnce()
    {
        var store = OnlineStore();
        int reads = 0;
        // The first lookup reads the text and the store keeps the list, so LoadResource has to be
        // set before that.
        store.LoadResource = _ =>
        {
            reads++;
            return "{ \"ListID\": [10, 12] }";
        };
        store.GetIDSongOldVersion(0);
        store.GetIDSongOldVersion(1);
        Assert.Equal(1, reads);
    }

    // ---- rules on a song ----

    [Theory]
    [InlineData(PriceType.Level, 1, false, true, false)]
    [InlineData(PriceType.Level, 2, false, true, false)]
    [InlineData(PriceType.Level, 1, true, true, true)]
    // In the advert edition a level-2 song is locked until bought or unlocked by an advert.
    [InlineData(PriceType.Level, 2, true, false, true)]
    [InlineData(PriceType.Ads, 0, false, false, true)]
    [InlineData(PriceType.Coin, 100, false, false, false)]
    [InlineData(PriceType.Diamond, 10, true, false, true)]
    public void LevelAndAdvertRules(PriceType type, int value, bool advertEdition, bool level, bool ads)
    {
        // The two rules are not opposites: in the advert edition a level-1 song meets both, and in
        // the normal edition a coin song meets neither. The edition is passed in, so the song
        // itself holds no such state.
        var song = Song(1, type, value);
        Assert.Equal(level, song.IsLevelSong(advertEdition));
        Assert.Equal(ads, song.IsAdsSong(advertEdition));
    }
}
