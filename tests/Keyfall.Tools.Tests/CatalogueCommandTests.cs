/*
 * Tests the path from a song's text source to the game's catalogue: chart compile, catalogue build
 * and catalogue list. ChartSource parses the text and writes chart JSON, SongLoader decodes that,
 * LevelLoader turns it into tiles and SongStats measures them; the tests compare the commands'
 * output with these steps run directly. Small cases write sources and assets into a temporary
 * folder with Write and SmallAssets. Others read the packaged assets under Resources.Root and fail
 * when these no longer match their sources, so a change to a song source or to the compiler needs
 * a new catalogue build.
 */
using System.Text.Json;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Tools.Tests;

public sealed class CatalogueCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("catalogue-tool-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (int code, string stdout, string stderr) Catalogue(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = CatalogueCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static (int code, string stdout, string stderr) Chart(params string[] args)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = ChartCommand.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// Uses most of the notation at once. A duration holds until the next one is given, so d1, e1
    /// and f1 are eighths like c1. Each bar must fill 2/4: in bar 3 the quarter chord, the pair of
    /// two sixteenths and the eighth rest make 1/4 + 1/8 + 1/8.
    /// </summary>
    private const string Source = """
        id: 5
        name: Scale
        author: Nobody
        speed: 2 2 2 2 2 2 2
        time: 2/4
        [A]
        1 piano: c1/8 d1 e1 f1 | g1/4 g1.b1.d2 | a1@b1@c2/4 <c2,e2>/16 r/8 | c2/2 // a comment
        2 bass: c/2 | g-1/4 b-1 | f-1/2 | c/2
        [B]
        1 piano: bb1/4 f#1 | c1/2
        form: A B A
        """;

    /// <summary>
    /// Creates missing parent folders, so a name may include a path such as src/5.txt, and returns
    /// the full path.
    /// </summary>
    private string Write(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The decoded melody checked at the end follows the source note by note: 60 to 65 for the
    /// first bar, 67 for g1 and again for g1.b1.d2, 69 for a1@b1@c2, 202 for each half of the pair,
    /// 200 for the rest and 72 for c2. A chord thus shows only its first pitch.
    /// </summary>
    [Fact]
    public void CompileWritesTheChartLanguageAndReportsTheRun()
    {
        var src = Write("5.txt", Source);
        var outFile = Path.Combine(_dir, "5.bytes");
        var (code, stdout, stderr) = Chart("compile", src, outFile);
        Assert.True(code == 0, stderr);

        using var chart = JsonDocument.Parse(File.ReadAllText(outFile));
        var musics = chart.RootElement.GetProperty("musics");
        // The form A B A writes section A out twice, which makes three musics from two sections.
        Assert.Equal(3, musics.GetArrayLength());
        var a = musics[0];
        // The letters stand for lengths here: J a half, K a quarter, L an eighth, M a sixteenth,
        // and U an eighth rest. Commas separate notes and semicolons separate bars.
        Assert.Equal("c1[L],d1[L],e1[L],f1[L];g1[K],g1.b1.d2[K];a1@b1@c2[K],5<c2[M],e2[M]>,U;c2[J]", a.GetProperty("scores")[0].GetString());
        Assert.Equal("c[J];g-1[K],b-1[K];f-1[J];c[J]", a.GetProperty("scores")[1].GetString());
        Assert.Equal(new[] { "piano", "bass" }, a.GetProperty("instruments").EnumerateArray().Select(e => e.GetString()));
        // Flats are written as the sharp of the same key, so bb1 becomes #a1, and the sharp sign
        // moves in front of the letter.
        Assert.Equal("#a1[K],#f1[K];c1[J]", musics[1].GetProperty("scores")[0].GetString());

        using var summary = JsonDocument.Parse(stdout);
        Assert.True(summary.RootElement.GetProperty("tiles").GetInt32() > 10);
        // Agrees with the speed of 2 tiles a second in the source: 1 / 2 = 0.5 s.
        Assert.Equal(0.5f, summary.RootElement.GetProperty("secondPerTile").GetSingle());

        // The compiled chart reads back with the game's decoder: the melody as written.
        var song = new SongLoader(_ => null).Decode("5", File.ReadAllText(outFile)).Song!;
        // The rest that ends a bar stays a view note and makes no tile.
        Assert.Equal(new[] { 60, 62, 64, 65, 67, 67, 69, 202, 202, 200, 72 }, song.ListView.Take(11).Select(n => n.NodeID));
    }

    /// <summary>
    /// Each case has one mistake, and the message must name it or its place. In the first, bar 2
    /// holds two halves where 2/4 has room for one; in the second, voice 2 fills only a quarter of
    /// its first bar. 4+4+4+4+4 adds up to five quarters, which no single note length can express.
    /// </summary>
    [Theory]
    [InlineData("1 piano: c1/4 d1 e1 | c1/2 d1 | c1/2", "bar 2")]
    [InlineData("1 piano: c1/2 | d1/2\n2 piano: c/4 | d/2", "voice 2 bar 1")]
    [InlineData("1 piano: h1/2", "bad pitch")]
    [InlineData("1 piano: c1/3", "bad duration")]
    [InlineData("1 bass: c-2/2", "outside the bass range")]
    [InlineData("1 piano: c6/2", "outside the piano range")]
    [InlineData("1 piano: c1@d1/2", "cannot fill")]
    [InlineData("1 drums: c1/2", "unknown instrument")]
    [InlineData("1 piano: c1/4+4+4+4+4", "no note length")]
    [InlineData("1 piano: <c1,e1,g1>/4 c1", "exactly two notes")]
    public void CompileRejectsWhatWouldPlayWrong(string voices, string message)
    {
        var src = Write("bad.txt", "id: 9\ntime: 2/4\n[A]\n" + voices + "\n");
        var (code, _, stderr) = Chart("compile", src, Path.Combine(_dir, "bad.bytes"));
        Assert.Equal(1, code);
        Assert.Contains(message, stderr);
        // A refused source must leave no output file, or a half-made chart could be taken for a
        // good one.
        Assert.False(File.Exists(Path.Combine(_dir, "bad.bytes")));
    }

    /// <summary>
    /// Octave 1 starts at 60, a name without a number lies one octave lower from 48, and -1 starts
    /// at 36, so e-1 is 36 + 4 = 40. Accidentals may cross an octave: cb1 is 60 - 1 = 59 and b# is
    /// 59 + 1 = 60.
    /// </summary>
    [Theory]
    [InlineData("c1", 60)]
    [InlineData("#c1", 61)]
    [InlineData("c#1", 61)]
    [InlineData("db1", 61)]
    [InlineData("bb", 58)]
    [InlineData("b", 59)]
    [InlineData("cb1", 59)]
    [InlineData("b#", 60)]
    [InlineData("e-1", 40)]
    [InlineData("c-3", 12)]
    [InlineData("c5", 108)]
    public void PitchNames(string pitch, int id)
    {
        Assert.Equal(id, ChartSource.PitchToId(pitch));
        // Takes the id back through the chart name and the game's own converter. Both must agree
        // on the id, though not on the spelling: db1 returns as a sharp.
        Assert.Equal(id, KFTrackData.ConvertStringToNoteId(InstrumentType.Piano, ChartSource.IdToChartName(id)));
    }

    /// <summary>
    /// The second value is how many units a quarter lasts. With 2, a dotted quarter is 2 + 1 = 3, a
    /// double-dotted one 2 + 1 + 0.5 = 3.5, and 2+8 is a half and an eighth, 4 + 1 = 5. The u
    /// prefix gives the units directly.
    /// </summary>
    [Theory]
    [InlineData("4", 2f, 2f)]
    [InlineData("8", 2f, 1f)]
    [InlineData("4.", 2f, 3f)]
    [InlineData("4..", 2f, 3.5f)]
    [InlineData("2+8", 2f, 5f)]
    [InlineData("16", 2f, 0.5f)]
    [InlineData("4", 1f, 1f)]
    [InlineData("1", 1f, 4f)]
    [InlineData("u2.5", 2f, 2.5f)]
    public void Durations(string text, float quarter, float units) => Assert.Equal(units, ChartSource.ParseDuration(text, quarter));

    /// <summary>
    /// Lays out four songs, one for each case list must handle: 5 has a chart, 6 is in the packaged
    /// list without one, 7 is a recorded track with its event list, and 8 is a track with no files.
    /// Tests may overwrite single files afterwards.
    /// </summary>
    private void SmallAssets()
    {
        var src = Write("src/5.txt", Source);
        Directory.CreateDirectory(Path.Combine(_dir, "assets/Songs"));
        Assert.Equal(0, Chart("compile", src, Path.Combine(_dir, "assets/Songs/5.bytes")).code);
        Write("assets/Database/ListSongLocal.json", """
            { "ListSongLevel": [ { "ID": 5, "Name": "Scale", "Author": "Nobody", "TilePerSecond": [2,2,2,2,2,2,2], "Price": { "Type": 1, "Value": 1 } } ],
              "ListSongPremium": [ { "ID": 6, "Name": "Lost", "Author": "Nobody", "TilePerSecond": [2,2,2,2,2,2,2], "Price": { "Type": 3, "Value": 50 } } ] }
            """);
        Write("assets/ListSongServes.json", """
            { "Version": 1, "ListSong": [ { "ID": 7, "SongName": "Track", "SongNameDownload": "7", "Author": "Band", "Price": { "Type": 2, "Value": 10 } },
                                          { "ID": 8, "SongName": "Away", "SongNameDownload": "8", "Author": "Band", "Price": { "Type": 2, "Value": 10 } } ] }
            """);
        // Three events, of which the duet makes two tiles, give four tiles in all. The board
        // height is 1 + 1 + 4 tile heights of 0.5 s, because the last event lasts 2 s, and that
        // makes the 3 s pass checked later.
        Write("assets/Music2/7.json", """
            { "SongName": "Track", "DurationNote": 0.5, "eventList": [
              { "StartTime": 0, "EndTime": 0.5 }, { "StartTime": 0.5, "EndTime": 1.0, "IsDuet": true }, { "StartTime": 1.0, "EndTime": 3.0 } ] }
            """);
    }

    [Fact]
    public void ListPrintsOneObjectPerCatalogueSong()
    {
        SmallAssets();
        var (code, stdout, stderr) = Catalogue("list", "--assets", Path.Combine(_dir, "assets"));
        // Song 6 has no chart: it is listed, and the run reports the failure.
        Assert.Equal(1, code);
        Assert.Contains("song 6 Lost: no chart", stderr);

        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Songs come out list by list: level songs, then premium, then those of the song servers
        // file.
        Assert.Equal(new[] { 5, 6, 7, 8 }, lines.Select(l => l.GetProperty("id").GetInt32()));
        var scale = lines[0];
        Assert.Equal("Scale", scale.GetProperty("name").GetString());
        Assert.Equal("Nobody", scale.GetProperty("author").GetString());
        Assert.Equal("ListSongLevel", scale.GetProperty("list").GetString());
        // The level is the price value when the price type is Level.
        Assert.Equal(1, scale.GetProperty("level").GetInt32());
        Assert.Equal("Level", scale.GetProperty("priceType").GetString());
        Assert.False(scale.GetProperty("isMp3").GetBoolean());

        var song = new SongLoader(_ => null).Decode("5", File.ReadAllText(Path.Combine(_dir, "assets/Songs/5.bytes"))).Song!;
        var builder = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
        var tiles = builder.ParseSongToTile(song.ListView, song.DictNote, "Scale");
        Assert.Equal(tiles.Count, scale.GetProperty("tiles").GetInt32());
        // The expected value repeats the command's sum, heights divided by the speed of 2 and
        // rounded to one decimal, since the two floats are compared for equality.
        Assert.Equal(MathF.Round(SongStats.Heights(tiles, builder.SecondPerTile) / 2f, 1), scale.GetProperty("secondsPerPass").GetSingle());

        var track = lines[2];
        // The printed list name is ListSongServers, although the file is called
        // ListSongServes.json.
        Assert.Equal("ListSongServers", track.GetProperty("list").GetString());
        Assert.True(track.GetProperty("isMp3").GetBoolean());
        Assert.Equal("Diamond", track.GetProperty("priceType").GetString());
        Assert.Equal(10, track.GetProperty("price").GetInt32());
        Assert.Equal(4, track.GetProperty("tiles").GetInt32());
        Assert.Equal(3f, track.GetProperty("secondsPerPass").GetSingle());
        // A track without its files has no tiles to count.
        Assert.Equal(JsonValueKind.Null, lines[3].GetProperty("tiles").ValueKind);
        Assert.Equal(JsonValueKind.Null, lines[1].GetProperty("tiles").ValueKind);
    }

    [Fact]
    public void ListReadsTheSongServersFileAsTheGameDoes()
    {
        SmallAssets();
        // Empty entries, an entry without a price or names, a comment and a trailing comma: the game
        // reads such a file, drops what it cannot use and keeps the rest.
        Write("assets/ListSongServes.json", """
            { "Version": 1, // comment
              "ListSong": [ null, { "ID": 7, "SongNameDownload": "7", "Price": { "Type": 2, "Value": 10 } },
                            { "ID": -1, "SongName": "Bad", "Price": { "Type": 2, "Value": 10 } }, ],
              "ListSongLevel": [ null, { "ID": 9, "SongName": "Late", "SongNameDownload": "9", "Author": "Band" } ],
              "ListSongAlbum": null }
            """);
        // Song 6 from the packaged list still has no chart, so the run exits with 1 here as well,
        // even though the servers file was read.
        var (code, stdout, stderr) = Catalogue("list", "--assets", Path.Combine(_dir, "assets"));
        Assert.Equal(1, code);
        Assert.Contains("song 6 Lost: no chart", stderr);
        Assert.Contains("entry -1 dropped", stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Song 9 comes first: level songs from the servers file are placed ahead of the packaged
        // level songs. Null entries leave no trace, while the entry with id -1 is dropped with a
        // message.
        Assert.Equal(new[] { 9, 5, 6, 7 }, lines.Select(l => l.GetProperty("id").GetInt32()));
        // A missing name is printed as an empty string, so the field can still be read as text.
        Assert.Equal("", lines[3].GetProperty("name").GetString());
    }

    [Fact]
    public void ListFailsOnAnUnreadableSongServersFile()
    {
        SmallAssets();
        // The JSON breaks off in the middle of an entry, so no part of this file can be used.
        Write("assets/ListSongServes.json", "{ \"ListSong\": [ { \"ID\": ");
        var (code, stdout, stderr) = Catalogue("list", "--assets", Path.Combine(_dir, "assets"));
        Assert.Equal(1, code);
        Assert.Contains("ListSongServes is unreadable", stderr);
        // The packaged list is still listed.
        Assert.Contains("\"id\":5", stdout);
    }

    [Fact]
    public void ListOfThePackagedCatalogueCoversEverySong()
    {
        // Without --assets the command reads the packaged assets, the same folder the catalogue
        // below is loaded from.
        var (code, stdout, stderr) = Catalogue("list");
        Assert.True(code == 0, stderr);
        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var store = CatalogueCommand.LoadCatalogue(Resources.Root, null);
        Assert.Equal(store.AllSongs().Select(s => s.ID), lines.Select(l => l.GetProperty("id").GetInt32()));
        // A packaged chart song needs at least 40 tiles. Recorded tracks are left out of this
        // rule.
        Assert.All(lines.Where(l => !l.GetProperty("isMp3").GetBoolean()), l => Assert.True(l.GetProperty("tiles").GetInt32() >= 40));
    }

    [Fact]
    public void PairsCountOnceInTheBoardHeight()
    {
        // The two duals at 0.5 s share one row, as do the two at 1 s, so the sum is 1 + 1 + 1 + 6
        // = 9 and not 11. The long note lasts 6 / 0.5 = 12 heights but counts as six.
        var tiles = new List<TileData>
        {
            new() { Type = TileType.Normal, SubType = TileType.Normal, StartTime = 0f, Duration = 0.5f },
            new() { Type = TileType.Normal, SubType = TileType.Dual, StartTime = 0.5f, Duration = 0.5f },
            new() { Type = TileType.Normal, SubType = TileType.Dual, StartTime = 0.5f, Duration = 0.5f },
            new() { Type = TileType.Normal, SubType = TileType.Dual, StartTime = 1f, Duration = 0.5f },
            new() { Type = TileType.Normal, SubType = TileType.Dual, StartTime = 1f, Duration = 0.5f },
            // Twelve heights long, drawn six.
            new() { Type = TileType.LongNote, SubType = TileType.Normal, StartTime = 1.5f, Duration = 6f },
        };
        Assert.Equal(9f, SongStats.Heights(tiles, 0.5f));
    }

    [Fact]
    public void EveryPackagedChartIsWhatItsSourceCompilesTo()
    {
        var sources = Directory.GetFiles(Path.Combine(Resources.Root, "SongSources"), "*.txt");
        // Without this check an empty source folder would pass the loop below unnoticed.
        Assert.NotEmpty(sources);
        var store = CatalogueCommand.LoadCatalogue(Resources.Root, null);
        foreach (var file in sources)
        {
            var source = ChartSource.Parse(File.ReadAllText(file));
            // Entry builds the catalogue entry that a source should lead to; the other three
            // values it returns are not needed here.
            var (song, _, _, _) = CatalogueCommand.Entry(source);
            var listed = store.GetSongData(song.ID);
            Assert.True(listed is not null, $"{Path.GetFileName(file)} is not in the catalogue");
            Assert.Equal(song.Name, listed!.Name);
            // A recorded track has no packaged chart to compare. It needs its Ogg file and its
            // event list instead, both named after SongNameDownload.
            if (song.IsMP3)
            {
                Assert.True(listed.IsMP3);
                Assert.True(File.Exists(Path.Combine(Resources.Root, "Music2", song.SongNameDownload + ".ogg")), song.Name);
                Assert.True(File.Exists(Path.Combine(Resources.Root, "Music2", song.SongNameDownload + ".json")), song.Name);
                continue;
            }
            var packaged = File.ReadAllText(Path.Combine(Resources.Root, "Songs", song.ID + ".bytes"));
            // Compared as text, so a change in spacing or field order in ToChartJson also makes
            // the packaged charts out of date.
            Assert.True(packaged == source.ToChartJson(), $"{song.Name}: packaged chart differs from its source; run catalogue build");
            Assert.Equal(song.TilePerSecond, listed.TilePerSecond);
            Assert.Equal(song.Price.Type, listed.Price.Type);
        }
    }

    [Fact]
    public void BuildWritesChartsAndTheOrderedCatalogue()
    {
        // A source whose catalogue fields vary while its notes stay the same, so that the results
        // can differ only by list, price, level and order.
        string Song(int id, string list, string price, int level, int order) => $"""
            id: {id}
            name: Song {id}
            author: Someone
            list: {list}
            price: {price}
            level: {level}
            order: {order}
            speed: 2 2 2 2 2 2 2
            time: 2/4
            [A]
            1 piano: c1/8 d1 e1 f1 | g1/8 a1 b1 c2 | c1/8 d1 e1 f1 | g1/8 a1 b1 c2 | c1/8 d1 e1 f1 | g1/8 a1 b1 c2
            form: A A A
            """;
        Write("src/1.txt", Song(1, "level", "level 2", 2, 1));
        Write("src/2.txt", Song(2, "level", "level 1", 1, 2));
        Write("src/3.txt", Song(3, "level", "level 1", 1, 1));
        Write("src/4.txt", Song(4, "premium", "coin 300", 0, 2));
        Write("src/5.txt", Song(5, "premium", "diamond 9", 0, 1));
        Write("src/6.txt", Song(6, "servers", "coin 50", 0, 1));
        // The output folders are made first; the command is run on an asset tree that already has
        // them.
        Directory.CreateDirectory(Path.Combine(_dir, "assets/Songs"));
        Directory.CreateDirectory(Path.Combine(_dir, "assets/Database"));
        var tracks = Path.Combine(_dir, "tracks");

        var (code, stdout, stderr) = Catalogue("build", "--sources", Path.Combine(_dir, "src"), "--assets", Path.Combine(_dir, "assets"), "--tracks", tracks);
        Assert.True(code == 0, stderr);
        // One line for each source, including song 6, which does not enter the local catalogue.
        Assert.Equal(6, stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);

        var store = StoreDataModel.Load(name => File.ReadAllText(Path.Combine(_dir, "assets", name + ".json")));
        // Level songs are sorted by level and then by order: 3 and 2 are both level 1 with orders
        // 1 and 2, and song 1 follows with level 2 despite its order of 1. Premium songs go by
        // order, which puts 5 before 4.
        Assert.Equal(new[] { 3, 2, 1 }, store.ListSongLevel.Select(s => s.ID));
        Assert.Equal(new[] { 5, 4 }, store.ListSongPremium.Select(s => s.ID));
        Assert.Equal(PriceType.Diamond, store.ListSongPremium[0].Price.Type);
        // A song marked servers stays out of the catalogue that build writes; its files go to the
        // tracks folder.
        Assert.Empty(store.ListSongServers);
        Assert.True(File.Exists(Path.Combine(_dir, "assets/Songs/1.bytes")));
        // A recorded-track song's chart is only the input of its rendering.
        Assert.False(File.Exists(Path.Combine(_dir, "assets/Songs/6.bytes")));
        Assert.True(File.Exists(Path.Combine(tracks, "6.json")));
    }

    [Fact]
    public void BuildAndListMeasureEverySongAlikeAndARecordedTracksPassLastsAsLongAsItsTrack()
    {
        // The packaged sources built into a copy of what list reads beside them.
        var assets = Path.Combine(_dir, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Songs"));
        Directory.CreateDirectory(Path.Combine(assets, "Database"));
        Directory.CreateDirectory(Path.Combine(assets, "Music2"));
        // Build makes the charts and the local list, but list also needs the tracks' event lists
        // and the servers file, so those are copied. The Ogg files stay behind and are read from
        // the packaged folder further down.
        foreach (var events in Directory.GetFiles(Path.Combine(Resources.Root, "Music2"), "*.json"))
            File.Copy(events, Path.Combine(assets, "Music2", Path.GetFileName(events)));
        File.Copy(Path.Combine(Resources.Root, "ListSongServes.json"), Path.Combine(assets, "ListSongServes.json"));
        var (code, built, stderr) = Catalogue("build", "--sources", Path.Combine(Resources.Root, "SongSources"), "--assets", assets);
        Assert.True(code == 0, stderr);
        (code, var listed, stderr) = Catalogue("list", "--assets", assets);
        Assert.True(code == 0, stderr);

        // Indexes the printed lines by song id. ToDictionary throws on a repeated id, so a song
        // printed twice fails the test.
        static Dictionary<int, JsonElement> ById(string lines) => lines.Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => JsonDocument.Parse(l).RootElement).ToDictionary(e => e.GetProperty("id").GetInt32());
        var fromBuild = ById(built);
        var fromList = ById(listed);
        // Makes sure that the build covers at least one recorded track, since otherwise the
        // comparison would say nothing about them. Build prints the source's word, servers, where
        // list prints ListSongServers.
        Assert.Contains(fromBuild.Values, e => e.GetProperty("list").GetString() == "servers");
        foreach (var (id, b) in fromBuild)
        {
            var l = fromList[id];
            // Both commands must reach exactly the same float, with no tolerance, so they have to
            // measure and round in the same way.
            Assert.True(b.GetProperty("secondsPerPass").GetSingle() == l.GetProperty("secondsPerPass").GetSingle(), $"song {id}: build {b.GetProperty("secondsPerPass")} against list {l.GetProperty("secondsPerPass")}");
            Assert.Equal(l.GetProperty("tiles").GetInt32(), b.GetProperty("tiles").GetInt32());
        }
        foreach (var track in fromList.Values.Where(l => l.GetProperty("isMp3").GetBoolean()))
        {
            // The track is looked up by song id, so a packaged track's file has to be named after
            // its id.
            var ogg = Path.Combine(Resources.Root, "Music2", track.GetProperty("id").GetInt32() + ".ogg");
            using var reader = new NVorbis.VorbisReader(ogg);
            // The rendered tail is not part of a pass, so it is taken off the track length. A
            // track that plays for 60 s without its tail accepts a pass of 59.0 to 60.2 s.
            var playing = reader.TotalTime.TotalSeconds - AudioCommand.RenderTailSeconds;
            Assert.InRange(track.GetProperty("secondsPerPass").GetSingle(), playing - 1.0, playing + 0.2);
        }
    }

    [Fact]
    public void BuildStopsOnABadSourceAndWritesNoCatalogue()
    {
        // The source gives three speeds where seven are needed. The other lines are valid, so the
        // message must be about the speed.
        Write("src/1.txt", "id: 1\nname: A\nauthor: B\nspeed: 1 2 3\ntime: 2/4\n[A]\n1 piano: c1/2\n");
        Directory.CreateDirectory(Path.Combine(_dir, "assets/Songs"));
        var (code, _, stderr) = Catalogue("build", "--sources", Path.Combine(_dir, "src"), "--assets", Path.Combine(_dir, "assets"));
        Assert.Equal(1, code);
        Assert.Contains("speed: seven values", stderr);
        // One bad source stops the whole build before the catalogue is written, so an existing
        // catalogue is not replaced by one that lacks a song.
        Assert.False(File.Exists(Path.Combine(_dir, "assets/Database/ListSongLocal.json")));
    }
}
