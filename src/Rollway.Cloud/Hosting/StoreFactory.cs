using System.Diagnostics.CodeAnalysis;
using Rollway.Cloud.Data;
using Rollway.Cloud.Files;

namespace Rollway.Cloud.Hosting;

/// <summary>Opens the store named by "sqlite:FILE" or "postgres:CONNECTION", and what goes with it.</summary>
public static class StoreFactory
{
    /// <summary>Off in the natively compiled game, whose embedded service keeps to SQLite: PostgreSQL's
    /// client then stays out of the build (a few megabytes of code and type data in memory).</summary>
    [FeatureSwitchDefinition("Rollway.Cloud.PostgresStore")]
    internal static bool PostgresStore => !AppContext.TryGetSwitch("Rollway.Cloud.PostgresStore", out var on) || on;

    public static ICloudStore Open(string setting)
    {
        if (setting.StartsWith("sqlite:", StringComparison.OrdinalIgnoreCase)) return new SqliteCloudStore(setting["sqlite:".Length..]);
        if (setting.StartsWith("postgres:", StringComparison.OrdinalIgnoreCase))
            return PostgresStore ? new PostgresCloudStore(setting["postgres:".Length..]) : throw new ArgumentException("This build serves from SQLite only.");
        throw new ArgumentException("The store must be sqlite:FILE or postgres:CONNECTION.");
    }

    /// <summary>
    /// Wires the notice connection into the store and opens the read replica (null when none is set);
    /// both are PostgreSQL only. The replica is read, never written nor set up.
    /// </summary>
    public static ICloudStore? OpenReplica(ICloudStore store, CloudOptions options)
    {
        if (options.Notices is null && options.Replica is null) return null;
        if (!PostgresStore || store is not PostgresCloudStore postgres) throw new ArgumentException("A replica and a notice connection need the postgres: store.");
        if (options.Notices is not null) postgres.HearNoticesOver(options.Notices);
        return options.Replica is null ? null : new PostgresCloudStore(options.Replica);
    }

    /// <summary>With PostgreSQL the files live in the database beside the tree; with SQLite in a folder of this machine.</summary>
    public static IFileStore Files(ICloudStore store, string folder, CloudOptions options)
    {
        if (PostgresStore && store is PostgresCloudStore) return new PostgresFileStore(store);
        var files = new FileStore(folder);
        if (options.WriteFile is not null) files.WriteFile = options.WriteFile;
        return files;
    }
}
