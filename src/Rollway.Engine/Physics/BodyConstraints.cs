namespace Rollway.Engine;

/// <summary>Axes a rigid body may not move along or turn about, in world space. The values are
/// stored in level data and preferences, so they never change: 122 holds a marble on the spot
/// horizontally (X and Z) and stops all turning, leaving it free to fall.</summary>
[Flags]
public enum BodyConstraints
{
    None = 0,
    FreezePositionX = 2,
    FreezePositionY = 4,
    FreezePositionZ = 8,
    FreezeRotationX = 16,
    FreezeRotationY = 32,
    FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}
