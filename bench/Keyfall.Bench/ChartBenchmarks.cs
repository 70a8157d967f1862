using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Bench;

/// <summary>
/// Loading a long chart (decode and tile build) against only parsing its JSON, at 1k to 100k melody
/// notes; the ratio column is to the parse of the same chart. <see cref="ResultObjectsOnly"/> makes
/// just the objects the load hands over (notes, play lists, the map, tiles and their lists), as many
/// as it does: what is left above it is the decoder's own work.
/// </summary>
[MemoryDiagnoser]
public class ChartBenchmarks
{
    private string _chart = string.Empty;
    private SongLoader _loader = null!;
    private LevelLoader _builder = null!;
    private KFJsonData _parsed = null!;
    private SongData _song = null!;
    private ResultShape _shape;

    [Params(1000, 4000, 10_000, 100_000)]
    public int Notes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        _chart = LongChart(Notes, seed: 7);
        _loader = new SongLoader(_ => null);
        _builder = new LevelLoader(_loader, () => false, () => null);
        _parsed = ParseJsonOnly()!;
        using var log = new LogCapture();
        var check = _loader.Decode("bench", _chart);
        if (log.Lines.Count > 0) throw new InvalidOperationException("chart decodes with warnings: " + log.Lines[0]);
        if (!check.Success) throw new InvalidOperationException(check.Error);
        _song = check.Song!;
        var tiles = _builder.ParseSongToTile(_song.ListView, _song.DictNote, null);
        _shape = ResultShape.Of(_song, tiles);
        Console.WriteLine($"// chart: {_chart.Length} chars, {_song.ListView.Count} view notes, " +
            $"{_song.DictNote.Values.Sum(l => l.Count)} play notes, {tiles.Count} tiles");
    }

    [Benchmark(Baseline = true)]
    public KFJsonData? ParseJsonOnly() => JsonSerializer.Deserialize(_chart, ChartJsonContext.Default.KFJsonData);

    /// <summary>The score normalisation alone, over every score of the chart.</summary>
    [Benchmark]
    public int NormaliseOnly()
    {
        int length = 0;
        foreach (var chapter in _parsed.Musics!)
            foreach (var score in chapter!.Scores!) length += SongLoader.FixString(score!)!.Length;
        return length;
    }

    [Benchmark]
    public int DecodeOnly() => _loader.Decode("bench", _chart).Song!.ListView.Count;

    [Benchmark]
    public int BuildOnly() => _builder.ParseSongToTile(_song.ListView, _song.DictNote, null).Count;

    [Benchmark]
    public int DecodeAndBuild()
    {
        var song = _loader.Decode("bench", _chart).Song!;
        return _builder.ParseSongToTile(song.ListView, song.DictNote, null).Count;
    }

    [Benchmark]
    public int ResultObjectsOnly() => _shape.Allocate();

    /// <summary>How many of each object a load of the chart hands over.</summary>
    private readonly record struct ResultShape(int Views, int Lists, int[] ListSizes, int OtherNotes, int[] TileSizes)
    {
        public static ResultShape Of(SongData song, List<TileData> tiles)
        {
            var notes = new HashSet<NoteData>(ReferenceEqualityComparer.Instance);
            foreach (var list in song.DictNote.Values) notes.UnionWith(list);
            notes.ExceptWith(song.DictNote.Keys);
            return new ResultShape(song.ListView.Count, song.DictNote.Count, song.DictNote.Values.Select(l => l.Count).ToArray(),
                notes.Count, tiles.Select(t => t.Notes.Count).ToArray());
        }

        public int Allocate()
        {
            var views = new List<NoteData>(Views);
            var lists = new Dictionary<NoteData, List<NoteData>>(Lists, ReferenceEqualityComparer.Instance);
            int others = OtherNotes;
            foreach (int size in ListSizes)
            {
                var key = new NoteData();
                var list = new List<NoteData>(size);
                for (int k = 0; k < size && others > 0; k++, others--) list.Add(new NoteData());
                lists.Add(key, list);
                if (views.Count < Views) views.Add(key);
            }
            var tiles = new List<TileData>(TileSizes.Length);
            foreach (int size in TileSizes)
            {
                var tile = new TileData();
                tile.Notes.Capacity = size;
                tiles.Add(tile);
            }
            return tiles.Count + views.Count;
        }
    }

    /// <summary>
    /// A chart in the stored form with about <paramref name="melodyNotes"/> melody elements over
    /// four chapters: plain notes, chords, runs, repeats, duets and rests, with a chord score and a bass score.
    /// Groups are drawn from a few dozen, as in a real score: past 101 different groups a score would
    /// be left as stored (the normalisation's limit) and decode to something else.
    /// </summary>
    internal static string LongChart(int melodyNotes, int seed)
    {
        var rng = new Random(seed);
        string[] names = { "c1", "d1", "e1", "f1", "g1", "a1", "b1", "c2", "#f1", "#c2" };
        string[] lengths = { "L", "L", "L", "K", "M", "KL", "J" };
        var chapters = new List<object>();
        int perChapter = melodyNotes / 4;
        for (int c = 0; c < 4; c++)
        {
            var melody = new StringBuilder();
            var chords = new StringBuilder();
            var bass = new StringBuilder();
            for (int i = 0; i < perChapter; i++)
            {
                if (i > 0) melody.Append(i % 8 == 0 ? ';' : ',');
                string n = names[rng.Next(names.Length)];
                string m = names[rng.Next(names.Length)];
                string len = lengths[rng.Next(lengths.Length)];
                string low = names[rng.Next(4)], high = names[4 + rng.Next(4)];
                switch (rng.Next(20))
                {
                    case 0: melody.Append($"5<{low}[L],{high}[L]>"); break;
                    case 1: melody.Append($"6<{low}[K],{high}[L]>"); break;
                    case 2: melody.Append($"{n}~{m}[K]"); break;
                    case 3: melody.Append($"{n}^{m}[L]"); break;
                    case 4: melody.Append($"{n}.{m}[{len}]"); break;
                    case 5: melody.Append('U'); break;
                    default: melody.Append($"{n}[{len}]"); break;
                }
                if (i % 8 == 0)
                {
                    if (i > 0)
                    {
                        chords.Append(';');
                        bass.Append(';');
                    }
                    chords.Append("c.e.g[J],f.a.c1[J]");
                    bass.Append("c-1[K],g-1[K],f-1[K],c-1[K]");
                }
            }
            chapters.Add(new
            {
                id = c,
                baseBeats = 1f,
                bpm = 120,
                scores = new[] { melody.ToString(), chords.ToString(), bass.ToString() },
                instruments = new[] { "piano", "piano", "bass" },
                alternatives = Array.Empty<string>(),
            });
        }
        return JsonSerializer.Serialize(new { baseBpm = 120, musics = chapters, audition = new { start = new[] { 0f }, end = new[] { 10f } } });
    }
}
