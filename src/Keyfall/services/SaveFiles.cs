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
    private static readonly byte[] s_magic = { 0x00, (byte)'K', (byte)'F', (byte)'S' };
    private const byte FORMAT_VERSION = 1;
    private const int SALT_SIZE = 16;
    private const int NONCE_SIZE = 12;
    private const int TAG_SIZE = 16;
    private const int KEY_SIZE = 32;
    private const int HEADER_SIZE = 4 + 1 + SALT_SIZE + NONCE_SIZE + TAG_SIZE;
    internal const int PBKDF2_ITERATIONS = 100_000;

    private readonly string? m_password;
    private readonly object m_keyLock = new();
    private readonly Dictionary<string, byte[]> m_keys = new(StringComparer.Ordinal);
    private byte[]? m_writeSalt;
    private bool m_noPasswordLogged;

    public SaveFileStore(string folder, string? password)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Folder = Path.GetFullPath(folder);
        m_password = string.IsNullOrEmpty(password) ? null : password;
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
        if (m_password is null)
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
        if (encrypt && m_password is not null)
        {
            data = Encipher(text);
        }
        else
        {
            if (encrypt && !m_noPasswordLogged)
            {
                Log.Warn("SaveFiles: no password is set; entries are written without encipherment.");
                m_noPasswordLogged = true;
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
            if (part.IndexOfAny(s_badNameChars) >= 0) return false;
            if (part.Contains(AtomicFile.TEMP_MARKER, StringComparison.Ordinal)) return false;
        }
        return true;
    }

    private static readonly char[] s_badNameChars =
        Path.GetInvalidFileNameChars().Concat(new[] { ':', '*', '?', '"', '<', '>', '|' }).Distinct().ToArray();

    internal static bool IsEnciphered(ReadOnlySpan<byte> data) =>
        data.Length >= HEADER_SIZE && data[..4].SequenceEqual(s_magic) && data[4] == FORMAT_VERSION;

    private static string DecodeText(byte[] data)
    {
        // A byte-order mark is not part of the text.
        var start = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(data, start, data.Length - start);
    }

    private byte[] Encipher(string text)
    {
        byte[] salt;
        lock (m_keyLock) salt = m_writeSalt ??= RandomNumberGenerator.GetBytes(SALT_SIZE);
        var key = KeyFor(salt);
        var plain = Encoding.UTF8.GetBytes(text);
        var output = new byte[HEADER_SIZE + plain.Length];
        s_magic.CopyTo(output, 0);
        output[4] = FORMAT_VERSION;
        salt.CopyTo(output, 5);
        var nonce = output.AsSpan(5 + SALT_SIZE, NONCE_SIZE);
        RandomNumberGenerator.Fill(nonce);
        var tag = output.AsSpan(5 + SALT_SIZE + NONCE_SIZE, TAG_SIZE);
        using var aes = new AesGcm(key, TAG_SIZE);
        // The header is bound to the cipher text as associated data.
        aes.Encrypt(nonce, plain, output.AsSpan(HEADER_SIZE), tag, output.AsSpan(0, 5 + SALT_SIZE));
        return output;
    }

    private string Decipher(byte[] data)
    {
        var salt = data.AsSpan(5, SALT_SIZE).ToArray();
        var nonce = data.AsSpan(5 + SALT_SIZE, NONCE_SIZE);
        var tag = data.AsSpan(5 + SALT_SIZE + NONCE_SIZE, TAG_SIZE);
        var cipher = data.AsSpan(HEADER_SIZE);
        var plain = new byte[cipher.Length];
        using var aes = new AesGcm(KeyFor(salt), TAG_SIZE);
        aes.Decrypt(nonce, cipher, tag, plain, data.AsSpan(0, 5 + SALT_SIZE));
        return Encoding.UTF8.GetString(plain);
    }

    private byte[] KeyFor(byte[] salt)
    {
        var id = Convert.ToHexString(salt);
        lock (m_keyLock)
        {
            if (m_keys.TryGetValue(id, out var key)) return key;
            key = Rfc2898DeriveBytes.Pbkdf2(m_password!, salt, PBKDF2_ITERATIONS, HashAlgorithmName.SHA256, KEY_SIZE);
            m_keys[id] = key;
            return key;
        }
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

    private static readonly GameLocal<Slot> s_slot = new(static () => new Slot());

    public static SaveFileStore Store
    {
        get => s_slot.Value.Store ?? throw new InvalidOperationException("SaveFiles.Store is used before start-up set it.");
        set => s_slot.Value.Store = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsReady => s_slot.Value.Store is not null;

    public static bool Exists(string name) => Store.Exists(name);
    public static string? Load(string name) => Store.Load(name);
    public static void Save(string name, string text, bool encrypt) => Store.Save(name, text, encrypt);
    public static void Delete(string name) => Store.Delete(name);
}
