using System.Numerics;
using Rollway.Engine;

namespace Rollway.Ball;

/// <summary>Keeps turning its object (a hat's propeller), in degrees per second about its own axes.</summary>
public sealed class Spin : Behaviour
{
    public Vector3 degreesPerSecond;

    protected override void OnFrame() => Transform.Rotate(degreesPerSecond * GameTime.DeltaTime);
}
