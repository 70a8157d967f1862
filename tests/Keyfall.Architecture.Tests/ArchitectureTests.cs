using System.Reflection;
using Keyfall.App;
using NetArchTest.Rules;

namespace Keyfall.Architecture.Tests;

/// <summary>
/// The game's folders are layers: each may use the ones below it, never one above. The engine and the
/// outside services know nothing of the game; songs know nothing of the application core that holds the
/// play state; the run (gameplay) defines what it needs from sound and audio implements it; the interface
/// sits over everything it shows; the composition root (app) over all.
/// </summary>
public sealed class ArchitectureTests
{
    /// <summary>Lowest first.</summary>
    public static readonly string[] Layers =
    [
        "Keyfall.Engine", "Keyfall.Services", "Keyfall.Songs", "Keyfall.Core", "Keyfall.Gameplay",
        "Keyfall.Audio", "Keyfall.Progress", "Keyfall.Ads", "Keyfall.Cloud", "Keyfall.Online", "Keyfall.UI", "Keyfall.App",
    ];

    private static readonly Assembly _game = typeof(KeyfallGame).Assembly;

    public static TheoryData<string> LayerNames() => new(Layers);

    [Theory]
    [MemberData(nameof(LayerNames))]
    public void A_layer_uses_no_layer_above_it(string layer)
    {
        var above = Layers.SkipWhile(l => l != layer).Skip(1).ToArray();
        var wrong = WrongWayTypes(_game, layer, above);
        Assert.True(wrong.Count == 0, $"{layer} reaches up into {string.Join(", ", above)} from: {string.Join(", ", wrong)}");
    }

    [Fact]
    public void Every_type_of_the_game_lives_in_a_layer()
    {
        var outside = _game.GetTypes()
            .Where(t => t.Namespace is { } ns && !t.IsNested && !ns.StartsWith('<') && !Layers.Any(l => ns == l || ns.StartsWith(l + ".", StringComparison.Ordinal)))
            .Where(t => !t.Name.StartsWith('<'))
            .Select(t => t.FullName).ToList();
        Assert.True(outside.Count == 0, "Types outside every layer: " + string.Join(", ", outside));
    }

    [Fact]
    public void Source_folders_are_named_as_their_namespaces()
    {
        var src = Path.Combine(RepoRoot(), "src");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(src, Path.GetDirectoryName(file)!);
            if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) continue;
            var ns = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal));
            if (ns is null) continue;
            var declared = ns["namespace ".Length..].TrimEnd(';', ' ');
            var expected = string.Join('.', rel.Split(Path.DirectorySeparatorChar).Skip(1).Prepend(rel.Split(Path.DirectorySeparatorChar)[0]));
            if (!string.Equals(declared, expected, StringComparison.OrdinalIgnoreCase)) wrong.Add($"{Path.GetRelativePath(src, file)}: {declared}");
        }
        Assert.True(wrong.Count == 0, "Namespaces that do not match their folders: " + string.Join(", ", wrong));
    }

    /// <summary>The check itself sees a wrong-way reference: the composition root reaches every layer.</summary>
    [Fact]
    public void The_check_sees_a_reference_that_goes_the_wrong_way()
    {
        var wrong = WrongWayTypes(_game, "Keyfall.App", ["Keyfall.UI"]);
        Assert.Contains(typeof(KeyfallGame).FullName, wrong);
    }

    internal static List<string> WrongWayTypes(Assembly assembly, string layer, string[] forbidden)
    {
        if (forbidden.Length == 0) return [];
        var result = Types.InAssembly(assembly).That().ResideInNamespace(layer)
            .ShouldNot().HaveDependencyOnAny(forbidden).GetResult();
        return result.IsSuccessful ? [] : (result.FailingTypeNames ?? []).Select(n => n.Replace('/', '+')).ToList();
    }

    private static string RepoRoot()
    {
        var dir = AppContext.BaseDirectory;
        while (dir is not null && !File.Exists(Path.Combine(dir, "Keyfall.sln"))) dir = Path.GetDirectoryName(dir);
        return dir ?? throw new InvalidOperationException("No Keyfall.sln above " + AppContext.BaseDirectory);
    }
}
