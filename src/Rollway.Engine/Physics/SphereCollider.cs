using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Rollway.Engine;

/// <summary>A ball; the marble's own shape. The radius grows with the object's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(nameof(value), "sphere radius must be above 0");
            _radius = value;
            ShapeChanged();
        }
    }

    private protected override void BuildShapes(Vector3 scale, List<RigidBodyShape> into) =>
        into.Add(new OwnedSphereShape(this, MathF.Max(1e-4f, _radius * MaxAbs(scale))));
}
