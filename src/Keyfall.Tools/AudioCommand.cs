using System.Globalization;
using System.Text.Json;
using Keyfall.Audio;
using Keyfall.Services;
using Keyfall.Songs;

namespace Keyfall.Tools;

/// <summary>
/// audio notes --ids 60,64,67 --out FILE.wav: renders piano ids one after another, half a second
/// apart, through the game's piano bank and mixer into a 16-bit 48 kHz stereo WAV file.
/// audio render CHART OUT.ogg [--tps T]: plays a chart (a chart file, or a packaged song id) with
/// the piano as a run at its base speed would sound it, into an OGG track, and writes the track's
/// tile events beside it (OUT.json), taken from the same tiles, so the two are in step by construction.
/// audio tune [--samples DIR]: measures the pitch of every piano sample once and writes the table the
/// bank tunes its keys by (sample file name to cents off the name's pitch) beside the samples.
/// </summary>
internal static class AudioCommand
{
    public const double NoteGapSeconds = 0.5;
    public const double TailSeconds = 2.5;
    public const float NoteVolume = 0.8f;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        int Fail(string message)
        {
            error.WriteLine($"audio: {message}");
            return 1;
        }

        if (args.Length > 0 && args[0] == "render") return RunRender(args[1..], output, error);
        if (args.Length > 0 && args[0] == "tune") return RunTune(args[1..], output, error);
        if (args.Length > 0 && args[0] == "analyse") return QuietLog.Run(() => AudioAnalyseCommand.Analyse(args[1..], output, error));
        if (args.Length > 0 && args[0] == "synth") return QuietLog.Run(() => AudioAnalyseCommand.Synth(args[1..], output, error));
        if (args.Length == 0 || args[0] != "notes") return Fail("expected: audio notes --ids A,B,... --out FILE.wav | audio render CHART OUT.ogg [--tps T] | audio tune [--samples DIR]"
            + " | audio analyse FILE [--data-dir DIR] [--no-cache] [--tiles] | audio synth OUT.wav --bpm B --seconds S [--seed N] [--meter 3|4] [--drift P]");
        string? idsText = null, outPath = null;
        for (int i = 1; i < args.Length; i++)
        {
            string opt = args[i];
            if (opt is not ("--ids" or "--out")) return Fail($"unknown option '{opt}'");
            if (i + 1 >= args.Length) return Fail($"{opt} needs a value");
            if (opt == "--ids") idsText = args[++i];
            else outPath = args[++i];
        }
        if (idsText is null) return Fail("--ids is required");
        if (string.IsNullOrWhiteSpace(outPath)) return Fail("--out is required");
        if (!TryParseIds(idsText, out var ids, out string? bad)) return Fail($"bad note id '{bad}'");
        // Rests, markers and ids off the keyboard sound nothing: named, and a file of only those refused.
        var silent = ids.Where(id => PianoBank.NotePitch(id) is null).Distinct().ToList();
        var silentText = string.Join(",", silent.Select(id => id.ToString(CultureInfo.InvariantCulture)));
        if (silent.Count == ids.Distinct().Count()) return Fail($"no id sounds: {silentText} {(silent.Count == 1 ? "is" : "are")} silent (a rest, a marker or no piano key)");

        var piano = PianoBank.Load();
        if (piano.SampledPitches.Count == 0) return Fail($"no piano samples found in {PianoBank.DefaultFolder}");
        if (silent.Count > 0) error.WriteLine($"audio: {silentText} {(silent.Count == 1 ? "is" : "are")} silent (a rest, a marker or no piano key): a gap in the file");
        long frames = Render(piano, ids, outPath);
        output.WriteLine($"wrote {outPath}: {ids.Count} notes, {frames / (double)Mixer.SampleRateValue:F2} s");
        return 0;
    }

    /// <summary>Renders the notes into a WAV file; returns the frame count written.</summary>
    public static long Render(PianoBank piano, IReadOnlyList<int> ids, string outPath)
    {
        var mixer = new Mixer();
        int gap = mixer.FramesFromSeconds(NoteGapSeconds);
        long total = (long)Math.Max(0, ids.Count - 1) * gap + mixer.FramesFromSeconds(TailSeconds);
        long release = total - mixer.FramesFromSeconds(Mixer.ReleaseSeconds + 0.05);
        for (int i = 0; i < ids.Count; i++)
        {
            var voice = piano.PlayNote(mixer, ids[i], NoteVolume, startFrame: (long)i * gap);
            // Dampen whatever still rings before the file ends, so it ends in silence rather than a cut.
            PianoBank.ReleaseNote(mixer, voice, atFrame: release);
        }
        using var wav = WavWriter.Create(outPath);
        wav.WriteFrom(mixer, total);
        return total;
    }

    /// <summary>Track time after the last note is let go: the damper's fall and the room.</summary>
    public const double RenderTailSeconds = 1.5;

    /// <summary>A note sounds at least this long even when the chart gives it no length.</summary>
    public const double MinNoteSeconds = 0.08;

    private static int RunRender(string[] args, TextWriter output, TextWriter error)
    {
        int Fail(string message)
        {
            error.WriteLine($"audio: {message}");
            return 1;
        }

        var positional = new List<string>();
        float? tps = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--tps")
            {
                if (i + 1 >= args.Length) return Fail("--tps needs a value");
                if (!float.TryParse(args[++i], NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v > 0f) || !float.IsFinite(v))
                    return Fail($"bad --tps '{args[i]}'");
                tps = v;
            }
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) return Fail($"unknown option '{args[i]}'");
            else positional.Add(args[i]);
        }
        if (positional.Count != 2) return Fail("expected: audio render CHART OUT.ogg [--tps T]");
        string chart = positional[0], outPath = positional[1];
        if (!outPath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)) return Fail("the output must be an .ogg file");

        SongLoadResult loaded;
        string songName;
        if (File.Exists(chart))
        {
            string text;
            try { text = File.ReadAllText(chart); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return Fail($"cannot read {chart}: {ex.Message}"); }
            songName = Path.GetFileNameWithoutExtension(chart);
            loaded = new SongLoader(_ => null).Decode(songName, text);
        }
        else
        {
            songName = chart;
            loaded = new SongLoader().TryLoad(chart);
        }
        if (loaded.Song is null) return Fail($"{chart}: {loaded.Error}");

        // The catalogue's base speed, when the chart is a catalogue song.
        var entry = StoreDataModel.Load(Resources.LoadText).AllSongs()
            .FirstOrDefault(s => s.ID.ToString(CultureInfo.InvariantCulture) == songName);
        if (entry is not null) songName = entry.Name;
        tps ??= entry?.TilePerSecond is { Length: > 0 } t && t[0] > 0f ? t[0] : null;

        var piano = PianoBank.Load();
        if (piano.SampledPitches.Count == 0) return Fail($"no piano samples found in {PianoBank.DefaultFolder}");
        var (events, frames) = RenderChart(piano, loaded.Song, songName, tps, outPath);
        if (events.EventList!.Count == 0) return Fail($"{chart} makes no tiles");
        string jsonPath = Path.ChangeExtension(outPath, ".json");
        File.WriteAllText(jsonPath, JsonSerializer.Serialize(events, new JsonSerializerOptions { WriteIndented = true }));
        output.WriteLine($"wrote {outPath}: {events.EventList.Count} tiles, {frames / (double)Mixer.SampleRateValue:F2} s; {jsonPath}");
        return 0;
    }

    /// <summary>
    /// Renders a chart into an OGG track and returns its event list. One chart second is
    /// 1 / (tile height × <paramref name="tilesPerSecond"/>) seconds of track, the pace of a run at
    /// base speed; without a speed, one chart second is one second.
    /// </summary>
    public static (SongMusicDataModel Events, long Frames) RenderChart(PianoBank piano, SongData song, string songName, float? tilesPerSecond, string oggPath)
    {
        var builder = new LevelLoader(new SongLoader(_ => null), () => false, () => null);
        var tiles = builder.ParseSongToTile(song.ListView, song.DictNote, songName);
        double secondPerTile = builder.SecondPerTile;
        double scale = tilesPerSecond is > 0f ? 1.0 / (secondPerTile * tilesPerSecond.Value) : 1.0;

        var events = new List<EventNoteData?>();
        var notes = new List<(long Start, long Release, int Id)>();
        for (int i = 0; i < tiles.Count; i++)
        {
            var tile = tiles[i];
            // A pair of tiles is one event whose twin the tile builder makes again.
            bool duet = tile.SubType == TileType.Dual;
            if (duet && i + 1 < tiles.Count && tiles[i + 1].SubType == TileType.Dual && tiles[i + 1].StartTime == tile.StartTime) i++;
            events.Add(new EventNoteData((float)(tile.StartTime * scale), (float)((tile.StartTime + tile.Duration) * scale), duet, false, 0));
            foreach (var n in tile.Notes)
            {
                if (n.NodeID < PianoBank.LowestKey || n.NodeID > PianoBank.HighestKey) continue;
                double start = n.TimeAppear * scale;
                double length = Math.Max(MinNoteSeconds, n.Duration * scale);
                notes.Add((Frames(start), Frames(start + length), n.NodeID));
            }
        }
        notes.Sort((a, b) => a.Start.CompareTo(b.Start));
        var model = new SongMusicDataModel { SongName = songName, DurationNote = (float)(secondPerTile * scale), EventList = events };

        var mixer = new Mixer();
        long total = (notes.Count == 0 ? 0 : notes.Max(n => n.Release)) + Frames(RenderTailSeconds);
        const int blockValue = 480;
        var block = new float[blockValue * 2];
        int next = 0;
        using var ogg = OggWriter.Create(oggPath);
        for (long at = 0; at < total; at += blockValue)
        {
            int n = (int)Math.Min(blockValue, total - at);
            // A voice counts against the polyphony from when it is queued: notes go in only as their block comes.
            long mixEnd = at + Mixer.LookaheadFrames + n;
            for (; next < notes.Count && notes[next].Start < mixEnd; next++)
            {
                var (start, release, id) = notes[next];
                var voice = piano.PlayNote(mixer, id, NoteVolume, start);
                PianoBank.ReleaseNote(mixer, voice, release);
            }
            var span = block.AsSpan(0, n * 2);
            mixer.Render(span);
            ogg.Write(span);
        }
        return (model, total);
    }

    private static int RunTune(string[] args, TextWriter output, TextWriter error)
    {
        int Fail(string message)
        {
            error.WriteLine($"audio: {message}");
            return 1;
        }

        string folder = PianoBank.DefaultFolder;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] != "--samples") return Fail($"unknown option '{args[i]}'");
            if (i + 1 >= args.Length) return Fail("--samples needs a value");
            folder = args[++i];
        }
        if (!Directory.Exists(folder)) return Fail($"no folder {folder}");

        var measured = MeasureSamples(folder, out var failed);
        if (failed.Count > 0) return Fail($"cannot measure {string.Join(", ", failed)}; no table written");
        if (measured.Count == 0) return Fail($"no piano samples in {folder}");
        foreach (var m in measured)
        {
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{m.FileName,-12} {m.NominalHz,9:F2} Hz, measured {m.Hz,9:F2} Hz: {m.Cents,6:F1} cents ({m.Frames} frames, spread {m.SpreadCents:F1})"));
        }
        string table = Path.Combine(folder, PianoTuning.FileName);
        // Whole or not at all: the bank reads it at every start.
        string temporary = table + ".tmp";
        File.WriteAllText(temporary, PianoTuning.Format(measured.Select(m => (m.FileName, m.Cents))));
        File.Move(temporary, table, overwrite: true);
        output.WriteLine($"wrote {table}: {measured.Count} samples");
        return 0;
    }

    /// <summary>One sample's measurement: its name's pitch, what it sounds, and the difference in cents.</summary>
    public readonly record struct SampleTuning(string FileName, int Pitch, double NominalHz, double Hz, double Cents, int Frames, double SpreadCents);

    /// <summary>
    /// Measures every sample of the folder as the bank plays it (decoded and trimmed, without any tuning
    /// applied to the clip itself); the names of samples with no clear pitch go into <paramref name="failed"/>.
    /// </summary>
    public static List<SampleTuning> MeasureSamples(string folder, out List<string> failed)
    {
        var names = new Dictionary<int, string>();
        foreach (var file in Directory.GetFiles(folder, "*.ogg"))
            if (PianoBank.TryParseSampleName(Path.GetFileName(file), out int pitch)) names[pitch] = Path.GetFileName(file);
        var bank = PianoBank.Load(folder);
        var result = new List<SampleTuning>();
        failed = [];
        foreach (var (pitch, name) in names.OrderBy(n => n.Key))
        {
            if (!bank.TryGetNote(pitch, out var clip, out _))
            {
                failed.Add(name);
                continue;
            }
            var mono = new float[clip.Frames];
            for (int f = 0; f < mono.Length; f++)
            {
                var (l, r) = clip.GetFrame(f);
                mono[f] = 0.5f * (l + r);
            }
            double nominal = KeyHz(pitch);
            if (PitchEstimator.Measure(mono, clip.SampleRate, nominal) is not { } estimate)
            {
                failed.Add(name);
                continue;
            }
            result.Add(new SampleTuning(name, pitch, nominal, estimate.Hz, 1200 * Math.Log2(estimate.Hz / nominal), estimate.Frames, estimate.SpreadCents));
        }
        return result;
    }

    /// <summary>The equal-tempered frequency of a MIDI pitch (A4 = 69 = 440 Hz).</summary>
    public static double KeyHz(int pitch) => 440.0 * Math.Pow(2, (pitch - 69) / 12.0);

    private static long Frames(double seconds) => (long)Math.Round(seconds * Mixer.SampleRateValue);

    private static bool TryParseIds(string text, out List<int> ids, out string? bad)
    {
        ids = [];
        bad = null;
        foreach (var part in text.Split(',', StringSplitOptions.TrimEntries))
        {
            if (!int.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id))
            {
                bad = part;
                return false;
            }
            ids.Add(id);
        }
        return ids.Count > 0;
    }
}
