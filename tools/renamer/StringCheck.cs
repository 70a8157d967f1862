using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace KeyfallRenamer;

/// <summary>
/// Independent check of a renamed tree against the original: every text literal of every C# file is still there,
/// byte for byte and in order; literals the renaming added (JSON names, nameof turned into text) are listed.
/// </summary>
public static class StringCheck
{
    private static bool IsText(SyntaxToken t) => t.Kind() is SyntaxKind.StringLiteralToken or SyntaxKind.CharacterLiteralToken
        or SyntaxKind.InterpolatedStringTextToken or SyntaxKind.SingleLineRawStringLiteralToken or SyntaxKind.MultiLineRawStringLiteralToken
        or SyntaxKind.Utf8StringLiteralToken or SyntaxKind.Utf8SingleLineRawStringLiteralToken or SyntaxKind.Utf8MultiLineRawStringLiteralToken
        or SyntaxKind.InterpolatedRawStringEndToken;

    private static List<string> Literals(string path) =>
        CSharpSyntaxTree.ParseText(File.ReadAllText(path)).GetRoot().DescendantTokens().Where(IsText).Select(t => t.Text).ToList();

    public static int Run(string oldRoot, string newRoot)
    {
        var files = Directory.EnumerateFiles(oldRoot, "*.cs", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(oldRoot, f))
            .Where(f => !Symbols.IsGeneratedPath("/" + f.Replace('\\', '/')))
            .OrderBy(f => f, StringComparer.Ordinal).ToList();
        int missing = 0, added = 0, compared = 0, literals = 0;
        foreach (var rel in files)
        {
            var newPath = Path.Combine(newRoot, rel);
            if (!File.Exists(newPath)) { Console.WriteLine($"gone: {rel}"); missing++; continue; }
            var a = Literals(Path.Combine(oldRoot, rel));
            var b = Literals(newPath);
            compared++;
            literals += a.Count;
            // a must be a subsequence of b
            var j = 0;
            var extras = new List<string>();
            foreach (var lit in a)
            {
                while (j < b.Count && b[j] != lit) { extras.Add(b[j]); j++; }
                if (j == b.Count) { Console.WriteLine($"{rel}: literal lost or changed: {lit}"); missing++; continue; }
                j++;
            }
            extras.AddRange(b.Skip(j));
            foreach (var e in extras) { Console.WriteLine($"{rel}: added {e}"); added++; }
        }
        Console.WriteLine($"{compared} files, {literals} literals compared: {missing} lost or changed, {added} added");
        return missing == 0 ? 0 : 1;
    }
}
