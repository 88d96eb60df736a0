using System.Numerics;

namespace Rollway.Engine.Tests.Physics;

/// <summary>Builds small physics scenes: a fresh world stepping once per frame at the fixed step.</summary>
internal static class Course
{
    public static HeadlessHost NewWorld() => new(TestData.NewFolder(), frameTime: GameTime.DefaultFixedStep);

    public static BoxCollider Box(Vector3 position, Vector3 size, int layer = TestLayers.Ground, string name = "box")
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>A floor whose top face is at height <paramref name="top"/>.</summary>
    public static BoxCollider Floor(float top = 0f, float thickness = 1f, float width = 40f) =>
        Box(new Vector3(0, top - thickness / 2f, 0), new Vector3(width, thickness, width), name: "floor");

    public static Rigidbody Ball(Vector3 position, float radius = 0.5f, string tag = GameObject.Untagged, int layer = TestLayers.Marble)
    {
        var go = new GameObject("ball") { Tag = tag, Layer = layer };
        go.Transform.Position = position;
        go.AddComponent<SphereCollider>().Radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    public static Rigidbody Crate(Vector3 position, Vector3 size, float mass = 1f)
    {
        var go = new GameObject("crate");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>().Size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    /// <summary>Runs whole seconds of game time, one physics step per frame.</summary>
    public static void Run(this HeadlessHost host, int steps) => host.Frames(steps);
}
