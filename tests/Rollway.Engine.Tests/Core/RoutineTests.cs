/*
 * Tests how routines wait and when they end. Setup makes a host and a behaviour to own the
 * routines; each test starts an iterator and advances the host by a known number of frames.
 * StartRoutine runs the body up to its first yield at once, and the counts and traces below depend
 * on that.
 */
using System.Collections;

namespace Rollway.Engine.Tests.Core;

public class RoutineTests
{
    private sealed class Host : Behaviour { }

    /// <summary>
    /// Frames last 0.1 s by default, so ten of them make one second at normal speed.
    /// </summary>
    private static (HeadlessHost host, Host owner) Setup(float frame = 0.1f)
    {
        var host = new HeadlessHost(TestData.NewFolder(), frame);
        var owner = new GameObject("r").AddComponent<Host>();
        return (host, owner);
    }

    [Theory]
    [InlineData(1f, 10)]   // 1 game second = 10 frames of 0.1 s
    [InlineData(0.5f, 20)] // half speed takes twice the frames
    public void WaitForSecondsCountsGameTime(float scale, int framesToFinish)
    {
        var (host, owner) = Setup();
        GameTime.TimeScale = scale;
        bool done = false;
        owner.StartRoutine(Body());
        IEnumerator Body() { yield return Wait.ForSeconds(1f); done = true; }

        // One frame short of the full wait must not finish it. The two frames that follow leave
        // one to spare for rounding in the summed frame times.
        host.Frames(framesToFinish - 1);
        Assert.False(done);
        host.Frames(2);
        Assert.True(done);
    }

    [Fact]
    public void TimeScaleZeroHoldsGameWaitsButNotRealWaits()
    {
        var (host, owner) = Setup();
        GameTime.TimeScale = 0f;
        bool game = false, real = false;
        owner.StartRoutine(G());
        owner.StartRoutine(R());
        IEnumerator G() { yield return Wait.ForSeconds(0.5f); game = true; }
        IEnumerator R() { yield return Wait.ForRealSeconds(0.5f); real = true; }
        // 20 frames of 0.1 s are 2 unscaled seconds, four times the real wait, while game time
        // does not move at all.
        host.Frames(20);
        Assert.False(game);
        Assert.True(real);
    }

    [Fact]
    public void NextFrameEndOfFrameConditionAndNested()
    {
        var (host, owner) = Setup();
        var trace = new List<string>();
        bool gate = false;
        owner.StartRoutine(Outer());
        IEnumerator Outer()
        {
            trace.Add("start");
            yield return null;
            trace.Add("next frame");
            yield return Wait.EndOfFrame;
            trace.Add("end of frame");
            yield return Wait.Until(() => gate);
            trace.Add("gate");
            yield return Inner();
            trace.Add("after inner");
        }
        IEnumerator Inner() { trace.Add("inner"); yield return null; trace.Add("inner done"); }

        Assert.Equal(new[] { "start" }, trace);
        // One frame carries the routine through two waits: it resumes from the null and reaches
        // the end of that same frame.
        host.Frame();
        Assert.Equal(new[] { "start", "next frame", "end of frame" }, trace);
        host.Frames(3);
        Assert.Equal(3, trace.Count);
        gate = true;
        // The open gate and the start of the inner routine share a frame; Inner then stops at its
        // own null.
        host.Frame();
        Assert.Equal("inner", trace[^1]);
        // The outer routine goes on in the frame in which the inner one finishes, without losing
        // another.
        host.Frame();
        Assert.Equal(new[] { "start", "next frame", "end of frame", "gate", "inner", "inner done", "after inner" }, trace);
    }

    [Fact]
    public void RoutinesEndWithTheirObjectAndCanBeStopped()
    {
        var (host, owner) = Setup();
        int ticks = 0;
        var r = owner.StartRoutine(Forever());
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        // One tick when started plus one for each of 3 frames makes 4.
        host.Frames(3);
        Assert.Equal(4, ticks);

        owner.GameObject.SetActive(false);
        host.Frames(3);
        Assert.Equal(4, ticks);
        Assert.True(r.IsDone);

        // Activating the object again does not revive the old routine: only the start of the
        // second one adds a tick, giving 5, and it is stopped before any frame.
        owner.GameObject.SetActive(true);
        var r2 = owner.StartRoutine(Forever());
        owner.StopRoutine(r2);
        host.Frames(2);
        Assert.Equal(5, ticks);

        owner.StartRoutine(Forever());
        EngineObject.Destroy(owner.GameObject);
        host.Frames(3);
        Assert.Equal(7, ticks); // ran once when started and once in the frame of destruction
    }

    [Fact]
    public void WaitsForTasks()
    {
        var (host, owner) = Setup();
        var tcs = new TaskCompletionSource<int>();
        int result = 0;
        owner.StartRoutine(Body());
        IEnumerator Body() { yield return tcs.Task; result = tcs.Task.Result; }
        host.Frames(2);
        Assert.Equal(0, result);
        tcs.SetResult(7);
        // The routine notices a completed task at the next frame, so reading Result in the body
        // does not block.
        host.Frame();
        Assert.Equal(7, result);
    }
}
