using System.Globalization;
using Keyfall.Engine;
using Keyfall.Services;

namespace Keyfall.Core;

/// <summary>Why a key cannot play a column.</summary>
public static class KeyBindingRefusal
{
    /// <summary>Another column plays that key.</summary>
    public const string KEY_IN_USE = "KEY_IN_USE";

    /// <summary>The key has a job of its own (back, confirm, focus, moving, fullscreen).</summary>
    public const string KEY_RESERVED = "KEY_RESERVED";
}

/// <summary>
/// The player's desktop settings: master volume, the column keys, fullscreen, frame pacing, the audio
/// offset and the language. Each is stored as it changes and applied at once; a stored value out of
/// range falls back to its default with a log line. One per game, kept by the engine.
/// </summary>
public sealed class PlayerSettings
{
    public const string VOLUME = PlayerPrefDefine.VOLUME;
    public const string COLUMN_KEYS = "ColumnKeys";
    public const string FULLSCREEN = "Fullscreen";
    public const string FRAME_LIMIT = "FrameLimit";
    public const string AUDIO_OFFSET_MS = "AudioOffsetMs";
    public const string LANGUAGE = "Language";

    public const string FRAME_LIMIT_DISPLAY = "display";
    public const string FRAME_LIMIT_UNLIMITED = "unlimited";

    public const float DEFAULT_VOLUME = 1f;
    public const int MIN_OFFSET_MS = -300;
    public const int MAX_OFFSET_MS = 300;
    public const int OFFSET_NUDGE_MS = 5;

    /// <summary>Keys that keep their own job and never play a column.</summary>
    public static readonly Key[] ReservedKeys =
    {
        Key.Escape, Key.Backspace, Key.Enter, Key.KeypadEnter, Key.Tab, Key.Up, Key.Down, Key.Left, Key.Right, Key.F11,
    };

    private float m_volume = DEFAULT_VOLUME;
    private bool m_fullscreen;
    private bool m_unlimited;
    private int m_offsetMs;
    private string m_language = Localization.DEFAULT_LANGUAGE;
    private WindowSettings m_window = new();

    /// <summary>The settings of the running game.</summary>
    public static PlayerSettings Current => GameEngine.Require.State<PlayerSettings>();

    /// <summary>Hears the master volume (0 to 1) whenever it changes, and once when loaded.</summary>
    public Action<float>? ApplyVolume { get; set; }

    private IReadOnlyList<string>? m_languages;

    /// <summary>Finds the languages the game has texts for ("Localization/xx"); asked once.</summary>
    public Func<IReadOnlyList<string>> LanguageSource { get; set; } = FindLanguages;

    public IReadOnlyList<string> Languages() => m_languages ??= LanguageSource();

    public float Volume => m_volume;
    public bool Fullscreen => m_fullscreen;
    public bool UnlimitedFrames => m_unlimited;
    public int AudioOffsetMs => m_offsetMs;

    /// <summary>The offset in seconds, as the run subtracts it from a track's position.</summary>
    public double AudioOffsetSeconds => m_offsetMs / 1000.0;

    public string Language => m_language;

    public IReadOnlyList<Key> ColumnKeys => m_window.ColumnKeys;

    /// <summary>Reads every stored setting (falling back where one is out of range) and applies them to the window.</summary>
    public void Load(WindowSettings window)
    {
        m_window = window ?? throw new ArgumentNullException(nameof(window));

        var volume = PlayerPrefs.GetFloat(VOLUME, DEFAULT_VOLUME);
        if (!float.IsFinite(volume) || volume < 0f || volume > 1f)
        {
            Log.Warn($"Settings: stored volume {volume.ToString(CultureInfo.InvariantCulture)} is out of range; using {DEFAULT_VOLUME.ToString(CultureInfo.InvariantCulture)}.");
            volume = DEFAULT_VOLUME;
            PlayerPrefs.SetFloat(VOLUME, volume);
        }
        m_volume = volume;

        var keys = ParseKeys(PlayerPrefs.GetString(COLUMN_KEYS, ""));
        if (keys is null)
        {
            if (PlayerPrefs.HasKey(COLUMN_KEYS)) Log.Warn("Settings: stored column keys \"" + PlayerPrefs.GetString(COLUMN_KEYS, "") + "\" are not four distinct playable keys; using D F J K.");
            keys = (Key[])WindowSettings.DefaultColumnKeys.Clone();
        }
        keys.CopyTo(m_window.ColumnKeys, 0);

        var fullscreen = PlayerPrefs.GetInt(FULLSCREEN, 0);
        if (fullscreen is not (0 or 1)) Log.Warn("Settings: stored fullscreen " + fullscreen + " is neither 0 nor 1; windowed.");
        m_fullscreen = fullscreen == 1;

        var limit = PlayerPrefs.GetString(FRAME_LIMIT, FRAME_LIMIT_DISPLAY);
        if (limit is not (FRAME_LIMIT_DISPLAY or FRAME_LIMIT_UNLIMITED))
        {
            Log.Warn("Settings: stored frame limit \"" + limit + "\" is unknown; the display's refresh.");
            limit = FRAME_LIMIT_DISPLAY;
        }
        m_unlimited = limit == FRAME_LIMIT_UNLIMITED;

        var offset = PlayerPrefs.GetInt(AUDIO_OFFSET_MS, 0);
        if (offset < MIN_OFFSET_MS || offset > MAX_OFFSET_MS)
        {
            Log.Warn($"Settings: stored audio offset {offset} ms is outside {MIN_OFFSET_MS}…{MAX_OFFSET_MS}; using 0.");
            offset = 0;
        }
        m_offsetMs = offset;

        var language = PlayerPrefs.GetString(LANGUAGE, Localization.DEFAULT_LANGUAGE);
        if (!Languages().Contains(language))
        {
            if (PlayerPrefs.HasKey(LANGUAGE)) Log.Warn("Settings: stored language \"" + language + "\" has no texts; using " + Localization.DEFAULT_LANGUAGE + ".");
            language = Localization.DEFAULT_LANGUAGE;
        }
        m_language = language;
        if (Localization.Language != language) Localization.Language = language;

        ApplyWindow();
        ApplyVolume?.Invoke(m_volume);
    }

    public void SetVolume(float value)
    {
        if (!float.IsFinite(value)) return;
        value = Math.Clamp(value, 0f, 1f);
        if (value == m_volume) return;
        m_volume = value;
        PlayerPrefs.SetFloat(VOLUME, value);
        ApplyVolume?.Invoke(value);
    }

    public void SetFullscreen(bool on)
    {
        if (on == m_fullscreen) return;
        m_fullscreen = on;
        PlayerPrefs.SetInt(FULLSCREEN, on ? 1 : 0);
        Log.Info("Fullscreen " + (on ? "on" : "off"));
        ApplyWindow();
    }

    public void ToggleFullscreen() => SetFullscreen(!m_fullscreen);

    public void SetUnlimitedFrames(bool on)
    {
        if (on == m_unlimited) return;
        m_unlimited = on;
        PlayerPrefs.SetString(FRAME_LIMIT, on ? FRAME_LIMIT_UNLIMITED : FRAME_LIMIT_DISPLAY);
        ApplyWindow();
    }

    /// <summary>Sets the offset (clamped to −300…+300 ms) and stores it.</summary>
    public void SetAudioOffset(int ms)
    {
        ms = Math.Clamp(ms, MIN_OFFSET_MS, MAX_OFFSET_MS);
        if (ms == m_offsetMs) return;
        m_offsetMs = ms;
        PlayerPrefs.SetInt(AUDIO_OFFSET_MS, ms);
    }

    public void NudgeAudioOffset(int direction) => SetAudioOffset(m_offsetMs + Math.Sign(direction) * OFFSET_NUDGE_MS);

    public void ResetAudioOffset() => SetAudioOffset(0);

    /// <summary>Uses a language's texts from now on; false for a language the game has none for.</summary>
    public bool SetLanguage(string language)
    {
        if (string.IsNullOrEmpty(language) || !Languages().Contains(language)) return false;
        m_language = language;
        PlayerPrefs.SetString(LANGUAGE, language);
        if (Localization.Language != language) Localization.Language = language;
        return true;
    }

    /// <summary>Why a key may not play a column (null: it may): another column's key, or one with a job of its own.</summary>
    public string? CheckBinding(int column, Key key)
    {
        if (column < 0 || column >= m_window.ColumnKeys.Length) throw new ArgumentOutOfRangeException(nameof(column));
        if (key == Key.None || Array.IndexOf(ReservedKeys, key) >= 0 || key is >= Key.LeftShift and <= Key.RightAlt) return KeyBindingRefusal.KEY_RESERVED;
        for (var c = 0; c < m_window.ColumnKeys.Length; c++)
            if (c != column && m_window.ColumnKeys[c] == key) return KeyBindingRefusal.KEY_IN_USE;
        return null;
    }

    /// <summary>Binds a key to a column; a refused key leaves the old binding and answers why.</summary>
    public string? Bind(int column, Key key)
    {
        var refusal = CheckBinding(column, key);
        if (refusal is not null) return refusal;
        m_window.ColumnKeys[column] = key;
        StoreKeys();
        return null;
    }

    public void ResetKeys()
    {
        WindowSettings.DefaultColumnKeys.CopyTo(m_window.ColumnKeys, 0);
        StoreKeys();
    }

    private void StoreKeys() => PlayerPrefs.SetString(COLUMN_KEYS, FormatKeys(m_window.ColumnKeys));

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
        m_window.Fullscreen = m_fullscreen;
        m_window.UnlimitedFrames = m_unlimited;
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
        if (!list.Contains(Localization.DEFAULT_LANGUAGE)) list.Add(Localization.DEFAULT_LANGUAGE);
        list.Sort(StringComparer.Ordinal);
        return list;
    }
}
