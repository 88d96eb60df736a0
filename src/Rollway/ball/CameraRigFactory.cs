using System.Numerics;
using Rollway.Engine;
using Rollway.LevelContent;

namespace Rollway.Ball;

/// <summary>
/// Makes the camera that follows the marble, from the level's camera set-ups (the first one is
/// used until the camera switch exists). The level builder calls it after making the marble.
/// </summary>
public static class CameraRigFactory
{
    public static GameObject Create(Transform marble, IReadOnlyList<CameraSetup> setups, float startYawDegrees)
    {
        var setup = setups.Count > 0 ? setups[0] : new CameraSetup();
        var heading = new GameObject("CameraTarget");
        heading.Transform.Position = marble.Position;
        heading.Transform.Rotation = MathX.FromEulerDegrees(new Vector3(0, startYawDegrees, 0));
        var follow = heading.AddComponent<HeadingFollower>();
        follow.marble = marble;

        var go = new GameObject("MainCamera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = setup.fov;
        cam.FarClip = 900f;
        var rig = go.AddComponent<FollowCamera>();
        rig.Target = heading.Transform;
        rig.Offset = LevelFile.V(setup.offset);
        rig.OffsetInTargetSpace = true;
        rig.PositionDamping = setup.damping;
        rig.RotationDamping = setup.damping;
        rig.Snap();
        return go;
    }

    /// <summary>Follows the marble's position and turns to its direction of travel on the ground plane.</summary>
    public sealed class HeadingFollower : Behaviour
    {
        public Transform? marble;

        protected override void OnLateFrame()
        {
            if (marble is null || !marble) return;
            var target = Transform;
            var move = marble.Position - target.Position;
            target.Position = marble.Position;
            var flat = new Vector3(move.X, 0, move.Z);
            if (flat.LengthSquared() < 1e-6f) return;
            var want = MathX.LookRotation(Vector3.Normalize(flat), Vector3.UnitY);
            target.Rotation = Quaternion.Slerp(target.Rotation, want, 1f - MathF.Exp(-GameTime.DeltaTime / 0.25f));
        }
    }
}
