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
        // The pool keeps connections open and each keeps its statements prepared; the service never
        // changes a session's settings, so handing a connection back needs no reset. Through a pool in
        // transaction mode (PgBouncer) the connection string says Max Auto Prepare=0, and that wins.
        if (!Names(connection, "Max Auto Prepare", "MaxAutoPrepare")) b.MaxAutoPrepare = 32;
        if (!Names(connection, "No Reset On Close", "NoResetOnClose")) b.NoResetOnClose = true;
        return b.ConnectionString;
    }

    static bool Names(string connection, params string[] keys) =>
        connection.Split(';').Select(p => p.Split('=')[0].Trim()).Any(k => keys.Any(key => k.Equals(key, StringComparison.OrdinalIgnoreCase)));

    protected override async Task<DbConnection> OpenConnectionAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    // Half the pool stays open between requests; the rest goes back to the driver's pool after a burst.
    protected override int KeptLanes { get; } = Math.Max(1, new NpgsqlConnectionStringBuilder(WithPool(connectionString)).MaxPoolSize / 2);

    protected override IEnumerable<string> SchemaStatements() =>
    [
        .. CommonSchema("TEXT COLLATE \"C\""),
        "CREATE INDEX IF NOT EXISTS docs_score ON docs (top, parent, score ASC NULLS FIRST, name)",
    ];

    protected internal override string RankStatement { get; } = RankBuckets.RankStatement(RankBuckets.PostgresExpression);

    protected override async Task EnsureRankCountsAsync(SqlLane lane, CancellationToken ct)
    {
        await using var tx = await lane.Connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct);
        // Processes starting together over one store add the counts once.
        await lane.ExecAsync(tx, "SELECT pg_advisory_xact_lock(7317001)", ct);
        if (await lane.ScalarAsync(tx, "SELECT to_regclass('score_buckets')::text", ct) is not null) return;
        var b = RankBuckets.PostgresExpression;
        string[] statements =
        [
            "CREATE TABLE score_buckets (top TEXT COLLATE \"C\" NOT NULL, parent TEXT COLLATE \"C\" NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY (top, parent, bucket))",
            $"INSERT INTO score_buckets (top, parent, bucket, n) SELECT top, parent, {b}, COUNT(*) FROM docs WHERE score IS NOT NULL GROUP BY top, parent, {b}",
            $$"""
            CREATE FUNCTION docs_bucket_count() RETURNS trigger LANGUAGE plpgsql AS $f$
            DECLARE
              old_bucket BIGINT := CASE WHEN TG_OP <> 'INSERT' AND OLD.score IS NOT NULL THEN {{Bucket("OLD")}} END;
              new_bucket BIGINT := CASE WHEN TG_OP <> 'DELETE' AND NEW.score IS NOT NULL THEN {{Bucket("NEW")}} END;
            BEGIN
              IF old_bucket IS NOT DISTINCT FROM new_bucket THEN RETURN NULL; END IF;
              -- Lower bucket first, so two writers moving rows between the same buckets take them in one order.
              IF old_bucket IS NOT NULL AND (new_bucket IS NULL OR old_bucket < new_bucket) THEN
                UPDATE score_buckets SET n = n - 1 WHERE top = OLD.top AND parent = OLD.parent AND bucket = old_bucket;
                old_bucket := NULL;
              END IF;
              IF new_bucket IS NOT NULL THEN
                INSERT INTO score_buckets (top, parent, bucket, n) VALUES (NEW.top, NEW.parent, new_bucket, 1)
                  ON CONFLICT (top, parent, bucket) DO UPDATE SET n = score_buckets.n + 1;
              END IF;
              IF old_bucket IS NOT NULL THEN
                UPDATE score_buckets SET n = n - 1 WHERE top = OLD.top AND parent = OLD.parent AND bucket = old_bucket;
              END IF;
              RETURN NULL;
            END $f$
            """,
            "CREATE TRIGGER docs_bucket AFTER INSERT OR DELETE OR UPDATE OF score ON docs FOR EACH ROW EXECUTE FUNCTION docs_bucket_count()",
        ];
        foreach (var sql in statements) await lane.ExecAsync(tx, sql, ct);
        await tx.CommitAsync(ct);

        static string Bucket(string row) => RankBuckets.PostgresExpression.Replace("score", row + ".score");
    }

    protected override async Task<(DbTransaction Tx, Action? OnEnd)> BeginWriteAsync(SqlLane lane, CancellationToken ct) =>
        (await lane.Connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct), null);

    protected internal override async Task LockDocAsync(SqlLane lane, DbTransaction? tx, DocKey key, CancellationToken ct)
    {
        // An advisory lock per document key also covers documents that do not exist yet.
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(key.Top + "\u0001" + key.Parent + "\u0001" + key.Name));
        var id = BitConverter.ToInt64(hash, 0);
        await lane.ExecAsync(tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", id));
    }

    // One channel per database and schema: notices are database-wide, and two services over two
    // schemas of one database must not hear each other's changes.
    readonly string _channel = "rollway_changes_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(
        new NpgsqlConnectionStringBuilder(connectionString).Database + "/" + new NpgsqlConnectionStringBuilder(connectionString).SearchPath)))[..12];
    // Lets a process skip the notices of its own commits, which it has already passed on.
    readonly string _instance = Guid.NewGuid().ToString("N")[..12];

    protected internal override async Task AnnounceAsync(SqlLane lane, DbTransaction? tx, IReadOnlyCollection<TreePath> changed, CancellationToken ct)
    {
        // A notice holds at most 8000 bytes: past that, name the top-level nodes only.
        var paths = changed.Select(p => p.ToString()).Distinct().ToList();
        var payload = _instance + "\n" + string.Join("\n", paths);
        if (Encoding.UTF8.GetByteCount(payload) > 7000)
            payload = _instance + "\n" + string.Join("\n", changed.Select(p => p.Top).Distinct());
        await lane.ExecAsync(tx, "SELECT pg_notify(@c, @p)", ct, ("c", _channel), ("p", payload));
    }

    static readonly TimeSpan NoticeQuiet = TimeSpan.FromSeconds(10);

    public override async Task ListenAsync(Action<IReadOnlyList<TreePath>> onChange, Action<bool> onHearing, CancellationToken ct)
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
                await using (var listen = new NpgsqlCommand("LISTEN " + _channel, c)) await listen.ExecuteNonQueryAsync(ct);
                onHearing(true);
                while (!ct.IsCancellationRequested)
                {
                    if (await c.WaitAsync(NoticeQuiet, ct)) continue;
                    // Quiet for a while: ask something, so a connection that died without a word fails here.
                    await using var ping = new NpgsqlCommand("SELECT 1", c);
                    await ping.ExecuteNonQueryAsync(ct);
                }
            }
            catch (OperationCanceledException) { return; }
            catch (NpgsqlException) { }
            finally
            {
                // Whatever ended the listening, changes made from now on go unheard.
                onHearing(false);
            }
            // Lost the connection: listen again shortly.
            try { await Task.Delay(1000, ct); } catch (OperationCanceledException) { return; }
        }
    }

    protected override async ValueTask CloseAllAsync()
    {
        await base.CloseAllAsync();
        await _source.DisposeAsync();
        if (_notices is not null) await _notices.DisposeAsync();
    }
}
