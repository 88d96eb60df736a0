/*
 * Runs the marble's two timed boosts as coroutines that share the global time scale, the fixed
 * step and the boost screen. A rewind holds the body kinematic while reverseTime is set, releases
 * it with the recorder's velocities, then eases time back to full speed. A slow-down scales the
 * velocities once and holds half speed briefly. Both end in RestoreNormalTime.
 */
using System.Collections;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Replay;

namespace Rollway.Gameplay;

public sealed partial class GameManager
{
    private const float NormalStep = GameTime.DefaultFixedStep;

    /// <summary>Rewind boost: the recorder walks the marble back along its path for <paramref name="seconds"/>.</summary>
    public void ReverseTimeClick(float seconds)
    {
        // Pressing again drops the rewind in progress, so two never drive the marble together; the
        // new one sets the flag and kinematic state afresh.
        StopRoutine(reverseTimeCor);
        reverseTimeCor = StartRoutine(ReverseTime(seconds));
    }

    /// <summary>Slow-down boost: the marble loses speed and time runs at half speed for a moment.</summary>
    public void StopAbility(float stopMultiplier)
    {
        if (MarbleBody is { } body)
        {
            body.Velocity *= stopMultiplier;
            body.AngularVelocity *= stopMultiplier;
        }
        StartRoutine(SlowMotion());
    }

    private static Rigidbody? MarbleBody => BallController.Instance?.ballRigidbody.Alive();

    private IEnumerator ReverseTime(float seconds)
    {
        boostScreen.Alive()?.SetActive(true);
        reverseTime = true;
        if (MarbleBody is { } body) body.IsKinematic = true;
        yield return Wait.ForSeconds(seconds * 0.5f);
        SetTimeScale(0.7f);
        yield return Wait.ForSeconds(seconds * 0.5f);
        EndRewind();
        SetTimeScale(0.1f);
        // From 0.1, adding 0.05 a frame, 18 frames reach about 1; the 0.99 bound absorbs float
        // error, and RestoreNormalTime then sets exactly 1.
        while (GameTime.TimeScale < 0.99f)
        {
            SetTimeScale(GameTime.TimeScale + 0.05f);
            yield return null;
        }
        RestoreNormalTime();
        reverseTimeCor = null;
    }

    /// <summary>The marble moves on with the motion of the sample it was rewound to.</summary>
    private void EndRewind()
    {
        if (MarbleBody is { } body)
        {
            body.IsKinematic = false;
            if (ReplaySaver.Instance is { } recorder)
            {
                body.Velocity = recorder.velos;
                body.AngularVelocity = recorder.angVelos;
            }
        }
        reverseTime = false;
    }

    private IEnumerator SlowMotion()
    {
        boostScreen.Alive()?.SetActive(true);
        SetTimeScale(0.5f);
        yield return Wait.ForSeconds(0.7f);
        RestoreNormalTime();
    }

    private void RestoreNormalTime()
    {
        GameTime.TimeScale = 1f;
        GameTime.FixedStep = NormalStep;
        boostScreen.Alive()?.SetActive(false);
    }

    private static void SetTimeScale(float scale)
    {
        GameTime.TimeScale = scale;
        // The step shrinks with the scale, so slowed time keeps the same number of physics steps
        // per real second.
        GameTime.FixedStep = scale * NormalStep;
    }
}
