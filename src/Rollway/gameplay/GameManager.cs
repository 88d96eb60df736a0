using System.Numerics;
using Rollway.Backend;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.UI;

namespace Rollway.Gameplay;

/// <summary>
/// Runs one attempt at one level: the countdown and the race clock, pause, the two time boosts,
/// the marble's death, the finish line (scored by <see cref="RunScoring"/>, kept by the run recorder)
/// and every way out of the level. Found by the rest of the game through <see cref="Instance"/>;
/// a reload builds a new one from scratch.
/// </summary>
public sealed partial class GameManager : Behaviour, IRunClock
{
    public const string UseGhostKey = "UseGhost";
    public const string UseJoystickKey = "useJoystick";
    public const float CountdownSeconds = 3f;

    private static GameManager? _instance;

    /// <summary>The run controller of the loaded level, or null outside a level.</summary>
    public static GameManager? Instance => _instance.Alive();

    /// <summary>The pause menu is open or time was stopped: marble, recorder, ghost and boosts stand still.</summary>
    public static bool gameIsPaused;

    // ---- run state -----------------------------------------------------------------------
    public Level? currentLevel;
    public Level? nextLevel;
    public float elapsedTime = -CountdownSeconds;
    /// <summary>Best time on this level when the scene was made, replaced by a faster run; 0 is none.</summary>
    public float levelHighscore;
    public bool IsRunning;
    public bool runStarted;
    public string startText = "GO!";
    public bool addGhost = true;
    public bool reverseTime;
    public Routine? reverseTimeCor;
    public bool restartScene;
    public bool restartPressed;
    public bool nextPressed;
    public int mainMenuPressed = -1;
    public RaceControllerBase? raceController;
    public LevelUpManager? lvlManager;
    public LevelQuestController? levelQuest;
    public FinishScore? FinishScreenScore;

    // ---- scene references ----------------------------------------------------------------
    public GameObject? darkenScreen;
    public GameObject? boostScreen;
    public Notification? notification;
    /// <summary>The finish time label (the finish screen's controller is <see cref="FinishScreenScore"/>).</summary>
    public Label? FinishScore;
    public GameObject? FinishScreen;
    /// <summary>Template of the ghost marble.</summary>
    public GameObject? ghost;
    public Label? HighScore;
    public Joystick? joystick;
    public LevelsDB? levelsDB;
    public List<Label> LevelTexts = new();
    public GameObject? loadingScreen;
    public Button? nextLevelBtn;
    /// <summary>The padlock on the next-level button and the label with the stars the next level needs.</summary>
    public GameObject? nextLevelLock;
    public Label? nextLevelLockStars;
    public GameObject? pauseMenu;
    /// <summary>"Quit the game?" over the pause menu.</summary>
    public GameObject? quitQuestion;
    /// <summary>Shown while the service is out of reach.</summary>
    public GameObject? offlineBadge;
    /// <summary>The settings panel opened from the pause menu.</summary>
    public GameObject? settingsMenu;
    public Slider? slider;
    /// <summary>The start message; its first child holds the countdown text.</summary>
    public GameObject? StartMessage;
    /// <summary>Child 0 shows in joystick mode, child 1 in tilt mode.</summary>
    public Button? switchControlsBtn;
    public Label? Timer;
    public Toggle? useGhost;
    public List<GameObject> restartButtons = new();

    /// <summary>The ghost made for this run, if any.</summary>
    public GameObject? ghostInstance;

    bool IRunClock.gameIsPaused => gameIsPaused;
    bool IRunClock.IsRunning => IsRunning;
    float IRunClock.elapsedTime => elapsedTime;
    bool IRunClock.reverseTime => reverseTime;

    private bool _hadFocus;

    private static User? CurrentUser => ApplicationManager.Instance?.currentUser;

    protected override void OnCreated()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        RunClock.Current = this;
        notification?.Init();
        gameIsPaused = false;

        levelsDB ??= ApplicationManager.Instance?.levelsDB ?? Catalogue.Current?.levels;
        currentLevel = levelsDB?.GetCurrentLevel(Engine.Scenes.ActiveName);
        if (currentLevel is null) Log.Error($"Level scene '{Engine.Scenes.ActiveName}' has no catalogue record");
        nextLevel = levelsDB?.GetNextLevel(currentLevel);

        if (currentLevel is not null && CurrentUser?.LevelsHighscores is { } best && best.TryGetValue(currentLevel.id, out var time))
            levelHighscore = time;
        if (levelHighscore > 0 && HighScore is not null) HighScore.Text = Extentions.FloatToTime(levelHighscore);

        addGhost = !Preferences.HasKey(UseGhostKey) || Preferences.GetInt(UseGhostKey) == 1;
        if (ghost is not null && (ReplayController.useRemoteGhost || (addGhost && levelHighscore != 0)))
            ghostInstance = GameObject.Instantiate(ghost);

        GameTime.TimeScale = 1f;
        lvlManager = GetComponent<LevelUpManager>();
        levelQuest = GetComponent<LevelQuestController>();

        if (joystick?.Background is { } area)
            area.Size = new Vector2(Preferences.GetInt(UseJoystickKey) != 0 ? 600f : 900f, area.Size.Y);
    }

    protected override void OnStarted()
    {
        var user = CurrentUser;
        if (user is not null && currentLevel is not null)
        {
            user.LevelStars ??= new();
            user.LevelStars.TryAdd(SeasonKey, 0);
        }

        StartMessage.Alive()?.SetActive(true);
        loadingScreen.Alive()?.SetActive(false);
        if (currentLevel is not null)
            foreach (var label in LevelTexts)
                if (label) label.Text = string.Format("{0}.{1}", currentLevel.numb, currentLevel.name);

        darkenScreen.Alive()?.SetActive(false);
        FinishScreen.Alive()?.SetActive(false);
        pauseMenu.Alive()?.SetActive(false);

        switchControlsBtn?.Pressed.Add(() => BallController.Instance?.SwitchInput());
        slider?.Changed.Add(_ => BallController.Instance?.SetSesitivityValue());
        if (useGhost is not null)
        {
            useGhost.Changed.Add(isOn => GhostToggle(!isOn));
            useGhost.SetIsOnWithoutNotify(!addGhost);
        }

        IsRunning = true;
        Log.Info($"Level {Engine.Scenes.ActiveName} is running");
        raceController = GameObject.FindFirst<RaceControllerBase>();
        FinishScreenScore = FinishScreen?.GetComponent<FinishScore>();
        if (lvlManager is not null) lvlManager.FinishScore = FinishScreenScore;
        if (FinishScreenScore is not null)
        {
            FinishScreenScore.levelQuest = levelQuest;
            FinishScreenScore.levelUpManager = lvlManager;
        }

        StartMusic();

        mainMenuPressed = -1;
        bool king = PlayModeController.CurrentGameMode == GameMode.King;
        foreach (var b in restartButtons) b.Alive()?.SetActive(!king);
        if (king) PlayModeController.isWinner = false;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
        if (ReferenceEquals(RunClock.Current, this)) RunClock.Current = null;
    }

    protected override void OnFrame()
    {
        if (restartScene)
        {
            restartScene = false;
            ReloadLevel();
        }
        if (!Menu.SettingsController.IsCapturingKey)
        {
            bool settingsOpen = settingsMenu.Alive() is { ActiveSelf: true };
            // The back key closes the settings first; the pause key only pauses and resumes.
            if (Input.BackPressed)
            {
                if (settingsOpen) settingsMenu!.SetActive(false);
                else Pause(!gameIsPaused);
            }
            else if (!settingsOpen && Menu.KeyBindings.Pressed(Menu.GameAction.Pause)) Pause(!gameIsPaused);
        }
        // Leaving the window mid-run pauses it, as a phone pauses when the app goes away.
        if (Input.WindowFocused) _hadFocus = true;
        else if (_hadFocus)
        {
            _hadFocus = false;
            if (IsRunning && !gameIsPaused) Pause(true);
        }
        if (gameIsPaused) return;

        // The clock runs on real time even in slow motion.
        float scale = GameTime.TimeScale;
        float step = scale > 0f ? GameTime.DeltaTime / scale : GameTime.UnscaledDeltaTime;
        if (reverseTime && IsRunning)
        {
            elapsedTime -= step;
            ShowClock();
            if (elapsedTime <= 0.1f)
            {
                StopRoutine(reverseTimeCor);
                reverseTimeCor = null;
                EndRewind();
                RestoreNormalTime();
            }
        }
        else if (IsRunning)
        {
            elapsedTime += step;
            ShowClock();
            if (!runStarted)
            {
                if (elapsedTime > 0f)
                {
                    runStarted = true;
                    ShowStartMessage(startText);
                }
                else if (!Host.Unwatched && CountdownText is { } countdown) countdown.Text = Extentions.FloatToTime(elapsedTime);
            }
        }
        elapsedTime = RoundClock(elapsedTime);
    }

    /// <summary>The clock is kept to 4 decimals, halves away from zero, so every screen and file sees the same time.</summary>
    public static float RoundClock(float time) => (float)Math.Round((double)time, 4, MidpointRounding.AwayFromZero);

    public string SeasonKey => LevelsDB.SeasonKey(currentLevel?.season ?? Season.Forest);

    private Label? CountdownText =>
        StartMessage is { } msg && msg && msg.Transform.ChildCount > 0 ? msg.Transform.GetChild(0).GameObject.GetComponent<Label>() : null;

    private void ShowClock()
    {
        if (Host.Unwatched) return; // the clock's text is only read off the screen
        if (Timer is not null && Timer) Timer.Text = Extentions.FloatToTime(elapsedTime);
    }

    public void ShowStartMessage(string text)
    {
        if (StartMessage is null || !StartMessage) return;
        StartMessage.SetActive(true);
        if (StartMessage.GetComponent<AutoDisable>() is { } hide) hide.Enabled = true;
        if (CountdownText is { } label) label.Text = text;
    }

    public const string FellText = "The marble fell off the course.";
    public const string DeadlyGroundText = "The marble rolled onto deadly ground: keep off the glowing lanes.";

    /// <summary>The death screen's line that says why the run ended.</summary>
    public Label? deathCause;

    /// <summary>The marble died of <paramref name="cause"/> (a text for the death screen).</summary>
    public void Dead(string cause)
    {
        if (deathCause is { } label && label) label.Text = cause;
        Dead();
    }

    /// <summary>The marble died: the clock stops and the dimmer offers the way out.</summary>
    public void Dead()
    {
        IsRunning = false;
        darkenScreen.Alive()?.SetActive(true);
    }

    public void Pause(bool pause)
    {
        pauseMenu.Alive()?.SetActive(pause);
        if (!pause) settingsMenu.Alive()?.SetActive(false);
        if (!pause) quitQuestion.Alive()?.SetActive(false);
        gameIsPaused = pause;
        GameTime.TimeScale = pause ? 0f : 1f;
    }

    public void StopTime()
    {
        GameTime.TimeScale = 0f;
        gameIsPaused = true;
        IsRunning = false;
    }

    public void ResumeTime()
    {
        GameTime.TimeScale = 1f;
        gameIsPaused = false;
        IsRunning = true;
    }

    public void GhostToggle(bool isOn)
    {
        addGhost = isOn;
        Preferences.SetInt(UseGhostKey, isOn ? 1 : 0);
    }

    private void StartMusic()
    {
        var audio = AudioManager.instance.Alive();
        if (audio is null || currentLevel is null) return;
        audio.PlayNextLevelMusic();
        audio.Play(SeasonKey);
    }
}
