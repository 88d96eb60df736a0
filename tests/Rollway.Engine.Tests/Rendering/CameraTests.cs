/*
 * Checks which camera counts as active and that world-to-screen projection and screen-to-ray
 * casting undo each other. The test framework builds a new class instance for each test, so the
 * host field gives each one a new world. MakeCamera puts a camera on its own object, and creation
 * order matters because it decides ties in priority.
 */
using System.Numerics;

namespace Rollway.Engine.Tests.Rendering;

public class CameraTests
{
    private readonly HeadlessHost _host = new(TestData.NewFolder());

    private static Camera MakeCamera(string name, int priority = 0)
    {
        var c = new GameObject(name).AddComponent<Camera>();
        c.Priority = priority;
        return c;
    }

    [Fact]
    public void ActiveCameraIsTheHighestPriorityThenTheLatestEnabled()
    {
        Assert.Null(Camera.Active);
        var a = MakeCamera("a");
        var b = MakeCamera("b");
        Assert.Same(b, Camera.Active);
        b.GameObject.SetActive(false);
        Assert.Same(a, Camera.Active);
        b.GameObject.SetActive(true);
        Assert.Same(b, Camera.Active);
        a.Priority = 5;
        Assert.Same(a, Camera.Active);
        a.Target = new RenderTarget(16, 16); // draws into its picture only
        Assert.Same(b, Camera.Active);
        // With a drawing into its target, b was the only candidate left, so losing it leaves no
        // active camera although a still exists.
        EngineObject.DestroyImmediate(b.GameObject);
        Assert.Null(Camera.Active);
    }

    [Fact]
    public void ScreenPointsAndRaysAgree()
    {
        Engine.Input.Backend = new ScriptedInput(1280, 720);
        _host.Frame();
        var cam = MakeCamera("cam");
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.EulerAngles = new Vector3(-20, 30, 0);

        var ahead = cam.Transform.Position + cam.Transform.Forward * 10;
        var p = cam.WorldToScreenPoint(ahead);
        // A point straight ahead lands at half of 1280 by 720, while Z holds its distance in world
        // units.
        Assert.Equal(640, p.X, 2);
        Assert.Equal(360, p.Y, 2);
        Assert.Equal(10, p.Z, 3);

        var world = new Vector3(4, 1, -6);
        var screen = cam.WorldToScreenPoint(world);
        var (origin, dir) = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var toPoint = Vector3.Normalize(world - origin);
        // Both vectors have length one, so this bound allows an angle of roughly a quarter of a
        // degree.
        Assert.True(Vector3.Dot(dir, toPoint) > 0.99999f);

        // Screen y grows downwards: a point above the view centre has a smaller y.
        Assert.True(cam.WorldToScreenPoint(ahead + cam.Transform.Up).Y < 360);
        Assert.True(cam.WorldToScreenPoint(ahead + cam.Transform.Right).X > 640);
    }
}
