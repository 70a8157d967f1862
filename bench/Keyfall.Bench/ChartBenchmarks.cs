using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Keyfall.Engine;
using Keyfall.Songs;

namespace Keyfall.Bench;

/// <summary>Loading a long chart (decode and tile build) against only parsing its JSON.</summary>
[MemoryDiagnoser]
public class ChartBenchmarks
{
    private string m_chart = string.Empty;
    private SongLoader m_loader = null!;
    private LevelLoader m_builder = null!;
    private KFJsonData m_parsed = null!;

    [Params(4000)]
    public int Notes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        m_chart = LongChart(Notes, seed: 7);
        m_loader = new SongLoader(_ => null);
        m_builder = new LevelLoader(m_loader, () => false, () => null);
        m_parsed = ParseJsonOnly()!;
        using var log = new LogCapture();
        var check = m_loader.Decode("bench", m_chart);
        if (log.Lines.Count > 0) throw new InvalidOperationException("chart decodes with warnings: " + log.Lines[0]);
        if (!check.Success) throw new InvalidOperationException(check.Error);
        Console.WriteLine($"// chart: {m_chart.Length} chars, {check.Song!.listView.Count} view notes, " +
            $"{check.Song.dictNote.Values.Sum(l => l.Count)} play notes, " +
            $"{m_builder.ParseSongToTile(check.Song.listView, check.Song.dictNote, null).Count} tiles");
    }

    [Benchmark(Baseline = true)]
    public KFJsonData? ParseJsonOnly() => JsonSerializer.Deserialize(m_chart, ChartJsonContext.Default.KFJsonData);

    /// <summary>The score normalisation alone, over every score of the chart.</summary>
    [Benchmark]
    public int NormaliseOnly()
    {
        int length = 0;
        foreach (var chapter in m_parsed.musics!)
            foreach (var score in chapter!.scores!) length += SongLoader.FixString(score!)!.Length;
        return length;
    }

    [Benchmark]
    public int DecodeOnly() => m_loader.Decode("bench", m_chart).Song!.listView.Count;

    [Benchmark]
    public int DecodeAndBuild()
    {
        var song = m_loader.Decode("bench", m_chart).Song!;
        return m_builder.ParseSongToTile(song.listView, song.dictNote, null).Count;
    }

    /// <summary>
    /// A chart in the stored form with about <paramref name="melodyNotes"/> melody elements over
    /// four chapters: plain notes, chords, runs, repeats, duets and rests, with a chord score and a bass score.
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
                switch (rng.Next(20))
                {
                    case 0: melody.Append($"5<{n}[L],{m}[L]>"); break;
                    case 1: melody.Append($"6<{n}[K],{m}[L]>"); break;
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
