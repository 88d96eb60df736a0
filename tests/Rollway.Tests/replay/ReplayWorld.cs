/*
 * Builds and tears down the static state replay tests run on: the engine world, the current run
 * clock and the ghost settings of ReplayController. The constructor starts the host on its own
 * folder and loads the level before installing the clock; a test then calls Step and sets RunClock
 * by hand. Dispose clears the same statics, so two worlds must not be alive at once.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Replay;

namespace Rollway.Tests.Replay;

/// <summary>A headless level "Level1" with one physics step per frame, a run clock the test drives
/// and a fresh data folder.</summary>
public sealed class ReplayWorld : IDisposable
{
    public const string Level = "Level1";

    public sealed class Clock : IRunClock
    {
        public bool gameIsPaused { get; set; }
        public bool IsRunning { get; set; } = true;
        public float elapsedTime { get; set; } = -3f;
        public bool reverseTime { get; set; }
    }

    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "rollway-replay-" + Guid.NewGuid().ToString("N"));
    public HeadlessHost Host { get; }
    public Clock RunClock { get; } = new();

    public ReplayWorld()
    {
        Directory.CreateDirectory(DataDir);
        Host = new HeadlessHost(DataDir, frameTime: GameTime.DefaultFixedStep);
        Engine.Scenes.Register(Level, () => { });
        Host.LoadScene(Level);
        // The full name is needed because plain RunClock means this class's own property here.
        Rollway.Replay.RunClock.Current = RunClock;
        ReplayController.useRemoteGhost = false;
        ReplayController.look = null;
    }

    /// <summary>Runs one frame, which is exactly one physics step.</summary>
    public void Step(int steps = 1) => Host.Frames(steps);

    public static List<PointInTime> Line(int count, float spacing = 1f) =>
        Enumerable.Range(0, count).Select(i => new PointInTime(new Vector3(i * spacing, 0f, 0f))).ToList();

    public void SaveRun(string id, List<PointInTime> run) =>
        Assert.True(SaveStore.Save(id, run, RunFileSerializer.Instance));

    public void Dispose()
    {
        World.Reset();
        Rollway.Replay.RunClock.Current = null;
        ReplayController.useRemoteGhost = false;
        ReplayController.look = null;
        // A file still held open only leaves a uniquely named folder behind; it does not fail the
        // test.
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { }
    }
}
