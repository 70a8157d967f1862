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
    public static WriteResult Refused(StoredValue? current) => new(false, 0, false, current);
}

/// <summary>The cloud database's values, one row per node and child.</summary>
public sealed class ValueStore
{
    private readonly ServerDatabase m_database;
    private readonly TimeProvider m_time;

    public ValueStore(ServerDatabase database, TimeProvider time)
    {
        m_database = database;
        m_time = time;
    }

    public async Task<StoredValue?> GetAsync(string node, string child, CancellationToken cancellationToken = default)
    {
        await using var connection = await m_database.OpenAsync(cancellationToken).ConfigureAwait(false);
        var row = await connection.QuerySingleOrDefaultAsync<ValueRow>(new CommandDefinition(
            "SELECT value AS Value, revision AS Revision FROM kf_values WHERE node = @node AND child = @child",
            new { node, child }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return row is null ? null : new StoredValue(row.Value, row.Revision);
    }

    /// <summary>Writes in one statement, so a condition and its write cannot be split by another writer.</summary>
    public async Task<WriteResult> PutAsync(string node, string child, string value, WriteCondition condition,
        CancellationToken cancellationToken = default)
    {
        var now = m_time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await m_database.OpenAsync(cancellationToken).ConfigureAwait(false);
        long? revision;
        var created = false;
        switch (condition.Kind)
        {
            case WriteConditionKind.CreateOnly:
                revision = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                    """
                    INSERT INTO kf_values (node, child, value, revision, updated_at) VALUES (@node, @child, @value, 1, @now)
                    ON CONFLICT (node, child) DO NOTHING
                    RETURNING revision
                    """, new { node, child, value, now }, cancellationToken: cancellationToken)).ConfigureAwait(false);
                created = revision is not null;
                break;
            case WriteConditionKind.Exists:
                revision = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                    """
                    UPDATE kf_values SET value = @value, revision = revision + 1, updated_at = @now
                    WHERE node = @node AND child = @child
                    RETURNING revision
                    """, new { node, child, value, now }, cancellationToken: cancellationToken)).ConfigureAwait(false);
                break;
            case WriteConditionKind.AtRevision:
                revision = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                    """
                    UPDATE kf_values SET value = @value, revision = revision + 1, updated_at = @now
                    WHERE node = @node AND child = @child AND revision = @expected
                    RETURNING revision
                    """, new { node, child, value, now, expected = condition.Revision }, cancellationToken: cancellationToken)).ConfigureAwait(false);
                break;
            default:
                revision = await connection.ExecuteScalarAsync<long?>(new CommandDefinition(
                    """
                    INSERT INTO kf_values (node, child, value, revision, updated_at) VALUES (@node, @child, @value, 1, @now)
                    ON CONFLICT (node, child) DO UPDATE SET value = excluded.value, revision = kf_values.revision + 1, updated_at = excluded.updated_at
                    RETURNING revision
                    """, new { node, child, value, now }, cancellationToken: cancellationToken)).ConfigureAwait(false);
                created = revision == 1;
                break;
        }
        if (revision is { } written) return WriteResult.Done(written, created);
        var current = await connection.QuerySingleOrDefaultAsync<ValueRow>(new CommandDefinition(
            "SELECT value AS Value, revision AS Revision FROM kf_values WHERE node = @node AND child = @child",
            new { node, child }, cancellationToken: cancellationToken)).ConfigureAwait(false);
        return WriteResult.Refused(current is null ? null : new StoredValue(current.Value, current.Revision));
    }

    private sealed class ValueRow
    {
        public string Value { get; set; } = "";
        public long Revision { get; set; }
    }
}
