/*
 * Uploads avatars over HTTP, and writes runs through the store's own method and submitRun, to
 * check what the file store accepts, which error it answers with and what is left behind
 * afterwards. Most tests take a service from the class fixture and make a fresh player, so one
 * test's quota and files do not count in another. The full-disk tests either swap the write step
 * of a running store through PlayFullStore, or start a service with FullDisk as its WriteFile
 * option. The fixture outlives a single test, so a swapped write step has to be undone even when
 * an assertion fails.
 */
using System.Net;
using Microsoft.Extensions.Logging;
using Rollway.Cloud.Ads;
using Rollway.Cloud.Hosting;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>The file store keeps only what it can read, within a quota, and a full disk loses nothing and leaves nothing.</summary>
public class FileStoreTrustTests(GameCloudFixture fixture) : IClassFixture<GameCloudFixture>
{
    /// <summary>A writer on a full disk: the temp file is begun, then the system says there is no space.</summary>
    static async Task FullDisk(string path, byte[] bytes, CancellationToken ct)
    {
        // Up to ten bytes land at the path before the failure, so there is a half-written file for
        // the store to clean up. Math.Min keeps the slice in range for shorter input.
        await File.WriteAllBytesAsync(path, bytes[..Math.Min(10, bytes.Length)], ct);
        // /dev/full is a Linux device that opens normally and fails writes with "no space left",
        // so the error comes from the system itself and not from a hand-made exception.
        await using var full = new FileStream("/dev/full", FileMode.Open, FileAccess.Write);
        await full.WriteAsync(bytes, ct);
        // Bytes that fit the stream's buffer reach the device only here, so without the flush a
        // small file would not fail until the stream is disposed.
        await full.FlushAsync(ct);
    }

    /// <summary>Makes the store answer as a full disk (or a full database) would, until the answer is undone.</summary>
    static Action PlayFullStore(Files.IFileStore files)
    {
        switch (files)
        {
            case Files.FileStore folder:
                // The current delegate is kept so that undo puts back exactly what was there.
                var writer = folder.WriteFile;
                folder.WriteFile = FullDisk;
                return () => folder.WriteFile = writer;
            case Files.PostgresFileStore database:
                // The hook throws the type Npgsql raises for a server error, with the disk-full
                // code, and the test expects the same 507 from it as from a full folder.
                database.BeforeWrite = _ => throw new Npgsql.PostgresException("could not extend file: No space left on device", "ERROR", "ERROR", Npgsql.PostgresErrorCodes.DiskFull);
                // Undo clears the hook and does not restore an earlier one, so this relies on no
                // hook being set beforehand.
                return () => database.BeforeWrite = null;
            default:
                throw new InvalidOperationException("unknown file store");
        }
    }

    static byte[] Header(int width, int height)
    {
        // A PNG whose header promises a huge picture over a few bytes of data.
        var small = PngPicture.Gradient(2, 2, (0, 0, 0), (255, 255, 255));
        var bomb = (byte[])small.Clone();
        // A PNG opens with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
        // type. That puts the big-endian width at byte 16 and the height at byte 20.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bomb.AsSpan(16), width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(bomb.AsSpan(20), height);
        return bomb;
    }

    public static TheoryData<string, string> Junk() => new()
    {
        { "random bytes", "invalid_file" }, { "truncated", "invalid_file" }, { "corrupted", "invalid_file" },
        { "bomb", "invalid_file" }, { "executable", "invalid_file" }, { "too wide", "invalid_file" },
    };

    static byte[] Make(string kind)
    {
        var good = PngPicture.Gradient(64, 64, (1, 2, 3), (200, 100, 50));
        switch (kind)
        {
            // The fixed seed gives the same bytes on each run, so a failure can be repeated.
            case "random bytes": var r = new byte[4000]; new Random(1).NextBytes(r); return r;
            case "truncated": return good[..(good.Length / 2)];
            // The signature and the IHDR chunk fill bytes 0 to 32 and the next chunk's length
            // bytes 33 to 36, so byte 40 is the last letter of that chunk's type. Flipping its
            // bits spoils the type while the length still reads correctly.
            case "corrupted": var c = (byte[])good.Clone(); c[40] ^= 0xFF; return c;
            case "bomb": return Header(30000, 30000);
            case "executable": return [0x7F, (byte)'E', (byte)'L', (byte)'F', 2, 1, 1, 0, .. new byte[200]];
            // This picture is well formed but 513 pixels wide, one more than the 512 accepted
            // below. A kind not listed above ends up here too.
            default: return PngPicture.Gradient(513, 8, (1, 2, 3), (4, 5, 6));
        }
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Only_small_readable_avatars_are_stored_and_nothing_else(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        var avatar = $"v1/storage/users/{p.Uid}/images/avatar.png";
        foreach (var kind in new[] { "random bytes", "truncated", "corrupted", "bomb", "executable", "too wide" })
        {
            var a = await api.SendAsync(HttpMethod.Put, avatar, p.Token, bytes: Make(kind));
            // The kind, status and body go into the message because the loop runs six cases
            // through one assertion.
            Assert.True(a.ErrorCode == "invalid_file", $"{kind}: {a.Code} {a.Text}");
        }
        // 512 by 512 is the accepted edge; the loop above saw 513 refused.
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Put, avatar, p.Token, bytes: PngPicture.Gradient(512, 512, (1, 2, 3), (4, 5, 6)))).Status);
        // The game uploads its files compressed; a compressed PNG is an avatar too, compressed junk is not.
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Put, avatar, p.Token, bytes: Runs.StoredRun.Pack(PngPicture.Gradient(64, 64, (1, 2, 3), (4, 5, 6))))).Status);
        // The packing is well formed here, so the refusal has to come from what is inside it.
        Assert.Equal("invalid_file", (await api.SendAsync(HttpMethod.Put, avatar, p.Token, bytes: Runs.StoredRun.Pack(Make("random bytes")))).ErrorCode);
        // The body is a small valid picture, so the 403 is about the path alone. Run paths are
        // closed to direct uploads as well; a run gets in through submitRun.
        foreach (var other in new[] { "images/other.png", "tool.exe", "levels/Level1", "levels/Level1/x" })
            Assert.Equal(HttpStatusCode.Forbidden, (await api.SendAsync(HttpMethod.Put, $"v1/storage/users/{p.Uid}/{other}", p.Token, bytes: PngPicture.Gradient(8, 8, (1, 2, 3), (4, 5, 6)))).Status);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_player_folder_has_a_quota(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var p = await cloud.Api.NewPlayerAsync();
        var files = cloud.Host.Context.Files;
        // Thirty-two objects of the largest size fill the folder so far that not even an 8 by 8
        // picture fits. Calling the store directly avoids having to submit 32 valid runs.
        for (var i = 0; i < 32; i++) await files.PutRunAsync(p.Uid, $"Level{i}", new byte[Files.FileStore.MaxObjectBytes], default);
        var a = await cloud.Api.SendAsync(HttpMethod.Put, $"v1/storage/users/{p.Uid}/images/avatar.png", p.Token, bytes: PngPicture.Gradient(8, 8, (1, 2, 3), (4, 5, 6)));
        Assert.Equal((413, "quota_exceeded"), (a.Code, a.ErrorCode));
        // Replacing an object counts only the difference.
        await files.PutRunAsync(p.Uid, "Level0", new byte[100], default);
        // Level0 went from MaxObjectBytes down to 100 bytes, and the picture fits into the space
        // that freed. If the old size still counted, this would be a 413 again.
        Assert.Equal(HttpStatusCode.OK, (await cloud.Api.SendAsync(HttpMethod.Put, $"v1/storage/users/{p.Uid}/images/avatar.png", p.Token, bytes: PngPicture.Gradient(8, 8, (1, 2, 3), (4, 5, 6)))).Status);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_full_disk_answers_507_keeps_the_old_object_and_leaves_no_temp_file(string store)
    {
        var cloud = await fixture.CloudAsync(store);
        var api = cloud.Api;
        var p = await api.NewPlayerAsync();
        var avatar = $"v1/storage/users/{p.Uid}/images/avatar.png";
        var first = PngPicture.Gradient(16, 16, (1, 2, 3), (4, 5, 6));
        Assert.Equal(HttpStatusCode.OK, (await api.SendAsync(HttpMethod.Put, avatar, p.Token, bytes: first)).Status);
        var undo = PlayFullStore(cloud.Host.Context.Files);
        try
        {
            var a = await api.SendAsync(HttpMethod.Put, avatar, p.Token, bytes: PngPicture.Gradient(32, 32, (1, 2, 3), (4, 5, 6)));
            Assert.Equal((507, "insufficient_storage"), (a.Code, a.ErrorCode));
            var run = await api.CallAsync("submitRun", p.Token, SeedRunFiles.Payload("Level1"));
            Assert.Equal(507, run.Code);
            // The time must be missing along with the run file, or the profile would show a best
            // time with no run behind it.
            Assert.Null(await api.ReadAsync($"Users/{p.Uid}/LevelsHighscores", p));
        }
        finally { undo(); }
        // Temp files exist only in the folder store. Undo has run by now, but it only puts the
        // writer back, so a leftover would still be found.
        if (cloud.Host.Context.Files is Files.FileStore)
            Assert.Empty(Directory.EnumerateFiles(Path.Combine(cloud.Dir, "files"), "*.tmp", SearchOption.AllDirectories));
        using var get = new HttpRequestMessage(HttpMethod.Get, avatar) { Headers = { Authorization = new("Bearer", p.Token) } };
        using var res = await api.Http.SendAsync(get);
        // The 16 by 16 picture must come back byte for byte, not the refused 32 by 32 one and not
        // the ten bytes FullDisk wrote.
        Assert.Equal(first, await res.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Seeding_on_a_full_disk_starts_anyway_and_stores_the_runs_at_a_later_start()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollway-cloud-tests", Guid.NewGuid().ToString("N"));
        // Both starts share the folder and differ only in the writer, so the second has to make up
        // for what the first could not store.
        CloudOptions Options(bool full) => new()
        {
            DataDirectory = dir, Seed = true, ConfigureLogging = _ => { },
            WriteFile = full ? FullDisk : null,
        };
        try
        {
            await using (var first = await CloudHost.StartAsync(Options(full: true)))
            {
                // Seeding goes on behind a started service; the checks are about where it ends.
                await first.Seeding;
                // Getting this far is part of the check: a failed write must fault neither
                // StartAsync nor the Seeding task.
                Assert.False(await first.Context.Files.ExistsAsync(Files.FileStore.RunPath("rwbot01", "Level1"), default));
                Assert.Empty(Directory.EnumerateFiles(Path.Combine(dir, "files"), "*.tmp", SearchOption.AllDirectories));
            }
            // The first service is disposed at the end of its block, so the two do not hold the
            // folder at the same time.
            await using var second = await CloudHost.StartAsync(Options(full: false));
            await second.Seeding;
            Assert.True(await second.Context.Files.ExistsAsync(Files.FileStore.RunPath("rwbot01", "Level1"), default));
        }
        finally
        {
            // The second service is disposed when the try block ends, before its folder is
            // deleted. A folder that cannot be removed does not fail the test.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
