/*
 * Checks how Extentions.AddItemsList fills a map with FBDBItem copies of a list of items: the key
 * each one gets, what is copied, and that a clash of ids stops the call before anything changes.
 */
using Rollway.Backend;
using Rollway.Progression;

namespace Rollway.Tests.Backend;

public class ItemsListTests
{
    [Fact]
    public void Items_are_copied_under_their_ids_and_an_item_without_one_takes_its_position()
    {
        var set = new Item { ItemId = "Item7", Name = "Pumpkin set", Price = 900, baseIncrement = 2, itemsInSet = ["Item1", "Item2"] };
        // Blanks count as no id. The item stands at index 1, so it becomes "Item1", and that id is
        // written back to the source item too.
        var unnamed = new Item { ItemId = "  ", Name = "Plain", Price = 10 };
        var items = new List<Item> { set, unnamed };
        var map = new Dictionary<string, FBDBItem>();

        Extentions.AddItemsList(map, items);

        Assert.Equal(["Item7", "Item1"], map.Keys);
        Assert.Equal("Item1", unnamed.ItemId);
        var copy = map["Item7"];
        Assert.Equal(("Item7", "Pumpkin set", 900, 2), (copy.ItemId, copy.Name, copy.Price, copy.baseIncrement));
        Assert.Equal(["Item1", "Item2"], copy.itemsInSet!);
        Assert.NotSame(set.itemsInSet, copy.itemsInSet);
        Assert.Equal("""{"baseIncrement":0,"ItemId":"Item1","itemsInSet":[],"Name":"Plain","Price":10}""", UserJson.Write(map["Item1"]));
    }

    [Fact]
    public void A_repeated_id_is_reported_and_changes_nothing()
    {
        // The unnamed item at position 1 would become "Item1", which the third item already is.
        var items = new List<Item> { new() { ItemId = "Item0" }, new() { ItemId = "" }, new() { ItemId = "Item1" } };
        var map = new Dictionary<string, FBDBItem> { ["Item9"] = new() { ItemId = "Item9" } };

        var error = Assert.Throws<InvalidDataException>(() => Extentions.AddItemsList(map, items));

        Assert.Contains("\"Item1\"", error.Message);
        // "Item0" comes before the clash and is still not in the map, so ids are checked before
        // the first write.
        Assert.Equal(["Item9"], map.Keys);
        Assert.Equal("", items[1].ItemId);
        // An id clashes with keys already in the map as well, not only within the list.
        Assert.Throws<InvalidDataException>(() => Extentions.AddItemsList(map, [new Item { ItemId = "Item9" }]));
    }
}
