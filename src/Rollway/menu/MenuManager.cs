using System.Collections;
using Rollway.Backend;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.UI;

namespace Rollway.Menu;

/// <summary>
/// The main menu: shows one screen at a time (main page, level select, leaderboards, friends, shop,
/// upgrades, quests, settings, play modes), opens the one a level asked for, checks whether the cloud
/// can be reached, plays the menu music and makes Escape the back key at every depth.
/// </summary>
public sealed partial class MenuManager : Behaviour
{
    public const string SceneName = "MainMenu";
    public const string CustomizeScene = "Customize";

    /// <summary>The menu finished its first loading in this run of the game.</summary>
    public static bool loaded;

    /// <summary>Which screen the menu opens: 1 level select, 2 leaderboards, 3 friends, 4 leaderboards
    /// with a sound, 5 quests, 6 next race, 7 next King race; back to 0 after every start.</summary>
    public static int menuStageSelect;

    /// <summary>The open screens; the back key acts on the top one.</summary>
    public static Stack<GameObject> activeObjs => OpenPanels.Menu;

    private static MenuManager? _instance;
    public static MenuManager? Instance => _instance.Alive();

    /// <summary>Run the connectivity check in the next frame.</summary>
    public bool connect;
    public GameObject? exitMenu;
    public GameObject? favoritesMenu;
    public GameObject? itemsShopMenu;
    public GameObject? upgradesMenu;
    public GameObject? questsMenu;
    public GameObject? leaderboardSelectMenu;
    public GameObject? levelSelectMenu;
    /// <summary>Cover of the first loading.</summary>
    public GameObject? loadGameScreen;
    /// <summary>Cover while a screen or a scene loads.</summary>
    public GameObject? LoadingScreen;
    public GameObject? mainMenu;
    public Notification? notification;
    public Label? playerName;
    public SettingsController? settingsController;
    public GameObject? settingsMenu;
    public GameObject? userScreen;
    public GameObject? playModePanel;
    /// <summary>Shown while the game is offline.</summary>
    public GameObject? offlineBadge;
    public LoadLevels? levelLoader;

    /// <summary>Player level from which the quests open.</summary>
    public int questsUnlockLevel;

    private bool _checking;
    private bool _hadFocus = true;

    protected override void OnCreated()
    {
        _instance = this;
        LevelQuestController.activeQuests.RemoveAll(q => !q.basic);
        ApplicationManager.OnUpdateUserAction += UpdatePlayerName;
    }

    protected override void OnDestroyed()
    {
        ApplicationManager.OnUpdateUserAction -= UpdatePlayerName;
        if (_instance == this) _instance = null;
    }

    protected override void OnStarted()
    {
        GameTime.TimeScale = 1f;
        GameManager.gameIsPaused = false;
        settingsController?.LoadSettings();
        if (playerName is not null) playerName.Text = "";
        notification?.Init();
        if (!loaded) loadGameScreen.Alive()?.SetActive(true);

        // Screens of earlier visits are gone with their scene.
        activeObjs.Clear();
        if (mainMenu is not null) activeObjs.Push(mainMenu);
        OpenStage(menuStageSelect);

        connect = true;
        var audio = AudioManager.instance.Alive();
        audio?.StopAllBGMusic();
        audio?.Play(GameSounds.MenuMusic);
        menuStageSelect = 0;
        StartRoutine(FinishFirstLoad());
    }

    private void OpenStage(int stage)
    {
        switch (stage)
        {
            case 1:
                OpenLevelSelectMenu(false);
                StartRoutine(CoverFor(1f));
                break;
            case 2:
                LederboardSelectMenu(false);
                // The other player's profile belongs to the leaderboard screen; offline it is skipped.
                StartRoutine(CoverFor(1f));
                break;
            case 3:
                FavoritesMenu();
                break;
            case 4:
                LederboardSelectMenu(true);
                StartRoutine(CoverFor(1f));
                break;
            case 5:
                QuestsMenu();
                break;
            case 6:
            case 7:
                BackToMainMenu(false);
                playModePanel.Alive()?.SetActive(true);
                if (playModePanel is not null) Replace(playModePanel);
                break;
            default:
                BackToMainMenu(false);
                break;
        }
    }

    private IEnumerator CoverFor(float seconds)
    {
        LoadingScreen.Alive()?.SetActive(true);
        yield return Wait.ForSeconds(seconds);
        LoadingScreen.Alive()?.SetActive(false);
    }

    private IEnumerator FinishFirstLoad()
    {
        yield return Wait.ForSeconds(0.5f);
        loadGameScreen.Alive()?.SetActive(false);
        loaded = true;
        ShowPlayerName();
    }

    // The profile changed: its name.
    private void UpdatePlayerName()
    {
        if (playerName is { IsDestroyed: false } label) label.Text = "ID:" + (ApplicationManager.Instance?.currentUser.userName ?? "");
    }

    // After the first load: the signed-in name, or the profile's while no cloud session gave one.
    private void ShowPlayerName()
    {
        if (playerName is null || playerName.IsDestroyed) return;
        var name = RemoteManager.Instance?.PlayerName;
        if (string.IsNullOrEmpty(name)) name = ApplicationManager.Instance?.currentUser.userName;
        playerName.Text = "ID:" + (name ?? "");
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed && !SettingsController.IsCapturingKey) Back();
        if (connect) StartCheck();

        // Coming back to the window, while offline after the first load, checks again.
        bool focused = Input.WindowFocused;
        if (focused && !_hadFocus && !ApplicationManager.isOnline && loaded) connect = true;
        _hadFocus = focused;

        offlineBadge.Alive()?.SetActive(!ApplicationManager.isOnline);
    }

    /// <summary>The back key: the quit question on the main page, the main page from a screen, and a
    /// pop-up closes itself.</summary>
    public void Back()
    {
        while (activeObjs.Count > 0 && !activeObjs.Peek()) activeObjs.Pop();
        if (activeObjs.Count == 0)
        {
            if (mainMenu is not null) activeObjs.Push(mainMenu);
            return;
        }
        var top = activeObjs.Peek();
        if (top == mainMenu)
        {
            exitMenu.Alive()?.SetActive(true);
            return;
        }
        if (IsScreen(top))
        {
            BackToMainMenu(true);
            return;
        }
        top.SetActive(false);
        // A pop-up without its own stack keeper still leaves the stack.
        if (activeObjs.Count > 0 && activeObjs.Peek() == top) activeObjs.Pop();
    }

    private bool IsScreen(GameObject o) =>
        o == settingsMenu || o == levelSelectMenu || o == leaderboardSelectMenu || o == LoadingScreen
        || o == favoritesMenu || o == itemsShopMenu || o == upgradesMenu || o == questsMenu || o == playModePanel;

    private void StartCheck()
    {
        connect = false;
        if (_checking) return;
        _checking = true;
        StartRoutine(Check());
    }

    private IEnumerator Check()
    {
        yield return ApplicationManager.CheckInternetConnection(reachable => ApplicationManager.isOnline = CheckAuth(reachable));
        _checking = false;
    }

    /// <summary>Online means reachable and signed in. Unreachable before the first load lets the
    /// sign-in go on without a connection.</summary>
    public static bool CheckAuth(bool hasConnection)
    {
        if (hasConnection) return RemoteManager.IsAuthenticated;
        if (!loaded) LoginManager.FireGameConnected();
        return false;
    }

    /// <summary>Online and signed in (always true without a notice display, as in tools).</summary>
    public bool OnlineAndSignedIn =>
        ApplicationManager.isOnline && (GamesPlatform.IsSignedIn || RemoteManager.IsAuthenticated || notification is null);

    /// <summary>Ends the game from the quit confirmation.</summary>
    public void ExitGame()
    {
        AudioManager.instance.Alive()?.Play(GameSounds.BackButton);
        Quit();
    }

    public static void Quit() => Host.Quit();

    public void OnClickCustomize()
    {
        menuStageSelect = 0;
        AudioManager.instance.Alive()?.Play(GameSounds.LevelStart);
        if (!Engine.Scenes.IsRegistered(CustomizeScene))
        {
            Notification.Instanse?.DisplayMessage("Customisation opens soon");
            return;
        }
        LoadingScreen.Alive()?.SetActive(true);
        SceneLoader.Load(CustomizeScene);
    }
}
