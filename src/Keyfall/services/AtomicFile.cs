namespace Keyfall.Services;

/// <summary>
/// Whole-file writes that never leave a half file behind: the data goes to a temporary file
/// in the same folder, is flushed to disk, and then replaces the target in one rename.
/// </summary>
public static class AtomicFile
{
    /// <summary>Marker inside the names of temporary files, so a folder scan can tell them apart.</summary>
    public const string TempMarker = ".tmp-";

    private static readonly AsyncLocal<Action<string>?> _beforeCommit = new();

    /// <summary>Test hook: runs after the temporary file is complete and before the rename.</summary>
    internal static Action<string>? BeforeCommit
    {
        get => _beforeCommit.Value;
        set => _beforeCommit.Value = value;
    }

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException("No folder in path.", nameof(path));
        Directory.CreateDirectory(folder);
        var temp = full + TempMarker + Guid.NewGuid().ToString("N")[..12];
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            BeforeCommit?.Invoke(full);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>True for the leftovers of a write that was cut off (a crash between create and rename).</summary>
    public static bool IsTempFile(string path) => Path.GetFileName(path).Contains(TempMarker, StringComparison.Ordinal);

    /// <summary>Removes leftovers of interrupted writes of <paramref name="path"/>.</summary>
    public static void CleanTemps(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (folder is null || !Directory.Exists(folder)) return;
            foreach (var stray in Directory.EnumerateFiles(folder, Path.GetFileName(full) + TempMarker + "*"))
                TryDelete(stray);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
