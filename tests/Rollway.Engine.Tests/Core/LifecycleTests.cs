/*
 * Tests when behaviours receive their callbacks and how game objects become active, move, clone
 * and die. Small nested behaviours record or count their calls while a HeadlessHost is advanced
 * frame by frame, and the tests compare the resulting sequences. Recorder writes to one static
 * list, cleared before each test, so the order across several objects can be seen. Creating the
 * host comes first in each test, before any object is made.
 */
using System.Collections;

namespace Rollway.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>
    /// Logs each callback as "Id:what". The Id is read at the moment of the call, so callbacks that
    /// run before it is set appear with nothing before the colon.
    /// </summary>
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Shared by all recorders, which is what makes the order between objects visible.
        /// </summary>
        public static readonly List<string> Calls = new();
        public string Id = "";
        private void Add(string what) => Calls.Add($"{Id}:{what}");
        protected internal override void OnCreated() => Add("created");
        protected internal override void OnEnabled() => Add("enabled");
        protected internal override void OnStarted() => Add("started");
        protected internal override void OnPhysicsStep() => Add("step");
        protected internal override void OnFrame() => Add("frame");
        protected internal override void OnLateFrame() => Add("late");
        protected internal override void OnDisabled() => Add("disabled");
        protected internal override void OnDestroyed() => Add("destroyed");
    }

    /// <summary>
    /// The list is static and outlives the test instance, so it is emptied before each test.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void CallbacksRunInLifecycleOrder()
    {
        // At this frame time one physics step falls in each frame, as the expected lists below
        // rely on.
        var host = new HeadlessHost(TestData.NewFolder(), frameTime: 0.03f);
        var go = new GameObject("a");
        go.AddComponent<Recorder>().Id = "a";
        // Created and enabled run inside AddComponent, before Id was set.
        Assert.Equal(new[] { ":created", ":enabled" }, Recorder.Calls);
        Recorder.Calls.Clear();

        // Started waits for the first frame, so it already carries the Id set after AddComponent.
        host.Frame();
        Assert.Equal(new[] { "a:started", "a:step", "a:frame", "a:late" }, Recorder.Calls);
        Recorder.Calls.Clear();

        EngineObject.Destroy(go);
        Assert.False(go.IsDestroyed); // deferred to the end of the frame
        // The doomed object still gets its full frame; disabled and destroyed come after the late
        // calls.
        host.Frame();
        Assert.Equal(new[] { "a:step", "a:frame", "a:late", "a:disabled", "a:destroyed" }, Recorder.Calls);
        Assert.True(go.IsDestroyed);
        // The object converts to false once destroyed, although the reference itself is not null.
        Assert.False(go);
    }

    [Fact]
    public void InactiveObjectsWaitForActivationAndDisableStopsUpdates()
    {
        var host = new HeadlessHost(TestData.NewFolder());
        var go = new GameObject("b");
        // Has to precede AddComponent: on an inactive object even created is held back until
        // activation.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.Id = "b";
        host.Frame();
        Assert.Empty(Recorder.Calls);

        go.SetActive(true);
        Assert.Equal(new[] { "b:created", "b:enabled" }, Recorder.Calls);
        host.Frame();
        Assert.Contains("b:started", Recorder.Calls);

        Recorder.Calls.Clear();
        r.Enabled = false;
        host.Frame();
        // The list is exact: after disabled there is no step, frame or late call.
        Assert.Equal(new[] { "b:disabled" }, Recorder.Calls);
    }

    [Fact]
    public void ChildrenFollowParentActivity()
    {
        _ = new HeadlessHost(TestData.NewFolder());
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>().Id = "c";
        Recorder.Calls.Clear();
        parent.SetActive(false);
        // Only the parent was switched off. The child keeps its own flag, yet is inactive in the
        // hierarchy and is told so through disabled.
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Equal(new[] { "c:disabled" }, Recorder.Calls);
        Assert.Same(child.Transform, parent.Transform.GetChild(0));
    }

    [Fact]
    public void ActiveStateFollowsEveryMoveOfTheHierarchy()
    {
        // Regression guard for the kept active state: each change below must show at once, down the tree.
        _ = new HeadlessHost(TestData.NewFolder());
        var off = new GameObject("off");
        off.SetActive(false);
        var on = new GameObject("on");
        var middle = new GameObject("m", off.Transform);
        // The leaf sits two levels below the object that is changed, so each change has to travel
        // through the middle one.
        var leaf = new GameObject("leaf", middle.Transform);
        Assert.False(leaf.ActiveInHierarchy);

        middle.Transform.SetParent(on.Transform);
        Assert.True(leaf.ActiveInHierarchy);
        on.SetActive(false);
        Assert.False(leaf.ActiveInHierarchy);
        on.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
        var template = GameObject.CreateTemplate("template");
        // A template counts as inactive for everything placed under it, even when the children's
        // own flags are on.
        middle.Transform.SetParent(template.Transform);
        Assert.False(leaf.ActiveInHierarchy);
        // Without a parent only the object's own flag counts, and that was never switched off.
        middle.Transform.SetParent(null);
        Assert.True(leaf.ActiveInHierarchy);
        // Takes effect without a frame and reaches the children too, unlike Destroy.
        EngineObject.DestroyImmediate(middle);
        Assert.False(leaf.ActiveInHierarchy);
    }

    private sealed class Counter : Behaviour
    {
        public int Steps;
        public int Frames;
        protected internal override void OnPhysicsStep() => Steps++;
        protected internal override void OnFrame() => Frames++;
    }

    /// <summary>
    /// Steps are frames * frame * scale / step. The third row gives 10 * 0.03 * 0.5 / 0.03 = 5, and
    /// the last 30 * 0.01 / 0.03 = 10. At scale 0 physics stands still while frame calls go on.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.03f, 0.03f, 10, 10)]
    [InlineData(0.5f, 0.015f, 0.03f, 10, 10)]  // half speed with a half step: one step per real 0.03 s
    [InlineData(0.5f, 0.03f, 0.03f, 10, 5)]
    [InlineData(0f, 0.03f, 0.03f, 10, 0)]
    [InlineData(1f, 0.03f, 0.01f, 30, 10)]
    public void PhysicsStepsFollowScaledTime(float scale, float step, float frame, int frames, int expectedSteps)
    {
        var host = new HeadlessHost(TestData.NewFolder(), frame);
        var c = new GameObject("t").AddComponent<Counter>();
        GameTime.TimeScale = scale;
        GameTime.FixedStep = step;
        host.Frames(frames);
        Assert.Equal(expectedSteps, c.Steps);
        Assert.Equal(frames, c.Frames);
    }

    [Fact]
    public void CloneCopiesTreeAndPointsReferencesAtCopies()
    {
        _ = new HeadlessHost(TestData.NewFolder());
        var template = GameObject.CreateTemplate("coin");
        var child = new GameObject("glow", template.Transform);
        var link = template.AddComponent<Linker>();
        // Target lies inside the cloned tree and must be redirected to the copy's own child;
        // Outside does not, and must stay the same object.
        link.Target = child;
        link.Outside = new GameObject("world");
        template.Tag = "Collectable";
        template.Layer = 5;
        Assert.Null(GameObject.FindFirst<Linker>()); // templates take no part in the scene

        var copy = GameObject.Instantiate(template);
        var copied = copy.GetComponent<Linker>()!;
        Assert.NotSame(link, copied);
        Assert.Same(copy.Transform.GetChild(0).GameObject, copied.Target);
        Assert.Same(link.Outside, copied.Outside);
        Assert.Equal("Collectable", copy.Tag);
        Assert.Equal(5, copy.Layer);
        // The copy goes through created although it was made from a template, so it is a live part
        // of the scene.
        Assert.True(copied.WasCreated);
        // The template's Linker is still passed over, so the search finds the copy.
        Assert.Same(copied, GameObject.FindFirst<Linker>());
    }

    private sealed class Linker : Behaviour
    {
        public GameObject? Target;
        public GameObject? Outside;
        public bool WasCreated;
        protected internal override void OnCreated() => WasCreated = true;
    }

    [Fact]
    public void FailingCallbackIsLoggedAndDoesNotStopOthers()
    {
        var host = new HeadlessHost(TestData.NewFolder());
        var lines = new List<string>();
        Log.Sink = lines.Add;
        try
        {
            // Made before the counter, so its exception comes first in the frame and would cost
            // the counter its call if it escaped.
            new GameObject("bad").AddComponent<Thrower>();
            var ok = new GameObject("ok").AddComponent<Counter>();
            host.Frame();
            Assert.Equal(1, ok.Frames);
            // The log line must name both the behaviour's type and the callback that failed.
            Assert.Contains(lines, l => l.Contains("Thrower") && l.Contains("frame"));
        }
        finally { Log.Sink = l => Console.Error.WriteLine(l); }
    }

    // Made by a frame call: a recorder that joins mid-frame, and the switching off of another.
    private sealed class Spawner : Behaviour
    {
        public Recorder? SwitchOff;
        public bool Done;

        protected internal override void OnFrame()
        {
            // Acts once; otherwise each frame would add another "d" and upset the expected lists.
            if (Done) return;
            Done = true;
            var joined = new GameObject("d").AddComponent<Recorder>();
            joined.Id = "d";
            if (SwitchOff is not null) SwitchOff.Enabled = false;
        }
    }

    [Fact]
    public void CallsKeepCreationOrderWhileBehavioursComeAndGoMidFrame()
    {
        // Regression guard for the per-call lists: a behaviour made during a frame waits for the
        // next one, one switched off later in the same frame is skipped, and sweeping out dead
        // behaviours keeps the order of the rest.
        var host = new HeadlessHost(TestData.NewFolder(), frameTime: 0.03f);
        new GameObject("a").AddComponent<Recorder>().Id = "a";
        var spawner = new GameObject("s").AddComponent<Spawner>();
        // Made after the spawner, so its frame call is still pending when the spawner switches it
        // off. It therefore gets started and step in that frame, but neither frame nor late.
        var c = new GameObject("c").AddComponent<Recorder>();
        c.Id = "c";
        spawner.SwitchOff = c;
        Recorder.Calls.Clear();

        host.Frame();
        // d's created and enabled run inside AddComponent, before its Id was set.
        Assert.Equal(new[] { "a:started", "c:started", "a:step", "c:step", "a:frame", ":created", ":enabled", "c:disabled", "a:late" }, Recorder.Calls);
        Recorder.Calls.Clear();

        // The newcomer now gets started and takes its place after "a" in each kind of call; "c"
        // stays silent because it is disabled.
        host.Frame();
        Assert.Equal(new[] { "d:started", "a:step", "d:step", "a:frame", "d:frame", "a:late", "d:late" }, Recorder.Calls);

        var doomed = Enumerable.Range(0, 70).Select(i => new GameObject($"x{i}").AddComponent<Recorder>()).ToList();
        foreach (var r in doomed) { r.Id = "x"; EngineObject.Destroy(r.GameObject); }
        // Destroy is deferred, so the 70 recorders still run in this frame and die at its end.
        // Their calls are cleared, and the next frame shows only the survivors, in their old
        // order.
        host.Frame();
        Recorder.Calls.Clear();
        host.Frame();
        Assert.Equal(new[] { "a:step", "d:step", "a:frame", "d:frame", "a:late", "d:late" }, Recorder.Calls);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("boom");
    }
}
