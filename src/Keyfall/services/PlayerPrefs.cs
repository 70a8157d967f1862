using System.Text.Json;
using System.Text.Json.Serialization;

using Keyfall.Engine;

namespace Keyfall.Services;

/// <summary>
/// Per-device key/value settings. Each key holds one int, float or string; writing a key with
/// another type replaces it. With a folder the values live in one JSON file that is replaced
/// atomically on <see cref="Save"/>; without one the store is memory only.
/// </summary>
public sealed class SettingsStore
{
    public const string DefaultFileName = "playerprefs.json";

    /// <summary>Larger files are not settings this game wrote.</summary>
    private const long MaxFileBytes = 8 * 1024 * 1024;

    private static readonly JsonSerializerOptions _json = new()
    {
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        WriteIndented = true,
    };

    private readonly object _lock = new();
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private bool _saveFailedLogged;

    /// <summary>Memory-only settings (tests, or before the data folder is known).</summary>
    public SettingsStore() { }

    public SettingsStore(string folder, string fileName = DefaultFileName)
    {
        FilePath = Path.Combine(Path.GetFullPath(folder), fileName);
        Load();
    }

    /// <summary>The settings file, or null for a memory-only store.</summary>
    public string? FilePath { get; }

    /// <summary>Something changed since the last successful save.</summary>
    public bool IsDirty { get; private set; }

    /// <summary>False after a bad file could not be moved aside: saving would destroy it.</summary>
    public bool CanPersist { get; private set; } = true;

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is float f ? f : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_lock) return _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, value);
    public void SetFloat(string key, float value) => Set(key, value);
    public void SetString(string key, string value) => Set(key, value ?? throw new ArgumentNullException(nameof(value)));

    public bool HasKey(string key)
    {
        lock (_lock) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_lock)
        {
            if (_values.Remove(key)) IsDirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (_lock)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            IsDirty = true;
        }
    }

    /// <summary>Writes the file when something changed. Safe to call at any time; a failure is logged and retried on the next call.</summary>
    public void Save()
    {
        lock (_lock)
        {
            if (!IsDirty || FilePath is null || !CanPersist) return;
            var file = new SettingsFile();
            foreach (var (key, value) in _values)
            {
                switch (value)
                {
                    case int i: file.Ints[key] = i; break;
                    case float f: file.Floats[key] = f; break;
                    case string s: file.Strings[key] = s; break;
                }
            }
            try
            {
                AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(file, _json));
                IsDirty = false;
                _saveFailedLogged = false;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                if (!_saveFailedLogged) Log.Warn($"Settings: cannot save {FilePath}: {ex.Message}");
                _saveFailedLogged = true;
            }
        }
    }

    private void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old.Equals(value)) return;
            _values[key] = value;
            IsDirty = true;
        }
    }

    private void Load()
    {
        var path = FilePath!;
        AtomicFile.CleanTemps(path);
        if (!File.Exists(path)) return;
        SettingsFile? file;
        try
        {
            if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException("file too large");
            file = JsonSerializer.Deserialize<SettingsFile>(File.ReadAllBytes(path), _json)
                ?? throw new InvalidDataException("empty document");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or NotSupportedException)
        {
            Log.Warn($"Settings: {path} is unreadable ({ex.Message}); starting with empty settings.");
            MoveAside(path);
            return;
        }
        foreach (var (k, v) in file.Ints ?? new()) _values[k] = v;
        foreach (var (k, v) in file.Floats ?? new()) _values[k] = v;
        foreach (var (k, v) in file.Strings ?? new())
            if (v is not null) _values[k] = v;
    }

    /// <summary>Keeps a bad file for inspection instead of writing over it.</summary>
    private void MoveAside(string path)
    {
        var aside = $"{path}.bad-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (var n = 1; File.Exists(aside); n++) aside = $"{path}.bad-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        try
        {
            File.Move(path, aside);
            Log.Warn($"Settings: the unreadable file was kept as {aside}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            CanPersist = false;
            Log.Error($"Settings: cannot move {path} aside ({ex.Message}); settings will not be saved this session.");
        }
    }

    private sealed class SettingsFile
    {
        public Dictionary<string, int> Ints { get; set; } = new();
        public Dictionary<string, float> Floats { get; set; } = new();
        public Dictionary<string, string> Strings { get; set; } = new();
    }
}

/// <summary>The game's stored settings, reached from anywhere. Forwards to <see cref="Store"/>.</summary>
public static class PlayerPrefs
{
    private static readonly GameLocal<SettingsStore> _store = new(static () => new SettingsStore());

    /// <summary>The store in use; memory only until start-up sets the device's one.</summary>
    public static SettingsStore Store
    {
        get => _store.Value;
        set => _store.Value = value;
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static void DeleteKey(string key) => Store.DeleteKey(key);
    public static void DeleteAll() => Store.DeleteAll();
    public static void Save() => Store.Save();
    public static bool IsDirty => Store.IsDirty;
}
