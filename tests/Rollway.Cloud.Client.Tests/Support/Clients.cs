using System.Net;
using System.Net.Sockets;

namespace Rollway.Cloud.Client.Tests.Support;

internal static class Clients
{
    public static CloudApp For(Uri baseUrl, string? dataFolder = null, TimeProvider? time = null, TimeSpan? timeout = null)
    {
        var created = CloudApp.Create(new CloudClientOptions(baseUrl)
        {
            DataFolder = dataFolder,
            Time = time ?? TimeProvider.System,
            RequestTimeout = timeout ?? TimeSpan.FromSeconds(10),
        });
        Assert.True(created.Success, created.Message);
        return created.Value!;
    }

    /// <summary>An address on loopback where nothing listens: a port that was free a moment ago.</summary>
    public static Uri NobodyListening()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>Polls a condition for up to a few seconds; for results that arrive through a background stream.</summary>
    public static async Task<bool> Eventually(Func<Task<bool>> condition, int seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (await condition()) return true;
            await Task.Delay(50);
        }
        return await condition();
    }
}
