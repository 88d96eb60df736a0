using Rollway.Engine;

namespace Rollway.Gameplay;

/// <summary>
/// A kill volume under the course: whatever falls in is removed after <see cref="timeToReset"/>
/// seconds. The marble falling in loses the run at once, so the death screen shows while it falls.
/// </summary>
public sealed class FallDead : Behaviour
{
    public float timeToReset = 1f;

    protected override void OnTriggerEntered(Component other)
    {
        var target = (other as Collider)?.AttachedRigidbody?.GameObject ?? other.GameObject;
        if (target is null || !target) return;
        if (CollectabeItem.IsMarble(other) && GameManager.Instance is { IsRunning: true } run) run.Dead(GameManager.FellText);
        Destroy(target, MathF.Max(0f, timeToReset));
    }
}
