using Rollway.Engine;

namespace Rollway.Ball;

/// <summary>One of the level's follow cameras: follows and looks at the camera target and registers
/// itself with the camera switch under its number.</summary>
public sealed class SetCamera : Behaviour
{
    public int camId;
    /// <summary>Keep the view level instead of rolling with the target's up.</summary>
    public bool useWorldUp;

    protected override void OnStarted()
    {
        var follow = GetComponent<FollowCamera>();
        var target = SetCamTergetPos.Instance;
        if (follow is not null && target is not null)
        {
            follow.Target = target.Transform;
            follow.LookAt = target.Transform;
            follow.WorldUpFrom = useWorldUp ? null : target.Transform;
            follow.Snap();
        }
        CamSwitch.Instance?.AddCam(camId, GameObject);
    }
}
