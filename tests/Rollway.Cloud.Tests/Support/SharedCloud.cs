namespace Rollway.Cloud.Tests.Support;

/// <summary>
/// One service per store for a whole test class, started when a test first asks for it and torn down
/// after the last: for tests that are not about a fresh store. Each test brings players of its own,
/// so what the others left behind does not matter to it.
/// </summary>
public sealed class SharedCloud : IAsyncLifetime
{
    readonly Dictionary<string, Task<TestCloud>> _clouds = new(StringComparer.Ordinal);

    public Task<TestCloud> For(string store)
    {
        lock (_clouds)
        {
            if (!_clouds.TryGetValue(store, out var cloud)) _clouds[store] = cloud = TestCloud.StartAsync(store);
            return cloud;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var started in _clouds.Values)
        {
            try { await (await started).DisposeAsync(); }
            catch (Exception) when (started.IsFaulted) { } // a start that failed has failed its tests already
        }
    }
}
