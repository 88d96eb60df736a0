using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rollway.Engine;

/// <summary>A box centred on the object (plus <see cref="Collider.Center"/>); the size is scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Full edge lengths along the object's local axes.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            if (!JitterMath.IsFinite(value) || value.X <= 0f || value.Y <= 0f || value.Z <= 0f)
                throw new ArgumentOutOfRangeException(nameof(value), "box size must be above 0 on every axis");
            _size = value;
            ShapeChanged();
        }
    }

    private protected override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var s = Vector3.Max(_size * Vector3.Abs(scale), new Vector3(1e-4f));
        into.Add(new OwnedBoxShape(this, s.ToJ()));
    }
}
