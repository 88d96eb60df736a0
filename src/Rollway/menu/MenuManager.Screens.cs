/*
 * Switches the menu from one screen to another. Each opener activates its target, deactivates the
 * screens it lists and then swaps the top entry of activeObjs, the static stack that Back reads to
 * decide what the back key does. Friends and quests check their condition first, so a refusal
 * leaves both the visible screens and the stack as they were. The playSound flags let OpenStage
 * open a screen silently when the menu starts.
 */
using Rollway.Engine;
using Rollway.UI;

namespace Rollway.Menu;

public sealed partial class MenuManager
{
    public void OpenLevelSelectMenu(bool playSound)
    {
        // The main page stays active along with level select, but only level select goes on the
        // stack, so Back returns to the main page instead of asking to quit.
        Show(mainMenu, levelSelectMenu);
        // LoadingScreen is hidden here too, so a cover must be started after this call, as
        // OpenStage does with CoverFor.
        Hide(settingsMenu, leaderboardSelectMenu, LoadingScreen, favoritesMenu, itemsShopMenu, upgradesMenu, questsMenu, playModePanel);
        Replace(levelSelectMenu);
        if (playSound) Sound(GameSounds.OpenButton);
    }

    public void LederboardSelectMenu(bool playSound)
    {
        Show(leaderboardSelectMenu);
        Hide(playModePanel, mainMenu, itemsShopMenu, upgradesMenu, questsMenu, settingsMenu, levelSelectMenu, LoadingScreen, favoritesMenu);
        Replace(leaderboardSelectMenu);
        if (playSound) Sound(GameSounds.OpenButton);
        // Runs on each opening, with or without the sound, once the screen is active.
        levelLoader?.UpdateLevels();
    }

    public void FavoritesMenu()
    {
        if (!OnlineAndSignedIn)
        {
            Notification.Instanse?.DisplayOfflineMessage();
            return;
        }
        Show(favoritesMenu);
        Hide(playModePanel, mainMenu, itemsShopMenu, upgradesMenu, questsMenu, settingsMenu, levelSelectMenu, leaderboardSelectMenu, LoadingScreen);
        Replace(favoritesMenu);
        Sound(GameSounds.OpenButton);
    }

    public void QuestsMenu()
    {
        // Reaching the level is enough: with an unlock level of 5, level 4 is refused and 5
        // passes. Without a current user PlayerLevel gives 0, which any positive unlock level
        // refuses.
        if (PlayerLevel() < questsUnlockLevel)
        {
            Sound(GameSounds.LevelLocked);
            Notification.Instanse?.DisplayMessage($"Quests open at player level {questsUnlockLevel}");
            return;
        }
        Show(questsMenu);
        Hide(playModePanel, mainMenu, settingsMenu, levelSelectMenu, leaderboardSelectMenu, LoadingScreen, favoritesMenu, itemsShopMenu, upgradesMenu);
        Replace(questsMenu);
        Sound(GameSounds.OpenButton);
    }

    public void ItemShopMenu()
    {
        Show(itemsShopMenu);
        Hide(playModePanel, mainMenu, settingsMenu, levelSelectMenu, leaderboardSelectMenu, LoadingScreen, favoritesMenu);
        Replace(itemsShopMenu);
        Sound(GameSounds.OpenButton);
    }

    public void UpgradesMenu()
    {
        Show(upgradesMenu);
        Hide(playModePanel, mainMenu, settingsMenu, levelSelectMenu, leaderboardSelectMenu, LoadingScreen, favoritesMenu, itemsShopMenu, questsMenu);
        Replace(upgradesMenu);
        Sound(GameSounds.OpenButton);
    }

    /// <summary>The races and tournaments panel.</summary>
    public void PlayModesMenu()
    {
        Show(playModePanel);
        Hide(mainMenu, settingsMenu, levelSelectMenu, leaderboardSelectMenu, LoadingScreen, favoritesMenu, itemsShopMenu, upgradesMenu, questsMenu);
        Replace(playModePanel);
        Sound(GameSounds.OpenButton);
    }

    public void OpenSettingsMenu()
    {
        Show(settingsMenu);
        Hide(levelSelectMenu, leaderboardSelectMenu, mainMenu, LoadingScreen, favoritesMenu, itemsShopMenu, upgradesMenu, questsMenu);
        Replace(settingsMenu);
    }

    /// <summary>
    /// Back passes true for the sound when the key leaves a screen.
    /// </summary>
    public void BackToMainMenu(bool playSound)
    {
        Show(mainMenu);
        Hide(playModePanel, settingsMenu, itemsShopMenu, upgradesMenu, questsMenu, levelSelectMenu, leaderboardSelectMenu, LoadingScreen, favoritesMenu);
        Replace(mainMenu);
        if (playSound) Sound(GameSounds.BackButton);
    }

    /// <summary>The player level the stored experience gives, by the player-level rule.</summary>
    public static int PlayerLevel() =>
        Backend.ApplicationManager.Instance?.currentUser is { } user ? Progression.PlayerLevels.Current(user.totalExp) : 0;

    /// <summary>A screen switch takes the place of the screen on top.</summary>
    private static void Replace(GameObject? screen)
    {
        // A screen that was never assigned leaves the stack unchanged, so the entry on top is not
        // lost.
        if (screen is null) return;
        // TryPop because the stack may be empty, where Pop would throw. Only one entry goes:
        // [main] becomes [settings], while [main, pop-up] becomes [main, settings].
        activeObjs.TryPop(out _);
        activeObjs.Push(screen);
    }

    private static void Show(params GameObject?[] screens)
    {
        // Null or dead entries are skipped, so a menu built without some of its screens can still
        // switch between the others.
        foreach (var s in screens) s.Alive()?.SetActive(true);
    }

    private static void Hide(params GameObject?[] screens)
    {
        foreach (var s in screens) s.Alive()?.SetActive(false);
    }

    private static void Sound(string name) => AudioManager.instance.Alive()?.Play(name);
}
