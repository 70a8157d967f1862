/*
 * Keeps small secret texts as enciphered files, one per entry name, under a key that Key loads or
 * makes on demand and then caches. An entry file is laid out as magic, nonce, tag and ciphertext;
 * Write fills that layout and Read takes it apart again. Only Write may create the key, and Read
 * answers null when there is none. Both the key and the entries reach the disk through
 * WriteOwnerOnly, which also creates the folder. Read and Delete log I/O failures, while Write
 * passes them to its caller.
 */
using System.Runtime.Versioning;
using System.Security.Cryptography;
using System.Text;
using Keyfall.Engine;

namespace Keyfall.Services;

/// <summary>
/// Secrets of this installation (sign-in tokens) kept in the data folder's "secure" folder: each entry
/// enciphered with AES-GCM under a random key made for this installation. The key file and the entries
/// are readable by their owner only; on Windows the key is also wrapped with the user's data protection.
/// Nothing here is ever logged. The save files' key lives in the same folder (<see cref="SaveKeyFile"/>).
/// </summary>
public sealed class ProtectedStore
{
    public const string FolderValue = "secure";
    public const string KeyFile = "install.key";
    private const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    /// <summary>
    /// Marks the entry format; Read refuses a file that starts otherwise, so changing it makes
    /// existing entries unreadable.
    /// </summary>
    private static readonly byte[] _magic = "KFS1"u8.ToArray();

    private readonly object _lock = new();
    /// <summary>
    /// Guarded by _lock. Once set it is used for the life of this object, without looking at the
    /// key file again.
    /// </summary>
    private byte[]? _key;

    public ProtectedStore(string dataFolder)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        Folder = Path.Combine(Path.GetFullPath(dataFolder), FolderValue);
    }

    public string Folder { get; }

    /// <summary>The entry's text, or null when there is none or it cannot be read (another key, damage).</summary>
    public string? Read(string name)
    {
        // Outside the try, so an invalid name throws instead of reading as a missing entry.
        var path = EntryPath(name);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Protected store: an entry cannot be read (" + ex.GetType().Name + ")");
            return null;
        }
        var key = Key(create: false);
        // The shortest valid entry is 4 + 12 + 16 = 32 bytes, which is an enciphered empty text.
        if (key is null || bytes.Length < _magic.Length + NonceBytes + TagBytes || !bytes.AsSpan(0, _magic.Length).SequenceEqual(_magic)) return null;
        var nonce = bytes.AsSpan(_magic.Length, NonceBytes);
        var tag = bytes.AsSpan(_magic.Length + NonceBytes, TagBytes);
        var cipher = bytes.AsSpan(_magic.Length + NonceBytes + TagBytes);
        var plain = new byte[cipher.Length];
        try
        {
            using var aes = new AesGcm(key, TagBytes);
            // Decrypt checks the tag over the ciphertext and the entry name, and throws when
            // either differs or the key is another one.
            aes.Decrypt(nonce, cipher, tag, plain, Associated(name));
            return Encoding.UTF8.GetString(plain);
        }
        catch (CryptographicException)
        {
            Log.Warn("Protected store: an entry does not open with this installation's key; it is ignored.");
            return null;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <summary>Stores the text enciphered (atomically: a crash leaves the old entry or the new one).</summary>
    public void Write(string name, string text)
    {
        var key = Key(create: true) ?? throw new IOException("the installation key cannot be made");
        var plain = Encoding.UTF8.GetBytes(text);
        // One buffer holds the whole file and the cipher writes straight into its slices; a 5-byte
        // text gives 37 bytes.
        var output = new byte[_magic.Length + NonceBytes + TagBytes + plain.Length];
        _magic.CopyTo(output, 0);
        var nonce = output.AsSpan(_magic.Length, NonceBytes);
        // AES-GCM must not see the same nonce twice under one key, so each write draws a new one,
        // even for unchanged text.
        RandomNumberGenerator.Fill(nonce);
        try
        {
            using var aes = new AesGcm(key, TagBytes);
            aes.Encrypt(nonce, plain, output.AsSpan(_magic.Length + NonceBytes + TagBytes), output.AsSpan(_magic.Length + NonceBytes, TagBytes), Associated(name));
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
        WriteOwnerOnly(EntryPath(name), output);
    }

    public void Delete(string name)
    {
        // A missing file is no error for File.Delete. An invalid name still throws, as the filter
        // does not cover ArgumentException.
        try { File.Delete(EntryPath(name)); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn("Protected store: an entry cannot be removed (" + ex.GetType().Name + ")");
        }
    }

    public bool Exists(string name) => File.Exists(EntryPath(name));

    private string EntryPath(string name)
    {
        // Without separators or dots a name cannot lead out of Folder, and the ".bin" ending keeps
        // it apart from the key file.
        if (string.IsNullOrEmpty(name) || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
            throw new ArgumentException("an entry name is letters, digits, '_' and '-'", nameof(name));
        return Path.Combine(Folder, name + ".bin");
    }

    // The entry's name is bound into its tag: an entry copied under another name does not open.
    private static byte[] Associated(string name) => Encoding.UTF8.GetBytes("keyfall:" + name);

    private byte[]? Key(bool create)
    {
        // Held across reading and making the key, so two threads using this object cannot each
        // make one.
        lock (_lock)
        {
            if (_key is not null) return _key;
            var path = Path.Combine(Folder, KeyFile);
            try
            {
                if (File.Exists(path))
                {
                    var stored = File.ReadAllBytes(path);
                    var key = Unwrap(stored);
                    // Null (unwrapping failed) or another length counts as unreadable. A reader
                    // then gets null and leaves the file alone; a writer goes on to replace it,
                    // after which entries under the former key no longer open.
                    if (key is { Length: KeyBytes }) return _key = key;
                    Log.Warn("Protected store: the installation key is unreadable; a new one is made and old entries are dropped.");
                    if (!create) return null;
                }
                else if (!create) return null;
                var made = RandomNumberGenerator.GetBytes(KeyBytes);
                // Stored before it is cached: if the write fails, _key stays null and no entry is
                // enciphered under a key that was not kept.
                WriteOwnerOnly(path, Wrap(made));
                return _key = made;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or CryptographicException)
            {
                Log.Warn("Protected store: no installation key (" + ex.GetType().Name + ")");
                return null;
            }
        }
    }

    private static byte[] Wrap(byte[] key) => OperatingSystem.IsWindows() ? WindowsProtect(key) : (byte[])key.Clone();

    private static byte[]? Unwrap(byte[] stored)
    {
        if (!OperatingSystem.IsWindows()) return stored;
        // Data that this user cannot unwrap becomes null, which Key handles like a damaged key
        // file.
        try { return WindowsUnprotect(stored); }
        catch (CryptographicException) { return null; }
    }

    /// <summary>
    /// The key file's name goes in as extra entropy, and WindowsUnprotect must pass the same bytes
    /// or unwrapping fails.
    /// </summary>
    [SupportedOSPlatform("windows")]
    private static byte[] WindowsProtect(byte[] key) =>
        ProtectedData.Protect(key, Associated(KeyFile), DataProtectionScope.CurrentUser);

    [SupportedOSPlatform("windows")]
    private static byte[] WindowsUnprotect(byte[] stored) =>
        ProtectedData.Unprotect(stored, Associated(KeyFile), DataProtectionScope.CurrentUser);

    /// <summary>Written to a temporary file made owner-only from the start, flushed, then moved over the old one.</summary>
    private void WriteOwnerOnly(string path, byte[] bytes)
    {
        CreateFolder();
        // The temporary file sits beside its target, so the move is a rename within one folder;
        // the random part keeps parallel writes apart.
        var temp = path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // Set only off Windows, where the property is supported; giving the mode at creation
        // leaves no moment with wider access.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var stream = new FileStream(temp, options))
            {
                stream.Write(bytes);
                // Flushed to disk and closed before the move, so the final name does not come to
                // point at half-written content.
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            // A failed clean-up is ignored here so that the first error is the one rethrown.
            try { File.Delete(temp); } catch (IOException) { }
            throw;
        }
    }

    private void CreateFolder()
    {
        if (Directory.Exists(Folder)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Folder);
        else Directory.CreateDirectory(Folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
