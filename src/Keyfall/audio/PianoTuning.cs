using System.Globalization;
using System.Text;
using System.Text.Json;
using Keyfall.Engine;

namespace Keyfall.Audio;

/// <summary>
/// How far each piano sample sounds from the pitch its file name gives, in cents (sharp positive),
/// as measured once by the tools' "audio tune" and stored beside the samples (<see cref="FileName"/>):
/// a JSON object from sample file name to cents. The bank divides it out of every key's rate.
/// </summary>
public sealed class PianoTuning
{
    public const string FileName = "tuning.json";

    /// <summary>A measurement further off than this names a wrong sample, not a detuned one; it is not applied.</summary>
    public const double MaxCents = 150;

    private readonly float[] _cents = new float[128];

    private PianoTuning()
    {
    }

    /// <summary>No correction: every sample is taken to be at its name's pitch.</summary>
    public static PianoTuning None { get; } = new();

    /// <summary>Cents the sample of <paramref name="pitch"/> (a MIDI number) sounds above that pitch.</summary>
    public float Cents(int pitch) => pitch is >= 0 and < 128 ? _cents[pitch] : 0f;

    /// <summary>What a rate computed from the sample's name is multiplied by to sound in tune.</summary>
    public float RateFactor(int pitch) => MathF.Pow(2f, -Cents(pitch) / 1200f);

    /// <summary>The table beside the samples in <paramref name="folder"/>; none when there is no table or it cannot be read.</summary>
    public static PianoTuning Load(string folder)
    {
        var file = Path.Combine(folder, FileName);
        if (!File.Exists(file)) return None;
        try
        {
            return Parse(File.ReadAllText(file), file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"PianoTuning: cannot read {file}: {ex.Message}");
            return None;
        }
    }

    /// <summary>Reads the table's text; entries that name no sample or hold an implausible value are skipped with a warning.</summary>
    public static PianoTuning Parse(string json, string source)
    {
        Dictionary<string, double>? table;
        try
        {
            table = JsonSerializer.Deserialize<Dictionary<string, double>>(json);
        }
        catch (JsonException ex)
        {
            Log.Warn($"PianoTuning: {source} is not a tuning table: {ex.Message}");
            return None;
        }
        var tuning = new PianoTuning();
        foreach (var (name, cents) in table ?? [])
        {
            if (!PianoBank.TryParseSampleName(name, out int pitch) || !double.IsFinite(cents) || Math.Abs(cents) > MaxCents)
            {
                Log.Warn($"PianoTuning: {source}: entry '{name}' ({cents.ToString(CultureInfo.InvariantCulture)}) is not applied");
                continue;
            }
            tuning._cents[pitch] = (float)cents;
        }
        return tuning;
    }

    /// <summary>The table's text: one entry a line, lowest sample first, cents to a tenth.</summary>
    public static string Format(IEnumerable<(string FileName, double Cents)> samples)
    {
        var ordered = samples
            .Select(s => (s.FileName, s.Cents, Pitch: PianoBank.TryParseSampleName(s.FileName, out int p) ? p : int.MaxValue))
            .OrderBy(s => s.Pitch).ThenBy(s => s.FileName, StringComparer.Ordinal)
            .ToList();
        var text = new StringBuilder("{\n");
        for (int i = 0; i < ordered.Count; i++)
        {
            text.Append("  ").Append(JsonSerializer.Serialize(ordered[i].FileName)).Append(": ")
                .Append(Math.Round(ordered[i].Cents, 1).ToString("0.0", CultureInfo.InvariantCulture))
                .Append(i + 1 < ordered.Count ? ",\n" : "\n");
        }
        return text.Append("}\n").ToString();
    }
}
