using System.Security.Cryptography;
using System.Text;

using Keyfall.Engine;

namespace Keyfall.Services;

/// <summary>The key the save-file store enciphers with. Never logged or shown.</summary>
public interface ISaveKey
{
    /// <summary>
    /// The key, or null when this installation has none (never made, lost or damaged).
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when it
    /// cannot be read now: it may well be intact.
    /// </summary>
    string? Find();

    /// <summary>The key, made first when there is none; throws like <see cref="Find"/> when it cannot be had.</summary>
    string GetOrMake();
}

/// <summary>A key given whole: the SaveFilePassword setting, or a test's.</summary>
public sealed class FixedSaveKey : ISaveKey
{
    private readonly string _key;

    public FixedSaveKey(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        _key = key;
    }

    public string? Find() => _key;

    public string GetOrMake() => _key;
}

/// <summary>
/// This installation's own save key: 32 random bytes (base64) in the data folder's "secure" folder,
/// made on first need, readable by its owner only, written in one step. A key file that is not a key
/// is renamed aside (never deleted) before a new one is made; entries under the lost key then fail to
/// open and are kept aside by their owners, never written over.
/// </summary>
public sealed class SaveKeyFile : ISaveKey
{
    public const string FileName = "save.key";
    public const string DamagedMarker = ".damaged-";
    private const int KeyBytes = 32;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    private readonly object _lock = new();
    private readonly Func<DateTime> _utcNow;
    private string? _key;

    public SaveKeyFile(string dataFolder, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Folder = Path.Combine(Path.GetFullPath(dataFolder), ProtectedStore.FolderValue);
        FilePath = Path.Combine(Folder, FileName);
        _utcNow = utcNow ?? (() => DateTime.UtcNow);
    }

    public string Folder { get; }

    public string FilePath { get; }

    public string? Find()
    {
        lock (_lock)
        {
            if (_key is not null) return _key;
            if (!File.Exists(FilePath)) return null;
            var text = File.ReadAllText(FilePath, Encoding.ASCII).Trim();
            if (!IsKey(text)) return null;
            TightenMode();
            return _key = text;
        }
    }

    public string GetOrMake()
    {
        lock (_lock)
        {
            var found = Find();
            if (found is not null) return found;
            CreateFolder();
            // The game and a tool may both come here first: the one holding the lock file makes the key.
            using var held = HoldLock();
            found = Find();
            if (found is not null) return found;
            if (File.Exists(FilePath)) SetDamagedAside();
            var made = Convert.ToBase64String(RandomNumberGenerator.GetBytes(KeyBytes));
            var temp = FilePath + AtomicFile.TempMarker + Guid.NewGuid().ToString("N")[..12];
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
            try
            {
                using (var stream = new FileStream(temp, options))
                {
                    stream.Write(Encoding.ASCII.GetBytes(made));
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, FilePath, overwrite: false);
            }
            finally
            {
                try { File.Delete(temp); }
                catch (IOException) { }
            }
            return _key = made;
        }
    }

    private FileStream HoldLock()
    {
        var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                return new FileStream(FilePath + ".lock", options);
            }
            catch (IOException) when (attempt < 200)
            {
                Thread.Sleep(10);
            }
        }
    }

    private static bool IsKey(string text)
    {
        Span<byte> bytes = stackalloc byte[KeyBytes + 3];
        return Convert.TryFromBase64String(text, bytes, out var count) && count == KeyBytes;
    }

    private void SetDamagedAside()
    {
        var stamp = _utcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        for (var n = 0; n < 100; n++)
        {
            var to = FilePath + DamagedMarker + stamp + (n == 0 ? "" : "-" + n);
            if (File.Exists(to)) continue;
            File.Move(FilePath, to);
            Log.Warn("SaveFiles: the save key file is not a key; it was kept aside and a new key is made.");
            return;
        }
        throw new IOException("no free name to keep the damaged save key file aside");
    }

    private void TightenMode()
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if ((File.GetUnixFileMode(FilePath) & ~OwnerOnly) != 0) File.SetUnixFileMode(FilePath, OwnerOnly);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("SaveFiles: the save key file's access cannot be narrowed (" + ex.GetType().Name + ")");
        }
    }

    private void CreateFolder()
    {
        if (Directory.Exists(Folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
        else Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
