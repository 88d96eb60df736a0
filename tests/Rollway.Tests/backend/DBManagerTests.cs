using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Backend;
using Rollway.Cloud.Client;

namespace Rollway.Tests.Backend;

/// <summary>The database client against the real service.</summary>
[Collection(WorldCollection.Name)]
public class DBManagerTests
{
    static async Task Put(CloudApp app, string path, object value) =>
        Assert.True((await app.Database.Reference(path).SetAsync(value)).Success, path);

    [Fact]
    public async Task Best_time_goes_to_the_profile_and_the_leaderboard_and_comes_back_fastest_first()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        var name = cloud.Remote!.PlayerName;

        // A time alone is not sent: the service stores a best time only with its run.
        cloud.Db.SaveScore("Level1", 23.45f);
        cloud.FramesUntilQuiet();
        Assert.Null(await cloud.StoredAsync($"LevelsHighscores/Level1/{uid}"));

        var (run, time) = SeedRuns.Casual("Level1");
        var submit = cloud.Remote.SubmitRunAsync("Level1", time, Rollway.Replay.RunCompression.Compress(run));
        Assert.True(cloud.FramesUntil(() => submit.IsCompleted));
        Assert.Equal(RunSubmit.Stored, await submit);
        Assert.Equal(time, float.Parse((await cloud.StoredAsync($"Users/{uid}/LevelsHighscores/Level1"))!, System.Globalization.CultureInfo.InvariantCulture));
        var row = JsonDocument.Parse((await cloud.StoredAsync($"LevelsHighscores/Level1/{uid}"))!).RootElement;
        Assert.Equal([("userId", uid), ("userName", name)],
            row.EnumerateObject().Where(p => p.Name != "topScore").Select(p => (p.Name, p.Value.GetString()!)).OrderBy(p => p.Name));
        Assert.Equal(time, row.GetProperty("topScore").GetSingle());

        // Rows of three other players, one faster and one with the same time (equal times keep the
        // answer's order), placed as the service's own code stores them.
        foreach (var other in new[] { time - 2f, time, time + 15f })
        {
            var id = "other" + Guid.NewGuid().ToString("N")[..8];
            await using var w = await cloud.Host.Context.WriteAsync(default);
            await w.SetAsync(Rollway.Cloud.Data.TreePath.Of("LevelsHighscores", "Level1", id),
                new System.Text.Json.Nodes.JsonObject { ["userId"] = id, ["userName"] = "O" + other, ["topScore"] = other }, default);
            await w.CommitAsync(default);
        }
        var arrived = 0;
        var onWorker = false;
        var mainThread = Environment.CurrentManagedThreadId;
        UpdateDB onTop = () => { onWorker = Environment.CurrentManagedThreadId != mainThread; Interlocked.Increment(ref arrived); };
        DBManager.OnTopLeadersUpdate += onTop;
        cloud.Db.GetLevelsTopScores("Level1", 3);
        Assert.Empty(cloud.Db.leaderUsers);
        Assert.True(cloud.FramesUntil(() => Volatile.Read(ref arrived) == 1));
        Assert.True(onWorker);
        Assert.Equal([time - 2f, time, time], cloud.Db.leaderUsers.Select(r => r.topScore));
        Assert.All(cloud.Db.leaderUsers, r => Assert.Equal(0, r.userRank));

        // A level without rows answers an empty list, tagged with its level, so a board waiting for it can say so.
        cloud.Db.GetLevelsTopScores("Level9", 100);
        Assert.True(cloud.FramesUntil(() => Volatile.Read(ref arrived) == 2));
        Assert.Equal(("Level9", 0, false), (cloud.Db.topList!.levelId, cloud.Db.topList.rows.Count, cloud.Db.topList.failed));
        Assert.Empty(cloud.Db.leaderUsers);
    }

    [Fact]
    public async Task Name_search_keeps_keys_holding_the_text_sorted_by_name_and_renames_touch_only_the_own_entry()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        // guest-0001 (two players), guest-0002 and gz follow "gu"; gz does not contain it.
        var others = new List<CloudApp>();
        foreach (var display in new[] { "Guest-0001", "guest-0001", "Guest-0002", "Gz" })
        {
            var other = await cloud.OtherGuestAsync();
            others.Add(other);
            await Put(other, $"UserSearch/{display.ToLowerInvariant()}/{other.Auth.UserId}", display);
        }

        var searched = 0;
        DBManager.OnSearched += () => Interlocked.Increment(ref searched);
        cloud.Db.FindUser("GU");
        Assert.True(cloud.FramesUntil(() => Volatile.Read(ref searched) == 1));
        var found = cloud.Db.searchResults.Where(u => u.userId != uid).ToList(); // the player's own guest name is indexed too
        Assert.Equal(["Guest-0001", "Guest-0002", "guest-0001"], found.Select(u => u.userName));
        Assert.Equal(others[2].Auth.UserId, found[1].userId);

        // The player renames: the own entry moves, other players under the old name stay findable.
        cloud.Db.SavePlayerName(null, "Guest-0001");
        // Both of its writes landed: a later rename's name write must not be overtaken by this one's.
        Assert.True(cloud.FramesUntil(() => cloud.StoredAsync($"UserSearch/guest-0001/{uid}").Result == "\"Guest-0001\""
                                            && cloud.StoredAsync($"Users/{uid}/userName").Result == "\"Guest-0001\""));
        cloud.Db.SavePlayerName("Guest-0001", "Marble");
        // The rename's three writes go up side by side and land in any order: wait for all of them.
        Assert.True(cloud.FramesUntil(() => cloud.StoredAsync($"UserSearch/guest-0001/{uid}").Result is null
                                            && cloud.StoredAsync($"UserSearch/marble/{uid}").Result == "\"Marble\""
                                            && cloud.StoredAsync($"Users/{uid}/userName").Result == "\"Marble\""));
        Assert.Equal(2, JsonDocument.Parse((await cloud.StoredAsync("UserSearch/guest-0001"))!).RootElement.EnumerateObject().Count());
        // A change of letter case only keeps the entry.
        cloud.Db.SavePlayerName("Marble", "MARBLE");
        Assert.True(cloud.FramesUntil(() => cloud.StoredAsync($"UserSearch/marble/{uid}").Result == "\"MARBLE\""));

        // Two renames back to back land in the order they were made: the last name and its entry stay.
        cloud.Db.SavePlayerName("MARBLE", "Alpha");
        cloud.Db.SavePlayerName("Alpha", "Beta");
        Assert.True(cloud.FramesUntil(() => cloud.Db.WritesSettled));
        Assert.Equal("\"Beta\"", await cloud.StoredAsync($"Users/{uid}/userName"));
        Assert.Null(await cloud.StoredAsync($"UserSearch/alpha/{uid}"));
        Assert.Null(await cloud.StoredAsync($"UserSearch/marble/{uid}"));
        Assert.Equal("\"Beta\"", await cloud.StoredAsync($"UserSearch/beta/{uid}"));
        cloud.Db.SavePlayerName("Beta", "MARBLE");
        Assert.True(cloud.FramesUntil(() => cloud.Db.WritesSettled));

        // A name that would make its index key a path is stored as the name but gets no index entry.
        cloud.Db.SavePlayerName("MARBLE", "x/../../Users");
        Assert.True(cloud.FramesUntil(() => cloud.StoredAsync($"Users/{uid}/userName").Result == "\"x/../../Users\""));
        Assert.Null(await cloud.StoredAsync("UserSearch/x"));
        foreach (var o in others) o.Dispose();
    }

    [Fact]
    public async Task Other_players_profile_and_equipment_and_a_missing_one()
    {
        await using var cloud = await CloudWorld.StartAsync();
        await cloud.GuestWithProfileAsync();
        using var other = await cloud.OtherGuestAsync();
        var id = other.Auth.UserId!;
        Assert.True((await other.Functions.CallAsync("newUser", new JsonObject { ["name"] = "Rival" })).Success);
        await Put(other, $"UserSkins/{id}", new Dictionary<string, object>
        {
            ["userId"] = id, ["userName"] = "Rival",
            ["equippedItems"] = new Dictionary<string, object> { ["Skin"] = new { itemId = "Item3", itemColorId = "Item50" } },
        });

        int loaded = 0, skins = 0, skinFailed = 0;
        DBManager.OnUserLoaded += () => Interlocked.Increment(ref loaded);
        DBManager.OnUserSkinLoaded += () => Interlocked.Increment(ref skins);
        DBManager.OnUserSkinFailed += () => Interlocked.Increment(ref skinFailed);

        cloud.Db.GetUserData(id);
        Assert.True(cloud.FramesUntil(() => Volatile.Read(ref skins) == 1));
        Assert.Equal(("Rival", 1), (cloud.Db.loadedUser!.userName, loaded));
        Assert.Equal("Item3", cloud.Db.loadedUserSkin!.equippedItems!["Skin"].itemId);
        Assert.Equal(1, skinFailed); // raised first, for listeners of an earlier read

        // No such player: no event and no equipment read.
        cloud.Db.GetUserData("nobody-here");
        cloud.FramesUntilQuiet();
        Assert.Equal((1, 1, 1), (loaded, skins, skinFailed));
        // An id that is a path is never read.
        cloud.Db.GetUserData("../UserSkins");
        cloud.FramesUntilQuiet();
        Assert.Equal(1, loaded);
    }

    [Fact]
    public async Task Ad_removal_before_the_profile_is_confirmed_is_written_once_it_is()
    {
        await using var cloud = await CloudWorld.StartAsync();
        // Signed in, but the profile has not been read yet.
        Assert.True((await cloud.Ended(cloud.Login.GuestSignIn())).Success);
        cloud.Db.SetDisableAds(true);
        Assert.False(cloud.Db.userValid);

        cloud.AddRemote();
        var uid = cloud.Remote!.PlayerId;
        Assert.True(cloud.FramesUntil(() => cloud.State.currentUser.userId == uid));
        // The first read found no profile (it was created afterwards); the next refresh confirms it.
        cloud.State.UpdateUser();
        Assert.True(cloud.FramesUntil(() => cloud.StoredAsync($"Users/{uid}/diasbleAds").Result == "true"));
        Assert.True(cloud.Db.userValid);
    }

    [Fact]
    public async Task Offline_writes_are_skipped_and_the_own_profile_stays_readable()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        // The synced copy has the stored profile once the change stream delivered it. Only the finished
        // copies are read: the client writes each beside it first and renames it over, in the background.
        var synced = Path.Combine(cloud.World.DataDir, "cloud-client", "synced");
        Assert.True(cloud.FramesUntil(() => Directory.Exists(synced) && Directory.GetFiles(synced, "*.json").Any(f => File.ReadAllText(f).Contains(uid))));

        ApplicationManager.isOnline = false;
        cloud.Db.SaveScore("Level2", 30f);
        cloud.Db.SaveLevelStars("Forest", 2);
        cloud.FramesUntilQuiet();
        Assert.Null(await cloud.StoredAsync($"LevelsHighscores/Level2/{uid}"));
        Assert.Null(await cloud.StoredAsync($"Users/{uid}/LevelStars"));

        // The service goes away: a profile refresh is answered from the device's copy.
        ApplicationManager.isOnline = true;
        await cloud.Host.StopAsync();
        var before = cloud.State.currentUser;
        cloud.State.UpdateUser();
        Assert.True(cloud.FramesUntil(() => !ReferenceEquals(before, cloud.State.currentUser)));
        Assert.Equal(uid, cloud.State.currentUser.userId);
    }
}
