using Keyfall.Audio;

namespace Keyfall.Tools;

/// <summary>
/// audio notes --ids 60,64,67 --out FILE.wav: renders piano ids one after another, half a second
/// apart, through the game's piano bank and mixer into a 16-bit 48 kHz stereo WAV file.
/// </summary>
internal static class AudioCommand
{
    public const double NOTE_GAP_SECONDS = 0.5;
    public const double TAIL_SECONDS = 2.5;
    public const float NOTE_VOLUME = 0.8f;

    public static int Run(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        int Fail(string message)
        {
            error.WriteLine($"audio: {message}");
            return 1;
        }

        if (args.Length == 0 || args[0] != "notes") return Fail("expected: audio notes --ids A,B,... --out FILE.wav");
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

        var piano = PianoBank.Load();
        if (piano.SampledPitches.Count == 0) return Fail($"no piano samples found in {PianoBank.DefaultFolder}");
        long frames = Render(piano, ids, outPath);
        output.WriteLine($"wrote {outPath}: {ids.Count} notes, {frames / (double)Mixer.SAMPLE_RATE:F2} s");
        return 0;
    }

    /// <summary>Renders the notes into a WAV file; returns the frame count written.</summary>
    public static long Render(PianoBank piano, IReadOnlyList<int> ids, string outPath)
    {
        var mixer = new Mixer();
        int gap = mixer.FramesFromSeconds(NOTE_GAP_SECONDS);
        long total = (long)Math.Max(0, ids.Count - 1) * gap + mixer.FramesFromSeconds(TAIL_SECONDS);
        long release = total - mixer.FramesFromSeconds(Mixer.RELEASE_SECONDS + 0.05);
        for (int i = 0; i < ids.Count; i++)
        {
            var voice = piano.PlayNote(mixer, ids[i], NOTE_VOLUME, startFrame: (long)i * gap);
            // Dampen whatever still rings before the file ends, so it ends in silence rather than a cut.
            PianoBank.ReleaseNote(mixer, voice, atFrame: release);
        }
        using var wav = WavWriter.Create(outPath);
        wav.WriteFrom(mixer, total);
        return total;
    }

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
