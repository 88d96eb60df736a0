using System.Text.Json;
using Rollway.Backend;
using Rollway.Gameplay;
using Rollway.Progression;

namespace Rollway.Tests.Backend;

/// <summary>Device progress made offline reaches the cloud after the next refresh, with its stars claimed.</summary>
[Collection(WorldCollection.Name)]
public class ProfileRoadTests
{
    [Fact]
    public async Task Better_device_times_are_pushed_their_stars_claimed_one_by_one_and_one_refresh_ends_it()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var catalogue = Catalogue.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        Assert.True(catalogue.Ok, catalogue.Message);
        cloud.State.levelsDB = catalogue.Catalogue!.levels;
        // Played offline: Level1 and Level2 with the stars their times earn; the runs are on the device.
        var device = cloud.State.currentUser;
        var (run1, time1) = SeedRuns.Casual("Level1");
        var (run2, time2) = SeedRuns.Casual("Level2");
        int Stars(string id, float time) => LevelsDB.StarsForTime(catalogue.Catalogue!.levels.levels.First(l => l.id == id), time);
        int stars1 = Stars("Level1", time1), stars2 = Stars("Level2", time2);
        Assert.True(stars1 > 0 && stars2 > 0, "the bundled runs finish with stars");
        device.LevelsHighscores!["Level1"] = time1;
        device.LevelsHighscores["Level2"] = time2;
        device.LevelStars!["Forest"] = stars1 + stars2;
        File.WriteAllBytes(Rollway.Engine.SaveStore.PathOf("Level1"), run1);
        File.WriteAllBytes(Rollway.Engine.SaveStore.PathOf("Level2"), run2);
        // A better time whose run is not on the device cannot be vouched for: it stays on the device.
        device.LevelsHighscores["Level3"] = 40f;

        var log = new List<string>();
        cloud.State.cloud = new RecordingCloud(cloud.Db, log);
        cloud.State.runs.cloud = new RecordingRunCloud(GameRunCloud.Instance, log);

        var uid = await cloud.GuestWithProfileAsync();
        cloud.State.cloud = new RecordingCloud(cloud.Db, log); // the database client handed itself over at its start
        string Stored() => cloud.StoredAsync("Users/" + uid).Result!;
        int StoredStars() => JsonDocument.Parse(Stored()).RootElement.GetProperty("stars").GetInt32();

        // 100 starter stars + 10 for each star claimed; the service raised the season total from the stored times.
        int expected = 100 + 10 * (stars1 + stars2);
        Assert.True(cloud.FramesUntil(() => StoredStars() == expected && Stored().Contains($"\"Forest\":{stars1 + stars2}"), 30), Stored());
        var stored = JsonDocument.Parse(Stored()).RootElement;
        Assert.Equal(time1, stored.GetProperty("LevelsHighscores").GetProperty("Level1").GetSingle());
        Assert.Equal(time2, stored.GetProperty("LevelsHighscores").GetProperty("Level2").GetSingle());
        Assert.False(stored.GetProperty("LevelsHighscores").TryGetProperty("Level3", out _));
        Assert.NotNull(await cloud.StoredAsync($"LevelsHighscores/Level2/{uid}"));
        Assert.True((await cloud.App.Storage.Reference($"users/{uid}/levels/Level2").GetBytesAsync()).Success);

        // Each run goes up before its claim; the refresh comes after the last claim, and only one for them.
        Assert.True(cloud.FramesUntil(() => { lock (log) return log.SkipWhile(e => e != $"claim {stars2}").Contains("refresh"); }));
        // The refreshed profile is merged on the main thread once its answer has been read.
        Assert.True(cloud.FramesUntil(() => cloud.State.currentUser.stars == expected));
        cloud.FramesUntilQuiet();
        lock (log)
        {
            var pushed = log.SkipWhile(e => !e.StartsWith("submit")).ToList();
            Assert.Equal(["submit Level1 Stored", $"claim {stars1}", "submit Level2 Stored", $"claim {stars2}", "refresh"], pushed);
        }
        Assert.False(cloud.State.submittingStars);
        Assert.Empty(cloud.State.runs.Queued);
        Assert.Equal(40f, cloud.State.currentUser.LevelsHighscores!["Level3"]);
    }

    [Fact]
    public async Task A_device_time_the_service_refuses_is_sent_once_and_stays_on_the_device()
    {
        // Guards against a refused time being queued again by every refresh that its own push asks for.
        await using var cloud = await CloudWorld.StartAsync();
        var catalogue = Catalogue.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        cloud.State.levelsDB = catalogue.Catalogue!.levels;
        var (run, time) = SeedRuns.Casual("Level1");
        // Five seconds faster than the run that should back it.
        cloud.State.currentUser.LevelsHighscores!["Level1"] = time - 5f;
        File.WriteAllBytes(Rollway.Engine.SaveStore.PathOf("Level1"), run);
        var log = new List<string>();
        cloud.State.runs.cloud = new RecordingRunCloud(GameRunCloud.Instance, log);

        var uid = await cloud.GuestWithProfileAsync();
        Assert.True(cloud.FramesUntil(() => { lock (log) return log.Count > 0; }));
        Assert.True(cloud.FramesUntil(() => cloud.State.runs.Queued.Count == 0 && !cloud.State.submittingStars));
        cloud.FramesUntilQuiet();
        lock (log) Assert.Equal(["submit Level1 Refused"], log);
        Assert.Empty(cloud.State.runs.Queued);
        Assert.Null(await cloud.StoredAsync($"LevelsHighscores/Level1/{uid}"));
        Assert.Equal(time - 5f, cloud.State.currentUser.LevelsHighscores!["Level1"]);
    }

    /// <summary>Passes the recorder's calls to the game's cloud and records them, in order.</summary>
    sealed class RecordingRunCloud(IRunCloud inner, List<string> log) : IRunCloud
    {
        public bool CanUse => inner.CanUse;

        public async Task<RunSubmit> SubmitRunAsync(string levelId, float time, byte[] packedRun)
        {
            var answer = await inner.SubmitRunAsync(levelId, time, packedRun);
            lock (log) log.Add($"submit {levelId} {answer}");
            return answer;
        }

        public async Task<bool> ClaimStarsAsync(int gain)
        {
            var settled = await inner.ClaimStarsAsync(gain);
            lock (log) log.Add($"claim {gain}" + (settled ? "" : " failed"));
            return settled;
        }
    }

    [Fact]
    public async Task Boosts_used_offline_are_counted_once_each_after_the_merge()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        Assert.Equal(3, cloud.State.currentUser.items!["Item40"]);
        // Two uses offline, as a run makes them: the device count goes down and each use is queued.
        ApplicationManager.isOnline = false;
        for (var i = 0; i < 2; i++)
        {
            cloud.State.currentUser.items["Item40"]--;
            cloud.Remote!.UseItem("Item40");
        }
        Assert.Equal(2, cloud.State.itemUses.Waiting("Item40"));
        Assert.Equal("3", await cloud.StoredAsync($"Users/{uid}/items/Item40"));

        // Back online, the merge finds the device count lower; the queue sends the two uses, and the merge no more.
        ApplicationManager.isOnline = true;
        var firstUse = cloud.State.itemUses.Queued[0].claimId;
        cloud.State.UpdateUser();
        Assert.True(cloud.FramesUntil(() => cloud.State.itemUses.Queued.Count == 0 && !cloud.State.itemUses.pushing));
        cloud.FramesUntilQuiet();
        Assert.Equal("1", await cloud.StoredAsync($"Users/{uid}/items/Item40"));
        Assert.Equal(1, cloud.State.currentUser.items!["Item40"]);

        // A use sent again after its answer was lost is not counted a second time.
        Assert.Equal(ClaimAnswer.Granted, await cloud.Remote!.SendItemUseAsync("Item40", firstUse));
        Assert.Equal("1", await cloud.StoredAsync($"Users/{uid}/items/Item40"));
    }
}
