using System.Numerics;
using Rollway.Engine;

namespace Rollway.Ball;

/// <summary>
/// Turns the device attitude into a sideways tilt angle about the device's forward axis, the way
/// a phone held in landscape is steered: only the twist about forward counts, measured in degrees
/// from -180 to 180.
/// </summary>
public static class TiltReading
{
    // Device frame to game frame, and the half-turn about Z that makes the screen face the player.
    private static readonly Quaternion ToGame = new(0.5f, 0.5f, -0.5f, 0.5f);
    private static readonly Quaternion Face = new(0f, 0f, 1f, 0f);

    /// <summary>The device rotation in the game's frame for a gyroscope attitude.</summary>
    public static Quaternion DeviceRotation(Quaternion attitude) => ToGame * attitude * Face;

    /// <summary>The gyroscope attitude whose device rotation is <paramref name="rotation"/> (for tilt stand-ins).</summary>
    public static Quaternion AttitudeFor(Quaternion rotation) =>
        Quaternion.Inverse(ToGame) * rotation * Quaternion.Inverse(Face);

    /// <summary>The twist of <paramref name="r"/> about the forward axis, in degrees from -180 to 180.</summary>
    public static float TwistDegrees(Quaternion r)
    {
        var forward = Vector3.UnitZ;
        var turned = Vector3.Transform(forward, r);
        var swing = FromTo(forward, turned);
        var t = Quaternion.Inverse(swing) * r;
        float z = MathX.ToEulerDegrees(t).Z;
        if (z > 180f) z -= 360f;
        return z;
    }

    /// <summary>The angle from <paramref name="zeroPoint"/> to <paramref name="z"/>, folded into -180..180.</summary>
    public static float FromNeutral(float z, float zeroPoint)
    {
        float a = z - zeroPoint;
        if (a > 180f) a -= 360f;
        // Also folded from below, or a tilt across the half-turn would read as a full tilt the other way.
        if (a < -180f) a += 360f;
        return a;
    }

    /// <summary>Steering input -1..1 for a tilt of <paramref name="angle"/> degrees; <paramref name="maxAngle"/> gives full input.</summary>
    public static float Input(float angle, float maxAngle)
    {
        if (!(maxAngle > 0f)) return 0f;
        return -Math.Clamp(angle, -maxAngle, maxAngle) / maxAngle;
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }
}
