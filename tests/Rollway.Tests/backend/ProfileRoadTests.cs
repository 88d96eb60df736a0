using System.Text.Json;
using Rollway.Backend;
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
        // Played offline: Level1 for 2 stars, Level2 for 3 stars, five stars in the forest.
        var levels = catalogue.Catalogue.levels.levels;
        float twoStars = levels.First(l => l.id == "Level1").secondsFor2Stars;
        float threeStars = levels.First(l => l.id == "Level2").secondsFor3Stars - 1f;
        var device = cloud.State.currentUser;
        device.LevelsHighscores!["Level1"] = twoStars;
        device.LevelsHighscores["Level2"] = threeStars;
        device.LevelStars!["Forest"] = 5;

        var log = new List<string>();
        cloud.State.cloud = new RecordingCloud(cloud.Db, log);
        RemoteManager.OnSuccessReward += () => { lock (log) log.Add("reward ok"); };
        RemoteManager.OnFailReward += () => { lock (log) log.Add("reward failed"); };

        var uid = await cloud.GuestWithProfileAsync();
        cloud.State.cloud = new RecordingCloud(cloud.Db, log); // the database client handed itself over at its start
        string Stored() => cloud.StoredAsync("Users/" + uid).Result!;
        int StoredStars() => JsonDocument.Parse(Stored()).RootElement.GetProperty("stars").GetInt32();

        // 100 starter stars + finish_level_20 + finish_level_30, and the season total written after the claims.
        Assert.True(cloud.FramesUntil(() => StoredStars() == 150 && Stored().Contains("\"Forest\":5"), 20), Stored());
        var stored = JsonDocument.Parse(Stored()).RootElement;
        Assert.Equal(twoStars, stored.GetProperty("LevelsHighscores").GetProperty("Level1").GetSingle());
        Assert.Equal(threeStars, stored.GetProperty("LevelsHighscores").GetProperty("Level2").GetSingle());
        Assert.NotNull(await cloud.StoredAsync($"LevelsHighscores/Level2/{uid}"));

        // Only the last claim raises an event; the refresh comes after it, and only one for the claims.
        Assert.True(cloud.FramesUntil(() => { lock (log) return log.SkipWhile(e => e != "reward ok").Contains("refresh"); }));
        cloud.FramesUntilQuiet();
        lock (log)
        {
            var afterClaim = log.SkipWhile(e => e != "reward ok").ToList();
            Assert.Equal(["reward ok", "refresh"], afterClaim);
            Assert.DoesNotContain("reward failed", log);
        }
        Assert.False(cloud.State.submittingStars);
        Assert.Equal(150, cloud.State.currentUser.stars);
    }

    [Fact]
    public async Task Used_boosts_are_written_down_in_the_frame_of_the_merge()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        Assert.Equal(3, cloud.State.currentUser.items!["Item40"]);
        cloud.State.currentUser.items["Item40"] = 1; // two used offline
        cloud.State.UpdateUser();
        Assert.True(cloud.FramesUntil(() => cloud.StoredAsync($"Users/{uid}/items/Item40").Result == "1"));
        Assert.Equal(1, cloud.State.currentUser.items!["Item40"]);
    }
}
