using Microsoft.Data.Sqlite;
using Npgsql;

namespace Rollway.Cloud.Data;

/// <summary>Runs a unit of work again when the store gave it up for a lock conflict (it changed nothing then).</summary>
public static class Retry
{
    public static async Task<T> OnConflictAsync<T>(Func<Task<T>> work, CancellationToken ct)
    {
        for (var attempt = 1; ; attempt++)
        {
            try { return await work(); }
            catch (Exception e) when (attempt < 4 && IsConflict(e) && !ct.IsCancellationRequested)
            {
                await Task.Delay(Random.Shared.Next(5, 25) * attempt, ct);
            }
        }
    }

    static bool IsConflict(Exception e) => e switch
    {
        PostgresException pg => pg.SqlState is PostgresErrorCodes.DeadlockDetected or PostgresErrorCodes.SerializationFailure,
        SqliteException lite => lite.SqliteErrorCode is 5 or 6, // busy, locked
        _ => false,
    };
}
