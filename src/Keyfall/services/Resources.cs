using System.Runtime.CompilerServices;
using Keyfall.Engine;

namespace Keyfall.Services;

/// <summary>
/// Packaged resources under the assets folder. A path has no extension, as the game names it
/// ("Songs/100001", "Database/ListSongLocal"); the first existing file among the known endings wins.
/// </summary>
public static class Resources
{
    private static readonly string[] _endings = { "", ".json", ".bytes", ".txt", ".csv" };
    private static readonly Lazy<string> _found = new(FindRoot);
    private static readonly GameLocal<StrongBox<string?>> _chosen = new(static () => new StrongBox<string?>());

    /// <summary>The assets folder. Found next to the program, or in a parent folder (a source checkout); a game or tool may choose another.</summary>
    public static string Root
    {
        get => _chosen.Value.Value ?? _found.Value;
        set => _chosen.Value.Value = value;
    }

    public static string? FindFile(string path)
    {
        if (!IsSafeRelative(path)) return null;
        foreach (var ending in _endings)
        {
            var full = Path.Combine(Root, path + ending);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    public static bool Exists(string path) => FindFile(path) is not null;

    public static string? LoadText(string path)
    {
        var file = FindFile(path);
        if (file is null) return null;
        try { return File.ReadAllText(file); }
        catch (IOException ex) { Log.Warn($"Resources: cannot read {path}: {ex.Message}"); return null; }
    }

    public static byte[]? LoadBytes(string path)
    {
        var file = FindFile(path);
        if (file is null) return null;
        try { return File.ReadAllBytes(file); }
        catch (IOException ex) { Log.Warn($"Resources: cannot read {path}: {ex.Message}"); return null; }
    }

    /// <summary>Relative resource paths only: nothing rooted, no "..".</summary>
    public static bool IsSafeRelative(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return false;
        foreach (var part in path.Split('/', '\\'))
            if (part == "..") return false;
        return true;
    }

    private static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("KEYFALL_ASSETS");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null)
        {
            var candidate = Path.Combine(dir.FullName, "assets");
            if (Directory.Exists(candidate) && Directory.Exists(Path.Combine(candidate, "piano"))) return candidate;
            dir = dir.Parent;
        }
        return Path.Combine(AppContext.BaseDirectory, "assets");
    }
}
