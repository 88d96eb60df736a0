using Microsoft.Extensions.Logging;
using Rollway.Backend;
using Rollway.Cloud.Client;
using Rollway.Cloud.Hosting;
using Rollway.LevelContent;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Startup;

/// <summary>
/// Keeps out: on a first start the window's first scene is built before the embedded service is up,
/// and the game then stayed signed out for the whole run.
/// </summary>
[Collection(WorldCollection.Name)]
public class LateCloudTests
{
    [Fact]
    public async Task A_cloud_that_arrives_after_the_first_scene_is_signed_in_to()
    {
        CloudWorld.ClearStatics();
        AppServices.Reset();
        using var world = new TestWorld();
        var arriving = new TaskCompletionSource<CloudApp?>();
        CloudSession.Expect(arriving.Task);
        await using var host = await CloudHost.StartAsync(new CloudOptions
        {
            DataDirectory = Path.Combine(world.DataDir, "service"),
            Seed = false,
            ConfigureLogging = logging => logging.ClearProviders(),
        });
        using var app = CloudWorld.Client(host.BaseUrl, Path.Combine(world.DataDir, "cloud-client"));
        try
        {
            GameScenes.Register("First", () => { });
            Assert.True(world.Host.LoadScene("First"));
            world.Host.Frames(3);
            Assert.False(RemoteManager.IsAuthenticated); // there is nothing to sign in to yet

            CloudSession.Use(app);
            arriving.SetResult(app);
            var until = DateTime.UtcNow.AddSeconds(15);
            while (!(ApplicationManager.isOnline && RemoteManager.Instance?.PlayerId is { Length: > 0 } id
                     && ApplicationManager.Instance!.currentUser.userId == id))
            {
                Assert.True(DateTime.UtcNow < until, "the guest session was not set up once the cloud arrived");
                world.Host.Frame();
                Thread.Sleep(1);
            }
        }
        finally
        {
            AppServices.Reset();
            CloudWorld.ClearStatics();
            CloudSession.Expect(Task.FromResult<CloudApp?>(null));
        }
    }
}
