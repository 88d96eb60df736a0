using System.Text.Json;
using Rollway.Backend;
using Rollway.Engine;

namespace Rollway.Tests.Backend;

/// <summary>Sign-in and the set-up of the cloud session, against the real service.</summary>
[Collection(WorldCollection.Name)]
public class CloudSessionTests
{
    [Fact]
    public async Task Guest_sign_in_sets_up_the_session_and_creates_the_profile()
    {
        await using var cloud = await CloudWorld.StartAsync(seed: true);
        await cloud.Host.Seeding; // the count below is read once, at sign-in
        var uid = await cloud.GuestWithProfileAsync();

        Assert.Equal(uid, cloud.Login.OldId);
        Assert.Equal(1, Preferences.GetInt(LoginManager.GuestLoginKey));
        Assert.True(LoginManager.GuestMode && RemoteManager.IsAuthenticated && ApplicationManager.isOnline);
        var name = cloud.Remote!.PlayerName;
        Assert.Matches("^Guest-[0-9]{4}$", name);
        Assert.Equal(name, Preferences.GetString(RemoteManager.PlayerNameKey));
        Assert.Equal(name, cloud.State.currentUser.userName);
        Assert.True(cloud.FramesUntil(() => cloud.Remote.numberOfUsers >= 20)); // the seeded bots
        Assert.Same(cloud.Db, cloud.State.cloud); // the application state asks the database client for refreshes

        // With no equipment on the device, the (empty) stored record is asked for and nothing is set.
        Assert.False(Preferences.HasKey("SelectedSkin"));
        // The stored profile is the one the service created for this account.
        var stored = JsonDocument.Parse((await cloud.StoredAsync("Users/" + uid))!).RootElement;
        Assert.Equal(name, stored.GetProperty("userName").GetString());
        Assert.Equal(100, stored.GetProperty("stars").GetInt32());

        // A second start on the same device keeps the guest name and the guest account.
        Assert.Equal(name, cloud.Remote.GetPlayerName());
        using var again = CloudWorld.Client(cloud.Host.BaseUrl, Path.Combine(cloud.World.DataDir, "cloud-client"));
        Assert.Equal(uid, (await again.Auth.SignInAnonymouslyAsync()).Value?.UserId);
    }

    [Fact]
    public async Task Failed_sign_ins_follow_the_offline_rule()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var notices = new List<string>();
        var connected = 0;
        var failed = 0;
        LoginManager.OnGameTryConnected += () => connected++;
        LoginManager.OnGameFailConnected += () => failed++;

        // No connection at all and a notice display: only the offline notice.
        cloud.Session.Connect(CloudWorld.Client("http://127.0.0.1:1"));
        LoginManager.noticeDisplay = notices.Add;
        Assert.Equal(SignInOutcome.Failed, (await cloud.Ended(cloud.Login.GuestSignIn())).Outcome);
        Assert.Equal(["Not connected to the server."], notices);
        Assert.Equal((0, 0), (connected, failed));

        // Without a notice display the guest failure still lets the game go on, offline.
        LoginManager.noticeDisplay = null;
        await cloud.Ended(cloud.Login.GuestSignIn());
        Assert.Equal(1, connected);
        Assert.False(ApplicationManager.isOnline || RemoteManager.IsAuthenticated);

        // A platform sign-in that goes through: the device is no longer a guest one.
        cloud.Session.Connect(cloud.App);
        GamesPlatform.SetLocalUser("Rolling Stone", "secret-pass");
        LoginManager.GuestMode = true;
        Assert.True((await cloud.Ended(cloud.Login.ConnectToCloud(false))).Success);
        Assert.Equal(2, connected);
        Assert.Equal((1, 0, false), (Preferences.GetInt(LoginManager.GuestKey), Preferences.GetInt(LoginManager.GuestLoginKey), LoginManager.GuestMode));
        Assert.False(LoginManager.newUser!.IsAnonymous);

        // Later, the platform is signed in on the device but the service is gone: not the offline
        // notice but the failure event, so a returning platform player enters the game offline.
        await cloud.Host.StopAsync();
        ApplicationManager.isOnline = false;
        RemoteManager.IsAuthenticated = false;
        Assert.Equal(SignInOutcome.PlatformFailed, (await cloud.Ended(cloud.Login.ConnectToCloud(false))).Outcome);
        Assert.Equal((2, 1), (connected, failed));
        Assert.Single(notices);
    }
}
