/*
 * Checks that layer masks ignore numbers outside 0 to 31 and that switching off collision between
 * two layers works both ways, lets bodies pass through and lasts only until the next world.
 */
using System.Numerics;

namespace Rollway.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void MasksHoldTheBitsOfLayersWithinRange()
    {
        // A C# shift uses only the low five bits of its count, so unchecked, 99 would set bit 3
        // and -1 bit 31.
        var mask = Layers.MaskOf(TestLayers.Ground, TestLayers.Deadly, 99, -1);
        Assert.Equal((1 << TestLayers.Ground) | (1 << TestLayers.Deadly), mask);
        Assert.True(Layers.Contains(mask, TestLayers.Deadly));
        Assert.False(Layers.Contains(mask, TestLayers.Marble));
        Assert.False(Layers.Contains(Layers.AllMask, 40));
        Assert.True(Layers.Contains(Layers.AllMask, 31));
    }

    [Fact]
    public void BodiesOnLayersThatDoNotCollidePassThroughEachOther()
    {
        var host = Course.NewWorld();
        Engine.Physics.SetLayersCollide(TestLayers.Ghost, TestLayers.Ground, false);
        // The pair is asked for in the opposite order to the one it was set in.
        Assert.False(Engine.Physics.LayersCollide(TestLayers.Ground, TestLayers.Ghost));
        Course.Floor();
        var ghost = Course.Ball(new Vector3(0, 2, 0), layer: TestLayers.Ghost);
        var marble = Course.Ball(new Vector3(3, 2, 0), layer: TestLayers.Marble);
        host.Run(60);
        Assert.True(ghost.Transform.Position.Y < -2f, "the ghost falls through the floor");
        Assert.InRange(marble.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Physics.SetLayersCollide(32, 0, true));

        Course.NewWorld();
        Assert.True(Engine.Physics.LayersCollide(TestLayers.Ground, TestLayers.Ghost)); // a fresh world collides everything
    }
}
