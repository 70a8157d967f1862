/*
 * Installs a set of C# naming rules in a source tree and makes the build enforce them. Write is
 * the entry point: it first rewrites the .editorconfig directly under the given root, then edits
 * the Directory.Build.props beside it. A missing .editorconfig is created, whereas a missing props
 * file only gives a warning through the Report. Rules already present are removed before Block is
 * inserted, so a repeated run replaces the rules instead of stacking a second copy.
 */
using System.Text.RegularExpressions;

namespace KeyfallRenamer;

/// <summary>Turns the naming rule on: .editorconfig naming rules and EnforceCodeStyleInBuild.</summary>
public static class ConfigWriter
{
    /// <summary>
    /// Must keep starting with "# Names follow": Write finds the header of an earlier run by that
    /// prefix, and would otherwise leave it behind and add another.
    /// </summary>
    public const string Header = "# Names follow the .NET conventions; the build enforces them (IDE1006).";

    /// <summary>
    /// The raw string opens with an empty line, whose line break ends the header line, so the
    /// severity setting follows directly below it. Lines beginning with dotnet_naming_ or setting
    /// the IDE1006 severity are cleared by Write on the next run; a line of another kind added here
    /// would pile up.
    /// </summary>
    public static readonly string Block = Header + """

dotnet_diagnostic.IDE1006.severity = error

dotnet_naming_style.pascal_case.capitalization = pascal_case
dotnet_naming_style.camel_case.capitalization = camel_case
dotnet_naming_style.underscore_camel_case.capitalization = camel_case
dotnet_naming_style.underscore_camel_case.required_prefix = _
dotnet_naming_style.interface_style.capitalization = pascal_case
dotnet_naming_style.interface_style.required_prefix = I
dotnet_naming_style.type_parameter_style.capitalization = pascal_case
dotnet_naming_style.type_parameter_style.required_prefix = T

dotnet_naming_symbols.interfaces.applicable_kinds = interface
dotnet_naming_symbols.interfaces.applicable_accessibilities = *
dotnet_naming_rule.interfaces_start_with_i.symbols = interfaces
dotnet_naming_rule.interfaces_start_with_i.style = interface_style
dotnet_naming_rule.interfaces_start_with_i.severity = error

dotnet_naming_symbols.type_parameters.applicable_kinds = type_parameter
dotnet_naming_rule.type_parameters_start_with_t.symbols = type_parameters
dotnet_naming_rule.type_parameters_start_with_t.style = type_parameter_style
dotnet_naming_rule.type_parameters_start_with_t.severity = error

dotnet_naming_symbols.public_constants.applicable_kinds = field
dotnet_naming_symbols.public_constants.applicable_accessibilities = public, protected, protected_internal
dotnet_naming_symbols.public_constants.required_modifiers = const
dotnet_naming_rule.public_constants_are_pascal_case.symbols = public_constants
dotnet_naming_rule.public_constants_are_pascal_case.style = pascal_case
dotnet_naming_rule.public_constants_are_pascal_case.severity = error

dotnet_naming_symbols.private_constants.applicable_kinds = field
dotnet_naming_symbols.private_constants.applicable_accessibilities = private, internal, private_protected
dotnet_naming_symbols.private_constants.required_modifiers = const
dotnet_naming_rule.private_constants_are_pascal_case.symbols = private_constants
dotnet_naming_rule.private_constants_are_pascal_case.style = pascal_case
dotnet_naming_rule.private_constants_are_pascal_case.severity = error

dotnet_naming_symbols.private_fields.applicable_kinds = field
dotnet_naming_symbols.private_fields.applicable_accessibilities = private, internal, private_protected
dotnet_naming_rule.private_fields_are_underscore_camel_case.symbols = private_fields
dotnet_naming_rule.private_fields_are_underscore_camel_case.style = underscore_camel_case
dotnet_naming_rule.private_fields_are_underscore_camel_case.severity = error

dotnet_naming_symbols.public_fields.applicable_kinds = field
dotnet_naming_symbols.public_fields.applicable_accessibilities = public, protected, protected_internal
dotnet_naming_rule.public_fields_are_pascal_case.symbols = public_fields
dotnet_naming_rule.public_fields_are_pascal_case.style = pascal_case
dotnet_naming_rule.public_fields_are_pascal_case.severity = error

dotnet_naming_symbols.types_and_members.applicable_kinds = namespace, class, struct, enum, delegate, property, method, event, local_function
dotnet_naming_symbols.types_and_members.applicable_accessibilities = *
dotnet_naming_rule.types_and_members_are_pascal_case.symbols = types_and_members
dotnet_naming_rule.types_and_members_are_pascal_case.style = pascal_case
dotnet_naming_rule.types_and_members_are_pascal_case.severity = error

dotnet_naming_symbols.locals_and_parameters.applicable_kinds = parameter, local
dotnet_naming_rule.locals_and_parameters_are_camel_case.symbols = locals_and_parameters
dotnet_naming_rule.locals_and_parameters_are_camel_case.style = camel_case
dotnet_naming_rule.locals_and_parameters_are_camel_case.severity = error
""";

    public static void Write(string root, Report report)
    {
        var ec = Path.Combine(root, ".editorconfig");
        // A new file starts with an empty [*.cs] section, so the code below handles it like an
        // existing one.
        var lines = File.Exists(ec) ? File.ReadAllLines(ec).ToList() : new List<string> { "root = true", "", "[*.cs]" };
        // drop what an earlier run or the old setting left
        lines.RemoveAll(l => l.StartsWith("dotnet_naming_", StringComparison.Ordinal)
            || Regex.IsMatch(l, @"^\s*dotnet_diagnostic\.IDE1006\.severity")
            || l.StartsWith("# Names follow", StringComparison.Ordinal));
        // Searched only after the removal, because deleting lines shifts the indexes.
        var cs = lines.FindIndex(l => l.Trim() == "[*.cs]");
        if (cs < 0) { lines.Add(""); lines.Add("[*.cs]"); cs = lines.Count - 1; }
        // The section runs to the next line that opens with a bracket, or to the end of the file.
        // For the three default lines cs is 2 and end is 3, so the block goes last.
        var end = lines.FindIndex(cs + 1, l => l.TrimStart().StartsWith('['));
        if (end < 0) end = lines.Count;
        while (end > cs + 1 && lines[end - 1].Trim().Length == 0) end--;
        // collapse blank lines the removal left behind
        var block = Block.Split('\n').ToList();
        // The empty first entry separates the block from settings already in the section. Blank
        // lines skipped while moving end back now follow the block and part it from the next
        // section.
        var insert = new List<string> { "" };
        insert.AddRange(block);
        lines.InsertRange(end, insert);
        var text = string.Join("\n", lines);
        // Three or more line breaks become two, leaving at most one blank line in a row anywhere
        // in the file, and the text ends in exactly one line break.
        text = Regex.Replace(text, "\n{3,}", "\n\n").TrimEnd('\n') + "\n";
        File.WriteAllText(ec, text);
        report.Note(".editorconfig: naming rules written, IDE1006 is an error.");

        var props = Path.Combine(root, "Directory.Build.props");
        if (File.Exists(props))
        {
            var p = File.ReadAllText(props);
            // An existing element is set to true in place. Only when there is none is one
            // inserted, and the count of 1 limits that to the first matching PropertyGroup.
            if (Regex.IsMatch(p, "<EnforceCodeStyleInBuild>[^<]*</EnforceCodeStyleInBuild>"))
                p = Regex.Replace(p, "<EnforceCodeStyleInBuild>[^<]*</EnforceCodeStyleInBuild>", "<EnforceCodeStyleInBuild>true</EnforceCodeStyleInBuild>");
            else
                p = new Regex("(<PropertyGroup>\r?\n)").Replace(p, "$1    <EnforceCodeStyleInBuild>true</EnforceCodeStyleInBuild>\n", 1);
            File.WriteAllText(props, p);
            report.Note("Directory.Build.props: EnforceCodeStyleInBuild is true.");
        }
        else report.Warn("no Directory.Build.props: set EnforceCodeStyleInBuild by hand");
    }
}
