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
    [Fact]
    public async Task Link_carries_the_guest_progress_and_its_runs_move_with_it_on_the_service()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var guest = await cloud.GuestWithProfileAsync();
        var catalogue = Rollway.Progression.Catalogue.Load(Path.Combine(AppContext.BaseDirectory, "assets"));
        cloud.State.levelsDB = catalogue.Catalogue!.levels;
        // Guest progress: a best time that went up with its run.
        var (run, time) = SeedRuns.Casual("Level1");
        cloud.State.currentUser.LevelsHighscores!["Level1"] = time;
        SaveStore.Save("Level1", run, new Bytes());
        var submit = cloud.Remote!.SubmitRunAsync("Level1", time, RunCompression.Compress(run));
        Assert.True(cloud.FramesUntil(() => submit.IsCompleted));
        Assert.Equal(RunSubmit.Stored, await submit);
        Assert.True((await cloud.App.Storage.Reference($"users/{guest}/levels/Level1").GetBytesAsync()).Success);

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
        Assert.Equal(time, stored.GetProperty("LevelsHighscores").GetProperty("Level1").GetSingle());
        Assert.Equal(time, cloud.State.currentUser.LevelsHighscores!["Level1"]);
        Assert.NotNull(await cloud.StoredAsync($"LevelsHighscores/Level1/{platform}"));

        // The service moved the run with the time: it stands under the new account, and the guest's is gone.
        var level1 = await cloud.App.Storage.Reference($"users/{platform}/levels/Level1").GetBytesAsync();
        Assert.True(level1.Success, level1.Message);
        Assert.True(RunCompression.TryDecompress(level1.Value!, out var moved) && moved.SequenceEqual(run));
        Assert.False((await cloud.App.Storage.Reference($"users/{guest}/levels/Level1").GetBytesAsync()).Success);
        cloud.FramesUntilQuiet();
    }

    sealed class Bytes : ISaveSerializer<byte[]>
    {
        public byte[] Serialize(byte[] value) => value;
        public byte[] Deserialize(byte[] bytes) => bytes;
    }
}
