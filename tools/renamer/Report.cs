/*
 * Collects what the stages of a run have to say and turns it, with the results of the analysis,
 * into one Markdown file. Line and Section append to a body that keeps call order, while notes and
 * warnings go to lists of their own that are printed without duplicates. Save puts these together
 * with tables computed from the renames, so it has to come last: text added afterwards does not
 * reach the file. It also writes a second file listing the serialised types.
 */
using System.Text;
using Microsoft.CodeAnalysis;

namespace KeyfallRenamer;

public sealed class Report
{
    private readonly string m_root;
    private readonly StringBuilder m_body = new();
    private readonly List<string> m_notes = new();
    private readonly List<string> m_warnings = new();

    /// <summary>
    /// Exactly one trailing slash is kept, so that cutting the root out of a path leaves no leading
    /// slash: with root /src/game, "/src/game/A.cs:12" becomes "A.cs:12".
    /// </summary>
    public Report(string root) => m_root = root.TrimEnd('/') + "/";

    /// <summary>
    /// Removes the root wherever it occurs in the text, not just at the start, so whole sentences
    /// with several paths can be passed in.
    /// </summary>
    private string Rel(string s) => s.Replace(m_root, "", StringComparison.Ordinal);

    public void Section(string title) => m_body.AppendLine().AppendLine("## " + title).AppendLine();
    public void Line(string text) => m_body.AppendLine(Rel(text));
    public void Note(string text) => m_notes.Add(Rel(text));
    /// <summary>
    /// Goes to the error stream at once, so the warning is seen even if the run ends before Save.
    /// Repeats are printed there each time but appear once in the report.
    /// </summary>
    public void Warn(string text)
    {
        m_warnings.Add(Rel(text));
        Console.Error.WriteLine("warning: " + Rel(text));
    }

    public void Save(string path, Analysis a)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Rename report").AppendLine();
        var renames = a.Renames.Values.OrderBy(r => r.Key, StringComparer.Ordinal).ToList();
        sb.AppendLine($"{renames.Count} symbols renamed.").AppendLine();
        sb.AppendLine("| category | count |").AppendLine("| --- | --- |");
        foreach (var g in renames.GroupBy(r => r.Category).OrderBy(g => g.Key, StringComparer.Ordinal))
            sb.AppendLine($"| {g.Key} | {g.Count()} |");
        // Tests the old name alone, so a rename counts as a spelling correction whenever its old
        // name holds a listed misspelling, whatever the new name is. These renames are also
        // counted under their category, so the "of which" rows must not be added to the total.
        var spelled = renames.Where(r => Naming.FixSpelling(r.OldName) != r.OldName).ToList();
        sb.AppendLine($"| (of which spelling corrections) | {spelled.Count} |");
        sb.AppendLine($"| (of which keep their JSON name by attribute) | {renames.Count(r => r.KeepJsonName)} |");

        sb.AppendLine().AppendLine("## Warnings (a human decides)").AppendLine();
        if (m_warnings.Count == 0) sb.AppendLine("none");
        foreach (var w in m_warnings.Distinct()) sb.AppendLine("- " + w);

        sb.AppendLine().AppendLine("## Collisions (a deterministic other name was given)").AppendLine();
        var collisions = renames.Where(r => r.Collision is not null).ToList();
        if (collisions.Count == 0) sb.AppendLine("none");
        foreach (var r in collisions)
            sb.AppendLine($"- {Rel(Where(r))}: `{r.OldName}` → `{r.NewName}` ({r.Category}): {Rel(r.Collision!)}");

        sb.AppendLine().AppendLine("## Spelling corrections").AppendLine();
        foreach (var r in spelled) sb.AppendLine($"- `{r.OldName}` → `{r.NewName}` ({r.Category}, {Rel(Where(r))})");

        sb.AppendLine().AppendLine("## Kept names").AppendLine();
        if (a.Skipped.Count == 0) sb.AppendLine("none");
        foreach (var (w, t) in a.Skipped) sb.AppendLine($"- {Rel(w)}: {t}");

        sb.AppendLine().AppendLine("## nameof values that change").AppendLine();
        // These notes come from static state in EditBuilder, not from the analysis passed in, so
        // the edits must have been built earlier in the same process.
        if (EditBuilder.NameofNotes.Count == 0) sb.AppendLine("none");
        foreach (var (w, t) in EditBuilder.NameofNotes.OrderBy(k => k.Key, StringComparer.Ordinal)) sb.AppendLine($"- {Rel(w)}: {t}");

        sb.Append(m_body);

        sb.AppendLine().AppendLine("## Notes").AppendLine();
        foreach (var n in m_notes.Distinct()) sb.AppendLine("- " + n);

        sb.AppendLine().AppendLine("## Every rename").AppendLine();
        sb.AppendLine("| old | new | category | where | JSON name kept |").AppendLine("| --- | --- | --- | --- | --- |");
        foreach (var r in renames)
            sb.AppendLine($"| `{r.OldName}` | `{r.NewName}` | {r.Category} | {Rel(Where(r))} | {(r.KeepJsonName ? "yes" : "")} |");
        File.WriteAllText(path, sb.ToString());
        // the serialised types, for jsoncheck
        var types = a.JsonTypes.Select(k => a.Declared.TryGetValue(k, out var d) ? d.Symbol as INamedTypeSymbol : null)
            .Where(t => t is { TypeKind: TypeKind.Class or TypeKind.Struct, IsAbstract: false, IsGenericType: false })
            .Select(t => MetadataName(t!)).Distinct().OrderBy(n => n, StringComparer.Ordinal);
        // Only types that can be created directly are listed: abstract and generic ones are left
        // out, as are keys without a declared type. The file name is the report's with a suffix,
        // as in rename-report.md.json-types.txt.
        File.WriteAllLines(path + ".json-types.txt", types);
    }

    /// <summary>
    /// Builds the name in the form reflection uses, with "+" between nested types. For Inner inside
    /// Outer in namespace A.B, the loop gives "Outer+Inner" and the last line "A.B.Outer+Inner"; a
    /// type in the global namespace gets no prefix.
    /// </summary>
    private static string MetadataName(INamedTypeSymbol t)
    {
        var name = t.MetadataName;
        for (var c = t.ContainingType; c is not null; c = c.ContainingType) name = c.MetadataName + "+" + name;
        return t.ContainingNamespace is { IsGlobalNamespace: false } ns ? ns.ToDisplayString() + "." + name : name;
    }

    /// <summary>
    /// A symbol without a source location yields "?", so a table row is still written.
    /// </summary>
    private static string Where(Rename r)
    {
        var loc = Symbols.MainLocation(r.Symbol);
        return loc is null ? "?" : Symbols.Where(loc);
    }
}
