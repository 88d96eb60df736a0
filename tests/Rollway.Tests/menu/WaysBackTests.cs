/*
 * Follows the routes out of a level and back through the menus. Most tests build a menu world,
 * load Level1, leave or step back, and then look at the active scene and at the top of
 * MenuManager.activeObjs, the stack whose top is the screen in front. Scene changes take frames,
 * so the tests run the host until the scene name changes and allow one more frame before reading
 * the stack.
 */
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Menu;

namespace Rollway.Tests.Menu;

[Collection(WorldCollection.Name)]
public sealed class WaysBackTests
{
    [Theory]
    [InlineData(1, "LevelSelectMenu")]
    [InlineData(2, "LeaderboardSelectMenu")]
    [InlineData(5, "MainPage")] // quests stay shut for a new player
    [InlineData(6, "PlayModePanel")]
    [InlineData(7, "PlayModePanel")]
    public void Leaving_a_level_opens_the_menu_at_the_screen_it_asked_for(int stage, string screen)
    {
        using var w = new MenuWorld();
        w.Host.LoadScene("Level1");
        w.Host.Frames(3);
        GameManager.Instance!.ExitToMainMenu(stage);
        Assert.True(w.Host.RunUntil(() => Engine.Scenes.ActiveName == MenuManager.SceneName, 1f));
        // The scene name changes before the requested screen is sure to be open; this frame lets
        // the new menu put it on the stack.
        w.Host.Frame();
        Assert.Equal(screen, MenuManager.activeObjs.Peek().Name);
    }

    [Fact]
    public void The_pause_menus_menu_button_returns_to_the_level_select()
    {
        using var w = new MenuWorld();
        w.Host.LoadScene("Level1");
        w.Host.Frames(3);
        w.PressBack(); // pauses
        var run = GameManager.Instance!;
        Assert.True(run.pauseMenu!.ActiveSelf);
        var menu = run.pauseMenu.GetComponentsInChildren<Button>().First(b => b.Name == "MenuButton");
        w.Click(menu);
        Assert.True(w.Host.RunUntil(() => Engine.Scenes.ActiveName == MenuManager.SceneName, 1f));
        w.Host.Frame();
        Assert.Equal("LevelSelectMenu", MenuManager.activeObjs.Peek().Name);
        // The level was left while paused, so the time scale must be back at 1 or the menu would
        // inherit the pause.
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void In_a_run_the_back_key_closes_the_settings_before_it_resumes()
    {
        using var w = new MenuWorld();
        w.Host.LoadScene("Level1");
        w.Host.Frames(3);
        var run = GameManager.Instance!;
        run.Pause(true);
        run.pauseMenu!.GetComponentsInChildren<Button>().First(b => b.Name == "SettingsButton").Press();
        w.Host.Frame();
        Assert.True(run.settingsMenu!.ActiveSelf);
        // The first press closes just the settings and leaves the run paused; the second one
        // resumes it.
        w.PressBack();
        Assert.False(run.settingsMenu.ActiveSelf);
        Assert.True(GameManager.gameIsPaused);
        w.PressBack();
        Assert.False(GameManager.gameIsPaused);
    }

    [Fact]
    public void Leaving_a_level_while_its_loading_screen_still_lifts_goes_back_to_the_menu()
    {
        using var w = new MenuWorld();
        Assert.True(Rollway.UI.SceneLoader.Load("Level1"));
        Assert.True(w.Host.RunUntil(() => GameManager.Instance is not null, 1f));
        // Confirms the exit happens inside the awkward moment: the level already runs while its
        // loading screen is still up. Without this check the test could pass without covering the
        // overlap.
        Assert.NotNull(Rollway.UI.SceneLoader.Active);
        GameManager.Instance!.ExitToMainMenu(1);
        Assert.True(w.Host.RunUntil(() => Engine.Scenes.ActiveName == MenuManager.SceneName, 1f));
        Assert.True(w.Host.RunUntil(() => Rollway.UI.SceneLoader.Active is null, 3f));
        Assert.False(GameManager.gameIsPaused);
    }
}
