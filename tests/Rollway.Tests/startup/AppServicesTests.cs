using Microsoft.Extensions.Logging;
using Rollway.Backend;
using Rollway.Cloud.Hosting;
using Rollway.Engine;
using Rollway.LevelContent;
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

        int built = 0;
        GameScenes.Register("First", () => built++);
        GameScenes.Register("Second", () => built++);
        Assert.True(world.Host.LoadScene("First"));
        Assert.Equal(1, built);
        if (connectLater)
        {
            world.Host.Frames(3);
            Assert.False(session.Started.IsCompleted);
            Assert.Equal(SignInState.None, session.SignIn);
            session.Connect(app);
        }

        Assert.True(CloudAnswers.FramesUntil(world.Host, () => session.Started.IsCompleted), "the guest session was not set up");
        Assert.True(await session.Started);
        Assert.Equal((SignInState.Guest, true), (session.SignIn, session.isOnline));
        Assert.Equal(session.newUser!.UserId, session.PlayerId);
        Assert.True(CloudAnswers.FramesUntil(world.Host, () => ApplicationManager.Instance!.currentUser.userId == session.PlayerId),
            "the new profile was not merged");

        // A second scene keeps the same app-wide components and does not sign in again.
        var state = ApplicationManager.Instance;
        var signedIn = session.newUser;
        Assert.True(world.Host.LoadScene("Second"));
        world.Host.Frames(2);
        Assert.Same(state, ApplicationManager.Instance);
        Assert.Same(signedIn, session.newUser);
        Assert.Single(World.RootObjects, o => o.Name == "ApplicationManager");
    }
}
