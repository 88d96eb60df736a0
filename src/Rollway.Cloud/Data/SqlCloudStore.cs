using System.Data.Common;

namespace Rollway.Cloud.Data;

/// <summary>
/// The SQL both stores share. The tree lives in one table of documents keyed by
/// (top node, parent path, name); the dialects differ only in connections, locking and the DDL.
/// </summary>
public abstract class SqlCloudStore : ICloudStore
{
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);
    protected abstract IEnumerable<string> SchemaStatements();
    protected abstract Task<SqlTreeTx> BeginTxAsync(DbConnection connection, bool write, CancellationToken ct);
    /// <summary>Holds a document for the rest of a writable unit of work, also one that does not exist yet.</summary>
    protected internal abstract Task LockDocAsync(DbConnection connection, DbTransaction? tx, DocKey key, CancellationToken ct);

    public virtual async Task InitializeAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        foreach (var sql in SchemaStatements()) await Sql.ExecAsync(c, null, sql, ct);
    }

    public async Task<ITreeTx> BeginAsync(bool write, CancellationToken ct)
    {
        var c = await OpenAsync(ct);
        try { return await BeginTxAsync(c, write, ct); }
        catch { await c.DisposeAsync(); throw; }
    }

    public async ValueTask DisposeAsync()
    {
        await DisposeAsyncCore();
        GC.SuppressFinalize(this);
    }

    /// <summary>Lets go of what the store keeps open between units of work.</summary>
    protected virtual ValueTask DisposeAsyncCore() => ValueTask.CompletedTask;

    public virtual Task ListenAsync(Action<IReadOnlyList<TreePath>> onChange, CancellationToken ct) => Task.CompletedTask;

    protected internal virtual Task AnnounceAsync(DbConnection connection, DbTransaction? tx, IReadOnlyCollection<TreePath> changed, CancellationToken ct) => Task.CompletedTask;

    public async Task<string?> GetMetaAsync(string key, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        return await Sql.ScalarAsync<string>(c, null, "SELECT value FROM meta WHERE key = @k", ct, ("k", key));
    }

    public async Task<string> SetMetaIfAbsentAsync(string key, string value, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await Sql.ExecAsync(c, null, "INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO NOTHING", ct, ("k", key), ("v", value));
        return await Sql.ScalarAsync<string>(c, null, "SELECT value FROM meta WHERE key = @k", ct, ("k", key)) ?? value;
    }

    public async Task CreateAccountAsync(Account account, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await Sql.ExecAsync(c, null, "INSERT INTO accounts (uid, kind, player_id, created, closed) VALUES (@u, @k, @p, @c, 0)", ct,
            ("u", account.Uid), ("k", account.Kind), ("p", account.PlayerId), ("c", account.Created));
    }

    public async Task<Account?> GetAccountAsync(string uid, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Sql.Command(c, null, "SELECT uid, kind, player_id, created, closed FROM accounts WHERE uid = @u", ("u", uid));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new Account(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(4)) != 0);
    }

    public async Task CloseAccountAsync(string uid, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await Sql.ExecAsync(c, null, "UPDATE accounts SET closed = 1 WHERE uid = @u", ct, ("u", uid));
    }

    public Task<PlatformPlayer?> GetPlatformPlayerAsync(string nameKey, CancellationToken ct) => ReadPlayerAsync("name_key", nameKey, ct);
    public Task<PlatformPlayer?> GetPlatformPlayerByIdAsync(string playerId, CancellationToken ct) => ReadPlayerAsync("player_id", playerId, ct);

    async Task<PlatformPlayer?> ReadPlayerAsync(string column, string value, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // column is one of two fixed names chosen above, never outside input.
        await using var cmd = Sql.Command(c, null, $"SELECT name_key, player_id, display_name, salt, hash, iterations, uid FROM platform_players WHERE {column} = @v", ("v", value));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new PlatformPlayer(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), Convert.ToInt32(r.GetValue(5)), r.IsDBNull(6) ? null : r.GetString(6));
    }

    public async Task<bool> CreatePlatformPlayerAsync(PlatformPlayer player, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        var n = await Sql.ExecAsync(c, null,
            "INSERT INTO platform_players (name_key, player_id, display_name, salt, hash, iterations, uid) VALUES (@n, @p, @d, @s, @h, @i, NULL) ON CONFLICT (name_key) DO NOTHING", ct,
            ("n", player.NameKey), ("p", player.PlayerId), ("d", player.DisplayName), ("s", player.Salt), ("h", player.Hash), ("i", player.Iterations));
        return n == 1;
    }

    public async Task UpdatePlatformPasswordAsync(string nameKey, string oldHash, string salt, string hash, int iterations, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await Sql.ExecAsync(c, null, "UPDATE platform_players SET salt = @s, hash = @h, iterations = @i WHERE name_key = @n AND hash = @old", ct,
            ("s", salt), ("h", hash), ("i", iterations), ("n", nameKey), ("old", oldHash));
    }

    public async Task<string> BindPlatformAccountAsync(string playerId, string uid, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await Sql.ExecAsync(c, null, "UPDATE platform_players SET uid = @u WHERE player_id = @p AND uid IS NULL", ct, ("u", uid), ("p", playerId));
        return await Sql.ScalarAsync<string>(c, null, "SELECT uid FROM platform_players WHERE player_id = @p", ct, ("p", playerId)) ?? uid;
    }

    public async Task AddAuthCodeAsync(string codeHash, string playerId, long expiresAt, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await Sql.ExecAsync(c, null, "DELETE FROM auth_codes WHERE expires < @now", ct, ("now", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        await Sql.ExecAsync(c, null, "INSERT INTO auth_codes (code_hash, player_id, expires) VALUES (@h, @p, @e)", ct, ("h", codeHash), ("p", playerId), ("e", expiresAt));
    }

    public async Task<string?> TakeAuthCodeAsync(string codeHash, long now, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await using var cmd = Sql.Command(c, null, "DELETE FROM auth_codes WHERE code_hash = @h RETURNING player_id, expires", ("h", codeHash));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        var player = r.GetString(0);
        var expires = Convert.ToInt64(r.GetValue(1));
        return expires >= now ? player : null;
    }

    protected static IEnumerable<string> CommonSchema(string text) =>
    [
        $"CREATE TABLE IF NOT EXISTS docs (top {text} NOT NULL, parent {text} NOT NULL, name {text} NOT NULL, json TEXT NOT NULL, score DOUBLE PRECISION, PRIMARY KEY (top, parent, name))",
        "CREATE TABLE IF NOT EXISTS accounts (uid TEXT PRIMARY KEY, kind TEXT NOT NULL, player_id TEXT, created BIGINT NOT NULL, closed INTEGER NOT NULL DEFAULT 0)",
        "CREATE TABLE IF NOT EXISTS platform_players (name_key TEXT PRIMARY KEY, player_id TEXT NOT NULL UNIQUE, display_name TEXT NOT NULL, salt TEXT NOT NULL, hash TEXT NOT NULL, iterations INTEGER NOT NULL, uid TEXT)",
        "CREATE TABLE IF NOT EXISTS auth_codes (code_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, expires BIGINT NOT NULL)",
        "CREATE TABLE IF NOT EXISTS meta (key TEXT PRIMARY KEY, value TEXT NOT NULL)",
    ];
}

/// <summary>One unit of work over one connection; shared by both dialects.</summary>
public sealed partial class SqlTreeTx(SqlCloudStore store, DbConnection connection, DbTransaction? tx, bool write, Action? onEnd) : ITreeTx
{
    bool _ended;
    public bool Writable => write;

    public async Task<string?> ReadDocAsync(DocKey key, CancellationToken ct)
    {
        if (write) await store.LockDocAsync(connection, tx, key, ct);
        return await Sql.ScalarAsync<string>(connection, tx, "SELECT json FROM docs WHERE top = @t AND parent = @p AND name = @n", ct,
            ("t", key.Top), ("p", key.Parent), ("n", key.Name));
    }

    public Task<List<DocRow>> ReadDocsAsync(string top, string? parentPrefix, CancellationToken ct, int limit = int.MaxValue)
    {
        long l = limit;
        if (parentPrefix is null)
            return RowsAsync("SELECT parent, name, json FROM docs WHERE top = @t ORDER BY parent, name LIMIT @l", ct, ("t", top), ("l", l));
        // Parents equal to the prefix or below it; a range instead of LIKE keeps key characters literal.
        return RowsAsync("SELECT parent, name, json FROM docs WHERE top = @t AND (parent = @p OR (parent >= @lo AND parent < @hi)) ORDER BY parent, name LIMIT @l", ct,
            ("t", top), ("p", parentPrefix), ("lo", parentPrefix + "/"), ("hi", parentPrefix + "0"), ("l", l));
    }

    public async Task WriteDocAsync(DocKey key, string json, double? score, CancellationToken ct)
    {
        RequireWrite();
        await Sql.ExecAsync(connection, tx,
            "INSERT INTO docs (top, parent, name, json, score) VALUES (@t, @p, @n, @j, @s) ON CONFLICT (top, parent, name) DO UPDATE SET json = excluded.json, score = excluded.score", ct,
            ("t", key.Top), ("p", key.Parent), ("n", key.Name), ("j", json), ("s", score));
    }

    public async Task DeleteDocAsync(DocKey key, CancellationToken ct)
    {
        RequireWrite();
        await Sql.ExecAsync(connection, tx, "DELETE FROM docs WHERE top = @t AND parent = @p AND name = @n", ct, ("t", key.Top), ("p", key.Parent), ("n", key.Name));
    }

    public async Task DeleteDocsAsync(string top, string? parentPrefix, CancellationToken ct)
    {
        RequireWrite();
        if (parentPrefix is null) await Sql.ExecAsync(connection, tx, "DELETE FROM docs WHERE top = @t", ct, ("t", top));
        else await Sql.ExecAsync(connection, tx, "DELETE FROM docs WHERE top = @t AND (parent = @p OR (parent >= @lo AND parent < @hi))", ct,
            ("t", top), ("p", parentPrefix), ("lo", parentPrefix + "/"), ("hi", parentPrefix + "0"));
    }

    public Task<List<DocRow>> ByScoreAsync(string top, string parent, double? startAt, bool descending, int limit, CancellationToken ct)
    {
        var sql = descending
            ? "SELECT parent, name, json FROM docs WHERE top = @t AND parent = @p" + (startAt is null ? "" : " AND score <= @s") + " ORDER BY score DESC NULLS LAST, name DESC LIMIT @l"
            : "SELECT parent, name, json FROM docs WHERE top = @t AND parent = @p" + (startAt is null ? "" : " AND score >= @s") + " ORDER BY score ASC NULLS FIRST, name ASC LIMIT @l";
        return startAt is null
            ? RowsAsync(sql, ct, ("t", top), ("p", parent), ("l", limit))
            : RowsAsync(sql, ct, ("t", top), ("p", parent), ("s", startAt.Value), ("l", limit));
    }

    public Task<List<DocRow>> ByNameAsync(string top, string parent, string? startAt, int limit, CancellationToken ct) =>
        startAt is null
            ? RowsAsync("SELECT parent, name, json FROM docs WHERE top = @t AND parent = @p ORDER BY name LIMIT @l", ct, ("t", top), ("p", parent), ("l", limit))
            : RowsAsync("SELECT parent, name, json FROM docs WHERE top = @t AND parent = @p AND name >= @s ORDER BY name LIMIT @l", ct, ("t", top), ("p", parent), ("s", startAt), ("l", limit));

    public async Task<List<string>> ParentsAsync(string top, string? startAt, int limit, CancellationToken ct)
    {
        var sql = startAt is null
            ? "SELECT DISTINCT parent FROM docs WHERE top = @t ORDER BY parent LIMIT @l"
            : "SELECT DISTINCT parent FROM docs WHERE top = @t AND parent >= @s ORDER BY parent LIMIT @l";
        await using var cmd = startAt is null
            ? Sql.Command(connection, tx, sql, ("t", top), ("l", limit))
            : Sql.Command(connection, tx, sql, ("t", top), ("s", startAt), ("l", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<string>();
        while (await r.ReadAsync(ct)) list.Add(r.GetString(0));
        return list;
    }

    public async Task<long> CountDocsAsync(string top, CancellationToken ct) =>
        Convert.ToInt64(await Sql.ScalarObjectAsync(connection, tx, "SELECT COUNT(*) FROM docs WHERE top = @t", ct, ("t", top)));

    public Task AnnounceAsync(IReadOnlyCollection<TreePath> changed, CancellationToken ct) => store.AnnounceAsync(connection, tx, changed, ct);

    public async Task CommitAsync(CancellationToken ct)
    {
        if (tx is not null) await tx.CommitAsync(ct);
    }

    async Task<List<DocRow>> RowsAsync(string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        await using var cmd = Sql.Command(connection, tx, sql, ps);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<DocRow>();
        while (await r.ReadAsync(ct)) list.Add(new DocRow(r.GetString(0), r.GetString(1), r.GetString(2)));
        return list;
    }

    void RequireWrite()
    {
        if (!write) throw new InvalidOperationException("write in a read-only unit of work");
    }

    public async ValueTask DisposeAsync()
    {
        if (_ended) return;
        _ended = true;
        try
        {
            if (tx is not null) await tx.DisposeAsync();
            await connection.DisposeAsync();
        }
        finally
        {
            onEnd?.Invoke();
        }
    }
}

/// <summary>Parameterised commands only: no value is ever spliced into SQL text.</summary>
public static class Sql
{
    public static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object? Value)[] ps)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in ps)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        await using var cmd = Command(c, tx, sql, ps);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    public static async Task<object?> ScalarObjectAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] ps)
    {
        await using var cmd = Command(c, tx, sql, ps);
        var v = await cmd.ExecuteScalarAsync(ct);
        return v is DBNull ? null : v;
    }

    public static async Task<T?> ScalarAsync<T>(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object?)[] ps) where T : class =>
        await ScalarObjectAsync(c, tx, sql, ct, ps) as T;
}
