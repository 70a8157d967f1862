/*
 * Tests the packaged song data together with the code that reads it, so editing a list or a chart
 * can fail a test without any code change. One store is loaded from the resources and shared by
 * the tests, which only read it. Two member-data methods turn the chart songs and the server list
 * files into separate test cases, so a new song or file is covered without a new test. Charts go
 * through SongLoader and then LevelLoader, while server files are deserialized directly and
 * checked with CatalogueValidation.
 */
using System.Text.Json;
using Keyfall.Core;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Tests.Songs;

/// <summary>The catalogue the game ships: every list, every chart, every song file.</summary>
public class CataloguePackagedTests
{
    /// <summary>
    /// Loaded once, before ChartSongs reads it to list its cases. A test that changed it would
    /// affect the others.
    /// </summary>
    private static readonly StoreDataModel _store = StoreDataModel.Load(Resources.LoadText);

    private static ListSongServersConfig ServerFile(string name)
    {
        var text = Resources.LoadText(name);
        Assert.False(string.IsNullOrWhiteSpace(text), name + " is missing");
        return JsonSerializer.Deserialize<ListSongServersConfig>(text!)!;
    }

    /// <summary>
    /// The path constant serves as a name prefix, so the default list and its regional variants
    /// match alike.
    /// </summary>
    public static IEnumerable<object[]> ServerFiles() =>
        Directory.GetFiles(Resources.Root, GameDataFilePath.ListSongServersPath + "*.json")
            .Select(f => new object[] { Path.GetFileNameWithoutExtension(f) });

    public static IEnumerable<object[]> ChartSongs() =>
        _store.AllSongs().Where(s => !s.IsMP3).Select(s => new object[] { s.ID });

    /// <summary>
    /// Three separate inclusive ranges, as "and" binds tighter than "or": 108 and 1040 pass, 109
    /// and 1039 fail.
    /// </summary>
    private static bool IsKnownNote(int id) => id is >= 12 and <= 108 or >= 1040 and <= 1075 or >= 2035 and <= 2075;

    [Theory]
    [MemberData(nameof(ChartSongs))]
    public void EveryChartSongDecodesIntoAPlayableRun(int id)
    {
        var song = _store.GetSongData(id)!;
        var loaded = new SongLoader().TryLoad(id.ToString());
        Assert.True(loaded.Success, $"{song.Name}: {loaded.Error}");
        var builder = new LevelLoader(new SongLoader(), () => false, () => null);
        var tiles = builder.ParseSongToTile(loaded.Song!.ListView, loaded.Song.DictNote, song.Name);

        Assert.True(tiles.Count >= 40, $"{song.Name}: {tiles.Count} tiles");
        Assert.All(tiles.SelectMany(t => t.Notes), n => Assert.True(IsKnownNote(n.NodeID), $"{song.Name}: note id {n.NodeID}"));
        // Thinning must not take tiles away: every view note that sounds stays a tile.
        var sounding = loaded.Song.ListView.Count(v => loaded.Song.DictNote.TryGetValue(v, out var p) && p.Count > 0);
        Assert.Equal(sounding, tiles.Count);
        Assert.Equal(7, song.TilePerSecond.Length);
        Assert.All(song.TilePerSecond, v => Assert.True(v > 0f));
        // Equal neighbours are allowed; only a fall from one speed to the next fails.
        for (int i = 1; i < 7; i++) Assert.True(song.TilePerSecond[i] >= song.TilePerSecond[i - 1], song.Name + " speeds fall");
        Assert.False(string.IsNullOrWhiteSpace(song.Name));
        Assert.False(string.IsNullOrWhiteSpace(song.Author));
    }

    [Fact]
    public void LevelListHoldsTwelveLevelsOfThreeWithLongerSongsFromLevelFour()
    {
        var levels = _store.ListSongLevel;
        Assert.True(levels.Count >= 36, $"{levels.Count} level songs");
        for (int i = 0; i < levels.Count; i++)
        {
            Assert.Equal(PriceType.Level, levels[i].Price.Type);
            // Integer division puts three songs in a level: indices 0 to 2 are level 1, 3 to 5 are
            // level 2, and index 35 is level 12.
            Assert.Equal(i / 3 + 1, levels[i].Price.Value);
            Assert.False(levels[i].IsMP3);
        }
        // Levels get harder: the start speed of a level is never below the level before.
        var byLevel = levels.GroupBy(s => s.Price.Value).Select(g => g.Average(s => s.TilePerSecond[0])).ToArray();
        // Groups come out in order of first appearance, and the loop above has proved the levels
        // ascending, so byLevel[0] is level 1.
        for (int i = 1; i < byLevel.Length; i++) Assert.True(byLevel[i] >= byLevel[i - 1], $"level {i + 1} is easier than level {i}");

        foreach (var song in levels.Where(s => s.Price.Value >= 4))
        {
            var loaded = new SongLoader().TryLoad(song.ID.ToString()).Song!;
            var builder = new LevelLoader(new SongLoader(), () => false, () => null);
            var tiles = builder.ParseSongToTile(loaded.ListView, loaded.DictNote, song.Name);
            float heights = 0f;
            // Adds up the height of the run in tiles, counting a pair once. Of three Dual tiles in
            // a row with the same start time, only the second is skipped.
            for (int i = 0; i < tiles.Count; i++)
            {
                // The second tile of a pair stands beside the first.
                if (i > 0 && tiles[i].SubType == TileType.Dual && tiles[i - 1].SubType == TileType.Dual && tiles[i - 1].StartTime == tiles[i].StartTime
                    && !(i > 1 && tiles[i - 2].SubType == TileType.Dual && tiles[i - 2].StartTime == tiles[i].StartTime)) continue;
                float h = tiles[i].Duration / builder.SecondPerTile;
                // A long note counts for at most 6 tiles, so one of 8 adds 6; other tiles add
                // their full height.
                heights += tiles[i].Type == TileType.LongNote ? Math.Min(h, 6f) : h;
            }
            // Tiles divided by tiles per second gives seconds: 90 tiles at a start speed of 2 last
            // exactly 45 s.
            float seconds = heights / song.TilePerSecond[0];
            Assert.True(seconds >= 45f, $"{song.Name}: a pass lasts {seconds:0.0} s");
        }
    }

    [Fact]
    public void PremiumSongsAreSoldForCoinsAndDiamondsAndSomeAreFastEnoughForBattles()
    {
        var premium = _store.ListSongPremium;
        Assert.True(premium.Count >= 9, $"{premium.Count} premium songs");
        Assert.Contains(premium, s => s.Price.Type == PriceType.Coin);
        Assert.Contains(premium, s => s.Price.Type == PriceType.Diamond);
        Assert.All(premium, s => Assert.True(s.Price.Value > 0 || s.Price.Type == PriceType.Ads, s.Name));
        // GetSongRandomOnline draws from songs like this; with none in the list it would have to
        // use its fallback.
        Assert.Contains(premium, s => !s.IsMP3 && s.TilePerSecond[0] >= StoreDataModel.OnlineMinTilePerSecond);
    }

    [Theory]
    [InlineData("Fur Elise")]
    [InlineData("Turkish March")]
    [InlineData("Korobeiniki")]
    [InlineData("Ode to Joy")]
    [InlineData("Twinkle Twinkle Little Star")]
    public void NamedSongsArePresent(string name) => Assert.NotNull(_store.GetSongData(name));

    [Fact]
    public void FirstSongAndFallbackChartAreEasyLevelOneSongs()
    {
        foreach (var id in new[] { GameConfig.FirstSongIdPlay, int.Parse(SongLoader.FallbackSongId) })
        {
            var song = _store.GetSongData(id);
            Assert.NotNull(song);
            Assert.Equal(PriceType.Level, song!.Price.Type);
            Assert.Equal(1, song.Price.Value);
        }
    }

    [Theory]
    [MemberData(nameof(ServerFiles))]
    public void SongServerFilesHoldValidAudioSongsWithUniqueIds(string name)
    {
        var file = ServerFile(name);
        var entries = file.ListSong.Concat(file.ListSongLevel).Concat(file.ListSongAlbum).ToList();
        Assert.NotEmpty(entries);
        Assert.All(entries, e => Assert.Null(CatalogueValidation.Check(e)));
        Assert.All(entries, e => Assert.False(string.IsNullOrEmpty(e.SongNameDownload)));

        // An id names one song across the whole catalogue: charts and tracks never share one.
        var chartIds = _store.AllSongs().Select(s => s.ID).ToHashSet();
        Assert.All(entries, e => Assert.DoesNotContain(e.ID, chartIds));
        // Ids must be unique across the three lists of one file. Two regional files may repeat an
        // id, since they are tested one at a time.
        Assert.Equal(entries.Count, entries.Select(e => e.ID).Distinct().Count());

        foreach (var e in entries.Where(e => e.IsInApk))
        {
            // Passes when the whole music folder is absent, so the tests can run without the
            // audio; once the folder exists, an entry marked as packaged needs its .ogg file.
            Assert.True(Resources.Exists(GameDataFilePath.MusicPath + "/" + e.SongNameDownload + ".ogg") || !Directory.Exists(Path.Combine(Resources.Root, GameDataFilePath.MusicPath)),
                $"{e.SongName}: packaged track missing");
        }
    }

    [Fact]
    public void CatalogueIdsAreUniqueAndEveryPackagedChartIsInTheCatalogue()
    {
        var ids = _store.AllSongs().Select(s => s.ID).ToList();
        Assert.Equal(ids.Count, ids.Distinct().Count());
        // Chart files are named by song id; a .bytes file with another name makes int.Parse throw
        // and fails the test.
        var charts = Directory.GetFiles(Path.Combine(Resources.Root, "Songs"), "*.bytes").Select(f => int.Parse(Path.GetFileNameWithoutExtension(f)));
        Assert.All(charts, id => Assert.Contains(id, ids));
    }

    [Fact]
    public void RegionalSongListExists() =>
        Assert.True(ServerFiles().Count() >= 2, "a regional variant of the song lists is packaged");

    [Fact]
    public void OldSongListNamesCatalogueSongs()
    {
        var store = StoreDataModel.Load(Resources.LoadText);
        var old = store.OldList.ListID;
        Assert.NotEmpty(old);
        // An old id may name a song of the packaged catalogue or one in the ListSong part of the
        // default server file.
        var known = store.AllSongs().Select(s => s.ID).Concat(ServerFile(GameDataFilePath.ListSongServersPath).ListSong.Select(s => s.ID)).ToHashSet();
        Assert.All(old, id => Assert.Contains(id, known));
        // A position in the old list stands for a song, so a repeated id would give one song two
        // positions.
        Assert.Equal(old.Count, old.Distinct().Count());
    }
}
