/*
 * Checks tweens and named animation states by stepping a HeadlessHost with a fixed frame time, so
 * a number of frames stands for a known stretch of game time. The usual pattern is to start a
 * tween, run frames to just before or past its duration, then look at IsDone and the object's
 * values. End values are compared without tolerance, because a tween that stops merely near its
 * target would add up to drift. The punch curve is sampled directly, with no host.
 */
using System.Numerics;
using Rollway.Engine.Tweens;
using Rollway.Engine.UI;

namespace Rollway.Engine.Tests.Tweens;

public class TweenTests
{
    [Theory]
    [InlineData(10, 1f)]  // the finish screen's and the level-up's punch
    [InlineData(3, 1f)]   // the zoom punch shown with panels
    [InlineData(10, 0f)]
    public void PunchCurveSwingsOutToTheFullStrengthFirstAndDiesAwayToRest(int vibrations, float elasticity)
    {
        // 2001 samples at steps of 1/2000 include both 0 and 1 exactly, so the two ends can be
        // checked for rest.
        var samples = Enumerable.Range(0, 2001).Select(i => Tweener.PunchCurve(i / 2000f, vibrations, elasticity)).ToArray();
        Assert.Equal(0f, samples[0]);
        Assert.Equal(0f, samples[^1]);
        Assert.Equal(1f, samples.Max(), 3);
        var peakAt = Array.IndexOf(samples, samples.Max()) / 2000f;
        // The duration splits into vibrations + 1 swings and the peak lies in the middle of the
        // first: 0.5 / 11, about 0.045, for 10 vibrations and 0.5 / 4 = 0.125 for 3.
        Assert.Equal(0.5f / (vibrations + 1), peakAt, 2); // the first swing is the biggest, right at the start
        // Without elasticity the curve returns to rest but never passes below it; with full
        // elasticity it swings well over to the other side.
        if (elasticity == 0) Assert.True(samples.Min() >= 0f);
        else Assert.True(samples.Min() < -0.5f);

        // Swings get smaller: each later half of the duration stays within the envelope.
        Assert.True(samples.Skip(1000).Max(MathF.Abs) <= 0.55f);
        int signChanges = 0;
        for (int i = 1; i < samples.Length - 1; i++)
            if (MathF.Sign(samples[i]) != MathF.Sign(samples[i - 1]) && samples[i] != 0 && samples[i - 1] != 0) signChanges++;
        // Neighbouring swings lie on opposite sides of rest, so 11 swings cross it 10 times.
        if (elasticity > 0) Assert.Equal(vibrations, signChanges);
    }

    [Fact]
    public void PunchScaleRunsForItsDurationAndLeavesTheScaleExactlyAtRestEvenWhenRepeated()
    {
        var host = new HeadlessHost(TestData.NewFolder(), frameTime: 0.01f);
        var go = new GameObject("Star");
        go.Transform.LocalScale = new Vector3(2, 2, 2);
        var tween = go.Transform.PunchScale(new Vector3(0.2f, 0.2f, 0.2f), 0.5f, 10, 1f);
        float biggest = 0;
        // 49 frames of 0.01 s reach 0.49 s, just short of the 0.5 s duration; the two frames after
        // the loop carry it past the end.
        for (int i = 0; i < 49; i++)
        {
            host.Frame();
            biggest = MathF.Max(biggest, go.Transform.LocalScale.X);
        }
        Assert.False(tween.IsDone);
        // The full punch is 2 + 0.2 = 2.2. Frames fall beside the peak rather than on it, hence
        // the lower bound of 2.18, and the upper one leaves room for float rounding.
        Assert.InRange(biggest, 2.18f, 2.2001f);
        host.Frames(2);
        Assert.True(tween.IsDone);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);

        // A punch started on top of a running one restarts from rest instead of drifting.
        go.Transform.PunchScale(0.2f, 0.5f);
        // After 0.03 s the scale is well away from 2, so a second punch that took the current
        // scale for rest would end in the wrong place.
        host.Frames(3);
        go.Transform.PunchScale(0.2f, 0.5f);
        host.RunFor(0.6f);
        Assert.Equal(new Vector3(2, 2, 2), go.Transform.LocalScale);
    }

    [Fact]
    public void FadesAndColourTweensReachTheirEndAndStopWithTheirObject()
    {
        var host = new HeadlessHost(TestData.NewFolder(), frameTime: 0.02f);
        var img = new GameObject("Img").AddComponent<Image>();
        img.Color = Color.Red;
        bool done = false;
        img.FadeTo(0.25f, 0.2f).OnComplete(() => done = true);
        host.RunFor(0.25f);
        Assert.True(done);
        // A fade moves alpha alone; the red must come through unchanged.
        Assert.Equal(Color.Red.WithAlpha(0.25f), img.Color);

        var fading = img.ColorTo(Color.Blue, 1f);
        host.Frames(2);
        // Just 0.08 s of the 1 s tween will have run by the check below, so IsDone can come from
        // the destruction but not from time running out.
        EngineObject.Destroy(img.GameObject);
        host.Frames(2);
        Assert.True(fading.IsDone);
    }

    [Fact]
    public void UnscaledTweensRunWhileTheGameIsPaused()
    {
        var host = new HeadlessHost(TestData.NewFolder(), frameTime: 0.05f);
        var go = new GameObject("Panel");
        GameTime.TimeScale = 0;
        var paused = go.Transform.ScaleTo(Vector3.Zero, 0.2f);
        var real = new GameObject("Other").Transform.ScaleTo(Vector3.Zero, 0.2f).SetUnscaled();
        // 0.3 s is longer than both tweens, yet at a time scale of 0 the scaled one gets no time
        // at all and stays unfinished.
        host.RunFor(0.3f);
        Assert.False(paused.IsDone);
        Assert.True(real.IsDone);
    }

    [Theory]
    [InlineData(AnimationStates.LockedLevel, true)]
    [InlineData(AnimationStates.Jump, true)]
    [InlineData(AnimationStates.LockedLevel, false)]
    [InlineData(AnimationStates.Jump, false)]
    public void NamedStatesMoveTheObjectAndLeaveItAsTheyFoundIt(string state, bool onInterface)
    {
        var host = new HeadlessHost(TestData.NewFolder(), frameTime: 0.02f);
        var go = new GameObject("Lock");
        // Added before the animator plays, because the presence of a UIRect decides how far a
        // state moves the object.
        if (onInterface) go.AddComponent<UIRect>();
        go.Transform.LocalPosition = new Vector3(5, 6, 0);
        var animator = go.AddComponent<StateAnimator>();
        animator.Play(state);
        Assert.Equal(state, animator.CurrentState);
        // Keeps the greatest distance over 0.2 s, since a state that swings back could be near its
        // start again on the last frame.
        float moved = 0;
        for (int i = 0; i < 10; i++)
        {
            host.Frame();
            moved = MathF.Max(moved, Vector3.Distance(go.Transform.LocalPosition, new Vector3(5, 6, 0)));
        }
        // On the interface the same state has to move a hundred times as far, 3 units against
        // 0.03.
        Assert.True(moved > (onInterface ? 3f : 0.03f));
        host.RunFor(1f);
        Assert.False(animator.IsPlaying);
        Assert.Equal(new Vector3(5, 6, 0), go.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, go.Transform.LocalRotation);
        Assert.Equal(Vector3.One, go.Transform.LocalScale);
    }

    /// <summary>
    /// A misspelt state name must neither throw nor leave the animator marked as playing.
    /// </summary>
    [Fact]
    public void UnknownStateOnlyWarns()
    {
        _ = new HeadlessHost(TestData.NewFolder());
        var animator = new GameObject("X").AddComponent<StateAnimator>();
        animator.Play("NoSuchState");
        Assert.False(animator.IsPlaying);
    }
}
