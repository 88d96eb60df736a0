using System.Numerics;
using Jitter2.LinearMath;

namespace Rollway.Engine;

/// <summary>
/// Keeps fast balls from passing through thin floors and walls. After each step a ball that moved
/// further than its own size is swept along the path it took; if a surface lay across that path the
/// ball is put back where it met it and loses the speed it had into the surface (or bounces).
/// The sweep uses a slightly smaller ball so the surface it rolls on does not count.
/// </summary>
internal static class Sweep
{
    public static void Check(BodyHost host)
    {
        var rb = host.Owner!;
        if (!rb.ContinuousCollision || rb.IsKinematic) return;
        var ball = FirstBall(host);
        if (ball is null) return;

        var body = host.Body;
        var radius = ball.Radius * Collider.MaxAbs(host.BuiltScale);
        var shrink = MathF.Min(radius * 0.5f, MathF.Max(0.05f, radius * 0.2f));
        var sweepRadius = radius - shrink;
        var offset = ball.Center * host.BuiltScale;
        var from = rb.StepStart + Vector3.Transform(offset, rb.StepStartRotation);
        var to = body.Position.ToV() + Vector3.Transform(offset, body.Orientation.ToQ());
        var path = to - from;
        var length = path.Length();
        if (length <= sweepRadius || !float.IsFinite(length)) return; // the contacts of the step catch anything smaller

        var dir = path / length;
        if (!Physics.CastSphereIgnoring(host, from, sweepRadius, dir, length, Physics.CollisionMask(rb.GameObject.Layer), out var hit)) return;
        if (Vector3.Dot(hit.Normal, dir) >= 0f) return; // moving away from it

        var back = length - hit.Distance;
        body.Position = (body.Position.ToV() - dir * back).ToJ();
        var v = body.Velocity.ToV();
        var into = Vector3.Dot(v, hit.Normal);
        if (into < 0f)
        {
            var bounce = MathF.Max(ball.Bounce, hit.Collider.Bounce);
            body.Velocity = (v - (1f + bounce) * into * hit.Normal).ToJ();
        }
    }

    private static SphereCollider? FirstBall(BodyHost host)
    {
        foreach (var c in host.Colliders)
            if (c is SphereCollider { IsTrigger: false } s) return s;
        return null;
    }
}
