/*
 * Keeps objects as rows of one table and does all work through SqlTreeTx transactions taken from
 * the tree store. PutAsync joins the caller's writable transaction when there is one and leaves
 * the commit to that caller; the other writes begin and commit their own. Folders exist only as
 * path prefixes, so anything acting on a folder uses the range from "folder/" up to "folder0".
 * Within a put, the quota lock comes before the size sum, and the clash check before the insert.
 */
using Npgsql;
using Rollway.Cloud.Data;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Files;

/// <summary>
/// The file store inside PostgreSQL: one row per object, keyed by its path, in the database of the
/// tree. A run goes into the transaction of the time it backs, so the two are stored together or
/// not at all, and any service process on any machine serves the same bytes.
/// </summary>
public sealed class PostgresFileStore(ICloudStore store) : IFileStore
{
    /// <summary>
    /// The "C" collation compares bytes, which the prefix ranges depend on: '0' directly follows
    /// '/', so path &gt;= 'a/' AND path &lt; 'a0' selects exactly the paths starting with "a/". The
    /// size column lets the quota be summed without reading the objects.
    /// </summary>
    public const string Schema = "CREATE TABLE IF NOT EXISTS objects (path TEXT COLLATE \"C\" PRIMARY KEY, size INTEGER NOT NULL, bytes BYTEA NOT NULL)";

    // Two keys (class, folder) keep these locks apart from the documents' single-key ones.
    const int QuotaLockClass = 0x526f6c6c;

    /// <summary>Runs before each write; tests make it fail as a full database would.</summary>
    internal Func<CancellationToken, Task>? BeforeWrite { get; set; }

    public async Task PutAsync(string[] segments, byte[] bytes, TreeSession? unitOfWork, CancellationToken ct)
    {
        // A read-only or missing transaction falls through to one of its own. In the shared case
        // nothing is committed here, so the object becomes visible only when the caller commits
        // its record.
        if (unitOfWork?.Tx is SqlTreeTx { Writable: true } shared)
        {
            await PutInAsync(shared, segments, bytes, ct);
            return;
        }
        await using var own = await BeginAsync(true, ct);
        await PutInAsync(own, segments, bytes, ct);
        await own.CommitAsync(ct);
    }

    async Task PutInAsync(SqlTreeTx t, string[] segments, byte[] bytes, CancellationToken ct)
    {
        var path = string.Join('/', segments);
        try
        {
            if (BeforeWrite is not null) await BeforeWrite(ct);
            if (segments.Length >= 2 && segments[0] == "users")
            {
                // The lock is held until the transaction ends, so a second writer to this folder
                // waits and then sums sizes that include the first one's row. Two folders with the
                // same hash merely wait for each other.
                var folder = segments[0] + "/" + segments[1];
                // One writer per player folder at a time, so two uploads cannot both fit under the quota.
                await t.Lane.ExecAsync(t.Transaction, "SELECT pg_advisory_xact_lock(@c, hashtext(@f))", ct, ("c", QuotaLockClass), ("f", folder));
                // The row being replaced is excluded, so an overwrite counts only its new size.
                // COALESCE turns the NULL sum of an empty folder into 0.
                var used = Convert.ToInt64(await t.Lane.ScalarAsync(t.Transaction,
                    "SELECT COALESCE(SUM(size), 0) FROM objects WHERE path >= @lo AND path < @hi AND path <> @p", ct,
                    ("lo", folder + "/"), ("hi", folder + "0"), ("p", path)));
                if (used + bytes.Length > FileStore.PlayerQuotaBytes)
                    throw new CloudException(413, "quota_exceeded", $"A player's files may take at most {FileStore.PlayerQuotaBytes} bytes.");
            }
            // The same clashes as in a folder: no object inside an object, none where objects lie below.
            var parents = Enumerable.Range(1, segments.Length - 1).Select(n => string.Join('/', segments[..n])).ToArray();
            // For "users/u1/levels/l1" the parents are "users", "users/u1" and "users/u1/levels";
            // a row at any of them, or below the path itself, refuses the write. A row at the path
            // itself is no clash, as the insert replaces it.
            var clash = await t.Lane.ScalarAsync(t.Transaction,
                "SELECT 1 FROM objects WHERE path = ANY(@parents) OR (path >= @lo AND path < @hi) LIMIT 1", ct,
                ("parents", parents), ("lo", path + "/"), ("hi", path + "0"));
            if (clash is not null) throw CloudException.BadRequest("invalid_path", "The path clashes with an existing object.");
            await t.Lane.ExecAsync(t.Transaction,
                "INSERT INTO objects (path, size, bytes) VALUES (@p, @s, @b) ON CONFLICT (path) DO UPDATE SET size = excluded.size, bytes = excluded.bytes", ct,
                ("p", path), ("s", bytes.Length), ("b", bytes));
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.DiskFull)
        {
            // Only the disk-full state is translated to 507; other database errors pass through
            // unchanged.
            throw new CloudException(507, "insufficient_storage", "The file store is full; nothing was stored.");
        }
    }

    public async Task<byte[]?> GetAsync(string[] segments, CancellationToken ct)
    {
        await using var t = await BeginAsync(false, ct);
        // With no row the scalar is not a byte array, so the cast yields null, which means
        // missing.
        return await t.Lane.ScalarAsync(t.Transaction, "SELECT bytes FROM objects WHERE path = @p", ct, ("p", string.Join('/', segments))) as byte[];
    }

    public async Task<bool> ExistsAsync(string[] segments, CancellationToken ct)
    {
        await using var t = await BeginAsync(false, ct);
        return await t.Lane.ScalarAsync(t.Transaction, "SELECT 1 FROM objects WHERE path = @p", ct, ("p", string.Join('/', segments))) is not null;
    }

    public async Task DeleteAsync(string[] segments, CancellationToken ct)
    {
        var path = string.Join('/', segments);
        await using var t = await BeginAsync(true, ct);
        // Covers both meanings of a path: the object itself and everything below it. A path with
        // no rows deletes nothing and is no error.
        await t.Lane.ExecAsync(t.Transaction, "DELETE FROM objects WHERE path = @p OR (path >= @lo AND path < @hi)", ct,
            ("p", path), ("lo", path + "/"), ("hi", path + "0"));
        await t.CommitAsync(ct);
    }

    public async Task MoveAsync(string[] source, string[] target, CancellationToken ct)
    {
        var from = string.Join('/', source);
        var to = string.Join('/', target);
        await using var t = await BeginAsync(true, ct);
        // Locks the source row until the commit, so no other transaction can change or remove it
        // between this check and the update. A missing source leaves the target untouched.
        if (await t.Lane.ScalarAsync(t.Transaction, "SELECT 1 FROM objects WHERE path = @p FOR UPDATE", ct, ("p", from)) is null) return;
        // The path is the primary key, so the old target must go before the source row can take
        // its name.
        await t.Lane.ExecAsync(t.Transaction, "DELETE FROM objects WHERE path = @t", ct, ("t", to));
        await t.Lane.ExecAsync(t.Transaction, "UPDATE objects SET path = @t WHERE path = @p", ct, ("t", to), ("p", from));
        await t.CommitAsync(ct);
    }

    public async Task MoveFolderAsync(string[] source, string[] target, CancellationToken ct)
    {
        var from = string.Join('/', source);
        var to = string.Join('/', target);
        await using var t = await BeginAsync(true, ct);
        // Swaps the prefix and keeps the rest: moving "users/a" to "users/b", substr starts at
        // character 8, so "users/a/levels/l1" becomes "users/b/levels/l1". Rows whose new path is
        // taken are not updated.
        await t.Lane.ExecAsync(t.Transaction,
            """
            UPDATE objects o SET path = @t || substr(o.path, length(@s) + 1)
            WHERE o.path >= @lo AND o.path < @hi
              AND NOT EXISTS (SELECT 1 FROM objects k WHERE k.path = @t || substr(o.path, length(@s) + 1))
            """, ct, ("t", to), ("s", from), ("lo", from + "/"), ("hi", from + "0"));
        // What still lies under the source lost to an object at the target, so it is dropped, as
        // the folder store does.
        await t.Lane.ExecAsync(t.Transaction, "DELETE FROM objects WHERE path >= @lo AND path < @hi", ct, ("lo", from + "/"), ("hi", from + "0"));
        await t.CommitAsync(ct);
    }

    /// <summary>
    /// The SQL here needs the lane and transaction of a SqlTreeTx, so any other kind of tree store
    /// is refused on first use.
    /// </summary>
    async Task<SqlTreeTx> BeginAsync(bool write, CancellationToken ct) =>
        await store.BeginAsync(write, ct) as SqlTreeTx ?? throw new InvalidOperationException("The objects live beside a SQL tree store.");
}
