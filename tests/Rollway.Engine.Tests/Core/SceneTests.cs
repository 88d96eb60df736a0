/*
 * Checks scene loading through a headless host: two named scenes are registered as builder
 * callbacks, the first is loaded, and the second is then requested and given one frame to take
 * over. A self-guarding behaviour in both scenes shows that a kept object survives the switch and
 * that its duplicate goes away. Asking for an unregistered name returns false.
 */
namespace Rollway.Engine.Tests.Core;

public class SceneTests
{
    private sealed class Keeper : Behaviour
    {
        public static Keeper? Instance;
        protected internal override void OnCreated()
        {
            // Scene Two builds a second keeper, which finds the first still alive, destroys its
            // own object and returns before it can replace Instance.
            if (Instance) { Destroy(GameObject); return; }
            Instance = this;
            GameObject.KeepAcrossLoads(GameObject);
        }
    }

    [Fact]
    public void LoadingReplacesSceneAtEndOfFrameAndKeepsMarkedObjects()
    {
        var host = new HeadlessHost(TestData.NewFolder());
        // Static state outlives a test, so a stale keeper here would make the new one destroy
        // itself.
        Keeper.Instance = null;
        Engine.Scenes.Register("One", () => { new GameObject("one-thing"); new GameObject("keeper").AddComponent<Keeper>(); });
        Engine.Scenes.Register("Two", () => { new GameObject("two-thing"); new GameObject("keeper").AddComponent<Keeper>(); });
        host.LoadScene("One");
        var first = Keeper.Instance;
        Assert.Equal("One", Engine.Scenes.ActiveName);

        Engine.Scenes.Load("Two");
        Assert.NotNull(GameObject.Find("one-thing"));
        host.Frame();
        Assert.Equal("Two", Engine.Scenes.ActiveName);
        Assert.Null(GameObject.Find("one-thing"));
        Assert.NotNull(GameObject.Find("two-thing"));
        Assert.Same(first, Keeper.Instance);
        Assert.Single(World.RootObjects, r => r.Name == "keeper");
    }

    [Fact]
    public void UnknownSceneIsRefused()
    {
        _ = new HeadlessHost(TestData.NewFolder());
        Assert.False(Engine.Scenes.Load("Nowhere"));
    }
}
