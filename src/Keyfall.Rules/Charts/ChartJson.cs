/*
 * Holds the JSON shape that ChartDecoder.Decode deserializes chart text into; lists and their
 * elements are nullable because JSON may hold null there, and the decoder checks for it.
 */
using System.Text.Json.Serialization;
using Keyfall.Rules;

namespace Keyfall.Rules.Charts;

/// <summary>Root of a chart file.</summary>
public sealed class KFJsonData
{
    [JsonPropertyName("baseBpm")]
    public int BaseBpm { get; set; }
    [JsonPropertyName("musics")]
    public List<KFJsonChapter?>? Musics { get; set; }
    [JsonPropertyName("audition")]
    public KFJsonAudition? Audition { get; set; }
}

/// <summary>One chapter of a chart file; chapters play one after another.</summary>
public sealed class KFJsonChapter
{
    [JsonPropertyName("id")]
    public int Id { get; set; }
    /// <summary>
    /// Below 0.5 the decoder sets the track's Coff to 2, otherwise to 1: 0.25 gives 2, 0.5 gives 1.
    /// </summary>
    [JsonPropertyName("baseBeats")]
    public float BaseBeats { get; set; }
    /// <summary>
    /// A missing list counts as zero scores, but one null entry makes the decoder refuse the whole
    /// chart.
    /// </summary>
    [JsonPropertyName("scores")]
    public List<string?>? Scores { get; set; }
    /// <summary>
    /// Matched ignoring case; null or unknown names become piano, as do scores past the list's end.
    /// </summary>
    [JsonPropertyName("instruments")]
    public List<string?>? Instruments { get; set; }
    [JsonPropertyName("alternatives")]
    public List<string?>? Alternatives { get; set; }
    [JsonPropertyName("bpm")]
    public int Bpm { get; set; }
}

public sealed class KFJsonAudition
{
    [JsonPropertyName("start")]
    public List<float>? Start { get; set; }
    [JsonPropertyName("end")]
    public List<float>? End { get; set; }
}
