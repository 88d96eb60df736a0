using System.Text.Json.Nodes;
using Rollway.Cloud.Catalogue;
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

    /// <summary>The casual bot's run: later and shakier than the good one, on a new player's marble.</summary>
    public static (List<PointInTime> Samples, float Time) Casual(string levelId) => Of(levelId, "casual");

    /// <summary>The good bot's run: the centre line, a little late and shaky, on a new player's marble.</summary>
    public static (List<PointInTime> Samples, float Time) Good(string levelId) => Of(levelId, "good");

    /// <summary>The expert bot's run: the racing line on a fully upgraded marble (<see cref="PowerUps"/>).</summary>
    public static (List<PointInTime> Samples, float Time) Expert(string levelId) => Of(levelId, "expert");

    /// <summary>The index's rows: level, file, time and skill of every seed run.</summary>
    public static IEnumerable<(string LevelId, string File, float Time, string Skill)> Index() =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Dir, "index.json")))!["runs"]!.AsArray()
            .Select(r => (r!["levelId"]!.GetValue<string>(), r["file"]!.GetValue<string>(), r["time"]!.GetValue<float>(), r["skill"]?.GetValue<string>() ?? ""));

    public static List<PointInTime> Samples(string file)
    {
        Assert.True(RunFileReader.TryRead(File.ReadAllBytes(Path.Combine(Dir, file)), out var samples, out var error), error);
        return samples;
    }

    public static (List<PointInTime> Samples, float Time) Of(string levelId, string skill)
    {
        var row = Index().First(r => r.LevelId == levelId && r.Skill == skill);
        return (Samples(row.File), row.Time);
    }

    /// <summary>The upgrade levels of the marble a skill drives: every card at its top for the expert, none for the others.</summary>
    public static JsonObject PowerUps(string skill, GameCatalogue cat)
    {
        var levels = new JsonObject();
        foreach (var card in cat.Upgrades.Values) levels[card.PowerUpName] = skill == "expert" ? card.MaxLevel : 0;
        return levels;
    }

    /// <summary>The speed limit the service sets for the marble a skill drives.</summary>
    public static float MaxSpeed(string skill, GameCatalogue cat)
    {
        var levels = PowerUps(skill, cat);
        return RunCheck.MaxSpeed(levels["MaxSpeed"]!.GetValue<int>(), levels["Power"]!.GetValue<int>());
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
    /// <summary>Gives a player the marble a skill's seed runs were driven with.</summary>
    public static Task GiveMarbleOfAsync(this TestCloud cloud, Player p, string skill) =>
        cloud.StoreAsync($"Users/{p.Uid}/PowerUps", SeedRunFiles.PowerUps(skill, cloud.Host.Context.Catalogue));

    public static async Task StoreAsync(this TestCloud cloud, string path, System.Text.Json.Nodes.JsonNode? value)
    {
        await using var s = await cloud.Host.Context.WriteAsync(default);
        await s.SetAsync(Data.TreePath.Parse(path), value, default);
        await s.CommitAsync(default);
    }
}
