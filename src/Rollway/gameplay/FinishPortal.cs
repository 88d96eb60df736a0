using Rollway.Engine;

namespace Rollway.Gameplay;

/// <summary>The finish line: the marble entering it ends the run and stops where it is.</summary>
public sealed class FinishPortal : Behaviour
{
    protected override void OnTriggerEntered(Component other)
    {
        if (!CollectabeItem.IsMarble(other)) return;
        // Ignored by the run controller when the run is already over (after a death).
        GameManager.Instance?.Finish();
        var body = (other as Collider)?.AttachedRigidbody ?? other.GameObject.GetComponent<Rigidbody>();
        if (body is not null && body) body.IsKinematic = true;
    }
}
