/*
 * Drives a follow camera frame by frame and checks where it stands and looks. Scene builds a host,
 * a target and a rig, then runs one frame so the rig has settled before a test moves anything.
 * Tests then change the target or the rig, advance the host and compare the resulting transform.
 * Rotation damping stays at zero throughout, so only position lags.
 */
using System.Numerics;

namespace Rollway.Engine.Tests.Rendering;

public class FollowCameraTests
{
    private static (HeadlessHost Host, FollowCamera Rig, Transform Target) Scene(float frameTime, float damping)
    {
        var host = new HeadlessHost(TestData.NewFolder(), frameTime);
        var target = new GameObject("target").Transform;
        var rig = new GameObject("rig").AddComponent<FollowCamera>();
        rig.Target = target;
        rig.Offset = new Vector3(0, 2, 5);
        rig.PositionDamping = damping;
        rig.RotationDamping = 0;
        host.Frame();
        return (host, rig, target);
    }

    [Fact]
    public void StartsAtTheOffsetLookingAtTheTarget()
    {
        var (_, rig, target) = Scene(1 / 60f, 0.5f);
        Assert.Equal(target.Position + rig.Offset, rig.Transform.Position);
        var toTarget = Vector3.Normalize(target.Position - rig.Transform.Position);
        Assert.True(Vector3.Dot(rig.Transform.Forward, toTarget) > 0.9999f);
    }

    [Theory]
    [InlineData(1 / 30f)]
    [InlineData(1 / 144f)]
    public void ClosesTwoThirdsOfAGapPerDampingTimeAtAnyFrameRate(float frameTime)
    {
        // The half-second damping equals the time run next, so exactly one damping time passes: 15
        // frames at 1/30 s or 72 at 1/144 s.
        var (host, rig, target) = Scene(frameTime, 0.5f);
        target.Position = new Vector3(10, 0, 0);
        host.RunFor(0.5f);
        float gap = Vector3.Distance(rig.Transform.Position, target.Position + rig.Offset);
        // The jump opens a gap of 10, and one damping time leaves 10/e, about 3.68. The 0.15
        // margin absorbs frame rounding.
        Assert.InRange(gap, 10 * MathF.Exp(-1) - 0.15f, 10 * MathF.Exp(-1) + 0.15f);
        // Seven damping times have passed after this run, leaving 10·e^-7, about 0.009, just under
        // the limit below.
        host.RunFor(3f);
        Assert.True(Vector3.Distance(rig.Transform.Position, target.Position + rig.Offset) < 0.01f);
    }

    [Fact]
    public void ZeroDampingSnapsAndTargetSpaceOffsetTurnsWithTheTarget()
    {
        var (host, rig, target) = Scene(1 / 60f, 0f);
        rig.OffsetInTargetSpace = true;
        target.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        target.Position = new Vector3(3, 0, 0);
        host.Frame();
        // (0, 2, 5) turned 90° about Y becomes (5, 2, 0).
        var expected = new Vector3(8, 2, 0);
        Assert.True(Vector3.Distance(expected, rig.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void WorldUpReferenceRollsTheView()
    {
        var (host, rig, target) = Scene(1 / 60f, 0f);
        var upRef = new GameObject("up").Transform;
        upRef.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.5f); // tilted towards +X
        rig.WorldUpFrom = upRef;
        host.Frame();
        // The tilted reference has an up X of sin 0.5, about 0.48, so a clear lean must reach the
        // view while it still faces the target.
        Assert.True(rig.Transform.Up.X > 0.3f, $"view up {rig.Transform.Up}");
        var toTarget = Vector3.Normalize(target.Position - rig.Transform.Position);
        Assert.True(Vector3.Dot(rig.Transform.Forward, toTarget) > 0.9999f);

        EngineObject.DestroyImmediate(target.GameObject);
        var before = rig.Transform.Position;
        host.Frame(); // a lost target leaves the camera where it is
        Assert.Equal(before, rig.Transform.Position);
    }
}
