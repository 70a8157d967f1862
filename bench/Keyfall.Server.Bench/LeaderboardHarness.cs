/*
 * Measures leaderboard reads and turns the comparison into a table and an exit code. RunAsync
 * parses the arguments and calls RunEngineAsync once per engine, which creates a throwaway store,
 * seeds it, starts the server on it and passes each read to MeasureAsync. That method warms up and
 * then times the read through RunClientsAsync, whose sorted latencies become one Result. RunAsync
 * finally pairs each Result with the whole-node one of the same engine and client count. Seeding
 * has to come before the server starts and before the reads, since they ask for seeded ids.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using Keyfall.Server.Storage;
using Keyfall.Server.Tools;
using Npgsql;

namespace Keyfall.Server.Bench;

/// <summary>
/// The leaderboards' ordered reads against reading the whole node and sorting it, on SQLite and
/// PostgreSQL: a board of seeded players, a server in this process on loopback, 1 and 16 clients.
/// Each ordered read goes over HTTP and its answer is parsed; the whole-node read goes to the store
/// directly (the server refuses it), so the comparison leaves out the cost of sending 100,000 rows.
/// Passes when every ordered read's p99 is at most a tenth of the whole-node read's, on each engine.
/// </summary>
internal static class LeaderboardHarness
{
    private const double MaxRatio = 0.1;

    /// <summary>
    /// Connection is null when only SQLite is to run. Requests and WholeReads are the counts for
    /// one client; RunEngineAsync raises them for 16.
    /// </summary>
    private sealed record Options(int Players, string Board, string? Connection, int Requests, int WholeReads);

    /// <summary>
    /// P50 and P99 are milliseconds. Engine, Read and Clients together identify a row, and RunAsync
    /// looks up its baseline by them.
    /// </summary>
    private sealed record Result(string Engine, string Read, int Clients, double P50, double P99, double PerSecond);

    /// <summary>
    /// Returns 2 for bad arguments, 1 when a ratio is over the limit and 0 otherwise. A failed
    /// request or database error is not caught here and ends the run as an exception.
    /// </summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = Parse(args);
        if (options is null)
        {
            Console.Error.WriteLine("usage: leaderboards [--players N] [--board Leaders|LeadersOnline] [--connection CS] [--requests N] [--whole-reads N]");
            return 2;
        }
        var results = new List<Result>();
        var engines = new List<StorageProvider> { StorageProvider.Sqlite };
        if (options.Connection is not null) engines.Add(StorageProvider.PostgreSQL);
        else Console.WriteLine("PostgreSQL: no --connection and no KEYFALL_TEST_POSTGRES, so SQLite only");
        Console.WriteLine($"{Environment.ProcessorCount} processors, {options.Players:N0} players on {options.Board}");
        foreach (var engine in engines) results.AddRange(await RunEngineAsync(engine, options));

        Console.WriteLine();
        Console.WriteLine("| engine | read | clients | p50 ms | p99 ms | reads/s | p99 / whole-node p99 |");
        Console.WriteLine("| --- | --- | ---: | ---: | ---: | ---: | ---: |");
        var failed = false;
        foreach (var r in results)
        {
            // Single throws unless exactly one row matches, so this label must stay identical to
            // the one RunEngineAsync passes to MeasureAsync.
            var whole = results.Single(w => w.Engine == r.Engine && w.Clients == r.Clients && w.Read == "whole node + sort");
            // A p99 of 2 ms against 40 ms gives 0.05 and passes; 5 ms gives 0.125 and fails.
            var ratio = r.P99 / whole.P99;
            // Records compare by value, and the read's label is part of it, so only the baseline
            // row equals itself and shows 1.
            var mark = r == whole ? "1" : ratio.ToString("F4", CultureInfo.InvariantCulture) + (ratio <= MaxRatio ? "" : " (over 0.1)");
            failed |= r != whole && ratio > MaxRatio;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Engine} | {r.Read} | {r.Clients} | {r.P50:F2} | {r.P99:F2} | {r.PerSecond:F0} | {mark} |"));
        }
        Console.WriteLine();
        Console.WriteLine(failed ? "FAIL: an ordered read's p99 is above a tenth of the whole-node read's" : "PASS: every ordered read's p99 is at most a tenth of the whole-node read's");
        return failed ? 1 : 0;
    }

    /// <summary>
    /// Builds one engine's store, measures every read at both client counts, and removes the store
    /// again whether or not that succeeded.
    /// </summary>
    private static async Task<List<Result>> RunEngineAsync(StorageProvider engine, Options options)
    {
        var name = engine == StorageProvider.Sqlite ? "SQLite" : "PostgreSQL";
        var folder = Directory.CreateTempSubdirectory("keyfall-bench-").FullName;
        string? schema = null;
        var server = new KeyfallServerOptions { DataFolder = folder };
        // Nothing here should be held back by the limits a public server keeps.
        server.Configuration["RateLimits:Login:PermitLimit"] = "1000000";
        ServerDatabase database;
        if (engine == StorageProvider.PostgreSQL)
        {
            // A schema of its own lets the run share a database with other tables and be removed
            // in one statement.
            schema = "kf_bench_" + Guid.NewGuid().ToString("N")[..12];
            await ExecuteAsync(options.Connection!, $"CREATE SCHEMA {schema}");
            // The search path sends unqualified table names to that schema. The server gets the
            // same string as the harness, so both see the same seeded rows.
            var connection = new NpgsqlConnectionStringBuilder(options.Connection) { SearchPath = schema }.ConnectionString;
            server.Configuration["Storage:Provider"] = "PostgreSQL";
            server.Configuration["ConnectionStrings:Keyfall"] = connection;
            database = ServerDatabase.OpenPostgres(connection);
        }
        else database = ServerDatabase.OpenSqlite(Path.Combine(folder, "server"));
        try
        {
            await database.InitializeAsync();
            var seedWatch = Stopwatch.StartNew();
            await SeedLeaders.RunAsync(database, options.Players, seed: 1);
            Console.WriteLine($"{name}: seeded {options.Players:N0} players on both boards in {seedWatch.Elapsed.TotalSeconds:F1} s");
            if (engine == StorageProvider.PostgreSQL)
                // Steady state, as autovacuum leaves a table that has stopped changing.
                await using (var connection = await database.OpenAsync())
                await using (var vacuum = connection.CreateCommand())
                {
                    vacuum.CommandText = "VACUUM ANALYZE";
                    // In seconds; a large board can need longer than Npgsql's default of 30.
                    vacuum.CommandTimeout = 600;
                    await vacuum.ExecuteNonQueryAsync();
                }

            await using var host = await KeyfallServerHost.StartAsync(server);
            // 64 connections are more than the 16 clients use, so no request queues for one, and
            // the endless lifetime avoids reconnecting in the middle of a measurement.
            using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
            {
                BaseAddress = host.Url,
            };
            // Not null for a board given by option: Parse accepts only names that have an order
            // child.
            var orderBy = OrderedIndexes.OrderChild(options.Board)!;
            // The same count and seed as the seeding above, so these ids are the ones on the
            // board; change both together.
            var ids = SeedLeaders.Players(options.Players, 1).Select(p => p.Id).ToArray();
            // Strides through the ids so that successive reads hit distant players: of 100,000,
            // read 0 takes index 13, read 1 takes 7932 and read 13 wraps round to 2960. The long
            // factor keeps the product from overflowing an int.
            string Id(int i) => ids[(int)((i * 7919L + 13) % ids.Length)];
            // Each operation gets the read's number and picks its players from it. "top 50"
            // ignores it, while "50 ids" takes a block of 50 numbers, so read 2 uses 100 to 149.
            var reads = new (string Read, Func<int, Task> Op)[]
            {
                ("top 50", i => GetAsync(client, $"/db/{options.Board}?orderBy={orderBy}&last=50")),
                ("rankOf", i => GetAsync(client, $"/db/{options.Board}?orderBy={orderBy}&rankOf={Id(i)}")),
                ("around span 2", i => GetAsync(client, $"/db/{options.Board}?orderBy={orderBy}&around={Id(i)}&span=2")),
                ("50 ids", i => GetAsync(client, $"/db/{options.Board}?ids={string.Join(',', Enumerable.Range(0, 50).Select(k => Id(i * 50 + k)))}")),
            };
            var results = new List<Result>();
            foreach (var clients in new[] { 1, 16 })
            {
                // By default 1000 reads for one client and 4000 for 16, which is 250 each.
                foreach (var (read, op) in reads)
                    results.Add(await MeasureAsync(name, read, clients, options.Requests * (clients == 1 ? 1 : 4), op));
                // Far fewer, as each loads the whole board: 30 for one client, and 60 for 16,
                // which rounds down to 3 each, 48 in all.
                results.Add(await MeasureAsync(name, "whole node + sort", clients, options.WholeReads * (clients == 1 ? 1 : 2),
                    _ => WholeNodeAsync(database, options.Board, orderBy)));
            }
            return results;
        }
        finally
        {
            // The client and the host were disposed on leaving the try block, so the server has
            // stopped before its store is taken away.
            database.Dispose();
            if (schema is not null)
            {
                // Closes idle pooled connections to the schema before it is dropped.
                NpgsqlConnection.ClearAllPools();
                await ExecuteAsync(options.Connection!, $"DROP SCHEMA IF EXISTS {schema} CASCADE");
            }
            // Pooled SQLite connections keep the database file open, and on Windows an open file
            // would make the folder's deletion fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Runs the read <paramref name="total"/> times spread over the clients, each client one request at a time.</summary>
    private static async Task<Result> MeasureAsync(string engine, string read, int clients, int total, Func<int, Task> op)
    {
        // A fifth as many first, at the same concurrency (compiled code, pooled connections, threads),
        // then a collection, so one read's garbage is not collected in another's figures.
        await RunClientsAsync(clients, Math.Max(clients, total / 5), total, op);
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        var start = Stopwatch.GetTimestamp();
        // Numbered from 0, while the warm-up's reads began at total, so the two passes use
        // different read numbers.
        var latencies = await RunClientsAsync(clients, total, 0, op);
        var wall = Stopwatch.GetElapsedTime(start).TotalSeconds;
        Array.Sort(latencies);
        // Nearest rank on the sorted array: of 1000 latencies p99 is the 990th, but of 30 or 48 it
        // is the slowest. The rate divides by wall time, so it covers all clients together.
        var result = new Result(engine, read, clients, Percentile(latencies, 0.50), Percentile(latencies, 0.99), latencies.Length / wall);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{engine,-10} {read,-18} {clients,2} clients: p50 {result.P50,9:F2} ms  p99 {result.P99,9:F2} ms  {result.PerSecond,8:F0}/s  ({latencies.Length} reads)"));
        return result;
    }

    /// <summary>The latency of each of <paramref name="total"/> reads (numbered from <paramref name="first"/>), the clients running side by side.</summary>
    private static async Task<double[]> RunClientsAsync(int clients, int total, int first, Func<int, Task> op)
    {
        // Each client does an equal whole share and at least one read, so the number done can
        // differ from total; the array's length is the true count.
        var perClient = Math.Max(1, total / clients);
        var latencies = new double[perClient * clients];
        // Task.Run gives each client its own start, so an operation that works synchronously does
        // not hold back the others.
        await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
        {
            for (var k = 0; k < perClient; k++)
            {
                // Clients write to separate slices, so no lock is needed: with 250 each, client 2
                // fills 500 to 749.
                var index = c * perClient + k;
                var t0 = Stopwatch.GetTimestamp();
                await op(first + index);
                latencies[index] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
        })));
        return latencies;
    }

    /// <summary>Nearest rank.</summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    /// <summary>
    /// Reading the body and parsing it fall inside the caller's timing. Any status but 200, or a
    /// body that is no JSON object, throws and ends the run, so an error answer never counts as a
    /// fast read.
    /// </summary>
    private static async Task GetAsync(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        var body = await response.Content.ReadAsByteArrayAsync();
        if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{path}: {(int)response.StatusCode}");
        using var document = JsonDocument.Parse(body);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new InvalidOperationException(path + ": not an object");
    }

    /// <summary>What a client would do without ordered reads: every row of the node, each parsed, sorted, the best 50 kept.</summary>
    private static async Task WholeNodeAsync(ServerDatabase database, string board, string orderBy)
    {
        var rows = new List<(string Child, long Score)>();
        await using (var connection = await database.OpenAsync())
        await using (var command = connection.CreateCommand())
        {
            // No ORDER BY: the sorting below is part of the cost being measured.
            command.CommandText = "SELECT child, value FROM kf_values WHERE node = @node";
            var node = command.CreateParameter();
            node.ParameterName = "node";
            node.Value = board;
            command.Parameters.Add(node);
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                using var value = JsonDocument.Parse(reader.GetString(1));
                rows.Add((reader.GetString(0), value.RootElement.GetProperty(orderBy).GetInt64()));
            }
        }
        // Ascending by score, then by child in ordinal order, which puts the best rows at the end.
        rows.Sort((a, b) => a.Score != b.Score ? a.Score.CompareTo(b.Score) : string.CompareOrdinal(a.Child, b.Child));
        // The last 50 rows, or all of them when there are fewer: 30 rows give start 0 and count
        // 30.
        var best = rows.GetRange(Math.Max(0, rows.Count - 50), Math.Min(50, rows.Count));
        if (best.Count == 0) throw new InvalidOperationException(board + " is empty");
    }

    /// <summary>
    /// Runs on the connection string as given, outside the bench's search path, because it creates
    /// and drops the schema itself.
    /// </summary>
    private static async Task ExecuteAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Null means the usage text should be shown. Later options override earlier ones, and
    /// --connection overrides the environment variable, where an empty value counts as unset.
    /// </summary>
    private static Options? Parse(string[] args)
    {
        var players = 100_000;
        var board = "Leaders";
        var connection = Environment.GetEnvironmentVariable("KEYFALL_TEST_POSTGRES") is { Length: > 0 } env ? env : null;
        var requests = 1000;
        var whole = 30;
        for (var i = 0; i < args.Length; i++)
        {
            if (i + 1 >= args.Length) return null;
            // Steps onto the value, so args[i - 1] below is the option's name and the loop's own
            // step moves to the next pair.
            var value = args[++i];
            switch (args[i - 1])
            {
                // A value that fails its guard falls through to default, so "--players 0" is
                // refused just like an unknown option.
                case "--players" when int.TryParse(value, out var n) && n is > 0 and <= SeedLeaders.MaxCount: players = n; break;
                case "--board" when OrderedIndexes.OrderChild(value) is not null: board = value; break;
                case "--connection": connection = value; break;
                case "--requests" when int.TryParse(value, out var n) && n > 0: requests = n; break;
                case "--whole-reads" when int.TryParse(value, out var n) && n > 0: whole = n; break;
                default: return null;
            }
        }
        return new Options(players, board, connection, requests, whole);
    }
}
