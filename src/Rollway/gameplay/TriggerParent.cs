using Rollway.Engine;

namespace Rollway.Gameplay;

/// <summary>Lets a collectable use a trigger on a child object: entries go to the collectable on the parent.</summary>
public sealed class TriggerParent : Behaviour
{
    protected override void OnTriggerEntered(Component other)
    {
        var parent = Transform.Parent;
        if (parent is null) return;
        parent.GameObject.GetComponent<CollectabeItem>()?.HandleEntry(other);
    }
}
