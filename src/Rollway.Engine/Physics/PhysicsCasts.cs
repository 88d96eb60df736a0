/*
 * Answers ray and sphere queries through the world's dynamic tree and turns the Jitter proxies it
 * finds into hits that name the owning collider. Prepare first rejects bad input and makes the
 * direction a unit vector; the cast then stores its mask and trigger choice in static fields that
 * Accepts reads. Single-hit casts give Accepts to the tree as a filter, while the list casts
 * gather candidates, filter and test each shape themselves, then sort. Because the casts share
 * those fields and the candidate list, one must finish before the next begins, on one thread.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Rollway.Engine;

// Ray and sphere casts against the colliders on the layers of a mask. Triggers are skipped unless
// asked for, so a pick-up floating over the track never counts as ground.
public static partial class Physics
{
    // Longest cast we run; "no limit" means this far.
    private const float FarAway = 1e6f;

    /// <summary>
    /// The tree's filter receives only a proxy, so the mask and trigger choice reach it through
    /// these fields. Each cast sets both just before its query.
    /// </summary>
    private static int _castMask;
    private static bool _castTriggers;
    private static readonly List<IDynamicTreeProxy> CastCandidates = new();
    /// <summary>
    /// Kept as static delegates so a cast need not allocate one per call.
    /// </summary>
    private static readonly DynamicTree.RayCastFilterPre RayFilter = Accepts;
    private static readonly DynamicTree.SweepCastFilterPre SweepFilter = Accepts;
    private static readonly HitOrder ByDistance = new();

    /// <summary>
    /// Null except during CastSphereIgnoring; a null here excludes nobody, since Accepts has
    /// already required a host.
    /// </summary>
    private static BodyHost? _castIgnore;

    /// <summary>
    /// A proxy without an owner is refused, which is why the casts may use OwnerOf(proxy)! on
    /// whatever passed.
    /// </summary>
    private static bool Accepts(IDynamicTreeProxy proxy) =>
        OwnerOf(proxy) is { } c && c.Host is not null && c.Host != _castIgnore
        && Layers.Contains(_castMask, c.GameObject.Layer) && (_castTriggers || !c.IsTrigger);

    /// <summary>Sphere cast that skips the colliders of <paramref name="ignore"/> (a body sweeping its own path).</summary>
    internal static bool CastSphereIgnoring(BodyHost ignore, Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask, out CastHit hit)
    {
        // Cleared in a finally, or an exception would leave this body invisible to later casts.
        _castIgnore = ignore;
        try { return CastSphere(origin, radius, direction, out hit, maxDistance, layerMask); }
        finally { _castIgnore = null; }
    }

    /// <summary>Layers whose colliders collide with <paramref name="layer"/>.</summary>
    internal static int CollisionMask(int layer) => (uint)layer < 32 ? (int)CollisionRows[layer] : 0;

    /// <summary>
    /// False means the caller reports no hit. With a unit direction, the lambda of a query is a
    /// distance in world units: (0, 0, -5) becomes (0, 0, -1).
    /// </summary>
    private static bool Prepare(Vector3 origin, Vector3 direction, ref float maxDistance, out Vector3 dir)
    {
        dir = default;
        // NaN needs its own test because NaN < 0 is false. Infinity passes and is cut below.
        if (!JitterMath.IsFinite(origin) || !JitterMath.IsFinite(direction) || float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        var len = direction.Length();
        if (len < 1e-12f) return false;
        dir = direction / len;
        // An infinite length would spoil the end point in CastSphereAll: 0 * infinity is NaN on
        // any axis the direction does not use.
        if (maxDistance > FarAway) maxDistance = FarAway;
        return true;
    }

    /// <summary>First collider along the ray within <paramref name="maxDistance"/> on the mask's layers.</summary>
    public static bool CastRay(Vector3 origin, Vector3 direction, out CastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        hit = default;
        if (!Prepare(origin, direction, ref maxDistance, out var dir)) return false;
        _castMask = layerMask; _castTriggers = includeTriggers;
        if (!_world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, RayFilter, null, out var proxy, out var normal, out var lambda))
            return false;
        // From (0, 5, 0) along (0, -2, 0), dir is (0, -1, 0), so a lambda of 3 gives the point (0,
        // 2, 0).
        hit = new CastHit(origin + dir * lambda, normal.ToV(), lambda, OwnerOf(proxy)!);
        return true;
    }

    public static bool CastRay(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = false) =>
        CastRay(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first).
    /// Returns the number of hits.</summary>
    public static int CastRayAll(Vector3 origin, Vector3 direction, List<CastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!Prepare(origin, direction, ref maxDistance, out var dir)) return 0;
        _castMask = layerMask; _castTriggers = includeTriggers;
        var o = origin.ToJ(); var d = dir.ToJ();
        CastCandidates.Clear();
        var sink = new CollectionSink<IDynamicTreeProxy>(CastCandidates);
        // This query is given no length, so candidates beyond maxDistance are dropped by the
        // lambda test in the loop.
        _world.DynamicTree.Query(ref sink, o, d);
        foreach (var proxy in CastCandidates)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            if (!shape.RayCast(o, d, out var normal, out var lambda) || lambda > maxDistance) continue;
            // Hits are added per shape, so a collider with several shapes on the ray can appear
            // more than once.
            results.Add(new CastHit(origin + dir * lambda, normal.ToV(), lambda, OwnerOf(proxy)!));
        }
        results.Sort(ByDistance);
        return results.Count;
    }

    public static CastHit[] CastRayAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        var list = new List<CastHit>();
        CastRayAll(origin, direction, list, maxDistance, layerMask, includeTriggers);
        return list.ToArray();
    }

    /// <summary>First collider a ball of <paramref name="radius"/> meets moving from <paramref name="origin"/>
    /// along the direction. The distance is how far the ball's centre travelled; the point is on the surface hit.</summary>
    public static bool CastSphere(Vector3 origin, float radius, Vector3 direction, out CastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        hit = default;
        // Written as !(radius > 0f) so that a NaN radius is refused too.
        if (!(radius > 0f) || !Prepare(origin, direction, ref maxDistance, out var dir)) return false;
        _castMask = layerMask; _castTriggers = includeTriggers;
        if (!_world.DynamicTree.SweepCastSphere(radius, origin.ToJ(), dir.ToJ(), maxDistance, SweepFilter, null,
                out var proxy, out _, out var pointB, out var normal, out var lambda))
            return false;
        // The point comes from the sweep, as origin + dir * lambda would be the ball's centre. The
        // sweep's normal is reversed here and in CastSphereAll.
        hit = new CastHit(pointB.ToV(), -normal.ToV(), lambda, OwnerOf(proxy)!);
        return true;
    }

    public static bool CastSphere(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = false) =>
        CastSphere(origin, radius, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider the moving ball meets, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public static int CastSphereAll(Vector3 origin, float radius, Vector3 direction, List<CastHit> results,
        float maxDistance = float.PositiveInfinity, int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (!(radius > 0f) || !Prepare(origin, direction, ref maxDistance, out var dir)) return 0;
        _castMask = layerMask; _castTriggers = includeTriggers;
        var end = origin + dir * maxDistance;
        // Encloses the ball along its whole path; the per-axis minimum and maximum allow for
        // negative directions. Origin (0, 1, 0), radius 0.5 and 4 units along +X give (-0.5, 0.5,
        // -0.5) to (4.5, 1.5, 0.5).
        var box = new JBoundingBox((Vector3.Min(origin, end) - new Vector3(radius)).ToJ(), (Vector3.Max(origin, end) + new Vector3(radius)).ToJ());
        CastCandidates.Clear();
        var sink = new CollectionSink<IDynamicTreeProxy>(CastCandidates);
        _world.DynamicTree.Query(ref sink, box);
        var ball = SupportPrimitives.CreateSphere(radius);
        var o = origin.ToJ(); var d = dir.ToJ();
        foreach (var proxy in CastCandidates)
        {
            if (!Accepts(proxy) || proxy is not RigidBodyShape shape) continue;
            // The box around a diagonal path also covers space the ball never enters, so each
            // shape needs its own sweep. A ball looks the same however turned, hence the identity
            // rotation.
            if (!shape.Sweep(ball, JQuaternion.Identity, o, d, out _, out var pointB, out var normal, out var lambda) || lambda > maxDistance) continue;
            results.Add(new CastHit(pointB.ToV(), -normal.ToV(), lambda, OwnerOf(proxy)!));
        }
        results.Sort(ByDistance);
        return results.Count;
    }

    public static CastHit[] CastSphereAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = Layers.AllMask, bool includeTriggers = false)
    {
        var list = new List<CastHit>();
        CastSphereAll(origin, radius, direction, list, maxDistance, layerMask, includeTriggers);
        return list.ToArray();
    }

    private sealed class HitOrder : IComparer<CastHit>
    {
        /// <summary>
        /// Ascending by distance. List.Sort is not stable, so hits at equal distances may come in
        /// either order.
        /// </summary>
        public int Compare(CastHit a, CastHit b) => a.Distance.CompareTo(b.Distance);
    }
}
