using System.Numerics;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Replay;

namespace Rollway.Ball;

/// <summary>
/// Makes the player's marble at a level's start point: a tagged sphere body on the marble's layer
/// with its controller and run recorder. The level builder calls it; the marble's own look and
/// equipment come from its controller.
/// </summary>
public static class MarbleFactory
{
    public const float Radius = 0.5f;

    public static GameObject Create(Vector3 position, float yawDegrees)
    {
        var go = new GameObject("Marble") { Tag = CollectabeItem.PlayerTag, Layer = Layers.Marble };
        go.Transform.Position = position;
        go.Transform.Rotation = MathX.FromEulerDegrees(new Vector3(0, yawDegrees, 0));
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 0.05f;
        body.AngularDrag = 0.3f;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = Radius;
        sphere.Friction = 0.5f;
        var look = MeshRenderer.Add(go, Mesh.Sphere(Radius, 32, 20), new Color(0.16f, 0.5f, 0.98f));
        look.Material.Specular = 0.9f;
        go.AddComponent<BallController>();
        go.AddComponent<ReplaySaver>();
        return go;
    }
}
