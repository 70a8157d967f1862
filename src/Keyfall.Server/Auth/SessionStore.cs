/*
 * Turns social accounts into cloud users and keeps their sessions alive through single-use refresh
 * tokens. A sign-in goes through FindOrCreateUserAsync and then StartAsync; after that each
 * RefreshAsync call spends one token and hands out the next for the same session. The plain token
 * leaves only in the return value, while the database holds its hash. A session ends when
 * revoked_at is set, and FindActiveAsync is the one place that tests this, so refreshes, token
 * lookups and the id token check in CloudAuthentication all stop together. State lives in the
 * database, and times are Unix milliseconds from the injected clock.
 */
using Dapper;
using Keyfall.Server.Identity;
using Keyfall.Server.Storage;

namespace Keyfall.Server.Auth;

/// <summary>A cloud sign-in: the cloud user, the social account it belongs to, and its session.</summary>
public sealed record CloudSession(string SessionId, string Uid, string SocialId);

public enum RefreshStatus
{
    /// <summary>
    /// The old token was spent and its successor stored in the same transaction.
    /// </summary>
    Rotated,
    /// <summary>Unknown, expired, or its session ended.</summary>
    Invalid,
    /// <summary>A token that was already used: its session is revoked.</summary>
    Replayed,
}

/// <summary>
/// Session and RefreshToken are filled only with Rotated; AuthEndpoints checks the status before it
/// reads them.
/// </summary>
public sealed record RefreshOutcome(RefreshStatus Status, CloudSession? Session = null, string? RefreshToken = null);

/// <summary>Cloud users (one per social id), their sessions and the sessions' refresh tokens.</summary>
public sealed class SessionStore
{
    private readonly ServerDatabase _database;
    private readonly TimeProvider _time;

    public SessionStore(ServerDatabase database, TimeProvider time, TimeSpan refreshLifetime)
    {
        _database = database;
        _time = time;
        RefreshLifetime = refreshLifetime;
    }

    /// <summary>
    /// Counted anew for each token from the moment it is issued, so a session that keeps refreshing
    /// keeps moving its expiry forward.
    /// </summary>
    public TimeSpan RefreshLifetime { get; }

    /// <summary>The cloud user of a social id, made on its first sign-in.</summary>
    public async Task<string> FindOrCreateUserAsync(string socialId, CancellationToken cancellationToken = default)
    {
        // Insert first, then read: when two first sign-ins of one social id race, the second
        // insert does nothing and both calls read the uid that was stored. The random uid made for
        // a losing or repeated insert is simply dropped.
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO kf_cloud_users (uid, social_id, created_at) VALUES (@uid, @socialId, @now) ON CONFLICT (social_id) DO NOTHING",
            new { uid = Tokens.RandomId(21), socialId, now = Now() }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return await connection.ExecuteScalarAsync<string>(new CommandDefinition(
            "SELECT uid FROM kf_cloud_users WHERE social_id = @socialId", new { socialId },
            cancellationToken: cancellationToken)).ConfigureAwait(false)
            ?? throw new InvalidOperationException("the cloud user was not stored");
    }

    /// <summary>
    /// Opens a new session for each call, so one user can hold several at once, and revoking one
    /// leaves the others open.
    /// </summary>
    public async Task<(CloudSession Session, string RefreshToken)> StartAsync(string uid, string socialId, CancellationToken cancellationToken = default)
    {
        var session = new CloudSession(Tokens.RandomId(16), uid, socialId);
        var refresh = Tokens.New(Tokens.RefreshPrefix);
        var now = Now();
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // The session and its first token commit together, so a failure in between leaves no
        // session without a token.
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO kf_sessions (session_id, uid, social_id, created_at, revoked_at) VALUES (@id, @uid, @socialId, @now, NULL)",
            new { id = session.SessionId, uid, socialId, now }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
        await InsertRefreshAsync(connection, transaction, session.SessionId, refresh, now, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return (session, refresh);
    }

    /// <summary>
    /// Trades a refresh token for a new one. Each token works once: presenting a used one again means
    /// it was copied, so the whole session ends.
    /// </summary>
    public async Task<RefreshOutcome> RefreshAsync(string? refreshToken, CancellationToken cancellationToken = default)
    {
        // Refuses obvious nonsense before any hashing or database work.
        if (!IsWellFormed(refreshToken)) return new RefreshOutcome(RefreshStatus.Invalid);
        var hash = Tokens.Hash(refreshToken!);
        var now = Now();
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        // Checking and marking in one statement makes the token single-use: of two requests with
        // the same token, only one gets a session_id back. A separate SELECT before the UPDATE
        // would let both pass. The expiry is exclusive, so a token with expires_at equal to now is
        // already refused.
        var sessionId = await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
            """
            UPDATE kf_refresh_tokens SET used_at = @now
            WHERE token_hash = @hash AND used_at IS NULL AND expires_at > @now
            RETURNING session_id
            """, new { hash, now }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
        if (sessionId is null)
        {
            // No row was claimed, so this lookup tells the reasons apart. It ignores expires_at,
            // which means a token that was used and has since expired still counts as replayed.
            var used = await connection.QuerySingleOrDefaultAsync<UsedRow>(new CommandDefinition(
                "SELECT session_id AS SessionId, used_at AS UsedAt FROM kf_refresh_tokens WHERE token_hash = @hash",
                new { hash }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
            // True both for an unknown hash (no row) and for a token that expired unused (a row
            // with a null used_at). Neither shows a second use, so the session is left alone.
            if (used?.UsedAt is null)
            {
                await transaction.RollbackAsync(cancellationToken).ConfigureAwait(false);
                return new RefreshOutcome(RefreshStatus.Invalid);
            }
            await RevokeAsync(connection, transaction, used.SessionId, now, cancellationToken).ConfigureAwait(false);
            // The revocation must be committed although the caller is refused; a rollback here
            // would leave the session open.
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            return new RefreshOutcome(RefreshStatus.Replayed);
        }
        // A revoked session keeps its token rows, so a token can be unused and unexpired while its
        // session is over.
        var session = await FindActiveAsync(connection, transaction, sessionId, cancellationToken).ConfigureAwait(false);
        if (session is null)
        {
            // Undoes the used_at mark made above. Presenting the token again therefore gives
            // Invalid once more, not Replayed.
            await transaction.RollbackAsync(cancellationToken).ConfigureAwait(false);
            return new RefreshOutcome(RefreshStatus.Invalid);
        }
        var next = Tokens.New(Tokens.RefreshPrefix);
        // Shares the transaction with the mark on the old token: if storing the successor fails,
        // the old token stays usable and the client is not locked out.
        await InsertRefreshAsync(connection, transaction, sessionId, next, now, cancellationToken).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return new RefreshOutcome(RefreshStatus.Rotated, session, next);
    }

    /// <summary>The session a refresh token belongs to while both are valid.</summary>
    public async Task<CloudSession?> FindByRefreshAsync(string? refreshToken, CancellationToken cancellationToken = default)
    {
        // Only looks the token up and does not spend it; sign-out uses this to find the session to
        // revoke. A used token gives null here and, unlike in RefreshAsync, does not end the
        // session.
        if (!IsWellFormed(refreshToken)) return null;
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        var sessionId = await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
            "SELECT session_id FROM kf_refresh_tokens WHERE token_hash = @hash AND used_at IS NULL AND expires_at > @now",
            new { hash = Tokens.Hash(refreshToken!), now = Now() }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return sessionId is null ? null : await FindActiveAsync(connection, null, sessionId, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Whether the session exists, belongs to the user and was not revoked.</summary>
    public async Task<bool> IsActiveAsync(string sessionId, string uid, CancellationToken cancellationToken = default)
    {
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        var session = await FindActiveAsync(connection, null, sessionId, cancellationToken).ConfigureAwait(false);
        // The uid comes from the caller's token, so a session id paired with another user's uid
        // counts as inactive.
        return session is not null && session.Uid == uid;
    }

    /// <summary>
    /// Unknown or already revoked ids change no row and raise no error, so the call can be
    /// repeated.
    /// </summary>
    public async Task RevokeAsync(string sessionId, CancellationToken cancellationToken = default)
    {
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await RevokeAsync(connection, null, sessionId, Now(), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// The length cap bounds the text that gets hashed, and the prefix turns away other kinds of
    /// token without a query.
    /// </summary>
    private static bool IsWellFormed(string? token) =>
        !string.IsNullOrEmpty(token) && token.Length <= 256 && token.StartsWith(Tokens.RefreshPrefix, StringComparison.Ordinal);

    private long Now() => _time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Only the hash is written, so the token cannot be read back from the table. The lifetime is
    /// cast to long because milliseconds outgrow an int: 30 days are 2,592,000,000.
    /// </summary>
    private async Task InsertRefreshAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction,
        string sessionId, string token, long now, CancellationToken cancellationToken) =>
        await connection.ExecuteAsync(new CommandDefinition(
            "INSERT INTO kf_refresh_tokens (token_hash, session_id, issued_at, expires_at, used_at) VALUES (@hash, @sessionId, @now, @expires, NULL)",
            new { hash = Tokens.Hash(token), sessionId, now, expires = now + (long)RefreshLifetime.TotalMilliseconds },
            transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);

    /// <summary>
    /// The revoked_at IS NULL condition keeps the time of the first revocation when a session is
    /// revoked again.
    /// </summary>
    private static async Task RevokeAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction? transaction,
        string sessionId, long now, CancellationToken cancellationToken) =>
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE kf_sessions SET revoked_at = @now WHERE session_id = @sessionId AND revoked_at IS NULL",
            new { sessionId, now }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);

    /// <summary>
    /// Returns null alike for a session that does not exist and one that was revoked. The
    /// transaction may be null for a lone read, but RefreshAsync must pass its own so the read
    /// belongs to the same unit of work.
    /// </summary>
    private static async Task<CloudSession?> FindActiveAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction? transaction,
        string sessionId, CancellationToken cancellationToken)
    {
        var row = await connection.QuerySingleOrDefaultAsync<SessionRow>(new CommandDefinition(
            "SELECT session_id AS SessionId, uid AS Uid, social_id AS SocialId FROM kf_sessions WHERE session_id = @sessionId AND revoked_at IS NULL",
            new { sessionId }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return row is null ? null : new CloudSession(row.SessionId, row.Uid, row.SocialId);
    }

    /// <summary>
    /// Dapper fills these row classes by matching the column aliases in the SQL to property names,
    /// so rename both together.
    /// </summary>
    private sealed class UsedRow
    {
        public string SessionId { get; set; } = "";
        public long? UsedAt { get; set; }
    }

    private sealed class SessionRow
    {
        public string SessionId { get; set; } = "";
        public string Uid { get; set; } = "";
        public string SocialId { get; set; } = "";
    }
}
