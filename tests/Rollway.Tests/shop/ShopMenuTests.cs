using Rollway.Progression;
using Rollway.Shop;
using Rollway.Tests.Menu;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Shop;

/// <summary>The shop as a screen of the real main menu.</summary>
[Collection(WorldCollection.Name)]
public class ShopMenuTests
{
    [Fact]
    public void A_pop_up_left_open_is_closed_with_the_shop_and_the_back_key_still_walks_home()
    {
        Catalogue.Current ??= Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue;
        using var w = new MenuWorld();
        w.Menu.ItemShopMenu();
        w.Host.Frame();
        var shop = w.Menu.itemsShopMenu!.GetComponent<ItemShopController>()!;
        Assert.True(shop.hatContent!.ChildCount > 0);
        shop.ShowBuyScreen("Item31");
        w.Host.Frame();
        Assert.True(shop.BuyScreen!.ActiveSelf);

        w.Menu.BackToMainMenu(false);
        w.Host.Frame();
        w.Menu.ItemShopMenu();
        w.Host.Frame();
        Assert.False(shop.BuyScreen.ActiveSelf);
        // The back key's own step (the key itself is covered by the menu's tests).
        w.Menu.Back();
        w.Host.Frame();
        Assert.True(w.Menu.mainMenu!.ActiveSelf);
        Assert.False(w.Menu.itemsShopMenu.ActiveSelf);
        w.Menu.Back();
        w.Host.Frame();
        Assert.True(w.Menu.exitMenu!.ActiveSelf);
    }
}
