/*
 * Runs the real window for 40 frames over a one-level catalogue and checks the picture it saves.
 * The setup callback registers the scenes and stores a frame cap before the menu scene loads; a
 * handler then notes the cap the display got. After the run the play button's place is read from
 * the menu, which is still reachable, and one pixel there is compared with the theme colour. The
 * static state is put back at the end, whether or not the checks passed.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Scenes;
using Rollway.Menu;
using Rollway.Tests.Gameplay;

namespace Rollway.Tests.Menu;

/// <summary>Opens the main menu in a real window over its course and checks the saved frame.</summary>
[Collection(WorldCollection.Name)]
public sealed class MainMenuWindowTests
{
    [WindowFact]
    public void The_menu_draws_its_play_button_over_the_course_and_applies_the_stored_window()
    {
        var dir = Path.Combine(Path.GetTempPath(), "rollway-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "menu.png");
        var levels = new LevelsDB { levels = { LevelFixture.Make("Level1") } };
        // -1 is not the stored cap of 30, so the check fails if the handler never ran.
        int frameCap = -1;
        try
        {
            ConnectivityProbe.Current = new StandInProbe();
            var code = WindowHost.Run(new HostOptions { DataDirectory = dir, ScreenshotPath = shot, Frames = 40 }, () =>
            {
                Preferences.SetInt(DisplaySettings.FrameCapKey, 30);
                new GameObject("ApplicationManager").AddComponent<ApplicationManager>().levelsDB = levels;
                LevelScenes.Register("Level1", LevelWorld.StraightCourse("Level1"), levels);
                MainMenuScene.Register();
                Engine.Scenes.Loaded += _ => frameCap = Display.Backend.FrameCap;
            }, MenuManager.SceneName);
            Assert.Equal(0, code);
            Assert.Equal(30, frameCap);

            var p = Picture.LoadPng(shot);
            var play = MenuManager.Instance!.mainMenu!.GetComponentsInChildren<Button>().First(b => b.Name == "PlayButton").Rect.ScreenBounds;
            // The point lies inside the button near its lower left corner. For a button 200 wide
            // and 60 high it is 16 from the left edge and 9 above the bottom.
            var face = p.GetPixel((int)(play.Left + play.Width * 0.08f), (int)(play.Bottom - play.Height * 0.15f));
            var primary = Theme.Default.Primary;
            // Each colour channel may differ by up to 15 of 255, so small shading differences
            // pass.
            Assert.True(Math.Abs(face.R8 - primary.R8) < 16 && Math.Abs(face.G8 - primary.G8) < 16 && Math.Abs(face.B8 - primary.B8) < 16, $"play button face {face}");
        }
        finally
        {
            World.Reset();
            ConnectivityProbe.UseDefault();
            MenuManager.loaded = false;
            ApplicationManager.isOnline = false;
            Rollway.UI.OpenPanels.Menu.Clear();
            AudioMixer.Main.Reset();
            AppServices.Reset();
        }
    }
}
