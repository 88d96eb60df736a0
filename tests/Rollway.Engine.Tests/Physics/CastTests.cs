/*
 * Checks ray and sphere casts against known stacks of colliders, then mesh colliders and the
 * surfaces they can share. The cast tests build a world, place slabs at fixed heights and compare
 * the hit's object, distance, point and normal with values worked out from those heights. Casts
 * are made straight after the pieces are created, with no step in between, so colliders must be
 * visible to queries at once. The shared-surface tests put one static surface under many colliders
 * and rebuild the world repeatedly, so the surface has to outlive each world that uses it.
 */
using System.Numerics;

namespace Rollway.Engine.Tests.Physics;

public class CastTests
{
    // Three stacked slabs under the origin: ground at y 0, deadly at y -3, scenery at y -6.
    private static void Slabs()
    {
        Course.Box(new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4), TestLayers.Ground, "ground");
        Course.Box(new Vector3(0, -3.5f, 0), new Vector3(4, 1, 4), TestLayers.Deadly, "lava");
        Course.Box(new Vector3(0, -6.5f, 0), new Vector3(4, 1, 4), TestLayers.Scenery, "rock");
    }

    /// <summary>
    /// Each row varies the mask or the length alone. From y = 2 the slab tops lie 2, 5 and 8 away,
    /// so a mask that leaves out the upper slabs must let the ray through to a lower one.
    /// </summary>
    public static TheoryData<int, float, string?> RayCases => new()
    {
        // mask, length, name of the first hit (null = none)
        { Layers.AllMask, 100f, "ground" },
        { Layers.MaskOf(TestLayers.Deadly, TestLayers.Scenery), 100f, "lava" },
        { Layers.MaskOf(TestLayers.Scenery), 100f, "rock" },
        { Layers.MaskOf(TestLayers.Marble), 100f, null },
        { Layers.AllMask, 1.9f, null }, // ground's top is 2 below the origin
        { Layers.AllMask, 2.1f, "ground" },
    };

    [Theory, MemberData(nameof(RayCases))]
    public void RayDownFindsTheFirstColliderOnTheMaskWithinReach(int mask, float length, string? expected)
    {
        Course.NewWorld();
        Slabs();
        var origin = new Vector3(0.5f, 2f, 0.5f);
        // The direction is deliberately not of unit length. Distances still count in world units:
        // the ground is reported at 2, not at 2/3.
        var found = Engine.Physics.CastRay(origin, new Vector3(0, -3, 0), out var hit, length, mask);
        Assert.Equal(expected is not null, found);
        // On a miss there is no object in the hit to inspect.
        if (expected is null) return;
        Assert.Equal(expected, hit.GameObject.Name);
        // A slab is 1 thick, so its top is half a unit above its centre: for the lava -3.5 + 0.5 =
        // -3, a distance of 5.
        var top = hit.Transform.Position.Y + 0.5f;
        Assert.Equal(origin.Y - top, hit.Distance, 3);
        Assert.Equal(new Vector3(0.5f, top, 0.5f).Y, hit.Point.Y, 3);
        Assert.Equal(0.5f, hit.Point.X, 3);
        Assert.Equal(Vector3.UnitY, hit.Normal);
    }

    [Fact]
    public void RayAllReturnsEveryHitNearestFirst()
    {
        Course.NewWorld();
        Slabs();
        var hits = Engine.Physics.CastRayAll(new Vector3(0, 2, 0), -Vector3.UnitY, 100f);
        Assert.Equal(new[] { "ground", "lava", "rock" }, hits.Select(h => h.GameObject.Name));
        Assert.Equal(new[] { 2f, 5f, 8f }, hits.Select(h => MathF.Round(h.Distance, 3)));

        // The list starts with a stale entry to show that the call replaces the contents instead
        // of appending. The length of 6 reaches the lava at 5 but not the rock at 8, hence one
        // hit.
        var list = new List<CastHit> { default };
        Assert.Equal(1, Engine.Physics.CastRayAll(new Vector3(0, 2, 0), -Vector3.UnitY, list, 6f, Layers.MaskOf(TestLayers.Deadly, TestLayers.Scenery)));
        Assert.Equal("lava", list[0].GameObject.Name);
    }

    [Fact]
    public void SphereCastReportsTravelOfTheCentreAndTheSurfacePoint()
    {
        Course.NewWorld();
        Slabs();
        // A ball of radius 0.5 coming down from y 3 touches the ground's top (y 0) after 2.5 units.
        Assert.True(Engine.Physics.CastSphere(new Vector3(1, 3, 0), 0.5f, -Vector3.UnitY, out var hit, 10f));
        Assert.Equal("ground", hit.GameObject.Name);
        Assert.Equal(2.5f, hit.Distance, 2);
        Assert.Equal(0f, hit.Point.Y, 2);
        Assert.Equal(1f, hit.Point.X, 2);
        Assert.True(Vector3.Dot(hit.Normal, Vector3.UnitY) > 0.99f);

        // Passing beside the slabs a thin ray misses, but a fat ball clips the edge.
        Assert.False(Engine.Physics.CastRay(new Vector3(2.3f, 3, 0), -Vector3.UnitY, 20f));
        // The slabs end at x = 2. The ray at 2.3 misses by 0.3, while the ball of radius 0.5
        // reaches in to 1.8.
        var all = Engine.Physics.CastSphereAll(new Vector3(2.3f, 3, 0), 0.5f, -Vector3.UnitY, 20f);
        Assert.Equal(new[] { "ground", "lava", "rock" }, all.Select(h => h.GameObject.Name));
        Assert.True(all[0].Distance < all[1].Distance && all[1].Distance < all[2].Distance);
        Assert.Single(Engine.Physics.CastSphereAll(new Vector3(2.3f, 3, 0), 0.5f, -Vector3.UnitY, 20f, Layers.MaskOf(TestLayers.Scenery)));
    }

    [Fact]
    public void TriggersAreSkippedUnlessAskedForAndBadCastsFindNothing()
    {
        Course.NewWorld();
        Slabs();
        // The pick-up's top is at 1.5, so the ray meets it before the ground. It shares the
        // ground's layer, so only the trigger flag can explain why it is skipped.
        var pickup = Course.Box(new Vector3(0, 1, 0), Vector3.One, TestLayers.Ground, "pickup");
        pickup.IsTrigger = true;
        Assert.True(Engine.Physics.CastRay(new Vector3(0, 3, 0), -Vector3.UnitY, out var hit, 10f, Layers.MaskOf(TestLayers.Ground)));
        Assert.Equal("ground", hit.GameObject.Name);
        Assert.True(Engine.Physics.CastRay(new Vector3(0, 3, 0), -Vector3.UnitY, out hit, 10f, Layers.MaskOf(TestLayers.Ground), includeTriggers: true));
        Assert.Equal("pickup", hit.GameObject.Name);

        // A zero direction, a NaN origin, a zero radius and a negative length are each answered
        // with no hit rather than an exception.
        Assert.False(Engine.Physics.CastRay(new Vector3(0, 3, 0), Vector3.Zero, 10f));
        Assert.False(Engine.Physics.CastRay(new Vector3(float.NaN, 3, 0), -Vector3.UnitY, 10f));
        Assert.False(Engine.Physics.CastSphere(new Vector3(0, 3, 0), 0f, -Vector3.UnitY, 10f));
        Assert.Empty(Engine.Physics.CastRayAll(new Vector3(0, 3, 0), -Vector3.UnitY, -1f));
    }

    [Fact]
    public void MeshCollidersAreSolidAndHitByCasts()
    {
        var host = Course.NewWorld();
        var go = new GameObject("strip") { Layer = TestLayers.Ground };
        go.Transform.Position = new Vector3(0, 1, 0);
        var mesh = go.AddComponent<MeshCollider>();
        // A 10 × 10 square in two triangles facing up (counter-clockwise seen from above), plus one
        // degenerate triangle that is skipped.
        mesh.SetMesh(
            new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
            new[] { 0, 2, 1, 0, 3, 2, 0, 0, 1 });
        // The vertices are local to the object, which stands at y = 1, so a ray from 5 travels 4.
        Assert.True(Engine.Physics.CastRay(new Vector3(1, 5, 2), -Vector3.UnitY, out var hit, 10f));
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Same(mesh, hit.Collider);
        Assert.False(Engine.Physics.CastRay(new Vector3(1, -5, 2), Vector3.UnitY, 10f)); // seen from below it has no face

        var ball = Course.Ball(new Vector3(0, 4, 0));
        host.Run(80);
        Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.55f);

        // The first index list is not a multiple of three, and the second names vertex 1 when only
        // vertex 0 exists.
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(new[] { Vector3.Zero }, new[] { 0, 0 }));
        Assert.Throws<ArgumentException>(() => mesh.SetMesh(new[] { Vector3.Zero }, new[] { 0, 0, 1 }));
        // The count is index triples, 9 / 3, so the degenerate triangle is included although it is
        // not solid.
        Assert.Equal(3, mesh.TriangleCount); // a refused mesh leaves the old one in place
    }
}

/// <summary>One surface shared by many colliders, and worlds reset while full of them.</summary>
public class SharedSurfaceTests
{
    /// <summary>
    /// Two triangles facing up, 10 units square, held in one instance by the plates of both tests.
    /// </summary>
    private static readonly TriangleSurface Square = new(
        new[] { new Vector3(-5, 0, -5), new Vector3(5, 0, -5), new Vector3(5, 0, 5), new Vector3(-5, 0, 5) },
        new[] { 0, 2, 1, 0, 3, 2 });

    private static MeshCollider Plate(Vector3 at, Vector3? scale = null)
    {
        var go = new GameObject("plate") { Layer = TestLayers.Ground };
        go.Transform.Position = at;
        // With no scale given, the Transform keeps its default.
        if (scale is { } s) go.Transform.LocalScale = s;
        var c = go.AddComponent<MeshCollider>();
        c.SetSurface(Square);
        return c;
    }

    [Fact]
    public void CollidersSharingASurfaceEachHoldABallAtTheirOwnPlaceAndScale()
    {
        var host = Course.NewWorld();
        var near = Plate(new Vector3(0, 1, 0));
        // Doubling the width stretches this plate over x 30 to 50. Unscaled it would end at 45 and
        // the ball at 48 would fall past it.
        var far = Plate(new Vector3(40, 3, 0), new Vector3(2, 1, 2));
        var a = Course.Ball(new Vector3(0, 4, 0));
        var b = Course.Ball(new Vector3(48, 6, 0)); // over the scaled plate only
        host.Run(80);
        Assert.InRange(a.Transform.Position.Y, 1.45f, 1.55f);
        Assert.InRange(b.Transform.Position.Y, 3.45f, 3.55f);
        Assert.Same(Square, near.Surface);
        // Asking twice for the same scale returns the same mesh object, so colliders of equal
        // scale can share it.
        Assert.Same(Square.MeshAt(Vector3.One), Square.MeshAt(Vector3.One));
        Assert.Equal(2, far.TriangleCount);
    }

    [Fact]
    public void AWorldResetWithItsBodiesInPlaceLeavesAnEmptySimulationThatWorksAgain()
    {
        // Later rounds start while the previous round's plates and ball are still in place, so
        // NewWorld itself has to clear them.
        for (int round = 0; round < 3; round++)
        {
            var host = Course.NewWorld();
            Assert.Equal(0, Engine.Physics.BodyCount);
            for (int i = 0; i < 5; i++) Plate(new Vector3(i * 20, 1, 0));
            var ball = Course.Ball(new Vector3(0, 4, 0));
            Assert.Equal(6, Engine.Physics.BodyCount);
            host.Run(80);
            Assert.InRange(ball.Transform.Position.Y, 1.45f, 1.55f);
            // The plates stand 20 apart and reach 5 to each side, so x = 42 falls on the third
            // one, centred at 40.
            Assert.True(Engine.Physics.CastRay(new Vector3(42, 5, 1), -Vector3.UnitY, 10f));
        }
        World.Reset();
        Assert.Equal(0, Engine.Physics.BodyCount);
        Assert.False(Engine.Physics.CastRay(new Vector3(42, 5, 1), -Vector3.UnitY, 10f));
    }
}
