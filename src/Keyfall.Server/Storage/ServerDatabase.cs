using System.Data;
using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Keyfall.Server.Storage;

public enum StorageProvider
{
    Sqlite,
    PostgreSQL,
}

/// <summary>
/// Opens connections to the server's database. Every statement the stores send is plain SQL that
/// runs unchanged on SQLite and PostgreSQL; only the connection set-up differs.
/// </summary>
public sealed class ServerDatabase : IDisposable
{
    private readonly string _connectionString;
    private readonly NpgsqlDataSource? _postgres;

    private ServerDatabase(StorageProvider provider, string connectionString, NpgsqlDataSource? postgres, string? file)
    {
        Provider = provider;
        _connectionString = connectionString;
        _postgres = postgres;
        SqliteFile = file;
    }

    public StorageProvider Provider { get; }

    /// <summary>The database file when the provider is SQLite.</summary>
    public string? SqliteFile { get; }

    /// <summary>A SQLite database in <paramref name="folder"/> (created when missing).</summary>
    public static ServerDatabase OpenSqlite(string folder)
    {
        Directory.CreateDirectory(folder);
        var file = Path.Combine(folder, "keyfall.db");
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        };
        return new ServerDatabase(StorageProvider.Sqlite, builder.ToString(), null, file);
    }

    public static ServerDatabase OpenPostgres(string connectionString)
    {
        ArgumentException.ThrowIfNullOrEmpty(connectionString);
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        return new ServerDatabase(StorageProvider.PostgreSQL, connectionString, builder.Build(), null);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken cancellationToken = default)
    {
        if (_postgres is not null) return await _postgres.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
        var connection = new SqliteConnection(_connectionString);
        try
        {
            await connection.OpenAsync(cancellationToken).ConfigureAwait(false);
            // Per connection: every commit reaches the disk before it is acknowledged.
            await connection.ExecuteAsync("PRAGMA synchronous=FULL;").ConfigureAwait(false);
            return connection;
        }
        catch
        {
            await connection.DisposeAsync().ConfigureAwait(false);
            throw;
        }
    }

    /// <summary>Creates the tables when they are missing; SQLite is switched to its write-ahead log.</summary>
    public async Task InitializeAsync(CancellationToken cancellationToken = default)
    {
        await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
        if (Provider == StorageProvider.Sqlite)
        {
            var mode = await connection.ExecuteScalarAsync<string>("PRAGMA journal_mode=WAL;").ConfigureAwait(false);
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
                throw new InvalidOperationException("the database file cannot use a write-ahead log (journal mode " + mode + ")");
        }
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken).ConfigureAwait(false);
        foreach (var statement in Schema.Statements)
            await connection.ExecuteAsync(new CommandDefinition(statement, transaction: transaction, cancellationToken: cancellationToken)).ConfigureAwait(false);
        await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
        await OrderedIndexWriter.BackfillAsync(this, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>
    /// A transaction that only reads, seeing one snapshot throughout: on SQLite a deferred one (no
    /// write lock), on PostgreSQL repeatable read.
    /// </summary>
    public async Task<DbTransaction> BeginReadAsync(DbConnection connection, CancellationToken cancellationToken = default)
    {
        if (connection is SqliteConnection sqlite) return sqlite.BeginTransaction(deferred: true);
        return await connection.BeginTransactionAsync(IsolationLevel.RepeatableRead, cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Answers when the database can be reached.</summary>
    public async Task<bool> PingAsync(CancellationToken cancellationToken)
    {
        try
        {
            await using var connection = await OpenAsync(cancellationToken).ConfigureAwait(false);
            return await connection.ExecuteScalarAsync<long>(new CommandDefinition("SELECT 1", cancellationToken: cancellationToken)).ConfigureAwait(false) == 1;
        }
        catch (Exception ex) when (IsDatabaseFailure(ex))
        {
            return false;
        }
    }

    /// <summary>A failure of the database itself (as opposed to a fault in the server's code).</summary>
    public static bool IsDatabaseFailure(Exception ex) =>
        ex is DbException or TimeoutException or IOException or OperationCanceledException
        || ex is InvalidOperationException { InnerException: DbException or IOException };

    /// <summary>A unique constraint refused the row (both engines).</summary>
    public static bool IsUniqueViolation(Exception ex) =>
        ex is SqliteException { SqliteErrorCode: 19 } || ex is PostgresException { SqlState: PostgresErrorCodes.UniqueViolation };

    public void Dispose()
    {
        _postgres?.Dispose();
        if (Provider == StorageProvider.Sqlite)
        {
            // Closes this database's pooled connections (and so its file), not those of other servers in the process.
            using var connection = new SqliteConnection(_connectionString);
            SqliteConnection.ClearPool(connection);
        }
    }
}
