using Rollway.Engine;
using Rollway.Progression;
using Rollway.Shop;
using Rollway.Tests.Backend;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Shop;

/// <summary>What the item shop lists, and in which order.</summary>
[Collection(WorldCollection.Name)]
public class ShopListTests
{
    [Fact]
    public void On_sale_is_cheapest_first_then_by_name_and_owned_items_leave_except_boosts()
    {
        using var world = new TestWorld();
        var catalogue = CatalogueFixture.Manager();
        catalogue.GetItemById("Item12")!.Name = "Acorn Cap";
        catalogue.GetItemById("Item11")!.Name = "birch cap";
        catalogue.GetItemById("Item11")!.firstInList = true;
        catalogue.SetHasItem(new Dictionary<string, int> { ["Item14"] = 1, ["Item40"] = 2 });
        var shop = new GameObject("Shop").AddComponent<ItemShopController>();
        shop.catalogue = catalogue;

        // The promoted one does not jump the price order; the hidden one and the owned one are not for sale.
        Assert.Equal(["Item12", "Item11", "Item10", "Item13"], shop.OnSale(ItemType.Hat).Select(i => i.ItemId));
        Assert.Equal(["Item40", "Item43"], shop.OnSale(ItemType.Boost).Select(i => i.ItemId).Order());
    }
}
