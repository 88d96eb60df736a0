using System.Numerics;
using Rollway.Engine;

namespace Rollway.UI;

/// <summary>Turns its object about the view axis at <see cref="speed"/> degrees per second (spinners).</summary>
public sealed class UIRotation : Behaviour
{
    public float speed = 90f;

    protected override void OnFrame() => Transform.Rotate(new Vector3(0, 0, speed * GameTime.DeltaTime));
}
