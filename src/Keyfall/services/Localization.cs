/*
 * Turns a term into interface text for the current language. Language, loaded table and already
 * reported terms share one state object, which each member locks before using it. A language
 * change or Reset only drops the table, and the next Get or Has loads it through LoadTable. A
 * failed load yields an empty table, not null, so it is not tried again on each lookup.
 */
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
    public const string DefaultLanguage = "en";

    private sealed class State
    {
        /// <summary>
        /// Null means not loaded yet; an empty table means loaded, with no texts.
        /// </summary>
        public Dictionary<string, string>? Table;
        public readonly HashSet<string> MissingLogged = new(StringComparer.Ordinal);
        public string Language = DefaultLanguage;
    }

    private static readonly GameLocal<State> _state = new(static () => new State());

    public static string Language
    {
        get
        {
            var s = _state.Value;
            lock (s) return s.Language;
        }
        set
        {
            var s = _state.Value;
            lock (s)
            {
                // Null or empty selects "en". Even setting the same language again drops the
                // table, including one given to SetTable.
                s.Language = string.IsNullOrEmpty(value) ? DefaultLanguage : value;
                s.Table = null;
                s.MissingLogged.Clear();
            }
        }
    }

    public static string Get(string term)
    {
        if (string.IsNullOrEmpty(term)) return term ?? "";
        var s = _state.Value;
        lock (s)
        {
            s.Table ??= LoadTable(s.Language);
            if (s.Table.TryGetValue(term, out var text)) return text;
            // Add returns true only the first time, so a term drawn every frame logs one line.
            if (s.MissingLogged.Add(term)) Log.Warn($"Localization: no text for \"{term}\" ({s.Language})");
            return term;
        }
    }

    public static bool Has(string term)
    {
        var s = _state.Value;
        lock (s)
        {
            s.Table ??= LoadTable(s.Language);
            return s.Table.ContainsKey(term);
        }
    }

    /// <summary>Uses the given table in place of the packaged one (tests, tools).</summary>
    public static void SetTable(IReadOnlyDictionary<string, string> table)
    {
        var s = _state.Value;
        lock (s)
        {
            // Copied, so later changes to the caller's dictionary do not show here; Language stays
            // as it was.
            s.Table = new Dictionary<string, string>(table, StringComparer.Ordinal);
            s.MissingLogged.Clear();
        }
    }

    /// <summary>Forgets the loaded table; the next lookup reads it again.</summary>
    public static void Reset()
    {
        var s = _state.Value;
        lock (s)
        {
            s.Table = null;
            s.MissingLogged.Clear();
        }
    }

    private static Dictionary<string, string> LoadTable(string language)
    {
        var path = "Localization/" + language;
        var text = Resources.LoadText(path);
        // With "de" set and no such table, the "en" texts are used while Language still answers
        // "de".
        if (text is null && language != DefaultLanguage)
        {
            Log.Warn($"Localization: no table for {language}; using {DefaultLanguage}.");
            text = Resources.LoadText("Localization/" + DefaultLanguage);
        }
        if (text is null)
        {
            Log.Warn("Localization: no table found.");
            return new(StringComparer.Ordinal);
        }
        try
        {
            var table = JsonSerializer.Deserialize<Dictionary<string, string>>(text);
            // A JSON document of just null deserializes to null and counts as empty.
            return table is null ? new(StringComparer.Ordinal) : new(table, StringComparer.Ordinal);
        }
        catch (JsonException ex)
        {
            Log.Warn($"Localization: the table of {language} is unreadable: {ex.Message}");
            return new(StringComparer.Ordinal);
        }
    }
}
