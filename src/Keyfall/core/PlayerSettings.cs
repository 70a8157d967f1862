using System.Globalization;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Core;

/// <summary>Why a key cannot play a column.</summary>
public static class KeyBindingRefusal
{
    /// <summary>Another column plays that key.</summary>
    public const string KeyInUse = "KEY_IN_USE";

    /// <summary>The key has a job of its own (back, confirm, focus, moving, fullscreen).</summary>
    public const string KeyReserved = "KEY_RESERVED";
}

/// <summary>
/// The player's desktop settings: master volume, the column keys, fullscreen, frame pacing, the audio
/// offset and the language. Each is stored as it changes and applied at once; a stored value out of
/// range falls back to its default with a log line. One per game, kept by the engine.
/// </summary>
public sealed class PlayerSettings
{
    public const string VolumeValue = PlayerPrefDefine.Volume;
    public const string ColumnKeysValue = "ColumnKeys";
    public const string FullscreenValue = "Fullscreen";
    public const string FrameLimit = "FrameLimit";
    public const string AudioOffsetMsValue = "AudioOffsetMs";
    public const string LanguageValue = "Language";

    public const string FrameLimitDisplay = "display";
    public const string FrameLimitUnlimited = "unlimited";

    public const float DefaultVolume = 1f;
    public const int MinOffsetMs = -300;
    public const int MaxOffsetMs = 300;
    public const int OffsetNudgeMs = 5;

    /// <summary>Keys that keep their own job and never play a column.</summary>
    public static readonly Key[] ReservedKeys =
    {
        Key.Escape, Key.Backspace, Key.Enter, Key.KeypadEnter, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.F11,
    };

    private float _volume = DefaultVolume;
    private bool _fullscreen;
    private bool _unlimited;
    private int _offsetMs;
    private string _language = Localization.DefaultLanguage;
    private WindowSettings _window = new();

    /// <summary>The settings of the running game.</summary>
    public static PlayerSettings Current => GameEngine.Require.State<PlayerSettings>();

    /// <summary>Hears the master volume (0 to 1) whenever it changes, and once when loaded.</summary>
    public Action<float>? ApplyVolume { get; set; }

    private IReadOnlyList<string>? _languages;

    /// <summary>Finds the languages the game has texts for ("Localization/xx"); asked once.</summary>
    public Func<IReadOnlyList<string>> LanguageSource { get; set; } = FindLanguages;

    public IReadOnlyList<string> Languages() => _languages ??= LanguageSource();

    public float Volume => _volume;
    public bool Fullscreen => _fullscreen;
    public bool UnlimitedFrames => _unlimited;
    public int AudioOffsetMs => _offsetMs;

    /// <summary>The offset in seconds, as the run subtracts it from a track's position.</summary>
    public double AudioOffsetSeconds => _offsetMs / 1000.0;

    public string Language => _language;

    public IReadOnlyList<Key> ColumnKeys => _window.ColumnKeys;

    /// <summary>Reads every stored setting (falling back where one is out of range) and applies them to the window.</summary>
    public void Load(WindowSettings window)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));

        var volume = PlayerPrefs.GetFloat(VolumeValue, DefaultVolume);
        if (!float.IsFinite(volume) || volume < 0f || volume > 1f)
        {
            Log.Warn($"Settings: stored volume {volume.ToString(CultureInfo.InvariantCulture)} is out of range; using {DefaultVolume.ToString(CultureInfo.InvariantCulture)}.");
            volume = DefaultVolume;
            PlayerPrefs.SetFloat(VolumeValue, volume);
        }
        _volume = volume;

        var keys = ParseKeys(PlayerPrefs.GetString(ColumnKeysValue, ""));
        if (keys is null)
        {
            if (PlayerPrefs.HasKey(ColumnKeysValue)) Log.Warn("Settings: stored column keys \"" + PlayerPrefs.GetString(ColumnKeysValue, "") + "\" are not four distinct playable keys; using D F J K.");
            keys = (Key[])WindowSettings.DefaultColumnKeys.Clone();
        }
        keys.CopyTo(_window.ColumnKeys, 0);

        var fullscreen = PlayerPrefs.GetInt(FullscreenValue, 0);
        if (fullscreen is not (0 or 1)) Log.Warn("Settings: stored fullscreen " + fullscreen + " is neither 0 nor 1; windowed.");
        _fullscreen = fullscreen == 1;

        var limit = PlayerPrefs.GetString(FrameLimit, FrameLimitDisplay);
        if (limit is not (FrameLimitDisplay or FrameLimitUnlimited))
        {
            Log.Warn("Settings: stored frame limit \"" + limit + "\" is unknown; the display's refresh.");
            limit = FrameLimitDisplay;
        }
        _unlimited = limit == FrameLimitUnlimited;

        var offset = PlayerPrefs.GetInt(AudioOffsetMsValue, 0);
        if (offset < MinOffsetMs || offset > MaxOffsetMs)
        {
            Log.Warn($"Settings: stored audio offset {offset} ms is outside {MinOffsetMs}…{MaxOffsetMs}; using 0.");
            offset = 0;
        }
        _offsetMs = offset;

        var language = PlayerPrefs.GetString(LanguageValue, Localization.DefaultLanguage);
        if (!Languages().Contains(language))
        {
            if (PlayerPrefs.HasKey(LanguageValue)) Log.Warn("Settings: stored language \"" + language + "\" has no texts; using " + Localization.DefaultLanguage + ".");
            language = Localization.DefaultLanguage;
        }
        _language = language;
        if (Localization.Language != language) Localization.Language = language;

        ApplyWindow();
        ApplyVolume?.Invoke(_volume);
    }

    public void SetVolume(float value)
    {
        if (!float.IsFinite(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        if (value == _volume) return;
        _volume = value;
        PlayerPrefs.SetFloat(VolumeValue, value);
        ApplyVolume?.Invoke(value);
    }

    public void SetFullscreen(bool on)
    {
        if (on == _fullscreen) return;
        _fullscreen = on;
        PlayerPrefs.SetInt(FullscreenValue, on ? 1 : 0);
        Log.Info("Fullscreen " + (on ? "on" : "off"));
        ApplyWindow();
    }

    public void ToggleFullscreen() => SetFullscreen(!_fullscreen);

    public void SetUnlimitedFrames(bool on)
    {
        if (on == _unlimited) return;
        _unlimited = on;
        PlayerPrefs.SetString(FrameLimit, on ? FrameLimitUnlimited : FrameLimitDisplay);
        ApplyWindow();
    }

    /// <summary>Sets the offset (clamped to −300…+300 ms) and stores it.</summary>
    public void SetAudioOffset(int ms)
    {
        ms = Math.Clamp(ms, MinOffsetMs, MaxOffsetMs);
        if (ms == _offsetMs) return;
        _offsetMs = ms;
        PlayerPrefs.SetInt(AudioOffsetMsValue, ms);
    }

    public void NudgeAudioOffset(int direction) => SetAudioOffset(_offsetMs + Math.Sign(direction) * OffsetNudgeMs);

    public void ResetAudioOffset() => SetAudioOffset(0);

    /// <summary>Uses a language's texts from now on; false for a language the game has none for.</summary>
    public bool SetLanguage(string language)
    {
        if (string.IsNullOrEmpty(language) || !Languages().Contains(language)) return false;
        _language = language;
        PlayerPrefs.SetString(LanguageValue, language);
        if (Localization.Language != language) Localization.Language = language;
        return true;
    }

    /// <summary>Why a key may not play a column (null: it may): another column's key, or one with a job of its own.</summary>
    public string? CheckBinding(int column, Key key)
    {
        if (column < 0 || column >= _window.ColumnKeys.Length) throw new ArgumentOutOfRangeException(nameof(column));
        if (key == Key.None || Array.IndexOf(ReservedKeys, key) >= 0 || key is >= Key.LeftShift and <= Key.RightAlt) return KeyBindingRefusal.KeyReserved;
        for (var c = 0; c < _window.ColumnKeys.Length; c++)
            if (c != column && _window.ColumnKeys[c] == key) return KeyBindingRefusal.KeyInUse;
        return null;
    }

    /// <summary>Binds a key to a column; a refused key leaves the old binding and answers why.</summary>
    public string? Bind(int column, Key key)
    {
        var refusal = CheckBinding(column, key);
        if (refusal is not null) return refusal;
        _window.ColumnKeys[column] = key;
        StoreKeys();
        return null;
    }

    public void ResetKeys()
    {
        WindowSettings.DefaultColumnKeys.CopyTo(_window.ColumnKeys, 0);
        StoreKeys();
    }

    private void StoreKeys() => PlayerPrefs.SetString(ColumnKeysValue, FormatKeys(_window.ColumnKeys));

    public static string FormatKeys(IReadOnlyList<Key> keys) =>
        string.Join(",", keys.Select(k => k == Key.Comma ? ((int)k).ToString(CultureInfo.InvariantCulture) : KeyNames.Of(k)));

    /// <summary>Four distinct keys that may play columns, or null.</summary>
    public static Key[]? ParseKeys(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(',');
        if (parts.Length != 4) return null;
        var keys = new Key[4];
        for (var i = 0; i < 4; i++)
        {
            // A comma key is stored by its number, so names never hold the separator.
            if (!KeyNames.TryParse(parts[i], out keys[i])) return null;
            if (keys[i] == Key.None || Array.IndexOf(ReservedKeys, keys[i]) >= 0 || keys[i] is >= Key.LeftShift and <= Key.RightAlt) return null;
            for (var j = 0; j < i; j++)
                if (keys[j] == keys[i]) return null;
        }
        return keys;
    }

    private void ApplyWindow()
    {
        _window.Fullscreen = _fullscreen;
        _window.UnlimitedFrames = _unlimited;
    }

    private static IReadOnlyList<string> FindLanguages()
    {
        var list = new List<string>();
        try
        {
            var folder = Path.Combine(Resources.Root, "Localization");
            if (Directory.Exists(folder))
                foreach (var file in Directory.EnumerateFiles(folder, "*.json"))
                    list.Add(Path.GetFileNameWithoutExtension(file));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Warn("Settings: languages: " + ex.Message); }
        if (!list.Contains(Localization.DefaultLanguage)) list.Add(Localization.DefaultLanguage);
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
