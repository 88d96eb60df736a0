/*
 * Checks how bodies fall, answer forces and constraints, and join or leave the simulation, by
 * reading positions and velocities after a counted number of steps. Each test gets its own world
 * from Course.NewWorld before it adds pieces. The host's frame time equals the fixed step, so
 * Run(n) advances n physics steps of 0.03 s. Physics state is reached statically through
 * Engine.Physics and not through the host, so gravity and the body count are shared state that a
 * fresh world has to reset. Most ranges are hand-computed results with room for the error of
 * stepped integration.
 */
using System.Numerics;

namespace Rollway.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void BallFallsUnderGravityAndRestsOnTheFloor()
    {
        var host = Course.NewWorld();
        Course.Floor(top: 0f);
        var ball = Course.Ball(new Vector3(0, 5, 0));

        host.Run(10); // 0.3 s of free fall: about g·t²/2 = 0.44 down
        // The formula gives 5 - 0.44 = 4.56. Updating velocity before position gives about 4.51
        // and the other order about 4.60, so the range accepts either.
        Assert.InRange(ball.Transform.Position.Y, 4.4f, 4.65f);
        Assert.InRange(ball.Velocity.Y, -3.2f, -2.6f);

        host.Run(150);
        Assert.InRange(ball.Transform.Position.Y, 0.47f, 0.53f); // centre one radius above the top face
        Assert.True(ball.Velocity.Length() < 0.05f);
        // The body and its Transform hold the position separately, and they must agree exactly
        // once a step has ended.
        Assert.Equal(ball.Position, ball.Transform.Position);
    }

    [Fact]
    public void GravityCanBeChangedAndSwitchedOffPerBody()
    {
        var host = Course.NewWorld();
        Assert.Equal(new Vector3(0, -9.81f, 0), Engine.Physics.Gravity);
        // Gravity belongs to the whole world, so only UseGravity tells the two balls apart. After
        // 3 s at 2 units/s² the pushed one should move at 6 along -Z.
        Engine.Physics.Gravity = new Vector3(0, 0, -2f);
        var pushed = Course.Ball(new Vector3(0, 0, 0));
        var floating = Course.Ball(new Vector3(5, 0, 0));
        floating.UseGravity = false;

        host.Run(100); // 3 s
        Assert.InRange(pushed.Velocity.Z, -6.2f, -5.8f);
        Assert.InRange(MathF.Abs(pushed.Transform.Position.Y), 0f, 1e-3f);
        Assert.Equal(Vector3.Zero, floating.Velocity);

        new HeadlessHost(TestData.NewFolder()); // a fresh world brings standard gravity back
        Assert.Equal(Engine.Physics.DefaultGravity, Engine.Physics.Gravity);
    }

    /// <summary>
    /// The 2 kg mass keeps the four kinds apart: 10 gives 0.15, 0.3, 5 and 10. With 1 kg, Force
    /// would match Acceleration and Impulse would match VelocityChange, and a mix-up would pass.
    /// </summary>
    public static TheoryData<ForceKind, float, float> ForceCases => new()
    {
        // kind, amount along +X on a 2 kg body for one 0.03 s step, expected speed after it
        { ForceKind.Force, 10f, 10f / 2f * 0.03f },
        { ForceKind.Acceleration, 10f, 10f * 0.03f },
        { ForceKind.Impulse, 10f, 10f / 2f },
        { ForceKind.VelocityChange, 10f, 10f },
    };

    [Theory, MemberData(nameof(ForceCases))]
    public void ForcesActInTheNextPhysicsStepOnly(ForceKind kind, float amount, float expected)
    {
        var host = Course.NewWorld();
        var body = Course.Ball(Vector3.Zero);
        body.UseGravity = false;
        body.Mass = 2f;

        // The push is only stored here and spent by the next step, which is why the velocity is
        // read once before any step, once after one, and again after three more.
        body.AddForce(new Vector3(amount, 0, 0), kind);
        Assert.Equal(Vector3.Zero, body.Velocity); // nothing happens before the step
        host.Run(1);
        Assert.Equal(expected, body.Velocity.X, 3);
        host.Run(3);
        Assert.Equal(expected, body.Velocity.X, 3); // pushes do not linger
    }

    /// <summary>
    /// Renews its push in each physics step, because a force lasts for a single step. Body has to
    /// be assigned before the first step runs, or the handler dereferences null.
    /// </summary>
    private sealed class Thruster : Behaviour
    {
        public Rigidbody Body = null!;
        protected internal override void OnPhysicsStep() => Body.AddForce(new Vector3(0, 0, -4f)); // 4 N on 1 kg
    }

    [Fact]
    public void ForceAddedEveryPhysicsStepAcceleratesSteadily()
    {
        var host = Course.NewWorld();
        var body = Course.Ball(Vector3.Zero);
        body.UseGravity = false;
        body.GameObject.AddComponent<Thruster>().Body = body;

        host.Run(50); // 1.5 s at 4 m/s²
        Assert.Equal(-6f, body.Velocity.Z, 2);
        // The formula gives 4 · 1.5² / 2 = 4.5. Fifty discrete steps land near 4.41 or 4.59,
        // depending on whether position or velocity is updated first.
        Assert.InRange(body.Transform.Position.Z, -4.7f, -4.4f); // a·t²/2, stepped
    }

    [Fact]
    public void TorqueTurnsThroughInertiaAndDragSlowsTheBody()
    {
        var host = Course.NewWorld();
        var body = Course.Ball(Vector3.Zero);
        body.UseGravity = false;
        // Angular drag would take a share of the spin within the very step that is measured, so it
        // is switched off to leave the plain impulse divided by inertia.
        body.AngularDrag = 0f;
        body.AddTorque(new Vector3(0, 1f, 0), ForceKind.Impulse);
        host.Run(1);
        // Solid ball of mass 1, radius 0.5: I = 2/5·m·r² = 0.1, so 1 N·m·s gives 10 rad/s.
        Assert.Equal(10f, body.AngularVelocity.Y, 1);

        var dragged = Course.Ball(new Vector3(10, 0, 0));
        dragged.UseGravity = false;
        dragged.Drag = 1f;
        dragged.Velocity = new Vector3(10, 0, 0);
        host.Run(34); // about 1 s; each step keeps 1/(1 + 0.03)
        // 10 / 1.03^34 is about 3.66.
        Assert.InRange(dragged.Velocity.X, 3.3f, 4.0f);
    }

    [Fact]
    public void Constraints122HoldTheMarbleHorizontallyButLetItFall()
    {
        // The cast further down uses the bare number, so this pins the flag values: renumbering
        // the enum would freeze other axes there.
        Assert.Equal(122, (int)(BodyConstraints.FreezePositionX | BodyConstraints.FreezePositionZ | BodyConstraints.FreezeRotation));
        var host = Course.NewWorld();
        // A slope under the marble would roll it away if it were free.
        var slope = Course.Box(new Vector3(0, -1, 0), new Vector3(20, 1, 20));
        slope.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f);
        var ball = Course.Ball(new Vector3(0, 2, 0));
        ball.Constraints = (BodyConstraints)122;
        // The constraints must be set before this line, since the setter filters the new velocity
        // against them at once, without waiting for a step.
        ball.Velocity = new Vector3(5, 0, -5); // frozen parts are dropped
        Assert.Equal(Vector3.Zero, ball.Velocity);
        ball.AddForce(new Vector3(100, 0, 100), ForceKind.VelocityChange);

        host.Run(60);
        var p = ball.Transform.Position;
        Assert.Equal(0f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        // At z = 0 the ball rests on the tilted box with its centre near -1 + 1 / cos 0.4 = 0.09,
        // so 1.2 only separates falling from hanging at the starting height of 2.
        Assert.True(p.Y < 1.2f, $"the marble should have dropped onto the slope, at {p.Y}");
        Assert.Equal(Quaternion.Identity, ball.Transform.Rotation);

        ball.Constraints = BodyConstraints.None;
        host.Run(30);
        // Either direction counts: the point is that clearing the constraints lets the resting
        // marble move again.
        Assert.True(ball.Transform.Position.Z < -0.3f || ball.Transform.Position.Z > 0.3f, "released, it rolls down the slope");
    }

    [Fact]
    public void KinematicBodyPushesDynamicBodiesAndIgnoresForces()
    {
        var host = Course.NewWorld();
        Course.Floor();
        var crate = Course.Crate(new Vector3(0, 0.5f, 0), Vector3.One);
        var go = new GameObject("pusher");
        go.Transform.Position = new Vector3(-3, 1f, 0);
        go.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 4);
        var pusher = go.AddComponent<Rigidbody>();
        pusher.IsKinematic = true;
        // Ten steps without a move come first, so gravity would already show in the final height
        // if it acted on the kinematic body.
        host.Run(10);
        pusher.AddForce(new Vector3(0, 1000, 0), ForceKind.Impulse);

        for (int i = 0; i < 60; i++)
        {
            // Each move starts from the position the previous step reached, so 60 moves of 0.1 add
            // up to 6 and carry the pusher from x = -3 to 3.
            pusher.MovePosition(pusher.Position + new Vector3(0.1f, 0, 0)); // 3.33 units per second
            host.Run(1);
        }
        Assert.Equal(3f, pusher.Transform.Position.X, 2); // exactly where it was sent
        Assert.Equal(1f, pusher.Transform.Position.Y, 3); // forces and gravity left it alone
        // The pusher's front face ends at 3 + 0.5 = 3.5, so a crate driven ahead of it has its
        // centre near 4 or beyond.
        Assert.True(crate.Transform.Position.X > 3.4f, $"the crate should be pushed ahead, at {crate.Transform.Position.X}");

        host.Run(10);
        Assert.Equal(3f, pusher.Transform.Position.X, 2); // without moves it stays
    }

    [Fact]
    public void MakingTheMarbleKinematicStopsItWhereItIs()
    {
        var host = Course.NewWorld();
        var ball = Course.Ball(new Vector3(0, 10, 0));
        ball.Velocity = new Vector3(0, 0, -20);
        host.Run(5);
        var at = ball.Transform.Position;
        // Switching to kinematic must drop the velocity of 20 along -Z as well as gravity.
        // Positions are compared exactly because no further step may move the ball.
        ball.IsKinematic = true;
        host.Run(20);
        Assert.Equal(at, ball.Transform.Position);
        Assert.Equal(Vector3.Zero, ball.Velocity);
    }

    [Fact]
    public void MovingFixedCollidersByTheirTransformMovesThemInPhysics()
    {
        var host = Course.NewWorld();
        var floor = Course.Floor(top: 0f);
        var ball = Course.Ball(new Vector3(0, 0.5f, 0));
        host.Run(20);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);

        floor.Transform.Position += new Vector3(0, -5f, 0); // the floor drops away
        // The floor's top is now at -5, so the ball should rest at -4.5. Falling 5 units takes
        // about 1 s of the 1.8 s allowed.
        host.Run(60);
        Assert.InRange(ball.Transform.Position.Y, -4.56f, -4.44f);

        // Teleporting the moving body through its Transform works too.
        ball.Transform.Position = new Vector3(30, 10, 30);
        host.Run(1);
        // One step of gravity from rest lowers the ball by only 9.81 · 0.03² = 0.009.
        Assert.InRange(ball.Transform.Position.Y, 9.9f, 10f);
        Assert.Equal(30f, ball.Transform.Position.X, 2);
    }

    [Fact]
    public void DestroyedOrDeactivatedObjectsLeaveThePhysicsWorld()
    {
        var host = Course.NewWorld();
        Assert.Equal(0, Engine.Physics.BodyCount);
        var floor = Course.Floor();
        var ball = Course.Ball(new Vector3(0, 3, 0));
        Assert.Equal(2, Engine.Physics.BodyCount);

        floor.GameObject.SetActive(false);
        Assert.Equal(1, Engine.Physics.BodyCount);
        // In 0.9 s the ball falls about 4 units, from 3 to -1, which is clearly below the floor's
        // top at 0.
        host.Run(30);
        Assert.True(ball.Transform.Position.Y < 0f, "with the floor switched off the ball falls through");
        // The ray runs down the line the ball falls along, so the mask leaves out the marble layer
        // and only the floor can answer.
        var ground = Layers.MaskOf(TestLayers.Ground);
        Assert.False(Engine.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, ground));

        floor.GameObject.SetActive(true);
        // Reactivating puts the collider back at once: the ray finds it with no step in between.
        Assert.True(Engine.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, ground));

        // Unlike SetActive above, Destroy is followed by a step before the count is read.
        EngineObject.Destroy(ball.GameObject);
        host.Run(1);
        Assert.Equal(1, Engine.Physics.BodyCount);
        EngineObject.Destroy(floor); // the collider alone
        host.Run(1);
        Assert.Equal(0, Engine.Physics.BodyCount);
    }

    [Fact]
    public void ClonesGetTheirOwnBodiesAndTemplatesNone()
    {
        var host = Course.NewWorld();
        var template = GameObject.CreateTemplate("marble");
        template.AddComponent<SphereCollider>();
        template.AddComponent<Rigidbody>();
        Assert.Equal(0, Engine.Physics.BodyCount);

        var a = GameObject.Instantiate(template, new Vector3(0, 0, 0), Quaternion.Identity);
        var b = GameObject.Instantiate(template, new Vector3(5, 0, 0), Quaternion.Identity);
        Assert.Equal(2, Engine.Physics.BodyCount);
        a.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 5, 0);
        host.Run(2);
        // Two steps at 5 units/s rise 0.3, less about 0.03 for gravity, while the other clone has
        // only fallen. A body shared between the clones would move both alike.
        Assert.True(a.Transform.Position.Y > 0.2f);
        Assert.True(b.Transform.Position.Y < 0f);
        Assert.Equal(5f, b.Transform.Position.X, 4);
    }

    [Fact]
    public void AddingARigidbodyToAFixedColliderMakesItMove()
    {
        var host = Course.NewWorld();
        Course.Floor(top: 0f);
        var box = Course.Box(new Vector3(0, 5, 0), Vector3.One);
        // Starts in contact while both pieces are fixed, which covers the case where a body
        // becomes movable without ever approaching its support.
        var onFloor = Course.Box(new Vector3(5, 0.5f, 0), Vector3.One); // fixed, touching the floor
        host.Run(60);
        Assert.Equal(5f, box.Transform.Position.Y);
        var rb = box.GameObject.AddComponent<Rigidbody>();
        Assert.Same(rb, box.AttachedRigidbody);
        onFloor.GameObject.AddComponent<Rigidbody>();
        host.Run(60);
        Assert.InRange(box.Transform.Position.Y, 0.45f, 0.55f); // fell and landed on the floor
        Assert.InRange(onFloor.Transform.Position.Y, 0.45f, 0.55f); // still held up by the floor it touched

        // The immediate form removes the body before the next line moves the box, so that move is
        // made on a fixed collider.
        EngineObject.DestroyImmediate(rb);
        box.Transform.Position = new Vector3(0, 3, 0);
        host.Run(10);
        Assert.Equal(3f, box.Transform.Position.Y); // fixed again
        Assert.Null(box.AttachedRigidbody);
        // The box at y = 3 lies between the ray's start and the floor, so hitting it proves that
        // the collider outlived its body and follows the Transform.
        Assert.True(Engine.Physics.CastRay(new Vector3(0, 10, 0), -Vector3.UnitY, out var hit));
        Assert.Same(box, hit.Collider);
    }

    [Fact]
    public void BadValuesAreRefusedClearly()
    {
        Course.NewWorld();
        var ball = Course.Ball(Vector3.Zero);
        // Mass and shape setters throw on values outside their range, whereas a non-finite
        // velocity is dropped without an exception and the previous value, here zero, stays.
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.Mass = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => ball.GetComponent<SphereCollider>()!.Radius = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Course.Box(Vector3.Zero, new Vector3(1, 0, 1)));
        ball.Velocity = new Vector3(float.NaN, 0, 0); // ignored with a warning, never poisons the world
        ball.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
        Assert.Equal(Vector3.Zero, ball.Velocity);
    }
}
