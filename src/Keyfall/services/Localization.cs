using System.Text.Json;

using Keyfall.Engine;

namespace Keyfall.Services;

/// <summary>
/// Named interface texts. Terms are looked up in the table of the current language
/// ("Localization/" + language, a JSON object of term → text); a term the table lacks
/// shows as itself, logged once.
/// </summary>
public static class Localization
{
    public const string DEFAULT_LANGUAGE = "en";

    private static readonly object s_lock = new();
    private static Dictionary<string, string>? s_table;
    private static readonly HashSet<string> s_missingLogged = new(StringComparer.Ordinal);
    private static string s_language = DEFAULT_LANGUAGE;

    public static string Language
    {
        get { lock (s_lock) return s_language; }
        set
        {
            lock (s_lock)
            {
                s_language = string.IsNullOrEmpty(value) ? DEFAULT_LANGUAGE : value;
                s_table = null;
                s_missingLogged.Clear();
            }
        }
    }

    public static string Get(string term)
    {
        if (string.IsNullOrEmpty(term)) return term ?? "";
        lock (s_lock)
        {
            s_table ??= LoadTable(s_language);
            if (s_table.TryGetValue(term, out var text)) return text;
            if (s_missingLogged.Add(term)) Log.Warn($"Localization: no text for \"{term}\" ({s_language})");
            return term;
        }
    }

    public static bool Has(string term)
    {
        lock (s_lock)
        {
            s_table ??= LoadTable(s_language);
            return s_table.ContainsKey(term);
        }
    }

    /// <summary>Uses the given table in place of the packaged one (tests, tools).</summary>
    public static void SetTable(IReadOnlyDictionary<string, string> table)
    {
        lock (s_lock)
        {
            s_table = new Dictionary<string, string>(table, StringComparer.Ordinal);
            s_missingLogged.Clear();
        }
    }

    /// <summary>Forgets the loaded table; the next lookup reads it again.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_table = null;
            s_missingLogged.Clear();
        }
    }

    private static Dictionary<string, string> LoadTable(string language)
    {
        var path = "Localization/" + language;
        var text = Resources.LoadText(path);
        if (text is null && language != DEFAULT_LANGUAGE)
        {
            Log.Warn($"Localization: no table for {language}; using {DEFAULT_LANGUAGE}.");
            text = Resources.LoadText("Localization/" + DEFAULT_LANGUAGE);
        }
        if (text is null)
        {
            Log.Warn("Localization: no table found.");
            return new(StringComparer.Ordinal);
        }
        try
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            return table is null ? new(StringComparer.Ordinal) : new(table, StringComparer.Ordinal);
        }
        catch (JsonException ex)
        {
            Log.Warn($"Localization: the table of {language} is unreadable: {ex.Message}");
            return new(StringComparer.Ordinal);
        }
    }
}
