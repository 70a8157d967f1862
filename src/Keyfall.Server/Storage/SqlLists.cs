using System.Text;
using Dapper;

namespace Keyfall.Server.Storage;

/// <summary>
/// "IN @list" written out as "IN (@list0, @list1, …)", one parameter per value. Dapper hands a list
/// to Npgsql as one array instead, which only PostgreSQL reads; this way both engines run the same text.
/// </summary>
internal static class SqlLists
{
    /// <summary>The statement with "IN @<paramref name="name"/>" expanded, and its parameters (the others given as node).</summary>
    public static CommandDefinition In(string sql, string name, IReadOnlyCollection<string> values, object? others,
        System.Data.IDbTransaction? transaction, CancellationToken cancellationToken)
    {
        if (values.Count == 0) throw new ArgumentException("an IN list needs a value", nameof(values));
        var marker = "IN @" + name;
        if (!sql.Contains(marker, StringComparison.Ordinal)) throw new ArgumentException($"the statement has no \"{marker}\"", nameof(sql));
        var parameters = new DynamicParameters(others);
        var list = new StringBuilder("IN (");
        var i = 0;
        foreach (var value in values)
        {
            if (i > 0) list.Append(", ");
            list.Append('@').Append(name).Append(i);
            parameters.Add(name + i, value);
            i++;
        }
        list.Append(')');
        return new CommandDefinition(sql.Replace(marker, list.ToString(), StringComparison.Ordinal), parameters, transaction,
            cancellationToken: cancellationToken);
    }
}
