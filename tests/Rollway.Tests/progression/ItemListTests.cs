/*
 * Checks the item lists that LocalDBManager hands to the shop: their order, their filters and
 * which objects they hold. Each test takes a manager from the fixture, usually merges an ownership
 * map through SetHasItem, and then asks GetAllItemsByType for one type and one request.
 */
using Rollway.Progression;

namespace Rollway.Tests.Progression;

public class ItemListTests
{
    private static string[] Ids(IEnumerable<Item> items) => items.Select(i => i.ItemId).ToArray();

    [Fact]
    public void Main_list_is_skins_bodies_hats_trails_colours_sets_boosts_sharing_the_records()
    {
        var m = CatalogueFixture.Manager();
        Assert.Equal(
            ["Item0", "Item1", "Item2", "Item10", "Item11", "Item12", "Item13", "Item14", "Item15", "Item3", "Item53", "Item54", "Item60", "Item40", "Item43"],
            Ids(m.mainDB));
        // The main list and the lookup refer to the same record as the hats table, so a change
        // made through one is seen through the others.
        Assert.Same(m.hatsDB.items[0], m.GetItemById("Item10"));
    }

    [Fact]
    public void Sort_puts_owned_first_then_promoted_then_cheapest_keeping_catalogue_order_on_ties()
    {
        var m = CatalogueFixture.Manager();
        m.SetHasItem(new Dictionary<string, int> { ["Item14"] = 1 });

        // Item11 and Item12 share price 100 and keep their catalogue order.
        Assert.Equal(["Item14", "Item13", "Item11", "Item12", "Item10"], Ids(m.GetAllItemsByType(ItemType.Hat, ItemsRequest.All)));
    }

    /// <summary>
    /// The hat fixture has Item14 owned and Item15 hidden. All equals Mine followed by NotMine, and
    /// AllWithHidden sorts Item15 in among the rest instead of adding it at the end.
    /// </summary>
    [Theory]
    [InlineData(ItemsRequest.All, new[] { "Item14", "Item13", "Item11", "Item12", "Item10" })]
    [InlineData(ItemsRequest.Mine, new[] { "Item14" })]
    [InlineData(ItemsRequest.NotMine, new[] { "Item13", "Item11", "Item12", "Item10" })]
    [InlineData(ItemsRequest.AllWithHidden, new[] { "Item14", "Item13", "Item15", "Item11", "Item12", "Item10" })]
    public void Filters_by_ownership_and_shows_hidden_items_only_when_asked(ItemsRequest request, string[] expected)
    {
        var m = CatalogueFixture.Manager();
        m.SetHasItem(new Dictionary<string, int> { ["Item14"] = 1 });
        Assert.Equal(expected, Ids(m.GetAllItemsByType(ItemType.Hat, request)));
    }

    [Fact]
    public void Hidden_owned_item_is_still_left_out_of_ordinary_lists()
    {
        var m = CatalogueFixture.Manager();
        m.SetHasItem(new Dictionary<string, int> { ["Item15"] = 1 });
        // Being hidden outweighs being owned, so even Mine leaves the item out.
        Assert.DoesNotContain("Item15", Ids(m.GetAllItemsByType(ItemType.Hat, ItemsRequest.Mine)));
        Assert.Contains("Item15", Ids(m.GetAllItemsByType(ItemType.Hat, ItemsRequest.AllWithHidden)));
    }

    [Fact]
    public void Owned_boosts_stay_on_sale_with_their_count()
    {
        var m = CatalogueFixture.Manager();
        m.SetHasItem(new Dictionary<string, int> { ["Item40"] = 3, ["Item10"] = 1 });

        var boosts = m.GetAllItemsByType(ItemType.Boost, ItemsRequest.NotMine);
        // Item40 is owned three times yet still listed under NotMine, because boosts can be bought
        // again. The owned hat Item10 does leave that list.
        Assert.Equal(["Item40", "Item43"], Ids(boosts));
        Assert.Equal(3, boosts[0].quantity);
        Assert.DoesNotContain("Item10", Ids(m.GetAllItemsByType(ItemType.Hat, ItemsRequest.NotMine)));
    }

    [Fact]
    public void Lists_are_new_each_time_but_hold_the_shared_items()
    {
        var m = CatalogueFixture.Manager();
        var a = m.GetAllItemsByType(ItemType.Skin, ItemsRequest.All);
        // Clearing the returned list must not empty the catalogue, so the next request still finds
        // both skins.
        a.Clear();
        var b = m.GetAllItemsByType(ItemType.Skin, ItemsRequest.All);
        Assert.Equal(2, b.Count);
        Assert.Same(m.skinsDB.items[0], b[0]);
    }
}
