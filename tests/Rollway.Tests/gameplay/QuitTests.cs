/*
 * Checks the ways to quit: the pause menu's question, pressed through its real buttons, and the
 * Alt+F4 shortcut, read from scripted keys. The question lives only while the pause menu is up, so
 * the run must be paused before each press of the quit button.
 */
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Tests.Gameplay;

[Collection(WorldCollection.Name)]
public sealed class QuitTests
{
    /// <summary>
    /// Inactive children are searched too, since panels may be hidden at the time. A missing name
    /// throws, which fails the test.
    /// </summary>
    private static Button Find(GameObject root, string name) =>
        root.GetComponentsInChildren<Button>(includeInactive: true).First(b => b.Name == name);

    [Fact]
    public void Quit_game_in_the_pause_menu_asks_once_and_stay_goes_back_to_the_pause_menu()
    {
        using var w = new LevelWorld();
        w.Host.Frame();
        var run = w.Run;
        run.Pause(true);
        w.Host.Frame();
        var question = run.quitQuestion!;
        Assert.False(question.ActiveSelf);

        Find(run.pauseMenu!, "QuitGameButton").Press();
        Assert.True(question.ActiveInHierarchy);
        Find(question, "StayButton").Press();
        Assert.False(question.ActiveSelf);
        Assert.True(run.pauseMenu!.ActiveSelf);
        Assert.False(Host.QuitRequested);

        Find(run.pauseMenu, "QuitGameButton").Press();
        run.Pause(false); // resuming closes the question with the pause menu
        Assert.False(question.ActiveSelf);

        // The resume closed both panels, so the run is paused again before the button is pressed.
        run.Pause(true);
        Find(run.pauseMenu, "QuitGameButton").Press();
        Find(question, "QuitButton").Press();
        Assert.True(Host.QuitRequested);
    }

    [Theory]
    [InlineData(Key.LeftAlt, true)]
    [InlineData(Key.RightAlt, true)]
    [InlineData(Key.LeftControl, false)]
    public void Alt_F4_is_the_quit_shortcut(Key held, bool quits)
    {
        using var w = new LevelWorld();
        // The modifier stays held while F4 is tapped, so both are down in the one frame that is
        // stepped; it is released only after the check.
        w.Keys.Press(held);
        w.Keys.Tap(Key.F4);
        w.Host.Frame();
        Assert.Equal(quits, Input.QuitShortcut);
        w.Keys.Release(held);
    }
}
