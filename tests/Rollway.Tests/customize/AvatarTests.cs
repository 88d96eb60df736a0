using Rollway.Backend;
using Rollway.Engine;
using Rollway.Replay;
using Rollway.Social;
using Rollway.Tests.Backend;
using Rollway.UI;

namespace Rollway.Tests.Customize;

/// <summary>The avatar from the preview to another player's screen, and the share picture.</summary>
[Collection(WorldCollection.Name)]
public class AvatarTests
{
    static Picture Face(int seed)
    {
        var p = new Picture(48, 48);
        for (var i = 0; i < p.Rgba.Length; i++) p.Rgba[i] = (byte)(i % 4 == 3 ? 255 : (i * seed) % 251);
        return p;
    }

    [Fact]
    public async Task An_uploaded_avatar_is_downloaded_and_shown_to_another_player_and_a_broken_one_shows_the_default()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        ApplicationManager.isOnline = true;
        Assert.Null(Avatar.LoadImage(true));
        Face(5).SavePng(ScreenShotController.AvatarPath);
        Face(9).SavePng(ScreenShotController.AvatarPath); // a second capture replaces the first
        cloud.Uploads.UploadAvatar();
        Assert.True(cloud.FramesUntil(() => !cloud.Uploads.operationInProgress && Preferences.GetInt(UploadManager.UploadAvatarKey) == 0));

        // Another player's game: it downloads the avatar into "temp" and shows it on a card.
        var card = new GameObject("Card");
        var image = card.AddComponent<Rollway.Engine.UI.Image>();
        var view = card.AddComponent<AvatarImage>();
        view.image = image;
        cloud.World.Host.Frame();
        Assert.Same(Avatar.Default, image.Picture);
        cloud.Uploads.DownloadAvatar(uid);
        Assert.True(cloud.FramesUntil(() => image.Picture != Avatar.Default));
        Assert.Equal(Face(9).Rgba, image.Picture!.Rgba);
        Assert.Equal(Face(9).Rgba, Avatar.LoadImage(false)!.Rgba);

        // A file that is no PNG, or one far too large, shows the default picture.
        File.WriteAllBytes(SaveStore.PathOf(UploadManager.TempFolder + "/" + UploadManager.AvatarFile), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
        view.Show();
        Assert.Same(Avatar.Default, image.Picture);
        new Picture(Avatar.MaxSide + 1, 2).SavePng(SaveStore.PathOf(UploadManager.TempFolder + "/" + UploadManager.AvatarFile));
        Assert.Null(Avatar.LoadImage(false));
        Assert.Same(Avatar.Default, Avatar.LoadImageOrDefault(false));
    }

    [Fact]
    public async Task A_failed_avatar_upload_stays_pending()
    {
        // Keeps out: the pending mark was cleared after any upload, stored or not.
        await using var cloud = await CloudWorld.StartAsync();
        await cloud.GuestWithProfileAsync();
        ApplicationManager.isOnline = true;
        // The file store keeps only pictures it can read.
        File.WriteAllBytes(ScreenShotController.AvatarPath, [1, 2, 3, 4, 5]);
        cloud.Uploads.UploadAvatar();
        Assert.Equal(1, Preferences.GetInt(UploadManager.UploadAvatarKey));
        Assert.True(cloud.FramesUntil(() => !cloud.Uploads.operationInProgress));
        cloud.FramesUntilQuiet();
        Assert.Equal(1, Preferences.GetInt(UploadManager.UploadAvatarKey));
    }

    [Fact]
    public void Share_keeps_the_picture_in_the_pictures_folder_or_the_data_folder_and_says_where()
    {
        using var world = new TestWorld();
        var share = new GameObject("Share").AddComponent<ShareManager>();
        world.Host.Frame();
        share.ShareSheet(Face(3));
        var saved = share.lastSaved!;
        Assert.Equal(ShareManager.PicturesFolder(), Path.GetDirectoryName(saved));
        Assert.Equal(Face(3).Rgba, Picture.LoadPng(saved).Rgba);
        File.Delete(saved);
        // Nothing captured (no window): nothing written.
        share.ShareSheet(null);
        Assert.Equal(saved, share.lastSaved);
    }
}
