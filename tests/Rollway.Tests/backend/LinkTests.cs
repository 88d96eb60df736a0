using System.Text.Json;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Replay;

namespace Rollway.Tests.Backend;

/// <summary>A guest links to a games-platform account and keeps its progress.</summary>
[Collection(WorldCollection.Name)]
public class LinkTests
{
    sealed class Bytes : ISaveSerializer<byte[]>
    {
        public byte[] Serialize(byte[] value) => value;
        public byte[] Deserialize(byte[] bytes) => bytes;
    }

    [Fact]
    public async Task Link_carries_the_guest_progress_and_uploads_the_runs_the_store_lacks()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var guest = await cloud.GuestWithProfileAsync();
        cloud.State.levelsDB = new LevelsDB { levels = { Gameplay.LevelFixture.Make("Level1"), Gameplay.LevelFixture.Make("Level2") } };
        // Guest progress: a run that reached the store, and a best time whose run never went up.
        cloud.State.currentUser.LevelsHighscores!["Level1"] = 25f;
        cloud.State.currentUser.LevelsHighscores["Level2"] = 30f;
        SaveStore.Save("Level1", new byte[] { 1, 2, 3, 4 }, new Bytes());
        cloud.Uploads.UploadLevel("Level1");
        cloud.Db.SaveScore("Level1", 25f);
        cloud.Db.SaveScore("Level2", 30f);
        File.WriteAllBytes(SaveStore.PathOf("Level2"), [9, 8, 7]);
        Assert.True(cloud.FramesUntil(() =>
            cloud.App.Storage.Reference($"users/{guest}/levels/Level1").GetBytesAsync().Result.Success
            && cloud.StoredAsync($"Users/{guest}/LevelsHighscores/Level2").Result == "30"));

        // The sign-in event (the settings panel's "Done") comes once, when the merged profile is in and the
        // device is a platform one: never while the link may still fail.
        var heard = new List<(bool GuestMode, int Guest, string PlayerId)>();
        LoginManager.OnGameTryConnected += () => heard.Add((LoginManager.GuestMode, Preferences.GetInt(LoginManager.GuestKey), cloud.Remote!.PlayerId));
        GamesPlatform.SetLocalUser("Link Player", "secret-pass");
        var linked = await cloud.Ended(cloud.Login.ConnectToCloud(true));
        Assert.True(linked.Success, linked.Message);
        var platform = LoginManager.newUser!.UserId;
        Assert.NotEqual(guest, platform);
        Assert.Equal([(false, 1, platform)], heard);
        Assert.True(cloud.FramesUntil(() => cloud.State.currentUser.userId == platform));

        Assert.False(LoginManager.GuestMode);
        Assert.Equal(platform, cloud.Remote!.PlayerId);
        Assert.Equal((1, 0), (Preferences.GetInt(LoginManager.GuestKey), Preferences.GetInt(LoginManager.GuestLoginKey)));
        var stored = JsonDocument.Parse((await cloud.StoredAsync("Users/" + platform))!).RootElement;
        Assert.Equal(25f, stored.GetProperty("LevelsHighscores").GetProperty("Level1").GetSingle());
        Assert.Equal(30f, stored.GetProperty("LevelsHighscores").GetProperty("Level2").GetSingle());
        Assert.Equal(25f, cloud.State.currentUser.LevelsHighscores!["Level1"]);

        // The account check after the link puts the missing run up under the new account.
        Assert.True(cloud.FramesUntil(() =>
            cloud.App.Storage.Reference($"users/{platform}/levels/Level2").GetBytesAsync().Result.Success, 20));
        var level1 = await cloud.App.Storage.Reference($"users/{platform}/levels/Level1").GetBytesAsync();
        Assert.True(RunCompression.TryDecompress(level1.Value!, out var run) && run.SequenceEqual(new byte[] { 1, 2, 3, 4 }));
    }
}
