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
        var holder = CreateHolder("BallHolder", null);
        holder.Transform.SetPositionAndRotation(position, yaw);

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

    /// <summary>The holder that carries a marble's items: one slot each for skin, hat, body and trail, in that order.</summary>
    public static GameObject CreateHolder(string name, Transform? parent)
    {
        var holder = new GameObject(name, parent) { Layer = GameLayers.Marble };
        foreach (var slot in new[] { "SkinSlot", "HatSlot", "BodySlot", "TrailSlot" })
            new GameObject(slot, holder.Transform) { Layer = GameLayers.Marble };
        return holder;
    }
}
