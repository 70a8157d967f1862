using System.Text.Json.Serialization;

namespace Keyfall.Songs;

/// <summary>The chart's JSON, generated for the game's own tools and benchmarks (the decoder reads it through fixed options).</summary>
[JsonSourceGenerationOptions(ReadCommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true)]
[JsonSerializable(typeof(KFJsonData))]
internal sealed partial class ChartJsonContext : JsonSerializerContext
{
}
