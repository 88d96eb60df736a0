using Npgsql;

namespace Rollway.Cloud.Data;

/// <summary>Where the change notices of other processes are heard.</summary>
public sealed partial class PostgresCloudStore
{
    NpgsqlDataSource? _notices;

    NpgsqlDataSource NoticeSource => _notices ?? _source;

    /// <summary>
    /// Listens over a connection of its own to the primary: LISTEN holds a session, which PgBouncer's
    /// transaction pooling does not keep. The notices are still sent with each commit through the pool.
    /// The database name must be the one the pool uses, as the channel is named after it.
    /// </summary>
    public void HearNoticesOver(string connection)
    {
        var direct = new NpgsqlConnectionStringBuilder(connection);
        var pooled = new NpgsqlConnectionStringBuilder(connectionString);
        if (direct.Database != pooled.Database || direct.SearchPath != pooled.SearchPath)
            throw new ArgumentException("The notice connection must name the same database (and search path) as the store.");
        direct.MaxPoolSize = 2;
        _notices = NpgsqlDataSource.Create(direct.ConnectionString);
    }
}
