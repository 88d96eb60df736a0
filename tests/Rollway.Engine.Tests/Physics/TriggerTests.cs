/*
 * Checks when trigger volumes report bodies entering and leaving, using small behaviours that
 * record or react to the callbacks. Watcher writes each event as text, so comparing its list
 * proves the order and the number of events as well as the other object's identity. Volume builds
 * a fixed trigger box on the default layer, and the balls supply the movement. Events arrive
 * during Run, so each test attaches its behaviours first and reads the lists afterwards.
 */
using System.Numerics;

namespace Rollway.Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class Watcher : Behaviour
    {
        public readonly List<string> Seen = new();
        /// <summary>
        /// The collider's type is recorded on entry only, so the exit texts are shorter.
        /// </summary>
        protected internal override void OnTriggerEntered(Component other) => Seen.Add($"enter {other.Name} {other.Tag} {other.GetType().Name}");
        protected internal override void OnTriggerExited(Component other) => Seen.Add($"exit {other.Name} {other.Tag}");
    }

    private static BoxCollider Volume(Vector3 at, Vector3 size, string name = "portal")
    {
        var box = Course.Box(at, size, Layers.Default, name);
        box.IsTrigger = true;
        return box;
    }

    [Fact]
    public void MarblePassingThroughAVolumeEntersOnceAndExitsOnceOnBothSides()
    {
        var host = Course.NewWorld();
        var portal = Volume(new Vector3(0, 0, -10), new Vector3(4, 4, 1));
        var onPortal = portal.GameObject.AddComponent<Watcher>();
        var ball = Course.Ball(Vector3.Zero, tag: "Player");
        ball.UseGravity = false;
        var onBall = ball.GameObject.AddComponent<Watcher>();
        ball.Velocity = new Vector3(0, 0, -10);

        // At 0.3 units per step the ball overlaps the portal for about 2 units, or some seven
        // steps, yet only the first may report an entry.
        host.Run(100); // 3 s: through the portal and far beyond
        Assert.Equal(new[] { "enter ball Player SphereCollider", "exit ball Player" }, onPortal.Seen);
        Assert.Equal(new[] { "enter portal Untagged BoxCollider", "exit portal Untagged" }, onBall.Seen);
        Assert.True(ball.Transform.Position.Z < -25f, "a trigger never blocks the marble");
    }

    [Fact]
    public void RestingInsideAVolumeEntersOnceAndLeavingPhysicsReportsTheExit()
    {
        var host = Course.NewWorld();
        Course.Floor();
        var zone = Volume(new Vector3(0, 1, 0), new Vector3(6, 2, 6), "zone");
        var onZone = zone.GameObject.AddComponent<Watcher>();
        var ball = Course.Ball(new Vector3(0, 0.5f, 0), tag: "Player");

        host.Run(40);
        Assert.Equal(new[] { "enter ball Player SphereCollider" }, onZone.Seen);

        ball.GameObject.SetActive(false); // e.g. the marble is taken off the course
        host.Run(2);
        Assert.Equal(new[] { "enter ball Player SphereCollider", "exit ball Player" }, onZone.Seen);

        // Coming back inside the volume counts as a new entry, the third event.
        ball.GameObject.SetActive(true);
        host.Run(2);
        Assert.Equal(3, onZone.Seen.Count);
        Assert.StartsWith("enter ball", onZone.Seen[2]);
    }

    [Fact]
    public void FixedCollidersNeverTriggerAndLayersThatDoNotCollideAreIgnored()
    {
        var host = Course.NewWorld();
        var zone = Volume(new Vector3(0, 0, 0), new Vector3(10, 10, 10), "zone");
        var onZone = zone.GameObject.AddComponent<Watcher>();
        Course.Box(Vector3.Zero, Vector3.One, TestLayers.Ground, "course piece"); // inside, but fixed
        var ghost = Course.Ball(new Vector3(2, 0, 0), layer: TestLayers.Ghost);
        ghost.UseGravity = false;
        // Must come before the first step, because the ghost already overlaps the zone.
        Engine.Physics.SetLayersCollide(TestLayers.Ghost, Layers.Default, false);

        host.Run(5);
        Assert.Empty(onZone.Seen);

        Engine.Physics.SetLayersCollide(TestLayers.Ghost, Layers.Default, true);
        // The ghost has not moved, so the entry comes from the changed layer rule alone.
        host.Run(1);
        Assert.Equal(new[] { "enter ball Untagged SphereCollider" }, onZone.Seen);
    }

    private sealed class Collector : Behaviour
    {
        public int Count;
        protected internal override void OnTriggerEntered(Component other)
        {
            // Other bodies leave before the count and the hiding, so the pick-up stays for the
            // marble.
            if (!other.GameObject.CompareTag("Player")) return;
            Count++;
            GameObject.SetActive(false); // picked up: hidden at once
        }
    }

    [Fact]
    public void HandlerThatHidesItsOwnObjectIsSafeAndCountsOnce()
    {
        var host = Course.NewWorld();
        var pickup = Volume(new Vector3(0, 0, -3), Vector3.One, "pickup");
        var collector = pickup.GameObject.AddComponent<Collector>();
        var plain = Course.Ball(new Vector3(0.2f, 0, 0), tag: "Untagged");
        plain.UseGravity = false;
        plain.Velocity = new Vector3(0, 0, -5);
        // In 0.9 s the ball covers 4.5 units and passes right through the pick-up at -3.
        host.Run(30);
        Assert.Equal(0, collector.Count);
        Assert.True(pickup.GameObject.ActiveSelf, "a body without the marble's tag leaves the pick-up alone");

        var marble = Course.Ball(new Vector3(0, 0, 0), tag: "Player");
        marble.UseGravity = false;
        var onMarble = marble.GameObject.AddComponent<Watcher>();
        marble.Velocity = new Vector3(0, 0, -5);
        host.Run(30);
        Assert.Equal(1, collector.Count);
        Assert.False(pickup.GameObject.ActiveSelf);
        // The marble still gets a matching pair of events, even though the pick-up was deactivated
        // inside its own entry handler.
        Assert.Equal(new[] { "enter pickup Untagged BoxCollider", "exit pickup Untagged" }, onMarble.Seen);
    }
}
