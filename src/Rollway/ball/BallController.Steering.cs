using System.Numerics;
using Rollway.Engine;
using Rollway.Gameplay;

namespace Rollway.Ball;

public partial class BallController
{
    private const float GroundRay = 2f;
    private const float DeadRay = 1.2f;

    protected override void OnPhysicsStep()
    {
        var rb = ballRigidbody;
        if (rb is null || !rb) return;
        var run = GameManager.Instance;
        if (GameManager.gameIsPaused || (run is not null && run.reverseTime)) return;
        lastDownForce = 0f;

        // Keeps the marble rolling; this also acts during the countdown and after death.
        var v = rb.Velocity;
        float speed = v.Length();
        if (speed < minSpeed && speed > 1e-6f)
            rb.AddForce(v / speed * (minSpeed / motorPowerDevider));

        if (allowUpdate && run is not null && run.IsRunning && run.elapsedTime > 0f)
        {
            var centre = rb.Position;
            if (Physics.CastRay(centre, -Vector3.UnitY, GroundRay, layerMask)) inAir = false;
            else if (Physics.CastRay(centre, -Vector3.UnitY, DeadRay, layerDeadMask))
            {
                allowUpdate = false;
                run.Dead(GameManager.DeadlyGroundText);
                return;
            }
            else inAir = true;

            if (firstRun)
            {
                rb.Constraints = BodyConstraints.None;
                firstRun = false;
                // The hold took away the start's push; it is given again as the marble is let go.
                var flat = new Vector3(rb.Velocity.X, 0f, rb.Velocity.Z);
                if (flat.Length() < minSpeed * 0.5f)
                {
                    var forward = Transform.Forward;
                    rb.Velocity = new Vector3(forward.X, 0f, forward.Z) * minSpeed + new Vector3(0f, rb.Velocity.Y, 0f);
                    // Already rolling, so the road does not brake it to spin it up.
                    float radius = GetComponent<SphereCollider>()?.Radius ?? 0.5f;
                    rb.AngularVelocity = Vector3.Cross(Vector3.UnitY, rb.Velocity with { Y = 0f }) / MathF.Max(radius, 0.01f);
                }
            }
            if (useGyroInput) ReadTilt(capture: false);
            else ReadJoystick();
            return;
        }

        rb.Constraints = Held;
        if (useGyroInput) ReadTilt(capture: true);
    }

    /// <summary>Reads the device tilt; while held it only records the neutral angle.</summary>
    private void ReadTilt(bool capture)
    {
        float z = TiltReading.TwistDegrees(TiltReading.DeviceRotation(DeviceTilt.Attitude));
        if (capture)
        {
            zeroPoint = z;
            return;
        }
        float a = TiltReading.FromNeutral(z, zeroPoint);
        Steer(TiltReading.Input(a, maxAngle), gyroSensitivity, gyroSensitivityPower);
    }

    private void ReadJoystick()
    {
        float input = joystick is not null && joystick ? joystick.Horizontal : 0f;
        Steer(input, touchSensitivity, touchSensitivityPower);
    }

    /// <summary>
    /// Bends the marble's path with input <paramref name="i"/> (-1..1), gain <paramref name="g"/> and
    /// exponent <paramref name="k"/>. Holding full input grows it beyond 1, up to (overrideMax + 1)
    /// times; the growth continues from the last effective input on the same side only, so a full
    /// deflection straight after one to the other side steers the new way at once, from 1.
    /// </summary>
    public void Steer(float i, float g, float k)
    {
        var rb = ballRigidbody;
        if (rb is null || !rb || !float.IsFinite(i)) return;
        if (MathF.Abs(i) < treshHold) return;

        if (MathF.Abs(i) >= 1f && MathF.Sign(presentage) == MathF.Sign(i) && MathF.Abs(presentage) >= MathF.Abs(i))
        {
            if (MathF.Abs(presentage) < MathF.Abs(i) * (overrideMax + 1f))
                i = presentage + GameTime.FixedStep * i * overrideSpeedGain;
            else
                i = (overrideMax + 1f) * i;
        }
        presentage = i;
        correction = -(i >= 0f ? 1f : -1f) * MathF.Pow(MathF.Abs(i), k);

        var right = Heading() is { } h ? h : Transform.Right;
        var n = new Vector3(right.X, 0f, right.Z);
        n = n.LengthSquared() > 1e-10f ? Vector3.Normalize(n) : Vector3.UnitX;
        var velocity = rb.Velocity;
        float s = MathF.Max(MathF.Sqrt(velocity.Length()), 1f);
        var force = basicSpeed * (n * correction) * g * -s;
        if (inAir)
        {
            force *= inAirMultiplicator;
            rb.AddForce(-Vector3.UnitY * inAirDownForceMultiplier);
            lastDownForce = inAirDownForceMultiplier;
        }
        addedForce = force;
        float e = mode ? 1f : curve.Evaluate(Math.Clamp(MathF.Abs(Vector3.Dot(force, velocity)), 0f, 90f) / 90f) * dot;
        var applied = addedForce * e;
        rb.AddForce(applied);
        KeepUpTheSpeed(applied, velocity);
    }

    /// <summary>Extra forward push while steering under the minimum speed, per m/s missing.</summary>
    public float steerCatchUp = 1f;

    /// <summary>
    /// The holder leans into a turn, so a hard pull also has a part against the way of travel. Rolling
    /// free the path bends and the lean follows; pressed along a kerb it cannot bend, and that part
    /// alone would stop the marble. Under the minimum speed the forward push therefore makes up for it
    /// (the steering bends the path but never brakes a marble that is already slow) and pushes a
    /// little harder the slower the marble is, so a glance off a kerb costs a second, not the run.
    /// </summary>
    private void KeepUpTheSpeed(Vector3 applied, Vector3 velocity)
    {
        var flat = new Vector3(velocity.X, 0f, velocity.Z);
        float speed = flat.Length();
        float missing = minSpeed - velocity.Length();
        if (speed < 1e-3f || missing <= 0f) return;
        var along = flat / speed;
        float back = Vector3.Dot(applied, along);
        ballRigidbody!.AddForce(along * (MathF.Max(0f, -back) + steerCatchUp * missing * ballRigidbody.Mass));
    }

    /// <summary>The holder's right, which faces the way of travel; null without a holder.</summary>
    private Vector3? Heading() => BallHolder is { } holder && holder ? holder.Right : null;
}
