using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Rollway.Cloud.Data;

/// <summary>The production store: PostgreSQL (or an engine speaking its protocol) through Npgsql.</summary>
public sealed class PostgresCloudStore(string connectionString) : SqlCloudStore
{
    readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(connectionString);

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override IEnumerable<string> SchemaStatements() =>
    [
        .. CommonSchema("TEXT COLLATE \"C\""),
        "CREATE INDEX IF NOT EXISTS docs_score ON docs (top, parent, score ASC NULLS FIRST, name)",
    ];

    protected override async Task<SqlTreeTx> BeginTxAsync(DbConnection connection, bool write, CancellationToken ct)
    {
        // Single reads need no transaction; skipping it saves two round trips per request.
        if (!write) return new SqlTreeTx(this, connection, null, false, null);
        var tx = await connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        return new SqlTreeTx(this, connection, tx, true, null);
    }

    protected internal override async Task LockDocAsync(DbConnection connection, DbTransaction? tx, DocKey key, CancellationToken ct)
    {
        // An advisory lock per document key also covers documents that do not exist yet.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key.Top + "\u0001" + key.Parent + "\u0001" + key.Name));
        var id = BitConverter.ToInt64(hash, 0);
        await Sql.ExecAsync(connection, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", id));
    }

    public override async ValueTask DisposeAsync() => await _source.DisposeAsync();
}
