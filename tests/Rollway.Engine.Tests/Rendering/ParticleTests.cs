/*
 * Checks particle emission, the cap on live particles and their motion by stepping a headless
 * host. Tests with timing use 0.01 s frames, so expected counts and distances follow from rate,
 * lifetime and speed.
 */
namespace Rollway.Engine.Tests.Rendering;

public class ParticleTests
{
    [Fact]
    public void EmitsAtItsRateAndStopLetsLiveParticlesFinish()
    {
        var host = new HeadlessHost(TestData.NewFolder(), 0.01f);
        var e = new GameObject("fx").AddComponent<ParticleEmitter>();
        e.Rate = 50;
        e.Lifetime = 1f;
        e.LifetimeVariance = 0;
        host.RunFor(0.5f);
        // 50 per second for half a second makes 25; the range allows for rounding at the frame
        // edges.
        Assert.InRange(e.AliveCount, 23, 26);

        e.Stop();
        int live = e.AliveCount;
        // The oldest particle is about 0.7 s old after this, still short of its 1 s life. The
        // later full second outlasts them all.
        host.RunFor(0.2f);
        Assert.Equal(live, e.AliveCount); // none born, none old enough to die yet
        Assert.True(e.IsAlive);
        host.RunFor(1f);
        Assert.Equal(0, e.AliveCount);
        Assert.False(e.IsAlive);
    }

    [Fact]
    public void BurstsRespectTheCapAndClearEmpties()
    {
        var host = new HeadlessHost(TestData.NewFolder());
        var e = new GameObject("fx").AddComponent<ParticleEmitter>();
        e.PlayOnStart = false;
        e.MaxParticles = 30;
        host.Frame();
        Assert.False(e.Emitting);
        e.Burst(20);
        Assert.Equal(20, e.AliveCount);
        e.Burst(20);
        // Only 10 of the second 20 fit under the cap of 30.
        Assert.Equal(30, e.AliveCount);
        e.Clear();
        Assert.Equal(0, e.AliveCount);
    }

    [Fact]
    public void ParticlesFlyAlongTheObjectsUpAxisAndFallWithGravity()
    {
        var host = new HeadlessHost(TestData.NewFolder(), 0.01f);
        var e = new GameObject("fx").AddComponent<ParticleEmitter>();
        e.PlayOnStart = false;
        e.Spread = 0;
        e.Speed = 2;
        e.SpeedVariance = 0;
        e.Lifetime = 10;
        e.Burst(1);
        host.RunFor(0.5f);
        // With no spread, variance or gravity set, speed 2 for 0.5 s gives a height of 1.
        Assert.Equal(1f, e.Particles[0].Position.Y, 2);

        e.Clear();
        e.Gravity = 1;
        e.Burst(1);
        host.RunFor(1f);
        Assert.True(e.Particles[0].Velocity.Y < 0);
    }
}
