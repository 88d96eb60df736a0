/*
 * Runs two fixed reads on the docs table, one profile by key and a board's first 100 rows, through
 * ADO.NET on SQLite or PostgreSQL. A factory method supplies the function that opens connections;
 * each read opens one and returns it to the driver's pool on disposal. Dispose the instance only
 * once its reads have ended.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Rollway.Cloud.Bench;

/// <summary>
/// The floor the service is measured against: the same statements a plain program would send,
/// each request on a connection taken from the driver's own pool, nothing else around them.
/// </summary>
public sealed class RawSql(Func<CancellationToken, ValueTask<DbConnection>> open) : IAsyncDisposable
{
    Action? _dispose;

    public static RawSql Sqlite(string file)
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadOnly, Pooling = true }.ToString();
        return new RawSql(async ct =>
        {
            var c = new SqliteConnection(cs);
            await c.OpenAsync(ct);
            return c;
        });
    }

    public static RawSql Postgres(string connection)
    {
        // The data source owns this pool: a 41st concurrent open waits for a free connection, and
        // closing one skips the session reset.
        var source = NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(connection) { MaxPoolSize = 40, MaxAutoPrepare = 20, NoResetOnClose = true }.ConnectionString);
        return new RawSql(async ct => await source.OpenConnectionAsync(ct)) { _dispose = source.Dispose };
    }

    public async Task<string?> ProfileAsync(string uid)
    {
        await using var c = await open(default);
        await using var cmd = Command(c, "SELECT json FROM docs WHERE top = @t AND parent = '' AND name = @n", ("t", "Users"), ("n", uid));
        // No matching row and a NULL json both come back as null.
        return await cmd.ExecuteScalarAsync() as string;
    }

    public async Task<int> Top100Async(string level)
    {
        await using var c = await open(default);
        // PostgreSQL sorts nulls last in ascending order unless told otherwise, SQLite first;
        // spelling it out gives both the same order.
        await using var cmd = Command(c, "SELECT name, json FROM docs WHERE top = @t AND parent = @p ORDER BY score ASC NULLS FIRST, name ASC LIMIT 100",
            ("t", "LevelsHighscores"), ("p", level));
        await using var r = await cmd.ExecuteReaderAsync();
        var n = 0;
        while (await r.ReadAsync()) { r.GetString(0); r.GetString(1); n++; }
        return n;
    }

    static DbCommand Command(DbConnection c, string sql, params (string Name, object Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public ValueTask DisposeAsync()
    {
        _dispose?.Invoke();
        // Process-wide, whichever store this instance reads; idle pooled connections would
        // otherwise keep the database file open.
        SqliteConnection.ClearAllPools();
        return ValueTask.CompletedTask;
    }
}
