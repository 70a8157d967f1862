using Dapper;
using Keyfall.Server.Storage;

namespace Keyfall.Server.Identity;

/// <summary>Where two accounts stand: nothing between them, a request one way, or friends.</summary>
public enum FriendState
{
    None,
    /// <summary>This account asked; the other has not answered.</summary>
    Requested,
    /// <summary>The other account asked; this one has not answered.</summary>
    Incoming,
    Friends,
}

public sealed record FriendLists(IReadOnlyList<Account> Friends, IReadOnlyList<Account> Incoming, IReadOnlyList<Account> Outgoing);

/// <summary>
/// Friendships of the social network's stand-in: a request, its acceptance (or refusal), and removal.
/// One row per pair, lower id first, so two crossing requests meet in one row and make friends.
/// </summary>
public sealed class FriendStore
{
    /// <summary>Friends and open requests one account may have (the real networks stop near here too).</summary>
    public const int MaxLinks = 5000;

    /// <summary>Unanswered requests one account may have sent.</summary>
    public const int MaxPending = 100;

    private readonly ServerDatabase _database;
    private readonly TimeProvider _time;

    public FriendStore(ServerDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    public enum RequestOutcome
    {
        /// <summary>A new request was made.</summary>
        Requested,
        /// <summary>It had been asked already and still waits.</summary>
        AlreadyRequested,
        /// <summary>The other had asked first, so this made them friends; or they were friends.</summary>
        Friends,
        /// <summary>Too many friends or open requests.</summary>
        LimitReached,
    }

    /// <summary>A request from <paramref name="me"/> to <paramref name="other"/> (two different, existing accounts).</summary>
    public async Task<RequestOutcome> RequestAsync(string me, string other, CancellationToken cancellationToken = default)
    {
        if (me == other) throw new ArgumentException("an account cannot befriend itself");
        var (low, high) = Pair(me, other);
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // A second pass only when the other asked (or withdrew) between the look and the insert.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            switch (await StateAsync(connection, me, other, cancellationToken).ConfigureAwait(false))
            {
                case FriendState.Friends:
                    return RequestOutcome.Friends;
                case FriendState.Requested:
                    return RequestOutcome.AlreadyRequested;
                case FriendState.Incoming:
                    if (await AcceptAsync(me, other, cancellationToken).ConfigureAwait(false)) return RequestOutcome.Friends;
                    continue;
            }
            var counts = await connection.QuerySingleAsync<LinkCounts>(new CommandDefinition(
                """
                SELECT
                  (SELECT COUNT(*) FROM kf_friendships WHERE low_id = @me OR high_id = @me) AS Links,
                  (SELECT COUNT(*) FROM kf_friendships WHERE (low_id = @me OR high_id = @me) AND requested_by = @me AND accepted_at IS NULL) AS Pending
                """, new { me }, cancellationToken: cancellationToken)).ConfigureAwait(false);
            if (counts.Links >= MaxLinks || counts.Pending >= MaxPending) return RequestOutcome.LimitReached;
            var inserted = await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
                """
                INSERT INTO kf_friendships (low_id, high_id, requested_by, created_at, accepted_at) VALUES (@low, @high, @me, @now, NULL)
                ON CONFLICT (low_id, high_id) DO NOTHING
                RETURNING low_id
                """, new { low, high, me, now = _time.GetUtcNow().ToUnixTimeMilliseconds() }, cancellationToken: cancellationToken)).ConfigureAwait(false);
            if (inserted is not null) return RequestOutcome.Requested;
        }
        throw new InvalidOperationException("the friendship kept changing under the request");
    }

    /// <summary>Accepts the other's request; true when they are friends now (also when they were already).</summary>
    public async Task<bool> AcceptAsync(string me, string other, CancellationToken cancellationToken = default)
    {
        var (low, high) = Pair(me, other);
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await connection.ExecuteAsync(new CommandDefinition(
            "UPDATE kf_friendships SET accepted_at = @now WHERE low_id = @low AND high_id = @high AND requested_by = @other AND accepted_at IS NULL",
            new { low, high, other, now = _time.GetUtcNow().ToUnixTimeMilliseconds() }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return await StateAsync(connection, me, other, cancellationToken).ConfigureAwait(false) == FriendState.Friends;
    }

    /// <summary>Refuses the other's request; false when there was none waiting.</summary>
    public async Task<bool> DeclineAsync(string me, string other, CancellationToken cancellationToken = default)
    {
        var (low, high) = Pair(me, other);
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM kf_friendships WHERE low_id = @low AND high_id = @high AND requested_by = @other AND accepted_at IS NULL",
            new { low, high, other }, cancellationToken: cancellationToken)).ConfigureAwait(false) > 0;
    }

    /// <summary>Ends a friendship, or withdraws or refuses a request; false when there was nothing between them.</summary>
    public async Task<bool> RemoveAsync(string me, string other, CancellationToken cancellationToken = default)
    {
        var (low, high) = Pair(me, other);
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await connection.ExecuteAsync(new CommandDefinition(
            "DELETE FROM kf_friendships WHERE low_id = @low AND high_id = @high",
            new { low, high }, cancellationToken: cancellationToken)).ConfigureAwait(false) > 0;
    }

    /// <summary>Makes two accounts friends at once, whatever stood between them (the tool's path).</summary>
    public async Task MakeFriendsAsync(string a, string b, CancellationToken cancellationToken = default)
    {
        if (a == b) throw new ArgumentException("an account cannot befriend itself");
        var (low, high) = Pair(a, b);
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await connection.ExecuteAsync(new CommandDefinition(
            """
            INSERT INTO kf_friendships (low_id, high_id, requested_by, created_at, accepted_at) VALUES (@low, @high, @a, @now, @now)
            ON CONFLICT (low_id, high_id) DO UPDATE SET accepted_at = COALESCE(kf_friendships.accepted_at, excluded.accepted_at)
            """, new { low, high, a, now }, cancellationToken: cancellationToken)).ConfigureAwait(false);
    }

    public async Task<FriendState> StateAsync(string me, string other, CancellationToken cancellationToken = default)
    {
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        return await StateAsync(connection, me, other, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Friends, requests waiting for this account's answer, and its own unanswered ones, each by login name.</summary>
    public async Task<FriendLists> ListAsync(string me, CancellationToken cancellationToken = default)
    {
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        var rows = await connection.QueryAsync<LinkRow>(new CommandDefinition(
            """
            SELECT a.social_id AS SocialId, a.name AS Name, a.first_name AS FirstName, f.requested_by AS RequestedBy, f.accepted_at AS AcceptedAt
            FROM kf_friendships f JOIN kf_accounts a ON a.social_id = f.high_id WHERE f.low_id = @me
            UNION ALL
            SELECT a.social_id, a.name, a.first_name, f.requested_by, f.accepted_at
            FROM kf_friendships f JOIN kf_accounts a ON a.social_id = f.low_id WHERE f.high_id = @me
            """, new { me }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        var sorted = rows.OrderBy(r => IdentityStore.NameKey(r.Name), StringComparer.Ordinal).ToList();
        static Account Of(LinkRow r) => new(r.SocialId, r.Name, r.FirstName);
        return new FriendLists(
            sorted.Where(r => r.AcceptedAt is not null).Select(Of).ToList(),
            sorted.Where(r => r.AcceptedAt is null && r.RequestedBy != me).Select(Of).ToList(),
            sorted.Where(r => r.AcceptedAt is null && r.RequestedBy == me).Select(Of).ToList());
    }

    /// <summary>The social ids of accepted friends who also play: they have signed in to the game's cloud.</summary>
    public async Task<IReadOnlyList<string>> PlayingFriendsAsync(string me, CancellationToken cancellationToken = default)
    {
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        var ids = await connection.QueryAsync<string>(new CommandDefinition(
            """
            SELECT f.high_id FROM kf_friendships f JOIN kf_cloud_users u ON u.social_id = f.high_id
            WHERE f.low_id = @me AND f.accepted_at IS NOT NULL
            UNION ALL
            SELECT f.low_id FROM kf_friendships f JOIN kf_cloud_users u ON u.social_id = f.low_id
            WHERE f.high_id = @me AND f.accepted_at IS NOT NULL
            """, new { me }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return ids.Order(StringComparer.Ordinal).ToList();
    }

    private static async Task<FriendState> StateAsync(System.Data.Common.DbConnection connection, string me, string other, CancellationToken cancellationToken)
    {
        var (low, high) = Pair(me, other);
        var row = await connection.QuerySingleOrDefaultAsync<LinkRow>(new CommandDefinition(
            "SELECT requested_by AS RequestedBy, accepted_at AS AcceptedAt FROM kf_friendships WHERE low_id = @low AND high_id = @high",
            new { low, high }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        if (row is null) return FriendState.None;
        if (row.AcceptedAt is not null) return FriendState.Friends;
        return row.RequestedBy == me ? FriendState.Requested : FriendState.Incoming;
    }

    private static (string Low, string High) Pair(string a, string b) => string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);

    private sealed class LinkRow
    {
        public string SocialId { get; set; } = "";
        public string Name { get; set; } = "";
        public string FirstName { get; set; } = "";
        public string RequestedBy { get; set; } = "";
        public long? AcceptedAt { get; set; }
    }

    private sealed class LinkCounts
    {
        public long Links { get; set; }
        public long Pending { get; set; }
    }
}
