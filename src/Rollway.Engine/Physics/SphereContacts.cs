using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Rollway.Engine;

/// <summary>
/// Replaces the general contact of a ball against a box or a course triangle with one taken from the
/// exact geometry. The general solver finds the shallowest way out, which at the seam between two
/// flush course pieces is backwards against the next piece's edge: a marble at speed hops and loses
/// its speed at every seam. Here a ball that is more above a face than beside its edge is pushed
/// straight off that face, so flush pieces roll like one surface; a ball beside an edge (a step, a
/// wall's end) still meets the edge itself.
/// </summary>
internal sealed class SphereContacts(INarrowPhaseFilter? inner) : INarrowPhaseFilter
{
    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (shapeA is OwnedSphereShape ball && Exact(ball, shapeB, out var onOther, out var onBall, out var outward, out var depth))
        {
            // Jitter's normal points from A to B: from the ball into the other shape.
            pointA = onBall.ToJ(); pointB = onOther.ToJ(); normal = (-outward).ToJ(); penetration = depth;
            return depth > 0f && KeepBounce(shapeA, shapeB, depth);
        }
        if (shapeB is OwnedSphereShape ball2 && Exact(ball2, shapeA, out onOther, out onBall, out outward, out depth))
        {
            pointA = onOther.ToJ(); pointB = onBall.ToJ(); normal = outward.ToJ(); penetration = depth;
            return depth > 0f && KeepBounce(shapeA, shapeB, depth);
        }
        if (inner is not null && !inner.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration)) return false;
        return KeepBounce(shapeA, shapeB, penetration);
    }

    // Speculative contacts (not yet touching) land a body softly and swallow its bounce; bouncy pairs
    // skip them and meet on touching instead.
    private static bool KeepBounce(RigidBodyShape a, RigidBodyShape b, float penetration)
    {
        if (penetration >= 0f) return true;
        var ra = a.RigidBody; var rb = b.RigidBody;
        return ra is null || rb is null || MathF.Max(ra.Restitution, rb.Restitution) <= 0f;
    }

    /// <summary>Contact of <paramref name="ball"/> with a box or triangle in world space: the point on the
    /// other shape, the point on the ball, the normal out of the other shape, and the depth.</summary>
    private static bool Exact(OwnedSphereShape ball, RigidBodyShape other, out Vector3 onOther, out Vector3 onBall, out Vector3 outward, out float depth)
    {
        onOther = onBall = outward = default; depth = 0;
        var body = ball.RigidBody;
        var otherBody = other.RigidBody;
        if (body is null || otherBody is null) return false;
        var centre = body.Position.ToV();
        var r = ball.Radius;
        var rot = otherBody.Orientation.ToQ();
        var origin = otherBody.Position.ToV();
        float distance;
        switch (other)
        {
            case OwnedBoxShape box:
            {
                var local = Vector3.Transform(centre - origin, Quaternion.Conjugate(rot));
                var half = box.Size.ToV() * 0.5f;
                var outside = local - Vector3.Clamp(local, -half, half);
                if (outside == Vector3.Zero) return false; // centre inside: leave it to the general solver
                var abs = Vector3.Abs(outside);
                Vector3 axis;
                if (abs.X >= abs.Y && abs.X >= abs.Z) axis = new Vector3(MathF.Sign(outside.X), 0, 0);
                else if (abs.Y >= abs.Z) axis = new Vector3(0, MathF.Sign(outside.Y), 0);
                else axis = new Vector3(0, 0, MathF.Sign(outside.Z));
                var along = Vector3.Dot(outside, axis);
                var inPlane = (outside - axis * along).Length();
                if (inPlane > along) return false; // beside the edge rather than above the face
                outward = Vector3.Transform(axis, rot);
                distance = along;
                break;
            }
            case OwnedTriangleShape tri:
            {
                tri.GetWorldVertices(out var ja, out var jb, out var jc);
                var a = ja.ToV(); var b = jb.ToV(); var c = jc.ToV();
                var n = Vector3.Cross(b - a, c - a);
                var len = n.Length();
                if (len < 1e-12f) return false;
                n /= len;
                var closest = ClosestOnTriangle(centre, a, b, c);
                var d = centre - closest;
                var along = Vector3.Dot(d, n);
                var inPlane = (d - n * along).Length();
                if (inPlane > MathF.Abs(along)) return false;
                outward = along >= 0 ? n : -n;
                distance = MathF.Abs(along);
                break;
            }
            default:
                return false;
        }
        depth = r - distance;
        onOther = centre - outward * distance;
        onBall = centre - outward * r;
        return true;
    }

    // Closest point on triangle abc to p (Ericson, Real-Time Collision Detection 5.1.5).
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a; var ac = c - a; var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0 && d2 <= 0) return a;
        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0 && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0 && d1 >= 0 && d3 <= 0) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0 && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0 && d2 >= 0 && d6 <= 0) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0 && d4 - d3 >= 0 && d5 - d6 >= 0) return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }
}
