/*
 * Gives the shape of a chart's JSON, where property names double as the file's keys, so renaming
 * one changes what is read.
 */
using System.Text.Json.Serialization;

namespace Keyfall.Songs;

/// <summary>Root of a chart file.</summary>
public sealed class KFJsonData
{
    public int baseBpm { get; set; }
    /// <summary>
    /// Null when the key is absent, and a single chapter may be null too, so check both.
    /// </summary>
    public List<KFJsonChapter?>? musics { get; set; }
    public KFJsonAudition? audition { get; set; }
}

/// <summary>One chapter of a chart file; chapters play one after another.</summary>
public sealed class KFJsonChapter
{
    public int id { get; set; }
    public float baseBeats { get; set; }
    public List<string?>? scores { get; set; }
    public List<string?>? instruments { get; set; }
    public List<string?>? alternatives { get; set; }
    /// <summary>
    /// Stays 0 when the chapter gives none.
    /// </summary>
    public int bpm { get; set; }
}

public sealed class KFJsonAudition
{
    public List<float>? start { get; set; }
    public List<float>? end { get; set; }
}

[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true)]
[JsonSerializable(typeof(KFJsonData))]
internal sealed partial class ChartJsonContext : JsonSerializerContext
{
}
