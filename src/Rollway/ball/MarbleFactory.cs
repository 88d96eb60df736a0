using System.Numerics;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Replay;

namespace Rollway.Ball;

/// <summary>
/// Makes the player's marble at a level's start point: a tagged sphere body on the marble's layer
/// with its controller and run recorder, and beside it the holder that carries its items (it
/// follows the marble without rolling). The level builder calls it before making the camera rig.
/// </summary>
public static class MarbleFactory
{
    public const float Radius = 0.5f;

    public static GameObject Create(Vector3 position, float yawDegrees)
    {
        ReplayController.look ??= new GhostLook();

        var yaw = MathX.FromEulerDegrees(new Vector3(0, yawDegrees, 0));
        var holder = new GameObject("BallHolder") { Layer = GameLayers.Marble };
        holder.Transform.SetPositionAndRotation(position, yaw);
        foreach (var slot in new[] { "SkinSlot", "HatSlot", "BodySlot", "TrailSlot" })
            new GameObject(slot, holder.Transform) { Layer = GameLayers.Marble };

        var go = new GameObject("Marble") { Tag = CollectabeItem.PlayerTag, Layer = GameLayers.Marble };
        go.Transform.SetPositionAndRotation(position, yaw);
        var body = go.AddComponent<Rigidbody>();
        body.Mass = 1f;
        body.Drag = 0.02f;
        body.AngularDrag = 0.05f;
        body.Constraints = BallController.Held;
        var sphere = go.AddComponent<SphereCollider>();
        sphere.Radius = Radius;
        sphere.Friction = 0.5f;
        var ball = go.AddComponent<BallController>();
        ball.BallHolder = holder.Transform;
        go.AddComponent<ReplaySaver>();
        // Only looks: headless runs (tests, the bot) go without.
        if (Host.IsWindowed) BallShadow.Create(holder, Radius);
        return go;
    }
}
