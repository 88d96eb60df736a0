using Microsoft.Extensions.Logging;
using Rollway.Cloud.Hosting;

namespace Rollway.Cloud.Client.Tests.Support;

/// <summary>The real cloud service on loopback, with SQLite and its files in a fresh temp folder.</summary>
internal sealed class RealCloud : IAsyncDisposable
{
    private readonly TempFolder _folder = new();
    private CloudHost? _host;

    public Uri BaseUrl { get; private set; } = null!;

    public static async Task<RealCloud> StartAsync(bool seed = false)
    {
        var cloud = new RealCloud();
        cloud._host = await CloudHost.StartAsync(new CloudOptions
        {
            DataDirectory = cloud._folder.Path,
            Seed = seed,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        cloud.BaseUrl = new Uri(cloud._host.BaseUrl + "/");
        return cloud;
    }

    /// <summary>A client signed in as a new guest; its data folder is its own.</summary>
    public async Task<CloudApp> GuestAsync(string? dataFolder = null)
    {
        var app = Clients.For(BaseUrl, dataFolder);
        var guest = await app.Auth.SignInAnonymouslyAsync();
        Assert.True(guest.Success, guest.Message);
        return app;
    }

    /// <summary>Writes into the service's store as its own code does (best times of checked runs, grants).</summary>
    public async Task StoreAsync(string path, System.Text.Json.Nodes.JsonNode? value)
    {
        await using var s = await _host!.Context.WriteAsync(default);
        await s.SetAsync(Rollway.Cloud.Data.TreePath.Parse(path), value, default);
        await s.CommitAsync(default);
    }

    /// <summary>Stops the service, as when the connection goes away.</summary>
    public async Task StopAsync()
    {
        if (_host is { } host) await host.StopAsync();
        _host = null;
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        _folder.Dispose();
    }
}
