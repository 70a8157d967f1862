/*
 * Turns the renames decided by an Analysis into text edits for each source file, and writes
 * changed documents to disk. BuildAsync visits each file path once and runs BuildFile, which binds
 * identifiers through the semantic model, then TextualCrefs, which handles unparsed doc comments
 * by text; CommentMentions follows once all files are collected. The results are FileEdits
 * objects, whose positions all refer to the original text, so edits can be added in any order and
 * Sorted puts them in sequence for Apply and Map. WriteAsync is a separate step that compares two
 * solutions and saves the documents that differ. NameofNotes is static state filled along the way.
 */
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Microsoft.CodeAnalysis.Text;

namespace KeyfallRenamer;

/// <summary>A change to the original text; Anchor is where the original token's name starts inside Text.</summary>
public sealed record Edit(int Start, int Length, string Text, int Anchor = 0, string Why = "rename");

/// <summary>
/// Edits must not overlap: WithChanges rejects overlapping changes, so code that replaces a whole
/// span has to keep the other passes out of it, which is what Replaced is for.
/// </summary>
public sealed class FileEdits
{
    public required DocumentId Document { get; init; }
    /// <summary>Every document of this file: a file linked into several projects is one text edited once.</summary>
    public List<DocumentId> Documents { get; } = new();
    public required string Path { get; init; }
    public required SourceText Original { get; init; }
    public List<Edit> Edits { get; } = new();
    /// <summary>Old token start -> binding id, for every identifier that binds to something.</summary>
    public Dictionary<int, string> Bindings { get; } = new();
    /// <summary>Spans whose identifiers are replaced wholesale (nameof turned into a literal).</summary>
    public List<TextSpan> Replaced { get; } = new();

    /// <summary>
    /// At the same start an insertion comes before a replacement, so added text lands in front of
    /// the renamed token: in `new { m_hp }` the inserted `m_hp = ` and the rename share a position
    /// and give `m_hp = Hp`. The sort is stable, so insertions at one point keep the order in which
    /// they were added.
    /// </summary>
    public IEnumerable<Edit> Sorted() => Edits.OrderBy(e => e.Start).ThenBy(e => e.Length == 0 ? 0 : 1);

    public SourceText Apply()
    {
        var changes = Sorted().Select(e => new TextChange(new TextSpan(e.Start, e.Length), e.Text));
        return Original.WithChanges(changes);
    }

    /// <summary>Where an original position is in the edited text; -1 inside a replaced span.</summary>
    public int Map(int p)
    {
        // Starts from the old position and adds the length change of each edit before it. If the 7
        // characters at 10 become 5, position 20 maps to 18, 12 gives -1, and 10 maps to the start
        // of the new text plus Anchor.
        var n = p;
        foreach (var e in Sorted())
        {
            // An insertion exactly at p counts as before it, since it pushes the token at p to the
            // right. Because Sorted yields insertions first, they are added before a replacement
            // at p returns.
            if (e.Length == 0) { if (e.Start <= p) n += e.Text.Length; else break; }
            else if (e.Start + e.Length <= p) n += e.Text.Length - e.Length;
            else if (e.Start == p) return n + e.Anchor;
            else if (e.Start < p) return -1;
            else break;
        }
        return n;
    }
}

public static class EditBuilder
{
    /// <summary>
    /// Maps the place of a nameof expression to a note that its value changes with the rename. It
    /// is shared by the whole process and nothing here clears it, so entries from several
    /// BuildAsync calls accumulate.
    /// </summary>
    public static readonly Dictionary<string, string> NameofNotes = new(StringComparer.Ordinal);

    public static async Task<Dictionary<string, FileEdits>> BuildAsync(Solution solution, Analysis analysis, Report report)
    {
        var files = new Dictionary<string, FileEdits>(StringComparer.Ordinal);
        var crefCount = 0;
        // The fixed order decides which project's compilation binds a file that several projects
        // share, so repeated runs choose the same one.
        foreach (var project in solution.Projects.OrderBy(p => p.FilePath, StringComparer.Ordinal))
        {
            var compilation = (await project.GetCompilationAsync())!;
            foreach (var doc in project.Documents)
            {
                if (doc.FilePath is null) continue;
                // A path seen before only adds its document id. Building it again would add the
                // same edits twice, and they would overlap.
                if (files.TryGetValue(doc.FilePath, out var linked)) { linked.Documents.Add(doc.Id); continue; }
                var tree = await doc.GetSyntaxTreeAsync();
                // Generated trees get no entry in the result, so they are neither edited nor
                // searched for old names.
                if (tree is null || Symbols.IsGeneratedTree(tree)) continue;
                var model = compilation.GetSemanticModel(tree);
                var fe = new FileEdits { Document = doc.Id, Path = doc.FilePath, Original = await doc.GetTextAsync() };
                fe.Documents.Add(doc.Id);
                files[doc.FilePath] = fe;
                BuildFile(fe, tree, model, analysis, report);
                crefCount += TextualCrefs(fe, tree, analysis);
            }
        }
        // Needs the finished dictionary, since it walks the files collected above.
        CommentMentions(solution, analysis, report, files);
        if (crefCount > 0) report.Note($"{crefCount} name(s) in doc-comment crefs updated as text (doc comments are not bound in this build).");
        return files;
    }

    /// <summary>The symbol an identifier token names, whether it declares it or refers to it.</summary>
    public static ISymbol? SymbolOf(SyntaxToken token, SemanticModel model)
    {
        var parent = token.Parent;
        if (parent is null) return null;
        // The token must be the declared name itself; other identifiers in the declaration are
        // treated as references further down.
        if (Symbols.DeclaredIdentifier(parent) is { } id && id == token)
        {
            switch (parent)
            {
                // A constructor or destructor is written with its type's name, so it resolves to
                // the type and is renamed along with it.
                case ConstructorDeclarationSyntax or DestructorDeclarationSyntax:
                    return model.GetDeclaredSymbol(parent)?.ContainingType;
                // In `void IFoo.Bar()` the name Bar belongs to the interface, so the interface
                // member is returned and the implementation follows its rename. The property and
                // event cases work the same way.
                case MethodDeclarationSyntax { ExplicitInterfaceSpecifier: not null } m:
                    return model.GetDeclaredSymbol(m)?.ExplicitInterfaceImplementations.FirstOrDefault();
                case PropertyDeclarationSyntax { ExplicitInterfaceSpecifier: not null } p:
                    return model.GetDeclaredSymbol(p)?.ExplicitInterfaceImplementations.FirstOrDefault();
                case EventDeclarationSyntax { ExplicitInterfaceSpecifier: not null } e:
                    return model.GetDeclaredSymbol(e)?.ExplicitInterfaceImplementations.FirstOrDefault();
                default:
                    return model.GetDeclaredSymbol(parent);
            }
        }
        if (parent is SimpleNameSyntax name)
        {
            var info = model.GetSymbolInfo(name);
            if (info.Symbol is not null) return info.Symbol;
            // Without a single bound symbol, the candidate with the lowest key is taken, which
            // makes the choice repeatable. Candidates without a key count as "~", which sorts
            // after ASCII letters.
            if (info.CandidateSymbols.Length > 0)
            {
                // method groups (nameof, delegates) and ambiguities: all candidates share a name here
                return info.CandidateSymbols.OrderBy(c => Symbols.Key(c) ?? "~", StringComparer.Ordinal).First();
            }
            // the type part of an attribute binds through its constructor
            if (name.Parent is AttributeSyntax attr) return model.GetSymbolInfo(attr).Symbol?.ContainingType;
        }
        return null;
    }

    /// <summary>
    /// Works in three passes whose order matters: nameof expressions first, because they fill
    /// Replaced; then identifiers, which skip those spans; then JSON attributes on the
    /// declarations. A using directive is added at the end if an attribute was inserted.
    /// </summary>
    private static void BuildFile(FileEdits fe, SyntaxTree tree, SemanticModel model, Analysis analysis, Report report)
    {
        var root = tree.GetRoot();
        var needsJsonUsing = false;

        // nameof(renamed member): the value is data (a JSON field, a printed name), keep its text for serialised members
        foreach (var inv in root.DescendantNodes().OfType<InvocationExpressionSyntax>())
        {
            // The nameof operator binds to no symbol, so an invocation that does have one calls a
            // real method of that name and is left alone.
            if (inv.Expression is not IdentifierNameSyntax { Identifier.ValueText: "nameof" } || model.GetSymbolInfo(inv).Symbol is not null) continue;
            if (inv.ArgumentList.Arguments.Count != 1) continue;
            var argExpr = inv.ArgumentList.Arguments[0].Expression;
            // The value of nameof is the rightmost name, so for `nameof(a.b.m_hp)` only m_hp is
            // looked up.
            var last = argExpr switch
            {
                MemberAccessExpressionSyntax ma => ma.Name,
                SimpleNameSyntax sn => sn,
                QualifiedNameSyntax qn => qn.Right,
                _ => null,
            };
            if (last is null) continue;
            var sym = SymbolOf(last.Identifier, model);
            var key = Symbols.Key(sym);
            if (key is null || !analysis.Renames.TryGetValue(key, out var r)) continue;
            if (r.KeepJsonName)
            {
                // Replaces the complete expression, so `nameof(Unit.m_hp)` becomes the literal
                // "m_hp" and its value survives the rename. Recording the span stops the next pass
                // from also renaming identifiers inside it.
                fe.Edits.Add(new Edit(inv.SpanStart, inv.Span.Length, "\"" + r.OldName + "\"", 0, "nameof kept as text"));
                fe.Replaced.Add(inv.Span);
                report.Note($"nameof({r.OldName}) at {Symbols.Where(inv)} names a serialised member: replaced by the literal \"{r.OldName}\".");
            }
            else if (r.Symbol is not (IParameterSymbol or ILocalSymbol))
            {
                // Here the nameof stays and its argument is renamed by the next pass, so the
                // resulting string changes. That is recorded for every symbol except parameters
                // and locals.
                NameofNotes[Symbols.Where(inv)] = $"nameof({argExpr}) now gives \"{r.NewName}\" (was \"{r.OldName}\")";
            }
        }

        // Descending into trivia also reaches identifiers in parsed doc comments, such as those in
        // a cref.
        foreach (var token in root.DescendantTokens(descendIntoTrivia: true))
        {
            if (!token.IsKind(SyntaxKind.IdentifierToken)) continue;
            if (fe.Replaced.Any(s => s.Contains(token.Span))) continue;
            var sym = SymbolOf(token, model);
            var binding = Symbols.BindingId(sym);
            // Recorded before the rename checks, so identifiers that keep their name are included
            // as well.
            if (binding is not null) fe.Bindings[token.SpanStart] = binding;
            var key = Symbols.Key(sym);
            if (key is null || !analysis.Renames.TryGetValue(key, out var r)) continue;
            // A token can bind to a renamed symbol without spelling its name: `var` binds to the
            // inferred type, and replacing it would change the code. ValueText leaves out a
            // leading @, while the replaced span includes it.
            if (token.ValueText != r.OldName) continue;
            fe.Edits.Add(new Edit(token.SpanStart, token.Span.Length, Naming.Escape(r.NewName)));

            // anonymous type members take the name of what they project: keep the old one
            if (token.Parent is SimpleNameSyntax sn && ProjectedDeclarator(sn) is { } decl)
            {
                // `new { x.m_hp }` would otherwise turn into a type with a member Hp and break
                // code that reads m_hp; it becomes `new { m_hp = x.Hp }`.
                fe.Edits.Add(new Edit(decl.SpanStart, 0, r.OldName + " = ", 0, "anonymous member keeps its name"));
                report.Note($"anonymous member `{r.OldName}` at {Symbols.Where(decl)} keeps its name (explicit `{r.OldName} =`).");
            }
        }

        // serialised members keep their JSON names
        foreach (var r in analysis.Renames.Values.Where(r => r.KeepJsonName))
        {
            // Renames cover the whole solution, so only declarations located in this file are
            // taken.
            foreach (var loc in r.Symbol.Locations.Where(l => l.IsInSource && l.SourceTree?.FilePath == tree.FilePath))
            {
                var token = root.FindToken(loc.SourceSpan.Start);
                var node = token.Parent;
                // Enum members are field symbols too, and need a different attribute to fix their
                // serialised name.
                var enumMember = r.Symbol is IFieldSymbol { ContainingType.TypeKind: TypeKind.Enum };
                var attrName = enumMember ? "JsonStringEnumMemberName" : "JsonPropertyName";
                var attrText = $"{attrName}(\"{r.OldName}\")";
                switch (node)
                {
                    case PropertyDeclarationSyntax p:
                        InsertAttributeLine(fe, p, attrText);
                        break;
                    case EnumMemberDeclarationSyntax em:
                        InsertAttributeLine(fe, em, attrText);
                        break;
                    case VariableDeclaratorSyntax { Parent: VariableDeclarationSyntax { Parent: FieldDeclarationSyntax fd } vd }:
                        // An attribute on `int m_a, m_b;` applies to both fields and would give
                        // them one JSON name. The continue moves on to the next location and
                        // leaves needsJsonUsing unset.
                        if (vd.Variables.Count > 1)
                        {
                            report.Warn($"{Symbols.Where(fd)}: field `{r.OldName}` shares its declaration; [{attrText}] not added: split the declaration by hand");
                            continue;
                        }
                        InsertAttributeLine(fe, fd, attrText);
                        break;
                    case ParameterSyntax par:
                        // A positional record parameter also declares a property; the `property:`
                        // target puts the attribute there instead of on the parameter.
                        fe.Edits.Add(new Edit(par.SpanStart, 0, $"[property: {attrText}] ", 0, "json name"));
                        break;
                    default:
                        report.Warn($"{Symbols.Where(loc)}: no place for [{attrText}] on {node?.Kind()}");
                        continue;
                }
                needsJsonUsing = true;
            }
        }
        if (needsJsonUsing) AddUsing(fe, root, model, "System.Text.Json.Serialization");
    }

    /// <summary>
    /// Returns the anonymous object member whose name is inferred from this identifier, or null. In
    /// `new { x.m_hp }` the name m_hp matches through the whole member access; in `new { m_pos.X }`
    /// the inferred name is X, so m_pos gives null. Members with an explicit name need no help and
    /// are excluded.
    /// </summary>
    private static AnonymousObjectMemberDeclaratorSyntax? ProjectedDeclarator(SimpleNameSyntax name)
    {
        SyntaxNode expr = name;
        if (name.Parent is MemberAccessExpressionSyntax ma && ma.Name == name) expr = ma;
        else if (name.Parent is MemberBindingExpressionSyntax mb) return null;
        if (expr.Parent is AnonymousObjectMemberDeclaratorSyntax { NameEquals: null } d && d.Expression == expr) return d;
        return null;
    }

    private static ArgumentSyntax? ProjectedTupleArgument(SimpleNameSyntax name)
    {
        SyntaxNode expr = name;
        if (name.Parent is MemberAccessExpressionSyntax ma && ma.Name == name) expr = ma;
        if (expr.Parent is ArgumentSyntax { NameColon: null, Parent: TupleExpressionSyntax } a && a.Expression == expr && expr is MemberAccessExpressionSyntax) return a;
        return null;
    }

    /// <summary>
    /// Chooses between three layouts: joining an attribute list on the same line as the name, a new
    /// line above the declaration, or inline before it when other code precedes it on that line.
    /// </summary>
    private static void InsertAttributeLine(FileEdits fe, SyntaxNode decl, string attrText)
    {
        var first = decl.GetFirstToken();
        var text = fe.Original;
        var lists = decl switch
        {
            MemberDeclarationSyntax m => m.AttributeLists,
            _ => default,
        };
        // The first list must have no target, because an attribute added to a list such as
        // `[field: X]` would take on that target.
        if (lists.Count > 0 && lists[0].Target is null && SameLine(text, lists[^1].Span.End, IdentifierStart(decl)))
        {
            // "[JsonPropertyOrder(4)] public int Level" -> "[JsonPropertyName("level"), JsonPropertyOrder(4)] public int Level"
            fe.Edits.Add(new Edit(lists[0].OpenBracketToken.Span.End, 0, attrText + ", ", 0, "json name"));
            return;
        }
        var line = text.Lines.GetLineFromPosition(first.SpanStart);
        // Text between the line start and the declaration. If it is only whitespace it doubles as
        // the indentation: the attribute uses what is already there, and the copy after the line
        // break indents the declaration again.
        var before = text.ToString(TextSpan.FromBounds(line.Start, first.SpanStart));
        if (before.Trim().Length == 0)
            fe.Edits.Add(new Edit(first.SpanStart, 0, $"[{attrText}]\n{before}", 0, "json name"));
        else
            fe.Edits.Add(new Edit(first.SpanStart, 0, $"[{attrText}] ", 0, "json name"));
    }

    private static bool SameLine(SourceText text, int a, int b) => text.Lines.GetLineFromPosition(a).LineNumber == text.Lines.GetLineFromPosition(b).LineNumber;

    /// <summary>
    /// Measures to the name, not to the start of the declaration, which would lie at the attributes
    /// themselves. A field declaration has its names in its variables, so the first one is used.
    /// </summary>
    private static int IdentifierStart(SyntaxNode decl) => decl switch
    {
        FieldDeclarationSyntax f => f.Declaration.Variables[0].Identifier.SpanStart,
        _ => Symbols.DeclaredIdentifier(decl)?.SpanStart ?? decl.SpanStart,
    };

    private static void AddUsing(FileEdits fe, SyntaxNode root, SemanticModel model, string ns)
    {
        if (root is not CompilationUnitSyntax cu) return;
        var probe = cu.Members.FirstOrDefault()?.SpanStart ?? 0;
        // Looks the attribute up by name at the first member, so a using that already brings it
        // into scope, global ones included, prevents a duplicate.
        if (model.LookupNamespacesAndTypes(probe, name: "JsonPropertyNameAttribute").Length > 0) return;
        // Alias, static and global directives are left out, so only plain namespace usings
        // determine the sorted position.
        var usings = cu.Usings.Where(u => u.Alias is null && u.StaticKeyword == default && u.GlobalKeyword == default).ToList();
        if (usings.Count == 0)
        {
            var pos = cu.Usings.Count > 0 ? cu.Usings[0].SpanStart : (cu.Members.FirstOrDefault()?.GetFirstToken().SpanStart ?? 0);
            // With no using at all, the directive goes at the start of the first member's line,
            // followed by a blank line.
            if (cu.Usings.Count == 0 && cu.Members.FirstOrDefault() is { } m)
            {
                // before the first member, after its leading comments
                pos = m.GetFirstToken().SpanStart;
                var line = fe.Original.Lines.GetLineFromPosition(pos);
                pos = line.Start;
            }
            fe.Edits.Add(new Edit(pos, 0, $"using {ns};\n" + (cu.Usings.Count == 0 ? "\n" : ""), 0, "using"));
            return;
        }
        // Ranks System namespaces before all others, ahead of the alphabetical comparison.
        static int Rank(string n) => n == "System" || n.StartsWith("System.", StringComparison.Ordinal) ? 0 : 1;
        // Finds the first using that sorts after the new one. With System, System.Text and Foo
        // present, System.Text.Json.Serialization goes before Foo: System.Text is a shorter
        // prefix, and Foo has the higher rank.
        var after = usings.FirstOrDefault(u =>
        {
            var n = u.Name!.ToString();
            var c = Rank(n).CompareTo(Rank(ns));
            return c > 0 || (c == 0 && string.Compare(n, ns, StringComparison.OrdinalIgnoreCase) > 0);
        });
        if (after is not null)
        {
            var line = fe.Original.Lines.GetLineFromPosition(after.SpanStart);
            fe.Edits.Add(new Edit(line.Start, 0, $"using {ns};\n", 0, "using"));
        }
        else
        {
            // Nothing sorts later, so the directive goes on the line after the last plain using.
            var last = usings[^1];
            var line = fe.Original.Lines.GetLineFromPosition(last.Span.End);
            fe.Edits.Add(new Edit(line.EndIncludingLineBreak, 0, $"using {ns};\n", 0, "using"));
        }
    }

    /// <summary>
    /// Captures the dotted name after the opening quote and stops at any other character, so
    /// `cref="Unit.Move(int)"` yields Unit.Move.
    /// </summary>
    private static readonly Regex s_cref = new("cref=\"([A-Za-z_][A-Za-z0-9_.]*)", RegexOptions.Compiled);

    /// <summary>Doc comments are plain trivia when the build does not parse them: rename in their crefs by text.</summary>
    private static int TextualCrefs(FileEdits fe, SyntaxTree tree, Analysis analysis)
    {
        var count = 0;
        // Text carries no binding, so an old name is usable only if all symbols that had it get
        // the same new name. Distinct merges equal targets, and names with several are passed over
        // below. Locals, parameters and range variables are excluded, as a cref does not refer to
        // them.
        var byOld = analysis.Renames.Values.Where(r => r.Symbol is not (ILocalSymbol or IParameterSymbol or IRangeVariableSymbol))
            .GroupBy(r => r.OldName, StringComparer.Ordinal).ToDictionary(g => g.Key, g => g.Select(r => r.NewName).Distinct().ToList(), StringComparer.Ordinal);
        foreach (var trivia in tree.GetRoot().DescendantTrivia())
        {
            // Structured trivia was already covered by the token pass in BuildFile; editing it
            // here too would create overlapping edits.
            if (trivia.HasStructure) continue;
            if (!trivia.IsKind(SyntaxKind.SingleLineCommentTrivia) && !trivia.IsKind(SyntaxKind.MultiLineCommentTrivia)
                && !trivia.IsKind(SyntaxKind.SingleLineDocumentationCommentTrivia) && !trivia.IsKind(SyntaxKind.MultiLineDocumentationCommentTrivia)) continue;
            var text = trivia.ToFullString();
            foreach (Match m in s_cref.Matches(text))
            {
                var g = m.Groups[1];
                var offset = trivia.FullSpan.Start + g.Index;
                // Offset of the current segment within the dotted name. In `Unit.m_hp` Unit starts
                // at 0 and m_hp at 5, the 4 letters plus the dot. It advances whether or not the
                // segment was renamed, since positions refer to the original text.
                var pos = 0;
                foreach (var seg in g.Value.Split('.'))
                {
                    if (byOld.TryGetValue(seg, out var names) && names.Count == 1)
                    {
                        fe.Edits.Add(new Edit(offset + pos, seg.Length, names[0], 0, "cref"));
                        count++;
                    }
                    pos += seg.Length + 1;
                }
            }
        }
        return count;
    }

    /// <summary>Comments that name an old identifier of the original design (m_x, s_x, ALL_CAPS_X): listed, never edited.</summary>
    private static void CommentMentions(Solution solution, Analysis analysis, Report report, Dictionary<string, FileEdits> files)
    {
        // Requiring an underscore and more than three characters keeps ordinary words in prose
        // from matching: m_hp qualifies, while a renamed `count` does not.
        var distinctive = analysis.Renames.Values.Where(r => r.OldName.Contains('_') && r.OldName.Length > 3 && r.Symbol is not (ILocalSymbol or IParameterSymbol))
            .Select(r => r.OldName).ToHashSet(StringComparer.Ordinal);
        // Matches whole identifiers, so m_hpMax in a comment is not reported as m_hp.
        var word = new Regex(@"\b[A-Za-z_][A-Za-z0-9_]*\b", RegexOptions.Compiled);
        var hits = new List<string>();
        foreach (var fe in files.Values)
        {
            var tree = solution.GetDocument(fe.Document)?.GetSyntaxTreeAsync().Result;
            if (tree is null) continue;
            foreach (var trivia in tree.GetRoot().DescendantTrivia(descendIntoTrivia: true))
            {
                if (!trivia.IsKind(SyntaxKind.SingleLineCommentTrivia) && !trivia.IsKind(SyntaxKind.MultiLineCommentTrivia)
                    && !trivia.IsKind(SyntaxKind.XmlTextLiteralToken)) continue;
                foreach (Match m in word.Matches(trivia.ToString()))
                    if (distinctive.Contains(m.Value)) hits.Add($"{Symbols.Where(trivia.GetLocation())}: {m.Value}");
            }
            // The prose of a parsed doc comment consists of tokens, not trivia, so it needs this
            // second walk.
            foreach (var tok in tree.GetRoot().DescendantTokens(descendIntoTrivia: true).Where(t => t.IsKind(SyntaxKind.XmlTextLiteralToken)))
                foreach (Match m in word.Matches(tok.Text))
                    if (distinctive.Contains(m.Value)) hits.Add($"{Symbols.Where(tok.GetLocation())}: {m.Value}");
        }
        foreach (var h in hits.Distinct()) report.Note("comment names an old identifier (left as written): " + h);
    }

    /// <summary>
    /// Saves each document whose text differs between the two solutions and returns how many
    /// documents were written. Equal content is skipped, which leaves those files untouched on
    /// disk.
    /// </summary>
    public static async Task<int> WriteAsync(Solution renamed, Solution original)
    {
        var count = 0;
        foreach (var change in renamed.GetChanges(original).GetProjectChanges())
        {
            foreach (var id in change.GetChangedDocuments())
            {
                var doc = renamed.GetDocument(id)!;
                var text = await doc.GetTextAsync();
                var old = await original.GetDocument(id)!.GetTextAsync();
                if (text.ContentEquals(old)) continue;
                // The file on disk is read before it is overwritten, to see whether it starts with
                // a UTF-8 byte order mark. The new text is written as UTF-8 with or without the
                // mark to match, so the rename does not add or drop it.
                var bytes = await File.ReadAllBytesAsync(doc.FilePath!);
                var bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF;
                await File.WriteAllTextAsync(doc.FilePath!, text.ToString(), new UTF8Encoding(bom));
                count++;
            }
        }
        return count;
    }
}
