using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace KeyfallRenamer;

/// <summary>Identity of a source symbol that survives across the solution's compilations and text edits.</summary>
public static class Symbols
{
    /// <summary>Maps a referenced symbol to the definition that owns its name.</summary>
    public static ISymbol? Normalize(ISymbol? s)
    {
        if (s is null) return null;
        switch (s)
        {
            case IAliasSymbol:
                return null;
            case IMethodSymbol m:
                m = m.ReducedFrom ?? m;
                m = m.OriginalDefinition;
                m = m.PartialDefinitionPart ?? m;
                if (m.MethodKind is MethodKind.Constructor or MethodKind.StaticConstructor or MethodKind.Destructor)
                    return m.ContainingType.OriginalDefinition;
                return m;
            case IPropertySymbol p:
                p = p.OriginalDefinition;
                return p.PartialDefinitionPart ?? p;
            case IParameterSymbol par:
                {
                    par = par.OriginalDefinition;
                    var prop = PositionalProperty(par);
                    if (prop is not null) return prop;
                    if (par.ContainingSymbol is IMethodSymbol pm && pm.PartialImplementationPart is null && pm.PartialDefinitionPart is { } def)
                    {
                        // parameter of a partial implementation: use the definition's parameter
                        if (par.Ordinal < def.Parameters.Length) return def.Parameters[par.Ordinal];
                    }
                    return par;
                }
            case INamedTypeSymbol t:
                return t.OriginalDefinition;
            case IFieldSymbol f:
                return f.OriginalDefinition;
            case IEventSymbol e:
                return e.OriginalDefinition;
            default:
                return s.OriginalDefinition;
        }
    }

    /// <summary>The property a record's positional parameter declares, when it declares one.</summary>
    public static IPropertySymbol? PositionalProperty(IParameterSymbol p)
    {
        if (p.ContainingSymbol is not IMethodSymbol { MethodKind: MethodKind.Constructor } ctor) return null;
        var type = ctor.ContainingType;
        if (!type.IsRecord) return null;
        var loc = p.Locations.FirstOrDefault(l => l.IsInSource);
        if (loc is null) return null;
        foreach (var m in type.GetMembers(p.Name))
            if (m is IPropertySymbol prop && prop.Locations.Any(l => l.IsInSource && l.SourceTree == loc.SourceTree && l.SourceSpan == loc.SourceSpan))
                return prop;
        return null;
    }

    /// <summary>The first hand-written declaration (generated parts of a partial type differ per project, so they never key it).</summary>
    public static Location? MainLocation(ISymbol s) =>
        s.Locations.Where(l => l.IsInSource && l.SourceTree is not null)
            .OrderBy(l => IsGeneratedPath(l.SourceTree!.FilePath) ? 1 : 0)
            .ThenBy(l => l.SourceTree!.FilePath, StringComparer.Ordinal).ThenBy(l => l.SourceSpan.Start)
            .FirstOrDefault();

    public static string KindTag(ISymbol s) => s.Kind switch
    {
        SymbolKind.Parameter => "P",
        SymbolKind.Local => "L",
        SymbolKind.RangeVariable => "R",
        SymbolKind.TypeParameter => "TP",
        SymbolKind.NamedType => "T",
        SymbolKind.Method => "M",
        SymbolKind.Property => "Pr",
        SymbolKind.Field => "F",
        SymbolKind.Event => "E",
        SymbolKind.Namespace => "N",
        _ => s.Kind.ToString(),
    };

    /// <summary>"kind|path|position" of the symbol's first source declaration; null for metadata symbols.</summary>
    public static string? Key(ISymbol? s)
    {
        s = Normalize(s);
        if (s is null) return null;
        var loc = MainLocation(s);
        if (loc is null) return null;
        return KindTag(s) + "|" + loc.SourceTree!.FilePath + "|" + loc.SourceSpan.Start.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Identity for comparing bindings before and after: source key, else a metadata id.</summary>
    public static string? BindingId(ISymbol? s)
    {
        s = Normalize(s);
        if (s is null) return null;
        if (s is INamespaceSymbol ns) return "ns:" + ns.ToDisplayString();
        var loc = MainLocation(s);
        if (loc is null) return "meta:" + (s.GetDocumentationCommentId() ?? s.ToDisplayString());
        return Key(s);
    }

    public static bool IsGeneratedPath(string? path)
    {
        if (path is null) return true;
        var p = path.Replace('\\', '/');
        if (p.Contains("/obj/", StringComparison.Ordinal) || p.Contains("/bin/", StringComparison.Ordinal)) return true;
        var f = Path.GetFileName(p);
        return f.EndsWith(".g.cs", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".g.i.cs", StringComparison.OrdinalIgnoreCase)
            || f.EndsWith(".designer.cs", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".generated.cs", StringComparison.OrdinalIgnoreCase);
    }

    public static bool IsGeneratedTree(SyntaxTree tree)
    {
        if (IsGeneratedPath(tree.FilePath)) return true;
        var root = tree.GetRoot();
        var first = root.GetLeadingTrivia().ToFullString();
        return first.Contains("<auto-generated", StringComparison.OrdinalIgnoreCase);
    }

    public static bool HasAttribute(ISymbol s, params string[] names) =>
        s.GetAttributes().Any(a => a.AttributeClass is { } c && InheritsNamed(c, names));

    private static bool InheritsNamed(INamedTypeSymbol c, string[] names)
    {
        for (var t = c; t is not null; t = t.BaseType)
            if (names.Contains(t.ToDisplayString())) return true;
        return false;
    }

    public static string Where(SyntaxNode node)
    {
        var span = node.GetLocation().GetLineSpan();
        return $"{span.Path}:{span.StartLinePosition.Line + 1}";
    }

    public static string Where(Location loc)
    {
        var span = loc.GetLineSpan();
        return $"{span.Path}:{span.StartLinePosition.Line + 1}";
    }

    /// <summary>The identifier token that names a declaration node, when it has one.</summary>
    public static SyntaxToken? DeclaredIdentifier(SyntaxNode node) => node switch
    {
        BaseTypeDeclarationSyntax t => t.Identifier,
        DelegateDeclarationSyntax d => d.Identifier,
        MethodDeclarationSyntax m => m.Identifier,
        PropertyDeclarationSyntax p => p.Identifier,
        EventDeclarationSyntax e => e.Identifier,
        VariableDeclaratorSyntax v => v.Identifier,
        EnumMemberDeclarationSyntax em => em.Identifier,
        ParameterSyntax par => par.Identifier,
        TypeParameterSyntax tp => tp.Identifier,
        LocalFunctionStatementSyntax lf => lf.Identifier,
        SingleVariableDesignationSyntax sv => sv.Identifier,
        ForEachStatementSyntax fe => fe.Identifier,
        CatchDeclarationSyntax c => c.Identifier,
        FromClauseSyntax f => f.Identifier,
        LetClauseSyntax l => l.Identifier,
        JoinClauseSyntax j => j.Identifier,
        JoinIntoClauseSyntax ji => ji.Identifier,
        QueryContinuationSyntax q => q.Identifier,
        ConstructorDeclarationSyntax c => c.Identifier,
        DestructorDeclarationSyntax d => d.Identifier,
        _ => null,
    };
}
