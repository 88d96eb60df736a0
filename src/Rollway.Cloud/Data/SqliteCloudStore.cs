/*
 * Supplies the SQLite side of the SQL store: opening connections, the schema, rank counts and
 * write transactions. A writer first takes the in-process semaphore, then the file's write lock,
 * and keeps both until SqlTreeTx.DisposeAsync ends the transaction and runs the release returned
 * by BeginWriteAsync. Triggers on docs keep score_buckets in step with the scores, so the code
 * that writes documents does not touch the counts.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Rollway.Cloud.Data;

/// <summary>The embedded store: one SQLite file, readers in parallel (WAL), writers one at a time.</summary>
public sealed class SqliteCloudStore : SqlCloudStore
{
    readonly string _connectionString;
    // SQLite has one writer per file anyway; queueing here avoids busy retries under load.
    readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteCloudStore(string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            // The lanes are the pool: a connection stays open with its prepared statements.
            Pooling = false,
            DefaultTimeout = 30,
        }.ToString();
    }

    // The game asks a few things at a time; a busy standalone service opens more and closes them after.
    protected override int KeptLanes => 16;

    protected override async Task<DbConnection> OpenConnectionAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        try
        {
            await c.OpenAsync(ct);
            // These settings belong to the connection and not to the file, so each new one needs
            // them. The timeout is in milliseconds, and a negative cache size counts KiB, here 1
            // MiB.
            await using var cmd = c.CreateCommand();
            // A small page cache per connection: the game hosts this store in its own process.
            cmd.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL; PRAGMA cache_size = -1024;";
            await cmd.ExecuteNonQueryAsync(ct);
            return c;
        }
        catch
        {
            // The caller never receives a connection whose setup failed, so it is closed here.
            await c.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// SQLite cannot switch to WAL inside a transaction, so that statement must run outside one.
    /// The index matches ByScoreAsync: top and parent are fixed, then score and name give the
    /// order.
    /// </summary>
    protected override IEnumerable<string> SchemaStatements() =>
    [
        "PRAGMA journal_mode = WAL",
        .. CommonSchema("TEXT"),
        "CREATE INDEX IF NOT EXISTS docs_score ON docs (top, parent, score, name)",
    ];

    protected internal override string RankStatement { get; } = RankBuckets.RankStatement(RankBuckets.SqliteExpression);

    protected override async Task EnsureRankCountsAsync(SqlLane lane, CancellationToken ct)
    {
        var c = (SqliteConnection)lane.Connection;
        await using var tx = c.BeginTransaction(deferred: false);
        // The immediate transaction already holds the write lock, so two openers cannot both find
        // the table missing. Table, first counts and triggers commit together, which is why
        // finding the table is proof enough that the rest exists.
        if (await lane.ScalarAsync(tx, "SELECT name FROM sqlite_master WHERE type = 'table' AND name = 'score_buckets'", ct) is not null) return;
        var b = RankBuckets.SqliteExpression;
        string[] statements =
        [
            "CREATE TABLE score_buckets (top TEXT NOT NULL, parent TEXT NOT NULL, bucket INTEGER NOT NULL, n INTEGER NOT NULL, PRIMARY KEY (top, parent, bucket))",
            $"INSERT INTO score_buckets (top, parent, bucket, n) SELECT top, parent, {b}, COUNT(*) FROM docs WHERE score IS NOT NULL GROUP BY top, parent, {b}",
            $"CREATE TRIGGER docs_bucket_in AFTER INSERT ON docs WHEN new.score IS NOT NULL BEGIN {Add("new")} END",
            $"CREATE TRIGGER docs_bucket_out AFTER DELETE ON docs WHEN old.score IS NOT NULL BEGIN {Take("old")} END",
            $"CREATE TRIGGER docs_bucket_move AFTER UPDATE OF score ON docs WHEN old.score IS NOT new.score BEGIN {Take("old")} {Add("new")} END",
        ];
        foreach (var sql in statements) await lane.ExecAsync(tx, sql, ct);
        await tx.CommitAsync(ct);

        // A plain text replacement, so the expression may use the word score for the column alone.
        static string Bucket(string row) => RankBuckets.SqliteExpression.Replace("score", row + ".score");
        // The WHERE matters when an update clears a score: the move trigger then takes from the
        // old bucket and adds nothing. A bucket's first row starts at n = 1, later ones add 1.
        static string Add(string row) =>
            $"INSERT INTO score_buckets (top, parent, bucket, n) SELECT {row}.top, {row}.parent, {Bucket(row)}, 1 WHERE {row}.score IS NOT NULL ON CONFLICT (top, parent, bucket) DO UPDATE SET n = n + 1;";
        static string Take(string row) =>
            $"UPDATE score_buckets SET n = n - 1 WHERE top = {row}.top AND parent = {row}.parent AND bucket = {Bucket(row)};";
    }

    protected override async Task<(DbTransaction Tx, Action? OnEnd)> BeginWriteAsync(SqlLane lane, CancellationToken ct)
    {
        // Waits outside the try: a cancelled wait has taken no slot, so it must not release one.
        await _writer.WaitAsync(ct);
        try
        {
            // Not deferred, so the write lock is taken now and not at the first write, after reads
            // have already been made.
            var tx = ((SqliteConnection)lane.Connection).BeginTransaction(deferred: false);
            return (tx, () => _writer.Release());
        }
        catch
        {
            _writer.Release();
            throw;
        }
    }

    /// <summary>
    /// Nothing to lock per document, as BeginWriteAsync already shuts out other writers to the
    /// file.
    /// </summary>
    protected internal override Task LockDocAsync(SqlLane lane, DbTransaction? tx, DocKey key, CancellationToken ct) => Task.CompletedTask;

}
