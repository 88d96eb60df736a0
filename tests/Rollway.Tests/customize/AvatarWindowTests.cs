/*
 * Runs the Customize scene in a real window host for 90 frames and inspects the avatar.png it
 * leaves in a temporary data directory. A small behaviour, added right after the scene is built,
 * presses an item a few frames in, and that change starts the capture. The assertions run only
 * after the host has returned, so they read the written file and the static state left behind.
 * That static state is also why the cleanup resets world, services and open panels before another
 * test runs.
 */
using Rollway.Backend;
using Rollway.Customize;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Scenes;
using Rollway.Social;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Customize;

/// <summary>The avatar camera in a real window: wearing an item writes the new avatar picture.</summary>
[Collection(WorldCollection.Name)]
public sealed class AvatarWindowTests
{
    sealed class PressOnce : Behaviour
    {
        int _frames;
        protected override void OnFrame()
        {
            // The counter is raised before the comparison, so the press happens on the fifth frame
            // only, once the scene has had a few frames to start.
            if (++_frames != 5) return;
            SkinController.Instance?.Pressed("Item22");
        }
    }

    [WindowFact]
    public void Wearing_an_item_writes_an_avatar_of_the_dressed_marble()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Catalogue.Current ??= Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue;
            var code = WindowHost.Run(new HostOptions { DataDirectory = dir, ScreenshotPath = Path.Combine(dir, "shot.png"), Frames = 90 }, () =>
            {
                new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
                Engine.Scenes.Register(CustomizeScene.SceneName, () =>
                {
                    CustomizeScene.Build();
                    new GameObject("Press").AddComponent<PressOnce>();
                });
            }, CustomizeScene.SceneName);
            Assert.Equal(0, code);

            var file = Path.Combine(dir, "avatar.png");
            Assert.True(File.Exists(file), "no avatar written");
            var avatar = Rollway.UI.Avatar.LoadFile(file)!;
            Assert.Equal((CustomizeScene.AvatarSize, CustomizeScene.AvatarSize), (avatar.Width, avatar.Height));
            // The marble fills the middle: its centre is not the background.
            var background = Color.Hex("#2A3763");
            var middle = avatar.GetPixel(avatar.Width / 2, avatar.Height / 2);
            // The channel distances from the background (42, 55, 99) are added up; the sum must
            // pass 60, so a faint tint at the centre is not enough.
            Assert.True(Math.Abs(middle.R8 - background.R8) + Math.Abs(middle.G8 - background.G8) + Math.Abs(middle.B8 - background.B8) > 60, $"centre {middle}");
            Assert.True(ScreenShotController.Done);
        }
        finally
        {
            World.Reset();
            AppServices.Reset();
            Rollway.UI.OpenPanels.Customize.Clear();
            // A file still held open raises IOException; letting it out of the finally block would
            // replace the test's own failure.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
