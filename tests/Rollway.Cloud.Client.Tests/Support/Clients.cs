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

    /// <summary>
    /// Waits until one of the device copies in <paramref name="syncedFolder"/> holds <paramref name="text"/>:
    /// woken by every write of a copy, up to a bound; for changes that arrive through the change stream.
    /// </summary>
    public static async Task<bool> CopyHolds(string syncedFolder, string text, int seconds = 10)
    {
        Directory.CreateDirectory(syncedFolder);
        using var written = new SemaphoreSlim(0);
        using var watcher = new FileSystemWatcher(syncedFolder) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
        watcher.Created += (_, _) => written.Release();
        watcher.Changed += (_, _) => written.Release();
        watcher.Renamed += (_, _) => written.Release(); // copies are written beside and renamed into place
        watcher.EnableRaisingEvents = true;
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!Holds(syncedFolder, text))
        {
            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !await written.WaitAsync(left)) return Holds(syncedFolder, text);
        }
        return true;
    }

    public static bool Holds(string syncedFolder, string text)
    {
        try { return Directory.Exists(syncedFolder) && Directory.GetFiles(syncedFolder, "*.json").Any(f => File.ReadAllText(f).Contains(text)); }
        catch (IOException) { return false; } // a copy replaced while read: the next write wakes us again
    }
}
