using System.Numerics;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Scenes;
using Rollway.Menu;
using Rollway.Tests.Gameplay;
using Rollway.UI;

namespace Rollway.Tests.Menu;

/// <summary>A probe that answers what the test says, when the test says.</summary>
public sealed class StandInProbe : IConnectivityProbe
{
    public bool Reachable;
    public int Calls;
    /// <summary>When set, answers wait for the test to complete it.</summary>
    public TaskCompletionSource<bool>? Pending;

    public Task<bool> ReachableAsync()
    {
        Calls++;
        return Pending?.Task ?? Task.FromResult(Reachable);
    }
}

/// <summary>
/// The real main menu built headless over a fresh data folder, with a stand-in connectivity probe and a
/// small catalogue: Forest levels L1 (open), L2 (2 stars), L3 (5 stars); Halloween L4 (open), L5 (5 stars).
/// Level scenes are short straight courses, so the ways back from a level can be walked.
/// </summary>
sealed class MenuWorld : IDisposable
{
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "rollway-menu-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public ScriptedInput Keys { get; } = new(1280, 720);
    public StandInProbe Probe { get; } = new();
    public LevelsDB Levels { get; }
    public ApplicationManager App { get; }

    public MenuWorld(Action<MenuWorld>? beforeLoad = null, int stage = 0)
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(DataDir);
        Input.Backend = Keys;
        ConnectivityProbe.Current = Probe;
        MenuManager.loaded = false;
        MenuManager.menuStageSelect = stage;
        ApplicationManager.isOnline = false;
        RemoteManager.IsAuthenticated = false;
        AudioMixer.Main.Reset();
        Levels = new LevelsDB
        {
            levels =
            {
                LevelFixture.Make("Level1"),
                LevelFixture.Make("Level2", unlock: 2),
                LevelFixture.Make("Level3", unlock: 5),
                LevelFixture.Make("Level4", Season.Halloween),
                LevelFixture.Make("Level5", Season.Halloween, unlock: 5),
            },
        };
        App = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
        App.levelsDB = Levels;
        foreach (var level in Levels.levels) LevelScenes.Register(level.id, LevelWorld.StraightCourse(level.id), Levels);
        MainMenuScene.Register();
        beforeLoad?.Invoke(this);
        Host.LoadScene(MenuManager.SceneName);
        Host.Frame();
    }

    public MenuManager Menu => MenuManager.Instance ?? throw new InvalidOperationException("no menu");

    /// <summary>Escape down for a frame and up again, so the next press counts as new.</summary>
    public void PressBack()
    {
        Keys.Tap(Key.Escape);
        Host.Frame();
        Host.Frame();
    }

    public T Named<T>(string name) where T : Component =>
        World.RootObjects.SelectMany(r => r.GetComponentsInChildren<T>(includeInactive: true)).First(c => c.GameObject.Name == name);

    public void Click(Button button)
    {
        var at = button.Rect.ScreenCenter;
        Keys.MoveMouse(at.X, at.Y);
        Keys.PressMouse();
        Host.Frame();
        Keys.ReleaseMouse();
        Host.Frame();
    }

    /// <summary>The level select's button of a level.</summary>
    public LevelButton Tile(string id, bool leaderBoard = false)
    {
        var list = leaderBoard ? Menu.levelLoader!.leaderboardPagesHolder! : Menu.levelLoader!.pagesHolder!;
        return list.Content!.GameObject.GetComponentsInChildren<LevelButton>(includeInactive: true)
            .Single(b => b.GameObject.Name == id && !b.GameObject.Transform.Parent!.GameObject.IsDestroyed && b.GameObject.Transform.Parent.Parent!.GameObject.ActiveSelf);
    }

    public void Dispose()
    {
        World.Reset();
        Input.Backend = new ScriptedInput();
        ConnectivityProbe.UseDefault();
        MenuManager.loaded = false;
        MenuManager.menuStageSelect = 0;
        ApplicationManager.isOnline = false;
        RemoteManager.IsAuthenticated = false;
        OpenPanels.Menu.Clear();
        AudioMixer.Main.Reset();
        GameManager.gameIsPaused = false;
        GameTime.TimeScale = 1f;
        AppServices.Reset();
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
