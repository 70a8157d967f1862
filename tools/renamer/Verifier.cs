/*
 * Rebuilds the solution from the pending text edits, then checks each recorded identifier position
 * against the symbol it now binds to. VerifyAndFixAsync drives this in rounds: ApplyAll writes the
 * edits into the documents, CompareAsync lists the mismatches, and TryFix adds a qualifying edit
 * for those it can repair. The FileEdits objects are shared, mutable state, so added edits remain
 * in the caller's dictionary. Offsets in them refer to the text before any edit, which is why a
 * round starts again from the untouched solution. Once the rounds end, ErrorsAsync compiles the
 * last renamed solution.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace KeyfallRenamer;

public sealed record VerifyResult(Solution Solution, List<string> Errors, List<string> Unfixed);

/// <summary>
/// Proves the edits: the renamed solution compiles, and every identifier binds to the same declaration as before
/// (a renamed member that a type name, a local or another member would now capture gets qualified).
/// </summary>
public static class Verifier
{
    /// <summary>
    /// Gives one line per compile error. A project without a compilation counts as an error too, so
    /// it can't pass silently. ToList starts the work for all projects before the first await.
    /// Roslyn counts lines from zero, hence the + 1.
    /// </summary>
    public static async Task<List<string>> ErrorsAsync(Solution solution)
    {
        var errors = new List<string>();
        var tasks = solution.Projects.Select(async p =>
        {
            var c = await p.GetCompilationAsync();
            return c is null ? new List<string> { $"{p.Name}: no compilation" }
                : c.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error)
                    .Select(d => $"{p.Name}: {d.Location.GetLineSpan().Path}:{d.Location.GetLineSpan().StartLinePosition.Line + 1}: {d.Id} {d.GetMessage(System.Globalization.CultureInfo.InvariantCulture)}").ToList();
        }).ToList();
        foreach (var t in tasks) errors.AddRange(await t);
        return errors.Distinct().ToList();
    }

    /// <summary>
    /// A Solution is immutable, so the result of WithDocumentText must be carried forward in s. One
    /// FileEdits may serve several documents, and they all receive the same text.
    /// </summary>
    private static Solution ApplyAll(Solution solution, Dictionary<string, FileEdits> files)
    {
        var s = solution;
        foreach (var fe in files.Values)
        {
            if (fe.Edits.Count == 0) continue;
            var text = fe.Apply();
            foreach (var id in fe.Documents) s = s.WithDocumentText(id, text);
        }
        return s;
    }

    /// <summary>
    /// Moves the offset at the end of a binding id into the renamed text, so old and new ids can be
    /// compared as strings. With "X|a.cs|120" and an edit that shifts 120 to 125, the result is
    /// "X|a.cs|125". Ids starting with meta: or ns:, and paths without a FileEdits, come back
    /// unchanged.
    /// </summary>
    private static string MapBinding(string binding, Dictionary<string, FileEdits> files)
    {
        if (binding.StartsWith("meta:", StringComparison.Ordinal) || binding.StartsWith("ns:", StringComparison.Ordinal)) return binding;
        var first = binding.IndexOf('|');
        var last = binding.LastIndexOf('|');
        if (first < 0 || last <= first) return binding;
        var path = binding[(first + 1)..last];
        var pos = int.Parse(binding[(last + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        if (!files.TryGetValue(path, out var fe)) return binding;
        return binding[..(first + 1)] + path + "|" + fe.Map(pos).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// OldPos is an offset in the text before the edits, while Old is the expected id after
    /// MapBinding, so its offset belongs to the renamed text. New is null when nothing is bound.
    /// </summary>
    private sealed record Mismatch(FileEdits File, int OldPos, string Old, string? New);

    public static async Task<VerifyResult> VerifyAndFixAsync(Solution solution, Analysis analysis, Dictionary<string, FileEdits> files, Report report)
    {
        // Positions that already received an edit. Without this a stubborn mismatch would be
        // prefixed again in the next round, giving `this.this.`.
        var fixedAt = new HashSet<(string, int)>();
        List<Mismatch> mismatches = new();
        Solution renamed = solution;
        var unfixed = new List<string>();
        for (var round = 0; round < 6; round++)
        {
            renamed = ApplyAll(solution, files);
            mismatches = await CompareAsync(renamed, files);
            Console.WriteLine($"  round {round + 1}: {mismatches.Count} changed binding(s)");
            if (mismatches.Count == 0) break;
            // Only the latest round counts. A document present in two projects can report one
            // position twice: the first report is fixed, the second lands in unfixed, and the next
            // round settles whether it really persists.
            unfixed.Clear();
            var progress = false;
            foreach (var m in mismatches)
            {
                if (fixedAt.Contains((m.File.Path, m.OldPos))) { unfixed.Add(await Describe(solution, m)); continue; }
                var how = await TryFix(solution, analysis, m);
                if (how is null) { unfixed.Add(await Describe(solution, m)); continue; }
                fixedAt.Add((m.File.Path, m.OldPos));
                report.Note($"qualified {how}");
                progress = true;
            }
            // With no new edit the next round would compare the same text and find the same
            // mismatches.
            if (!progress) break;
        }
        // The loop breaks on zero mismatches before clearing the list, so entries from the
        // previous round would otherwise be reported although they have since resolved.
        if (mismatches.Count == 0) unfixed.Clear();
        var errors = await ErrorsAsync(renamed);
        foreach (var u in unfixed) report.Warn("binding changed: " + u);
        foreach (var e in errors.Take(200)) report.Warn("compile error after renaming: " + e);
        return new VerifyResult(renamed, errors, unfixed);
    }

    /// <summary>
    /// Runs one task per document, each with its own list, so no lock is needed. All are awaited
    /// before returning, so TryFix changes the edits only when no comparison is reading them. The
    /// final sort keeps the order of fixes and reports stable.
    /// </summary>
    private static async Task<List<Mismatch>> CompareAsync(Solution renamed, Dictionary<string, FileEdits> files)
    {
        var result = new List<Mismatch>();
        var byDoc = files.Values.SelectMany(f => f.Documents.Select(d => (d, f))).ToDictionary(x => x.d, x => x.f);
        var work = new List<Task<List<Mismatch>>>();
        foreach (var project in renamed.Projects)
        {
            var compilation = await project.GetCompilationAsync();
            if (compilation is null) continue;
            foreach (var doc in project.Documents)
            {
                if (!byDoc.TryGetValue(doc.Id, out var fe)) continue;
                var tree = await doc.GetSyntaxTreeAsync();
                if (tree is null) continue;
                work.Add(Task.Run(() =>
                {
                    var list = new List<Mismatch>();
                    var model = compilation.GetSemanticModel(tree);
                    var root = tree.GetRoot();
                    foreach (var (oldPos, oldBinding) in fe.Bindings)
                    {
                        if (fe.Replaced.Any(s => s.Contains(oldPos))) continue;
                        var newPos = fe.Map(oldPos);
                        if (newPos < 0) continue;
                        // Searching inside trivia reaches names in documentation comments, such as
                        // cref references.
                        var token = root.FindToken(newPos, findInsideTrivia: true);
                        var expected = MapBinding(oldBinding, files);
                        // FindToken returns the token that covers the position, even if it begins
                        // elsewhere or the position lies in whitespace before it. Requiring an
                        // exact start and an identifier stops a neighbouring token from being
                        // compared.
                        if (token.SpanStart != newPos || !token.IsKind(SyntaxKind.IdentifierToken))
                        {
                            list.Add(new Mismatch(fe, oldPos, expected, "(no identifier)"));
                            continue;
                        }
                        var now = Symbols.BindingId(EditBuilder.SymbolOf(token, model));
                        if (now != expected) list.Add(new Mismatch(fe, oldPos, expected, now));
                    }
                    return list;
                }));
            }
        }
        foreach (var w in work) result.AddRange(await w);
        return result.OrderBy(m => m.File.Path, StringComparer.Ordinal).ThenBy(m => m.OldPos).ToList();
    }

    /// <summary>
    /// Must be given the solution from before the edits, because OldPos has no meaning in the
    /// renamed text.
    /// </summary>
    private static async Task<(SyntaxToken Token, SemanticModel Model)> OldToken(Solution solution, Mismatch m)
    {
        var doc = solution.GetDocument(m.File.Document)!;
        var model = (await doc.GetSemanticModelAsync())!;
        var root = await model.SyntaxTree.GetRootAsync();
        return (root.FindToken(m.OldPos, findInsideTrivia: true), model);
    }

    private static async Task<string> Describe(Solution solution, Mismatch m)
    {
        var (token, _) = await OldToken(solution, m);
        var line = token.GetLocation().GetLineSpan();
        return $"{line.Path}:{line.StartLinePosition.Line + 1}: `{token.ValueText}` bound {m.Old}, now {m.New ?? "nothing"}";
    }

    private static string NewNameOf(ISymbol s, Analysis a)
    {
        var k = Symbols.Key(s);
        return k is not null && a.Renames.TryGetValue(k, out var r) ? r.NewName : s.Name;
    }

    /// <summary>
    /// Walks outwards through the containing types and puts each new name in front. Inner nested in
    /// Outer in namespace A becomes `global::A.Outer.Inner`. Starting at global:: keeps nearer
    /// names from capturing any part.
    /// </summary>
    private static string QualifiedType(INamedTypeSymbol t, Analysis a)
    {
        var parts = new List<string>();
        for (var x = t; x is not null; x = x.ContainingType) parts.Insert(0, NewNameOf(x, a));
        var ns = t.ContainingNamespace is { IsGlobalNamespace: false } n ? n.ToDisplayString() + "." : "";
        return "global::" + ns + string.Join(".", parts);
    }

    /// <summary>
    /// Returns a description of the edit it added, or null when the name can't be qualified.
    /// Declarations fall out at once, since their identifier doesn't sit in a SimpleNameSyntax.
    /// </summary>
    private static async Task<string?> TryFix(Solution solution, Analysis a, Mismatch m)
    {
        var (token, model) = await OldToken(solution, m);
        if (token.Parent is not SimpleNameSyntax name) return null;
        var sym = Symbols.Normalize(EditBuilder.SymbolOf(token, model));
        if (sym is null) return null;
        // A name after a dot or `?.`, or one used as a label like `name:`, can't take a prefix:
        // `x.Foo` would turn into `x.this.Foo`.
        var qualifiedRight = name.Parent switch
        {
            MemberAccessExpressionSyntax ma => ma.Name == name,
            QualifiedNameSyntax qn => qn.Right == name,
            MemberBindingExpressionSyntax => true,
            AliasQualifiedNameSyntax => true,
            NameColonSyntax or NameEqualsSyntax => true,
            _ => false,
        };
        if (qualifiedRight) return null;
        // In `new T { Foo = 1 }` the grammar wants a bare member name on the left.
        if (name.Parent is AssignmentExpressionSyntax { Parent: InitializerExpressionSyntax } asg && asg.Left == name) return null;
        var where = $"`{token.ValueText}` at {Symbols.Where(token.GetLocation())}";
        if (sym is INamedTypeSymbol t)
        {
            var text = QualifiedType(t, a);
            var simple = NewNameOf(t, a);
            // The rename edit on this token has to go first, because the qualified text already
            // contains the new name and would overlap it.
            m.File.Edits.RemoveAll(e => e.Start == token.SpanStart && e.Length == token.Span.Length);
            // The fourth argument is where the last name starts in the new text:
            // `global::A.Outer.Inner` has 21 characters and Inner 5, so 16. Only the identifier is
            // replaced, so type arguments after it stay.
            m.File.Edits.Add(new Edit(token.SpanStart, token.Span.Length, text, text.Length - simple.Length, "qualified type"));
            return where + " as " + text;
        }
        if (sym is IFieldSymbol or IPropertySymbol or IMethodSymbol or IEventSymbol && sym.ContainingType is { } owner)
        {
            var isStatic = sym.IsStatic || sym is IFieldSymbol { IsConst: true };
            // An instance member needs `this.`, which doesn't exist inside a static member.
            if (!isStatic && model.GetEnclosingSymbol(token.SpanStart) is { IsStatic: true }) return null;
            var prefix = isStatic ? QualifiedType(owner, a) + "." : "this.";
            // A zero-length insertion, so a rename edit on the same token stays in force and
            // supplies the name after the prefix.
            m.File.Edits.Add(new Edit(token.SpanStart, 0, prefix, 0, "qualified member"));
            return where + " with " + prefix;
        }
        return null;
    }
}
