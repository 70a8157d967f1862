/*
 * Works out which symbols of a C# solution should get new names and reports what such a change
 * would affect; it edits no source. RunAsync scans each syntax tree into tables keyed by the
 * strings of Symbols.Key, then runs BuildGroups, Plan, Json, Enums and ResolveCollisions in that
 * order, each building on the tables before it. Overrides and interface implementations are joined
 * into groups, because such members must share one name. Names that text, reflection or JSON
 * depend on are noted during the scan, and later steps keep them, mark them or warn about them.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace KeyfallRenamer;

/// <summary>
/// One planned change of name. Plan creates it, Json and Enums may set KeepJsonName, and
/// ResolveCollisions may still replace NewName, so NewName is final only once RunAsync has
/// returned.
/// </summary>
public sealed class Rename
{
    public required string Key { get; init; }
    public required ISymbol Symbol { get; init; }
    public required string OldName { get; init; }
    public string NewName { get; set; } = "";
    public required string Category { get; init; }
    /// <summary>
    /// Set only when the wanted name was taken; it says by what. NewName then holds a substitute or
    /// the old name.
    /// </summary>
    public string? Collision { get; set; }
    /// <summary>Gets [JsonPropertyName(old)] (or [JsonStringEnumMemberName(old)] for an enum member).</summary>
    public bool KeepJsonName { get; set; }
    /// <summary>
    /// Renames with the same number override or implement one another and must end with the same
    /// NewName. Numbers start at 1.
    /// </summary>
    public int Group { get; set; }
}

/// <summary>A declared symbol as found in the source, with the syntax that declares it.</summary>
public sealed record Declared(ISymbol Symbol, SyntaxNode Node, Project Project, bool IsTestProject);

public sealed class Analysis
{
    /// <summary>
    /// Keyed by Symbols.Key. A symbol that keeps its name has no entry, and entries whose name
    /// falls back to the old one are removed at the end.
    /// </summary>
    public Dictionary<string, Rename> Renames { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// The first declaration found for a key is the one kept, so a partial type has one entry, with
    /// the node of its first part.
    /// </summary>
    public Dictionary<string, Declared> Declared { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Keys of the types reachable from a JSON call through public members, together with their
    /// base types.
    /// </summary>
    public HashSet<string> JsonTypes { get; } = new(StringComparer.Ordinal);
    /// <summary>
    /// Enums that have a renamed member and are also printed, parsed or looked up by name.
    /// </summary>
    public HashSet<string> ByNameEnums { get; } = new(StringComparer.Ordinal);
    public List<(string Where, string Text)> Skipped { get; } = new();
    /// <summary>
    /// Decisions that met a symbol; Plan warns about the remaining ones.
    /// </summary>
    public HashSet<string> UsedDecisions { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Parent links of a union-find structure. A root points to itself or has no entry; read it
    /// through Find.
    /// </summary>
    private readonly Dictionary<string, string> m_parent = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds the keys passed to Fix and, once BuildGroups has finished, the roots of their groups
    /// too. Plan looks up roots only.
    /// </summary>
    private readonly HashSet<string> m_fixedRoots = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the bare member name, since a string does not tell its type: one GetMethod("Run")
    /// keeps each non-local symbol called Run.
    /// </summary>
    private readonly Dictionary<string, List<string>> m_reflectedNames = new(StringComparer.Ordinal);
    /// <summary>
    /// Holds uses of records as well as enums. Enums separates the two by the kind of the declared
    /// symbol.
    /// </summary>
    private readonly Dictionary<string, List<string>> m_enumUses = new(StringComparer.Ordinal);
    private readonly List<(ITypeSymbol Type, string Where)> m_jsonRoots = new();
    private readonly List<string> m_jsonUnresolved = new();
    /// <summary>
    /// Generic methods that pass their own type parameter on to JsonSerializer, with the position
    /// of that parameter. Json looks up the real types among the calls.
    /// </summary>
    private readonly List<(IMethodSymbol Method, int TypeParamOrdinal)> m_jsonGenericWrappers = new();
    private readonly List<(IMethodSymbol Target, ImmutableTypeArgs Args, string Where)> m_genericCalls = new();
    private readonly List<string> m_callerMemberName = new();
    /// <summary>
    /// One flag for the whole solution: a single mention of the converter affects each serialised
    /// enum that has renamed members.
    /// </summary>
    private bool m_stringEnumConverter;

    public sealed record ImmutableTypeArgs(ITypeSymbol[] Types);

    /// <summary>Names a human chose: "Namespace.Type.oldName = NewName" (or "Namespace.OldType = NewType").</summary>
    public Dictionary<string, string> Decisions { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads one decision per line. A missing path or file gives an empty table, and a later line
    /// for the same name replaces an earlier one. "Game.Board.m_w = _width # agreed" becomes the
    /// key "Game.Board.m_w" with the value "_width".
    /// </summary>
    public static Dictionary<string, string> ReadDecisions(string? path)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (path is null || !File.Exists(path)) return d;
        foreach (var raw in File.ReadAllLines(path))
        {
            // Text after # is dropped before the test for emptiness, so lines holding only a
            // comment are passed over.
            var line = raw.Split('#')[0].Trim();
            if (line.Length == 0) continue;
            // IndexOf gives -1 without an equals sign and 0 without a name before it; both are
            // rejected with the offending line in the message.
            var eq = line.IndexOf('=');
            if (eq <= 0) throw new FormatException($"{path}: expected 'Qualified.oldName = NewName': {raw}");
            d[line[..eq].Trim()] = line[(eq + 1)..].Trim();
        }
        return d;
    }

    /// <summary>
    /// Builds the key a decision is looked up by. Type parameters are left out, so field m_item of
    /// Game.Box&lt;T&gt; is "Game.Box.m_item". Parameters are left out as well, so one decision
    /// covers all overloads of a method.
    /// </summary>
    public static string QualifiedOldName(ISymbol s) =>
        s is INamedTypeSymbol t ? t.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat.WithGenericsOptions(SymbolDisplayGenericsOptions.None))
        : (s.ContainingType?.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat.WithGenericsOptions(SymbolDisplayGenericsOptions.None)) ?? "") + "." + s.Name;

    public static async Task<Analysis> RunAsync(Solution solution, Report report, Dictionary<string, string>? decisions = null)
    {
        var a = new Analysis();
        if (decisions is not null) foreach (var (k, v) in decisions) a.Decisions[k] = v;
        // A fixed project order makes the choice of first declaration, and with it the report, the
        // same on each run.
        foreach (var project in solution.Projects.OrderBy(p => p.FilePath, StringComparer.Ordinal))
        {
            var compilation = await project.GetCompilationAsync() ?? throw new InvalidOperationException("no compilation for " + project.Name);
            // Either sign is enough: a project name ending in .Tests or a reference to xunit.core.
            var isTest = project.Name.EndsWith(".Tests", StringComparison.Ordinal)
                || project.MetadataReferences.Any(r => r.Display is { } d && d.Contains("xunit.core", StringComparison.OrdinalIgnoreCase));
            foreach (var doc in project.Documents)
            {
                var tree = await doc.GetSyntaxTreeAsync();
                // Symbols declared only in generated trees never reach Declared, so no rename is
                // planned for them.
                if (tree is null || Symbols.IsGeneratedTree(tree)) continue;
                var model = compilation.GetSemanticModel(tree);
                a.Scan(tree, model, project, isTest);
            }
        }
        // The order matters. Plan needs the groups and fixed roots, Json marks the renames Plan
        // made, Enums asks which types Json reached, and ResolveCollisions needs the complete set
        // of renames to see which names are taken.
        a.BuildGroups();
        a.Plan(report);
        a.Json(report);
        a.Enums(report);
        a.ResolveCollisions(report);
        return a;
    }

    // ------------------------------------------------------------------ scanning

    private static bool IsDeclarationNode(SyntaxNode n) => n is BaseTypeDeclarationSyntax or DelegateDeclarationSyntax
        or MethodDeclarationSyntax or PropertyDeclarationSyntax or EventDeclarationSyntax or VariableDeclaratorSyntax
        or EnumMemberDeclarationSyntax or ParameterSyntax or TypeParameterSyntax or LocalFunctionStatementSyntax
        or SingleVariableDesignationSyntax or ForEachStatementSyntax or CatchDeclarationSyntax or FromClauseSyntax
        or LetClauseSyntax or JoinClauseSyntax or JoinIntoClauseSyntax or QueryContinuationSyntax;

    /// <summary>
    /// Makes one pass over a tree and does two jobs per node: it records what the node declares and
    /// notes uses where a name matters as text. The findings are only collected here, because a use
    /// may be scanned before the declaration it concerns.
    /// </summary>
    private void Scan(SyntaxTree tree, SemanticModel model, Project project, bool isTest)
    {
        var root = tree.GetRoot();
        foreach (var node in root.DescendantNodes())
        {
            if (IsDeclarationNode(node))
            {
                var sym = model.GetDeclaredSymbol(node);
                var n = Symbols.Normalize(sym);
                // Symbols without a key or a name are left out, and a key already present keeps
                // its first entry.
                var key = Symbols.Key(n);
                if (n is not null && key is not null && !Declared.ContainsKey(key) && !string.IsNullOrEmpty(n.Name))
                    Declared[key] = new Declared(n, node, project, isTest);
            }

            switch (node)
            {
                case InvocationExpressionSyntax inv:
                    ScanInvocation(inv, model);
                    break;
                case AttributeSyntax attr:
                    ScanAttribute(attr, model);
                    break;
                case InterpolationSyntax interp:
                    // In $"{state}" an enum is printed as its member name, so renaming the member
                    // changes the text.
                    NoteEnumUse(model.GetTypeInfo(interp.Expression).Type, "interpolated", interp);
                    break;
                case BinaryExpressionSyntax bin when bin.IsKind(SyntaxKind.AddExpression):
                    {
                        // Either side may be the string: both "at " + state and state + "!" print
                        // the name of state.
                        var lt = model.GetTypeInfo(bin.Left).Type;
                        var rt = model.GetTypeInfo(bin.Right).Type;
                        if (lt?.SpecialType == SpecialType.System_String) NoteEnumUse(rt, "string concatenation", bin);
                        if (rt?.SpecialType == SpecialType.System_String) NoteEnumUse(lt, "string concatenation", bin);
                        break;
                    }
                case ArgumentSyntax arg:
                    {
                        var conv = model.GetConversion(arg.Expression);
                        var from = model.GetTypeInfo(arg.Expression).Type;
                        var to = model.GetTypeInfo(arg.Expression).ConvertedType;
                        // An enum given to an object parameter is boxed and might be printed
                        // there. The text must begin with "boxed", because Enums uses that prefix
                        // to tell possible uses from certain ones.
                        if (conv.IsBoxing && to is not null && to.TypeKind != TypeKind.TypeParameter) NoteEnumUse(from, "boxed into " + to.ToDisplayString() + " (may be printed)", arg);
                        break;
                    }
                case IdentifierNameSyntax id when id.Identifier.ValueText == "JsonStringEnumConverter":
                    m_stringEnumConverter = true;
                    break;
            }
        }
    }

    /// <summary>
    /// Records a use whose text depends on a name. Types other than enums and records, a null type
    /// and types without a key are ignored, so callers can pass whatever GetTypeInfo returned.
    /// </summary>
    private void NoteEnumUse(ITypeSymbol? type, string how, SyntaxNode where)
    {
        // Color? is seen as Nullable<Color>; its argument is what gets printed.
        if (type is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nt) type = nt.TypeArguments[0];
        // enums print their member names; records print their property names (compiler-made ToString)
        if (type is not INamedTypeSymbol e || !(e.TypeKind == TypeKind.Enum || e.IsRecord)) return;
        var key = Symbols.Key(e);
        if (key is null) return;
        if (!m_enumUses.TryGetValue(key, out var list)) m_enumUses[key] = list = new();
        list.Add($"{how} at {Symbols.Where(where)}");
    }

    /// <summary>
    /// Collects names and types that attributes mention in ways the compiler does not follow as
    /// references: member names in strings and JSON types.
    /// </summary>
    private void ScanAttribute(AttributeSyntax attr, SemanticModel model)
    {
        // The symbol of an attribute is its constructor. If it does not resolve, cls is null and
        // none of the tests below match.
        var ctor = model.GetSymbolInfo(attr).Symbol as IMethodSymbol;
        var cls = ctor?.ContainingType.ToDisplayString();
        // Only a literal is collected. [MemberData("Rows")] ties the name Rows to a string, while
        // nameof(Rows) is a real reference and is no literal.
        if (cls is "Xunit.MemberDataAttribute" or "Xunit.ClassDataAttribute" && attr.ArgumentList?.Arguments.FirstOrDefault()?.Expression is LiteralExpressionSyntax lit)
            AddReflected(lit.Token.ValueText, $"{cls} at {Symbols.Where(attr)}");
        if (cls == "System.Runtime.CompilerServices.UnsafeAccessorAttribute")
            foreach (var a in attr.ArgumentList?.Arguments ?? default)
                if (a.NameEquals?.Name.Identifier.ValueText == "Name" && a.Expression is LiteralExpressionSyntax nl)
                    AddReflected(nl.Token.ValueText, $"UnsafeAccessor at {Symbols.Where(attr)}");
        // Takes the identifier that opens each brace: "{Name} of {m_count,nq}" gives Name and
        // m_count, and "{Owner.Name}" gives Owner.
        if (cls == "System.Diagnostics.DebuggerDisplayAttribute" && attr.ArgumentList?.Arguments.FirstOrDefault()?.Expression is LiteralExpressionSyntax dl)
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(dl.Token.ValueText, @"\{([A-Za-z_][A-Za-z0-9_]*)"))
                AddReflected(m.Groups[1].Value, $"DebuggerDisplay at {Symbols.Where(attr)}");
        if (cls == "System.Text.Json.Serialization.JsonSerializableAttribute" && attr.ArgumentList?.Arguments.FirstOrDefault()?.Expression is TypeOfExpressionSyntax tof
            && model.GetTypeInfo(tof.Type).Type is { } t)
            m_jsonRoots.Add((t, Symbols.Where(attr)));
        if (cls == "System.Text.Json.Serialization.JsonConverterAttribute") m_stringEnumConverter |= attr.ToString().Contains("JsonStringEnumConverter", StringComparison.Ordinal);
        if (cls == "System.Runtime.CompilerServices.CallerMemberNameAttribute") m_callerMemberName.Add(Symbols.Where(attr));
    }

    private void AddReflected(string name, string where)
    {
        if (!m_reflectedNames.TryGetValue(name, out var list)) m_reflectedNames[name] = list = new();
        list.Add(where);
    }

    private static readonly HashSet<string> s_reflectionMethods = new(StringComparer.Ordinal)
        { "GetMethod", "GetProperty", "GetField", "GetMember", "GetEvent", "GetNestedType", "InvokeMember", "GetRuntimeMethod", "GetRuntimeProperty", "GetRuntimeField", "GetDeclaredMethod", "GetDeclaredProperty", "GetDeclaredField" };

    /// <summary>
    /// Looks at a call for four things: member names given as strings, types handed to
    /// JsonSerializer, type arguments of the solution's own generic methods, and enums turned to or
    /// from text.
    /// </summary>
    private void ScanInvocation(InvocationExpressionSyntax inv, SemanticModel model)
    {
        var info = model.GetSymbolInfo(inv);
        var method = info.Symbol as IMethodSymbol;
        if (method is null)
        {
            return; // nameof and unresolved calls; nameof is handled while editing
        }

        // strings naming members: reflection, and any parameter that says it takes a member name
        for (var i = 0; i < inv.ArgumentList.Arguments.Count; i++)
        {
            var arg = inv.ArgumentList.Arguments[i];
            // nameof is an invocation and no string literal, so it is passed over here.
            if (arg.Expression is not LiteralExpressionSyntax lit || !lit.IsKind(SyntaxKind.StringLiteralExpression)) continue;
            var param = ParameterFor(method, arg, i);
            // The name must be the first argument and the method must belong to one of these
            // reflection types, so an unrelated GetProperty("x"), as on JsonElement, is not taken
            // for reflection.
            var byReflection = i == 0 && s_reflectionMethods.Contains(method.Name)
                && method.ContainingType.ToDisplayString() is "System.Type" or "System.Reflection.TypeInfo" or "System.Reflection.RuntimeReflectionExtensions" or "System.Reflection.TypeExtensions";
            // the game's own APIs that take a member's name as text (none today; a SendMessage-like call would)
            var byParamName = param is not null && Symbols.Key(method) is not null
                && (param.Name.Equals("methodName", StringComparison.OrdinalIgnoreCase) || param.Name.Equals("memberName", StringComparison.OrdinalIgnoreCase));
            if (byReflection || byParamName) AddReflected(lit.Token.ValueText, $"{method.ContainingType.Name}.{method.Name}(\"{lit.Token.ValueText}\") at {Symbols.Where(inv)}");
        }

        // System.Text.Json entry points
        var type = method.ContainingType.ToDisplayString();
        if (type == "System.Text.Json.JsonSerializer")
        {
            ITypeSymbol? t = null;
            // For Deserialize<Config>(text) the type argument names the serialised type directly.
            // The other overloads are searched for typeof or a JsonTypeInfo<T>.
            if (method.IsGenericMethod) t = method.TypeArguments[0];
            else
            {
                foreach (var arg in inv.ArgumentList.Arguments)
                {
                    var at = model.GetTypeInfo(arg.Expression).Type;
                    if (arg.Expression is TypeOfExpressionSyntax tof) { t = model.GetTypeInfo(tof.Type).Type; break; }
                    if (at is INamedTypeSymbol { IsGenericType: true } g && g.Name is "JsonTypeInfo") { t = g.TypeArguments[0]; break; }
                }
                // Without such a hint the static type of the first argument is used, but only for
                // Serialize methods, since the first argument of a Deserialize call is the input
                // and not the value.
                if (t is null && method.Name.StartsWith("Serialize", StringComparison.Ordinal) && inv.ArgumentList.Arguments.Count > 0)
                    t = model.GetTypeInfo(inv.ArgumentList.Arguments[0].Expression).Type;
            }
            // Three outcomes: a type parameter of a method makes that method a wrapper to be
            // followed later, an unknown type or object goes to the unresolved list because it
            // says nothing about the members written, and a known type becomes a root.
            if (t is ITypeParameterSymbol tp && tp.DeclaringMethod is { } wrapper)
                m_jsonGenericWrappers.Add((wrapper.OriginalDefinition, tp.Ordinal));
            else if (t is null || t.SpecialType == SpecialType.System_Object)
                m_jsonUnresolved.Add($"{method.Name} with an unknown type at {Symbols.Where(inv)}");
            else
                m_jsonRoots.Add((t, Symbols.Where(inv)));
        }
        // Calls to all generic methods that have a key are stored, not only calls to known
        // wrappers, because the wrapper's body may be scanned after its callers.
        if (method.IsGenericMethod && Symbols.Key(method.OriginalDefinition) is not null)
            m_genericCalls.Add((method.OriginalDefinition, new ImmutableTypeArgs(method.TypeArguments.ToArray()), Symbols.Where(inv)));

        // enums by name
        if (method.Name == "ToString" && inv.Expression is MemberAccessExpressionSyntax ma)
            NoteEnumUse(model.GetTypeInfo(ma.Expression).Type, "ToString()", inv);
        // Covers Enum.Parse<Color>(text) through the type argument and Enum.GetName(typeof(Color),
        // value) through typeof.
        if (type == "System.Enum")
        {
            if (method.IsGenericMethod) NoteEnumUse(method.TypeArguments[0], "Enum." + method.Name, inv);
            foreach (var arg in inv.ArgumentList.Arguments)
                if (arg.Expression is TypeOfExpressionSyntax tof) NoteEnumUse(model.GetTypeInfo(tof.Type).Type, "Enum." + method.Name, inv);
        }
    }

    /// <summary>
    /// Finds the parameter an argument is bound to. A named argument is matched by its name and
    /// others by position; positions past the end belong to the params parameter. For M(params
    /// string[] names) the third argument, index 2, maps to names. The result is null when nothing
    /// fits.
    /// </summary>
    private static IParameterSymbol? ParameterFor(IMethodSymbol method, ArgumentSyntax arg, int index)
    {
        if (arg.NameColon is { } nc) return method.Parameters.FirstOrDefault(p => p.Name == nc.Name.Identifier.ValueText);
        if (index < method.Parameters.Length) return method.Parameters[index];
        return method.Parameters.LastOrDefault(p => p.IsParams);
    }

    // ------------------------------------------------------------------ groups (overrides, implementations)

    private string Find(string k)
    {
        while (m_parent.TryGetValue(k, out var p) && p != k) k = p;
        // A key without an entry is its own root, so Find also works for keys that were never
        // joined to anything.
        return k;
    }

    /// <summary>
    /// The ordinally smaller root wins. Each set is therefore led by its smallest key whatever the
    /// order of joining, which keeps the choice of root stable between runs.
    /// </summary>
    private void Union(string a, string b)
    {
        var ra = Find(a);
        var rb = Find(b);
        if (ra == rb) return;
        if (string.CompareOrdinal(ra, rb) < 0) m_parent[rb] = ra; else m_parent[ra] = rb;
    }

    /// <summary>
    /// Marks one member as not renameable. The mark sits on the member's own key, because its root
    /// may still change while groups are being joined; BuildGroups carries it over to the root at
    /// the end.
    /// </summary>
    private void Fix(string k, string why)
    {
        m_fixedRoots.Add(k);
        m_fixedWhy[k] = why;
    }

    /// <summary>
    /// Each key in m_fixedRoots needs a reason here, since BuildGroups and Plan index this table
    /// without a check.
    /// </summary>
    private readonly Dictionary<string, string> m_fixedWhy = new(StringComparer.Ordinal);

    /// <summary>
    /// Joins members that must share a name: an override with its base member and an implementation
    /// with its interface member. If the other end has no key it keeps its name, so this end is
    /// fixed instead of joined.
    /// </summary>
    private void BuildGroups()
    {
        foreach (var (key, d) in Declared)
        {
            // An earlier Union may already have put this key below another root. TryAdd leaves
            // that link alone, where an assignment would cut it off again.
            m_parent.TryAdd(key, key);
            ISymbol? overridden = d.Symbol switch
            {
                IMethodSymbol m => m.OverriddenMethod,
                IPropertySymbol p => p.OverriddenProperty,
                IEventSymbol e => e.OverriddenEvent,
                _ => null,
            };
            if (overridden is not null)
            {
                var ok = Symbols.Key(overridden);
                // An override of object.ToString, for example, would no longer override anything
                // under another name.
                if (ok is null) Fix(key, "overrides " + overridden.ToDisplayString());
                else Union(key, ok);
            }
            if (d.Symbol is INamedTypeSymbol type && type.TypeKind is TypeKind.Class or TypeKind.Struct or TypeKind.Interface)
            {
                foreach (var iface in type.AllInterfaces)
                {
                    foreach (var im in iface.GetMembers())
                    {
                        // Accessors are methods too, but not ordinary ones; they follow their
                        // property or event.
                        if (im is not (IMethodSymbol { MethodKind: MethodKind.Ordinary } or IPropertySymbol or IEventSymbol)) continue;
                        // Members that are neither abstract nor virtual cannot be implemented by a
                        // type, so they need no partner.
                        if (!im.IsAbstract && !im.IsVirtual) continue;
                        // The implementation may be inherited from a base class that does not name
                        // the interface itself. Asking from the implementing type ties that base
                        // method to the interface member all the same.
                        var impl = type.FindImplementationForInterfaceMember(im);
                        var ik = Symbols.Key(impl);
                        if (impl is null || ik is null) continue;
                        var imk = Symbols.Key(im);
                        if (imk is null) Fix(ik, "implements " + im.ToDisplayString());
                        else Union(ik, imk);
                    }
                }
            }
        }
        // a fixed member fixes its whole group
        foreach (var k in m_fixedRoots.ToList())
        {
            // The loop runs over a copy because it adds to the set. The root keeps its own reason
            // if it has one; otherwise it takes the reason of this member.
            var r = Find(k);
            m_fixedRoots.Add(r);
            m_fixedWhy.TryAdd(r, m_fixedWhy[k]);
        }
    }

    // ------------------------------------------------------------------ planning

    private static bool IsTestMethod(ISymbol s) => s is IMethodSymbol && Symbols.HasAttribute(s, "Xunit.FactAttribute");

    /// <summary>
    /// Gives the name the naming rules ask for, looking at this symbol alone; groups, decisions and
    /// collisions come later. A null Name comes with the reason in Skip. Otherwise Name may equal
    /// the old name, which Plan takes as nothing to do. Outside test methods and type parameters
    /// the spelling is fixed first, and the case is changed only if the result still breaks the
    /// rule.
    /// </summary>
    private (string? Name, string Category, string? Skip) Desired(Declared d)
    {
        var s = d.Symbol;
        var old = s.Name;
        // Members made by the compiler have no text of their own to edit. Properties are let
        // through because positional parameters of a record declare such properties.
        if (s.IsImplicitlyDeclared && s is not IPropertySymbol) return (null, "", "implicit");
        switch (s)
        {
            case INamedTypeSymbol t:
                {
                    var fixedName = Naming.FixSpelling(old);
                    if (t.TypeKind == TypeKind.Interface)
                    {
                        var core = fixedName.Length > 1 && fixedName[0] == 'I' && char.IsUpper(fixedName[1]) ? fixedName[1..] : fixedName;
                        var n = "I" + (Naming.BreaksPascal(core) ? Naming.ToPascal(core) : core);
                        return (n, "interface", null);
                    }
                    return (Naming.BreaksPascal(fixedName) ? Naming.ToPascal(fixedName) : fixedName, "type", null);
                }
            case ITypeParameterSymbol:
                {
                    // T and names such as TKey are accepted as they are. Another name gets the
                    // prefix, so Key becomes TKey.
                    if (old == "T" || (old.Length > 1 && old[0] == 'T' && char.IsUpper(old[1]) && !old.Contains('_'))) return (old, "type parameter", null);
                    return ("T" + Naming.ToPascal(old), "type parameter", null);
                }
            case IFieldSymbol f:
                {
                    var fixedName = Naming.FixSpelling(old);
                    // Enum members are constants as well, so they must be tested before IsConst to
                    // get their own category.
                    if (f.ContainingType.TypeKind == TypeKind.Enum)
                        return (Naming.BreaksPascal(fixedName) ? Naming.ToPascal(fixedName) : fixedName, "enum member", null);
                    if (f.IsConst)
                        return (Naming.BreaksPascal(fixedName) ? Naming.ToPascal(fixedName) : fixedName, "constant", null);
                    // ProtectedAndInternal is private protected. Protected fields are not in this
                    // list and get the Pascal form below.
                    if (f.DeclaredAccessibility is Accessibility.Private or Accessibility.Internal or Accessibility.ProtectedAndInternal)
                        return (Naming.BreaksUnderscoreCamel(fixedName) ? Naming.ToUnderscoreCamel(fixedName) : fixedName, "private field", null);
                    return (Naming.BreaksPascal(fixedName) ? Naming.ToPascal(fixedName) : fixedName, "public field", null);
                }
            case IMethodSymbol m:
                {
                    // Constructors, operators, accessors and explicit implementations are named by
                    // something else and are skipped.
                    if (m.MethodKind is not (MethodKind.Ordinary or MethodKind.LocalFunction)) return (null, "", "not an ordinary method");
                    if (IsTestMethod(m))
                    {
                        // Test names read as sentences with underscores, so only the first letter
                        // is raised: a_song_ends becomes A_song_ends.
                        var n = char.IsLower(old[0]) ? char.ToUpperInvariant(old[0]) + old[1..] : old;
                        return (n, "test method", null);
                    }
                    // The runtime can look up a native function by the method's name, so a rename
                    // could break the import.
                    if (m.IsExtern) return (null, "", "extern method (entry point named by the method)");
                    var fixedName = Naming.FixSpelling(old);
                    return (Naming.BreaksPascal(fixedName) ? Naming.ToPascal(fixedName) : fixedName, m.MethodKind == MethodKind.LocalFunction ? "local function" : "method", null);
                }
            case IPropertySymbol p:
                {
                    if (p.IsIndexer) return (null, "", "indexer");
                    if (p.ExplicitInterfaceImplementations.Length > 0) return (null, "", "explicit implementation");
                    var fixedName = Naming.FixSpelling(old);
                    return (Naming.BreaksPascal(fixedName) ? Naming.ToPascal(fixedName) : fixedName, "property", null);
                }
            case IEventSymbol e:
                {
                    if (e.ExplicitInterfaceImplementations.Length > 0) return (null, "", "explicit implementation");
                    var fixedName = Naming.FixSpelling(old);
                    return (Naming.BreaksPascal(fixedName) ? Naming.ToPascal(fixedName) : fixedName, "event", null);
                }
            case IParameterSymbol:
            case ILocalSymbol:
            case IRangeVariableSymbol:
                {
                    // A name made only of underscores is left alone, since it marks a value nobody
                    // reads.
                    if (old.All(c => c == '_')) return (null, "", "discard-like");
                    var fixedName = Naming.FixSpelling(old);
                    var n = Naming.BreaksCamel(fixedName) ? Naming.ToCamel(fixedName) : fixedName;
                    return (n, s is IParameterSymbol ? "parameter" : "local", null);
                }
            default:
                return (null, "", "kind " + s.Kind);
        }
    }

    /// <summary>
    /// Turns the wishes of Desired and the decisions into Renames, then makes each group agree on
    /// one name. A symbol drops out if its name already fits, if its group is fixed or if a string
    /// names it.
    /// </summary>
    private void Plan(Report report)
    {
        var groupIds = new Dictionary<string, int>(StringComparer.Ordinal);
        // Sorting by key makes the group numbers the same on each run.
        foreach (var (key, d) in Declared.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            var (name, category, skip) = Desired(d);
            // A decision beats both the rule and a skip reason. Locals, parameters and range
            // variables are left out, because the qualified name a decision uses does not identify
            // them.
            if (d.Symbol.Kind is not (SymbolKind.Local or SymbolKind.Parameter or SymbolKind.RangeVariable)
                && Decisions.TryGetValue(QualifiedOldName(d.Symbol), out var decided))
            {
                name = decided;
                // Desired returns an empty category for skipped symbols, so a decision supplies
                // one.
                category = category.Length > 0 ? category : "decided";
                skip = null;
                UsedDecisions.Add(QualifiedOldName(d.Symbol));
            }
            if (skip is not null || name is null) continue;
            // This also lets a decision keep a name: "Game.Board.m_w = m_w" counts as used and
            // plans no rename.
            if (name == d.Symbol.Name) continue;
            var root = Find(key);
            // Renaming one member of a fixed group would break its override or implementation, so
            // the whole group stays and the reason is reported.
            if (m_fixedRoots.Contains(root))
            {
                Skipped.Add((Symbols.Where(d.Node), $"`{d.Symbol.Name}` kept: {m_fixedWhy[root]}"));
                report.Warn($"{Symbols.Where(d.Node)}: `{d.Symbol.Name}` keeps its name ({m_fixedWhy[root]}); the naming rule may flag it");
                continue;
            }
            // Reflection strings do not reach locals, parameters or type parameters, so those may
            // be renamed even when a string holds the same text.
            if (d.Symbol.Kind is not (SymbolKind.Local or SymbolKind.Parameter or SymbolKind.RangeVariable or SymbolKind.TypeParameter)
                && m_reflectedNames.TryGetValue(d.Symbol.Name, out var refl))
            {
                Skipped.Add((Symbols.Where(d.Node), $"`{d.Symbol.Name}` kept: named by a string ({string.Join("; ", refl)})"));
                report.Warn($"{Symbols.Where(d.Node)}: `{d.Symbol.Name}` is named by a string, so it keeps its name; the naming rule will flag it: rename it and the string together, or suppress IDE1006 there");
                continue;
            }
            // Only groups with a wanted rename get a number; the first is 1.
            if (!groupIds.TryGetValue(root, out var g)) groupIds[root] = g = groupIds.Count + 1;
            Renames[key] = new Rename { Key = key, Symbol = d.Symbol, OldName = d.Symbol.Name, NewName = name, Category = category, Group = g };
        }

        // every member of a group takes one name: the one its root (the base or interface member) asks for
        foreach (var grp in Renames.Values.GroupBy(r => r.Group).Where(g => g.Count() > 1))
        {
            // Members can ask for different names, for instance when a decision covers just one of
            // them. The root's choice wins; if the root has no rename, the member with the
            // smallest key decides, so the outcome does not depend on dictionary order.
            var rootKey = Find(grp.First().Key);
            var name = Renames.TryGetValue(rootKey, out var rr) ? rr.NewName : grp.OrderBy(r => r.Key, StringComparer.Ordinal).First().NewName;
            foreach (var r in grp) r.NewName = name;
        }
        // members of a group that kept their name (already conforming) but whose root is renamed must follow
        foreach (var (key, d) in Declared)
        {
            if (Renames.ContainsKey(key)) continue;
            var root = Find(key);
            if (root == key || !Renames.TryGetValue(root, out var rootRename)) continue;
            // Only members that bore the root's old name follow it; one with a different name was
            // not tied to it by name.
            if (d.Symbol.Name != rootRename.OldName) continue;
            Renames[key] = new Rename { Key = key, Symbol = d.Symbol, OldName = d.Symbol.Name, NewName = rootRename.NewName, Category = rootRename.Category, Group = rootRename.Group };
        }

        foreach (var k in Decisions.Keys.Where(k => !UsedDecisions.Contains(k)).OrderBy(k => k, StringComparer.Ordinal))
            report.Warn($"decision `{k}` matched no symbol (renamed or removed since?)");
        foreach (var (name, wheres) in m_reflectedNames.OrderBy(k => k.Key, StringComparer.Ordinal))
            report.Note($"String naming a member: `{name}` ({string.Join("; ", wheres)}); members of that name are kept.");
        foreach (var w in m_callerMemberName) report.Note($"[CallerMemberName] at {w}: the value follows the caller's new name.");
    }

    // ------------------------------------------------------------------ JSON

    private void Json(Report report)
    {
        // Works on a copy, so the types found through wrappers are added without changing what the
        // scan recorded.
        var roots = new List<(ITypeSymbol, string)>(m_jsonRoots);
        // generic wrappers: Load<T>() { JsonSerializer.Deserialize<T>() } called as Load<Config>()
        var wrappers = new Queue<(IMethodSymbol, int)>(m_jsonGenericWrappers);
        // Each pair of method and parameter position is handled once, which also ends the search
        // when wrappers call each other in a circle.
        var seenWrappers = new HashSet<string>(StringComparer.Ordinal);
        while (wrappers.Count > 0)
        {
            var (w, ordinal) = wrappers.Dequeue();
            var wk = Symbols.Key(w) + "#" + ordinal;
            if (!seenWrappers.Add(wk)) continue;
            var found = false;
            foreach (var (target, args, where) in m_genericCalls)
            {
                // The same method seen from two projects can be two different symbol objects, so
                // equal keys count as a match as well.
                if (!SymbolEqualityComparer.Default.Equals(target, w) && Symbols.Key(target) != Symbols.Key(w)) continue;
                found = true;
                var t = args.Types[ordinal];
                // The caller may itself be generic. If Get<U> calls Load<U>(), Get becomes the
                // next wrapper, and a call Get<Config>() then yields Config as a root.
                if (t is ITypeParameterSymbol tp2 && tp2.DeclaringMethod is { } outer) wrappers.Enqueue((outer.OriginalDefinition, tp2.Ordinal));
                else roots.Add((t, where));
            }
            if (!found) m_jsonUnresolved.Add($"{w.ToDisplayString()} is never called with a known type");
        }

        // Walks breadth-first from the roots through the types of public members. The seen set
        // stops types that refer to themselves from looping.
        var queue = new Queue<ITypeSymbol>(roots.Select(r => r.Item1));
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            foreach (var inner in Unwrap(t))
            {
                var k = Symbols.Key(inner);
                // A type without a key has no members to rename, so the walk does not look inside
                // it; its type arguments have already been unwrapped.
                if (k is null || !seen.Add(k)) continue;
                JsonTypes.Add(k);
                // Inherited public members are serialised too, so each base type's members are
                // followed as well.
                for (var bt = inner as INamedTypeSymbol; bt is not null; bt = bt.BaseType)
                {
                    foreach (var m in bt.GetMembers())
                    {
                        // Enum members are static fields, so an enum ends the walk here.
                        if (m.IsStatic || m.DeclaredAccessibility != Accessibility.Public) continue;
                        if (m is IPropertySymbol p && !p.IsIndexer) queue.Enqueue(p.Type);
                        else if (m is IFieldSymbol f && !f.IsImplicitlyDeclared) queue.Enqueue(f.Type);
                    }
                    // The base type is only marked, not queued: this same loop visits its members
                    // next.
                    if (Symbols.Key(bt.BaseType) is { } bk) JsonTypes.Add(bk);
                }
            }
        }

        // Marks renamed members whose old name appears in JSON, so that stored data can still be
        // read. Each test below removes a case where the member's name does not decide the JSON
        // name or is dealt with elsewhere.
        foreach (var r in Renames.Values)
        {
            if (r.Symbol.IsStatic && r.Symbol is not IFieldSymbol { ContainingType.TypeKind: TypeKind.Enum }) continue;
            if (r.Symbol is not (IPropertySymbol or IFieldSymbol)) continue;
            var owner = Symbols.Key(r.Symbol.ContainingType);
            if (owner is null || !JsonTypes.Contains(owner)) continue;
            if (r.Symbol is IFieldSymbol { ContainingType.TypeKind: TypeKind.Enum }) continue; // decided in Enums
            if (r.Symbol.DeclaredAccessibility != Accessibility.Public) continue;
            // JsonPropertyName already fixes the name in the JSON, and JsonIgnore deals with the
            // member explicitly, so neither needs another attribute.
            if (Symbols.HasAttribute(r.Symbol, "System.Text.Json.Serialization.JsonPropertyNameAttribute", "System.Text.Json.Serialization.JsonIgnoreAttribute")) continue;
            if (r.Symbol.ContainingType.TypeKind == TypeKind.Interface) continue;
            r.KeepJsonName = true;
        }

        report.Section("JSON");
        report.Line("Serialised types (from every JsonSerializer call, [JsonSerializable], generic wrappers, and the public members they reach):");
        foreach (var k in JsonTypes.OrderBy(k => k, StringComparer.Ordinal))
            if (Declared.TryGetValue(k, out var d)) report.Line($"- `{d.Symbol.ToDisplayString()}`");
        report.Line("");
        report.Line("Entry points:");
        foreach (var (t, where) in roots.DistinctBy(r => r.Item1.ToDisplayString() + r.Item2)) report.Line($"- `{t.ToDisplayString()}` at {where}");
        // Unresolved entries become warnings, because members of an unknown type get no protection
        // and someone has to look at them.
        foreach (var u in m_jsonUnresolved.Distinct())
        {
            report.Line($"- UNRESOLVED: {u}");
            report.Warn($"JSON: {u}: the type written or read there is not known, so its members get no [JsonPropertyName]: check it");
        }
        if (m_stringEnumConverter) report.Line("- JsonStringEnumConverter is used somewhere: enums of serialised types are written by name.");
        report.Line("");
    }

    /// <summary>
    /// Splits a type into the named types inside it. Dictionary&lt;string, List&lt;Item&gt;&gt;
    /// yields string, Item, List&lt;T&gt; and Dictionary&lt;TKey, TValue&gt;, the parts before the
    /// whole. Type parameters yield nothing, and callers drop the types without a key.
    /// </summary>
    private static IEnumerable<ITypeSymbol> Unwrap(ITypeSymbol t)
    {
        if (t is IArrayTypeSymbol arr) { foreach (var x in Unwrap(arr.ElementType)) yield return x; yield break; }
        if (t is INamedTypeSymbol nt)
        {
            // An anonymous type has no declaration to mark, so only the types of its properties
            // are passed on.
            if (nt.IsAnonymousType)
            {
                foreach (var p in nt.GetMembers().OfType<IPropertySymbol>()) foreach (var x in Unwrap(p.Type)) yield return x;
                yield break;
            }
            // Tuples are generic types as well, so this must come before the generic case for the
            // element types alone to be returned.
            if (nt.IsTupleType) { foreach (var e in nt.TupleElements) foreach (var x in Unwrap(e.Type)) yield return x; yield break; }
            if (nt.IsGenericType) foreach (var ta in nt.TypeArguments) foreach (var x in Unwrap(ta)) yield return x;
            yield return nt.OriginalDefinition;
        }
    }

    // ------------------------------------------------------------------ enums

    private void Enums(Report report)
    {
        report.Section("Enums");
        // Groups the renamed enum members by the key of their enum, for use both here and in the
        // converter step at the end.
        var renamedEnums = Renames.Values.Where(r => r.Symbol is IFieldSymbol { ContainingType.TypeKind: TypeKind.Enum })
            .GroupBy(r => Symbols.Key(r.Symbol.ContainingType)!).ToDictionary(g => g.Key, g => g.ToList(), StringComparer.Ordinal);
        foreach (var (key, uses) in m_enumUses.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            // Uses of records lie in the same table; they are left out here and reported further
            // down.
            if (!Declared.TryGetValue(key, out var d) || d.Symbol is not INamedTypeSymbol { TypeKind: TypeKind.Enum }) continue;
            // members is set only if hasRenamed is true, which is why each access to it below sits
            // behind that flag.
            var hasRenamed = renamedEnums.TryGetValue(key, out var members);
            // A boxed value is only possibly printed, so it is listed in the report but does not
            // count as a use by name.
            var byName = uses.Where(u => !u.StartsWith("boxed", StringComparison.Ordinal)).ToList();
            var inJson = JsonTypes.Contains(key);
            if (byName.Count > 0 && hasRenamed)
            {
                ByNameEnums.Add(key);
                // a serialised enum keeps its old names for a by-name JSON form; ToString() and Parse follow the new names
                if (inJson) foreach (var m in members!) m.KeepJsonName = true;
                report.Warn($"enum `{d.Symbol.ToDisplayString()}` is used by name and {string.Join(", ", members!.Select(m => m.OldName + "→" + m.NewName))} is renamed: "
                    + "its printed or parsed text changes (see Enums): decide");
            }
            report.Line($"- `{d.Symbol.ToDisplayString()}`{(inJson ? " (in a serialised type, written as a number)" : "")}: "
                + (hasRenamed ? $"{members!.Count} member(s) renamed ({string.Join(", ", members.Select(m => m.OldName + "→" + m.NewName))})" : "no member renamed")
                + (hasRenamed && byName.Count > 0 ? (inJson ? "; each keeps [JsonStringEnumMemberName(\"ORIGINAL\")]" : "") + "; the printed text changes: DECIDE" : ""));
            foreach (var u in uses.Distinct()) report.Line($"  - {u}");
        }
        report.Line("");
        report.Line("Records whose compiler-made ToString() prints renamed properties:");
        // Only records that print through the compiler-made ToString matter. One with its own
        // ToString or PrintMembers writes its text itself.
        var recordRenames = Renames.Values.Where(r => r.Symbol is IPropertySymbol { ContainingType.IsRecord: true } p
                && !p.ContainingType.GetMembers().Any(m => m is IMethodSymbol { Name: "ToString" or "PrintMembers", IsImplicitlyDeclared: false }))
            .GroupBy(r => Symbols.Key(r.Symbol.ContainingType)!);
        foreach (var g in recordRenames.OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            var t = g.First().Symbol.ContainingType;
            var uses = m_enumUses.TryGetValue(g.Key, out var u) ? u.Distinct().ToList() : new List<string>();
            report.Line($"- `{t.ToDisplayString()}`: {string.Join(", ", g.Select(r => r.OldName + "→" + r.NewName))}; "
                + (uses.Count == 0 ? "no printing use found" : "printed at: " + string.Join("; ", uses)));
            // Certain printing uses lead to a warning, while boxed ones appear only in the line
            // above.
            if (uses.Any(x => !x.StartsWith("boxed", StringComparison.Ordinal)))
                report.Warn($"record `{t.ToDisplayString()}` is printed and its ToString() text changes with the renamed properties: decide");
        }
        if (m_stringEnumConverter)
        {
            // With the converter in use, any serialised enum may be written by name, so its
            // renamed members keep their old text even where no use by name was found.
            foreach (var (key, members) in renamedEnums)
            {
                if (!JsonTypes.Contains(key)) continue;
                foreach (var m in members) m.KeepJsonName = true;
            }
        }
        report.Line("");
    }

    // ------------------------------------------------------------------ collisions

    private readonly HashSet<string> m_settled = new(StringComparer.Ordinal);

    /// <summary>The name a symbol ends with; null for a rename not settled yet (it will yield to the settled ones).</summary>
    private string? FinalName(ISymbol s)
    {
        var k = Symbols.Key(s);
        // A symbol that is not to be renamed occupies its present name from the start.
        if (k is null || !Renames.TryGetValue(k, out var r)) return s.Name;
        // Null equals no wanted name, so an unsettled rename never blocks another one. It is
        // checked against the settled names when its own turn comes.
        return m_settled.Contains(k) ? r.NewName : null;
    }

    /// <summary>
    /// Tells whether a member takes up a name in its type. Constructors, accessors, indexers,
    /// explicit implementations and backing fields do not. The last clause brings back the
    /// properties that positional record parameters declare, although they count as implicit.
    /// </summary>
    private static bool IsNameMember(ISymbol m) => !m.IsImplicitlyDeclared && m switch
    {
        IMethodSymbol mm => mm.MethodKind == MethodKind.Ordinary,
        IPropertySymbol p => !p.IsIndexer && p.ExplicitInterfaceImplementations.Length == 0,
        IEventSymbol e => e.ExplicitInterfaceImplementations.Length == 0,
        IFieldSymbol f => f.AssociatedSymbol is null,
        INamedTypeSymbol => true,
        _ => false,
    } || (m is IPropertySymbol { IsImplicitlyDeclared: true } rp && rp.ContainingType.IsRecord && rp.Locations.Any(l => l.IsInSource));

    /// <summary>
    /// Describes what sets overloads apart: M&lt;T&gt;(int a, ref string b) gives
    /// "1(Noneint,Refstring)". The return type is left out, because C# does not tell overloads
    /// apart by it.
    /// </summary>
    private static string Signature(IMethodSymbol m) =>
        m.Arity + "(" + string.Join(",", m.Parameters.Select(p => p.RefKind + p.Type.ToDisplayString())) + ")";

    /// <summary>
    /// Members of one group are meant to share a name, so they must not be reported as clashing.
    /// </summary>
    private bool SameGroup(ISymbol a, ISymbol b)
    {
        var ka = Symbols.Key(a);
        var kb = Symbols.Key(b);
        if (ka is null || kb is null) return false;
        return ka == kb || Find(ka) == Find(kb);
    }

    /// <summary>
    /// True if other ends with the given name and the two cannot live side by side. The symbol
    /// itself, partners in its group and methods with different signatures do not clash.
    /// </summary>
    private bool Clash(ISymbol self, ISymbol other, string name)
    {
        if (SymbolEqualityComparer.Default.Equals(Symbols.Normalize(self), Symbols.Normalize(other))) return false;
        if (SameGroup(self, other)) return false;
        if (FinalName(other) != name) return false;
        if (self is IMethodSymbol a && other is IMethodSymbol b && Signature(a) != Signature(b)) return false;
        return true;
    }

    private IEnumerable<INamedTypeSymbol> SourceTypes() => Declared.Values.Select(d => d.Symbol).OfType<INamedTypeSymbol>();

    /// <summary>
    /// Returns a description of what already holds the name, or null if it is free. The search goes
    /// from the symbol's own type to its base types, then to interfaces and derived types; locals
    /// and top-level types have their own checks.
    /// </summary>
    private string? ConflictFor(Rename r, string name)
    {
        var s = r.Symbol;
        if (s is IParameterSymbol or ILocalSymbol or IRangeVariableSymbol || s is IMethodSymbol { MethodKind: MethodKind.LocalFunction })
            return LocalConflict(r, name);
        if (s is ITypeParameterSymbol) return null;
        var type = s.ContainingType;
        // Types in a namespace clash only with equal arity, since Box and Box<T> can stand side by
        // side. A nested type has a containing type and goes through the member checks below.
        if (s is INamedTypeSymbol nt && type is null)
        {
            var ns = nt.ContainingNamespace;
            foreach (var other in ns.GetTypeMembers())
                if (!SymbolEqualityComparer.Default.Equals(other, nt) && other.Arity == nt.Arity && FinalName(other) == name) return $"type {other.ToDisplayString()}";
            return null;
        }
        if (type is null) return null;
        // C# does not let a member carry the name of the type that encloses it.
        if (FinalName(type) == name) return $"its type {type.ToDisplayString()}";
        if (s is IFieldSymbol { ContainingType.TypeKind: TypeKind.Enum })
        {
            foreach (var m in type.GetMembers()) if (m is IFieldSymbol && Clash(s, m, name)) return $"enum member {m.Name}";
            return null;
        }
        foreach (var m in type.GetMembers()) if (IsNameMember(m) && Clash(s, m, name)) return $"member {m.ToDisplayString()}";
        // Private members of a base type are not visible here, so they do not count.
        for (var bt = type.BaseType; bt is not null; bt = bt.BaseType)
            foreach (var m in bt.GetMembers())
                if (m.DeclaredAccessibility != Accessibility.Private && IsNameMember(m) && Clash(s, m, name)) return $"inherited member {m.ToDisplayString()}";
        // Interface members count only if the type is an interface itself. A class may have a
        // member with the same name as one it implements explicitly.
        foreach (var iface in type.AllInterfaces)
            foreach (var m in iface.GetMembers())
                if (IsNameMember(m) && Clash(s, m, name) && type.TypeKind == TypeKind.Interface) return $"inherited member {m.ToDisplayString()}";
        // A non-private member can also be hidden by a member further down, so the types found in
        // the source that derive from this one are searched too.
        if (s.DeclaredAccessibility != Accessibility.Private)
        {
            foreach (var derived in SourceTypes())
            {
                if (!InheritsFrom(derived, type)) continue;
                foreach (var m in derived.GetMembers())
                    if (IsNameMember(m) && Clash(s, m, name)) return $"member {m.ToDisplayString()} of a derived type";
            }
        }
        return null;
    }

    /// <summary>
    /// Compares original definitions, so a class deriving from Base&lt;int&gt; counts as derived
    /// from Base&lt;T&gt;. A class does not count as derived from itself.
    /// </summary>
    private static bool InheritsFrom(INamedTypeSymbol t, INamedTypeSymbol baseType)
    {
        for (var b = t.BaseType; b is not null; b = b.BaseType)
            if (SymbolEqualityComparer.Default.Equals(b.OriginalDefinition, baseType.OriginalDefinition)) return true;
        if (baseType.TypeKind == TypeKind.Interface)
            return t.AllInterfaces.Any(i => SymbolEqualityComparer.Default.Equals(i.OriginalDefinition, baseType.OriginalDefinition));
        return false;
    }

    /// <summary>
    /// Looks for a local, parameter, range variable or local function in the same member that
    /// already holds the name and whose scope overlaps this one.
    /// </summary>
    private string? LocalConflict(Rename r, string name)
    {
        if (!Declared.TryGetValue(r.Key, out var d)) return null;
        var member = d.Node.AncestorsAndSelf().FirstOrDefault(n => n is MemberDeclarationSyntax && n is not LocalFunctionStatementSyntax)
            ?? d.Node.SyntaxTree.GetRoot();
        var scope = ScopeOf(d.Node);
        foreach (var other in Declared.Values)
        {
            if (other.Node.SyntaxTree != d.Node.SyntaxTree || !member.Span.Contains(other.Node.Span)) continue;
            if (other.Symbol is not (IParameterSymbol or ILocalSymbol or IRangeVariableSymbol) && other.Symbol is not IMethodSymbol { MethodKind: MethodKind.LocalFunction }) continue;
            if (Symbols.Key(other.Symbol) == r.Key) continue;
            if (FinalName(other.Symbol) != name) continue;
            var otherScope = ScopeOf(other.Node);
            // The overlap is tested both ways, because either declaration may be the outer one: a
            // lambda's parameter lies inside the scope of an outer local. Two variables in sibling
            // blocks contain neither one the other and may share a name.
            if (scope.Span.Contains(other.Node.Span) || otherScope.Span.Contains(d.Node.Span))
                return $"{other.Symbol.Kind.ToString().ToLowerInvariant()} {other.Symbol.Name} at {Symbols.Where(other.Node)}";
        }
        return null;
    }

    /// <summary>
    /// Gives the node within which a declared local name is in force. A parameter belongs to the
    /// whole method, lambda or type that lists it, and other locals to the nearest enclosing block
    /// or similar construct.
    /// </summary>
    private static SyntaxNode ScopeOf(SyntaxNode decl)
    {
        if (decl is ParameterSyntax)
            return decl.Ancestors().FirstOrDefault(n => n is BaseMethodDeclarationSyntax or LocalFunctionStatementSyntax or AnonymousFunctionExpressionSyntax
                or BasePropertyDeclarationSyntax or TypeDeclarationSyntax or DelegateDeclarationSyntax) ?? decl;
        // A foreach variable lives in its own statement and a catch variable in the whole catch
        // clause, not in the block around them.
        if (decl is ForEachStatementSyntax or CatchDeclarationSyntax) return decl is CatchDeclarationSyntax c ? c.Parent! : decl;
        return decl.Ancestors().FirstOrDefault(n => n is BlockSyntax or SwitchSectionSyntax or ForStatementSyntax or UsingStatementSyntax
            or AnonymousFunctionExpressionSyntax or QueryExpressionSyntax or ArrowExpressionClauseSyntax or SwitchExpressionArmSyntax
            or MemberDeclarationSyntax) ?? decl;
    }

    /// <summary>
    /// Lower ranks are settled first and so have the better chance of their plain name. With a
    /// property and a private field both wanting one name, the property (1) gets it and the field
    /// (4) must give way.
    /// </summary>
    private static int Rank(ISymbol s) => s switch
    {
        INamedTypeSymbol => 0,
        IPropertySymbol or IEventSymbol => 1,
        IMethodSymbol { MethodKind: MethodKind.LocalFunction } => 6,
        IMethodSymbol => 1,
        IFieldSymbol { ContainingType.TypeKind: TypeKind.Enum } => 2,
        IFieldSymbol { IsConst: true } => 3,
        IFieldSymbol f when f.DeclaredAccessibility is Accessibility.Public or Accessibility.Protected or Accessibility.ProtectedOrInternal => 2,
        IFieldSymbol => 4,
        ITypeParameterSymbol => 5,
        _ => 7,
    };

    /// <summary>
    /// Counts the base types: a class directly below object has depth 1, while a null type or an
    /// interface has 0.
    /// </summary>
    private static int Depth(INamedTypeSymbol? t)
    {
        var d = 0;
        for (var b = t?.BaseType; b is not null; b = b.BaseType) d++;
        return d;
    }

    /// <summary>
    /// From here on the members' new names count as taken.
    /// </summary>
    private void Settle(List<Rename> members)
    {
        foreach (var r in members) m_settled.Add(r.Key);
    }

    /// <summary>
    /// Settles the groups one by one. A group gets its wanted name if none of its members clashes
    /// with a name already settled; otherwise it takes the first substitute that is free for all of
    /// them, and failing that it keeps its old name.
    /// </summary>
    private void ResolveCollisions(Report report)
    {
        // the names that matter most get their plain form first: types, then members of base types before derived ones,
        // properties and methods before fields and constants, locals last
        foreach (var grp in Renames.Values.GroupBy(r => r.Group)
                     .OrderBy(g => g.Min(r => Rank(r.Symbol)))
                     .ThenBy(g => g.Min(r => Depth(r.Symbol.ContainingType)))
                     .ThenBy(g => g.Min(r => r.Key), StringComparer.Ordinal))
        {
            var members = grp.ToList();
            // Plan gave all members of a group the same name, so the first one speaks for them.
            var wanted = members[0].NewName;
            string? why = null;
            foreach (var r in members) { why = ConflictFor(r, wanted); if (why is not null) break; }
            if (why is null) { Settle(members); continue; }
            var candidates = new List<string>();
            var kind = members[0].Symbol;
            if (kind is IMethodSymbol) candidates.Add(wanted + "Method");
            else if (kind is INamedTypeSymbol) candidates.Add(wanted + "Type");
            else candidates.Add(wanted + "Value");
            // For a property that wants Count, the list is CountValue, then Count2 to Count9.
            for (var i = 2; i < 10; i++) candidates.Add(wanted + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Locals and parameters first try a name built from their old one, which says more
            // than a number would.
            if (kind is ILocalSymbol or IParameterSymbol) candidates.Insert(0, members[0].OldName == wanted ? wanted + "Value" : Naming.ToCamel(Naming.StripFieldPrefix(members[0].OldName)) + "Value");
            string? chosen = null;
            foreach (var c in candidates)
            {
                // One name must suit the whole group, since a substitute for a single member would
                // split it.
                if (members.All(r => ConflictFor(r, c) is null)) { chosen = c; break; }
            }
            foreach (var r in members)
            {
                r.Collision = $"`{wanted}` would clash with {why}";
                // If no substitute was free, the members go back to their old name.
                r.NewName = chosen ?? r.OldName;
            }
            // Settled even when the old name stays, so later groups see that this name is in use.
            Settle(members);
        }
        // Entries that fell back to their old name are dropped here, after the loop and from a
        // copied list, because the loops read Renames while they run.
        foreach (var r in Renames.Values.Where(r => r.NewName == r.OldName).ToList()) Renames.Remove(r.Key);
    }
}
