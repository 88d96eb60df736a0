using System.Data.Common;

namespace Rollway.Cloud.Data;

/// <summary>
/// One connection for one unit of work at a time. It holds its commands between units of work, so
/// each statement is prepared once per connection; disposing it hands it back to its store.
/// </summary>
public sealed class SqlLane(DbConnection connection, Action<SqlLane> onRelease) : IAsyncDisposable
{
    readonly Dictionary<string, DbCommand> _commands = new(StringComparer.Ordinal);

    public DbConnection Connection => connection;

    /// <summary>The command for the statement with these parameter values, bound to the transaction.
    /// Owned by the lane: run it, never dispose it.</summary>
    public DbCommand Command(DbTransaction? tx, string sql, ReadOnlySpan<(string Name, object? Value)> ps)
    {
        if (!_commands.TryGetValue(sql, out var cmd))
        {
            cmd = connection.CreateCommand();
            cmd.CommandText = sql;
            foreach (var (name, _) in ps)
            {
                var p = cmd.CreateParameter();
                p.ParameterName = name;
                cmd.Parameters.Add(p);
            }
            _commands[sql] = cmd;
        }
        cmd.Transaction = tx;
        for (var i = 0; i < ps.Length; i++) cmd.Parameters[i].Value = ps[i].Value ?? DBNull.Value;
        return cmd;
    }

    public async Task<int> ExecAsync(DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        return await Command(tx, sql, ps).ExecuteNonQueryAsync(ct);
    }

    public async Task<object?> ScalarAsync(DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        var v = await Command(tx, sql, ps).ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }

    /// <summary>Reads every row of the answer with <paramref name="read"/>.</summary>
    public async Task<List<T>> RowsAsync<T>(DbTransaction? tx, string sql, Func<DbDataReader, T> read, CancellationToken ct, params (string, object?)[] ps)
    {
        await using var r = await Command(tx, sql, ps).ExecuteReaderAsync(ct);
        var list = new List<T>();
        while (await r.ReadAsync(ct)) list.Add(read(r));
        return list;
    }

    /// <summary>Hands the lane back to its store; a connection that broke is closed instead.</summary>
    public ValueTask DisposeAsync()
    {
        if (connection.State == System.Data.ConnectionState.Open)
        {
            onRelease(this);
            return ValueTask.CompletedTask;
        }
        return CloseAsync();
    }

    /// <summary>Closes the connection and its commands for good.</summary>
    public async ValueTask CloseAsync()
    {
        foreach (var cmd in _commands.Values) await cmd.DisposeAsync();
        _commands.Clear();
        await connection.DisposeAsync();
    }
}
