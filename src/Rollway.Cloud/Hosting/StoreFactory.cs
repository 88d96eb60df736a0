using Rollway.Cloud.Data;

namespace Rollway.Cloud.Hosting;

/// <summary>Opens the store named by "sqlite:FILE" or "postgres:CONNECTION".</summary>
public static class StoreFactory
{
    public static ICloudStore Open(string spec)
    {
        if (spec.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase)) return new SqliteCloudStore(spec["sqlite:".Length..]);
        if (spec.StartsWith("postgres:", StringComparison.OrdinalIgnoreCase)) return new PostgresCloudStore(spec["postgres:".Length..]);
        throw new ArgumentException("The store must be sqlite:FILE or postgres:CONNECTION.");
    }
}
