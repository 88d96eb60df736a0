using System.Text.Json.Nodes;
using Rollway.Cloud.Runs;
using Rollway.Replay;

namespace Rollway.Cloud.Tests.Support;

/// <summary>A clock the tests move by hand (ad durations, quest repeats).</summary>
public sealed class ManualClock : TimeProvider
{
    DateTimeOffset _now = DateTimeOffset.UtcNow;
    public override DateTimeOffset GetUtcNow() => _now;
    public void Advance(TimeSpan by) => _now += by;
}

/// <summary>
/// One service per store over the game's real catalogue and courses, shared by the tests of a
/// class; each test makes its own players, so they never see each other's records.
/// </summary>
public sealed class GameCloudFixture : IAsyncLifetime
{
    readonly Dictionary<string, Task<TestCloud>> _clouds = [];
    readonly Lock _lock = new();

    public ManualClock Clock { get; } = new();

    public Task<TestCloud> CloudAsync(string store)
    {
        lock (_lock)
        {
            if (!_clouds.TryGetValue(store, out var cloud))
                _clouds[store] = cloud = TestCloud.StartAsync(store, o => o.Clock = Clock, realAssets: true);
            return cloud;
        }
    }

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var cloud in _clouds.Values) await (await cloud).DisposeAsync();
    }
}

/// <summary>The game's seed runs, as the bot recorded them, and doctored copies of them.</summary>
public static class SeedRunFiles
{
    static readonly string Dir = Path.Combine(AppContext.BaseDirectory, "assets", "seed", "runs");

    /// <summary>The casual bot drives a marble without upgrades, like a new player's.</summary>
    public static (List<PointInTime> Samples, float Time) Casual(string levelId) => Of(levelId, "casual");

    /// <summary>The good bot's run, driven with upgrades at level 3.</summary>
    public static (List<PointInTime> Samples, float Time) Good(string levelId) => Of(levelId, "good");

    static (List<PointInTime> Samples, float Time) Of(string levelId, string skill)
    {
        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, "index.json")))!["runs"]!.AsArray();
        var row = index.First(r => r!["levelId"]!.GetValue<string>() == levelId && r["skill"]?.GetValue<string>() == skill)!;
        Assert.True(RunFileReader.TryRead(File.ReadAllBytes(Path.Combine(Dir, row["file"]!.GetValue<string>())), out var samples, out var error), error);
        return (samples, row["time"]!.GetValue<float>());
    }

    public static string Packed(IReadOnlyList<PointInTime> samples) =>
        Convert.ToBase64String(StoredRun.Pack(RunFileWriter.Write(samples, samples.Count, samples.Count)));

    /// <summary>The payload of submitRun (and of a tournament race) for a run and a time.</summary>
    public static JsonObject Payload(string levelId, IReadOnlyList<PointInTime> samples, float time) =>
        new() { ["levelId"] = levelId, ["time"] = time, ["run"] = Packed(samples) };

    public static JsonObject Payload(string levelId)
    {
        var (samples, time) = Casual(levelId);
        return Payload(levelId, samples, time);
    }
}

/// <summary>Writes straight into a service's store, as its own code would: for grants and verified times no player call makes.</summary>
public static class ServerWrites
{
    public static async Task StoreAsync(this TestCloud cloud, string path, System.Text.Json.Nodes.JsonNode? value)
    {
        await using var s = await cloud.Host.Context.WriteAsync(default);
        await s.SetAsync(Data.TreePath.Parse(path), value, default);
        await s.CommitAsync(default);
    }
}
