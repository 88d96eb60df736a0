/*
 * Checks the effects that react to the marble: dust, speed lines, wind, and a trigger that fires
 * sparks, plus two small scenery scripts. Stand supplies a bare marble in a headless host, and Rig
 * adds the dust, speed and wind effects on a separate object that reads it. Tests set the velocity
 * or inAir directly, step frames so the effects notice, and then read emitters and active flags.
 * The effects outlive the marble, which is what the test that destroys it depends on.
 */
using System.Numerics;
using Rollway.Ball;
using Rollway.Ball.Effects;
using Rollway.Engine;

namespace Rollway.Tests.Marble;

/// <summary>The marble's effects switch by its state alone, and fall quiet once a kill volume took the marble.</summary>
[Collection(WorldCollection.Name)]
public sealed class MarbleEffectsTests
{
    /// <summary>A marble of its own (no steering, no gravity), so the speed and the airborne state are just what a test sets.</summary>
    private sealed class Stand : IDisposable
    {
        private readonly string _data = Path.Combine(Path.GetTempPath(), "rollway-fx-" + Guid.NewGuid().ToString("N"));
        public readonly HeadlessHost Host;
        public readonly BaseBallController Ball;
        public readonly Rigidbody Body;

        /// <summary>
        /// The data folder must exist before the host is given it. The marble starts at height 10
        /// with gravity off, so it stays level and keeps the speed a test sets.
        /// </summary>
        public Stand()
        {
            Directory.CreateDirectory(_data);
            Host = new HeadlessHost(_data, GameTime.DefaultFixedStep);
            var go = new GameObject("Marble") { Tag = Rollway.Gameplay.CollectabeItem.PlayerTag };
            go.Transform.Position = new Vector3(0, 10, 0);
            Body = go.AddComponent<Rigidbody>();
            Body.UseGravity = false;
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            Ball = go.AddComponent<BaseBallController>();
        }

        /// <summary>
        /// Forward is -Z, so a positive speed gives a negative Z velocity.
        /// </summary>
        public void Moving(float speed) => Body.Velocity = new Vector3(0, 0, -speed);

        public void Dispose()
        {
            // Clears the shared world before the folder goes. A folder that cannot be deleted is
            // left behind and does not fail the test.
            World.Reset();
            try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Everything is wired up in the constructor, before any frame runs, so the effects have their
    /// marble and targets when they start.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public readonly Stand W = new();
        public readonly DustFxEnabler Dust;
        public readonly SpeedFxEnabler Speed;
        public readonly WindFxEnabler Wind;
        public readonly ParticleEmitter Trail, Landing;
        public readonly GameObject Lines, Gusts;

        public Rig()
        {
            var fx = new GameObject("Effects");
            Trail = Emitter(fx, "Trail");
            Landing = Emitter(fx, "Landing");
            Dust = fx.AddComponent<DustFxEnabler>();
            Dust.ballController = W.Ball;
            Dust.speedParticleSystemFX = Trail;
            Dust.landParticleSystemFX = Landing;
            Lines = new GameObject("Lines", fx.Transform);
            Speed = fx.AddComponent<SpeedFxEnabler>();
            Speed.ballController = W.Ball;
            Speed.speedFX = Lines;
            // Lies between the speeds the tests use: 20 and 10 stay below it, 40 and 45 are above.
            Speed.enableSpeed = 34f;
            Gusts = new GameObject("Gusts", fx.Transform);
            Wind = fx.AddComponent<WindFxEnabler>();
            Wind.ballController = W.Ball;
            Wind.windFX = Gusts;
        }

        private static ParticleEmitter Emitter(GameObject parent, string name)
        {
            var e = new GameObject(name, parent.Transform).AddComponent<ParticleEmitter>();
            e.PlayOnStart = true; // the dust stops it when it is made, whatever the template says
            // Long enough for the puffs to outlast the few frames a test steps, so the counts are
            // not lowered by puffs expiring.
            e.Lifetime = 5f;
            return e;
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void Dust_follows_the_speed_stops_in_the_air_keeping_its_puffs_and_bursts_on_landing()
    {
        using var r = new Rig();
        r.W.Moving(20f);
        r.W.Host.Frames(30);
        Assert.True(r.Trail.Emitting);
        // The emission rate is the speed itself: 20 units a second gives a rate of 20.
        Assert.Equal(r.W.Body.Velocity.Length(), r.Trail.Rate, 3);
        // Starting out on the ground is not a landing, so no burst is due yet.
        Assert.Equal(0, r.Landing.AliveCount);
        int puffs = r.Trail.AliveCount;
        Assert.True(puffs > 0);

        r.W.Ball.inAir = true;
        r.W.Host.Frames(2);
        Assert.False(r.Trail.Emitting);
        Assert.True(r.Trail.AliveCount >= puffs, "the puffs already out live on");
        Assert.Equal(0, r.Landing.AliveCount);

        r.W.Ball.inAir = false;
        r.W.Host.Frame();
        Assert.True(r.Trail.Emitting);
        // The burst comes on the one frame where inAir has gone from true to false.
        Assert.Equal(r.Dust.landingBurst, r.Landing.AliveCount);
        r.W.Host.Frames(10);
        Assert.Equal(r.Dust.landingBurst, r.Landing.AliveCount); // once per landing, not every frame on the ground
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(40f, true)]
    public void Speed_lines_show_only_above_their_speed(float speed, bool shown)
    {
        using var r = new Rig();
        r.W.Moving(speed);
        r.W.Host.Frames(3);
        Assert.Equal(shown, r.Lines.ActiveSelf);
        Assert.Equal(shown, r.Speed.isFxEnabled);
        // Crosses the threshold the other way: lines that were shown must go at 10, and lines that
        // were hidden must appear at 45.
        r.W.Moving(shown ? 10f : 45f);
        r.W.Host.Frames(2);
        Assert.Equal(!shown, r.Lines.ActiveSelf);
    }

    [Fact]
    public void Wind_blows_only_while_the_marble_flies()
    {
        using var r = new Rig();
        r.W.Host.Frames(2);
        Assert.False(r.Gusts.ActiveSelf);
        // Nothing else about the marble changes; the wind must follow this flag even with the
        // marble at rest.
        r.W.Ball.inAir = true;
        r.W.Host.Frame();
        Assert.True(r.Gusts.ActiveSelf);
        r.W.Ball.inAir = false;
        r.W.Host.Frame();
        Assert.False(r.Gusts.ActiveSelf);
    }

    // A kill volume destroys the marble: the effects must stop reading it and switch off.
    [Fact]
    public void Every_effect_falls_quiet_once_the_marble_is_gone()
    {
        using var r = new Rig();
        r.W.Moving(45f);
        // Fast and airborne at once, so both lines and gusts are on and their switching off can be
        // seen.
        r.W.Ball.inAir = true;
        r.W.Host.Frames(3);
        Assert.True(r.Lines.ActiveSelf);
        Assert.True(r.Gusts.ActiveSelf);

        // Only the marble goes; the effects sit on another object and keep running with a
        // reference to something destroyed.
        GameObject.Destroy(r.W.Ball.GameObject);
        r.W.Host.Frames(3);
        Assert.False(r.Trail.Emitting);
        Assert.False(r.Lines.ActiveSelf);
        Assert.False(r.Gusts.ActiveSelf);
        Assert.False(r.Speed.isFxEnabled);
        // And they stay off: nothing turns them back on with the marble gone.
        r.Trail.Play();
        r.W.Host.Frames(3);
        // The emitter started by hand is still running three frames later, so the dust effect no
        // longer touches it once the marble is gone.
        Assert.True(r.Trail.Emitting);
        Assert.False(r.Lines.ActiveSelf);
    }

    [Fact]
    public void The_trigger_effect_fires_just_above_whatever_passes_and_only_then()
    {
        using var w = new Stand();
        var template = GameObject.CreateTemplate("Sparks");
        var sparks = template.AddComponent<ParticleEmitter>();
        // With no start and a rate of zero, the only particles that can appear are those of the
        // burst.
        sparks.PlayOnStart = false;
        sparks.Rate = 0f;
        var gate = new GameObject("Gate");
        gate.Transform.Position = new Vector3(0, 10, -6);
        var box = gate.AddComponent<BoxCollider>();
        box.Size = new Vector3(6, 6, 1);
        box.IsTrigger = true;
        var spawn = gate.AddComponent<FXSpawn>();
        spawn.vfx = template;
        spawn.burst = 12;
        w.Host.Frames(2);
        // The system is made from the template ahead of time and waits empty until something
        // passes.
        var made = Assert.Single(spawn.Systems);
        Assert.Equal(0, made.AliveCount);

        w.Moving(30f);
        // The gate's near face is at Z -5.5 and the marble's radius is 0.5, so they touch at Z -5,
        // after about 0.17 s at 30 units a second.
        Assert.True(w.Host.RunUntil(() => made.AliveCount > 0, 2f), "the marble passed and nothing fired");
        Assert.Equal(12, made.AliveCount);
        var at = made.Transform.Position;
        // Marble and gate are both centred at height 10, so the sparks appear one unit above.
        Assert.Equal(11f, at.Y, 1);
        Assert.InRange(at.Z, -7f, -4f);
    }

    [Fact]
    public void Scenery_turns_about_the_vertical_only_and_timed_effects_remove_themselves()
    {
        using var w = new Stand();
        var tree = new GameObject("Tree");
        tree.AddComponent<RandomYRotation>();
        var rock = new GameObject("Rock");
        // Without the limit to Y the rock may tilt as well, so only a changed rotation is asked of
        // it, not an upright one.
        rock.AddComponent<RandomYRotation>().onlyY = false;
        var puff = new GameObject("Puff");
        puff.AddComponent<DestroyTime>().deadTime = 0.5f;
        w.Host.Frame();
        // A turn about the vertical leaves the up vector where it was, so the dot product stays 1
        // whatever the random angle.
        Assert.Equal(1f, Vector3.Dot(tree.Transform.Up, Vector3.UnitY), 4);
        Assert.NotEqual(Quaternion.Identity, rock.Transform.Rotation);

        // The lifetime of 0.5 s is bracketed: still there after about 0.4 s, gone after about 0.6
        // s.
        w.Host.RunFor(0.4f);
        // A GameObject used as a condition is true only while it has not been destroyed, so this
        // tests its existence in the world.
        Assert.True(puff);
        w.Host.RunFor(0.2f);
        Assert.False(puff);
    }
}
