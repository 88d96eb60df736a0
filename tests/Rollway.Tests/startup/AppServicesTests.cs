/*
 * Starts the app by loading a scene in a headless world, against a cloud service hosted for the
 * test, and checks who ends up signed in. Each test builds the world, the service and a client in
 * that order, with the service's and the client's folders under the world's data folder. Loading a
 * scene begins the session's start, but the work only moves on while frames run, so the tests pump
 * frames until a condition holds and await the result afterwards. Scenes, preferences and the
 * application manager are reached through statics, so the tests share one collection and do not
 * overlap.
 */
using Microsoft.Extensions.Logging;
using Rollway.Backend;
using Rollway.Cloud.Hosting;
using Rollway.Engine;
using Rollway.Scenes;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Startup;

[Collection(WorldCollection.Name)]
public class AppServicesTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)] // the window opened before the cloud service was up
    public async Task FirstSceneBringsUpTheAppAndSignsInAsGuest(bool connectLater)
    {
        // Declared first so that it is disposed last, after the client and the service that keep
        // their files under its DataDir.
        using var world = new TestWorld();
        await using var host = await CloudHost.StartAsync(new CloudOptions
        {
            DataDirectory = Path.Combine(world.DataDir, "service"),
            Seed = false,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        using var app = CloudWorld.Client(host.BaseUrl, Path.Combine(world.DataDir, "cloud-client"));
        var session = world.Session;
        if (!connectLater) session.Connect(app);

        // Both scene builders raise the same counter, so 1 after the first load shows that the
        // builder ran once, within LoadScene itself.
        int built = 0;
        GameScenes.Register("First", () => built++);
        GameScenes.Register("Second", () => built++);
        Assert.True(world.Host.LoadScene("First"));
        Assert.Equal(1, built);
        if (connectLater)
        {
            // With no client connected the start must stay pending, neither failing nor settling
            // on a state, so that a later Connect can still complete it.
            world.Host.Frames(3);
            Assert.False(session.Started.IsCompleted);
            Assert.Equal(SignInState.None, session.SignIn);
            session.Connect(app);
        }

        // Awaiting Started straight away would leave this test running no frames while it waits,
        // so frames are pumped first and the await below only collects the result.
        Assert.True(CloudAnswers.FramesUntil(world.Host, () => session.Started.IsCompleted), "the guest session was not set up");
        Assert.True(await session.Started);
        Assert.Equal((SignInState.Guest, true), (session.SignIn, session.isOnline));
        Assert.Equal(session.newUser!.UserId, session.PlayerId);
        // The profile is polled separately because a completed Started does not by itself show
        // that the merged user carries the session's id.
        Assert.True(CloudAnswers.FramesUntil(world.Host, () => ApplicationManager.Instance!.currentUser.userId == session.PlayerId),
            "the new profile was not merged");

        // A second scene keeps the same app-wide components and does not sign in again.
        var state = ApplicationManager.Instance;
        // Kept as references so that the checks after the second load compare identity; an equal
        // but newly created user would fail.
        var signedIn = session.newUser;
        Assert.True(world.Host.LoadScene("Second"));
        world.Host.Frames(2);
        Assert.Same(state, ApplicationManager.Instance);
        Assert.Same(signedIn, session.newUser);
        Assert.Single(World.RootObjects, o => o.Name == "ApplicationManager");
    }

    [Theory]
    [InlineData("guest, then linked from the settings")]
    [InlineData("returning player")]
    public async Task A_start_that_skips_the_sign_in_screen_signs_in_as_the_returning_player_or_a_guest(string @case)
    {
        using var world = new TestWorld();
        await using var host = await CloudHost.StartAsync(new CloudOptions
        {
            DataDirectory = Path.Combine(world.DataDir, "service"),
            Seed = false,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        var folder = Path.Combine(world.DataDir, "cloud-client");
        string? returning = null;
        if (@case == "returning player")
        {
            // An earlier start signed in to the platform on this device.
            using var earlier = CloudWorld.Client(host.BaseUrl, folder);
            // This client uses the same folder as the later one and is disposed at the end of this
            // block, so the later client finds the stored sign-in without sharing the folder with
            // an open one.
            var code = (await earlier.Platform.SignInAsync("Back Again", "secret-pass")).Value!.ServerAuthCode;
            returning = (await earlier.Auth.SignInWithPlatformCodeAsync(code)).Value!.UserId;
            // The stored guest flag is set on purpose: the assertions below expect the platform
            // sign-in to win over it and GuestMode to be false.
            Preferences.SetInt(LoginManager.GuestKey, 1);
        }
        using var app = CloudWorld.Client(host.BaseUrl, folder);
        var session = world.Session;
        session.Connect(app);
        GameScenes.Register("Level", () => { });
        Assert.True(world.Host.LoadScene("Level"));
        Assert.True(CloudAnswers.FramesUntil(world.Host, () => session.Started.IsCompleted), "the start did not sign in");
        Assert.True(await session.Started);

        if (returning is not null)
        {
            Assert.Equal((SignInState.Platform, returning, false), (session.SignIn, session.PlayerId, session.GuestMode));
            Assert.Equal("Back Again", session.PlayerName);
            return;
        }
        // The guest's id is kept though no sign-in screen was shown, so its progress can be linked later.
        var guest = session.PlayerId;
        Assert.Equal((SignInState.Guest, guest), (session.SignIn, session.OldId));
        // The local platform user has to be in place before ConnectToCloud, which is what turns
        // the guest into a platform player here.
        GamesPlatform.SetLocalUser("Linked Later", "secret-pass", create: true);
        var link = LoginManager.Instance!.ConnectToCloud(true);
        Assert.True(CloudAnswers.FramesUntil(world.Host, () => link.IsCompleted), "the link did not end");
        Assert.True((await link).Success, (await link).Message);
        Assert.Equal((SignInState.Platform, false), (session.SignIn, session.GuestMode));
        // Linking moves the session to another player id, which is why the guest's id had to be
        // kept in OldId.
        Assert.NotEqual(guest, session.PlayerId);
    }
}
