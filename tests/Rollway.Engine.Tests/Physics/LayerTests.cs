using System.Numerics;

namespace Rollway.Engine.Tests.Physics;

public class LayerTests
{
    [Fact]
    public void NamesNumbersAndMasks()
    {
        Assert.Equal(9, Layers.Marble);
        Assert.Equal(Layers.Marble, Layers.FromName("marble"));
        Assert.Equal("Ground", Layers.NameOf(Layers.Ground));
        Assert.Equal(-1, Layers.FromName("nowhere"));
        Assert.Equal("", Layers.NameOf(40));
        var mask = Layers.Mask("Ground", "Deadly", "nowhere");
        Assert.Equal((1 << Layers.Ground) | (1 << Layers.Deadly), mask);
        Assert.Equal(mask, Layers.MaskOf(Layers.Ground, Layers.Deadly, 99));
        Assert.True(Layers.Contains(mask, Layers.Deadly));
        Assert.False(Layers.Contains(mask, Layers.Marble));
    }

    [Fact]
    public void BodiesOnLayersThatDoNotCollidePassThroughEachOther()
    {
        var host = Course.NewWorld();
        Engine.Physics.SetLayersCollide(Layers.Ghost, Layers.Ground, false);
        Assert.False(Engine.Physics.LayersCollide(Layers.Ground, Layers.Ghost));
        Course.Floor();
        var ghost = Course.Ball(new Vector3(0, 2, 0), layer: Layers.Ghost);
        var marble = Course.Ball(new Vector3(3, 2, 0), layer: Layers.Marble);
        host.Run(60);
        Assert.True(ghost.Transform.Position.Y < -2f, "the ghost falls through the floor");
        Assert.InRange(marble.Transform.Position.Y, 0.45f, 0.55f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Physics.SetLayersCollide(32, 0, true));

        Course.NewWorld();
        Assert.True(Engine.Physics.LayersCollide(Layers.Ground, Layers.Ghost)); // a fresh world collides everything
    }
}
