/*
 * Checks the endpoints that need no sign-in: health and the house ads. The first test runs against
 * a working service and follows each ad to its picture. The second takes the database away from a
 * running service and expects health to report it.
 */
using System.Net;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

public class ServiceTests
{
    [Fact]
    public async Task Health_and_house_ads()
    {
        await using var cloud = await TestCloud.StartAsync("sqlite");
        var api = cloud.Api;
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Head, "v1/health")).Status);
        var health = await api.GetAsync("v1/health", null);
        Assert.True(health.Body!["ok"]!.GetValue<bool>());
        Assert.Equal(Rollway.Cloud.Hosting.CloudVersion.Text, health.Body["version"]!.GetValue<string>());
        Assert.Matches(@"^\d+\.\d+\.\d+", Rollway.Cloud.Hosting.CloudVersion.Text);
        foreach (var kind in new[] { "interstitial", "rewarded" })
        {
            var ad = await api.GetAsync("v1/ads/" + kind, null);
            Assert.Equal(HttpStatusCode.OK, ad.Status);
            Assert.False(string.IsNullOrWhiteSpace(ad.Body!["title"]!.GetValue<string>()));
            Assert.True(ad.Body["duration"]!.GetValue<int>() > 0);
            // Without its leading slash the path is relative to the client's base address, which
            // ends in one.
            var picture = await api.Http.GetByteArrayAsync(ad.Body["imageUrl"]!.GetValue<string>().TrimStart('/'));
            // These are the first four bytes of the PNG signature.
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, picture[..4]);
        }
    }

    [Fact]
    public async Task Health_answers_503_with_the_version_when_the_store_does_not_answer()
    {
        // The test picks the database path itself because it has to delete that file later.
        var file = Path.Combine(Path.GetTempPath(), "rollway-cloud-tests", Guid.NewGuid().ToString("N"), "cloud.db");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        await using var cloud = await TestCloud.StartAsync("sqlite", o => o.Store = "sqlite:" + file);
        // A good answer first proves that the later 503 comes from losing the database and not
        // from the start.
        Assert.Equal(200, (await cloud.Api.GetAsync("v1/health", null)).Code);
        // The database goes away under the running service: its file becomes a folder no connection can open.
        await cloud.Host.Context.Store.DisposeAsync();
        // SQLite may keep -wal and -shm files beside the database. File.Delete accepts a missing
        // file, so it doesn't matter which of them exist.
        foreach (var f in new[] { file, file + "-wal", file + "-shm" }) File.Delete(f);
        Directory.CreateDirectory(file);

        var health = await cloud.Api.GetAsync("v1/health", null);
        Assert.Equal(503, health.Code);
        Assert.False(health.Body!["ok"]!.GetValue<bool>());
        // The version must still be given when the store is down, so it can't depend on a database
        // read.
        Assert.Equal(Rollway.Cloud.Hosting.CloudVersion.Text, health.Body["version"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await cloud.Api.SendAsync(HttpMethod.Head, "v1/health")).Status);
    }
}
