/*
 * Checks the item lists of a loaded catalogue, reporting through Fault and carrying on, so one run
 * can collect many faults. CheckItems walks the files, and CheckItem records ids in _items with
 * their file, index and item. Sets, starter items and the own colour come after that pass because
 * they refer to items by id, whichever file holds them. Catalogue.Load returns no catalogue if any
 * fault was added.
 */
namespace Rollway.Progression;

internal sealed partial class CatalogueCheck
{
    /// <summary>
    /// Serves two rules: the types a set may hold, and the types whose first item must be a starter
    /// item.
    /// </summary>
    private static readonly ItemType[] Worn = [ItemType.Skin, ItemType.Hat, ItemType.Body, ItemType.Trail];

    private void CheckItems()
    {
        foreach (var (file, type) in CatalogueFiles.ItemFiles)
        {
            var items = _c.ItemsOf(type).items;
            if (items.Count == 0 && type != ItemType.Set) Fault(file, "holds no items; every player needs at least one");
            for (int i = 0; i < items.Count; i++) CheckItem(file, type, i, items[i]);
        }
        // Sets point at other items, so they are checked once every id is known.
        for (int i = 0; i < _c.sets.items.Count; i++) CheckSet(i, _c.sets.items[i]);
        CheckStarterItems();
        var own = FindItem(CatalogueIds.OwnColor);
        if (own is null || own.itemType != ItemType.Color)
            Fault(CatalogueFiles.Colors, $"no colour '{CatalogueIds.OwnColor}' (the item's own colour)");
    }

    private void CheckItem(string file, ItemType type, int i, Item item)
    {
        var id = item.ItemId;
        // A malformed or repeated id is reported but not recorded, so _items keeps the first
        // holder; the checks below still run on the entry.
        if (!IsNumbered(id, "Item")) Fault(file, "items", i, id, $"ItemId '{id}' is not \"Item\" followed by a number");
        else if (_items.TryGetValue(id, out var first))
            Fault(file, "items", i, id, $"ItemId is used twice (also {first.File} items[{first.Index}])");
        else _items[id] = (file, i, item);

        if (item.itemType != type) Fault(file, "items", i, id, $"itemType is {item.itemType} but {file} holds {type} items");
        if (item.Name.Trim().Length == 0) Fault(file, "items", i, id, "has no Name");
        if (item.Price < 0) Fault(file, "items", i, id, $"Price {item.Price} is negative");
        if (item.baseIncrement < 0) Fault(file, "items", i, id, $"baseIncrement {item.baseIncrement} is negative");
        if (item.quantity < 0) Fault(file, "items", i, id, $"quantity {item.quantity} is negative");
        if (item.hasItem) Fault(file, "items", i, id, "hasItem is true; ownership comes from the player's profile");
        var c = item.color;
        if (!InUnit(c.r) || !InUnit(c.g) || !InUnit(c.b) || !InUnit(c.a))
            Fault(file, "items", i, id, $"color {c} has a part outside 0..1");
        if (type != ItemType.Set && item.itemsInSet.Length > 0)
            Fault(file, "items", i, id, "itemsInSet is only for sets");
        // The negated >= also catches NaN, for which a plain < 0 would be false; IsFinite then
        // rejects positive infinity.
        if (type == ItemType.Boost && (!(item.boostStat1 >= 0) || !float.IsFinite(item.boostStat1) || !(item.boostStat2 >= 0) || !float.IsFinite(item.boostStat2)))
            Fault(file, "items", i, id, "boostStat1 and boostStat2 must be 0 or more");
    }

    /// <summary>
    /// Both ends pass, and NaN fails because its comparisons are false.
    /// </summary>
    private static bool InUnit(float v) => v >= 0f && v <= 1f;

    private void CheckSet(int i, Item set)
    {
        const string file = CatalogueFiles.Sets;
        if (set.itemsInSet.Length == 0) Fault(file, "items", i, set.ItemId, "itemsInSet is empty");
        var slots = new HashSet<ItemType>();
        foreach (var part in set.itemsInSet)
        {
            var item = FindItem(part);
            // Only a known, wearable part reaches slots.Add, which returns false for a type
            // already there: a hat and a skin pass, a second hat faults.
            if (item is null) Fault(file, "items", i, set.ItemId, $"itemsInSet names '{part}', which no item file holds");
            else if (!Worn.Contains(item.itemType)) Fault(file, "items", i, set.ItemId, $"itemsInSet names '{part}', a {item.itemType}; sets hold skins, hats, bodies and trails");
            else if (!slots.Add(item.itemType)) Fault(file, "items", i, set.ItemId, $"itemsInSet holds two items of type {item.itemType}");
        }
    }

    private void CheckStarterItems()
    {
        var boosts = 0;
        foreach (var (id, count) in CatalogueIds.StarterItems)
        {
            var item = FindItem(id);
            if (item is null) { Fault(CatalogueFiles.Skins, $"starter item '{id}' is in no item file"); continue; }
            // Counts boost ids, not copies: one boost id with a count of 5 adds 1 towards the two
            // needed below.
            if (item.itemType == ItemType.Boost) boosts++;
            else if (count != 1) Fault(_items[id].File, $"starter item '{id}' is a {item.itemType} but starts with {count}; only boosts come in counts");
        }
        if (boosts < 2) Fault(CatalogueFiles.Boosts, "the starter items hold fewer than two boosts");
        // A new player wears the first item of each worn type, so it must be one of the starter items.
        foreach (var type in Worn)
        {
            var (file, _) = CatalogueFiles.ItemFiles.First(f => f.Type == type);
            var items = _c.ItemsOf(type).items;
            // An empty list is skipped here because CheckItems has already reported it, and
            // items[0] would throw.
            if (items.Count > 0 && !CatalogueIds.StarterItems.ContainsKey(items[0].ItemId))
                Fault(file, "items", 0, items[0].ItemId, "the first item is worn by new players but is not a starter item");
        }
    }
}
