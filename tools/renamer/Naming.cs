using System.Text;
using Microsoft.CodeAnalysis.CSharp;

namespace KeyfallRenamer;

/// <summary>Pure name arithmetic: words of an identifier, the .NET casings, the spelling table.</summary>
public static class Naming
{
    /// <summary>Misspellings corrected inside identifiers (never inside strings). Matched case-insensitively, case kept.</summary>
    public static readonly (string Wrong, string Right)[] Spelling =
    {
        ("excute", "execute"),
        ("predium", "premium"),
        ("enought", "enough"),
        ("verion", "version"),
        ("curent", "current"),
        ("availble", "available"),
        ("sucess", "success"),
        ("hight", "high"),
        ("suiable", "suitable"),
        ("rewawrded", "rewarded"),
        ("levave", "leave"),
        ("taked", "taken"),
        ("avaible", "available"),
        ("hastable", "hashtable"),
    };

    /// <summary>Prefixes of the original design that carry no meaning in .NET names.</summary>
    private static readonly string[] s_fieldPrefixes = { "m_", "s_", "k_" };

    public static string FixSpelling(string name)
    {
        foreach (var (wrong, right) in Spelling)
        {
            int at;
            var from = 0;
            while ((at = name.IndexOf(wrong, from, StringComparison.OrdinalIgnoreCase)) >= 0)
            {
                // "excute" must not match inside a longer correct word; the table has no such case, keep it simple.
                var seg = name.Substring(at, wrong.Length);
                string repl;
                if (seg.All(c => !char.IsLetter(c) || char.IsUpper(c))) repl = right.ToUpperInvariant();
                else if (char.IsUpper(seg[0])) repl = char.ToUpperInvariant(right[0]) + right[1..];
                else repl = right;
                name = name[..at] + repl + name[(at + wrong.Length)..];
                from = at + repl.Length;
            }
        }
        return name;
    }

    public static string StripFieldPrefix(string name)
    {
        foreach (var p in s_fieldPrefixes)
            if (name.Length > p.Length && name.StartsWith(p, StringComparison.Ordinal)) { name = name[p.Length..]; break; }
        return name.TrimStart('_');
    }

    private static bool IsAllCaps(string s) => s.Any(char.IsLetter) && !s.Any(char.IsLower);

    /// <summary>Splits on underscores; an all-caps part is one word, a mixed part splits at case changes.</summary>
    public static List<string> Words(string name)
    {
        var words = new List<string>();
        foreach (var part in name.Split('_', StringSplitOptions.RemoveEmptyEntries))
        {
            if (IsAllCaps(part) || !part.Any(char.IsLetter)) { words.Add(part); continue; }
            var sb = new StringBuilder();
            for (var i = 0; i < part.Length; i++)
            {
                var c = part[i];
                if (sb.Length > 0 && char.IsUpper(c))
                {
                    var prev = part[i - 1];
                    var nextLower = i + 1 < part.Length && char.IsLower(part[i + 1]);
                    // "songID" -> song|ID ; "UIRoot" -> UI|Root ; "x2Scale" -> x2|Scale
                    if (char.IsLower(prev) || char.IsDigit(prev) || (char.IsUpper(prev) && nextLower))
                    {
                        words.Add(sb.ToString());
                        sb.Clear();
                    }
                }
                sb.Append(c);
            }
            if (sb.Length > 0) words.Add(sb.ToString());
        }
        return words;
    }

    private static string Cap(string w) => w.Length == 0 ? w : char.ToUpperInvariant(w[0]) + w[1..];

    /// <summary>One word of an all-caps name in Pascal form: SECOND -> Second, ID -> Id, ON -> On, UI stays UI.</summary>
    private static string PascalWordFromCaps(string w)
    {
        // two-letter acronyms stay upper case (the .NET rule), but a word of an ALL_CAPS name is mostly a plain word: ON, IS, UP
        if (w is "UI" or "IO") return w;
        if (w.Length == 1) return w;
        return char.ToUpperInvariant(w[0]) + w[1..].ToLowerInvariant();
    }

    public static bool BreaksPascal(string name)
    {
        if (name.Length == 0) return false;
        if (name.Contains('_')) return true;
        if (!char.IsUpper(name[0]) && char.IsLetter(name[0])) return true;
        return IsAllCaps(name) && name.Count(char.IsLetter) > 2;
    }

    public static string ToPascal(string name)
    {
        var core = StripFieldPrefix(name);
        if (!BreaksPascal(core) && core.Length > 0) return core;
        if (!core.Contains('_') && !IsAllCaps(core)) return Cap(core);
        var sb = new StringBuilder();
        foreach (var w in Words(core))
            sb.Append(IsAllCaps(w) ? PascalWordFromCaps(w) : Cap(w));
        var s = sb.ToString();
        if (s.Length > 0 && char.IsDigit(s[0])) s = "N" + s;
        return s.Length == 0 ? name : s;
    }

    public static string ToCamel(string name)
    {
        var core = StripFieldPrefix(name);
        if (core.Length == 0) return name;
        var words = Words(core);
        if (words.Count == 0) return name;
        var sb = new StringBuilder();
        for (var i = 0; i < words.Count; i++)
        {
            var w = words[i];
            if (i == 0) sb.Append(IsAllCaps(w) ? w.ToLowerInvariant() : LowerLead(w));
            else sb.Append(IsAllCaps(w) ? PascalWordFromCaps(w) : Cap(w));
        }
        return sb.ToString();
    }

    private static string LowerLead(string w)
    {
        // "UIRoot" is split already; a mixed word starts with at most one capital here.
        return char.ToLowerInvariant(w[0]) + w[1..];
    }

    public static bool BreaksCamel(string name)
    {
        if (name.Length == 0 || name.All(c => c == '_')) return false;
        if (name.Contains('_')) return true;
        if (char.IsUpper(name[0])) return true;
        return false;
    }

    public static bool BreaksUnderscoreCamel(string name)
    {
        if (!name.StartsWith('_') || name.StartsWith("__", StringComparison.Ordinal)) return true;
        var rest = name[1..];
        if (rest.Length == 0) return true;
        if (rest.Contains('_')) return true;
        return char.IsUpper(rest[0]);
    }

    public static string ToUnderscoreCamel(string name) => "_" + ToCamel(StripFieldPrefix(name));

    /// <summary>An identifier text for a name: keywords get an @.</summary>
    public static string Escape(string name)
    {
        var kind = SyntaxFacts.GetKeywordKind(name);
        return SyntaxFacts.IsReservedKeyword(kind) ? "@" + name : name;
    }
}
