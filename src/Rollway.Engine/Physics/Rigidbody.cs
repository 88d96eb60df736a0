using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollway.Engine;

/// <summary>
/// Makes its object a moving body: gravity, forces, velocity and collisions move it, and its pose is
/// written to the Transform after every physics step. Colliders on the same object give it its shape.
/// A kinematic body is moved only by game code (<see cref="MovePosition"/>, <see cref="MoveRotation"/>
/// or its Transform) and pushes dynamic bodies out of its way.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private float _drag;
    private float _angularDrag = 0.05f;
    private bool _useGravity = true;
    private bool _isKinematic;
    private bool _continuous = true;
    private BodyConstraints _constraints;
    private Vector3 _velocity, _angularVelocity; // kept here while the body is not live

    // Pushes gathered since the last step, applied at the start of the next one.
    private Vector3 _acceleration, _deltaVelocity, _torque, _angularAcceleration, _angularImpulse, _deltaAngular;
    private bool _hasPushes;
    private bool _hasMoveTarget, _hasTurnTarget, _movedThisStep;
    private Vector3 _moveTarget;
    private Quaternion _turnTarget;
    private float _dampingStep = -1f;

    internal BodyHost? Host;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "mass must be above 0");
            _mass = value;
            Host?.ApplyMass(value);
        }
    }

    /// <summary>Linear drag per second: 0 keeps the speed, larger values slow the body down.</summary>
    public float Drag
    {
        get => _drag;
        set { _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; _dampingStep = -1f; }
    }

    /// <summary>Drag on turning, per second.</summary>
    public float AngularDrag
    {
        get => _angularDrag;
        set { _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; _dampingStep = -1f; }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Host is not null) Host.Body.AffectedByGravity = value; }
    }

    /// <summary>Kinematic bodies ignore gravity, forces and collisions. Switching either way stops the body.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            ClearPushes();
            _velocity = _angularVelocity = Vector3.Zero;
            if (Host is null) return;
            Host.Body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            Host.Body.Velocity = JVector.Zero;
            Host.Body.AngularVelocity = JVector.Zero;
        }
    }

    /// <summary>Sweeps a ball-shaped body along each step's path so a fast marble cannot pass through
    /// thin floors and walls.</summary>
    public bool ContinuousCollision
    {
        get => _continuous;
        set => _continuous = value;
    }

    /// <summary>World axes the body may not move along or turn about.</summary>
    public BodyConstraints Constraints
    {
        get => _constraints;
        set
        {
            value &= BodyConstraints.FreezeAll;
            if (_constraints == value) return;
            _constraints = value;
            if (Host is not null) Host.Body.AllowedMotion = ToMotionAxes(value);
            _velocity = LockLinear(_velocity);
            _angularVelocity = LockAngular(_angularVelocity);
        }
    }

    public Vector3 Velocity
    {
        get => Host?.Body.Velocity.ToV() ?? _velocity;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Warn($"'{Name}': velocity {value} ignored"); return; }
            if (_isKinematic) return; // only moves by game code
            value = LockLinear(value);
            if (Host is not null) Host.Body.Velocity = value.ToJ();
            else _velocity = value;
        }
    }

    /// <summary>Turning speed in radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => Host?.Body.AngularVelocity.ToV() ?? _angularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Warn($"'{Name}': angular velocity {value} ignored"); return; }
            if (_isKinematic) return;
            value = LockAngular(value);
            if (Host is not null) Host.Body.AngularVelocity = value.ToJ();
            else _angularVelocity = value;
        }
    }

    /// <summary>The body's position; setting it moves the body and its object at once.</summary>
    public Vector3 Position
    {
        get => Host?.Body.Position.ToV() ?? Transform.Position;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Warn($"'{Name}': position {value} ignored"); return; }
            if (Host is not null) { Host.Body.Position = value.ToJ(); Host.WritePose(); }
            else Transform.Position = value;
        }
    }

    public Quaternion Rotation
    {
        get => Host?.Body.Orientation.ToQ() ?? Transform.Rotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (!float.IsFinite(q.X + q.Y + q.Z + q.W)) { Log.Warn($"'{Name}': rotation ignored"); return; }
            if (Host is not null) { Host.Body.Orientation = q.ToJ(); Host.WritePose(); }
            else Transform.Rotation = q;
        }
    }

    public bool IsLive => Host is not null;

    /// <summary>Pushes the body; continuous kinds act over the next physics step.</summary>
    public void AddForce(Vector3 force, ForceKind kind = ForceKind.Force)
    {
        if (!JitterMath.IsFinite(force)) { Log.Warn($"'{Name}': force {force} ignored"); return; }
        if (_isKinematic) return;
        switch (kind)
        {
            case ForceKind.Force: _acceleration += force / _mass; break;
            case ForceKind.Acceleration: _acceleration += force; break;
            case ForceKind.Impulse: _deltaVelocity += force / _mass; break;
            case ForceKind.VelocityChange: _deltaVelocity += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown force kind");
        }
        _hasPushes = true;
    }

    /// <summary>Turns the body; torque and angular impulse act through its inertia, the other kinds directly.</summary>
    public void AddTorque(Vector3 torque, ForceKind kind = ForceKind.Force)
    {
        if (!JitterMath.IsFinite(torque)) { Log.Warn($"'{Name}': torque {torque} ignored"); return; }
        if (_isKinematic) return;
        switch (kind)
        {
            case ForceKind.Force: _torque += torque; break;
            case ForceKind.Acceleration: _angularAcceleration += torque; break;
            case ForceKind.Impulse: _angularImpulse += torque; break;
            case ForceKind.VelocityChange: _deltaAngular += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(kind), kind, "unknown force kind");
        }
        _hasPushes = true;
    }

    /// <summary>Moves a kinematic body to <paramref name="position"/> during the next step, pushing what is
    /// in the way. A dynamic body is put there at the start of the next step.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!JitterMath.IsFinite(position)) { Log.Warn($"'{Name}': move to {position} ignored"); return; }
        _moveTarget = position;
        _hasMoveTarget = true;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> during the next step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        var q = Quaternion.Normalize(rotation);
        if (!float.IsFinite(q.X + q.Y + q.Z + q.W)) { Log.Warn($"'{Name}': turn ignored"); return; }
        _turnTarget = q;
        _hasTurnTarget = true;
    }

    // ---- physics step --------------------------------------------------------------------

    internal void BeforeStep(float dt)
    {
        var body = Host!.Body;
        if (_dampingStep != dt)
        {
            body.Damping = (DampingFactor(_drag, dt), DampingFactor(_angularDrag, dt));
            _dampingStep = dt;
        }

        if (_isKinematic)
        {
            if (_hasMoveTarget || _hasTurnTarget) body.SetActivationState(true);
            if (_hasMoveTarget)
                body.Velocity = LockLinear((_moveTarget - body.Position.ToV()) / dt).ToJ();
            if (_hasTurnTarget)
                body.AngularVelocity = LockAngular(AngularVelocityTowards(body.Orientation.ToQ(), _turnTarget, dt)).ToJ();
            _movedThisStep = _hasMoveTarget || _hasTurnTarget;
        }
        else
        {
            if (_hasMoveTarget) body.Position = _moveTarget.ToJ();
            if (_hasTurnTarget) body.Orientation = _turnTarget.ToJ();
            if (_hasPushes)
            {
                var v = body.Velocity.ToV() + _acceleration * dt + _deltaVelocity;
                body.Velocity = LockLinear(v).ToJ();
                if (_torque != Vector3.Zero || _angularImpulse != Vector3.Zero || _angularAcceleration != Vector3.Zero || _deltaAngular != Vector3.Zero)
                {
                    var invInertia = body.Data.InverseInertiaWorld;
                    var byInertia = JVector.Transform((_torque * dt + _angularImpulse).ToJ(), invInertia).ToV();
                    var w = body.AngularVelocity.ToV() + byInertia + _angularAcceleration * dt + _deltaAngular;
                    body.AngularVelocity = LockAngular(w).ToJ();
                }
            }
        }
        _hasMoveTarget = _hasTurnTarget = false;
        ClearPushes();
        StepStart = body.Position.ToV();
        StepStartRotation = body.Orientation.ToQ();
    }

    // Where the body began the current step, for the sweep against tunnelling.
    internal Vector3 StepStart;
    internal Quaternion StepStartRotation;

    internal void AfterStep()
    {
        if (_movedThisStep)
        {
            // A kinematic body moves for the one step it was asked to.
            Host!.Body.Velocity = JVector.Zero;
            Host.Body.AngularVelocity = JVector.Zero;
            _movedThisStep = false;
        }
    }

    /// <summary>Copies the settings into a freshly created Jitter body.</summary>
    internal void ApplyTo(RigidBody body)
    {
        body.MotionType = _isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = _useGravity;
        body.AllowedMotion = ToMotionAxes(_constraints);
        // Moving bodies never sleep: game code pushes them at any time. Fixed ones do, which keeps
        // a large course cheap.
        body.DeactivationTime = TimeSpan.MaxValue;
        if (!_isKinematic)
        {
            body.Velocity = _velocity.ToJ();
            body.AngularVelocity = _angularVelocity.ToJ();
        }
        _dampingStep = -1f;
    }

    /// <summary>Keeps the body's motion when it leaves physics, so it resumes when it comes back.</summary>
    internal void RememberMotion(RigidBody body)
    {
        _velocity = body.Velocity.ToV();
        _angularVelocity = body.AngularVelocity.ToV();
    }

    private void ClearPushes()
    {
        _acceleration = _deltaVelocity = _torque = _angularAcceleration = _angularImpulse = _deltaAngular = Vector3.Zero;
        _hasPushes = false;
    }

    private Vector3 LockLinear(Vector3 v)
    {
        if ((_constraints & BodyConstraints.FreezePositionX) != 0) v.X = 0;
        if ((_constraints & BodyConstraints.FreezePositionY) != 0) v.Y = 0;
        if ((_constraints & BodyConstraints.FreezePositionZ) != 0) v.Z = 0;
        return v;
    }

    private Vector3 LockAngular(Vector3 w)
    {
        if ((_constraints & BodyConstraints.FreezeRotationX) != 0) w.X = 0;
        if ((_constraints & BodyConstraints.FreezeRotationY) != 0) w.Y = 0;
        if ((_constraints & BodyConstraints.FreezeRotationZ) != 0) w.Z = 0;
        return w;
    }

    internal static MotionAxes ToMotionAxes(BodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & BodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & BodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & BodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & BodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & BodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & BodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    // Drag d per second slows by the factor 1 / (1 + d·dt) each step, whatever the step length.
    private static float DampingFactor(float drag, float dt) => drag <= 0f ? 0f : drag * dt / (1f + drag * dt);

    private static Vector3 AngularVelocityTowards(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0) delta = Quaternion.Negate(delta);
        var sinHalf = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (sinHalf < 1e-7f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) / sinHalf * (angle / dt);
    }

    // ---- lifecycle -------------------------------------------------------------------------

    private bool ShouldBeLive => !IsDestroyed && GameObject is { IsDestroyed: false, ActiveInHierarchy: true };

    internal void Refresh()
    {
        var live = ShouldBeLive;
        if (live && Host is null) Physics.Attach(this);
        else if (!live && Host is not null) Physics.Detach(this);
    }

    internal override void OnAttachedInternal()
    {
        Host = null;
        ClearPushes();
        _hasMoveTarget = _hasTurnTarget = _movedThisStep = false;
        Refresh();
    }

    internal override void OnDestroyInternal()
    {
        if (Host is not null) Physics.Detach(this);
    }

    internal override void OnHierarchyActiveChanged(bool active) => Refresh();
}
