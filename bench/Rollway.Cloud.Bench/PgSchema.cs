/*
 * Creates a uniquely named PostgreSQL schema and returns a connection string whose search path is
 * that schema, so unqualified table names resolve there; the caller keeps the name to drop the
 * schema later with all it holds.
 */
using Npgsql;

namespace Rollway.Cloud.Bench;

/// <summary>A throw-away schema so the bench never touches other data on the server.</summary>
public static class PgSchema
{
    public static async Task<(string Name, string Connection)> CreateAsync(string connection)
    {
        // Lower-case hex after a letter needs no quoting in SQL; 6 + 12 makes 18 characters.
        var name = "bench_" + Guid.NewGuid().ToString("N")[..12];
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using (var cmd = new NpgsqlCommand($"CREATE SCHEMA {name}", c)) await cmd.ExecuteNonQueryAsync();
        return (name, new NpgsqlConnectionStringBuilder(connection) { SearchPath = name, MaxPoolSize = 100 }.ConnectionString);
    }

    public static async Task DropAsync(string connection, string name)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP SCHEMA {name} CASCADE", c);
        await cmd.ExecuteNonQueryAsync();
    }
}
