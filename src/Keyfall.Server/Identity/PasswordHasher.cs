using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Keyfall.Server.Identity;

/// <summary>PBKDF2-SHA256 with a random salt per password; the count of rounds is kept in the hash.</summary>
public sealed class PasswordHasher
{
    public const int DEFAULT_ITERATIONS = 600_000;
    public const int MIN_ITERATIONS = 1_000;
    private const string PREFIX = "pbkdf2-sha256";
    private const int SALT_SIZE = 16;
    private const int HASH_SIZE = 32;

    private readonly Lazy<string> m_dummy;

    public PasswordHasher(int iterations = DEFAULT_ITERATIONS)
    {
        if (iterations < MIN_ITERATIONS) throw new ArgumentOutOfRangeException(nameof(iterations), "at least " + MIN_ITERATIONS + " rounds");
        Iterations = iterations;
        m_dummy = new Lazy<string>(() => Hash("keyfall-no-such-account"));
    }

    public int Iterations { get; }

    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SALT_SIZE);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA256, HASH_SIZE);
        return string.Join('$', PREFIX, Iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    public bool Verify(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != PREFIX) return false;
        if (!int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var iterations) || iterations < MIN_ITERATIONS) return false;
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
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the time of a check when there is no account, so a login does not tell which names exist.</summary>
    public void VerifyNothing(string password) => Verify(password, m_dummy.Value);
}
