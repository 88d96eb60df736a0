using Rollway.Engine;

namespace Rollway.Gameplay;

public delegate void ItemCollected(CollectabeItem item);

/// <summary>
/// A pick-up in the level. Only the marble (tag "Player") picks it up: the quest controller hears
/// of it through <see cref="OnItemCollected"/>, the pick-up effect plays and the item hides.
/// Ghosts and everything else pass through.
/// </summary>
public class CollectabeItem : Behaviour
{
    public const string PlayerTag = "Player";

    public string collectableId = "";
    /// <summary>Effect made where the item was picked up.</summary>
    public GameObject? spawnOnCollect;
    public Picture? icon;
    /// <summary>Name used in quest texts ("Collect {0} {1}").</summary>
    public string itemsName = "";

    public event ItemCollected? OnItemCollected;

    /// <summary>Plays the pick-up effect here and hides the item.</summary>
    public void Collect()
    {
        if (spawnOnCollect is not null && spawnOnCollect)
            GameObject.Instantiate(spawnOnCollect, Transform.Position, Transform.Rotation);
        GameObject.SetActive(false);
    }

    protected override void OnTriggerEntered(Component other) => HandleEntry(other);

    /// <summary>Something touched the item's trigger, its own or a child's.</summary>
    public void HandleEntry(Component? other)
    {
        if (other is null || !other || !GameObject.ActiveInHierarchy) return;
        if (!IsMarble(other)) return;
        var handlers = OnItemCollected;
        if (handlers is not null)
        {
            // One failing listener must not keep the item from being collected.
            foreach (ItemCollected h in handlers.GetInvocationList())
            {
                try { h(this); }
                catch (Exception e) { Log.Error($"Pick-up listener failed: {e}"); }
            }
        }
        Collect();
    }

    /// <summary>The marble, recognised by its tag on the touching object or the body it belongs to.</summary>
    public static bool IsMarble(Component other) =>
        other.GameObject.CompareTag(PlayerTag) || (other is Collider c && c.AttachedRigidbody is { } rb && rb.GameObject.CompareTag(PlayerTag));

    protected override void OnCloned(Component original) => OnItemCollected = null;
}
