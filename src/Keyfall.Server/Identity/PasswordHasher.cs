/*
 * Turns passwords into one storable line and checks them against it. The line has four fields
 * joined by '$': the scheme, the rounds, the salt and the derived hash. Verify takes the rounds
 * and salt from the line and not from Iterations, so changing the setting affects new hashes only
 * and older ones still verify.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Keyfall.Server.Identity;

/// <summary>PBKDF2-SHA256 with a random salt per password; the count of rounds is kept in the hash.</summary>
public sealed class PasswordHasher
{
    public const int DefaultIterations = 600_000;
    public const int MinIterations = 1_000;
    private const string Prefix = "pbkdf2-sha256";
    private const int SaltSize = 16;
    private const int HashSize = 32;

    private readonly Lazy<string> _dummy;

    public PasswordHasher(int iterations = DefaultIterations)
    {
        if (iterations < MinIterations) throw new ArgumentOutOfRangeException(nameof(iterations), "at least " + MinIterations + " rounds");
        Iterations = iterations;
        // Made on first use, with this instance's Iterations, so that VerifyNothing costs as many
        // rounds as checking a hash made with the same setting.
        _dummy = new Lazy<string>(() => Hash("keyfall-no-such-account"));
    }

    public int Iterations { get; }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltSize);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HashSize);
        // Base64 has no '$', so splitting the line in Verify gives back exactly four fields.
        return string.Join('$', Prefix, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>
    /// Unreadable stored text counts as a mismatch: a wrong field count, another scheme, too few
    /// rounds or bad Base64 give false and do not throw.
    /// </summary>
    public bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Prefix) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < MinIterations) return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        // Takes the same time wherever the first differing byte is.
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the time of a check when there is no account, so a login does not tell which names exist.</summary>
    public void VerifyNothing(string password) => Verify(password, _dummy.Value);
}
