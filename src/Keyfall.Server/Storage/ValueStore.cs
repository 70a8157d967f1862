/*
 * Stores JSON text per node and child in kf_values and numbers each replacement, so callers can
 * make a write depend on what is already there. PutAsync turns a WriteCondition into one SQL
 * statement and reads the outcome from the revision that statement returns; PutManyAsync
 * overwrites in bulk without conditions. For nodes that have a declared ordering, both also pass
 * the new scores to OrderedIndexWriter inside the transaction that holds the values. The store
 * keeps no values in memory: a call that needs the database opens its own connection and disposes
 * of it.
 */
using Dapper;

namespace Keyfall.Server.Storage;

/// <summary>A stored value: the JSON text as it was received, and its revision.</summary>
public sealed record StoredValue(string Value, long Revision);

/// <summary>What a write asks of the value already stored.</summary>
public readonly record struct WriteCondition(WriteConditionKind Kind, long Revision = 0)
{
    public static WriteCondition None => new(WriteConditionKind.None);
    public static WriteCondition CreateOnly => new(WriteConditionKind.CreateOnly);
    public static WriteCondition Exists => new(WriteConditionKind.Exists);
    public static WriteCondition AtRevision(long revision) => new(WriteConditionKind.AtRevision, revision);
}

/// <summary>
/// None comes first and so is the zero value: a default WriteCondition replaces unconditionally.
/// PutAsync also sends any kind without a case of its own to the unconditional upsert.
/// </summary>
public enum WriteConditionKind
{
    /// <summary>Replace whatever is there.</summary>
    None,
    /// <summary>If-None-Match: * — only when nothing is stored.</summary>
    CreateOnly,
    /// <summary>If-Match: * — only when something is stored.</summary>
    Exists,
    /// <summary>If-Match: "r" — only when the stored revision is r.</summary>
    AtRevision,
}

/// <summary>The outcome of a write: the new revision, or the value that refused it (none when absent).</summary>
public sealed record WriteResult(bool Written, long Revision, bool Created, StoredValue? Current)
{
    public static WriteResult Done(long revision, bool created) => new(true, revision, created, null);
    /// <summary>
    /// Revision 0 cannot be mistaken for a stored one, since rows are inserted at revision 1 and
    /// only count up.
    /// </summary>
    public static WriteResult Refused(StoredValue? current) => new(false, 0, false, current);
}

/// <summary>The cloud database's values, one row per node and child.</summary>
public sealed class ValueStore
{
    private readonly ServerDatabase _database;
    private readonly TimeProvider _time;

    public ValueStore(ServerDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>
    /// Returns null when the pair has no row. The primary key on node and child means at most one
    /// row can match.
    /// </summary>
    public async Task<StoredValue?> GetAsync(string node, string child, CancellationToken cancellationToken = default)
    {
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        var row = await connection.QuerySingleOrDefaultAsync<ValueRow>(new CommandDefinition(
            "SELECT value AS Value, revision AS Revision FROM kf_values WHERE node = @node AND child = @child",
            new { node, child }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return row is null ? null : new StoredValue(row.Value, row.Revision);
    }

    /// <summary>
    /// Writes in one statement, so a condition and its write cannot be split by another writer. A
    /// value of an ordered node moves its child in the ordering in the same transaction.
    /// </summary>
    public async Task<WriteResult> PutAsync(string node, string child, string value, WriteCondition condition,
        CancellationToken cancellationToken = default)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        // Only an ordered node needs a transaction, because its value and its index entry are
        // separate writes. For other nodes the transaction stays null and the single statement
        // commits by itself.
        var ordered = OrderedIndexes.OrderChild(node) is not null;
        await using var transaction = ordered ? await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false) : null;
        // Stays null when the statement touched no row, which is how a failed condition shows
        // itself below.
        long? revision;
        var created = false;
        var parameters = new { node, child, value, now, expected = condition.Revision };
        switch (condition.Kind)
        {
            // On a conflict DO NOTHING returns no row, so the scalar is null and both the write
            // and the created flag come out negative.
            case WriteConditionKind.CreateOnly:
                revision = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                    """
                    INSERT INTO kf_values (node, child, value, revision, updated_at) VALUES (@node, @child, @value, 1, @now)
                    ON CONFLICT (node, child) DO NOTHING
                    RETURNING revision
                    """, parameters, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
                created = revision is not null;
                break;
            case WriteConditionKind.Exists:
                revision = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                    """
                    UPDATE kf_values SET value = @value, revision = revision + 1, updated_at = @now
                    WHERE node = @node AND child = @child
                    RETURNING revision
                    """, parameters, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
                break;
            // The comparison and the increment are one update. With revision 4 stored, two writers
            // both expecting 4 cannot both succeed: the first makes it 5, the second matches no
            // row and is refused.
            case WriteConditionKind.AtRevision:
                revision = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                    """
                    UPDATE kf_values SET value = @value, revision = revision + 1, updated_at = @now
                    WHERE node = @node AND child = @child AND revision = @expected
                    RETURNING revision
                    """, parameters, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
                break;
            default:
                revision = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                    Upsert, parameters, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
                // An insert returns 1, while replacing a row returns at least 2, so the revision
                // alone tells the two apart.
                created = revision == 1;
                break;
        }
        if (revision is { } written)
        {
            // The index must change before the commit. If ApplyAsync throws, the transaction is
            // disposed uncommitted and the new value is rolled back with it.
            if (transaction is not null)
            {
                await OrderedIndexWriter.ApplyAsync(connection, transaction, node, [(child, OrderedIndexes.ScoreOf(node, value))],
                    cancellationToken).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            }
            return WriteResult.Done(written, created);
        }
        // Reached only when a condition failed, so nothing was written and an open transaction is
        // simply dropped. This is a second statement, so the row it reports may already be newer
        // than the one that refused.
        var current = await connection.QuerySingleOrDefaultAsync<ValueRow>(new CommandDefinition(
            "SELECT value AS Value, revision AS Revision FROM kf_values WHERE node = @node AND child = @child",
            new { node, child }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return WriteResult.Refused(current is null ? null : new StoredValue(current.Value, current.Revision));
    }

    /// <summary>
    /// Replaces many values of one node, a few hundred per transaction (the seeding tool's path; the
    /// values are not checked here). The last of two rows for one child wins. Returns the rows written.
    /// </summary>
    public async Task<int> PutManyAsync(string node, IEnumerable<KeyValuePair<string, string>> rows, CancellationToken cancellationToken = default)
    {
        // Removing duplicates is also required by the SQL: PostgreSQL rejects an upsert that would
        // update the same row twice in one statement. Rows a=1, b=2, a=3 become a=3, b=2, and the
        // method returns 2.
        var latest = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (child, value) in rows) latest[child] = value;
        // In child order, so two bulk writers lock rows in the same order.
        var ordered = latest.OrderBy(r => r.Key, StringComparer.Ordinal).ToList();
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        // Each batch commits on its own, so 1,200 rows go as 500, 500 and 200, and a failure in
        // the second leaves the first stored. Empty input opens no connection and returns 0.
        foreach (var batch in ordered.Chunk(500))
        {
            await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
            await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
            // Keeps each statement's parameter count bounded: a full chunk binds 100 children, 100
            // values and the shared node and now, 202 in all.
            foreach (var chunk in batch.Chunk(100))
            {
                var sql = new BulkSql("INSERT INTO kf_values (node, child, value, revision, updated_at) VALUES ").Bind("node", node).Bind("now", now);
                for (var i = 0; i < chunk.Length; i++)
                    sql.Text(i == 0 ? "(@node, " : ", (@node, ").Parameter("c" + i, chunk[i].Key).Text(", ").Parameter("v" + i, chunk[i].Value).Text(", 1, @now)");
                await sql.Text(" ON CONFLICT (node, child) DO UPDATE SET value = excluded.value, revision = kf_values.revision + 1, updated_at = excluded.updated_at")
                    .ExecuteAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
            }
            // Scores the whole batch once its values are in, still before the commit, so values
            // and ordering become visible together.
            if (OrderedIndexes.OrderChild(node) is not null)
                await OrderedIndexWriter.ApplyAsync(connection, transaction, node,
                    batch.Select(r => (r.Key, OrderedIndexes.ScoreOf(node, r.Value))).ToList(), cancellationToken).ConfigureAwait(false);
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        }
        return ordered.Count;
    }

    /// <summary>
    /// The stored revision is named through kf_values because excluded holds the row offered for
    /// insertion, whose revision is always 1.
    /// </summary>
    private const string Upsert = """
        INSERT INTO kf_values (node, child, value, revision, updated_at) VALUES (@node, @child, @value, 1, @now)
        ON CONFLICT (node, child) DO UPDATE SET value = excluded.value, revision = kf_values.revision + 1, updated_at = excluded.updated_at
        RETURNING revision
        """;

    /// <summary>
    /// Dapper fills these properties by column name, so the aliases in the SELECT statements must
    /// keep matching them. As a class it comes back null when no row is found, which the callers
    /// test for.
    /// </summary>
    private sealed class ValueRow
    {
        public string Value { get; set; } = "";
        public long Revision { get; set; }
    }
}
