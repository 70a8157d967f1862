using System.Security.Cryptography;
using System.Text;

namespace Keyfall.Server.Identity;

/// <summary>Opaque random tokens; only their hashes are stored.</summary>
public static class Tokens
{
    public const string IdentityPrefix = "kfi_";
    public const string RefreshPrefix = "kfr_";

    public static string New(string prefix) => prefix + Base64Url(RandomNumberGenerator.GetBytes(32));

    /// <summary>SHA-256 of the token, hex. A 256-bit random token needs no slow hash.</summary>
    public static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string RandomId(int bytes) => Base64Url(RandomNumberGenerator.GetBytes(bytes));

    /// <summary>A social user id: 16 decimal digits, the first not 0.</summary>
    public static string NewSocialId()
    {
        var digits = new char[16];
        digits[0] = (char)('1' + RandomNumberGenerator.GetInt32(9));
        for (var i = 1; i < digits.Length; i++) digits[i] = (char)('0' + RandomNumberGenerator.GetInt32(10));
        return new string(digits);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
