using Dapper;
using Keyfall.Server.Storage;

namespace Keyfall.Server.Analytics;

/// <summary>What became of a batch: stored now, or stored before (a retry), with its counts as first stored.</summary>
public sealed record BatchReceipt(bool Duplicate, int Accepted, int Refused);

public sealed record EventCount(string Name, long Count, long Installs);

/// <summary>Events of a time window: from (the window's start, or the first event), to (the last event).</summary>
public sealed record AnalyticsReport(DateTimeOffset? From, DateTimeOffset? To, long Total, long Installs, IReadOnlyList<EventCount> Events);

/// <summary>The collector's events in the server's database, each batch stored once and whole.</summary>
public sealed class AnalyticsStore
{
    /// <summary>Rows per multi-row insert: 6 parameters each.</summary>
    private const int Chunk = 50;

    private readonly ServerDatabase _database;
    private readonly TimeProvider _time;

    public AnalyticsStore(ServerDatabase database, TimeProvider time)
    {
        _database = database;
        _time = time;
    }

    /// <summary>Stores the batch's events with the server's time, unless a batch of this id from this install was stored before.</summary>
    public async Task<BatchReceipt> StoreAsync(AnalyticsBatch batch, CancellationToken cancellationToken = default)
    {
        var now = _time.GetUtcNow().ToUnixTimeMilliseconds();
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        var keys = new { install = batch.InstallId, batch = batch.BatchId };
        // The batch's row and its events commit together: a retry after a failure finds either all or nothing.
        var claimed = await connection.ExecuteScalarAsync<string?>(new CommandDefinition(
            """
            INSERT INTO kf_analytics_batches (install_id, batch_id, received_at, accepted, refused)
            VALUES (@install, @batch, @now, @accepted, @refused)
            ON CONFLICT (install_id, batch_id) DO NOTHING
            RETURNING batch_id
            """, new { keys.install, keys.batch, now, accepted = batch.Events.Count, refused = batch.Refusals.Count }, transaction,
            cancellationToken: cancellationToken)).ConfigureAwait(false);
        if (claimed is null)
        {
            var stored = await connection.QuerySingleAsync<StoredBatch>(new CommandDefinition(
                "SELECT accepted AS Accepted, refused AS Refused FROM kf_analytics_batches WHERE install_id = @install AND batch_id = @batch",
                keys, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
            await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            return new BatchReceipt(true, (int)stored.Accepted, (int)stored.Refused);
        }
        var seq = 0;
        foreach (var chunk in batch.Events.Chunk(Chunk))
        {
            var sql = new BulkSql("INSERT INTO kf_analytics_events (install_id, batch_id, seq, sink, name, params, client_time, server_time) VALUES ")
                .Bind("install", batch.InstallId).Bind("batch", batch.BatchId).Bind("now", now);
            for (var i = 0; i < chunk.Length; i++)
            {
                sql.Text(i == 0 ? "(@install, @batch, " : ", (@install, @batch, ").Parameter("q" + i, seq++).Text(", ")
                    .Parameter("s" + i, chunk[i].Sink).Text(", ").Parameter("n" + i, chunk[i].Name).Text(", ")
                    .Parameter("p" + i, chunk[i].Parameters).Text(", ").Parameter("t" + i, chunk[i].ClientTime.ToUnixTimeMilliseconds()).Text(", @now)");
            }
            await sql.ExecuteAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        }
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        return new BatchReceipt(false, batch.Events.Count, batch.Refusals.Count);
    }

    /// <summary>
    /// Events received since <paramref name="since"/> (all when null), of one sink or both: their
    /// number, installs, and the <paramref name="top"/> names by count (then by name).
    /// </summary>
    public async Task<AnalyticsReport> ReportAsync(DateTimeOffset? since, int top, string? sink, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(top, 1);
        if (sink is not null && !AnalyticsBatch.Sinks.Contains(sink)) throw new ArgumentException("the sinks are cloud and social", nameof(sink));
        var where = sink is null ? "WHERE server_time >= @since" : "WHERE server_time >= @since AND sink = @sink";
        var parameters = new { since = since?.ToUnixTimeMilliseconds() ?? long.MinValue, sink };
        await using var connection = await _database.OpenAsync(cancellationToken).ConfigureAwait(false);
        await using var transaction = await _database.BeginReadAsync(connection, cancellationToken).ConfigureAwait(false);
        var totals = await connection.QuerySingleAsync<Totals>(new CommandDefinition(
            "SELECT COUNT(*) AS Total, COUNT(DISTINCT install_id) AS Installs, MIN(server_time) AS First, MAX(server_time) AS Last FROM kf_analytics_events " + where,
            parameters, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
        // Every name's count (there are hundreds, not millions), ordered here so both engines agree on ties.
        var names = await connection.QueryAsync<NameRow>(new CommandDefinition(
            "SELECT name AS Name, COUNT(*) AS Count, COUNT(DISTINCT install_id) AS Installs FROM kf_analytics_events " + where + " GROUP BY name",
            parameters, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        var events = names.OrderByDescending(n => n.Count).ThenBy(n => n.Name, StringComparer.Ordinal).Take(top)
            .Select(n => new EventCount(n.Name, n.Count, n.Installs)).ToList();
        var from = since ?? (totals.First is { } first ? DateTimeOffset.FromUnixTimeMilliseconds(first) : null);
        var to = totals.Last is { } last ? DateTimeOffset.FromUnixTimeMilliseconds(last) : (DateTimeOffset?)null;
        return new AnalyticsReport(from, to, totals.Total, totals.Installs, events);
    }

    private sealed class StoredBatch
    {
        public long Accepted { get; set; }
        public long Refused { get; set; }
    }

    private sealed class Totals
    {
        public long Total { get; set; }
        public long Installs { get; set; }
        public long? First { get; set; }
        public long? Last { get; set; }
    }

    private sealed class NameRow
    {
        public string Name { get; set; } = "";
        public long Count { get; set; }
        public long Installs { get; set; }
    }
}
