using System.Text.Json;
using Microsoft.Extensions.Logging;
using Rollway.Cloud.Client;
using Rollway.Cloud.Hosting;
using Rollway.Engine;

namespace Rollway.Backend;

/// <summary>
/// Connects the game to its cloud service at start-up: the address from --cloud-url, ROLLWAY_CLOUD_URL or
/// the setting "cloudUrl", else the same service started inside the game on 127.0.0.1 with SQLite and a
/// file folder under the user data directory.
/// </summary>
public sealed class CloudStartup : IAsyncDisposable
{
    public const string UrlOption = "--cloud-url";
    public const string UrlVariable = "ROLLWAY_CLOUD_URL";

    private CloudHost? _embedded;
    private CloudApp? _app;

    private CloudStartup() { }

    /// <summary>The remote address asked for, or null for the embedded service.</summary>
    public static string? ChosenUrl(string[] args, string? settingsFile)
    {
        var i = Array.IndexOf(args, UrlOption);
        if (i >= 0 && i + 1 < args.Length && !string.IsNullOrWhiteSpace(args[i + 1])) return args[i + 1];
        if (Environment.GetEnvironmentVariable(UrlVariable) is { Length: > 0 } env) return env;
        if (settingsFile is null || !File.Exists(settingsFile)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(settingsFile));
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("cloudUrl", out var url)
                && url.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(url.GetString()) ? url.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            Log.Warn($"Settings unreadable, using the embedded cloud: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Completes with the connection once it has been handed to the game's session, or with null
    /// when the game stays offline (it stays fully playable). A failure is reported, never thrown.
    /// </summary>
    public Task<CloudApp?> Ready { get; private set; } = Task.FromResult<CloudApp?>(null);

    /// <summary>Completes when the embedded service has its bot players (at once for a remote service).</summary>
    public Task Seeded => Ready.ContinueWith(_ => _embedded?.Seeding ?? Task.CompletedTask, TaskScheduler.Default).Unwrap();

    /// <summary>
    /// Starts connecting and returns at once, so the window opens and draws while the embedded service
    /// comes up; <see cref="Ready"/> tells when it is there.
    /// </summary>
    public static CloudStartup Begin(string[] args)
    {
        var startup = new CloudStartup();
        var data = DataDirectory.Path; // read on the calling thread; the connection is made on a worker
        startup.Ready = Task.Run(() => startup.ConnectCoreAsync(args, data));
        return startup;
    }

    /// <summary>Connects and waits for it (tools and tests).</summary>
    public static async Task<CloudStartup> ConnectAsync(string[] args)
    {
        var startup = Begin(args);
        await startup.Ready;
        return startup;
    }

    private async Task<CloudApp?> ConnectCoreAsync(string[] args, string data)
    {
        var settings = Path.Combine(AppContext.BaseDirectory, "assets", "settings.json");
        var url = ChosenUrl(args, settings);
        try
        {
            if (url is null)
            {
                _embedded = await CloudHost.StartAsync(new CloudOptions
                {
                    DataDirectory = Path.Combine(data, "cloud"),
                    // No service lines reach the player's console; the log file gets the ones that matter.
                    ConfigureLogging = logging => logging.ClearProviders().AddProvider(new EmbeddedCloudLog()),
                    StopOnSignals = false, // the game ends on them and stops the service after its last write
                });
                url = _embedded.BaseUrl;
            }
            var created = Uri.TryCreate(url, UriKind.Absolute, out var baseUrl)
                ? CloudApp.Create(new CloudClientOptions(baseUrl) { DataFolder = Path.Combine(data, "cloud-client") })
                : CloudResult<CloudApp>.Fail(CloudErrors.InvalidArgument, $"\"{url}\" is not an address.");
            if (!created.Success)
            {
                Log.Error($"Cloud address refused: {created.Message}");
                return null;
            }
            _app = created.Value;
            GameSession.Current.Connect(_app);
            return _app;
        }
        catch (Exception e)
        {
            Log.Error($"The embedded cloud service did not start: {e.Message}");
            return null;
        }
    }

    public async ValueTask DisposeAsync()
    {
        await Ready; // a start still under way finishes first, so its service is stopped too
        GameSession.Current.Disconnect(_app);
        _app?.Dispose();
        if (_embedded is null) return;
        await _embedded.DisposeAsync();
        Log.Info("The embedded cloud service stopped");
    }
}
