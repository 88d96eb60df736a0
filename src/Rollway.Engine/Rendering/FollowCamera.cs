using System.Numerics;

namespace Rollway.Engine;

/// <summary>
/// Moves its object after everything else moved each frame: towards <see cref="Target"/> plus
/// <see cref="Offset"/>, looking at <see cref="LookAt"/> (the target when unset). Damping is the
/// time in seconds to close about two thirds of the remaining gap (0 snaps). When
/// <see cref="WorldUpFrom"/> is set the view's up follows that object's up, so the view rolls with it.
/// </summary>
public sealed class FollowCamera : Behaviour
{
    public Transform? Target { get; set; }
    public Transform? LookAt { get; set; }
    public Transform? WorldUpFrom { get; set; }
    public Vector3 Offset { get; set; } = new(0, 3, 6);
    /// <summary>Offset turns with the target's rotation (behind it as it turns) instead of staying in world axes.</summary>
    public bool OffsetInTargetSpace { get; set; }
    public float PositionDamping { get; set; } = 0.3f;
    public float RotationDamping { get; set; } = 0.15f;

    private bool _placed;

    protected internal override void OnEnabled() => _placed = false;

    // Only the picture shows where a camera is.
    protected internal override void OnLateFrame()
    {
        if (!Host.Unwatched) Step(GameTime.DeltaTime);
    }

    /// <summary>Puts the camera where it should be at once (after a teleport or a scene start).</summary>
    public void Snap()
    {
        _placed = false;
        Step(0);
    }

    internal void Step(float dt)
    {
        if (!Target) return;
        var up = WorldUpFrom ? WorldUpFrom!.Up : Vector3.UnitY;
        var offset = OffsetInTargetSpace ? Vector3.Transform(Offset, Target!.Rotation) : Offset;
        var goal = Target!.Position + offset;
        var look = (LookAt ? LookAt! : Target).Position;

        var pos = _placed ? Vector3.Lerp(Transform.Position, goal, Approach(PositionDamping, dt)) : goal;
        Transform.Position = pos;

        var dir = look - pos;
        if (dir.LengthSquared() < 1e-10f) { _placed = true; return; }
        var want = MathX.LookRotation(Vector3.Normalize(dir), up);
        Transform.Rotation = _placed ? Quaternion.Slerp(Transform.Rotation, want, Approach(RotationDamping, dt)) : want;
        _placed = true;
    }

    // Share of the gap closed in dt seconds with exponential damping; frame-rate independent.
    private static float Approach(float damping, float dt) => damping <= 0 ? 1f : 1f - MathF.Exp(-dt / damping);
}
