using System.Collections.Frozen;
using System.Data.Common;
using System.Text;
using System.Text.Json;
using Dapper;
using Keyfall.Server.Cloud;

namespace Keyfall.Server.Storage;

/// <summary>
/// The orderings the cloud database keeps: a node and the child of its values it is ordered by.
/// Only these can be read in order; every other node is read one child at a time.
/// </summary>
public static class OrderedIndexes
{
    private static readonly FrozenDictionary<string, string> _byNode = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        [DatabasePaths.Leaders] = "Crown",
        [DatabasePaths.LeadersOnline] = "Win",
    }.ToFrozenDictionary(StringComparer.Ordinal);

    public static IEnumerable<string> Nodes => _byNode.Keys;

    /// <summary>A child key as the ordering stores it: its UTF-8 bytes, so ties sort the same on every engine.</summary>
    public static byte[] Key(string child) => Encoding.UTF8.GetBytes(child);

    public static string Child(byte[] key) => Encoding.UTF8.GetString(key);

    /// <summary>The child a node is ordered by, or null when it has no ordering.</summary>
    public static string? OrderChild(string node) => _byNode.GetValueOrDefault(node);

    /// <summary>
    /// The value's score in its node's ordering: its order child as a whole number. Null when the
    /// node has no ordering, or the value has no such child or it is not a whole number (such a row
    /// stays out of ordered reads).
    /// </summary>
    public static long? ScoreOf(string node, string json)
    {
        var child = OrderChild(node);
        if (child is null) return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(child, out var score)) return null;
            if (score.ValueKind != JsonValueKind.Number || !score.TryGetInt64(out var value)) return null;
            foreach (var c in score.GetRawText())
                if (!char.IsAsciiDigit(c) && c != '-') return null;
            return value;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

/// <summary>
/// Keeps kf_order_index and kf_order_counts in step with the values, inside the transaction that
/// writes them. Every writer takes its locks in one order (value rows, index rows, then counts by
/// rising score), so two writers never wait on each other in a circle.
/// </summary>
internal static class OrderedIndexWriter
{
    /// <summary>Rows per multi-row statement or IN list: a few hundred parameters, far below either engine's limit.</summary>
    private const int Chunk = 100;

    /// <summary>The scores of named children; followed by the list.</summary>
    internal const string LookupSql = "SELECT child, score FROM kf_order_index WHERE node = @node AND child IN ";

    /// <summary>
    /// Sets the scores of children whose value rows this transaction has written or locked
    /// (null: the value has no score, so the child leaves the ordering).
    /// </summary>
    public static async Task ApplyAsync(DbConnection connection, DbTransaction transaction, string node,
        IReadOnlyList<(string Child, long? Score)> rows, CancellationToken cancellationToken)
    {
        if (rows.Count == 0) return;
        var old = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var chunk in rows.Chunk(Chunk))
        {
            // "ORDER BY child" steers SQLite to the primary key for the list, rather than a walk of the node.
            var found = await new BulkSql(LookupSql).Bind("node", node).List("c", chunk.Select(r => OrderedIndexes.Key(r.Child))).Text(" ORDER BY child")
                .QueryAsync(connection, transaction, r => (OrderedIndexes.Child(r.GetFieldValue<byte[]>(0)), r.GetInt64(1)), cancellationToken).ConfigureAwait(false);
            foreach (var (child, score) in found) old[child] = score;
        }

        var upserts = new List<(string Child, long Score)>();
        var removals = new List<string>();
        var deltas = new SortedDictionary<long, long>();
        foreach (var (child, score) in rows)
        {
            var had = old.TryGetValue(child, out var was);
            if (had && score == was) continue;
            if (had) deltas[was] = deltas.GetValueOrDefault(was) - 1;
            if (score is { } now)
            {
                upserts.Add((child, now));
                deltas[now] = deltas.GetValueOrDefault(now) + 1;
            }
            else if (had) removals.Add(child);
        }

        foreach (var chunk in upserts.Chunk(Chunk))
            await new BulkSql("INSERT INTO kf_order_index (node, child, score) VALUES ").Bind("node", node)
                .Rows(chunk.Select(u => (OrderedIndexes.Key(u.Child), u.Score)).ToList(), "c", "s")
                .Text(" ON CONFLICT (node, child) DO UPDATE SET score = excluded.score")
                .ExecuteAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        foreach (var chunk in removals.Chunk(Chunk))
            await new BulkSql("DELETE FROM kf_order_index WHERE node = @node AND child IN ").Bind("node", node).List("c", chunk.Select(OrderedIndexes.Key))
                .ExecuteAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
        // Rising score: the order every writer takes these rows' locks in.
        foreach (var chunk in deltas.Where(d => d.Value != 0).Select(d => (d.Key, d.Value)).Chunk(Chunk))
            await new BulkSql("INSERT INTO kf_order_counts (node, score, total) VALUES ").Bind("node", node).Rows(chunk, "s", "t")
                .Text(" ON CONFLICT (node, score) DO UPDATE SET total = kf_order_counts.total + excluded.total")
                .ExecuteAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// Indexes the values of ordered nodes that have no index row (a database from before the
    /// orderings). Cheap when nothing is missing: the node's count and its ordering's count agree.
    /// </summary>
    public static async Task BackfillAsync(ServerDatabase database, CancellationToken cancellationToken)
    {
        foreach (var node in OrderedIndexes.Nodes)
        {
            await using (var check = await database.OpenAsync(cancellationToken).ConfigureAwait(false))
            {
                var values = await check.ExecuteScalarAsync<long>(new CommandDefinition(
                    "SELECT COUNT(*) FROM kf_values WHERE node = @node", new { node }, cancellationToken: cancellationToken)).ConfigureAwait(false);
                var indexed = await check.ExecuteScalarAsync<long>(new CommandDefinition(
                    "SELECT CAST(COALESCE(SUM(total), 0) AS BIGINT) FROM kf_order_counts WHERE node = @node", new { node },
                    cancellationToken: cancellationToken)).ConfigureAwait(false);
                if (values == indexed) continue;
            }
            // Keyset pages over the node's children; each page moves past the last one, so this ends.
            var after = "";
            while (true)
            {
                await using var connection = await database.OpenAsync(cancellationToken).ConfigureAwait(false);
                await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
                var page = (await connection.QueryAsync<string>(new CommandDefinition(
                    "SELECT child FROM kf_values WHERE node = @node AND child > @after ORDER BY child LIMIT @page",
                    new { node, after, page = Chunk }, transaction, cancellationToken: cancellationToken)).ConfigureAwait(false)).ToList();
                if (page.Count == 0) break;
                after = page[^1];
                var indexed = (await new BulkSql(LookupSql).Bind("node", node).List("c", page.Select(OrderedIndexes.Key)).Text(" ORDER BY child")
                    .QueryAsync(connection, transaction, r => OrderedIndexes.Child(r.GetFieldValue<byte[]>(0)), cancellationToken).ConfigureAwait(false))
                    .ToHashSet(StringComparer.Ordinal);
                var missing = page.Where(c => !indexed.Contains(c)).ToList();
                if (missing.Count > 0)
                {
                    // Takes the value rows' locks first, as a writer of those rows would.
                    await new BulkSql("UPDATE kf_values SET updated_at = updated_at WHERE node = @node AND child IN ").Bind("node", node)
                        .List("c", missing).ExecuteAsync(connection, transaction, cancellationToken).ConfigureAwait(false);
                    var values = await new BulkSql("SELECT child, value FROM kf_values WHERE node = @node AND child IN ").Bind("node", node)
                        .List("c", missing).QueryAsync(connection, transaction, r => (r.GetString(0), r.GetString(1)), cancellationToken).ConfigureAwait(false);
                    var scored = values.Select(v => (v.Item1, OrderedIndexes.ScoreOf(node, v.Item2))).Where(v => v.Item2 is not null).ToList();
                    await ApplyAsync(connection, transaction, node, scored, cancellationToken).ConfigureAwait(false);
                }
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
            }
        }
    }
}
