using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Engine;

// Jitter shapes that know which of our colliders they belong to, so filters, casts and triggers
// find the collider without a lookup table.
internal interface IOwnedShape
{
    Collider Owner { get; }
}

internal sealed class OwnedSphereShape(Collider owner, float radius) : SphereShape(radius), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedBoxShape(Collider owner, JVector size) : BoxShape(size), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedTriangleShape(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IOwnedShape
{
    public Collider Owner { get; } = owner;
}

internal sealed class OwnedOffsetShape(Collider owner, RigidBodyShape inner, JVector offset) : TransformedShape(inner, offset), IOwnedShape
{
    public Collider Owner { get; } = owner;
}
