using Microsoft.Extensions.Logging;
using Npgsql;
using Rollway.Cloud.Hosting;

namespace Rollway.Cloud.Tests.Support;

/// <summary>A real service on a loopback port, over a fresh store and folder, torn down after the test.</summary>
public sealed class TestCloud : IAsyncDisposable
{
    readonly string _dir;
    readonly string? _schema;
    public CloudHost Host { get; }
    public Api Api { get; }
    public LogCapture Logs { get; }
    public string Dir => _dir;
    /// <summary>The PostgreSQL schema of this service's store (null over SQLite).</summary>
    public string? Schema => _schema;

    CloudOptions Options { get; init; } = new();

    /// <summary>Connections each test service may hold (half of them kept open between calls): test
    /// classes and test projects run side by side on one server, so each takes a few, not the
    /// production pool (the tests of the pool under load ask for that one).</summary>
    public const int TestPoolSize = 4;

    /// <summary>A second service process over the same store and files, as behind a load balancer
    /// (or the next start of this one, once it is stopped).</summary>
    public Task<CloudHost> StartPeerAsync(bool seed = false) => CloudHost.StartAsync(new CloudOptions
    {
        Store = Options.Store, DataDirectory = Options.DataDirectory, FilesDirectory = Options.FilesDirectory,
        AssetsDirectory = Options.AssetsDirectory, FirstEnemyId = Options.FirstEnemyId, Seed = seed, ConfigureLogging = _ => { },
    });

    TestCloud(string dir, string? schema, CloudHost host, LogCapture logs)
    {
        _dir = dir;
        _schema = schema;
        Host = host;
        Logs = logs;
        Api = new Api(host.BaseUrl);
    }

    /// <summary>Starts a service; by default over the small test catalogue and without bots.</summary>
    public static async Task<TestCloud> StartAsync(string store, Action<CloudOptions>? configure = null, bool realAssets = false, int poolSize = TestPoolSize)
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollway-cloud-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Environment.SetEnvironmentVariable("ROLLWAY_DATA_DIR", dir);
        string? schema = null;
        string storeSetting;
        if (store == "postgres")
        {
            var baseConn = Environment.GetEnvironmentVariable("ROLLWAY_TEST_PG")!;
            schema = "t_" + Guid.NewGuid().ToString("N")[..16];
            await using (var c = new NpgsqlConnection(baseConn))
            {
                await c.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
                await cmd.ExecuteNonQueryAsync();
            }
            storeSetting = "postgres:" + new NpgsqlConnectionStringBuilder(baseConn) { SearchPath = schema, MaxPoolSize = poolSize }.ConnectionString;
        }
        else storeSetting = "sqlite:" + Path.Combine(dir, "cloud.db");

        var logs = new LogCapture();
        var options = new CloudOptions
        {
            Store = storeSetting,
            DataDirectory = dir,
            FilesDirectory = Path.Combine(dir, "files"),
            AssetsDirectory = realAssets ? null : FixtureAssets.Write(Path.Combine(dir, "assets")),
            Seed = false,
            ConfigureLogging = b => b.AddProvider(logs),
            // Test classes make players by the dozen from one address in seconds; the tests of the limit set it.
            AccountsPerMinute = 0,
        };
        configure?.Invoke(options);
        var host = await CloudHost.StartAsync(options);
        return new TestCloud(dir, schema, host, logs) { Options = options };
    }

    public async ValueTask DisposeAsync()
    {
        Api.Dispose();
        await Host.DisposeAsync();
        if (_schema is not null)
        {
            await using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable("ROLLWAY_TEST_PG"));
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA {_schema} CASCADE", c);
            await cmd.ExecuteNonQueryAsync();
        }
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Keeps every log line the service writes, to check what never appears in them.</summary>
public sealed class LogCapture : ILoggerProvider
{
    readonly System.Collections.Concurrent.ConcurrentQueue<string> _lines = new();
    public IReadOnlyCollection<string> Lines => _lines;
    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    sealed class Logger(LogCapture owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner._lines.Enqueue($"{category} {formatter(state, exception)} {exception}");
    }
}
