using System.Numerics;

namespace Rollway.Engine.Tests.Physics;

public class RollingTests
{
    [Fact]
    public void BallOnASlopeRollsDownTurningWithItsSpeed()
    {
        var host = Course.NewWorld();
        const float angle = 0.25f; // about 14°
        var slope = Course.Box(Vector3.Zero, new Vector3(10, 1, 200));
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle); // falls away towards +Z
        var downhill = new Vector3(0, -MathF.Sin(angle), MathF.Cos(angle));
        var up = new Vector3(0, MathF.Cos(angle), MathF.Sin(angle));
        var ball = Course.Ball(up * 1.0f);

        host.Run(100); // 3 s
        var v = ball.Velocity;
        var along = Vector3.Dot(v, downhill);
        // Rolling without slipping: a = 5/7·g·sin θ ≈ 1.73 units/s², so about 5.2 units/s after 3 s
        // (sliding without friction would give 7.3).
        Assert.InRange(along, 4.4f, 6.2f);
        // Its spin matches its speed: ω × r = v, about the axis across the slope.
        var spin = ball.AngularVelocity;
        var expected = Vector3.Cross(up, v) / 0.5f;
        Assert.True((spin - expected).Length() < 0.15f * expected.Length(), $"spin {spin}, rolling would be {expected}");
        // And the Transform turned with it.
        Assert.NotEqual(Quaternion.Identity, ball.Transform.Rotation);
    }

    [Fact]
    public void FrictionlessBallSlidesWithoutTurning()
    {
        var host = Course.NewWorld();
        const float angle = 0.25f;
        var slope = Course.Box(Vector3.Zero, new Vector3(10, 1, 200));
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        slope.Friction = 0f;
        var up = new Vector3(0, MathF.Cos(angle), MathF.Sin(angle));
        var ball = Course.Ball(up * 1.0f);
        ball.GetComponent<SphereCollider>()!.Friction = 0f;
        host.Run(100);
        Assert.True(ball.AngularVelocity.Length() < 0.5f, $"spin {ball.AngularVelocity}");
        Assert.InRange(ball.Velocity.Length(), 6.5f, 7.8f); // g·sin θ·t, nothing lost to turning
    }

    [Theory]
    [InlineData(false, 0f, 8.5f)]   // the rough ball's friction counts: the wall drags on it
    [InlineData(true, 9.5f, 10.5f)] // the slick wall's own friction counts: it slides on at its speed
    public void A_ball_pushed_along_a_wall_keeps_its_speed_only_where_the_wall_sets_the_contact(bool setsContact, float min, float max)
    {
        var host = Course.NewWorld();
        Course.Floor(width: 200f).Friction = 0f;
        var wall = Course.Box(new Vector3(1f, 1f, 0f), new Vector3(1f, 2f, 200f), name: "wall");
        wall.Friction = 0f;
        wall.SetsContactMaterial = setsContact;
        var ball = Course.Ball(new Vector3(0f, 0.5f, 60f));
        ball.GetComponent<SphereCollider>()!.Friction = 0.8f;
        ball.Velocity = new Vector3(0f, 0f, -10f);
        ball.AngularVelocity = Vector3.Cross(Vector3.UnitY, ball.Velocity) / 0.5f; // rolling already
        ball.GameObject.AddComponent<Pusher>();
        host.Run(34); // 1 s pressed into the wall
        Assert.InRange(-ball.Velocity.Z, min, max);
        Assert.InRange(ball.Transform.Position.X, -0.1f, 0.1f); // against the wall all the way
    }

    // Presses the body sideways (+X) every step, as steering into a kerb does.
    private sealed class Pusher : Behaviour
    {
        protected internal override void OnPhysicsStep() => GetComponent<Rigidbody>()!.AddForce(new Vector3(20f, 0f, 0f));
    }

    // Different drop heights meet the floor at different points between two steps.
    [Theory, InlineData(3f), InlineData(2.3f), InlineData(4.1f), InlineData(6.77f)]
    public void BouncyBallBouncesBackToNearlyItsHeight(float height)
    {
        var host = Course.NewWorld();
        var floor = Course.Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        floor.Bounce = 1f;
        var bouncy = Course.Ball(new Vector3(0, height, 0));
        bouncy.GetComponent<SphereCollider>()!.Bounce = 1f;
        float peakAfterBounce = 0f; bool landed = false;
        for (int i = 0; i < 80; i++)
        {
            host.Run(1);
            if (bouncy.Velocity.Y > 0) landed = true;
            if (landed) peakAfterBounce = MathF.Max(peakAfterBounce, bouncy.Transform.Position.Y);
        }
        Assert.True(peakAfterBounce > 0.5f + (height - 0.5f) * 0.8f, $"bounced back to {peakAfterBounce}");
    }
}

public class SeamTests
{
    // A straight road of 2-unit pieces: flush boxes, or a strip of triangles as the course builder lays them.
    private static void Road(string kind)
    {
        if (kind == "boxes")
        {
            for (int i = 0; i < 200; i++) Course.Box(new Vector3(0, -0.5f, -i * 2f - 1f), new Vector3(12, 1, 2));
            return;
        }
        var verts = new List<Vector3>();
        var idx = new List<int>();
        for (int i = 0; i <= 200; i++) { verts.Add(new Vector3(-6, 0, -i * 2f)); verts.Add(new Vector3(6, 0, -i * 2f)); }
        for (int i = 0; i < 200; i++) { int a = i * 2; idx.AddRange(new[] { a, a + 1, a + 3, a, a + 3, a + 2 }); }
        var go = new GameObject("road") { Layer = TestLayers.Ground };
        go.AddComponent<MeshCollider>().SetMesh(verts, idx);
    }

    [Theory, InlineData("boxes"), InlineData("strip")]
    public void MarbleAt30UnitsPerSecondRollsOverSeamsWithoutHopping(string kind)
    {
        var host = Course.NewWorld();
        Road(kind);
        var ball = Course.Ball(new Vector3(0, 0.5f, -1));
        ball.Velocity = new Vector3(0, 0, -30);
        float highest = 0f, fastestUp = 0f;
        for (int i = 0; i < 400; i++)
        {
            host.Run(1);
            if (ball.Transform.Position.Z < -395f) break;
            highest = MathF.Max(highest, ball.Transform.Position.Y);
            fastestUp = MathF.Max(fastestUp, MathF.Abs(ball.Velocity.Y));
        }
        Assert.True(highest < 0.55f, $"the marble hopped to {highest}");
        Assert.True(fastestUp < 0.5f, $"vertical speed reached {fastestUp}");
        // Sliding turns into rolling at 5/7 of the speed, about 21 units/s, which it then keeps.
        Assert.True(ball.Transform.Position.Z < -220f, $"it lost its speed: only got to {ball.Transform.Position.Z}");
    }
}
