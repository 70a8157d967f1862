using System.Security.Cryptography;
using System.Text;

using Keyfall.Engine;

namespace Keyfall.Services;

/// <summary>
/// Named text entries in the app's private folder, optionally enciphered.
/// An entry name is a file name, or a relative path of plain names ("Music2/song.json");
/// anything that could point outside the folder is refused. Every write is atomic.
/// Enciphered entries are AES-GCM with a key derived from the password (PBKDF2-SHA256)
/// and start with a small header, so <see cref="Load"/> tells them from plain text.
/// </summary>
public sealed class SaveFileStore
{
    // NUL first: a plain JSON or text entry can never begin like this.
    private static readonly byte[] _magic = { 0x00, (byte)'K', (byte)'F', (byte)'S' };
    private const byte FormatVersion = 1;
    private const int SaltSize = 16;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private const int KeySize = 32;
    private const int HeaderSize = 4 + 1 + SaltSize + NonceSize + TagSize;
    internal const int Pbkdf2Iterations = 100_000;

    private readonly string? _password;
    private readonly object _keyLock = new();
    // One derivation per salt: callers wanting the same key wait for it, others derive beside it.
    private readonly Dictionary<string, Lazy<byte[]>> _keys = new(StringComparer.Ordinal);
    private byte[]? _writeSalt;
    private bool _noPasswordLogged;

    public SaveFileStore(string folder, string? password)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        _password = string.IsNullOrEmpty(password) ? null : password;
    }

    public string Folder { get; }

    public bool Exists(string name) => File.Exists(PathOf(name));

    /// <summary>The entry's text; null when it is missing, unreadable, or cannot be deciphered.</summary>
    public string? Load(string name) => TryLoad(name, out var text) == SaveEntryState.Loaded ? text : null;

    /// <summary>
    /// Reads an entry and says why when there is no text: a missing entry, one that could not be
    /// read this time (the file may well be fine), or one whose content is damaged.
    /// </summary>
    public SaveEntryState TryLoad(string name, out string? text)
    {
        text = null;
        var path = PathOf(name);
        byte[] data;
        try
        {
            if (!File.Exists(path)) return SaveEntryState.Missing;
            data = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            return SaveEntryState.Missing;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"SaveFiles: cannot read {name}: {ex.Message}");
            return SaveEntryState.Unreadable;
        }
        if (!IsEnciphered(data))
        {
            text = DecodeText(data);
            return SaveEntryState.Loaded;
        }
        if (_password is null)
        {
            // The content is probably fine; this installation just lacks the key.
            Log.Warn($"SaveFiles: {name} is enciphered but no password is set.");
            return SaveEntryState.Unreadable;
        }
        try
        {
            text = Decipher(data);
            return SaveEntryState.Loaded;
        }
        catch (CryptographicException)
        {
            Log.Warn($"SaveFiles: {name} cannot be deciphered (wrong password or damaged file).");
            return SaveEntryState.Damaged;
        }
    }

    /// <summary>Writes the entry in one step; the old entry stays intact if the write fails.</summary>
    public void Save(string name, string text, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(text);
        var path = PathOf(name);
        byte[] data;
        if (encrypt && _password is not null)
        {
            data = Encipher(text);
        }
        else
        {
            if (encrypt && !_noPasswordLogged)
            {
                Log.Warn("SaveFiles: no password is set; entries are written without encipherment.");
                _noPasswordLogged = true;
            }
            data = Encoding.UTF8.GetBytes(text);
        }
        AtomicFile.WriteAllBytes(path, data);
    }

    public void Delete(string name)
    {
        var path = PathOf(name);
        if (File.Exists(path)) File.Delete(path);
    }

    /// <summary>The full path of an entry; throws <see cref="ArgumentException"/> for a name that is not a plain relative name.</summary>
    public string PathOf(string name)
    {
        if (!IsValidName(name)) throw new ArgumentException($"Not a valid save-file name: \"{name}\"", nameof(name));
        var full = Path.GetFullPath(Path.Combine(Folder, name));
        if (!full.StartsWith(Folder + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ArgumentException($"Save-file name leaves the folder: \"{name}\"", nameof(name));
        return full;
    }

    /// <summary>A plain name, or plain names joined by '/': no "..", ".", empty parts, backslashes or rooted paths.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains('\\')) return false;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            if (part.IndexOfAny(_badNameChars) >= 0) return false;
            if (part.Contains(AtomicFile.TempMarker, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    private static readonly char[] _badNameChars =
        Path.GetInvalidFileNameChars().Concat(new[] { ':', '*', '?', '"', '<', '>', '|' }).Distinct().ToArray();

    internal static bool IsEnciphered(ReadOnlySpan<byte> data) =>
        data.Length >= HeaderSize && data[..4].SequenceEqual(_magic) && data[4] == FormatVersion;

    private static string DecodeText(byte[] data)
    {
        // A byte-order mark is not part of the text.
        var start = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(data, start, data.Length - start);
    }

    private byte[] Encipher(string text)
    {
        byte[] salt;
        lock (_keyLock) salt = _writeSalt ??= RandomNumberGenerator.GetBytes(SaltSize);
        var key = KeyFor(salt);
        var plain = Encoding.UTF8.GetBytes(text);
        var output = new byte[HeaderSize + plain.Length];
        _magic.CopyTo(output, 0);
        output[4] = FormatVersion;
        salt.CopyTo(output, 5);
        var nonce = output.AsSpan(5 + SaltSize, NonceSize);
        RandomNumberGenerator.Fill(nonce);
        var tag = output.AsSpan(5 + SaltSize + NonceSize, TagSize);
        using var aes = new AesGcm(key, TagSize);
        // The header is bound to the cipher text as associated data.
        aes.Encrypt(nonce, plain, output.AsSpan(HeaderSize), tag, output.AsSpan(0, 5 + SaltSize));
        return output;
    }

    private string Decipher(byte[] data)
    {
        var salt = data.AsSpan(5, SaltSize).ToArray();
        var nonce = data.AsSpan(5 + SaltSize, NonceSize);
        var tag = data.AsSpan(5 + SaltSize + NonceSize, TagSize);
        var cipher = data.AsSpan(HeaderSize);
        var plain = new byte[cipher.Length];
        using var aes = new AesGcm(KeyFor(salt), TagSize);
        aes.Decrypt(nonce, cipher, tag, plain, data.AsSpan(0, 5 + SaltSize));
        return Encoding.UTF8.GetString(plain);
    }

    /// <summary>
    /// Starts deriving the key that writes will use, on a worker: the derivation is slow by design, and the
    /// first save (at start-up, the profile's) then finds it made while a read derives its own key beside it.
    /// </summary>
    public void PrepareWriteKey()
    {
        if (_password is null) return;
        byte[] salt;
        lock (_keyLock) salt = _writeSalt ??= RandomNumberGenerator.GetBytes(SaltSize);
        _ = Task.Run(() => KeyFor(salt));
    }

    private byte[] KeyFor(byte[] salt)
    {
        var id = Convert.ToHexString(salt);
        Lazy<byte[]>? key;
        lock (_keyLock)
        {
            if (!_keys.TryGetValue(id, out key))
            {
                var password = _password!;
                var copy = salt.ToArray();
                key = new Lazy<byte[]>(() => Rfc2898DeriveBytes.Pbkdf2(password, copy, Pbkdf2Iterations, HashAlgorithmName.SHA256, KeySize), LazyThreadSafetyMode.ExecutionAndPublication);
                _keys[id] = key;
            }
        }
        return key.Value;
    }
}

/// <summary>What <see cref="SaveFileStore.TryLoad"/> found.</summary>
public enum SaveEntryState
{
    Loaded,
    Missing,
    /// <summary>Could not be read now (locked, I/O error, no key): the stored entry may be intact.</summary>
    Unreadable,
    /// <summary>Read, but the content cannot be deciphered.</summary>
    Damaged,
}

/// <summary>The game's save-file store, reached from anywhere; start-up sets it.</summary>
public static class SaveFiles
{
    private sealed class Slot
    {
        public SaveFileStore? Store;
    }

    private static readonly GameLocal<Slot> _slot = new(static () => new Slot());

    public static SaveFileStore Store
    {
        get => _slot.Value.Store ?? throw new InvalidOperationException("SaveFiles.Store is used before start-up set it.");
        set => _slot.Value.Store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsReady => _slot.Value.Store is not null;

    public static bool Exists(string name) => Store.Exists(name);
    public static string? Load(string name) => Store.Load(name);
    public static void Save(string name, string text, bool encrypt) => Store.Save(name, text, encrypt);
    public static void Delete(string name) => Store.Delete(name);
}
