using Rollway.Cloud.Data;

namespace Rollway.Cloud.Hosting;

/// <summary>Opens the store named by "sqlite:FILE" or "postgres:CONNECTION".</summary>
public static class StoreFactory
{
    public static ICloudStore Open(string setting)
    {
        if (setting.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase)) return new SqliteCloudStore(setting["sqlite:".Length..]);
        if (setting.StartsWith("postgres:", StringComparison.OrdinalIgnoreCase)) return new PostgresCloudStore(setting["postgres:".Length..]);
        throw new ArgumentException("The store must be sqlite:FILE or postgres:CONNECTION.");
    }
}
