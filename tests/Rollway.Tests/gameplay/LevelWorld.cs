using System.Numerics;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Scenes;
using Rollway.Replay;

namespace Rollway.Tests.Gameplay;

/// <summary>
/// A headless game with two short straight levels ("Level1", "Level2") built by the real level
/// builder, the application state over a fresh data folder, and helpers to drive the run.
/// </summary>
public sealed class LevelWorld : IDisposable
{
    /// <summary>
    /// A new GUID gives each world its own folder, so saves and preferences of one test are not
    /// found by another.
    /// </summary>
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "rollway-level-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public ScriptedInput Keys { get; } = new();
    public Rollway.Tests.Menu.StandInProbe Probe { get; } = new();
    public LevelsDB Levels { get; }
    public ApplicationManager App { get; }
    /// <summary>
    /// Includes the load made by the constructor, so tests note the value first and compare against
    /// it.
    /// </summary>
    public int Loads { get; private set; }

    public LevelWorld(Action<LevelWorld>? beforeLoad = null, string first = "Level1")
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(DataDir);
        Input.Backend = Keys;
        ConnectivityProbe.Current = Probe;
        ReplayController.useRemoteGhost = false;
        PlayModeController.CurrentGameMode = GameMode.Normal;
        Levels = new LevelsDB
        {
            levels =
            {
                LevelFixture.Make("Level1"),
                LevelFixture.Make("Level2", unlock: 5),
            },
        };
        // The fixture leaves numb unset; here it follows the number in the id.
        Levels.levels[0].numb = 1;
        Levels.levels[1].numb = 2;
        foreach (var l in Levels.levels)
        {
            l.rewardIdFor1Star = l.id + "_1";
            l.rewardIdFor2Stars = l.id + "_2";
            l.rewardIdFor3Stars = l.id + "_3";
        }
        App = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
        App.levelsDB = Levels;
        foreach (var level in Levels.levels) LevelScenes.Register(level.id, StraightCourse(level.id), Levels);
        Engine.Scenes.Loaded += _ => Loads++;
        // App, Levels and the courses exist by now but no scene does, so the callback can still
        // replace a course or store a best run that the level reads as it loads.
        beforeLoad?.Invoke(this);
        Host.LoadScene(first);
    }

    /// <summary>
    /// Looks the controller up on each read, so after a reload it gives the new one.
    /// </summary>
    public GameManager Run => GameManager.Instance ?? throw new InvalidOperationException("no run controller");

    /// <summary>A flat road 300 units long with kerbs, a finish near its end, three pick-up spots and a kill floor.</summary>
    public static LevelFile StraightCourse(string id)
    {
        // 151 points 2 units apart run from z = 0 to z = -300 at height 40. The finish at -290 is
        // therefore reached 10 units before the road ends.
        var points = Enumerable.Range(0, 151).Select(i => new[] { 0f, 40f, -2f * i }).ToList();
        return new LevelFile
        {
            id = id,
            season = "Forest",
            start = new StartPoint { position = new[] { 0f, 40.6f, 0f } },
            pieces = { new CoursePiece { shape = "strip", points = points, width = 12, thickness = 0.6f, kerb = 0.6f, material = "grass" } },
            finish = new FinishData { position = new[] { 0f, 43f, -290f }, size = new[] { 12f, 6f, 2f } },
            killVolumes = { new KillVolumeData { position = new[] { 0f, 20f, -150f }, size = new[] { 200f, 4f, 400f } } },
            spawnPoints = { new[] { 0f, 41.2f, -60f }, new[] { 0f, 41.2f, -120f }, new[] { 0f, 41.2f, -180f } },
            cameras = { new CameraSetup() },
            path = points,
        };
    }

    /// <summary>Runs frames until the race clock has passed <paramref name="seconds"/>.</summary>
    public void RunUntilClock(float seconds) =>
        Assert.True(Host.RunUntil(() => Run.elapsedTime >= seconds, seconds + 10f), $"clock never reached {seconds}");

    public void Dispose()
    {
        // The values reset below are static and outlive this object; left as they are, they would
        // carry over into the next test.
        World.Reset();
        Input.Backend = new ScriptedInput();
        ConnectivityProbe.UseDefault();
        ApplicationManager.isOnline = false;
        RemoteManager.IsAuthenticated = false;
        ReplayController.useRemoteGhost = false;
        PlayModeController.CurrentGameMode = GameMode.Normal;
        Rollway.Progression.LevelQuestController.activeQuests.Clear();
        Rollway.Progression.LevelQuestController.hasActiveQuests = false;
        GameManager.gameIsPaused = false;
        // A file still held open must not fail a test that has passed, so an IOException only
        // leaves the folder behind.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
