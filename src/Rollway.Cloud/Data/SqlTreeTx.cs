/*
 * Runs the tree's document reads and writes as SQL on the docs table, where top, parent and name
 * identify a row. Statements go through the lane, which keeps one command per SQL text and fills
 * parameters by position, so a text must always come with the same parameters in the same order.
 * TreeSession reads and writes documents here, then calls AnnounceAsync and CommitAsync.
 * DisposeAsync must follow even after a failure, since it gives back the lane and runs onEnd.
 */
using System.Data.Common;

namespace Rollway.Cloud.Data;

/// <summary>One unit of work over one lane; shared by both dialects. Parameterised statements only:
/// no value is ever spliced into SQL text.</summary>
public sealed partial class SqlTreeTx(SqlCloudStore store, SqlLane lane, DbTransaction? tx, bool write, Action? onEnd) : ITreeTx
{
    bool _ended;
    public bool Writable => write;

    /// <summary>
    /// Reads by position, so a SELECT that uses it must list parent, name, json in that order.
    /// </summary>
    static DocRow Row(DbDataReader r) => new(r.GetString(0), r.GetString(1), r.GetString(2));

    public async Task<string?> ReadDocAsync(DocKey key, CancellationToken ct)
    {
        // The lock comes before the read: the caller may change this text and write it back whole,
        // which would overwrite a change made in between.
        if (write) await store.LockDocAsync(lane, tx, key, ct);
        return await lane.ScalarAsync(tx, "SELECT json FROM docs WHERE top = @t AND parent = @p AND name = @n", ct,
            ("t", key.Top), ("p", key.Parent), ("n", key.Name)) as string;
    }

    /// <summary>
    /// Prefix a matches parent a itself and the range from a/ up to, but not including, a0. The
    /// digit 0 directly follows the slash in character order, so a/b is in while ab and a-b are
    /// out. TreeSession asks for one row more than it accepts, to notice an overflow.
    /// </summary>
    public Task<List<DocRow>> ReadDocsAsync(string top, string? parentPrefix, CancellationToken ct, int limit = int.MaxValue)
    {
        long l = limit;
        if (parentPrefix is null)
            return lane.RowsAsync(tx, "SELECT parent, name, json FROM docs WHERE top = @t ORDER BY parent, name LIMIT @l", Row, ct, ("t", top), ("l", l));
        // Parents equal to the prefix or below it; a range instead of LIKE keeps key characters literal.
        return lane.RowsAsync(tx, "SELECT parent, name, json FROM docs WHERE top = @t AND (parent = @p OR (parent >= @lo AND parent < @hi)) ORDER BY parent, name LIMIT @l", Row, ct,
            ("t", top), ("p", parentPrefix), ("lo", parentPrefix + "/"), ("hi", parentPrefix + "0"), ("l", l));
    }

    public async Task WriteDocAsync(DocKey key, string json, double? score, CancellationToken ct)
    {
        RequireWrite();
        await lane.ExecAsync(tx,
            "INSERT INTO docs (top, parent, name, json, score) VALUES (@t, @p, @n, @j, @s) ON CONFLICT (top, parent, name) DO UPDATE SET json = excluded.json, score = excluded.score", ct,
            ("t", key.Top), ("p", key.Parent), ("n", key.Name), ("j", json), ("s", score));
    }

    public async Task DeleteDocAsync(DocKey key, CancellationToken ct)
    {
        RequireWrite();
        await lane.ExecAsync(tx, "DELETE FROM docs WHERE top = @t AND parent = @p AND name = @n", ct, ("t", key.Top), ("p", key.Parent), ("n", key.Name));
    }

    /// <summary>
    /// Uses the same range as ReadDocsAsync; a null prefix empties the whole top.
    /// </summary>
    public async Task DeleteDocsAsync(string top, string? parentPrefix, CancellationToken ct)
    {
        RequireWrite();
        if (parentPrefix is null) await lane.ExecAsync(tx, "DELETE FROM docs WHERE top = @t", ct, ("t", top));
        else await lane.ExecAsync(tx, "DELETE FROM docs WHERE top = @t AND (parent = @p OR (parent >= @lo AND parent < @hi))", ct,
            ("t", top), ("p", parentPrefix), ("lo", parentPrefix + "/"), ("hi", parentPrefix + "0"));
    }

    public Task<List<DocRow>> ByScoreAsync(string top, string parent, double? startAt, bool descending, int limit, CancellationToken ct)
    {
        // Descending reverses the name order too, as TreeSession.InMemory does for ties. With a
        // start, rows without a score drop out, because comparing with NULL is not true: of 5, 3
        // and NULL, descending from 4 gives 3 alone.
        var sql = descending
            ? "SELECT parent, name, json FROM docs WHERE top = @t AND parent = @p" + (startAt is null ? "" : " AND score <= @s") + " ORDER BY score DESC NULLS LAST, name DESC LIMIT @l"
            : "SELECT parent, name, json FROM docs WHERE top = @t AND parent = @p" + (startAt is null ? "" : " AND score >= @s") + " ORDER BY score ASC NULLS FIRST, name ASC LIMIT @l";
        return startAt is null
            ? lane.RowsAsync(tx, sql, Row, ct, ("t", top), ("p", parent), ("l", limit))
            : lane.RowsAsync(tx, sql, Row, ct, ("t", top), ("p", parent), ("s", startAt.Value), ("l", limit));
    }

    public Task<List<DocRow>> ByNameAsync(string top, string parent, string? startAt, int limit, CancellationToken ct) =>
        startAt is null
            ? lane.RowsAsync(tx, "SELECT parent, name, json FROM docs WHERE top = @t AND parent = @p ORDER BY name LIMIT @l", Row, ct, ("t", top), ("p", parent), ("l", limit))
            : lane.RowsAsync(tx, "SELECT parent, name, json FROM docs WHERE top = @t AND parent = @p AND name >= @s ORDER BY name LIMIT @l", Row, ct, ("t", top), ("p", parent), ("s", startAt), ("l", limit));

    public Task<List<string>> ParentsAsync(string top, string? startAt, int limit, CancellationToken ct) =>
        startAt is null
            ? lane.RowsAsync(tx, "SELECT DISTINCT parent FROM docs WHERE top = @t ORDER BY parent LIMIT @l", r => r.GetString(0), ct, ("t", top), ("l", limit))
            : lane.RowsAsync(tx, "SELECT DISTINCT parent FROM docs WHERE top = @t AND parent >= @s ORDER BY parent LIMIT @l", r => r.GetString(0), ct, ("t", top), ("s", startAt), ("l", limit));

    public async Task<long> CountDocsAsync(string top, CancellationToken ct) =>
        Convert.ToInt64(await lane.ScalarAsync(tx, "SELECT COUNT(*) FROM docs WHERE top = @t", ct, ("t", top)));

    public async Task<long> RankAsync(DocKey key, CancellationToken ct) =>
        // One statement finds the row's score and counts what is ahead of it; no row (or no time) is no place.
        await lane.ScalarAsync(tx, store.RankStatement, ct,
            ("t", key.Top), ("p", key.Parent), ("n", key.Name), ("floor", double.NegativeInfinity), ("ceiling", double.PositiveInfinity)) is { } place ? Convert.ToInt64(place) : 0;

    public Task AnnounceAsync(IReadOnlyCollection<TreePath> changed, CancellationToken ct) => store.AnnounceAsync(lane, tx, changed, ct);

    /// <summary>
    /// The lane stays taken after the commit, until DisposeAsync.
    /// </summary>
    public async Task CommitAsync(CancellationToken ct)
    {
        if (tx is not null) await tx.CommitAsync(ct);
    }

    void RequireWrite()
    {
        if (!write) throw new InvalidOperationException("write in a read-only unit of work");
    }

    public async ValueTask DisposeAsync()
    {
        // A second pass would hand the lane back twice and run onEnd twice; releasing the SQLite
        // store's writer semaphore above its maximum of one throws.
        if (_ended) return;
        _ended = true;
        // The transaction ends first, rolling back whatever was not committed, so the lane carries
        // no open transaction into its next unit of work. onEnd sits in the finally because a
        // skipped call would leave later SQLite writers waiting.
        try
        {
            if (tx is not null) await tx.DisposeAsync();
            await lane.DisposeAsync();
        }
        finally
        {
            onEnd?.Invoke();
        }
    }
}
