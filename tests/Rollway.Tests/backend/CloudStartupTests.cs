/*
 * Checks where the game's cloud address comes from and what connecting does without a usable one.
 * ChosenUrl is tested alone by taking away one source after another, while ConnectAsync is run for
 * real and seen through CloudSession.App. Both tests change the process-wide environment variable,
 * so they save it first and restore it in a finally block.
 */
using Rollway.Backend;

namespace Rollway.Tests.Backend;

[Collection(WorldCollection.Name)]
public class CloudStartupTests
{
    [Fact]
    public void Address_comes_from_the_option_then_the_variable_then_the_setting()
    {
        var world = new TestWorld();
        var settings = Path.Combine(world.DataDir, "settings.json");
        File.WriteAllText(settings, """{"cloudUrl":"http://127.0.0.1:7003"}""");
        var saved = Environment.GetEnvironmentVariable(CloudStartup.UrlVariable);
        try
        {
            Environment.SetEnvironmentVariable(CloudStartup.UrlVariable, "http://127.0.0.1:7002");
            // All three sources are set here, each with its own port, so the result tells which
            // one won.
            Assert.Equal("http://127.0.0.1:7001", CloudStartup.ChosenUrl(["--cloud-url", "http://127.0.0.1:7001"], settings));
            Assert.Equal("http://127.0.0.1:7002", CloudStartup.ChosenUrl([], settings));
            Environment.SetEnvironmentVariable(CloudStartup.UrlVariable, null);
            // An option without a value counts as not given and falls through to the setting.
            Assert.Equal("http://127.0.0.1:7003", CloudStartup.ChosenUrl(["--cloud-url"], settings));
            // Unreadable settings give no address instead of an exception.
            File.WriteAllText(settings, "{broken");
            Assert.Null(CloudStartup.ChosenUrl([], settings)); // the embedded service then
            Assert.Null(CloudStartup.ChosenUrl([], null));
        }
        finally
        {
            Environment.SetEnvironmentVariable(CloudStartup.UrlVariable, saved);
            world.Dispose();
        }
    }

    [Fact]
    public async Task Without_an_address_the_game_hosts_its_own_service()
    {
        var world = new TestWorld();
        var saved = Environment.GetEnvironmentVariable(CloudStartup.UrlVariable);
        // Cleared so that an address set on the machine running the tests cannot stand in for the
        // embedded service.
        Environment.SetEnvironmentVariable(CloudStartup.UrlVariable, null);
        // A concurrent queue, because log lines can arrive from the service's threads while the
        // test runs.
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Rollway.Engine.Log.Keep = logged.Enqueue;
        try
        {
            // The inner block ends the startup's life early: disposing it must clear
            // CloudSession.App, which is checked right after.
            await using (var startup = await CloudStartup.ConnectAsync([]))
            {
                var app = CloudSession.App;
                Assert.NotNull(app);
                Assert.Equal("127.0.0.1", app.BaseUrl.Host);
                Assert.True((await app.CheckHealthAsync()).Success);
                Assert.True((await app.Auth.SignInAnonymouslyAsync()).Success);
                Assert.True(File.Exists(Path.Combine(world.DataDir, "cloud", "cloud.db")));
            }
            // The service's own start-up lines reach the game's log file, not the line per request.
            Assert.Contains(logged, l => l.StartsWith("[info] cloud: cloud service ", StringComparison.Ordinal) && l.Contains(" listening on http://127.0.0.1:"));
            // The health check and sign-in above have sent requests, so request lines would have
            // had a cause to appear.
            Assert.DoesNotContain(logged, l => l.Contains("/v1/"));
            Assert.Null(CloudSession.App);

            // A bad address leaves the game offline rather than failing.
            await using var bad = await CloudStartup.ConnectAsync(["--cloud-url", "not an address"]);
            Assert.Null(CloudSession.App);
        }
        finally
        {
            // The hook is static; left set, it would feed later tests' lines into this queue.
            Rollway.Engine.Log.Keep = null;
            Environment.SetEnvironmentVariable(CloudStartup.UrlVariable, saved);
            world.Dispose();
        }
    }
}
