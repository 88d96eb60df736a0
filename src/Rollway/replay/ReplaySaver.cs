using System.Numerics;
using Rollway.Engine;

namespace Rollway.Replay;

/// <summary>
/// Records the marble during a run, on the marble itself: every second physics step once the
/// clock passed 0, its position (what the run file keeps) and, for the rewind, its orientation,
/// velocity and spin from its rigid body. While a rewind runs it drops samples newest first and pulls the marble back
/// along them; <see cref="velos"/> and <see cref="angVelos"/> then hold the motion to resume with.
/// </summary>
public sealed class ReplaySaver : Behaviour
{
    private const float PullWeight = 0.3f;

    private static ReplaySaver? instance;

    public Vector3 angVelos;
    public List<Vector3> angVelosities = [];
    /// <summary>Run time after which nothing is recorded or rewound, bounding the run file.</summary>
    public float maxTime = 180f;
    public List<PointInTime> pointsInTime = [];
    public Rigidbody? rb;
    public List<Quaternion> rotations = [];
    public bool switcher = true;
    public Vector3 targetPosition;
    public Quaternion targetRotarion;
    public Vector3 velos;
    public List<Vector3> velosities = [];

    public static ReplaySaver? Instance
    {
        get
        {
            if (!instance) instance = GameObject.FindFirst<ReplaySaver>();
            return instance;
        }
    }

    /// <summary>A finished run becomes the level's best when there was none (0, or less) or it is strictly faster.</summary>
    public static bool IsNewBest(float runTime, float levelHighscore) =>
        float.IsFinite(runTime) && runTime > 0f && (levelHighscore <= 0f || runTime < levelHighscore);

    protected override void OnCreated()
    {
        ClearSamples();
        targetPosition = Vector3.Zero;
    }

    protected override void OnStarted()
    {
        rb = GetComponent<Rigidbody>();
        ClearSamples();
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
    }

    protected override void OnCloned(Component original)
    {
        angVelosities = [.. angVelosities];
        pointsInTime = [.. pointsInTime];
        rotations = [.. rotations];
        velosities = [.. velosities];
    }

    protected override void OnPhysicsStep()
    {
        var clock = RunClock.Current;
        if (clock is null || clock.elapsedTime > maxTime) return;
        bool rewinding = clock.reverseTime;
        if (rewinding) Pull();
        if (switcher && clock.IsRunning && clock.elapsedTime > 0f)
        {
            if (!rewinding) Record();
            else if (pointsInTime.Count >= 3) DropNewest();
        }
        if (rewinding) Pull();
        switcher = !switcher;
    }

    /// <summary>Saves the samples as the level's run file, replacing the older one. An empty
    /// recording saves nothing and keeps the old file.</summary>
    public bool SaveRun()
    {
        if (pointsInTime.Count == 0) return false;
        return SaveStore.Save(Engine.Scenes.ActiveName, pointsInTime, RunFileSerializer.Instance);
    }

    /// <summary>The run file of the samples so far, in memory; null before the first sample.</summary>
    public byte[]? RunBytes() => pointsInTime.Count == 0 ? null : RunFileWriter.Write(pointsInTime);

    /// <summary>Saves the run only when <paramref name="runTime"/> beats <paramref name="levelHighscore"/>.</summary>
    public bool SaveRunIfNewBest(float runTime, float levelHighscore) =>
        IsNewBest(runTime, levelHighscore) && SaveRun();

    private void Record()
    {
        targetPosition = Transform.Position;
        pointsInTime.Add(new PointInTime(targetPosition));
        rotations.Add(Transform.Rotation);
        velosities.Add(rb?.Velocity ?? Vector3.Zero);
        angVelosities.Add(rb?.AngularVelocity ?? Vector3.Zero);
    }

    private void DropNewest()
    {
        int n = pointsInTime.Count;
        targetPosition = pointsInTime[n - 2].position;
        targetRotarion = rotations[n - 1];
        velos = velosities[n - 1];
        angVelos = angVelosities[n - 1];
        pointsInTime.RemoveAt(n - 1);
        rotations.RemoveAt(n - 1);
        velosities.RemoveAt(n - 1);
        angVelosities.RemoveAt(n - 1);
    }

    private void Pull()
    {
        // Before the first sample there is nowhere to pull back to.
        if (pointsInTime.Count == 0) return;
        var t = Transform;
        t.Position += PullWeight * (targetPosition - t.Position);
        // A rewind that dropped nothing yet has no target orientation (all zero) and keeps the current one.
        if (targetRotarion != default) t.Rotation = Quaternion.Lerp(t.Rotation, targetRotarion, PullWeight);
    }

    private void ClearSamples()
    {
        pointsInTime.Clear();
        rotations.Clear();
        velosities.Clear();
        angVelosities.Clear();
    }
}
