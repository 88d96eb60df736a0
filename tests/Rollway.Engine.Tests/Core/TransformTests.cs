/*
 * Checks world pose arithmetic on transforms built under a fresh headless host, which is created
 * for its effect on the engine and then discarded. Results pass through a distance check with a
 * tolerance of 1e-4, since rotations leave float rounding behind.
 */
using System.Numerics;

namespace Rollway.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseComposesThroughParents()
    {
        _ = new HeadlessHost(TestData.NewFolder());
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new GameObject("c", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, -2); // two units forward of the parent

        // The yaw turns the local offset (0, 0, -2) into (-2, 0, 0), and the parent's x of 10
        // makes that 8.
        Near(new Vector3(8, 0, 0), child.Transform.Position); // yaw +90 turns forward (-Z) to -X
        Near(new Vector3(-1, 0, 0), child.Transform.Forward);

        // Detaching keeps the world pose, so the local values must be rewritten.
        child.Transform.SetParent(null);
        Near(new Vector3(8, 0, 0), child.Transform.Position);
        Near(new Vector3(-1, 0, 0), child.Transform.Forward);
    }

    [Fact]
    public void LookAtPointsForwardAtTarget()
    {
        _ = new HeadlessHost(TestData.NewFolder());
        var t = new GameObject("cam").Transform;
        t.Position = new Vector3(0, 5, 10);
        t.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -5, -10)), t.Forward);
    }
}
