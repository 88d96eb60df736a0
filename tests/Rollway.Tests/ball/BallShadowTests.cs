/*
 * Checks that the shadow quad lies on the road under a raised ball and that its opacity falls as
 * the ball rises.
 */
using System.Numerics;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Gameplay;

namespace Rollway.Tests.Gameplay;

[Collection(WorldCollection.Name)]
public sealed class BallShadowTests
{
    // On the course's centre line at a row of the road's points: straight down a seam between triangles.
    [Theory]
    [InlineData(0.5f, 0.875f)]
    [InlineData(2f, 0.5f)]
    [InlineData(5f, 0f)]
    public void The_shadow_lies_on_the_ground_and_fades_with_height(float height, float alpha)
    {
        using var w = new LevelWorld();
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0f, 40f + height, -20f);
        var shadow = BallShadow.Create(ball, 0.5f);
        shadow.moveForward = false;
        w.Host.Frames(2);
        var quad = shadow.Shadow!;
        var material = quad.GameObject.GetComponent<MeshRenderer>()!.Material;
        // The expected alphas fit 1 - height / 4, floored at 0: 0.5 gives 0.875, 2 gives 0.5 and 5
        // gives 0. The material carries 0.7 of that.
        Assert.Equal(alpha * 0.7f, material.BaseColor.A, 2);
        if (alpha > 0) Assert.Equal(40.25f, quad.Position.Y, 2);
    }
}
