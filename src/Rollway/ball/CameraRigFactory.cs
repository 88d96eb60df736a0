using System.Numerics;
using Rollway.Engine;
using Rollway.Scenes;

namespace Rollway.Ball;

/// <summary>
/// Makes a level's cameras: the camera target on the marble, the camera switch, and one follow
/// camera per set-up of the course file (three in every shipped course), each fading the scenery
/// that hides the marble. The level builder calls it after making the marble.
/// </summary>
public static class CameraRigFactory
{
    /// <summary>Makes the rig and returns the camera switch's object; the cameras are its children.</summary>
    public static GameObject Create(Transform marble, IReadOnlyList<CameraSetup> setups, float startYawDegrees)
    {
        var target = new GameObject("CameraTarget");
        target.Transform.SetPositionAndRotation(marble.Position, MathX.FromEulerDegrees(new Vector3(0, startYawDegrees, 0)));
        target.AddComponent<SetCamTergetPos>();

        var rig = new GameObject("Cameras");
        rig.AddComponent<CamSwitch>();
        var list = setups.Count > 0 ? setups : [new CameraSetup()];
        for (int i = 0; i < list.Count; i++)
        {
            var setup = list[i];
            var go = new GameObject($"Camera{i}", rig.Transform);
            var cam = go.AddComponent<Camera>();
            cam.FieldOfView = setup.fov;
            cam.FarClip = 900f;
            var follow = go.AddComponent<FollowCamera>();
            follow.Target = target.Transform;
            follow.Offset = LevelFile.V(setup.offset);
            follow.OffsetInTargetSpace = true;
            follow.PositionDamping = setup.damping;
            follow.RotationDamping = setup.damping;
            follow.Snap();
            var set = go.AddComponent<SetCamera>();
            set.camId = i;
            set.useWorldUp = setup.useWorldUp;
            go.AddComponent<UI.EnablePostProcess>();
            var control = go.AddComponent<CamControl>();
            control.Target = marble;
            control.radius = 0.3f;
        }
        return rig;
    }
}
