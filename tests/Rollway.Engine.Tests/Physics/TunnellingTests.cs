using System.Numerics;

namespace Rollway.Engine.Tests.Physics;

public class TunnellingTests
{
    public static TheoryData<string, float> Cases => new()
    {
        // what is hit, the marble's radius
        { "floor", 0.5f },
        { "wall", 0.5f },
        { "floor", 0.25f },
        { "wall", 0.25f },
        { "floor", 0.1f },
        { "wall", 0.1f },
    };

    /// <summary>At 30 units/s the marble moves 0.9 units per 0.03 s step: more than the slab is thick.</summary>
    [Theory, MemberData(nameof(Cases))]
    public void MarbleAt30UnitsPerSecondNeverPassesAHalfUnitSlab(string what, float radius)
    {
        var host = Course.NewWorld();
        Vector3 toward;
        if (what == "floor")
        {
            Course.Box(new Vector3(0, -0.25f, 0), new Vector3(20, 0.5f, 20)); // top face at 0
            toward = -Vector3.UnitY;
        }
        else
        {
            Course.Box(new Vector3(0, 0, -0.25f), new Vector3(20, 20, 0.5f)); // front face at z 0
            toward = -Vector3.UnitZ;
        }

        // Try many starting offsets so the slab falls at every point between two steps.
        for (int k = 0; k < 12; k++)
        {
            var start = -toward * (3f + k * 0.077f);
            var ball = Course.Ball(start, radius);
            ball.UseGravity = false;
            ball.Velocity = toward * 30f;
            host.Run(20);
            var depth = Vector3.Dot(ball.Transform.Position, toward); // how far past the front face the centre is
            Assert.True(depth < -radius * 0.5f, $"{what}, start {k}: the marble got to {ball.Transform.Position}");
            EngineObject.DestroyImmediate(ball.GameObject);
        }
    }

    [Fact]
    public void MarbleFallingFastOntoAThinFloorStaysOnTop()
    {
        var host = Course.NewWorld();
        Course.Floor(top: 0f, thickness: 0.5f);
        var ball = Course.Ball(new Vector3(0, 2f, 0));
        ball.Velocity = new Vector3(10f, -30f, 0);
        host.Run(40);
        Assert.True(ball.Transform.Position.Y > 0.4f, $"at {ball.Transform.Position}");
    }
}
