/*
 * Checks who may read, write and delete stored files over HTTP, and that crafted paths are
 * refused. The tests share one SQLite service from SharedCloud and keep apart by making new
 * guests. They also share its files folder, which the path test expects to find empty, so a test
 * added here must remove what it stores.
 */
using System.Net;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>One service per store for the class (see <see cref="SharedCloud"/>).</summary>
public class StorageTests(SharedCloud shared) : IClassFixture<SharedCloud>
{
    [Fact]
    public async Task Players_write_their_own_folder_and_read_everyone()
    {
        var cloud = await shared.For("sqlite");
        var api = cloud.Api;
        var p = await api.GuestAsync();
        var o = await api.GuestAsync();
        var run = Ads.PngPicture.Gradient(64, 48, (10, 20, 30), (200, 100, 50));
        var path = $"v1/storage/users/{p.Uid}/images/avatar.png";

        var put = await api.SendAsync(HttpMethod.Put, path, p.Token, bytes: run);
        Assert.Equal(HttpStatusCode.OK, put.Status);
        Assert.Equal(run.Length, put.Body!["size"]!.GetValue<int>());
        // Sent through Http directly, because Api.SendAsync would turn the picture's bytes into
        // text.
        using (var req = new HttpRequestMessage(HttpMethod.Get, path))
        {
            req.Headers.Authorization = new("Bearer", o.Token);
            using var res = await api.Http.SendAsync(req);
            Assert.Equal("application/octet-stream", res.Content.Headers.ContentType!.MediaType);
            Assert.Equal(run, await res.Content.ReadAsByteArrayAsync());
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.GetAsync(path, null)).Status);

        var avatar = path;
        // 256 * 1024 = 262144 bytes is the largest size let through, so these zeros fail only for
        // not being a picture. One byte more is refused for its size with 413.
        Assert.Equal("invalid_file", (await api.SendAsync(HttpMethod.Put, avatar, p.Token, bytes: new byte[256 * 1024])).ErrorCode);
        var tooBig = await api.SendAsync(HttpMethod.Put, avatar, p.Token, bytes: new byte[256 * 1024 + 1]);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, tooBig.Status);
        Assert.Equal("payload_too_large", tooBig.ErrorCode);

        Assert.Equal(HttpStatusCode.Forbidden, (await api.SendAsync(HttpMethod.Put, $"v1/storage/users/{o.Uid}/levels/Level1", p.Token, bytes: [1])).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await api.DeleteAsync(path, o.Token)).Status);
        // A player's bare folder can't be written as if it were a file, though its owner may
        // delete it, as the end of this test shows.
        Assert.Equal(HttpStatusCode.Forbidden, (await api.SendAsync(HttpMethod.Put, $"v1/storage/users/{p.Uid}", p.Token, bytes: [1])).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await api.SendAsync(HttpMethod.Put, "v1/storage/public/x", p.Token, bytes: [1])).Status);

        Assert.Equal(HttpStatusCode.OK, (await api.DeleteAsync(path, p.Token)).Status);
        Assert.Equal("not_found", (await api.GetAsync(path, p.Token)).ErrorCode);
        // Deleting a file that is already gone still answers OK, so a client can repeat the call.
        Assert.Equal(HttpStatusCode.OK, (await api.DeleteAsync(path, p.Token)).Status);
        // The old folder of an account can be removed whole.
        await cloud.Host.Context.Files.PutRunAsync(p.Uid, "Level1", [1, 2, 3], default);
        // The run was put straight into the file store, so this delete has a file below the folder
        // to remove.
        Assert.Equal(HttpStatusCode.OK, (await api.DeleteAsync($"v1/storage/users/{p.Uid}", p.Token)).Status);
        Assert.Equal("not_found", (await api.GetAsync($"v1/storage/users/{p.Uid}/levels/Level1", p.Token)).ErrorCode);
    }

    /// <summary>
    /// The escapes stand for a slash (%2F), a backslash (%5C), a dot (%2E) and a zero character
    /// (%00). In the first row the .NET client resolves the two dots itself, so the service sees a
    /// plain path into the other player's folder.
    /// </summary>
    [Theory]
    [InlineData("users/{u}/../{o}/levels/Level1")]
    [InlineData("users/{u}/levels/..%2F..%2Fsecret")]
    [InlineData("users/{u}/levels/.hidden")]
    [InlineData("users/{u}/levels/Level%001")]
    [InlineData("users/{u}//Level1")]
    [InlineData("users/{u}/levels/a%5Cb")]
    [InlineData("users/{u}/levels/%2E%2E")]
    public async Task Path_tricks_are_refused(string path)
    {
        var cloud = await shared.For("sqlite");
        var p = await cloud.Api.GuestAsync();
        var o = await cloud.Api.GuestAsync();
        var a = await cloud.Api.SendAsync(HttpMethod.Put, "v1/storage/" + path.Replace("{u}", p.Uid).Replace("{o}", o.Uid), p.Token, bytes: [1, 2]);
        // Any 4xx will do, since the cases can be turned down for different reasons; a 5xx would
        // mean that a path got far enough to break something.
        Assert.InRange(a.Code, 400, 499);
        // Searches the whole files folder, so a write that landed under another player or name is
        // caught as well.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(cloud.Dir, "files"), "*", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(cloud.Dir, "secret")));
    }
}
