/*
 * Checks how runs and avatars move between the game's data folder and the service's file store.
 * Each cloud test starts its own CloudWorld, signs in a guest, calls cloud.Uploads and then runs
 * frames until a condition holds or all is quiet, because transfers finish over later frames.
 * Results are judged by what the store or the temp folder really holds, besides flags and events.
 * The last test needs no service and covers RunCompression alone.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Replay;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Replay;

/// <summary>Run and avatar transfer against the real service's file store.</summary>
[Collection(WorldCollection.Name)]
public class UploadManagerTests
{
    /// <summary>
    /// Passes bytes through untouched, so a test can save any content under a level's id without
    /// building a real run.
    /// </summary>
    sealed class Bytes : ISaveSerializer<byte[]>
    {
        public static readonly Bytes Instance = new();
        public byte[] Serialize(byte[] value) => value;
        public byte[] Deserialize(byte[] bytes) => bytes;
    }

    /// <summary>
    /// A repeatable pattern in which byte i is i * seed modulo 251; with seed 3, bytes 83 and 84
    /// are 249 and 1. Equal arguments give equal bytes, so a test can rebuild the expected content
    /// instead of keeping it.
    /// </summary>
    static byte[] Run(int size, int seed) => Enumerable.Range(0, size).Select(i => (byte)((i * seed) % 251)).ToArray();

    /// <summary>An avatar picture: the file store keeps only PNGs it can read.</summary>
    static byte[] Avatar(int seed)
    {
        var picture = new Picture(32, 32);
        // The seed changes the pixels, so avatars made with different seeds can be told apart
        // after a download.
        for (var i = 0; i < picture.Rgba.Length; i++) picture.Rgba[i] = (byte)(i * seed % 251);
        return Png.Encode(picture);
    }

    /// <summary>
    /// Reads as the signed-in guest and turns a failed request into null, so null means that the
    /// object could not be fetched, whatever the status.
    /// </summary>
    static async Task<byte[]?> StoredObject(CloudWorld cloud, string path)
    {
        var got = await cloud.App.Storage.Reference(path).GetBytesAsync();
        return got.Success ? got.Value : null;
    }

    static void UseLevels(CloudWorld cloud, params string[] ids) =>
        cloud.State.levelsDB = new LevelsDB { levels = ids.Select(id => Rollway.Tests.Gameplay.LevelFixture.Make(id)).ToList() };

    [Fact]
    public async Task The_game_never_puts_a_run_it_goes_up_only_with_its_time()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        UseLevels(cloud, "Level1", "Level2");
        var run = Run(50_000, 7);

        // The service stores a run only with the best time it backs (submitRun); the old puts send nothing.
        SaveStore.Save("Level1", run, Bytes.Instance);
        // Both runs exist on the device, so an empty store afterwards cannot be put down to
        // missing local files.
        SaveStore.Save("Level2", run, Bytes.Instance);
        cloud.Uploads.UploadLevel("Level1");
        cloud.Uploads.UploadLvls(new Dictionary<string, float> { ["Level1"] = 30f, ["Level2"] = 31f });
        // Proving that nothing was sent needs the work to settle first; checking at once would
        // pass even with an upload still under way.
        cloud.FramesUntilQuiet();
        Assert.False(cloud.Uploads.IsUploading);
        Assert.Null(await StoredObject(cloud, $"users/{uid}/levels/Level1"));
        Assert.Null(await StoredObject(cloud, $"users/{uid}/levels/Level2"));
        // And a put would be refused anyway.
        var put = await cloud.App.Storage.Reference($"users/{uid}/levels/Level1").PutBytesAsync(RunCompression.Compress(run));
        Assert.Equal(403, put.Status);
    }

    [Fact]
    public async Task Pending_avatar_goes_up_with_the_next_batch_only_when_there_is_one()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        // 1 marks an avatar as waiting. The batch of levels stays empty in both halves, so the
        // avatar is the only thing that could go up.
        Preferences.SetInt(UploadManager.UploadAvatarKey, 1);
        cloud.Uploads.UploadLvls(new Dictionary<string, float>());
        Assert.True(cloud.FramesUntil(() => !cloud.Uploads.uploadStarted));
        cloud.FramesUntilQuiet();
        // With no avatar.png on disk the batch ends and the mark stays at 1, which lets the later
        // batch try again.
        Assert.Equal(1, Preferences.GetInt(UploadManager.UploadAvatarKey));
        Assert.Null(await StoredObject(cloud, $"users/{uid}/images/avatar.png"));

        File.WriteAllBytes(Path.Combine(DataDirectory.Path, "avatar.png"), Avatar(11));
        cloud.Uploads.UploadLvls(new Dictionary<string, float>());
        // The mark falls back to 0 once the file is there and a batch has run; the store is then
        // checked, because the mark alone does not prove the transfer.
        Assert.True(cloud.FramesUntil(() => Preferences.GetInt(UploadManager.UploadAvatarKey) == 0));
        Assert.NotNull(await StoredObject(cloud, $"users/{uid}/images/avatar.png"));
    }

    [Fact]
    public async Task Downloads_land_in_temp_and_a_missing_object_raises_the_error()
    {
        await using var cloud = await CloudWorld.StartAsync();
        await cloud.GuestWithProfileAsync();
        // Both players have an avatar but only the first has a run, so the second serves for the
        // missing-run case.
        var players = new List<(string Id, byte[] Avatar)>();
        for (var i = 0; i < 2; i++)
        {
            using var other = await cloud.OtherGuestAsync();
            var avatar = Avatar(13 + i);
            var id = other.Auth.UserId!;
            // Objects are stored packed, while the files in temp are compared with the unpacked
            // bytes, so the download has to unpack them.
            Assert.True((await other.Storage.Reference($"users/{id}/images/avatar.png").PutBytesAsync(RunCompression.Compress(avatar))).Success);
            // A stored run arrives with its time (submitRun); here the service places one directly.
            if (i == 0) await cloud.Host.Context.Files.PutRunAsync(id, "Level4", RunCompression.Compress(Run(900, 3)), default);
            players.Add((id, avatar));
        }
        int levels = 0, avatars = 0, errors = 0;
        UploadManager.OnDownloadedLevel += () => levels++;
        UploadManager.OnDownloadedAvatar += () => avatars++;
        UploadManager.OnDownloadedError += () => errors++;

        cloud.Uploads.DownloadLevel(players[0].Id, "Level4");
        Assert.True(cloud.FramesUntil(() => levels == 1));
        Assert.Equal(Run(900, 3), File.ReadAllBytes(SaveStore.PathOf("temp/Level4")));

        cloud.Uploads.DownloadAvatar(players[0].Id);
        Assert.True(cloud.FramesUntil(() => avatars == 1));
        cloud.Uploads.DownloadAvatar(players[1].Id);
        Assert.True(cloud.FramesUntil(() => avatars == 2));
        // The second avatar replaces the first under the same name.
        Assert.Equal(players[1].Avatar, File.ReadAllBytes(SaveStore.PathOf("temp/avatar.png")));
        // The full listing also shows that no partial or extra file stays behind. The name x
        // serves only to find the folder.
        Assert.Equal(["Level4", "avatar.png"], Directory.GetFiles(Path.GetDirectoryName(SaveStore.PathOf("temp/x"))!).Select(Path.GetFileName).Order());

        // A missing run is reported once, on its own handle, as missing.
        var missing = cloud.Uploads.DownloadLevel(players[1].Id, "Level4");
        Assert.True(cloud.FramesUntil(() => missing.IsOver));
        // The handle tells this download's own outcome, while errors counts the event across all
        // of them: 1 here, 2 after the refused id.
        Assert.Equal((DownloadState.Failed, "missing", 1), (missing.State, missing.Error, errors));
        // A level id that would leave the temp folder is refused without a request.
        var refused = cloud.Uploads.DownloadLevel(players[0].Id, "../User");
        Assert.True(cloud.FramesUntil(() => refused.IsOver));
        // The level count is still 1, so the refused id never counted as a download.
        Assert.Equal((DownloadState.Failed, 2, 1), (refused.State, errors, levels));

        // Offline: nothing happens, no notice at all.
        ApplicationManager.isOnline = false;
        // At this point the counts are (1, 2, 2); an offline call must leave all three alone, the
        // error count included.
        var before = (levels, avatars, errors);
        cloud.Uploads.DownloadAvatar(players[0].Id);
        cloud.FramesUntilQuiet();
        Assert.Equal(before, (levels, avatars, errors));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(150_000)]
    public void Packing_round_trips_and_damaged_data_is_refused(int size)
    {
        var raw = Run(size, 17);
        var packed = RunCompression.Compress(raw);
        // For size 0 the unpacker gets an empty input instead of the packed form, and has to
        // return an empty array as a success.
        Assert.True(RunCompression.TryDecompress(size == 0 ? [] : packed, out var back));
        Assert.Equal(raw, back);
        // Eight bytes that are no packed data must give false, not an exception.
        Assert.False(RunCompression.TryDecompress([1, 2, 3, 4, 5, 6, 7, 8], out _));
        // A small object that would unpack far beyond any upload is refused.
        Assert.False(RunCompression.TryDecompress(RunCompression.Compress(new byte[RunCompression.MaxUnpackedBytes + 1]), out _));
    }
}
