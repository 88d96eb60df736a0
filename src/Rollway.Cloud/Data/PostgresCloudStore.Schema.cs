using System.Data;

namespace Rollway.Cloud.Data;

/// <summary>The schema made once however many processes start at the same moment.</summary>
public sealed partial class PostgresCloudStore
{
    // Any fixed number: every process over the database takes the same lock.
    const long SchemaLock = 0x526f6c6c_77617901;

    /// <summary>
    /// Two processes creating the same table at once collide in the system catalogue even with
    /// IF NOT EXISTS; under one lock, in one transaction, the later one finds the tables made.
    /// The rank counts follow under a lock of their own.
    /// </summary>
    public override async Task InitializeAsync(CancellationToken ct)
    {
        await using var lane = await RentAsync(ct);
        await using (var tx = await lane.Connection.BeginTransactionAsync(IsolationLevel.ReadCommitted, ct))
        {
            await lane.ExecAsync(tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", SchemaLock));
            foreach (var sql in SchemaStatements()) await lane.ExecAsync(tx, sql, ct);
            await lane.ExecAsync(tx, Files.PostgresFileStore.Schema, ct);
            await tx.CommitAsync(ct);
        }
        await EnsureRankCountsAsync(lane, ct);
    }
}
