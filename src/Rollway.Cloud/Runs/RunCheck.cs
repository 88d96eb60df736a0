using System.Numerics;
using Rollway.Replay;

namespace Rollway.Cloud.Runs;

/// <summary>
/// Judges whether a run file backs a time on a course: it must start at the course's start, end in
/// the finish portal, never move faster than the marble can, never touch a kill volume, and its
/// samples (one every two physics steps) must account for the time, allowing for the boost
/// penalties the player could have paid.
/// </summary>
public static class RunCheck
{
    /// <summary>Game seconds between two samples: two physics steps of 0.03 s (the clock runs on real time, so slow motion does not change it).</summary>
    public const float SampleSeconds = 0.06f;

    /// <summary>The first sample is taken within the first steps of the run, a few metres from the start.</summary>
    public const float StartTolerance = 4f;

    /// <summary>The portal ends the run when the marble touches it; the last sample can be one sample's travel short of it.</summary>
    public const float MarbleRadius = 0.5f;

    /// <summary>Slack of the clock against the samples: frames do not fall on sampling steps.</summary>
    public const float ClockSlack = 0.15f;

    // The marble keeps at least its minimum speed and gravity adds a little downhill: the bot's
    // runs on every course stay within 1.2 times it; 1.4 leaves room and still tells the upgrades apart.
    const float SpeedFactor = 1.4f;
    const float BaseMinSpeed = 30f;
    static readonly float[] PowerUpCorrection = [0f, 2f, 3.5f, 4.2f, 4.75f, 5f];

    /// <summary>The marble's minimum speed with its "MaxSpeed" and "Power" upgrade levels.</summary>
    public static float MinSpeed(int maxSpeedLevel, int powerLevel) =>
        BaseMinSpeed - Reduction(maxSpeedLevel) - Reduction(powerLevel);

    static float Reduction(int level) => 5f - PowerUpCorrection[Math.Clamp(level, 0, PowerUpCorrection.Length - 1)];

    /// <summary>The fastest the marble may move between two samples, in metres per second.</summary>
    public static float MaxSpeed(int maxSpeedLevel, int powerLevel) => SpeedFactor * MinSpeed(maxSpeedLevel, powerLevel);

    /// <summary>The shortest time the samples can stand for.</summary>
    public static float ImpliedSeconds(int samples) => samples * SampleSeconds;

    /// <summary>Null when the run backs the time, else why not (a short text for the answer).</summary>
    public static string? Judge(IReadOnlyList<PointInTime> samples, float time, Course course, float maxSpeed, float penaltyAllowance)
    {
        if (samples.Count < 2) return "the run has fewer than two samples";
        if (!float.IsFinite(time) || time <= 0) return "the time is not a positive number";
        Vector3 first = samples[0].position;
        if (Vector3.Distance(first, course.Start) > StartTolerance) return "the run does not start at the course's start";
        var maxStep = maxSpeed * SampleSeconds;
        Vector3 previous = first;
        for (var i = 0; i < samples.Count; i++)
        {
            Vector3 at = samples[i].position;
            if (i > 0 && Vector3.Distance(previous, at) > maxStep) return $"the marble moves faster than it can between samples {i - 1} and {i}";
            foreach (var kill in course.KillVolumes)
                if (kill.DistanceTo(at) < MarbleRadius) return $"sample {i} is inside a kill volume";
            previous = at;
        }
        if (course.Finish.DistanceTo(previous) > MarbleRadius + maxStep) return "the run does not end in the finish portal";
        var implied = ImpliedSeconds(samples.Count);
        if (time < implied - ClockSlack) return $"the time is shorter than the {samples.Count} samples of the run";
        if (time > implied + ClockSlack + penaltyAllowance) return $"the time is longer than the {samples.Count} samples of the run and the boost penalties allow";
        return null;
    }

    /// <summary>The fastest the marble moved between two samples, in metres per second (for calibration and tests).</summary>
    public static float FastestSpeed(IReadOnlyList<PointInTime> samples)
    {
        var best = 0f;
        for (var i = 1; i < samples.Count; i++)
            best = MathF.Max(best, Vector3.Distance(samples[i - 1].position, samples[i].position) / SampleSeconds);
        return best;
    }
}
