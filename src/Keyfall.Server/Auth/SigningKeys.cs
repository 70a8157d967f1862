/*
 * Finds the bytes of the signing key, trying the sources in order and stopping at the first one
 * that is set. A configured source that is unreadable or malformed stops the start with
 * KeyfallServerStartException and does not fall through to the next one. Only when neither setting
 * is present does LoadOrGenerate touch the server folder. All three ways end in Decode, which
 * applies the same length rule.
 */
using System.Security.Cryptography;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Keyfall.Server.Auth;

/// <summary>
/// The key that signs cloud tokens: Auth:SigningKey (base64), else the file Auth:SigningKeyFile
/// (base64 text), else one generated once into the server folder, readable by its owner only.
/// </summary>
internal static class SigningKeys
{
    public const string GeneratedFile = "signing-key";
    /// <summary>
    /// 32 bytes are 256 bits, the output size of the HMAC-SHA256 that TokenIssuer signs with.
    /// </summary>
    public const int MinKeyBytes = 32;
    private const int GeneratedKeyBytes = 64;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static byte[] Load(IConfiguration configuration, string serverFolder, ILogger logger)
    {
        var inline = configuration["Auth:SigningKey"];
        // An empty setting counts as absent, so the next source is tried.
        if (!string.IsNullOrEmpty(inline)) return Decode(inline, "Auth:SigningKey");
        var file = configuration["Auth:SigningKeyFile"];
        if (!string.IsNullOrEmpty(file))
        {
            string text;
            try { text = File.ReadAllText(file); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                throw new KeyfallServerStartException("Auth:SigningKeyFile cannot be read: " + ex.Message, ex);
            }
            return Decode(text, "Auth:SigningKeyFile");
        }
        return LoadOrGenerate(Path.Combine(serverFolder, GeneratedFile), logger);
    }

    private static byte[] LoadOrGenerate(string path, ILogger logger)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        if (!File.Exists(path))
        {
            // The key is written under a unique name in the same folder and then moved into place,
            // so no reader finds a half-written file at the final path.
            var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Options = FileOptions.WriteThrough };
                // The mode is set at creation, so the file is never open to others in between. The
                // property is not supported on Windows, hence the check.
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
                using (var stream = new FileStream(temp, options))
                using (var writer = new StreamWriter(stream))
                    writer.Write(Convert.ToBase64String(RandomNumberGenerator.GetBytes(GeneratedKeyBytes)));
                // Another process may have made one meanwhile: the first one stays.
                try { File.Move(temp, path, overwrite: false); }
                catch (IOException) when (File.Exists(path)) { }
            }
            finally
            {
                // Still there only when the write failed or another process won the move.
                if (File.Exists(temp)) File.Delete(temp);
            }
        }
        if (!OperatingSystem.IsWindows())
        {
            // Any bit beyond owner read and write counts: 0644 leaves 0044 and is reset to 0600,
            // while 0400 leaves nothing and stays as it is.
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~OwnerOnly) != 0)
            {
                logger.LogWarning("The signing key file was readable by others; it is now owner-only.");
                File.SetUnixFileMode(path, OwnerOnly);
            }
        }
        // Read back from disk, not kept from the generation above, so a process that lost the race
        // uses the winner's key.
        return Decode(File.ReadAllText(path), "the signing key file");
    }

    private static byte[] Decode(string text, string what)
    {
        byte[] key;
        try { key = Convert.FromBase64String(text.Trim()); }
        catch (FormatException ex) { throw new KeyfallServerStartException(what + " is not base64", ex); }
        // Counts decoded bytes, not characters: 32 bytes take 44 characters of base64.
        if (key.Length < MinKeyBytes) throw new KeyfallServerStartException($"{what} holds fewer than {MinKeyBytes} bytes");
        return key;
    }
}
