using System.Data;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Npgsql;

namespace Rollway.Cloud.Data;

/// <summary>The production store: PostgreSQL (or an engine speaking its protocol) through Npgsql.</summary>
public sealed partial class PostgresCloudStore(string connectionString) : SqlCloudStore
{
    /// <summary>Connections per process (the listening one among them) unless the connection string says otherwise (README: how many processes fit).</summary>
    public const int DefaultPoolSize = 20;

    readonly NpgsqlDataSource _source = NpgsqlDataSource.Create(WithPool(connectionString));

    static string WithPool(string connection)
    {
        var b = new NpgsqlConnectionStringBuilder(connection);
        var named = connection.Split(';').Select(p => p.Split('=')[0].Trim()).Any(k =>
            k.Equals("Maximum Pool Size", StringComparison.OrdinalIgnoreCase) || k.Equals("Max Pool Size", StringComparison.OrdinalIgnoreCase) || k.Equals("MaxPoolSize", StringComparison.OrdinalIgnoreCase));
        if (!named) b.MaxPoolSize = DefaultPoolSize;
        return b.ConnectionString;
    }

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

    // One channel per database and schema: notices are database-wide, and two services over two
    // schemas of one database must not hear each other's changes.
    readonly string _channel = "rollway_changes_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
        new NpgsqlConnectionStringBuilder(connectionString).Database + "/" + new NpgsqlConnectionStringBuilder(connectionString).SearchPath)))[..12];
    // Lets a process skip the notices of its own commits, which it has already passed on.
    readonly string _instance = Guid.NewGuid().ToString("N")[..12];

    protected internal override async Task AnnounceAsync(DbConnection connection, DbTransaction? tx, IReadOnlyCollection<TreePath> changed, CancellationToken ct)
    {
        // A notice holds at most 8000 bytes: past that, name the top-level nodes only.
        var paths = changed.Select(p => p.ToString()).Distinct().ToList();
        var payload = _instance + "\n" + string.Join("\n", paths);
        if (Encoding.UTF8.GetByteCount(payload) > 7000)
            payload = _instance + "\n" + string.Join("\n", changed.Select(p => p.Top).Distinct());
        await Sql.ExecAsync(connection, tx, "SELECT pg_notify(@c, @p)", ct, ("c", _channel), ("p", payload));
    }

    public override async Task ListenAsync(Action<IReadOnlyList<TreePath>> onChange, CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var c = await NoticeSource.OpenConnectionAsync(ct);
                c.Notification += (_, e) =>
                {
                    var lines = e.Payload.Split('\n');
                    if (lines.Length < 2 || lines[0] == _instance) return;
                    var paths = new List<TreePath>();
                    foreach (var line in lines.Skip(1))
                    {
                        try { paths.Add(TreePath.Parse(line)); }
                        catch (Http.CloudException) { }
                    }
                    if (paths.Count > 0) onChange(paths);
                };
                await Sql.ExecAsync(c, null, "LISTEN " + _channel, ct);
                while (!ct.IsCancellationRequested) await c.WaitAsync(ct);
            }
            catch (OperationCanceledException) { return; }
            catch (NpgsqlException)
            {
                // Lost the connection: listen again shortly.
                try { await Task.Delay(1000, ct); } catch (OperationCanceledException) { return; }
            }
        }
    }

    protected override async ValueTask DisposeAsyncCore()
    {
        await _source.DisposeAsync();
        if (_notices is not null) await _notices.DisposeAsync();
        await base.DisposeAsyncCore();
    }
}
