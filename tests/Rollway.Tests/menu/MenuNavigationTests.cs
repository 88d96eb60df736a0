/*
 * Walks the menu's screens and checks the stack in MenuManager.activeObjs, whose top is the screen
 * now shown. Tests open screens through MenuManager's methods, or start the menu with a stage
 * number, then press back and look at what is active. Pressing back takes off the top screen; with
 * just the main page left, it opens the quit question instead. Some screens also depend on being
 * online or on the player's level, so tests set those conditions first.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Menu;

namespace Rollway.Tests.Menu;

[Collection(WorldCollection.Name)]
public sealed class MenuNavigationTests
{
    /// <summary>
    /// These names are the cases of Open. A name added here without a case there would fall to the
    /// default and test the friends screen again.
    /// </summary>
    public static TheoryData<string> Screens => new()
    {
        "levels", "leaderboards", "shop", "upgrades", "quests", "playmodes", "settings", "friends",
    };

    private static GameObject Open(MenuWorld w, string screen)
    {
        var m = w.Menu;
        switch (screen)
        {
            case "levels": m.OpenLevelSelectMenu(true); return m.levelSelectMenu!;
            case "leaderboards": m.LederboardSelectMenu(true); return m.leaderboardSelectMenu!;
            case "shop": m.ItemShopMenu(); return m.itemsShopMenu!;
            case "upgrades": m.UpgradesMenu(); return m.upgradesMenu!;
            // The quests screen is held back below an unlock level, so that level is set to 0
            // before opening it.
            case "quests": m.questsUnlockLevel = 0; m.QuestsMenu(); return m.questsMenu!;
            case "playmodes": m.PlayModesMenu(); return m.playModePanel!;
            case "settings": m.OpenSettingsMenu(); return m.settingsMenu!;
            default:
                // The friends screen opens only when online. The flags are set here, after the
                // first check has already answered offline, so that check does not overwrite them.
                ApplicationManager.isOnline = true;
                RemoteManager.IsAuthenticated = true;
                m.FavoritesMenu();
                return m.favoritesMenu!;
        }
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_back_key_leaves_every_screen_for_the_main_page(string screen)
    {
        using var w = new MenuWorld();
        var shown = Open(w, screen);
        w.Host.Frame();
        Assert.True(shown.ActiveSelf);
        Assert.Same(shown, MenuManager.activeObjs.Peek());

        w.PressBack();
        Assert.False(shown.ActiveSelf);
        Assert.True(w.Menu.mainMenu!.ActiveSelf);
        Assert.Same(w.Menu.mainMenu, MenuManager.activeObjs.Peek());
        // A single entry shows that going back took the screen off and did not push the main page
        // a second time.
        Assert.Single(MenuManager.activeObjs);
    }

    [Fact]
    public void On_the_main_page_the_back_key_asks_to_quit_and_again_closes_the_question()
    {
        using var w = new MenuWorld();
        w.PressBack();
        Assert.True(w.Menu.exitMenu!.ActiveSelf);
        // The question is itself closed by the back key, so a second press returns to the main
        // page and does not quit.
        w.PressBack();
        Assert.False(w.Menu.exitMenu.ActiveSelf);
        Assert.True(w.Menu.mainMenu!.ActiveSelf);
        Assert.Same(w.Menu.mainMenu, MenuManager.activeObjs.Peek());
    }

    [Fact]
    public void A_pop_up_over_a_screen_closes_first_then_the_screen()
    {
        // A level's leaderboard opens only when online, as the offline test below shows, so the
        // first check must succeed here.
        using var w = new MenuWorld(x =>
        {
            x.Probe.Reachable = true;
            RemoteManager.IsAuthenticated = true;
        });
        w.Menu.LederboardSelectMenu(true);
        w.Host.Frames(2);
        w.Tile("Level1", leaderBoard: true).button!.Press();
        w.Host.Frame();
        var popup = w.Menu.levelLoader!.levelLeaderboardScreen!;
        Assert.True(popup.ActiveSelf);

        // Two presses are needed, one for each layer. The first must leave the leaderboard list
        // active beneath the pop-up.
        w.PressBack();
        Assert.False(popup.ActiveSelf);
        Assert.True(w.Menu.leaderboardSelectMenu!.ActiveSelf);
        w.PressBack();
        Assert.True(w.Menu.mainMenu!.ActiveSelf);
    }

    [Fact]
    public void Offline_the_friends_and_the_leaderboards_only_show_the_offline_notice()
    {
        using var w = new MenuWorld();
        w.Menu.FavoritesMenu();
        w.Host.Frame();
        Assert.False(w.Menu.favoritesMenu!.ActiveSelf);
        Assert.Equal(Rollway.UI.Notification.OfflineText, w.Menu.notification!.notificationMessage!.Text);

        // The list of levels may still open offline. It is the pop-up with a level's scores that
        // must stay shut.
        w.Menu.LederboardSelectMenu(false);
        w.Host.Frames(2);
        w.Tile("Level1", leaderBoard: true).button!.Press();
        w.Host.Frame();
        Assert.False(w.Menu.levelLoader!.levelLeaderboardScreen!.ActiveSelf);
    }

    [Fact]
    public void Below_the_unlock_level_the_quests_button_opens_nothing()
    {
        using var w = new MenuWorld();
        w.Menu.questsUnlockLevel = 7;
        // The call is refused without leaving the main page, so the player is not left on a blank
        // screen.
        w.Menu.QuestsMenu();
        Assert.False(w.Menu.questsMenu!.ActiveSelf);
        Assert.True(w.Menu.mainMenu!.ActiveSelf);
    }

    [Theory]
    [InlineData(0, "MainPage")]
    [InlineData(1, "LevelSelectMenu")]
    [InlineData(2, "LeaderboardSelectMenu")]
    [InlineData(4, "LeaderboardSelectMenu")]
    [InlineData(5, "MainPage")] // quests stay shut below player level 7
    [InlineData(6, "PlayModePanel")]
    [InlineData(7, "PlayModePanel")]
    [InlineData(42, "MainPage")]
    public void The_stage_a_level_asked_for_decides_the_first_screen(int stage, string screen)
    {
        using var w = new MenuWorld(stage: stage);
        // Stages with no screen of their own, such as 42, and a refused one, such as 5, fall back
        // to the main page.
        Assert.Equal(screen, MenuManager.activeObjs.Peek().Name);
        Assert.True(MenuManager.activeObjs.Peek().ActiveSelf);
        // The stage is used up by the start, so it cannot steer a later one.
        Assert.Equal(0, MenuManager.menuStageSelect);
    }

    [Fact]
    public void Stage_one_covers_the_level_select_for_a_second_and_the_next_start_opens_the_main_page()
    {
        using var w = new MenuWorld(stage: 1);
        // Only the cover's state is checked at first. It must be gone after 1.1 seconds, just past
        // its one second, with the level select beneath it.
        Assert.True(w.Menu.LoadingScreen!.ActiveSelf);
        w.Host.RunFor(1.1f);
        Assert.False(w.Menu.LoadingScreen.ActiveSelf);
        Assert.True(w.Menu.levelSelectMenu!.ActiveSelf);
        Assert.True(MenuManager.loaded);

        // No stage is set before this second load. The first start reset it to 0, so the main page
        // comes up.
        w.Host.LoadScene(MenuManager.SceneName);
        w.Host.Frame();
        Assert.Equal("MainPage", MenuManager.activeObjs.Peek().Name);
        Assert.False(w.Menu.levelSelectMenu!.ActiveSelf);
    }

    [Fact]
    public void The_quit_button_of_the_question_ends_the_game()
    {
        using var w = new MenuWorld();
        w.PressBack();
        w.Host.RunFor(1f); // the dialog's punch settles
        // A real mouse click on the button's place on screen, so the dialog must have its final
        // size by now.
        w.Click(w.Menu.exitMenu!.GetComponentsInChildren<Button>().First(x => x.Name == "QuitButton"));
        Assert.True(Host.QuitRequested);
    }
}
