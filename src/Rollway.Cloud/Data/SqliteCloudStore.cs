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
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(_connectionString);
        await c.OpenAsync(ct);
        await using (var cmd = c.CreateCommand())
        {
            cmd.CommandText = "PRAGMA busy_timeout = 30000; PRAGMA synchronous = NORMAL;";
            await cmd.ExecuteNonQueryAsync(ct);
        }
        return c;
    }

    protected override IEnumerable<string> SchemaStatements() =>
    [
        "PRAGMA journal_mode = WAL",
        .. CommonSchema("TEXT"),
        "CREATE INDEX IF NOT EXISTS docs_score ON docs (top, parent, score, name)",
    ];

    protected override async Task<SqlTreeTx> BeginTxAsync(DbConnection connection, bool write, CancellationToken ct)
    {
        if (!write)
        {
            var readTx = ((SqliteConnection)connection).BeginTransaction(deferred: true);
            return new SqlTreeTx(this, connection, readTx, false, null);
        }
        await _writer.WaitAsync(ct);
        try
        {
            var tx = ((SqliteConnection)connection).BeginTransaction(deferred: false);
            return new SqlTreeTx(this, connection, tx, true, () => _writer.Release());
        }
        catch
        {
            _writer.Release();
            throw;
        }
    }

    protected internal override Task LockDocAsync(DbConnection connection, DbTransaction? tx, DocKey key, CancellationToken ct) => Task.CompletedTask;

    protected override ValueTask DisposeAsyncCore()
    {
        using (var c = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(c);
        return base.DisposeAsyncCore();
    }
}
