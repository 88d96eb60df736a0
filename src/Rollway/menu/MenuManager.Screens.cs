using Rollway.Engine;
using Rollway.UI;

namespace Rollway.Menu;

public sealed partial class MenuManager
{
    public void OpenLevelSelectMenu(bool playSound)
    {
        Show(mainMenu, levelSelectMenu);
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

    public void BackToMainMenu(bool playSound)
    {
        Show(mainMenu);
        Hide(playModePanel, settingsMenu, itemsShopMenu, upgradesMenu, questsMenu, levelSelectMenu, leaderboardSelectMenu, LoadingScreen, favoritesMenu);
        Replace(mainMenu);
        if (playSound) Sound(GameSounds.BackButton);
    }

    /// <summary>The player's level from the experience so far and the level table (1 with no experience).</summary>
    public static int PlayerLevel()
    {
        var user = Backend.ApplicationManager.Instance?.currentUser;
        var table = Progression.Catalogue.Current?.ballLevels.levels;
        if (user is null || table is null) return 1;
        int level = 1;
        long needed = 0;
        foreach (var step in table)
        {
            needed += Math.Max(0, step.levelExp);
            if (user.totalExp < needed) break;
            level = step.levelNumb == Progression.BallLevel.BeyondTable ? level + 1 : Math.Max(level, step.levelNumb);
        }
        return level;
    }

    /// <summary>A screen switch takes the place of the screen on top.</summary>
    private static void Replace(GameObject? screen)
    {
        if (screen is null) return;
        activeObjs.TryPop(out _);
        activeObjs.Push(screen);
    }

    private static void Show(params GameObject?[] screens)
    {
        foreach (var s in screens) s.Alive()?.SetActive(true);
    }

    private static void Hide(params GameObject?[] screens)
    {
        foreach (var s in screens) s.Alive()?.SetActive(false);
    }

    private static void Sound(string name) => AudioManager.instance.Alive()?.Play(name);
}
