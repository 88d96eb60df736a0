using System.Numerics;
using Rollway.Engine;

namespace Rollway.Ball;

/// <summary>
/// The desktop's stand-in for the phone's gyroscope: the mouse's sideways offset from the window's
/// centre, or the gamepad's left stick, rolls an imagined device. Half the window's width (or the
/// stick at its stop) is <see cref="FullRollDegrees"/>.
/// </summary>
public static class DeviceTilt
{
    public const float FullRollDegrees = 45f;
    private const float StickDeadZone = 0.15f;

    /// <summary>Degrees the imagined device is rolled to the right.</summary>
    public static float RollDegrees
    {
        get
        {
            if (Input.GamepadConnected && MathF.Abs(Input.LeftStick.X) > StickDeadZone)
                return Math.Clamp(Input.LeftStick.X, -1f, 1f) * FullRollDegrees;
            float half = MathF.Max(1f, Input.WindowWidth * 0.5f);
            float offset = (Input.MousePosition.X - half) / half;
            return Math.Clamp(offset, -2f, 2f) * FullRollDegrees;
        }
    }

    /// <summary>The gyroscope attitude of the imagined device: rolled right, it reads as a negative twist.</summary>
    public static Quaternion Attitude =>
        TiltReading.AttitudeFor(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -RollDegrees * MathX.Deg2Rad));
}
