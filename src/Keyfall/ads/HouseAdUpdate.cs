using System.Text.Json;
using Keyfall.Core;
using Keyfall.Engine;

namespace Keyfall.Ads;

/// <summary>
/// The house creatives in use: the packaged file, or a newer checked copy downloaded into the data folder.
/// A copy that fails the checks changes nothing.
/// </summary>
public sealed class HouseAdCreatives
{
    /// <summary>Where a downloaded copy lives in the data folder, and its name on the content server.</summary>
    public const string DownloadName = "Ads/house_ads.json";

    private readonly Func<int, bool> _knownSong;
    private readonly Func<int, bool> _knownTheme;
    private IReadOnlyList<HouseAdCreative> _items = [];
    private string? _text;

    public HouseAdCreatives(Func<int, bool> knownSong, Func<int, bool> knownTheme)
    {
        _knownSong = knownSong;
        _knownTheme = knownTheme;
    }

    public IReadOnlyList<HouseAdCreative> Items => _items;
    public int Version { get; private set; } = -1;
    /// <summary>The text of the creatives in use (written back when a download turns out bad).</summary>
    public string? Text => _text;

    /// <summary>Takes the file when its creatives pass the checks and it is newer than the one in use.</summary>
    public bool TryUse(string? text, string source)
    {
        var version = VersionOf(text);
        if (version is null)
        {
            Log.Warn("house_ads: " + source + " unreadable; kept version " + Version);
            return false;
        }
        if (version <= Version)
        {
            Log.Info("house_ads: " + source + " is version " + version + ", not newer than " + Version);
            return false;
        }
        if (HouseAdCatalogue.Parse(text, _knownSong, _knownTheme) is not { } items)
        {
            Log.Warn("house_ads: " + source + " has no usable creative; kept version " + Version);
            return false;
        }
        _items = items;
        _text = text;
        Version = version.Value;
        Log.Info("house_ads: " + items.Count + " creatives, version " + version + " (" + source + ")");
        return true;
    }

    /// <summary>The file's "Version", or null when the file is not a JSON object with a whole-number one.</summary>
    public static int? VersionOf(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length > HouseAdCatalogue.MaxBytes) return null;
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("Version", out var v)
                && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) && n >= 0 ? n : null;
        }
        catch (JsonException) { return null; }
    }
}

/// <summary>Fetches a newer creatives file from the content server, once per start; a bad one is never kept.</summary>
public sealed class HouseAdUpdater
{
    private readonly HouseAdCreatives _creatives;
    private readonly IStorageController _storage;
    private readonly string _dataFolder;
    private bool _started;
    /// <summary>The creatives in use came from the data folder's copy (so a bad download must not replace it).</summary>
    private bool _storedInUse;

    public HouseAdUpdater(HouseAdCreatives creatives, IStorageController storage, string dataFolder)
    {
        _creatives = creatives;
        _storage = storage;
        _dataFolder = dataFolder;
    }

    public string LocalPath => Path.Combine(_dataFolder, "Ads", "house_ads.json");

    /// <summary>Done (true when a newer copy is in use).</summary>
    public event Action<bool>? Finished;

    /// <summary>The copy downloaded at an earlier start, when it is still good and newer than the packaged one.</summary>
    public void UseStoredCopy()
    {
        try
        {
            if (File.Exists(LocalPath)) _storedInUse = _creatives.TryUse(File.ReadAllText(LocalPath), "stored copy");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("house_ads: stored copy unreadable (" + ex.Message + ")");
        }
    }

    public void Download()
    {
        if (_started) return;
        _started = true;
        _storage.DownloadFile(HouseAdCreatives.DownloadName, false, OnDownloaded, () =>
        {
            Log.Info("house_ads: no newer copy fetched; kept version " + _creatives.Version);
            Finished?.Invoke(false);
        }, null, true, 0);
    }

    private void OnDownloaded()
    {
        string? text = null;
        try { text = File.ReadAllText(LocalPath); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warn("house_ads: download unreadable (" + ex.Message + ")"); }
        var used = _creatives.TryUse(text, "download");
        if (used) _storedInUse = true;
        else Restore();
        Finished?.Invoke(used);
    }

    /// <summary>The download took the stored copy's place: the copy in use (or none, for the packaged one) goes back.</summary>
    private void Restore()
    {
        try
        {
            if (_storedInUse && _creatives.Text is { } good)
                _storage.SaveFile(HouseAdCreatives.DownloadName, System.Text.Encoding.UTF8.GetBytes(good), false);
            else if (File.Exists(LocalPath))
                File.Delete(LocalPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn("house_ads: could not put the stored copy back (" + ex.Message + ")");
        }
    }
}
