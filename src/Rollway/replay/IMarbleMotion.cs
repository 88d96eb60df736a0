using System.Numerics;

namespace Rollway.Replay;

/// <summary>The marble's motion as the recorder samples it for the rewind. The marble's controller,
/// on the same object as the recorder, provides it from its rigid body.</summary>
public interface IMarbleMotion
{
    Vector3 Velocity { get; }
    Vector3 AngularVelocity { get; }
}
