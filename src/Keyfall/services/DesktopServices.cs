using Keyfall.Engine;

namespace Keyfall.Services;

/// <summary>Whether the device is in the region where advert consent must be asked.</summary>
public interface IRegionCheck
{
    /// <summary>Answers once, on a worker thread: (isError, isEu). An error means the region is unknown.</summary>
    void CheckEuRegion(string publisherId, Action<bool, bool> answer);
}

/// <summary>Local reminders shown by the system while the game is closed.</summary>
public interface ILocalNotifications
{
    void CancelAll();

    void Schedule(int id, long delayMs, string title, string text, Color accent,
        bool sound = true, bool vibrate = true, bool lights = true, string? largeIcon = null, string channel = "default");
}

/// <summary>The system's locale as the environment gives it (LC_ALL, LC_MESSAGES, LANG: "de_DE.UTF-8").</summary>
public static class SystemLocale
{
    private static readonly string[] _variables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    /// <summary>Upper-case two-letter country of the first locale variable that names one; null when none does.</summary>
    public static string? CountryCode(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in _variables)
        {
            var (_, country) = Parse(environment(name));
            if (country is not null) return country;
        }
        return null;
    }

    /// <summary>Lower-case language code of the first locale variable that names one; null when none does.</summary>
    public static string? LanguageCode(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        foreach (var name in _variables)
        {
            var (language, _) = Parse(environment(name));
            if (language is not null) return language;
        }
        return null;
    }

    private static readonly Dictionary<string, string> _languageNames = new(StringComparer.Ordinal)
    {
        ["af"] = "Afrikaans",
        ["ar"] = "Arabic",
        ["eu"] = "Basque",
        ["be"] = "Belarusian",
        ["bg"] = "Bulgarian",
        ["ca"] = "Catalan",
        ["zh"] = "Chinese",
        ["cs"] = "Czech",
        ["da"] = "Danish",
        ["nl"] = "Dutch",
        ["en"] = "English",
        ["et"] = "Estonian",
        ["fo"] = "Faroese",
        ["fi"] = "Finnish",
        ["fr"] = "French",
        ["de"] = "German",
        ["el"] = "Greek",
        ["he"] = "Hebrew",
        ["hi"] = "Hindi",
        ["hu"] = "Hungarian",
        ["is"] = "Icelandic",
        ["id"] = "Indonesian",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["lv"] = "Latvian",
        ["lt"] = "Lithuanian",
        ["nb"] = "Norwegian",
        ["nn"] = "Norwegian",
        ["no"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ro"] = "Romanian",
        ["ru"] = "Russian",
        ["sh"] = "SerboCroatian",
        ["sk"] = "Slovak",
        ["sl"] = "Slovenian",
        ["es"] = "Spanish",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["uk"] = "Ukrainian",
        ["vi"] = "Vietnamese",
    };

    /// <summary>English name of the system language ("German"), "Unknown" when it cannot be told.</summary>
    public static string LanguageName(Func<string, string?>? environment = null)
    {
        var code = LanguageCode(environment);
        return code is not null && _languageNames.TryGetValue(code, out var name) ? name : "Unknown";
    }

    /// <summary>"de_DE.UTF-8@euro" → ("de", "DE"); "C", "POSIX" and malformed values → (null, null).</summary>
    public static (string? Language, string? Country) Parse(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return (null, null);
        var s = locale.Trim();
        var cut = s.IndexOfAny(new[] { '.', '@' });
        if (cut >= 0) s = s[..cut];
        if (s is "C" or "POSIX") return (null, null);
        var parts = s.Split('_', '-');
        string? language = parts[0].Length is 2 or 3 && parts[0].All(char.IsAsciiLetter) ? parts[0].ToLowerInvariant() : null;
        string? country = parts.Length >= 2 && parts[1].Length == 2 && parts[1].All(char.IsAsciiLetter) ? parts[1].ToUpperInvariant() : null;
        return (language, language is null ? null : country);
    }
}

/// <summary>Desktop region check: decides from the system locale's country.</summary>
public sealed class DesktopRegionCheck : IRegionCheck
{
    /// <summary>Countries of the European Union and the European Economic Area.</summary>
    public static readonly IReadOnlySet<string> EuEeaCountries = new HashSet<string>(StringComparer.Ordinal)
    {
        "AT", "BE", "BG", "HR", "CY", "CZ", "DK", "EE", "FI", "FR", "DE", "GR", "HU", "IE", "IT",
        "LV", "LT", "LU", "MT", "NL", "PL", "PT", "RO", "SK", "SI", "ES", "SE",
        "IS", "LI", "NO",
    };

    private readonly Func<string, string?> _environment;

    public DesktopRegionCheck(Func<string, string?>? environment = null)
    {
        _environment = environment ?? Environment.GetEnvironmentVariable;
    }

    public void CheckEuRegion(string publisherId, Action<bool, bool> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        ThreadPool.QueueUserWorkItem(_ =>
        {
            var country = SystemLocale.CountryCode(_environment);
            if (country is null) answer(true, false);
            else answer(false, EuEeaCountries.Contains(country));
        });
    }
}

/// <summary>A reminder as it was scheduled.</summary>
public sealed record ScheduledNotification(int Id, DateTime FireAt, string Title, string Text, Color Accent,
    bool Sound, bool Vibrate, bool Lights, string? LargeIcon, string Channel);

/// <summary>Desktop stand-in: keeps the scheduled reminders in memory and logs them.</summary>
public sealed class DesktopLocalNotifications : ILocalNotifications
{
    private readonly object _lock = new();
    private readonly List<ScheduledNotification> _scheduled = new();
    private readonly Func<DateTime> _now;

    public DesktopLocalNotifications(Func<DateTime>? now = null)
    {
        _now = now ?? (() => DateTime.Now);
    }

    public IReadOnlyList<ScheduledNotification> Scheduled
    {
        get { lock (_lock) return _scheduled.ToArray(); }
    }

    public void CancelAll()
    {
        lock (_lock) _scheduled.Clear();
    }

    public void Schedule(int id, long delayMs, string title, string text, Color accent,
        bool sound = true, bool vibrate = true, bool lights = true, string? largeIcon = null, string channel = "default")
    {
        var entry = new ScheduledNotification(id, _now().AddMilliseconds(delayMs), title, text, accent, sound, vibrate, lights, largeIcon, channel);
        lock (_lock)
        {
            _scheduled.RemoveAll(n => n.Id == id);
            _scheduled.Add(entry);
        }
        Log.Info($"Notifications: #{id} \"{title}\" scheduled for {entry.FireAt:yyyy-MM-dd HH:mm:ss}");
    }
}
