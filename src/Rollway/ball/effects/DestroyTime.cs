using Rollway.Engine;

namespace Rollway.Ball.Effects;

/// <summary>An effect object that removes itself <see cref="deadTime"/> game seconds after it was made (counted from its first frame, so a value set just after making it counts).</summary>
public sealed class DestroyTime : Behaviour
{
    public float deadTime = 1f;

    protected override void OnStarted() => Destroy(GameObject, MathF.Max(0f, deadTime));
}
