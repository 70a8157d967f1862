using System.Text.Json;
using System.Text.Json.Nodes;

using Keyfall.Engine;

namespace Keyfall.Services;

/// <summary>
/// The game's installation settings: packaged in "settings" (assets/settings.json) and
/// overridden key by key by a settings.json in the user's data folder.
/// </summary>
public sealed record AppSettings
{
    public const string ResourceName = "settings";
    public const string UserFileName = "settings.json";

    /// <summary>
    /// Key of the save-file store's encipherment, set only to override this installation's own key
    /// (made on first need in the data folder). Never logged or shown.
    /// </summary>
    public string SaveFilePassword { get; init; } = "";

    /// <summary>Publisher id handed to the advertising network's region check.</summary>
    public string AdPublisherId { get; init; } = "";

    /// <summary>The advert network: "house" (our own adverts) or "none".</summary>
    public string AdNetwork { get; init; } = "house";
    public string AdAppId { get; init; } = "";
    public string AdInterstitialId { get; init; } = "";
    public string AdRewardedId { get; init; } = "";
    public string AdBannerId { get; init; } = "";

    public string PrivacyPolicyUrl { get; init; } = "";
    public string TermsOfServiceUrl { get; init; } = "";

    /// <summary>Name of the general configuration (resource name; the stored copy adds ".json").</summary>
    public string GameConfigPath { get; init; } = "GameConfigGeneral";

    /// <summary>Content network base addresses, used when the general configuration lists none.</summary>
    public List<string> ContentBaseUrls { get; init; } = new();

    /// <summary>Base address of the configuration downloads, used when the general configuration gives none.</summary>
    public string ContentBaseUrl { get; init; } = "";

    /// <summary>Folders searched for the player's own songs; empty means the user's music folder.</summary>
    public List<string> MusicFolders { get; init; } = new();

    /// <summary>Address of the game's remote server.</summary>
    public string RemoteServerAddress { get; init; } = "";

    /// <summary>The seasonal event ("Halloween"), with its first and last day (yyyy-MM-dd); no event without all three.</summary>
    public string EventName { get; init; } = "";
    public string EventStart { get; init; } = "";
    public string EventEnd { get; init; } = "";
    /// <summary>The store purchases go to: "sandbox" (a dialog, no money charged) or "none".</summary>
    public string PurchaseStore { get; init; } = SandboxStore;

    public const string SandboxStore = "sandbox";
    public const string NoStore = "none";

    /// <summary>
    /// Multisample the whole window (4×). Off by default: the window's rounded shapes, discs and shadows
    /// carry their own smooth edges, and multisampling costs fill on every pixel; on, it also smooths
    /// the thin shapes (triangles, rings, lines).
    /// </summary>
    public bool WindowMultisampling { get; init; }

    private static readonly JsonSerializerOptions _json = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The folder for the player's own data: $KEYFALL_DATA, else "Keyfall" in the user's local
    /// application data. Only named here; whoever writes there makes it.
    /// </summary>
    public static string DefaultUserDataFolder()
    {
        var env = Environment.GetEnvironmentVariable("KEYFALL_DATA");
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "Keyfall");
    }

    /// <summary>Packaged settings, then the user's file on top. A file that cannot be read is skipped with a log line.</summary>
    public static AppSettings Load(string? userDataFolder, Func<string, string?>? loadResource = null)
    {
        loadResource ??= Resources.LoadText;
        var layers = new List<(JsonObject Values, string Source)>();
        AddLayer(layers, loadResource(ResourceName), "packaged settings");
        if (!string.IsNullOrEmpty(userDataFolder))
        {
            var path = Path.Combine(userDataFolder, UserFileName);
            if (File.Exists(path))
            {
                try { AddLayer(layers, File.ReadAllText(path), path); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warn($"AppSettings: cannot read {path}: {ex.Message}");
                }
            }
        }
        // A layer with a value of the wrong type is dropped, newest first, so an odd user file
        // never costs the packaged values.
        for (var count = layers.Count; count >= 0; count--)
        {
            var merged = new JsonObject();
            foreach (var (values, _) in layers.Take(count))
                foreach (var (key, value) in values)
                    merged[key] = value?.DeepClone();
            try
            {
                var settings = merged.Deserialize<AppSettings>(_json) ?? new AppSettings();
                return settings with
                {
                    ContentBaseUrls = settings.ContentBaseUrls?.Where(u => !string.IsNullOrEmpty(u)).ToList() ?? new(),
                    SaveFilePassword = settings.SaveFilePassword ?? "",
                    AdPublisherId = settings.AdPublisherId ?? "",
                    AdNetwork = string.IsNullOrWhiteSpace(settings.AdNetwork) ? "house" : settings.AdNetwork.Trim().ToLowerInvariant(),
                    AdAppId = settings.AdAppId ?? "",
                    AdInterstitialId = settings.AdInterstitialId ?? "",
                    AdRewardedId = settings.AdRewardedId ?? "",
                    AdBannerId = settings.AdBannerId ?? "",
                    PrivacyPolicyUrl = settings.PrivacyPolicyUrl ?? "",
                    TermsOfServiceUrl = settings.TermsOfServiceUrl ?? "",
                    GameConfigPath = string.IsNullOrEmpty(settings.GameConfigPath) ? new AppSettings().GameConfigPath : settings.GameConfigPath,
                    ContentBaseUrl = settings.ContentBaseUrl ?? "",
                    RemoteServerAddress = settings.RemoteServerAddress ?? "",
                    EventName = settings.EventName ?? "",
                    EventStart = settings.EventStart ?? "",
                    EventEnd = settings.EventEnd ?? "",
                    PurchaseStore = string.IsNullOrWhiteSpace(settings.PurchaseStore) ? SandboxStore : settings.PurchaseStore.Trim(),
                };
            }
            catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException)
            {
                Log.Warn($"AppSettings: {layers[count - 1].Source} has a setting of the wrong type ({ex.Message}); ignored.");
            }
        }
        return new AppSettings();
    }

    private static void AddLayer(List<(JsonObject, string)> layers, string? text, string source)
    {
        if (string.IsNullOrWhiteSpace(text)) return;
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            Log.Warn($"AppSettings: {source} is not valid JSON ({ex.Message}); ignored.");
            return;
        }
        if (node is JsonObject values) layers.Add((values, source));
        else Log.Warn($"AppSettings: {source} is not a JSON object; ignored.");
    }
}
