using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Rollway.Engine;

/// <summary>
/// One Jitter body and the object it belongs to: the body of a <see cref="Rigidbody"/> (moving) or
/// of a single fixed collider. It keeps the body and the Transform in step both ways.
/// </summary>
internal sealed class BodyHost
{
    public readonly RigidBody Body;
    public readonly Transform Transform;
    public readonly List<Collider> Colliders = new();
    public Rigidbody? Owner;
    public bool Disposed;

    // Set while we write the body's pose into the Transform, so that write is not taken for a move.
    private bool _writing;
    internal bool ResyncQueued;
    private readonly Action _onPoseChanged;
    private readonly Action<Arbiter> _onBeginCollide;
    private Vector3 _scale;

    public BodyHost(Jitter2.World world, Transform transform, Rigidbody? owner)
    {
        Transform = transform;
        Owner = owner;
        Body = world.CreateRigidBody();
        Body.Tag = this;
        Body.MotionType = owner is null ? MotionType.Static : MotionType.Dynamic;
        // A fixed body sleeps from the start, so its shapes join the tree asleep and the first step
        // does not refit thousands of course triangles only to put them to sleep at its end.
        if (owner is null) world.ForceSleepIsland(Body.Island);
        ReadPose();
        _onPoseChanged = OnPoseChanged;
        _onBeginCollide = OnBeginCollide;
        transform.PoseChanged += _onPoseChanged;
    }

    private void OnPoseChanged()
    {
        if (_writing || ResyncQueued || Disposed) return;
        ResyncQueued = true;
        Physics.QueueResync(this);
    }

    /// <summary>Puts the body where the Transform is (teleport; velocities stay).</summary>
    public void ReadPose()
    {
        var t = Transform;
        var pos = t.LocalToWorld.Translation; // also marks the pose as read, so the next move is reported
        var rot = t.Rotation;
        if (!JitterMath.IsFinite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
        {
            Log.Warn($"'{t.Name}' has no finite pose; its body stays where it was");
            return;
        }
        Body.Position = pos.ToJ();
        Body.Orientation = JQuaternion.Normalize(rot.ToJ());
        _scale = t.LossyScale;
    }

    /// <summary>Brings a moved Transform's pose (and a changed scale) into the body.</summary>
    public void Resync()
    {
        ResyncQueued = false;
        if (Disposed) return;
        var oldScale = _scale;
        ReadPose();
        if (_scale != oldScale)
            foreach (var c in Colliders.ToArray()) Physics.RebuildShapes(c);
    }

    /// <summary>Writes the body's pose into the Transform after a step.</summary>
    public void WritePose()
    {
        var t = Transform;
        _writing = true;
        try
        {
            t.Position = Body.Position.ToV();
            t.Rotation = Body.Orientation.ToQ();
            _ = t.LocalToWorld; // read back so later moves by game code are reported again
        }
        finally { _writing = false; }
    }

    public Vector3 BuiltScale => _scale;

    /// <summary>Friction and bounce from the solid colliders, and the mass of a moving body.</summary>
    public void RefreshMaterialAndMass()
    {
        if (Disposed) return;
        float friction = -1f, bounce = 0f;
        bool setsContacts = false;
        foreach (var c in Colliders)
        {
            if (c.IsTrigger) continue;
            friction = MathF.Max(friction, c.Friction);
            bounce = MathF.Max(bounce, c.Bounce);
            setsContacts |= c.SetsContactMaterial;
        }
        Body.Friction = friction < 0 ? Collider.DefaultFriction : friction;
        Body.Restitution = bounce;
        if (setsContacts != _setsContacts)
        {
            _setsContacts = setsContacts;
            if (setsContacts) Body.BeginCollide += _onBeginCollide;
            else Body.BeginCollide -= _onBeginCollide;
        }
        if (Owner is not null) ApplyMass(Owner.Mass);
    }

    private bool _setsContacts;

    // Jitter gives a new contact the larger friction and bounce of its two bodies; this body's own
    // values replace them as the contact begins (they are not read again while it lasts).
    private void OnBeginCollide(Arbiter arbiter)
    {
        if (arbiter.Handle.IsZero) return;
        ref var data = ref arbiter.Handle.Data;
        data.Friction = Body.Friction;
        data.Restitution = Body.Restitution;
    }

    public void ApplyMass(float mass)
    {
        try { Body.SetMassInertia(mass); }
        catch (Exception)
        {
            // Flat shapes (triangles) have no inertia of their own: fall back to a solid ball's.
            Body.SetMassInertia(JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.4f * mass), mass);
        }
    }

    /// <summary>Lets go of a body whose whole world is being dropped.</summary>
    public void Forget()
    {
        if (Disposed) return;
        Disposed = true;
        Transform.PoseChanged -= _onPoseChanged;
    }

    public void Dispose(Jitter2.World world)
    {
        if (Disposed) return;
        Disposed = true;
        Transform.PoseChanged -= _onPoseChanged;
        world.Remove(Body);
    }
}
