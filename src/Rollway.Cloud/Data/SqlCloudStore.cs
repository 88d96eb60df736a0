using System.Collections.Concurrent;
using System.Data.Common;

namespace Rollway.Cloud.Data;

/// <summary>
/// The SQL both stores share. The tree lives in one table of documents keyed by
/// (top node, parent path, name); the dialects differ only in connections, locking and the DDL.
/// </summary>
public abstract class SqlCloudStore : ICloudStore
{
    /// <summary>A new open connection, set up for the service's use.</summary>
    protected abstract Task<DbConnection> OpenConnectionAsync(CancellationToken ct);
    /// <summary>How many open connections wait for the next unit of work; more are opened under load and closed after it.</summary>
    protected abstract int KeptLanes { get; }

    // A queue and a count of its own: a bag's count locks every thread's share of it, on each hand-back.
    readonly ConcurrentQueue<SqlLane> _idle = new();
    int _idleCount;
    volatile bool _closing;

    /// <summary>A connection for one unit of work, kept open with its prepared statements from the last one;
    /// disposing it hands it back. Every use of the store goes through here, so no work waits for a
    /// connection while another lies idle.</summary>
    protected async Task<SqlLane> RentAsync(CancellationToken ct)
    {
        if (_idle.TryDequeue(out var lane))
        {
            Interlocked.Decrement(ref _idleCount);
            return lane;
        }
        return new SqlLane(await OpenConnectionAsync(ct), Release);
    }

    void Release(SqlLane lane)
    {
        if (!_closing)
        {
            if (Interlocked.Increment(ref _idleCount) <= KeptLanes)
            {
                _idle.Enqueue(lane);
                return;
            }
            Interlocked.Decrement(ref _idleCount);
        }
        _ = lane.CloseAsync().AsTask();
    }
    protected abstract IEnumerable<string> SchemaStatements();
    /// <summary>Adds the kept counts behind exact ranks to a store made before they existed, in one go.</summary>
    protected abstract Task EnsureRankCountsAsync(SqlLane lane, CancellationToken ct);
    /// <summary>Starts the transaction of a writable unit of work; reads run without one.</summary>
    protected abstract Task<(DbTransaction Tx, Action? OnEnd)> BeginWriteAsync(SqlLane lane, CancellationToken ct);
    /// <summary>Holds a document for the rest of a writable unit of work, also one that does not exist yet.</summary>
    protected internal abstract Task LockDocAsync(SqlLane lane, DbTransaction? tx, DocKey key, CancellationToken ct);
    /// <summary>The dialect's <see cref="RankBuckets.RankStatement"/>.</summary>
    protected internal abstract string RankStatement { get; }

    public virtual async Task InitializeAsync(CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        foreach (var sql in SchemaStatements()) await lane.ExecAsync(null, sql, ct);
        await EnsureRankCountsAsync(lane, ct);
    }

    public async Task<ITreeTx> BeginAsync(bool write, CancellationToken ct)
    {
        var lane = await RentAsync(ct);
        try
        {
            // A single statement sees one consistent state by itself; a read needs no transaction around it.
            if (!write) return new SqlTreeTx(this, lane, null, false, null);
            var (tx, onEnd) = await BeginWriteAsync(lane, ct);
            return new SqlTreeTx(this, lane, tx, true, onEnd);
        }
        catch { await lane.CloseAsync(); throw; }
    }

    public async ValueTask DisposeAsync()
    {
        await CloseAllAsync();
        GC.SuppressFinalize(this);
    }

    /// <summary>Lets go of what the store keeps open between units of work.</summary>
    protected virtual async ValueTask CloseAllAsync()
    {
        _closing = true;
        while (_idle.TryDequeue(out var lane)) await lane.CloseAsync();
    }

    public virtual Task ListenAsync(Action<IReadOnlyList<TreePath>> onChange, Action<bool> onHearing, CancellationToken ct)
    {
        onHearing(true);
        return Task.CompletedTask;
    }

    protected internal virtual Task AnnounceAsync(SqlLane lane, DbTransaction? tx, IReadOnlyCollection<TreePath> changed, CancellationToken ct) => Task.CompletedTask;

    public async Task<string?> GetMetaAsync(string key, CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        return await lane.ScalarAsync(null, "SELECT value FROM meta WHERE key = @k", ct, ("k", key)) as string;
    }

    public async Task<string> SetMetaIfAbsentAsync(string key, string value, CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        await lane.ExecAsync(null, "INSERT INTO meta (key, value) VALUES (@k, @v) ON CONFLICT (key) DO NOTHING", ct, ("k", key), ("v", value));
        return await lane.ScalarAsync(null, "SELECT value FROM meta WHERE key = @k", ct, ("k", key)) as string ?? value;
    }

    public async Task CreateAccountAsync(Account account, CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        await lane.ExecAsync(null, "INSERT INTO accounts (uid, kind, player_id, created, closed) VALUES (@u, @k, @p, @c, 0)", ct,
            ("u", account.Uid), ("k", account.Kind), ("p", account.PlayerId), ("c", account.Created));
    }

    public async Task<Account?> GetAccountAsync(string uid, CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        var rows = await lane.RowsAsync(null, "SELECT uid, kind, player_id, created, closed FROM accounts WHERE uid = @u",
            r => new Account(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), Convert.ToInt64(r.GetValue(3)), Convert.ToInt64(r.GetValue(4)) != 0), ct, ("u", uid));
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task CloseAccountAsync(string uid, CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        await lane.ExecAsync(null, "UPDATE accounts SET closed = 1 WHERE uid = @u", ct, ("u", uid));
    }

    public Task<PlatformPlayer?> GetPlatformPlayerAsync(string nameKey, CancellationToken ct) => ReadPlayerAsync("name_key", nameKey, ct);
    public Task<PlatformPlayer?> GetPlatformPlayerByIdAsync(string playerId, CancellationToken ct) => ReadPlayerAsync("player_id", playerId, ct);

    async Task<PlatformPlayer?> ReadPlayerAsync(string column, string value, CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        // column is one of two fixed names chosen above, never outside input.
        var rows = await lane.RowsAsync(null, $"SELECT name_key, player_id, display_name, salt, hash, iterations, uid FROM platform_players WHERE {column} = @v",
            r => new PlatformPlayer(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4), Convert.ToInt32(r.GetValue(5)), r.IsDBNull(6) ? null : r.GetString(6)), ct, ("v", value));
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task<bool> CreatePlatformPlayerAsync(PlatformPlayer player, CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        var n = await lane.ExecAsync(null,
            "INSERT INTO platform_players (name_key, player_id, display_name, salt, hash, iterations, uid) VALUES (@n, @p, @d, @s, @h, @i, NULL) ON CONFLICT (name_key) DO NOTHING", ct,
            ("n", player.NameKey), ("p", player.PlayerId), ("d", player.DisplayName), ("s", player.Salt), ("h", player.Hash), ("i", player.Iterations));
        return n == 1;
    }

    public async Task UpdatePlatformPasswordAsync(string nameKey, string oldHash, string salt, string hash, int iterations, CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        await lane.ExecAsync(null, "UPDATE platform_players SET salt = @s, hash = @h, iterations = @i WHERE name_key = @n AND hash = @old", ct,
            ("s", salt), ("h", hash), ("i", iterations), ("n", nameKey), ("old", oldHash));
    }

    public async Task<string> BindPlatformAccountAsync(string playerId, string uid, CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        await lane.ExecAsync(null, "UPDATE platform_players SET uid = @u WHERE player_id = @p AND uid IS NULL", ct, ("u", uid), ("p", playerId));
        return await lane.ScalarAsync(null, "SELECT uid FROM platform_players WHERE player_id = @p", ct, ("p", playerId)) as string ?? uid;
    }

    public async Task AddAuthCodeAsync(string codeHash, string playerId, long expiresAt, CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        await lane.ExecAsync(null, "DELETE FROM auth_codes WHERE expires < @now", ct, ("now", DateTimeOffset.UtcNow.ToUnixTimeSeconds()));
        await lane.ExecAsync(null, "INSERT INTO auth_codes (code_hash, player_id, expires) VALUES (@h, @p, @e)", ct, ("h", codeHash), ("p", playerId), ("e", expiresAt));
    }

    public async Task<string?> TakeAuthCodeAsync(string codeHash, long now, CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        var rows = await lane.RowsAsync(null, "DELETE FROM auth_codes WHERE code_hash = @h RETURNING player_id, expires",
            r => (Player: r.GetString(0), Expires: Convert.ToInt64(r.GetValue(1))), ct, ("h", codeHash));
        return rows.Count == 1 && rows[0].Expires >= now ? rows[0].Player : null;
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
