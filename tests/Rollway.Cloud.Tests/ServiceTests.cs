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
            var picture = await api.Http.GetByteArrayAsync(ad.Body["imageUrl"]!.GetValue<string>().TrimStart('/'));
            Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47 }, picture[..4]);
        }
    }
}
