namespace Rollway.Cloud.Hosting;

/// <summary>How one cloud service instance runs. Unset members take the defaults noted on each.</summary>
public sealed class CloudOptions
{
    /// <summary>Listen addresses; default a free port on 127.0.0.1.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>"sqlite:FILE" or "postgres:CONNECTION"; default a SQLite file in the data directory.</summary>
    public string? Store { get; set; }

    /// <summary>
    /// A hot standby of the PostgreSQL store (an Npgsql connection string): leaderboards and other
    /// players' records are read there; a player's own reads and every write stay on the store.
    /// </summary>
    public string? Replica { get; set; }

    /// <summary>
    /// A direct connection to the PostgreSQL primary for hearing change notices, when the store's
    /// connection goes through PgBouncer in transaction mode (LISTEN needs a session of its own).
    /// </summary>
    public string? Notices { get; set; }

    /// <summary>Folder of the file store with SQLite; default "files" in the data directory. With PostgreSQL the files live in the database.</summary>
    public string? FilesDirectory { get; set; }

    /// <summary>Where the defaults above live; default ROLLWAY_DATA_DIR/cloud or the user's local data folder.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>The game's content folder; default "assets" next to the binary.</summary>
    public string? AssetsDirectory { get; set; }

    /// <summary>Token signing key; default ROLLWAY_SIGNING_KEY, else one generated once and kept with the store.</summary>
    public string? SigningKey { get; set; }

    /// <summary>Account id of the fixed first race opponent; default the "firstEnemyId" of assets/settings.json.</summary>
    public string? FirstEnemyId { get; set; }

    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromHours(1);
    public TimeSpan RefreshLifetime { get; set; } = TimeSpan.FromDays(30);
    public TimeSpan AuthCodeLifetime { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The clock of the service's own rules (ad durations, quest repeats); tests move it by hand.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Writes one file of the file store; tests replace it to play a full disk.</summary>
    internal Func<string, byte[], CancellationToken, Task>? WriteFile { get; set; }

    /// <summary>
    /// Sign-ins (guest, games platform, code exchange) one address may make per minute; 0 turns the
    /// limit off. Guessing a platform password, or making guest after guest to hoard watch streams,
    /// then runs into it.
    /// </summary>
    public int SignInsPerMinute { get; set; } = 600;

    /// <summary>
    /// Wrong passwords one games-platform name may take per minute, whatever the addresses; 0 turns
    /// the limit off. Beyond it the name's sign-ins answer 429 with Retry-After until the minute is over.
    /// </summary>
    public int PasswordGuessesPerMinute { get; set; } = 10;

    /// <summary>
    /// New accounts (guests and games-platform players) one address may make per minute; 0 turns the
    /// limit off. Beyond it new accounts answer 429 with Retry-After; signing in to existing ones goes on.
    /// </summary>
    public int AccountsPerMinute { get; set; } = 60;

    /// <summary>
    /// Tries to make one games-platform name per minute, whatever the addresses; 0 turns the limit off.
    /// A name in use answers 409, so trying names over and over would tell which ones exist.
    /// </summary>
    public int NameCreationsPerMinute { get; set; } = 5;

    /// <summary>
    /// Addresses of the balancers in front of the service (HAProxy). A request from one of them is
    /// taken to come from the address the balancer names last in X-Forwarded-For, so the sign-in limit
    /// counts each player's address rather than the balancer's; from anyone else the header is ignored.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; set; } = [];

    /// <summary>Seed a fresh store with the bot players.</summary>
    public bool Seed { get; set; } = true;

    /// <summary>
    /// Stop on SIGTERM and Ctrl+C, as the standalone service does. The game, hosting the service in its
    /// process, turns it off: it ends on those signals itself and stops the service after its last write.
    /// </summary>
    public bool StopOnSignals { get; set; } = true;

    /// <summary>Replaces the default console logging (for example to silence it inside the game).</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    internal string ResolveDataDirectory()
    {
        if (!string.IsNullOrWhiteSpace(DataDirectory)) return DataDirectory;
        var env = Environment.GetEnvironmentVariable("ROLLWAY_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(env)) return Path.Combine(env, "cloud");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Rollway", "cloud");
    }

    internal string ResolveAssetsDirectory() =>
        !string.IsNullOrWhiteSpace(AssetsDirectory) ? AssetsDirectory : Path.Combine(AppContext.BaseDirectory, "assets");
}
