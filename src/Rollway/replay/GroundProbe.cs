using System.Numerics;

namespace Rollway.Replay;

/// <summary>Downward ray casts the ghost uses to know whether it is airborne and which way its
/// ground slopes. The physics layer installs <see cref="Handler"/>; without one nothing is hit.</summary>
public static class GroundProbe
{
    public delegate bool CastDownHandler(Vector3 origin, float length, int layerMask, out Vector3 normal);

    public static CastDownHandler? Handler { get; set; }

    public static bool CastDown(Vector3 origin, float length, int layerMask, out Vector3 normal)
    {
        normal = Vector3.UnitY;
        var handler = Handler;
        return handler is not null && handler(origin, length, layerMask, out normal);
    }
}
