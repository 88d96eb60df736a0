using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rollway.Engine;

/// <summary>
/// The solid (or trigger) shape of an object. A collider on an object with a <see cref="Rigidbody"/>
/// moves with that body; without one it is a fixed part of the course that follows its Transform
/// when game code moves it. Triggers do not block anything: they report to the Behaviours on both
/// objects when a body enters or leaves them.
/// </summary>
public abstract class Collider : Component
{
    public const float DefaultFriction = 0.6f;

    private bool _enabled = true;
    private bool _isTrigger;
    private float _friction = DefaultFriction;
    private float _bounce;
    private Vector3 _center;

    internal int Id;
    internal BodyHost? Host;
    internal List<RigidBodyShape> Shapes = new();

    /// <summary>A disabled collider takes no part in physics, casts or triggers.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled == value) return; _enabled = value; Refresh(); }
    }

    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value) return;
            _isTrigger = value;
            if (Host is not null) Physics.TriggerFlagChanged(this);
        }
    }

    /// <summary>Surface friction, 0 (ice) upwards. Where two bodies touch the larger value counts.</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = float.IsFinite(value) ? MathF.Max(0f, value) : DefaultFriction; Host?.RefreshMaterialAndMass(); }
    }

    /// <summary>Bounciness from 0 (none) to 1 (keeps all its speed).</summary>
    public float Bounce
    {
        get => _bounce;
        set { _bounce = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f; Host?.RefreshMaterialAndMass(); }
    }

    /// <summary>This collider's friction and bounce are those of every contact it makes, whatever
    /// touches it; otherwise the larger values of the two sides count. A slick wall (friction 0)
    /// lets a ball glance along it however rough the ball is.</summary>
    public bool SetsContactMaterial
    {
        get => _setsContactMaterial;
        set { _setsContactMaterial = value; Host?.RefreshMaterialAndMass(); }
    }
    private bool _setsContactMaterial;

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            if (!JitterMath.IsFinite(value)) throw new ArgumentException("collider centre must be finite", nameof(value));
            _center = value;
            ShapeChanged();
        }
    }

    /// <summary>The rigid body this collider moves with, or null for a fixed collider.</summary>
    public Rigidbody? AttachedRigidbody => Host?.Owner;

    /// <summary>True while the collider takes part in physics (enabled and its object active).</summary>
    public bool IsLive => Host is not null;

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Adds the Jitter shapes for this collider at the given world scale, in body space.</summary>
    private protected abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Whether <see cref="Center"/> is applied by wrapping the built shapes.</summary>
    private protected virtual bool UsesCenter => true;

    internal void CreateShapes(Vector3 scale)
    {
        Shapes.Clear();
        BuildShapes(scale, Shapes);
        if (UsesCenter && _center != Vector3.Zero)
        {
            var offset = (_center * scale).ToJ();
            for (int i = 0; i < Shapes.Count; i++) Shapes[i] = new OwnedOffsetShape(this, Shapes[i], offset);
        }
    }

    /// <summary>Size or form changed: rebuild the shapes of a live collider.</summary>
    private protected void ShapeChanged()
    {
        if (Host is not null) Physics.RebuildShapes(this);
    }

    private bool ShouldBeLive => _enabled && !IsDestroyed && GameObject is { IsDestroyed: false, ActiveInHierarchy: true };

    internal void Refresh()
    {
        var live = ShouldBeLive;
        if (live && Host is null) Physics.Attach(this);
        else if (!live && Host is not null) Physics.Detach(this);
    }

    internal override void OnAttachedInternal()
    {
        // A clone arrives with the original's fields: start from a clean slate.
        Id = Physics.NextColliderId();
        Host = null;
        Shapes = new List<RigidBodyShape>();
        Refresh();
    }

    internal override void OnDestroyInternal()
    {
        if (Host is not null) Physics.Detach(this);
    }

    internal override void OnHierarchyActiveChanged(bool active) => Refresh();

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}
