/*
 * Keeps accounts in kf_accounts and access tokens in kf_identity_tokens. CreateAccountAsync adds
 * an account, LoginAsync checks its password through PasswordHasher and issues a token, and
 * CheckTokenAsync later turns that token back into a social id and permissions. Rows are found by
 * derived keys, NameKey for names and Tokens.Hash for tokens, so writing and looking up must
 * derive them the same way. Times are Unix milliseconds from the injected TimeProvider, so expiry
 * follows that clock. Methods open their own connections and share no changing state.
 */
using System.Text;
using Dapper;
using Keyfall.Server.Storage;

namespace Keyfall.Server.Identity;

/// <summary>
/// What callers get to see of an account; the password hash stays behind in AccountRow.
/// </summary>
public sealed record Account(string SocialId, string Name, string FirstName);

/// <summary>
/// The permissions come from the token's row, not from the account, so two tokens of one account
/// can differ.
/// </summary>
public sealed record IdentityGrant(string SocialId, IReadOnlyList<string> Permissions);

/// <summary>The social network's stand-in: accounts with a login name and password, and their access tokens.</summary>
public sealed class IdentityStore
{
    public const int MinNameLength = 3;
    public const int MaxNameLength = 32;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    public const int MaxFirstNameLength = 64;

    /// <summary>The read permissions the game asks for; nothing else is granted.</summary>
    public static readonly IReadOnlySet<string> KnownPermissions = new HashSet<string>(StringComparer.Ordinal)
    {
        "public_profile", "email", "user_friends",
    };

    private readonly ServerDatabase _database;
    private readonly PasswordHasher _hasher;
    private readonly TimeProvider _time;

    public IdentityStore(ServerDatabase database, PasswordHasher hasher, TimeProvider time, TimeSpan tokenLifetime)
    {
        _database = database;
        _hasher = hasher;
        _time = time;
        TokenLifetime = tokenLifetime;
    }

    /// <summary>
    /// Counted from the login. Using a token does not extend it.
    /// </summary>
    public TimeSpan TokenLifetime { get; }

    /// <summary>Why a login name cannot be used; null when it can. Letters, digits, '.', '_' and '-'.</summary>
    public static string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "a login name is needed";
        if (name.Length < MinNameLength || name.Length > MaxNameLength)
            return $"a login name has {MinNameLength} to {MaxNameLength} characters";
        // With ASCII only, NameKey has just A to Z to fold, and look-alike letters from other
        // alphabets cannot form a second name that reads the same.
        foreach (var c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return "a login name has letters, digits, '.', '_' and '-' only";
        return null;
    }

    /// <summary>
    /// Limits only the length, in UTF-16 units. Spaces and other characters are accepted and
    /// nothing is trimmed, so the password must be typed at login exactly as it was at sign-up.
    /// </summary>
    public static string? CheckPassword(string? password)
    {
        if (string.IsNullOrEmpty(password)) return "a password is needed";
        if (password.Length < MinPasswordLength || password.Length > MaxPasswordLength)
            return $"a password has {MinPasswordLength} to {MaxPasswordLength} characters";
        return null;
    }

    public static string? CheckFirstName(string? firstName)
    {
        // Refusing a name of blanks only also ensures that the Trim in CreateAccountAsync leaves
        // something over.
        if (string.IsNullOrWhiteSpace(firstName)) return "a first name is needed";
        // Counts code points and not UTF-16 units, so an emoji stored as a surrogate pair counts
        // as one. Blanks at the ends count too, because trimming comes later.
        if (firstName.EnumerateRunes().Count() > MaxFirstNameLength) return $"a first name has at most {MaxFirstNameLength} characters";
        foreach (var rune in firstName.EnumerateRunes())
            if (Rune.IsControl(rune)) return "a first name has no control characters";
        return null;
    }

    /// <summary>Login names are matched without regard to case.</summary>
    public static string NameKey(string name) => name.ToLowerInvariant();

    /// <summary>The new account, or null when the name is taken.</summary>
    public async Task<Account?> CreateAccountAsync(string name, string password, string firstName, CancellationToken cancellationToken = default)
    {
        // Callers are expected to have run these checks themselves to get a message for the user;
        // failing here is an ArgumentException.
        var problem = CheckName(name) ?? CheckPassword(password) ?? CheckFirstName(firstName);
        if (problem is not null) throw new ArgumentException(problem);
        firstName = firstName.Trim();
        // Hashing is slow on purpose, so it is done once, before a connection is taken and outside
        // the retry loop.
        var hash = _hasher.Hash(password);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // The insert itself decides whether the name is free; looking first would let two sign-ups
        // at once both see it free. This depends on name_key and social_id being unique in the
        // table. A conflict on either inserts nothing and returns null, and the count that follows
        // tells which it was: a row with this name_key means the name is taken, none means the id
        // collided.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var socialId = Tokens.NewSocialId();
            var inserted = await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
                """
                INSERT INTO kf_accounts (social_id, name_key, name, password_hash, first_name, created_at)
                VALUES (@socialId, @nameKey, @name, @hash, @firstName, @now)
                ON CONFLICT DO NOTHING
                RETURNING social_id
                """, new { socialId, nameKey = NameKey(name), name, hash, firstName, now }, cancellationToken: cancellationToken)).ConfigureAwait(false);
            if (inserted is not null) return new Account(inserted, name, firstName);
            var taken = await connection.ExecuteScalarAsync<long>(new CommandDefinition(
                "SELECT COUNT(*) FROM kf_accounts WHERE name_key = @nameKey", new { nameKey = NameKey(name) },
                cancellationToken: cancellationToken)).ConfigureAwait(false);
            if (taken > 0) return null;
            // Otherwise the random id met an existing one: draw again.
        }
        // There are 9 × 10^15 possible ids, so three collisions in a row point to something other
        // than chance.
        throw new InvalidOperationException("no free social id after three draws");
    }

    public async Task<Account?> FindAsync(string socialId, CancellationToken cancellationToken = default)
    {
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        var row = await connection.QuerySingleOrDefaultAsync<AccountRow>(new CommandDefinition(
            "SELECT social_id AS SocialId, name AS Name, first_name AS FirstName, password_hash AS PasswordHash FROM kf_accounts WHERE social_id = @socialId",
            new { socialId }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return row is null ? null : new Account(row.SocialId, row.Name, row.FirstName);
    }

    /// <summary>The account of a login name (in any case), or null.</summary>
    public async Task<Account?> FindByNameAsync(string name, CancellationToken cancellationToken = default)
    {
        // A name that fails the check could not have been signed up, so the database is not asked.
        if (CheckName(name) is not null) return null;
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        var row = await connection.QuerySingleOrDefaultAsync<AccountRow>(new CommandDefinition(
            "SELECT social_id AS SocialId, name AS Name, first_name AS FirstName, password_hash AS PasswordHash FROM kf_accounts WHERE name_key = @nameKey",
            new { nameKey = NameKey(name) }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return row is null ? null : new Account(row.SocialId, row.Name, row.FirstName);
    }

    /// <summary>Checks the password and issues an access token; null when the name or password is wrong.</summary>
    public async Task<(string Token, Account Account)?> LoginAsync(string name, string password, IReadOnlyList<string> permissions,
        CancellationToken cancellationToken = default)
    {
        // Stays null for a malformed name, a password longer than sign-up allows and an unknown
        // name alike, so the three share one path below.
        AccountRow? row = null;
        if (CheckName(name) is null && password.Length <= MaxPasswordLength)
        {
            // Disposed at the end of this block, so no connection is held during the slow password
            // check; a second one is opened once the password has matched.
            await using var lookup = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
            row = await lookup.QuerySingleOrDefaultAsync<AccountRow>(new CommandDefinition(
                "SELECT social_id AS SocialId, name AS Name, first_name AS FirstName, password_hash AS PasswordHash FROM kf_accounts WHERE name_key = @nameKey",
                new { nameKey = NameKey(name) }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        }
        if (row is null)
        {
            // Keep this call ahead of the return: without it an unknown name would be answered
            // noticeably faster than a wrong password.
            _hasher.VerifyNothing(password);
            return null;
        }
        if (!_hasher.Verify(password, row.PasswordHash)) return null;
        // The plain token exists only here and in the answer. The table gets its hash, so a lost
        // token cannot be looked up again and the user has to log in anew.
        var token = Tokens.New(Tokens.IdentityPrefix);
        var now = _time.GetUtcNow();
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // Successful logins clear out expired tokens of any account, which keeps the table from
        // growing without end. CheckTokenAsync tests the expiry itself, so a row left here does no
        // harm.
        await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM kf_identity_tokens WHERE expires_at <= @now", new { now = now.ToUnixTimeMilliseconds() },
            cancellationToken: cancellationToken)).ConfigureAwait(false);
        // Earlier tokens of the account stay valid, so several devices can be signed in at once.
        // The permissions are joined with a space and split on it in CheckTokenAsync, so a
        // permission name must not contain one.
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO kf_identity_tokens (token_hash, social_id, permissions, expires_at) VALUES (@hash, @socialId, @permissions, @expires)",
            new
            {
                hash = Tokens.Hash(token),
                socialId = row.SocialId,
                permissions = string.Join(' ', permissions),
                expires = (now + TokenLifetime).ToUnixTimeMilliseconds(),
            }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return (token, new Account(row.SocialId, row.Name, row.FirstName));
    }

    /// <summary>Whose token it is and what it may read; null for an unknown or expired token.</summary>
    public async Task<IdentityGrant?> CheckTokenAsync(string? token, CancellationToken cancellationToken = default)
    {
        // Turns away what cannot be an identity token without asking the database. Issued ones
        // have 47 characters, the prefix of 4 and 43 for 32 random bytes, well under the limit; a
        // refresh token fails on its prefix.
        if (string.IsNullOrEmpty(token) || !token.StartsWith(Tokens.IdentityPrefix, StringComparison.Ordinal) || token.Length > 256) return null;
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // The boundary matches the clean-up in LoginAsync: a token that expires at 1000 is valid
        // at 999 and refused at 1000.
        var row = await connection.QuerySingleOrDefaultAsync<TokenRow>(new CommandDefinition(
            "SELECT social_id AS SocialId, permissions AS Permissions FROM kf_identity_tokens WHERE token_hash = @hash AND expires_at > @now",
            new { hash = Tokens.Hash(token), now = _time.GetUtcNow().ToUnixTimeMilliseconds() }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return row is null ? null : new IdentityGrant(row.SocialId, row.Permissions.Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// Dapper fills the properties by name, so they must match the AS aliases in the three account
    /// queries; a renamed property would silently keep its default.
    /// </summary>
    private sealed class AccountRow
    {
        public string SocialId { get; set; } = "";
        public string Name { get; set; } = "";
        public string FirstName { get; set; } = "";
        public string PasswordHash { get; set; } = "";
    }

    /// <summary>
    /// Filled by alias as AccountRow is. Permissions is still the space-joined text here.
    /// </summary>
    private sealed class TokenRow
    {
        public string SocialId { get; set; } = "";
        public string Permissions { get; set; } = "";
    }
}
