using System.Collections;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Menu;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.UI;

namespace Rollway.Gameplay;

public sealed partial class GameManager
{
    /// <summary>Reloads the level, after <paramref name="time"/> game seconds behind the dimmer when above 0. No ad check.</summary>
    public void Restart(float time)
    {
        if (time > 0f) StartRoutine(DelayedRestart(time));
        else restartScene = true;
    }

    private IEnumerator DelayedRestart(float time)
    {
        darkenScreen.Alive()?.SetActive(true);
        yield return Wait.ForSeconds(time);
        restartScene = true;
    }

    /// <summary>Restart from a menu: an interstitial may run first.</summary>
    public void MenuRestart()
    {
        if (AdDue()) { restartPressed = true; return; }
        restartScene = true;
    }

    public void NextLevel()
    {
        if (AdDue()) { nextPressed = true; return; }
        loadingScreen.Alive()?.SetActive(true);
        if (nextLevel is null) return;
        if (!Engine.Scenes.Load(nextLevel.id)) loadingScreen.Alive()?.SetActive(false);
    }

    /// <summary>Back to the menu at the screen that fits how the level was played.</summary>
    public void ExitToMainMenu()
    {
        int stage = PlayModeController.CurrentGameMode == GameMode.King ? 7 : LevelQuestController.hasActiveQuests ? 5 : 1;
        ExitToMainMenu(stage);
    }

    public void ExitToMainMenu(int mainMenuId)
    {
        if (AdDue()) { mainMenuPressed = mainMenuId; return; }
        LoadMenu(mainMenuId);
    }

    public void OpenLeaderboard() => LoadMenu(2);

    /// <summary>The interstitial closed: carry out the choice that waited for it.</summary>
    public void AdsExit()
    {
        if (restartPressed)
        {
            restartPressed = false;
            restartScene = true;
        }
        else if (nextPressed)
        {
            nextPressed = false;
            NextLevel();
        }
        else if (mainMenuPressed != -1)
        {
            int stage = mainMenuPressed;
            mainMenuPressed = -1;
            ExitToMainMenu(stage);
        }
    }

    /// <summary>Counts a run end and tells whether an interstitial is due now, so the choice must wait for it.</summary>
    private static bool AdDue()
    {
        var app = ApplicationManager.Instance;
        if (app is null) return false;
        app.deathScreenCounter++;
        return app.AddMustShow();
    }

    private void LoadMenu(int stage)
    {
        loadingScreen.Alive()?.SetActive(true);
        MenuManager.menuStageSelect = stage;
        if (Engine.Scenes.IsRegistered(MenuManager.SceneName))
        {
            // Through the loading screen with a tip, as on the way in.
            SceneLoader.Load(MenuManager.SceneName);
            return;
        }
        // No menu in this build: the way out leads to the first level.
        var first = levelsDB?.GetLevel(0);
        if (first is not null && Engine.Scenes.IsRegistered(first.id)) Engine.Scenes.Load(first.id);
        else loadingScreen.Alive()?.SetActive(false);
    }

    private void ReloadLevel()
    {
        loadingScreen.Alive()?.SetActive(true);
        var id = currentLevel?.id ?? Engine.Scenes.ActiveName;
        Engine.Scenes.Load(id);
    }
}
