using System.Data.Common;
using System.Text;

namespace Keyfall.Server.Storage;

/// <summary>
/// Statements with many parameters (multi-row inserts, IN lists), run through plain ADO.NET: Dapper's
/// handling of hundreds of parameters costs more than the statement, and it would hand Npgsql a list
/// as one array, which only PostgreSQL reads. The same text runs on both engines. Parameter names
/// are made here from a prefix and a number; values are always parameters.
/// </summary>
internal sealed class BulkSql
{
    private readonly StringBuilder _sql = new();
    private readonly List<(string Name, object Value)> _parameters = new();

    public BulkSql(string head) => _sql.Append(head);

    public BulkSql Text(string text)
    {
        _sql.Append(text);
        return this;
    }

    /// <summary>Appends "@name" and binds it to the value.</summary>
    public BulkSql Parameter(string name, object value)
    {
        _sql.Append('@').Append(name);
        Bind(name, value);
        return this;
    }

    /// <summary>Binds a parameter the text already names.</summary>
    public BulkSql Bind(string name, object value)
    {
        _parameters.Add((name, value));
        return this;
    }

    /// <summary>Appends "(@p0, @p1, …)" for the values.</summary>
    public BulkSql List<T>(string prefix, IEnumerable<T> values) where T : notnull
    {
        _sql.Append('(');
        var i = 0;
        foreach (var value in values)
        {
            if (i > 0) _sql.Append(", ");
            Parameter(prefix + i, value);
            i++;
        }
        if (i == 0) throw new ArgumentException("an IN list needs a value", nameof(values));
        _sql.Append(')');
        return this;
    }

    /// <summary>Appends "(@node, @a0, @b0), (@node, @a1, @b1), …" for the rows (the text binds "node").</summary>
    public BulkSql Rows<TA, TB>(IReadOnlyList<(TA A, TB B)> rows, string a, string b) where TA : notnull where TB : notnull
    {
        for (var i = 0; i < rows.Count; i++)
        {
            if (i > 0) _sql.Append(", ");
            _sql.Append("(@node, ");
            Parameter(a + i, rows[i].A).Text(", ");
            Parameter(b + i, rows[i].B).Text(")");
        }
        return this;
    }

    public async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction);
        return await command.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
    }

    public async Task<List<T>> QueryAsync<T>(DbConnection connection, DbTransaction? transaction, Func<DbDataReader, T> read,
        CancellationToken cancellationToken)
    {
        await using var command = Command(connection, transaction);
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        var rows = new List<T>();
        while (await reader.ReadAsync(cancellationToken).ConfigureAwait(false)) rows.Add(read(reader));
        return rows;
    }

    private DbCommand Command(DbConnection connection, DbTransaction? transaction)
    {
        var command = connection.CreateCommand();
        command.CommandText = _sql.ToString();
        command.Transaction = transaction;
        foreach (var (name, value) in _parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
