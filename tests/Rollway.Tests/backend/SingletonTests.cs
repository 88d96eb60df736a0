/*
 * Checks which copy of a Singleton component counts as the instance when a second copy appears or
 * the registered one is destroyed. Probe counts its own starts. xUnit builds the class anew for
 * each test, so each gets its own TestWorld, reset by Dispose.
 */
using Rollway.Backend;
using Rollway.Engine;

namespace Rollway.Tests.Backend;

[Collection(WorldCollection.Name)]
public class SingletonTests : IDisposable
{
    sealed class Probe : Singleton<Probe>
    {
        public int starts;
        protected override void OnStarted() => starts++;
    }

    readonly TestWorld world = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void A_second_copy_takes_its_whole_object_out_before_it_starts()
    {
        var first = new GameObject("First").AddComponent<Probe>();
        var secondObject = new GameObject("Second");
        var second = secondObject.AddComponent<Probe>();
        // Starts are counted only after this frame, which separates the kept copy (1) from the
        // duplicate (0).
        world.Host.Frame();

        Assert.Same(first, Probe.Instance);
        Assert.True(secondObject.IsDestroyed);
        Assert.Equal((1, 0), (first.starts, second.starts));
    }

    [Fact]
    public void Instance_finds_an_active_copy_and_forgets_a_destroyed_one()
    {
        Assert.Null(Probe.Instance);
        var go = new GameObject("P");
        var probe = go.AddComponent<Probe>();
        Assert.Same(probe, Probe.Instance);

        EngineObject.DestroyImmediate(go);
        // No frame runs in between: the lookup must drop the destroyed copy at once.
        Assert.Null(Probe.Instance);

        // A copy created after the registered one died becomes the instance.
        var next = new GameObject("Q").AddComponent<Probe>();
        Assert.Same(next, Probe.Instance);
    }
}
