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
    [Fact]
    public async Task FirstSceneBringsUpTheAppAndSignsInAsGuest()
    {
        CloudWorld.ClearStatics();
        AppServices.Reset();
        using var world = new TestWorld();
        await using var host = await CloudHost.StartAsync(new CloudOptions
        {
            DataDirectory = Path.Combine(world.DataDir, "service"),
            Seed = false,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        using var app = CloudWorld.Client(host.BaseUrl, Path.Combine(world.DataDir, "cloud-client"));
        CloudSession.Use(app);
        try
        {
            int built = 0;
            GameScenes.Register("First", () => built++);
            GameScenes.Register("Second", () => built++);
            Assert.True(world.Host.LoadScene("First"));
            Assert.Equal(1, built);

            var until = DateTime.UtcNow.AddSeconds(15);
            while (!(ApplicationManager.isOnline && RemoteManager.Instance?.PlayerId is { Length: > 0 } id
                     && ApplicationManager.Instance!.currentUser.userId == id))
            {
                Assert.True(DateTime.UtcNow < until, "the guest session was not set up");
                world.Host.Frame();
                Thread.Sleep(2);
            }

            // A second scene keeps the same app-wide components and does not sign in again.
            var state = ApplicationManager.Instance;
            Assert.True(world.Host.LoadScene("Second"));
            world.Host.Frames(2);
            Assert.Same(state, ApplicationManager.Instance);
            Assert.Single(World.RootObjects, o => o.Name == "ApplicationManager");
        }
        finally
        {
            AppServices.Reset();
            CloudWorld.ClearStatics();
        }
    }
}
