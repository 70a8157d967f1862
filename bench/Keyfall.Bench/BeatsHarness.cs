/*
 * Scores the beat analyser against synthesised piano pieces whose onsets and beats are known
 * exactly. Run loads the piano, then passes each piece to Measure, which renders it to WAV and
 * OGG, decodes both, times the analysis and scores the results through Match. Each piece becomes a
 * Row printed at once, and Summary averages the rows and compares them with the goals to give the
 * exit code. The goals are judged on the WAV figures; the OGG ones are printed for comparison.
 */
using System.Diagnostics;
using System.Globalization;
using Keyfall.Audio;
using Keyfall.Engine;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Bench;

/// <summary>
/// The beat analyser against pieces whose onsets and beats are known: each piece is played with
/// our piano through the mixer, written as WAV and as OGG, decoded by the importer, and analysed.
/// Prints per piece and overall: onset and beat precision, recall and F, true against found tempo,
/// the tile mix the builder makes, and the analysis time beside the decode time of each format.
/// Run: dotnet run -c Release --project bench/Keyfall.Bench -- beats [--only N] [--keep DIR] [--delta D] [--tightness T]
/// </summary>
internal static class BeatsHarness
{
    /// <summary>
    /// Tolerances are in seconds either side of the true time, limits included.
    /// </summary>
    public const double OnsetTolerance = 0.05;
    public const double BeatTolerance = 0.07;
    /// <summary>
    /// Beats before this time are dropped from both the found and the true list, so the opening
    /// counts neither for nor against the analyser.
    /// </summary>
    public const double BeatsUnscoredSeconds = 5;

    /// <summary>
    /// Summary needs all three goals met: the two F values are lower limits on the mean over
    /// pieces, the seconds an upper limit per minute of audio.
    /// </summary>
    public const double GoalOnsetF = 0.93;
    public const double GoalBeatF = 0.80;
    public const double GoalSecondsPerMinute = 0.35;

    /// <summary>Twelve and more pieces: 60 to 180 BPM, both meters, chords, runs, syncopation, soft passages, one drift.</summary>
    public static readonly (string Name, PieceStyle Style)[] Pieces =
    [
        ("chorale 60", new PieceStyle { Bpm = 60, Seconds = 90, Seed = 11, Meter = 4, Chords = true }),
        ("runs 66", new PieceStyle { Bpm = 66, Seconds = 80, Seed = 12, Meter = 4, Runs = true }),
        ("waltz 84", new PieceStyle { Bpm = 84, Seconds = 75, Seed = 13, Meter = 3, Chords = true }),
        ("syncopated 92", new PieceStyle { Bpm = 92, Seconds = 70, Seed = 14, Meter = 4, Syncopation = true }),
        ("soft 100", new PieceStyle { Bpm = 100, Seconds = 90, Seed = 15, Meter = 4, SoftPassage = true, Runs = true }),
        ("waltz 108", new PieceStyle { Bpm = 108, Seconds = 65, Seed = 16, Meter = 3, SoftPassage = true }),
        ("march 120", new PieceStyle { Bpm = 120, Seconds = 60, Seed = 17, Meter = 4 }),
        ("drift 126", new PieceStyle { Bpm = 126, Seconds = 120, Seed = 18, Meter = 4, Drift = 0.08 }),
        ("waltz 138", new PieceStyle { Bpm = 138, Seconds = 60, Seed = 19, Meter = 3, Syncopation = true }),
        ("reel 150", new PieceStyle { Bpm = 150, Seconds = 70, Seed = 20, Meter = 4, Syncopation = true, Chords = false }),
        ("gallop 164", new PieceStyle { Bpm = 164, Seconds = 60, Seed = 21, Meter = 4, SoftPassage = true }),
        ("presto 174", new PieceStyle { Bpm = 174, Seconds = 60, Seed = 22, Meter = 4 }),
        ("waltz 180", new PieceStyle { Bpm = 180, Seconds = 75, Seed = 23, Meter = 3 }),
    ];

    public static int Run(string[] args)
    {
        int? only = null;
        string? keep = null;
        // A fresh analyser supplies the starting values, so an option left out keeps the
        // analyser's own setting.
        var defaults = new BeatAnalyser();
        float delta = defaults.Delta, tightness = defaults.Tightness;
        for (int i = 0; i < args.Length; i++)
        {
            // An option that is last with no value after it is ignored, as are unknown words.
            if (args[i] == "--delta" && i + 1 < args.Length) delta = float.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--tightness" && i + 1 < args.Length) tightness = float.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--only" && i + 1 < args.Length) only = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--keep" && i + 1 < args.Length) keep = args[++i];
        }
        Log.ConsoleEnabled = false;
        var piano = PianoBank.Load();
        // Nothing can be rendered without samples, so this ends with the same exit code as missed
        // goals.
        if (piano.SampledPitches.Count == 0)
        {
            Console.Error.WriteLine($"no piano samples in {PianoBank.DefaultFolder}");
            return 1;
        }
        // The process id keeps runs going on at the same time out of each other's folder.
        var folder = keep ?? Path.Combine(Path.GetTempPath(), "keyfall-beats-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var importer = new AudioImporter();
        var analyser = new BeatAnalyser { Delta = delta, Tightness = tightness };
        var rows = new List<Row>();
        Console.WriteLine(Header);
        try
        {
            for (int p = 0; p < Pieces.Length; p++)
            {
                // The number counts from 0 in the order of Pieces: 2 picks "waltz 84". One outside
                // the table leaves no rows, and Summary then reports failure.
                if (only is not null && only != p) continue;
                var (name, style) = Pieces[p];
                var row = Measure(piano, importer, analyser, folder, name, style);
                rows.Add(row);
                Console.WriteLine(row.Line());
            }
        }
        finally
        {
            // Runs even when a piece throws, so temporary audio is not left behind; a folder given
            // with --keep is never deleted.
            if (keep is null) Directory.Delete(folder, recursive: true);
        }
        return Summary(rows) ? 0 : 1;
    }

    /// <summary>
    /// Spaced by hand: a column added to or moved in Row.Line needs the same change here.
    /// </summary>
    private const string Header =
        "piece           meter  sec | onsets P    R    F   (ogg F) | beats P    R    F   (ogg F) | tempo true  found | tiles norm dual long | analyse ms  s/min | decode wav ms  ogg ms";

    /// <summary>
    /// Tempo, tile counts and AnalyseMs come from the WAV; only the members named Ogg come from the
    /// OGG.
    /// </summary>
    private sealed record Row(string Name, PieceStyle Style, Score Onsets, Score OggOnsets, Score Beats, Score OggBeats, double FoundBpm,
        int Normal, int Dual, int Long, double AnalyseMs, double WavDecodeMs, double OggDecodeMs)
    {
        /// <summary>
        /// Uses the length asked for in the style: 45 ms for a 90 second piece is 0.045 / 1.5 =
        /// 0.03.
        /// </summary>
        public double SecondsPerMinute => AnalyseMs / 1000.0 / (Style.Seconds / 60.0);

        public string Line() => string.Create(CultureInfo.InvariantCulture,
            $"{Name,-15} {Style.Meter}/4 {Style.Seconds,5:F0} | {Onsets.P,10:F3} {Onsets.R:F3} {Onsets.F:F3} ({OggOnsets.F:F3}) | {Beats.P,9:F3} {Beats.R:F3} {Beats.F:F3} ({OggBeats.F:F3}) | {Style.Bpm,10:F1} {FoundBpm,6:F1} | {Normal,10} {Dual,4} {Long,4} | {AnalyseMs,10:F1} {SecondsPerMinute,6:F3} | {WavDecodeMs,13:F1} {OggDecodeMs,7:F1}");
    }

    /// <summary>
    /// With 90 hits, 100 found and 120 true, P is 0.9, R is 0.75 and F is about 0.818. Empty lists
    /// give 0 instead of NaN, which would otherwise spread into the averages in Summary.
    /// </summary>
    public readonly record struct Score(int Hits, int Found, int Truth)
    {
        public double P => Found == 0 ? 0 : (double)Hits / Found;
        public double R => Truth == 0 ? 0 : (double)Hits / Truth;
        public double F => P + R == 0 ? 0 : 2 * P * R / (P + R);
    }

    private static Row Measure(PianoBank piano, AudioImporter importer, BeatAnalyser analyser, string folder, string name, PieceStyle style)
    {
        // The seed names the files, so seeds must differ between pieces for --keep to hold them
        // all.
        string wav = Path.Combine(folder, $"piece-{style.Seed}.wav"), ogg = Path.Combine(folder, $"piece-{style.Seed}.ogg");
        PieceTruth truth;
        // The truth is kept from this pass and also scores the OGG, which relies on the same style
        // rendering the same notes twice. Each writer is disposed before its file is decoded.
        using (var w = WavWriter.Create(wav)) truth = PianoPieceSynth.Render(piano, style, w);
        using (var o = OggWriter.Create(ogg)) PianoPieceSynth.Render(piano, style, o);

        var wavAudio = importer.Decode(wav);
        var oggAudio = importer.Decode(ogg);
        var clip = AudioClip.FromDecoded(wavAudio);
        var oggClip = AudioClip.FromDecoded(oggAudio);

        // Warm once, then the best of three: the figure is the analyser's, not the JIT's.
        analyser.Analyse(clip);
        double best = double.MaxValue;
        BeatAnalysis result = null!;
        for (int k = 0; k < 3; k++)
        {
            var watch = Stopwatch.StartNew();
            result = analyser.Analyse(clip);
            // The fastest pass is kept, since interruptions by the machine can only add time.
            best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
        }
        var oggResult = analyser.Analyse(oggClip);
        var tiles = result.BuildTiles();
        // Duals are told by SubType and left out of the normal count. Long notes are counted by
        // Type alone, so a long note with the Dual subtype would appear in both columns.
        return new Row(name, style,
            ScoreOnsets(result, truth), ScoreOnsets(oggResult, truth),
            ScoreBeats(result, truth), ScoreBeats(oggResult, truth),
            result.BpmAverage,
            tiles.Tiles.Count(t => t.Type == TileType.Normal && t.SubType != TileType.Dual),
            tiles.Tiles.Count(t => t.SubType == TileType.Dual),
            tiles.Tiles.Count(t => t.Type == TileType.LongNote),
            best, wavAudio.DecodeTime.TotalMilliseconds, oggAudio.DecodeTime.TotalMilliseconds);
    }

    /// <summary>
    /// An onset is stored as a frame index; multiplying by the frame length turns it into seconds.
    /// </summary>
    public static Score ScoreOnsets(BeatAnalysis a, PieceTruth truth) =>
        Match(a.Onsets.Select(o => o.Index * (double)a.FrameLength).ToArray(), truth.Onsets, OnsetTolerance);

    public static Score ScoreBeats(BeatAnalysis a, PieceTruth truth) =>
        Match(a.Beats.Select(b => b.Index * (double)a.FrameLength).Where(t => t >= BeatsUnscoredSeconds).ToArray(),
            truth.Beats.Where(t => t >= BeatsUnscoredSeconds).ToArray(), BeatTolerance);

    /// <summary>One-to-one matches within the tolerance, nearest first.</summary>
    public static Score Match(double[] found, double[] truth, double tolerance)
    {
        // Both arrays must be in ascending order: lo only moves forward, and the inner loop stops
        // at the first true time past the window.
        var pairs = new List<(double Gap, int F, int T)>();
        int lo = 0;
        for (int f = 0; f < found.Length; f++)
        {
            while (lo < truth.Length && truth[lo] < found[f] - tolerance) lo++;
            // Walks from lo without moving it, because the next found time may reach the same true
            // times.
            for (int t = lo; t < truth.Length && truth[t] <= found[f] + tolerance; t++) pairs.Add((Math.Abs(found[f] - truth[t]), f, t));
        }
        // Closest pairs claim their partners first. Found 1.00 and 1.04 against a true 1.03 have
        // gaps 0.03 and 0.01, so 1.04 takes it and 1.00 stays unmatched: P 0.5, R 1.
        pairs.Sort((a, b) => a.Gap.CompareTo(b.Gap));
        var usedF = new bool[found.Length];
        var usedT = new bool[truth.Length];
        int hits = 0;
        foreach (var (_, f, t) in pairs)
        {
            if (usedF[f] || usedT[t]) continue;
            usedF[f] = usedT[t] = true;
            hits++;
        }
        // The full lengths go in, so extra detections lower P and missed ones lower R.
        return new Score(hits, found.Length, truth.Length);
    }

    private static bool Summary(List<Row> rows)
    {
        // Average throws on an empty list, so a run without pieces fails here before any figure is
        // worked out.
        if (rows.Count == 0) return false;
        // A mean of the pieces' F values, so a short piece weighs as much as a long one.
        double onsetF = rows.Average(r => r.Onsets.F), beatF = rows.Average(r => r.Beats.F);
        double oggOnsetF = rows.Average(r => r.OggOnsets.F), oggBeatF = rows.Average(r => r.OggBeats.F);
        double minutes = rows.Sum(r => r.Style.Seconds) / 60.0;
        // Total time over total minutes, so here long pieces weigh more. All thirteen make 16.25
        // minutes, which allows about 5.7 seconds of analysis.
        double perMinute = rows.Sum(r => r.AnalyseMs) / 1000.0 / minutes;
        double wavPerMinute = rows.Sum(r => r.WavDecodeMs) / 1000.0 / minutes, oggPerMinute = rows.Sum(r => r.OggDecodeMs) / 1000.0 / minutes;
        // For a true 120 BPM this accepts roughly 117.6 to 122.4, so half or double tempo does not
        // count. The figure is printed but does not affect the goals.
        int tempoOk = rows.Count(r => Math.Abs(r.FoundBpm / r.Style.Bpm - 1) <= 0.02);
        bool ok = onsetF >= GoalOnsetF && beatF >= GoalBeatF && perMinute <= GoalSecondsPerMinute;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"overall ({rows.Count} pieces, {minutes:F1} min): onset F {onsetF:F3} (ogg {oggOnsetF:F3}, goal {GoalOnsetF:F2}), beat F {beatF:F3} (ogg {oggBeatF:F3}, goal {GoalBeatF:F2}), tempo within 2 % in {tempoOk}/{rows.Count}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"time per audio minute on one core: analyse {perMinute:F3} s (goal {GoalSecondsPerMinute:F2}) | decode wav {wavPerMinute:F3} s, ogg {oggPerMinute:F3} s | analyse / ogg decode {perMinute / oggPerMinute:F2}"));
        Console.WriteLine(ok ? "goals met" : "GOALS NOT MET");
        return ok;
    }
}
