using System.Numerics;
using Rollway.Engine;
using Rollway.Gameplay;

namespace Rollway.Ball;

/// <summary>
/// The invisible point the cameras follow. It sits on the marble, tilts its up slowly towards the
/// ground's normal, and leans into the marble's turn; it also turns the marble's visual holder to
/// face the way of travel, which is the reference of the steering force.
/// </summary>
public sealed class SetCamTergetPos : Behaviour
{
    private static SetCamTergetPos? _instance;

    public static SetCamTergetPos? Instance
    {
        get
        {
            if (!_instance) _instance = GameObject.FindFirst<SetCamTergetPos>();
            return _instance;
        }
    }

    public float correcrionPower = 1.55f;
    public float correctionStart = 0.3f;
    public float correcrionOverride = 0.3f;
    public float correcrionOverrideSpeed = 0.5f;
    public float correction;
    /// <summary>Radians per second the up direction turns towards the ground's normal.</summary>
    public float upVecporChangeSpeed = 0.1f;
    public int layerMask = Layers.MaskOf(GameLayers.Ground, GameLayers.Deadly);
    public BallController? target;
    public Rigidbody? targetRb;
    /// <summary>The target's velocity of the last physics step (the dust effect reads it).</summary>
    public Vector3 velocity;

    /// <summary>Largest angle (degrees) the cameras' heading leans away from where the marble really rolls,
    /// so hard steering cannot swing the road ahead out of view.</summary>
    public float maxLeadDegrees = 12f;
    /// <summary>Seconds the cameras' heading takes to close about two thirds of a change.</summary>
    public float headingDamping = 0.12f;

    /// <summary>The target's current up direction.</summary>
    public Vector3 up = Vector3.UnitY;

    private Vector3 _heading;

    protected override void OnCreated()
    {
        _heading = Transform.Forward;
        correction = correctionStart;
    }

    protected override void OnStarted()
    {
        target ??= BallController.Instance;
        targetRb = target?.ballRigidbody;
    }

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnPhysicsStep()
    {
        var marble = target;
        var rb = targetRb;
        // The marble went (kill volume): stay where it was.
        if (marble is null || !marble || rb is null || !rb) return;
        float dt = GameTime.FixedStep;

        Transform.Position = rb.Position;

        var goal = Physics.CastRay(Transform.Position, -Vector3.UnitY, out var hit, 3f, layerMask) ? hit.Normal : Vector3.UnitY;
        up = RotateTowards(up, goal, upVecporChangeSpeed * dt);

        float c = marble.correction;
        if (MathF.Abs(c) > 0.9f)
            correction = correction != correctionStart ? correctionStart : correction + correcrionOverride * dt * correcrionOverrideSpeed;
        else correction = correctionStart;

        var v = rb.Velocity;
        float e = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), correcrionPower) * correction * v.Length();
        if (marble.inAir) e *= marble.inAirMultiplicator;
        // Our frame is right-handed: a marble rolling forward spins about its left, so the lean
        // direction (its right) is the reverse of the spin axis.
        var w = -rb.AngularVelocity;
        var side = new Vector3(w.X, 0f, w.Z);
        side = side.LengthSquared() > 1e-10f ? Vector3.Normalize(side) : Vector3.Zero;
        velocity = v - e * side;

        var run = GameManager.Instance;
        var holder = marble.BallHolder;
        if (holder is not null && holder)
        {
            if (run is not null && run.IsRunning && run.elapsedTime > 0.1f)
            {
                if (velocity.LengthSquared() > 1e-8f) holder.Rotation = MathX.LookRotation(velocity, Vector3.UnitY);
            }
            else holder.Rotation = FromTo(holder.Up, up) * holder.Rotation;
        }

        // The cameras look along the leaning velocity, held within a few degrees of the real one and smoothed.
        var flat = velocity - Vector3.Dot(velocity, up) * up;
        if (flat.LengthSquared() > 0.25f)
        {
            var want = Vector3.Normalize(flat);
            var real = v - Vector3.Dot(v, up) * up;
            if (real.LengthSquared() > 0.25f) want = LimitAngle(Vector3.Normalize(real), want, maxLeadDegrees * MathX.Deg2Rad);
            float k = headingDamping <= 0f ? 1f : 1f - MathF.Exp(-dt / headingDamping);
            var blended = Vector3.Lerp(_heading, want, k);
            _heading = blended.LengthSquared() > 1e-8f ? Vector3.Normalize(blended) : want;
        }
        Transform.Rotation = MathX.LookRotation(_heading, up);
    }

    /// <summary><paramref name="direction"/>, turned back towards <paramref name="reference"/> when it is more than
    /// <paramref name="maxRadians"/> away (both unit length).</summary>
    public static Vector3 LimitAngle(Vector3 reference, Vector3 direction, float maxRadians)
    {
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(reference, direction), -1f, 1f));
        return angle <= maxRadians ? direction : RotateTowards(reference, direction, maxRadians);
    }

    /// <summary>Turns <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxRadians"/>, keeping its length.</summary>
    public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        float len = from.Length();
        if (len < 1e-8f || to.LengthSquared() < 1e-12f) return from;
        var a = from / len;
        var b = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        if (angle <= maxRadians || angle < 1e-7f) return b * len;
        var axis = Vector3.Cross(a, b);
        if (axis.LengthSquared() < 1e-12f) axis = Vector3.Cross(a, MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians);
        return Vector3.Normalize(Vector3.Transform(a, turn)) * len;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        var c = Vector3.Cross(from, to);
        if (c.LengthSquared() < 1e-12f) return Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
