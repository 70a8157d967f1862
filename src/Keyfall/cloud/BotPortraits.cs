using System.Globalization;
using Keyfall.Engine;

namespace Keyfall.Cloud;

/// <summary>
/// The bots' served portraits, number 1 to 95 of the men's or women's set, kept as files in a folder of the
/// data folder named only from the set and the number ("men-7.jpg"), so nothing a peer sends reaches a path.
/// A portrait is fetched once per launch (a kept file is used without one); only a JPEG counts, and a failed
/// fetch is not repeated in the launch, so the drawn fallback stays.
/// </summary>
public sealed class BotPortraits
{
    public const int Count = 95;

    private readonly Func<bool, int, Task<byte[]?>> _fetch;
    private readonly Action<Action> _mainLoop;
    private readonly string _folder;
    private readonly Dictionary<(bool Men, int Number), string> _files = new();
    private readonly Dictionary<(bool Men, int Number), List<Action<string>>> _waiting = new();
    private readonly HashSet<(bool Men, int Number)> _failed = new();

    /// <param name="fetch">The served portrait's bytes, on a worker thread; none when it failed.</param>
    /// <param name="mainLoop">Where arrivals are handed over.</param>
    /// <param name="folder">Where the portraits are kept.</param>
    public BotPortraits(Func<bool, int, Task<byte[]?>> fetch, Action<Action> mainLoop, string folder)
    {
        _fetch = fetch;
        _mainLoop = mainLoop;
        _folder = folder;
    }

    /// <summary>The portrait's file name, none for a number outside the sets.</summary>
    public static string? FileName(bool men, int number) =>
        number is < 1 or > Count ? null : (men ? "men-" : "women-") + number.ToString(CultureInfo.InvariantCulture) + ".jpg";

    public static bool IsJpeg(ReadOnlySpan<byte> bytes) => bytes.Length > 3 && bytes[0] == 0xFF && bytes[1] == 0xD8 && bytes[2] == 0xFF;

    /// <summary>The portrait's file when it is here, else none.</summary>
    public string? Cached(bool men, int number) => _files.GetValueOrDefault((men, number));

    /// <summary>Hands the portrait's file to <paramref name="arrived"/>: at once when kept, else after the fetch; never after a failed one.</summary>
    public void Get(bool men, int number, Action<string> arrived)
    {
        if (FileName(men, number) is not { } name) return;
        var key = (men, number);
        if (_files.TryGetValue(key, out var file))
        {
            arrived(file);
            return;
        }
        if (_failed.Contains(key)) return;
        var path = Path.Combine(_folder, name);
        if (IsKept(path))
        {
            _files[key] = path;
            arrived(path);
            return;
        }
        if (_waiting.TryGetValue(key, out var waiters))
        {
            waiters.Add(arrived);
            return;
        }
        _waiting[key] = [arrived];
        var fetch = _fetch;
        _ = Task.Run(async () =>
        {
            byte[]? bytes;
            try { bytes = await fetch(men, number).ConfigureAwait(false); }
            catch (Exception ex) when (ex is HttpRequestException or IOException or TaskCanceledException) { bytes = null; }
            var kept = bytes is not null && IsJpeg(bytes) && Keep(path, bytes);
            _mainLoop(() => Landed(key, kept ? path : null));
        });
    }

    private void Landed((bool Men, int Number) key, string? path)
    {
        var waiters = _waiting.Remove(key, out var w) ? w : [];
        if (path is null)
        {
            _failed.Add(key);
            return;
        }
        _files[key] = path;
        foreach (var arrived in waiters) arrived(path);
    }

    private static bool IsKept(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            Span<byte> head = stackalloc byte[4];
            using var stream = File.OpenRead(path);
            return stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) == head.Length && IsJpeg(head);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool Keep(string path, byte[] bytes)
    {
        try
        {
            Directory.CreateDirectory(_folder);
            Services.AtomicFile.WriteAllBytes(path, bytes);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Portrait not kept: " + ex.GetType().Name);
            return false;
        }
    }
}
