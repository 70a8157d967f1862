/*
 * Lists the song catalogue as one JSON line per song, and compiles text song sources into chart
 * files and the packaged catalogue file. Run picks the subcommand and returns the exit code: 0 for
 * success, 1 for failures, 2 for a usage error. Both subcommands measure songs through
 * SongStats.Measure, so their figures come from the same arithmetic. Build takes a source through
 * parsing, Entry and a trial decode before it writes the chart, and writes the catalogue last,
 * only when no source failed. Console logging is a static switch, turned off around decoding and
 * then put back.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyfall.Core;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Tools;

/// <summary>What a run of one song amounts to: its tiles and how long a pass takes at the start speed.</summary>
internal sealed record SongStats(int Tiles, float SecondPerTile, float TileHeights)
{
    /// <summary>
    /// Divides heights by heights per second: 120 heights at 4 per second take 30 seconds. A speed
    /// of zero or less gives 0 instead of a division, which is what a song without speeds ends up
    /// with.
    /// </summary>
    public float SecondsPerPass(float tilePerSecond) => tilePerSecond > 0f ? TileHeights / tilePerSecond : 0f;

    /// <summary>Tiles of a chart, or null when it cannot be read.</summary>
    public static (SongStats? stats, string? error) OfChart(string id, string chartText, string? songName)
    {
        // The switch is shared by the whole process, so its old value is kept here and restored in
        // the finally block, whether the method returns early or throws.
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        try
        {
            // The chart text goes straight into Decode, so the loader's own lookup can be a
            // delegate that returns null.
            var loaded = new SongLoader(_ => null).Decode(id, chartText);
            if (loaded.Song is null) return (null, loaded.Error);
            var builder = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
            var tiles = builder.ParseSongToTile(loaded.Song.ListView, loaded.Song.DictNote, songName);
            // SecondPerTile is read after the parse, from the same builder that made the tiles.
            // Heights divides by this value too, so TileHeights times SecondPerTile gives seconds
            // again.
            return (new SongStats(tiles.Count, builder.SecondPerTile, Heights(tiles, builder.SecondPerTile)), null);
        }
        finally
        {
            Log.ConsoleEnabled = console;
        }
    }

    /// <summary>
    /// Board height of one pass in tile heights: chart tiles stack one after another (a pair side by
    /// side counts once) and a long tile is drawn at most six heights.
    /// </summary>
    public static float Heights(List<TileData> tiles, float secondPerTile)
    {
        // With 0.5 seconds per tile, a single tile of 0.5, two dual tiles of 0.5 that start
        // together and a long note of 4 seconds give 1 + 1 + 6 = 8: the second dual tile is
        // skipped and the long note's 8 heights are cut to 6.
        float total = 0f;
        // True while the first half of a pair has been counted and its partner may still follow. A
        // tile that is not dual closes the pair, so the two halves must be neighbours in the list.
        bool pairOpen = false;
        float pairStart = 0f;
        foreach (var t in tiles)
        {
            if (t.SubType == TileType.Dual)
            {
                // Start times are compared exactly. Once the partner is skipped the pair is
                // closed, so a third dual tile at the same start opens a new pair and is counted.
                if (pairOpen && t.StartTime == pairStart)
                {
                    pairOpen = false;
                    continue;
                }
                pairOpen = true;
                pairStart = t.StartTime;
            }
            else pairOpen = false;
            float h = t.Duration / secondPerTile;
            if (t.Type == TileType.LongNote) h = Math.Min(h, 6f);
            total += h;
        }
        return total;
    }

    /// <summary>
    /// A catalogue song's tiles and the seconds one pass takes at its start speed, as the game plays
    /// it: a chart song from its chart (the given text, else its packaged file) at its first speed; a
    /// recorded-track song from its event file, whose board follows the track (one tile height per
    /// tile length of the file, whatever its speed table says). The one measure of list and build.
    /// </summary>
    public static (SongStats? stats, float? secondsPerPass, string? error) Measure(SongDataModel song, string assets, string? chartText = null)
    {
        // The chartText argument plays no part for a recorded song; its figures depend on the
        // event file alone.
        if (song.IsMP3)
        {
            var events = Path.Combine(assets, GameDataFilePath.MusicPath, song.SongNameDownload + ".json");
            // A missing or unusable event file gives null stats but no error, so List still prints
            // the song, with null figures, and does not count a failure.
            var music = File.Exists(events) ? OfEvents(File.ReadAllText(events)) : null;
            // The speed is one height per SecondPerTile seconds, so the division by DurationNote
            // in OfEvents cancels out. Events ending at 90 seconds with 0.5 seconds per note make
            // 180 heights at 2 per second, again 90 seconds.
            return (music, music is null ? null : MathF.Round(music.SecondsPerPass(1f / music.SecondPerTile), 1), null);
        }
        var id = song.ID.ToString(CultureInfo.InvariantCulture);
        // Build passes the text it has just compiled; List passes none, so the packaged file is
        // read.
        if (chartText is null)
        {
            var file = Path.Combine(assets, "Songs", id + ".bytes");
            if (!File.Exists(file)) return (null, null, "no chart");
            chartText = File.ReadAllText(file);
        }
        var (stats, error) = OfChart(id, chartText, song.Name);
        if (stats is null) return (null, null, error);
        // Only the first entry of the speed table counts. An empty table gives speed 0 and so a
        // pass of 0 seconds.
        var speed = song.TilePerSecond.Length > 0 ? song.TilePerSecond[0] : 0f;
        return (stats, MathF.Round(stats.SecondsPerPass(speed), 1), null);
    }

    /// <summary>Tiles of an audio song's event file: a pass lasts as long as its events.</summary>
    public static SongStats? OfEvents(string? eventText)
    {
        if (string.IsNullOrWhiteSpace(eventText)) return null;
        SongMusicDataModel? music;
        try
        {
            music = JsonSerializer.Deserialize<SongMusicDataModel>(eventText);
        }
        catch (JsonException)
        {
            return null;
        }
        // The JSON text "null" deserializes without an exception to a null model, so it has to be
        // caught here. The negated comparison rejects NaN as well as zero and negative lengths,
        // any of which would spoil the division below.
        if (music?.EventList is null || !(music.DurationNote > 0f)) return null;
        // A JSON array may hold null entries; they are dropped before the sums below read their
        // members.
        var events = music.EventList.Where(e => e is not null).Select(e => e!).ToList();
        // A duet event is two tiles on the board, so three events with one duet among them count
        // as four.
        int tiles = events.Sum(e => e.IsDuet ? 2 : 1);
        // The latest end is searched for, since the last event in the file need not be the one
        // that ends last. Max throws on an empty sequence of floats, hence the separate case for
        // no events.
        float end = events.Count == 0 ? 0f : events.Max(e => e.EndTime);
        // At the start speed of an audio run one tile height passes in DurationNote seconds.
        return new SongStats(tiles, music.DurationNote, end / music.DurationNote);
    }
}

/// <summary>
/// "catalogue list": one JSON line per catalogue song. "catalogue build": compiles the song
/// sources into packaged charts and the packaged catalogue.
/// </summary>
internal static class CatalogueCommand
{
    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// The first argument is the subcommand and the rest are options. Options are parsed before the
    /// subcommand is looked at, so a malformed option is reported first. The writers are parameters
    /// so that a caller can capture the output.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0) return Usage(stderr);
        var options = Options(args[1..], stderr);
        if (options is null) return Usage(stderr);
        var assets = options.GetValueOrDefault("assets") ?? Resources.Root;
        return args[0] switch
        {
            "list" => List(assets, options.GetValueOrDefault("region"), stdout, stderr),
            "build" => Build(options.GetValueOrDefault("sources") ?? Path.Combine(assets, "SongSources"), assets,
                options.GetValueOrDefault("tracks"), stdout, stderr),
            _ => Usage(stderr),
        };
    }

    private static int Usage(TextWriter stderr)
    {
        stderr.WriteLine("usage: Keyfall.Tools catalogue list [--assets DIR] [--region XX] | catalogue build [--sources DIR] [--assets DIR] [--tracks DIR]");
        return 2;
    }

    /// <summary>
    /// Reads pairs of "--name value" and returns null, after naming the argument at fault, when a
    /// name lacks its dashes or its value. "--assets data --region XX" gives assets=data and
    /// region=XX. A repeated name keeps its last value, and names are not compared with a list
    /// here.
    /// </summary>
    private static Dictionary<string, string>? Options(string[] args, TextWriter stderr)
    {
        var options = new Dictionary<string, string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal) || i + 1 >= args.Length)
            {
                stderr.WriteLine($"catalogue: unexpected {args[i]}");
                return null;
            }
            // The increment inside the index consumes the value, so the loop goes on with the next
            // name.
            options[args[i][2..]] = args[++i];
        }
        return options;
    }

    /// <summary>The catalogue as the game builds it: the packaged list, then the song-servers file.</summary>
    internal static StoreDataModel LoadCatalogue(string assets, string? region) => LoadCatalogue(assets, region, out _);

    /// <param name="unreadable">The song-servers file that could not be read, if any; the game lists none of its songs then.</param>
    internal static StoreDataModel LoadCatalogue(string assets, string? region, out string? unreadable)
    {
        // Tries the bare name first and then the endings in this order; the first file that exists
        // wins. Null means that none of them exists.
        string? Read(string name)
        {
            foreach (var ending in new[] { "", ".json", ".bytes", ".txt" })
            {
                var file = Path.Combine(assets, name + ending);
                if (File.Exists(file)) return File.ReadAllText(file);
            }
            return null;
        }
        var store = StoreDataModel.Load(Read);
        string? bad = null;
        ListSongServersConfig? Lists(string name)
        {
            var text = Read(name);
            var lists = GameConfigLoader.ParseSongLists(text, "song lists " + name);
            // Only a file that has text but does not parse counts as unreadable; a missing or
            // blank one does not. The first such name is kept, so a bad regional file is still
            // reported after the general one has loaded.
            if (lists is null && !string.IsNullOrWhiteSpace(text)) bad ??= name;
            return lists;
        }
        var serversName = GameDataFilePath.ListSongServersPath + (string.IsNullOrEmpty(region) ? "" : "_" + region);
        var lists = Lists(serversName);
        // As in the game: without a usable regional file the general one is used.
        if (lists is null && serversName != GameDataFilePath.ListSongServersPath) lists = Lists(GameDataFilePath.ListSongServersPath);
        if (lists is not null)
        {
            foreach (var s in lists.ListSong) store.AddSongServers(s);
            // Reversing before the stable sort puts the later of two songs with equal price values
            // first: A2, B1, C2 becomes B1, C2, A2. Reverse is called as a static method because
            // the list's own Reverse works in place and returns nothing.
            store.UpdateListSongLevel(Enumerable.Reverse(lists.ListSongLevel).OrderBy(s => s.Price.Value).ToList());
            foreach (var s in lists.ListSongAlbum) store.AddSongAlbum(s);
        }
        unreadable = bad;
        return store;
    }

    private static int List(string assets, string? region, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(assets))
        {
            stderr.WriteLine($"catalogue: no assets folder at {assets}");
            return 1;
        }
        var console = Log.ConsoleEnabled;
        Log.ConsoleEnabled = false;
        var dropped = new List<string>();
        // Held in a variable because the same delegate must be passed to both += and -= for the
        // unsubscription to take effect.
        Action<LogLevel, string> collect = (level, line) =>
        {
            if (level != LogLevel.Info) dropped.Add(line);
        };
        Log.Sink += collect;
        StoreDataModel store;
        string? unreadable;
        try
        {
            store = LoadCatalogue(assets, region, out unreadable);
        }
        finally
        {
            Log.Sink -= collect;
            Log.ConsoleEnabled = console;
        }
        // A store that failed to load ends the command before any song line is printed, and the
        // collected log lines are not shown then.
        if (store.LoadError is { } loadError)
        {
            stderr.WriteLine($"catalogue: {Path.Combine(assets, loadError)}");
            return 1;
        }
        foreach (var line in dropped) stderr.WriteLine("catalogue: " + line);
        int failures = 0;
        if (unreadable is not null)
        {
            // Counted as a failure, yet the songs from the packaged list are still printed below;
            // the exit code tells the caller that the listing is incomplete.
            stderr.WriteLine($"catalogue: {unreadable} is unreadable; none of its songs are listed");
            failures++;
        }
        // The output follows this order of lists, and within a list the order the store holds.
        var lists = new (string name, List<SongDataModel> songs)[]
        {
            ("ListSongLevel", store.ListSongLevel), ("ListSongPremium", store.ListSongPremium),
            ("ListSongServers", store.ListSongServers), ("ListSongAlbum", store.ListSongAlbum),
        };
        foreach (var (name, songs) in lists)
        {
            foreach (var song in songs)
            {
                // A song with an error still gets its JSON line, with null tiles and seconds, so
                // the error costs only the exit code.
                var (stats, secondsPerPass, error) = SongStats.Measure(song, assets);
                if (error is not null)
                {
                    stderr.WriteLine($"catalogue: song {song.ID} {song.Name}: {error}");
                    failures++;
                }
                var line = new JsonObject
                {
                    ["id"] = song.ID,
                    ["name"] = song.Name,
                    ["author"] = song.Author,
                    ["list"] = name,
                    ["level"] = song.Price.Type == PriceType.Level ? song.Price.Value : 0,
                    ["priceType"] = song.Price.Type.ToString(),
                    ["price"] = song.Price.Value,
                    ["isMp3"] = song.IsMP3,
                    ["tiles"] = stats?.Tiles,
                    ["secondsPerPass"] = secondsPerPass,
                };
                stdout.WriteLine(line.ToJsonString());
            }
        }
        return failures == 0 ? 0 : 1;
    }

    private static readonly JsonSerializerOptions _catalogueJson = new() { WriteIndented = true };

    /// <summary>Compiles every source; writes the chart songs' charts and the packaged catalogue.</summary>
    private static int Build(string sources, string assets, string? tracks, TextWriter stdout, TextWriter stderr)
    {
        // Collects the chart songs only. The level and order fields serve to sort the lists at the
        // end and are not read from the song itself.
        var entries = new List<(SongDataModel song, string list, int level, int order)>();
        int failures = 0;
        // Ordinal order of the paths does not depend on the culture or on how the file system
        // lists them. It also settles ties later, because the catalogue is sorted with stable
        // sorts.
        foreach (var file in Directory.GetFiles(sources, "*.txt").OrderBy(f => f, StringComparer.Ordinal))
        {
            ChartSource source;
            string chart;
            try
            {
                source = ChartSource.Parse(File.ReadAllText(file));
                chart = source.ToChartJson();
            }
            catch (FormatException ex)
            {
                // A bad source is reported and skipped so that one run shows the faults of all
                // sources; the failure count then blocks the catalogue.
                stderr.WriteLine($"catalogue: {Path.GetFileName(file)}: {ex.Message}");
                failures++;
                continue;
            }
            foreach (var w in source.Warnings) stderr.WriteLine($"catalogue: {Path.GetFileName(file)}: {w}");
            SongDataModel song;
            string list;
            int level, order;
            try
            {
                (song, list, level, order) = Entry(source);
            }
            catch (FormatException ex)
            {
                stderr.WriteLine($"catalogue: {Path.GetFileName(file)}: {ex.Message}");
                failures++;
                continue;
            }
            // Decodes the compiled text as a check before anything is written, so a chart that the
            // loader rejects does not replace an existing file.
            var (stats, error) = SongStats.OfChart(song.ID.ToString(CultureInfo.InvariantCulture), chart, song.Name);
            if (stats is null)
            {
                stderr.WriteLine($"catalogue: {Path.GetFileName(file)}: chart unreadable: {error}");
                failures++;
                continue;
            }
            var id = song.ID.ToString(CultureInfo.InvariantCulture);
            // A recorded song's chart goes only to the tracks folder, and only if one was given.
            // It is not added to entries, so it does not enter the packaged catalogue.
            if (song.IsMP3)
            {
                if (tracks is not null)
                {
                    Directory.CreateDirectory(tracks);
                    File.WriteAllText(Path.Combine(tracks, id + ".json"), chart);
                }
            }
            else
            {
                // WriteAllText does not create folders, so "Songs" must already exist under the
                // assets folder; only the tracks folder is created on demand.
                File.WriteAllText(Path.Combine(assets, "Songs", id + ".bytes"), chart);
                entries.Add((song, list, level, order));
            }
            // What a run of the song takes, measured as catalogue list measures it: a recorded-track
            // song by its event file (the chart is only the input of its rendering).
            var (played, secondsPerPass, _) = SongStats.Measure(song, assets, chart);
            stdout.WriteLine(new JsonObject
            {
                ["id"] = song.ID,
                ["name"] = song.Name,
                ["list"] = list,
                ["tiles"] = played?.Tiles,
                ["secondPerTile"] = played?.SecondPerTile,
                ["secondsPerPass"] = secondsPerPass,
            }.ToJsonString());
        }
        // The old catalogue stays as it is when any source failed. Charts of the good sources have
        // already been written by then.
        if (failures > 0) return 1;

        var store = new StoreDataModel
        {
            ListSongLevel = entries.Where(e => e.list == "level").OrderBy(e => e.level).ThenBy(e => e.order).Select(e => e.song).ToList(),
            ListSongPremium = entries.Where(e => e.list == "premium").OrderBy(e => e.order).Select(e => e.song).ToList(),
        };
        // The anonymous object limits the file to these four lists, whatever other properties the
        // store has. The last two are not filled by this method.
        var json = JsonSerializer.Serialize(new { store.ListSongLevel, store.ListSongPremium, store.ListSongServers, store.ListSongAlbum }, _catalogueJson);
        File.WriteAllText(Path.Combine(assets, GameDataFilePath.ListSongLocalPath + ".json"), json + "\n");
        return 0;
    }

    /// <summary>The catalogue entry a source's header describes.</summary>
    internal static (SongDataModel song, string list, int level, int order) Entry(ChartSource source)
    {
        // Reads a header number. A missing or blank field gives the fallback, and a "0x" prefix
        // selects hexadecimal: 0xFF is 255. Eight digits fill all 32 bits, so 0xFFFFFFFF becomes
        // -1 rather than an overflow. Hexadecimal digits that do not parse fall through to the
        // decimal attempt, which then throws.
        int Int(string key, int fallback)
        {
            var text = source.Get(key);
            if (text.Length == 0) return fallback;
            if (text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                && int.TryParse(text[2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hex)) return hex;
            return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new FormatException($"{key}: not a number");
        }
        var id = Int("id", 0);
        var list = source.Get("list", "level").ToLowerInvariant();
        if (list is not ("level" or "premium" or "servers")) throw new FormatException($"list: {list}");
        // A word that is not a number makes float.Parse throw FormatException, which Build reports
        // like the other header errors.
        var speeds = source.Get("speed").Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        if (speeds.Length != SongDataModel.SpeedCount) throw new FormatException("speed: seven values");
        // Equal neighbours are allowed; only a drop from one speed to the next is refused.
        for (int i = 1; i < speeds.Length; i++)
            if (speeds[i] < speeds[i - 1]) throw new FormatException("speed: values must not fall");
        // Without a price field the song is priced by its level: "level: 5" alone acts as "level
        // 5", and with neither field it is "level 1". The default is built before Get is called,
        // so a malformed level is refused even when a price is given.
        var priceParts = source.Get("price", "level " + Int("level", 1)).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (priceParts.Length != 2 || !Enum.TryParse<PriceType>(priceParts[0], true, out var priceType)
            || !int.TryParse(priceParts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var priceValue))
            throw new FormatException("price: TYPE VALUE");
        var album = Enum.TryParse<SongAlbum>(source.Get("album", "Normal"), true, out var a) ? a : throw new FormatException("album");
        var tags = source.Get("tags").Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => Enum.TryParse<SongTag>(t, true, out var tag) ? tag : throw new FormatException($"tag {t}")).ToArray();
        // The "servers" list is the only thing that marks a song as a recorded one; Build and
        // Measure branch on this flag.
        bool mp3 = list == "servers";
        var song = new SongDataModel(id, source.Get("name"), mp3 ? id.ToString(CultureInfo.InvariantCulture) : "", source.Get("author"),
            speeds, new ItemPrice(priceType, priceValue), Int("background", 0), Int("color", 0), mp3)
        {
            IsInAPK = true,
            Album = album,
            Tags = tags,
        };
        if (CatalogueValidation.Check(song) is { } error) throw new FormatException(error);
        if (song.Name.Length == 0 || song.Author.Length == 0) throw new FormatException("name and author are needed");
        // Without a level field, a price of type Level supplies the level and any other price type
        // gives 0. Build sorts the level list by level first and by order within it.
        return (song, list, Int("level", priceType == PriceType.Level ? priceValue : 0), Int("order", 0));
    }
}
