/*
 * Offers two audio tools that share their error style: a message on stderr and exit code 1.
 * Analyse decodes a song through UserSongPreparer, takes its analysis from the cache or computes
 * it, and converts frame indexes to seconds for the output. Synth goes the other way: it renders a
 * piano piece from given settings and writes the exact tempo, beats and onsets beside it, so that
 * a detected result can be compared with known values. Both check their arguments before touching
 * any audio.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Keyfall.Audio;
using Keyfall.Services;

namespace Keyfall.Tools;

/// <summary>
/// audio analyse FILE [--data-dir DIR] [--no-cache] [--tiles]: decodes a file as the game's importer
/// does and prints its analysis (from the data folder's cache when it holds) as one JSON object.
/// audio synth OUT.wav --bpm B --seconds S [--seed N] [--meter 3|4] [--drift P]: the beats harness's
/// generator; writes the piece and OUT.truth.json (its tempo, beats and onsets in seconds).
/// </summary>
internal static class AudioAnalyseCommand
{
    /// <summary>
    /// Takes exactly one file; a second positional word or an unknown option is an error. Options
    /// may stand before or after the file.
    /// </summary>
    public static int Analyse(string[] args, TextWriter output, TextWriter error)
    {
        int Fail(string message)
        {
            error.WriteLine($"audio: {message}");
            return 1;
        }

        string? file = null, dataDir = null;
        bool noCache = false, tiles = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--data-dir":
                    if (i + 1 >= args.Length) return Fail("--data-dir needs a value");
                    dataDir = args[++i];
                    break;
                case "--no-cache": noCache = true; break;
                case "--tiles": tiles = true; break;
                default:
                    if (args[i].StartsWith("--", StringComparison.Ordinal)) return Fail($"unknown option '{args[i]}'");
                    if (file is not null) return Fail("expected: audio analyse FILE [--data-dir DIR] [--no-cache] [--tiles]");
                    file = args[i];
                    break;
            }
        }
        if (file is null) return Fail("expected: audio analyse FILE [--data-dir DIR] [--no-cache] [--tiles]");

        // With --no-cache there is no cache object at all, and Analyse below is told not to use
        // one either. Otherwise the cache lives in --data-dir or the app's default user folder.
        var cache = noCache ? null : AnalysisCache.InDataFolder(dataDir ?? AppSettings.DefaultUserDataFolder());
        var preparer = new UserSongPreparer(new AudioImporter(), cache);
        AudioClip clip;
        DecodedAudio decoded;
        try
        {
            (clip, decoded) = preparer.Decode(file);
        }
        catch (AudioImportException ex)
        {
            // Only import failures become a one-line message; other exceptions reach the caller.
            return Fail(ex.Message);
        }
        var (analysis, cached, time) = preparer.Analyse(file, clip, useCache: !noCache);
        // Seconds per frame, widened to double so the products below are computed in double. With
        // a frame length of 0.01, index 250 is printed as time 2.5.
        var f = (double)analysis.FrameLength;
        var json = new JsonObject
        {
            ["file"] = Path.GetFullPath(file),
            ["format"] = decoded.Format.ToString().ToLowerInvariant(),
            ["seconds"] = Math.Round(decoded.Seconds, 3),
            ["version"] = analysis.Version,
            ["frameLength"] = analysis.FrameLength,
            ["bpm"] = Math.Round(analysis.BpmAverage, 3),
            ["beats"] = new JsonArray(analysis.Beats.Select(b => (JsonNode)new JsonObject
            {
                ["time"] = Math.Round(b.Index * f, 3),
                ["index"] = b.Index,
                ["length"] = b.Length,
                ["bpm"] = Math.Round(b.Bpm, 3),
            }).ToArray()),
            ["onsets"] = new JsonArray(analysis.Onsets.Select(o => (JsonNode)new JsonObject
            {
                ["time"] = Math.Round(o.Index * f, 3),
                ["index"] = o.Index,
                ["strength"] = Math.Round(o.Strength, 3),
                ["rank"] = o.Rank,
            }).ToArray()),
            ["decodeMs"] = Math.Round(decoded.DecodeTime.TotalMilliseconds, 1),
            ["analyseMs"] = Math.Round(time.TotalMilliseconds, 1),
            ["cached"] = cached,
        };
        // Tiles are built only on request, from the same analysis, and added to the finished
        // object.
        if (tiles)
        {
            var built = analysis.BuildTiles();
            json["tiles"] = new JsonArray(built.Tiles.Select(t => (JsonNode)new JsonObject
            {
                ["type"] = t.Type.ToString(),
                ["subType"] = t.SubType.ToString(),
                ["start"] = Math.Round(t.StartTime, 3),
                ["duration"] = Math.Round(t.Duration, 3),
            }).ToArray());
        }
        output.WriteLine(json.ToJsonString());
        return 0;
    }

    /// <summary>
    /// Fails on the first bad option and writes no file until all arguments have been accepted and
    /// the piano samples found.
    /// </summary>
    public static int Synth(string[] args, TextWriter output, TextWriter error)
    {
        int Fail(string message)
        {
            error.WriteLine($"audio: {message}");
            return 1;
        }

        const string usage = "expected: audio synth OUT.wav --bpm B --seconds S [--seed N] [--meter 3|4] [--drift P]";
        string? outPath = null;
        double? bpm = null, seconds = null;
        double drift = 0;
        int seed = 1, meter = 4;
        for (int i = 0; i < args.Length; i++)
        {
            string opt = args[i];
            if (!opt.StartsWith("--", StringComparison.Ordinal))
            {
                if (outPath is not null) return Fail(usage);
                outPath = opt;
                continue;
            }
            if (i + 1 >= args.Length) return Fail($"{opt} needs a value");
            string value = args[++i];
            // Each arm parses and checks the range in one expression, storing the value on the
            // way. "--bpm 500" therefore sets bpm but gives false, and the command ends before
            // using it. An unknown option takes its value first and is then reported as bad.
            bool ok = opt switch
            {
                "--bpm" => TryDouble(value, out var b) && (bpm = b) is >= 20 and <= 400,
                "--seconds" => TryDouble(value, out var s) && (seconds = s) is > 0 and <= 1200,
                "--drift" => TryDouble(value, out drift) && drift is >= 0 and < 50,
                "--seed" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed),
                "--meter" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out meter) && meter is 3 or 4,
                _ => false,
            };
            if (!ok) return Fail($"bad {opt} '{value}'");
        }
        if (outPath is null || bpm is null || seconds is null) return Fail(usage);
        if (!outPath.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return Fail("the output must be a .wav file");

        var piano = PianoBank.Load();
        // Tested before the WAV is created, so a missing sample folder leaves no output file
        // behind.
        if (piano.SampledPitches.Count == 0) return Fail($"no piano samples found in {PianoBank.DefaultFolder}");
        // Drift is given in percent and passed on as a fraction: --drift 2 becomes 0.02.
        var style = new PieceStyle { Bpm = bpm.Value, Seconds = seconds.Value, Seed = seed, Meter = meter, Drift = drift / 100.0 };
        PieceTruth truth;
        // The using block closes the WAV before the truth file is written and success is reported.
        using (var wav = WavWriter.Create(outPath)) truth = PianoPieceSynth.Render(piano, style, wav);
        // Removes the .wav ending and adds the new one, so out/a.wav gets out/a.truth.json next to
        // it.
        var truthPath = Path.ChangeExtension(outPath, null) + ".truth.json";
        File.WriteAllText(truthPath, JsonSerializer.Serialize(new
        {
            bpm = truth.Bpm,
            beats = truth.Beats.Select(t => Math.Round(t, 4)),
            onsets = truth.Onsets.Select(t => Math.Round(t, 4)),
        }));
        // The length and BPM shown are the ones asked for; the beat and onset counts come from the
        // rendered piece.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {outPath}: {seconds:F2} s at {bpm:F1} BPM, {truth.Beats.Length} beats, {truth.Onsets.Length} onsets; {truthPath}"));
        return 0;
    }

    /// <summary>
    /// Reads a decimal point whatever the machine's culture, and rejects NaN and infinity, which
    /// double.TryParse alone would accept.
    /// </summary>
    private static bool TryDouble(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);
}
