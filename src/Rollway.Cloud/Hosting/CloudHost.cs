using System.Security.Cryptography;
using Rollway.Cloud.Accounts;
using Rollway.Cloud.Ads;
using Rollway.Cloud.Catalogue;
using Rollway.Cloud.Files;
using Rollway.Cloud.Http;
using Rollway.Cloud.Seeding;
using Rollway.Cloud.Store;

namespace Rollway.Cloud.Hosting;

/// <summary>
/// One running cloud service. The game starts one inside its own process (loopback, a free port,
/// SQLite and a files folder); the standalone program runs the same thing.
/// </summary>
public sealed class CloudHost : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly CancellationTokenSource _stopping = new();
    readonly Task _listening;
    readonly Task _probing;
    bool _stopped;

    CloudHost(WebApplication app, CloudContext context, string baseUrl, BotSeeder? seeder, ILogger log)
    {
        _app = app;
        // Changes made by other processes over the same store reach this process's watch streams.
        _listening = Task.Run(() => context.Store.ListenAsync(paths => context.Feed.Publish(paths), context.Feed.Answers.Hearing, _stopping.Token));
        if (ReferenceEquals(context.Replica, context.Store)) _probing = Task.CompletedTask;
        else
        {
            context.ReplicaProbe.Changed += answers => log.ReplicaAnswers(answers);
            _probing = Task.Run(() => context.ReplicaProbe.RunAsync(context.Replica, _stopping.Token));
        }
        Context = context;
        BaseUrl = baseUrl;
        Seeding = seeder is null ? Task.CompletedTask : Task.Run(() => SeedAsync(seeder, log, _stopping.Token));
    }

    /// <summary>Completes when the bot players are in the store (at once when seeding is off). It never
    /// fails: a seed that goes wrong is logged, and the next start carries on where it stopped.</summary>
    public Task Seeding { get; }

    static async Task SeedAsync(BotSeeder seeder, ILogger log, CancellationToken ct)
    {
        try { await seeder.SeedIfFreshAsync(ct); }
        catch (OperationCanceledException) when (ct.IsCancellationRequested) { }
        catch (Exception e) { log.SeedingFailed(e); }
    }

    /// <summary>The address the service answers on, without a trailing slash.</summary>
    public string BaseUrl { get; }

    public CloudContext Context { get; }

    public static async Task<CloudHost> StartAsync(CloudOptions options, CancellationToken ct = default)
    {
        var dataDir = options.ResolveDataDirectory();
        var assets = options.ResolveAssetsDirectory();
        var storeSetting = options.Store ?? "sqlite:" + Path.Combine(dataDir, "cloud.db");
        var filesDir = options.FilesDirectory ?? Path.Combine(dataDir, "files");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory, Args = [] });
        builder.WebHost.UseKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 1024 * 1024;
            k.Limits.MaxRequestHeadersTotalSize = 32 * 1024;
            k.ConfigureEndpointDefaults(listen => listen.UseJsonRejections());
        });
        builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.UseShutdownTimeout(TimeSpan.FromSeconds(3));
        if (!options.StopOnSignals) builder.Services.AddSingleton<IHostLifetime, HostedLifetime>();
        builder.Logging.ClearProviders();
        if (options.ConfigureLogging is not null) options.ConfigureLogging(builder.Logging);
        else builder.Logging.AddSimpleConsole(c => { c.SingleLine = true; c.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ "; c.UseUtcTimestamp = true; });
        builder.Logging.AddFilter("Microsoft", LogLevel.Warning);

        builder.Services.AddSignInLimit(options.SignInsPerMinute);
        // Made by the container so it is disposed with the app (its limiters run timers).
        builder.Services.AddSingleton(_ => new Accounts.AccountCreationLimit(options.AccountsPerMinute, options.NameCreationsPerMinute));

        var store = StoreFactory.Open(storeSetting);
        Data.ICloudStore? replica = null;
        try
        {
            replica = StoreFactory.OpenReplica(store, options);
            await store.InitializeAsync(ct);
            var key = await SigningKeyAsync(options, store, ct);
            var catalogue = GameCatalogue.Load(assets);
            var firstEnemy = options.FirstEnemyId ?? catalogue.FirstEnemyId ?? "rwbot00";
            var app = builder.Build();
            var context = new CloudContext(options, store, StoreFactory.Files(store, filesDir, options), catalogue, new TokenSigner(key), firstEnemy,
                app.Services.GetRequiredService<Accounts.AccountCreationLimit>()) { Replica = replica ?? store };
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Rollway.Cloud");
            foreach (var problem in catalogue.Problems) log.CatalogueProblem(problem);
            log.CatalogueLoaded(catalogue.Items.Count, catalogue.Rewards.Count, catalogue.Levels.Count, catalogue.PlayerLevels.Count, catalogue.Upgrades.Count, catalogue.Products.Count);

            if (options.TrustedProxies.Count > 0) app.UseForwardedHeaders(ForwardedFrom(options.TrustedProxies));
            app.UseRequestLog();
            app.UseCloudErrors();
            app.UseSignInLimit();
            app.MapMethods("/v1/health", ["GET", "HEAD"], async (CancellationToken ct) =>
            {
                // Healthy means the store answers, not just the process.
                try { await store.GetMetaAsync("seeded", ct); }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    return Health(false);
                }
                return Health(true);
            });
            app.MapAuth(context);
            app.MapDb(context);
            app.MapStorage(context);
            app.MapFunctions(context);
            app.MapStore(context);
            app.MapAds(context);

            await app.StartAsync(ct);
            var url = app.Urls.First().TrimEnd('/');
            var storeKind = storeSetting.Split(':')[0];
            log.Listening(CloudVersion.Text, url, storeKind);
            // The bots are added while the service already answers; readers meanwhile see fewer players.
            return new CloudHost(app, context, url, options.Seed ? new BotSeeder(context, assets, log) : null, log);
        }
        catch
        {
            await store.DisposeAsync();
            if (replica is not null) await replica.DisposeAsync();
            throw;
        }
    }

    /// <summary>Only the named balancers are believed (not loopback by default), and only the entry the last of them added.</summary>
    static IResult Health(bool ok) => Results.Text(
        new System.Text.Json.Nodes.JsonObject { ["ok"] = ok, ["version"] = CloudVersion.Text }.ToJsonString(),
        "application/json; charset=utf-8", statusCode: ok ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);

    static ForwardedHeadersOptions ForwardedFrom(IReadOnlyList<System.Net.IPAddress> proxies)
    {
        var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor, ForwardLimit = 1 };
        forwarded.KnownProxies.Clear();
        forwarded.KnownIPNetworks.Clear();
        foreach (var p in proxies) forwarded.KnownProxies.Add(p);
        return forwarded;
    }

    /// <summary>The key from the setting, else the one kept with the store (made once). Never logged.</summary>
    static async Task<byte[]> SigningKeyAsync(CloudOptions options, Data.ICloudStore store, CancellationToken ct)
    {
        var setting = options.SigningKey ?? Environment.GetEnvironmentVariable("ROLLWAY_SIGNING_KEY");
        if (!string.IsNullOrEmpty(setting))
        {
            if (setting.Length < 16) throw new ArgumentException("The signing key must have at least 16 characters.");
            return SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(setting));
        }
        var kept = await store.SetMetaIfAbsentAsync("signingKey", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)), ct);
        return Convert.FromBase64String(kept);
    }

    /// <summary>Completes when the service is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => _app.WaitForShutdownAsync();

    public async Task StopAsync()
    {
        if (_stopped) return;
        _stopped = true;
        try
        {
            _stopping.Cancel();
            await _app.StopAsync();
            try { await _listening; } catch (OperationCanceledException) { }
            await _probing;
            await Seeding;
        }
        finally
        {
            await _app.DisposeAsync();
            await Context.Store.DisposeAsync();
            if (!ReferenceEquals(Context.Replica, Context.Store)) await Context.Replica.DisposeAsync();
        }
    }

    public async ValueTask DisposeAsync() => await StopAsync();
}
