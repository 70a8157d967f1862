using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Keyfall.Server.Config;

/// <summary>
/// The remote configuration the game fetches: the values of the server's remote-config.json whose
/// names and types are those of the game's remote configuration record. A value of another name or
/// type is left out (and logged), so the game never applies one it cannot hold.
/// </summary>
public sealed class RemoteConfig
{
    public const string FileName = "remote-config.json";

    public enum Kind
    {
        Text,
        Bool,
        Int,
        Float,
    }

    /// <summary>The game's `RemoteConfigDataModel` fields.</summary>
    public static readonly IReadOnlyDictionary<string, Kind> Fields = new Dictionary<string, Kind>(StringComparer.Ordinal)
    {
        ["ABSegment"] = Kind.Text,
        ["IsVersionSongAds"] = Kind.Bool,
        ["MenuHomeScrollHome"] = Kind.Text,
        ["FirstTimeShowContinue"] = Kind.Bool,
        ["FirstUserShowInterstitial"] = Kind.Bool,
        ["TimeShowFirstInterstitial"] = Kind.Float,
        ["TimeShowInterstitial"] = Kind.Float,
        ["TimeShowRewardedVideo"] = Kind.Float,
        ["InterstitialMaxTimePlay"] = Kind.Int,
        ["BannerPosition"] = Kind.Int,
        ["RewardedWaitLoad"] = Kind.Bool,
        ["RewardedTimeWaitLoad"] = Kind.Float,
        ["AdsContinueStyle"] = Kind.Int,
        ["RewardedContinueForceShow"] = Kind.Bool,
        ["SongIndex"] = Kind.Int,
        ["DefaultThemeInGame"] = Kind.Int,
        ["TimeLatencyMusic"] = Kind.Float,
        ["RateMinStar"] = Kind.Int,
        ["RateMaxCountShow"] = Kind.Int,
    };

    private readonly string[] _candidates;
    private readonly ILogger _logger;
    private readonly object _lock = new();
    private (string Path, DateTime Written, long Length, string Json)? _cached;

    /// <param name="candidates">Files in order of preference; the first that exists is served.</param>
    public RemoteConfig(IEnumerable<string> candidates, ILogger logger)
    {
        _candidates = candidates.ToArray();
        _logger = logger;
    }

    /// <summary>The JSON object to serve, read again when its file changed.</summary>
    public string Current()
    {
        var file = _candidates.Select(p => new FileInfo(p)).FirstOrDefault(f => f.Exists);
        if (file is null) return "{}";
        lock (_lock)
        {
            if (_cached is { } c && c.Path == file.FullName && c.Written == file.LastWriteTimeUtc && c.Length == file.Length) return c.Json;
            string json;
            try
            {
                json = Filter(File.ReadAllText(file.FullName), _logger).ToJsonString();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException)
            {
                _logger.LogWarning("remote-config: {File} is unreadable ({Error}); serving no values.", file.Name, ex.Message);
                json = "{}";
            }
            _cached = (file.FullName, file.LastWriteTimeUtc, file.Length, json);
            return json;
        }
    }

    /// <summary>Keeps the known fields whose values fit their types.</summary>
    public static JsonObject Filter(string text, ILogger logger)
    {
        var result = new JsonObject();
        if (JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false }) is not JsonObject source)
        {
            logger.LogWarning("remote-config: not a JSON object; serving no values.");
            return result;
        }
        foreach (var (name, value) in source)
        {
            if (!Fields.TryGetValue(name, out var kind))
            {
                logger.LogWarning("remote-config: {Name} is not a remote configuration field; left out.", name);
                continue;
            }
            if (!Fits(kind, value))
            {
                logger.LogWarning("remote-config: {Name} does not hold a {Kind}; left out.", name, kind);
                continue;
            }
            result[name] = value?.DeepClone();
        }
        return result;
    }

    private static bool Fits(Kind kind, JsonNode? value)
    {
        var type = value?.GetValueKind() ?? JsonValueKind.Null;
        return kind switch
        {
            // The game's text fields may be empty (none) as well.
            Kind.Text => type is JsonValueKind.String or JsonValueKind.Null,
            Kind.Bool => type is JsonValueKind.True or JsonValueKind.False,
            Kind.Int => type == JsonValueKind.Number && value!.AsValue().TryGetValue<int>(out _),
            Kind.Float => type == JsonValueKind.Number && value!.AsValue().TryGetValue<double>(out var d) && double.IsFinite(d)
                && Math.Abs(d) <= float.MaxValue,
            _ => false,
        };
    }
}
