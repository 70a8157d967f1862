/*
 * Tests how LevelLoader turns notes or audio events into tiles, and how LoadLevel wraps that into
 * a result for a run. The first tests call ParseSongToTile directly with notes from the Notes
 * helper or events from Events. The later ones go through LoadLevel, with LoaderFor supplying
 * chart text, the audio switch and the event data from memory. Loading also stores the level in
 * the static LevelLoader.LevelData, which outlives the loader that set it.
 */
using Keyfall.Songs;
using static Keyfall.Tests.Songs.ChartFixtures;

namespace Keyfall.Tests.Songs;

public class LevelLoaderTests
{
    /// <summary>
    /// Finds no chart, no audio mode and no event data, which is enough for ParseSongToTile because
    /// it receives its notes as arguments.
    /// </summary>
    private static LevelLoader Builder() => new(new SongLoader(_ => null), () => false, () => null);

    /// <summary>
    /// The index advances one step per half second, so time 1.5 gives 3. The node is the first
    /// played id, or 200 when nothing is played.
    /// </summary>
    private static NoteData View(float time, float duration, params int[] playIds) => new(time, playIds.Length > 0 ? playIds[0] : 200, duration, (int)(time * 2), 1f);

    private static (List<NoteData> track, Dictionary<NoteData, List<NoteData>> dict) Notes(params (float time, float duration, int[] play)[] notes)
    {
        var track = new List<NoteData>();
        // Keys match by identity, so two views with equal fields stay separate entries. The track
        // must therefore hold the very objects used as keys here.
        var dict = new Dictionary<NoteData, List<NoteData>>(ReferenceEqualityComparer.Instance);
        foreach (var (time, duration, play) in notes)
        {
            var view = View(time, duration, play);
            track.Add(view);
            dict[view] = play.Select(id => new NoteData(time, id, duration, 0, 1f)).ToList();
        }
        return (track, dict);
    }

    /// <summary>
    /// Both tiles of the pair sound 62, the first note's list; the second note's 64 is heard on
    /// neither.
    /// </summary>
    [Fact]
    public void TwoNotesAtOnceMakeTwoDualTilesFromTheFirst()
    {
        var (track, dict) = Notes((0f, 0.5f, new[] { 60 }), (1f, 0.5f, new[] { 62 }), (1f, 0.5f, new[] { 64 }));
        var tiles = Builder().ParseSongToTile(track, dict, null);
        Assert.Equal(3, tiles.Count);
        Assert.Equal(TileType.Normal, tiles[0].SubType);
        Assert.All(tiles.Skip(1), t =>
        {
            Assert.Equal(TileType.Dual, t.SubType);
            Assert.Equal(new[] { 62 }, t.Notes.Select(n => n.NodeID));
        });
        // Each tile owns its list, and neither shares the song's, so changing one tile's notes
        // affects nothing else.
        Assert.NotSame(tiles[1].Notes, tiles[2].Notes);
        Assert.NotSame(dict[track[1]], tiles[1].Notes);
    }

    /// <summary>
    /// All three notes at 1 s are dropped, not just the surplus one, while their neighbours 60 and
    /// 67 stay.
    /// </summary>
    [Fact]
    public void ThreeNotesAtOnceMakeNoTile()
    {
        var (track, dict) = Notes((0f, 0.5f, new[] { 60 }), (1f, 0.5f, new[] { 62 }), (1f, 0.5f, new[] { 64 }), (1f, 0.5f, new[] { 65 }), (2f, 0.5f, new[] { 67 }));
        var tiles = Builder().ParseSongToTile(track, dict, null);
        Assert.Equal(new[] { 60, 67 }, tiles.Select(t => t.Notes[0].NodeID));
    }

    /// <summary>
    /// The order of the track list must not matter; tiles come out by start time.
    /// </summary>
    [Fact]
    public void UnsortedNotesAreBuiltInTimeOrder()
    {
        var (track, dict) = Notes((2f, 0.5f, new[] { 67 }), (0f, 0.5f, new[] { 60 }), (1f, 0.5f, new[] { 64 }));
        var tiles = Builder().ParseSongToTile(track, dict, null);
        Assert.Equal(new[] { 0f, 1f, 2f }, tiles.Select(t => t.StartTime));
    }

    [Fact]
    public void TileHeightIsShortestNoteAtMostHalfASecond()
    {
        // The same builder runs twice to show that the tile length is worked out afresh. The first
        // song's shortest note is 0.5 s, so the 1 s and 2 s notes are long. In the second the
        // shortest is 0.125 s, so even a 0.25 s note is long.
        var builder = Builder();
        var (track, dict) = Notes((0f, 0.5f, new[] { 60 }), (0.5f, 1f, new[] { 62 }), (1.5f, 2f, new[] { 64 }));
        var tiles = builder.ParseSongToTile(track, dict, null);
        Assert.Equal(0.5f, builder.SecondPerTile);
        Assert.Equal(new[] { TileType.Normal, TileType.LongNote, TileType.LongNote }, tiles.Select(t => t.Type));

        (track, dict) = Notes((0f, 0.125f, new[] { 60 }), (0.5f, 0.25f, new[] { 62 }));
        tiles = builder.ParseSongToTile(track, dict, null);
        Assert.Equal(0.125f, builder.SecondPerTile);
        Assert.Equal(new[] { TileType.Normal, TileType.LongNote }, tiles.Select(t => t.Type));
    }

    [Fact]
    public void TileCopiesNoteFields()
    {
        var (track, dict) = Notes((1.5f, 1f, new[] { 60, 64 }));
        track[0].DuetNode = 1;
        var tile = Assert.Single(Builder().ParseSongToTile(track, dict, null));
        // The only note lasts 1 s and is still a LongNote, because the tile length does not rise
        // to 1 s with it but stays at half a second.
        Assert.Equal((1.5f, 1f, 1, TileType.LongNote), (tile.StartTime, tile.Duration, tile.DuetNode, tile.Type));
        Assert.Equal(new[] { 60, 64 }, tile.Notes.Select(n => n.NodeID));
    }

    [Fact]
    public void NoteWithoutPlayListMakesNoTile()
    {
        // Covers both ways of having nothing to play: an empty list here, and a view with no
        // dictionary entry below.
        var (track, dict) = Notes((0f, 0.5f, new[] { 60 }), (0.5f, 0.5f, Array.Empty<int>()));
        track.Add(new NoteData(1f, 62, 0.5f, 2, 1f)); // no entry at all
        Assert.Single(Builder().ParseSongToTile(track, dict, null));
    }

    /// <summary>
    /// The rows sit on either side of each limit. For the listed songs a tile is dropped at 5 notes
    /// when it lasts 0.5 s, at 7 for 1 s and at 15 for 2 s, while one note fewer keeps it. A 1.5 s
    /// tile keeps even 30 notes, as does a 0.5 s tile when there is no song name.
    /// </summary>
    [Theory]
    [InlineData("Fur Elise", 0.5f, 5, 0)]
    [InlineData("Fur Elise", 0.5f, 4, 1)]
    [InlineData("Some Song", 0.5f, 5, 1)]
    [InlineData("Turkish March", 1.0f, 7, 0)]
    [InlineData("Turkish March", 1.0f, 6, 1)]
    [InlineData("Korobeiniki", 2.0f, 15, 0)]
    [InlineData("Christmas Zoo", 2.0f, 14, 1)]
    [InlineData("Christmas Zoo", 1.5f, 30, 1)]
    [InlineData(null, 0.5f, 30, 1)]
    public void FourSongsDropCrowdedTiles(string? song, float duration, int noteCount, int expectedTiles)
    {
        // The opening note plays a single id, so it always makes a tile; that is the 1 in the
        // expected count.
        var (track, dict) = Notes((0f, 0.5f, new[] { 60 }), (0.5f, duration, Enumerable.Range(40, noteCount).ToArray()));
        var tiles = Builder().ParseSongToTile(track, dict, song);
        Assert.Equal(1 + expectedTiles, tiles.Count);
    }

    /// <summary>
    /// Without a song argument the name comes from the static LevelData. The first tile has 5 notes
    /// in 0.5 s, so it goes only if that name was picked up.
    /// </summary>
    [Fact]
    public void ThinningFollowsTheCurrentRunsSongByDefault()
    {
        var (track, dict) = Notes((0f, 0.5f, Enumerable.Range(40, 5).ToArray()), (0.5f, 0.5f, new[] { 60 }));
        LevelLoader.LevelData = new LevelDataModel(new SongDataModel { Name = "Korobeiniki" });
        try
        {
            Assert.Single(Builder().ParseSongToTile(track, dict));
        }
        finally
        {
            // Static state would otherwise carry this song's thinning into other tests.
            LevelLoader.LevelData = null;
        }
    }

    /// <summary>
    /// As the tests below show, an event's arguments are its start, its end, whether it is a duet,
    /// whether it is big, and how many notes a big tile gets.
    /// </summary>
    private static SongMusicDataModel Events(float durationNote, params EventNoteData[] events) =>
        new() { SongName = "x", DurationNote = durationNote, EventList = events.ToList<EventNoteData?>() };

    [Fact]
    public void AudioEventsBecomeTilesOfTheirKind()
    {
        // At 1.3 tile lengths (0.52 s) an event is still Normal, and its tile is cut to 0.4 s. The
        // 1 s event is long and keeps its length. The big flag decides the type by itself, even
        // with zero notes.
        const float d = 0.4f;
        var song = new SongDataModel();
        var builder = Builder();
        var tiles = builder.ParseSongToTile(Events(d,
            new EventNoteData(0f, 1.3f * d, false, false, 0),
            new EventNoteData(2f, 3f, false, false, 0),
            new EventNoteData(4f, 6f, false, true, 3),
            new EventNoteData(7f, 7.5f, false, true, 0)), song);

        Assert.Equal(d, builder.SecondPerTile);
        // The start speed is the inverse of the tile length: 1 / 0.4 = 2.5 tiles per second.
        Assert.Equal(1f / d, song.TilePerSecond[0]);
        Assert.Equal(new[] { TileType.Normal, TileType.LongNote, TileType.Big, TileType.Big }, tiles.Select(t => t.Type));
        Assert.Equal(new[] { d, 1f, 2f, 0.5f }, tiles.Select(t => t.Duration));
        Assert.Equal(new[] { 0, 0, 3, 0 }, tiles.Select(t => t.Notes.Count));
    }

    /// <summary>
    /// The twin has the same type, time and length but no notes. Only the second tile carries the
    /// event's two notes, so the pair does not sound twice.
    /// </summary>
    [Fact]
    public void DuetEventAddsItsTwinFirst()
    {
        var tiles = Builder().ParseSongToTile(Events(0.5f, new EventNoteData(1f, 3f, true, true, 2)), null);
        Assert.Equal(2, tiles.Count);
        Assert.All(tiles, t => Assert.Equal((TileType.Big, TileType.Dual, 1f, 2f), (t.Type, t.SubType, t.StartTime, t.Duration)));
        Assert.Empty(tiles[0].Notes);
        Assert.Equal(2, tiles[1].Notes.Count);
    }

    // --- LoadLevel: the whole path a run takes ---

    private static SongDataModel Song(int id, string name = "Song", float startSpeed = 2f) =>
        new(id, name, "", "", new[] { startSpeed, 2, 2, 2, 2, 2, 2 }, new ItemPrice(PriceType.Level, 1), 0, 0, false);

    /// <summary>
    /// Charts are keyed by resource path, such as "Songs/5.bytes". A path not in the dictionary
    /// returns null, which stands for a missing chart.
    /// </summary>
    private static LevelLoader LoaderFor(Dictionary<string, string> charts, bool isPlayMusic = false, SongMusicDataModel? music = null) =>
        new(new SongLoader(p => charts.TryGetValue(p, out var t) ? t : null), () => isPlayMusic, () => music);

    [Fact]
    public void LoadLevelBuildsTilesStoresSongAndAnnounces()
    {
        var loader = LoaderFor(new() { ["Songs/5.bytes"] = Chart("c1[M],d1[L]") });
        LevelLoadResult? announced = null;
        // Handlers must be attached before LoadLevel, which raises the event before it returns.
        loader.OnLoadSongCompleted += r => announced = r;
        loader.OnLoadSongFailed += _ => Assert.Fail("not a failure");
        var level = new LevelDataModel(Song(5));

        var result = loader.LoadLevel(level);

        Assert.True(result.Success);
        Assert.Same(result, announced);
        Assert.Equal(2, result.ListTilesData.Count);
        // The shorter note, c1[M], lasts 0.25 s and sets the tile length.
        Assert.Equal(0.25f, result.SecondPerTile);
        Assert.Same(result.ListTilesData, loader.ListTilesData);
        Assert.Same(level, LevelLoader.LevelData);
        Assert.Equal(2, level.SongData.ListView.Count);
    }

    [Fact]
    public void UnreadableChartFailsTheRunInsteadOfPlayingTheFallback()
    {
        // Song 6 has broken JSON and song 7 has no chart at all. The readable chart under 100001
        // is there to prove that LoadLevel does not fall back to it.
        var loader = LoaderFor(new() { ["Songs/100001.bytes"] = Chart("c1[L]"), ["Songs/6.bytes"] = "{broken" });
        bool completed = false;
        LevelLoadResult? failed = null;
        loader.OnLoadSongCompleted += _ => completed = true;
        loader.OnLoadSongFailed += r => failed = r;

        foreach (var id in new[] { 6, 7 })
        {
            var result = loader.LoadLevel(new LevelDataModel(Song(id)));
            Assert.False(result.Success);
            Assert.Contains("chart unreadable", result.Error);
            Assert.Empty(result.ListTilesData);
            Assert.Same(result, failed);
        }
        Assert.False(completed);
    }

    /// <summary>
    /// These charts decode but leave nothing to tap: no chapters, a score of only S and T, and a
    /// group of three. The error is therefore "no tiles" and not "chart unreadable".
    /// </summary>
    [Theory]
    [InlineData("{\"musics\":[]}")]
    [InlineData("{\"musics\":[{\"scores\":[\"S,T\"]}]}")]
    [InlineData("{\"musics\":[{\"scores\":[\"5<c[L],d[L],e[L]>\"]}]}")]
    public void ChartWithoutTilesIsAFailedLoad(string chart)
    {
        var loader = LoaderFor(new() { ["Songs/8.bytes"] = chart });
        var result = loader.LoadLevel(new LevelDataModel(Song(8)));
        Assert.False(result.Success);
        Assert.Equal("no tiles", result.Error);
    }

    /// <summary>
    /// The chart itself is good, so only the speed table can cause the failure. NaN has its own row
    /// because every ordered comparison with it is false, and a test for "zero or less" would let
    /// it through.
    /// </summary>
    [Theory]
    [InlineData(6, 2f)]
    [InlineData(7, 0f)]
    [InlineData(7, -1f)]
    [InlineData(7, float.NaN)]
    public void ChartSongNeedsSevenSpeedsAndAPositiveStart(int count, float start)
    {
        var song = Song(5);
        song.TilePerSecond = Enumerable.Repeat(2f, count).ToArray();
        song.TilePerSecond[0] = start;
        var loader = LoaderFor(new() { ["Songs/5.bytes"] = Chart("c1[L]") });
        Assert.False(loader.LoadLevel(new LevelDataModel(song)).Success);
    }

    [Fact]
    public void SongWithoutSpeedTableFails()
    {
        var song = Song(5);
        song.TilePerSecond = null!; // as a catalogue file with "TilePerSecond": null reads
        // A null table has to end in a failed result, not an exception.
        Assert.False(LoaderFor(new() { ["Songs/5.bytes"] = Chart("c1[L]") }).LoadLevel(new LevelDataModel(song)).Success);
    }

    [Fact]
    public void AudioSongBuildsFromEventsAndSetsStartSpeed()
    {
        var song = Song(9, startSpeed: 0f); // an audio song's start speed comes from its events
        // With the audio switch on, LoadLevel builds from events; the empty chart dictionary shows
        // that no chart is needed.
        var loader = LoaderFor(new(), isPlayMusic: true, music: Events(0.25f, new EventNoteData(0f, 0.2f, false, false, 0)));
        var result = loader.LoadLevel(new LevelDataModel(song));
        Assert.True(result.Success);
        Assert.Equal(0.25f, result.SecondPerTile);
        // 1 / 0.25 s per tile = 4 tiles per second, replacing the 0 that would have failed a chart
        // song.
        Assert.Equal(4f, song.TilePerSecond[0]);
    }

    /// <summary>
    /// The first three rows have one event and an unusable tile length. The last has a usable
    /// length but an empty event list.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-0.5f, 1)]
    [InlineData(float.PositiveInfinity, 1)]
    [InlineData(0.5f, 0)]
    public void AudioSongWithBadTileLengthOrNoEventsFails(float durationNote, int events)
    {
        var music = Events(durationNote, Enumerable.Repeat(new EventNoteData(0f, 1f, false, false, 0), events).ToArray());
        var song = Song(9, startSpeed: 3f);
        var result = LoaderFor(new(), isPlayMusic: true, music: music).LoadLevel(new LevelDataModel(song));
        Assert.False(result.Success);
        // Skipped for the row without events, whose tile length is valid; the test makes no claim
        // about its speed.
        if (events > 0) Assert.Equal(3f, song.TilePerSecond[0]); // a bad tile length changes nothing
    }

    /// <summary>
    /// Missing event data, a big tile asking for int.MaxValue notes and a null entry in the list
    /// must each come back as a failed result, without an exception or an attempt to create that
    /// many notes.
    /// </summary>
    [Fact]
    public void AudioSongWithoutEventFileOrWithAbsurdBigTileFails()
    {
        Assert.False(LoaderFor(new(), isPlayMusic: true, music: null).LoadLevel(new LevelDataModel(Song(9))).Success);
        var huge = Events(0.5f, new EventNoteData(0f, 1f, false, true, int.MaxValue));
        Assert.False(LoaderFor(new(), isPlayMusic: true, music: huge).LoadLevel(new LevelDataModel(Song(9))).Success);
        var withNull = new SongMusicDataModel { DurationNote = 0.5f, EventList = new List<EventNoteData?> { null } };
        Assert.False(LoaderFor(new(), isPlayMusic: true, music: withNull).LoadLevel(new LevelDataModel(Song(9))).Success);
    }

    [Fact]
    public void LevelWithoutSongFails()
    {
        // A level created without a song must also be answered with a failed result.
        Assert.False(LoaderFor(new()).LoadLevel(new LevelDataModel()).Success);
    }
}
