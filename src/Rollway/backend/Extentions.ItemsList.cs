using System.Globalization;
using Rollway.Backend;
using Rollway.Progression;

namespace Rollway;

public static partial class Extentions
{
    /// <summary>
    /// Adds the server's copy of each catalogue item to <paramref name="fBDBItems"/>, keyed by item id.
    /// An item without an id takes "Item" and its position in the list (the catalogue item itself
    /// is given that id). A repeated id is a fault of the catalogue: it is reported and nothing is
    /// changed, neither the map nor any item.
    /// </summary>
    public static void AddItemsList(IDictionary<string, FBDBItem> fBDBItems, IReadOnlyList<Item> items)
    {
        var ids = new string[items.Count];
        var seen = new HashSet<string>(fBDBItems.Keys, StringComparer.Ordinal);
        for (int i = 0; i < items.Count; i++)
        {
            var id = items[i].ItemId;
            ids[i] = string.IsNullOrWhiteSpace(id) ? "Item" + i.ToString(CultureInfo.InvariantCulture) : id;
            if (!seen.Add(ids[i]))
                throw new InvalidDataException($"Item id \"{ids[i]}\" (position {i}) is used by another item.");
        }
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            item.ItemId = ids[i];
            fBDBItems.Add(item.ItemId, new FBDBItem
            {
                baseIncrement = item.baseIncrement,
                ItemId = item.ItemId,
                itemsInSet = item.itemsInSet?.ToArray(),
                Name = item.Name,
                Price = item.Price,
            });
        }
    }
}
