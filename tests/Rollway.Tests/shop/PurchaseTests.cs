using System.Text.Json.Nodes;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Shop;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Shop;

/// <summary>Buying in the item shop and the star shop, end to end against the real service.</summary>
[Collection(WorldCollection.Name)]
public class PurchaseTests
{
    // item, stars before, presses of its buy button, then: stars after, count owned, still listed, panel shown
    [Theory]
    [InlineData("enough stars", "Item3", 500, 1, 200, 1, false, "done")]
    [InlineData("one star short", "Item3", 299, 1, 299, 0, true, "notEnoughStars")]
    [InlineData("already owned", "Item20", 500, 0, 500, 1, false, "owned")]
    [InlineData("boost bought twice", "Item40", 250, 2, 50, 5, true, "done")]
    public async Task Item_purchases(string why, string itemId, int stars, int presses, int starsAfter, int owned, bool listed, string shown)
    {
        await using var cloud = await CloudWorld.StartAsync();
        var shop = await ShopRig.StartAsync(cloud, stars);
        var items = shop.Items;

        items.ShowBuyScreen(itemId);
        Assert.True(shop.Shown(items.BuyScreen), why);
        Assert.Equal(shown == "owned", shop.Shown(items.ownedMark));
        Assert.Equal(shown != "owned", items.buyButton!.GameObject.ActiveSelf);
        for (int i = 0; i < presses; i++)
        {
            items.ShowBuyScreen(itemId);
            int before = shop.Me.items!.GetValueOrDefault(itemId);
            items.buyButton.Press();
            if (shown != "done") break;
            Assert.True(cloud.FramesUntil(() => shop.Shown(items.doneScreen) && shop.Me.items!.GetValueOrDefault(itemId) == before + 1), why);
            items.doneScreen!.SetActive(false);
        }
        cloud.FramesUntilQuiet();

        Assert.Equal(shown == "notEnoughStars", shop.Shown(items.notEnoughStarsScreen));
        Assert.False(shop.Shown(items.errBuyScreen), why);
        Assert.Equal(starsAfter, await shop.StoredStarsAsync());
        // The refresh that follows a purchase brings the stored balance.
        Assert.True(cloud.FramesUntil(() => shop.Me.stars == starsAfter), $"{why}: {shop.Me.stars} stars on the device");
        // The device copy keeps the granted count, so the next merge cannot write a lower one back.
        Assert.True(cloud.FramesUntil(() => shop.Me.items!.GetValueOrDefault(itemId) == owned), $"{why}: {shop.Me.items!.GetValueOrDefault(itemId)} owned");
        Assert.Contains(owned > 0 ? $"\"{itemId}\":{owned}" : "", await shop.StoredAsync("items") ?? "");
        var type = LocalDBManager.Instance!.GetItemById(itemId)!.itemType;
        // The lists are rebuilt on the ownership merge of the refresh.
        Assert.True(cloud.FramesUntil(() => items.OnSale(type).Any(i => i.ItemId == itemId) == listed), why);
        Assert.Equal(listed, items.boostContent!.Find(itemId) is not null || items.skinContent!.Find(itemId) is not null || items.hatContent!.Find(itemId) is not null);
    }

    [Fact]
    public async Task A_price_above_the_balance_is_red_and_its_press_sends_nothing()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var shop = await ShopRig.StartAsync(cloud, 250);
        var hat = shop.Items.hatContent!.Find("Item35")!; // 400 stars
        var price = hat.GameObject.GetComponentsInChildren<Engine.UI.Label>().Single(l => l.Name == "Price");
        Assert.Equal(("400", ItemButton.PriceRed), (price.Text, price.Color));
        var cheap = shop.Items.OnSale(ItemType.Color).First(i => i.Price <= 250);
        var cheapPrice = shop.Items.colorContent!.Find(cheap.ItemId)!.GameObject.GetComponentsInChildren<Engine.UI.Label>().Single(l => l.Name == "Price");
        Assert.Equal(Color.White, cheapPrice.Color);

        // Straight to the purchase, past the panel: the second check stops it.
        shop.Items.BuyItem("Item35");
        cloud.FramesUntilQuiet();
        Assert.True(shop.Shown(shop.Items.notEnoughStarsScreen));
        Assert.Equal(250, await shop.StoredStarsAsync());
    }

    // The star shop: product, then stars on the device and in the store afterwards, ads removed.
    [Theory]
    [InlineData("star pack", "rollway.stars.5000", 5100, false)]
    [InlineData("ad removal", "rollway.noads", 100, true)]
    public async Task Store_purchases_are_granted_then_confirmed(string why, string productId, int starsAfter, bool noAds)
    {
        await using var cloud = await CloudWorld.StartAsync();
        var shop = await ShopRig.StartAsync(cloud, 100);

        shop.Store.Buy(productId);
        Assert.True(shop.Store.sheet!.IsAsking, why);
        Assert.Empty(shop.Store.pending.All);
        shop.Store.sheet.Confirm();
        Assert.True(cloud.FramesUntil(() => shop.Shown(shop.StarShop.doneScreen)), why);
        cloud.FramesUntilQuiet();

        Assert.Empty(shop.Store.pending.All);
        Assert.Equal(starsAfter, shop.Me.stars);
        Assert.Equal(starsAfter, await shop.StoredStarsAsync());
        Assert.Equal(noAds, !cloud.State.useAds);
        Assert.Equal(noAds, await shop.StoredAsync("diasbleAds") == "true");
    }

    [Fact]
    public async Task A_cancelled_sheet_or_a_refused_grant_charges_nothing_and_keeps_nothing_back()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var shop = await ShopRig.StartAsync(cloud, 100);
        shop.Store.Buy("rollway.stars.100");
        shop.Store.sheet!.Cancel();
        cloud.FramesUntilQuiet();
        Assert.True(shop.Shown(shop.StarShop.errBuyScreen));
        Assert.Empty(shop.Store.pending.All);
        // Closed by the back key instead: cancelled too, and the store takes the next purchase.
        shop.Store.Buy("rollway.stars.100");
        shop.Store.sheet.GameObject.SetActive(false);
        Assert.False(shop.Store.sheet.IsAsking);
        shop.Store.Buy("rollway.stars.100");
        Assert.True(shop.Store.sheet.IsAsking);
        shop.Store.sheet.Cancel();

        // A receipt the service refuses (another player's) stays pending at the store, ungranted.
        using var other = await cloud.OtherGuestAsync();
        var foreign = await other.Store.PurchaseAsync("rollway.stars.100");
        var purchase = new StorePurchase { transactionId = PendingPurchases.TransactionOf(foreign.Value!), productId = "rollway.stars.100", receipt = foreign.Value! };
        shop.Store.pending.Add(purchase);
        shop.StarShop.BoughtCons(purchase);
        Assert.True(cloud.FramesUntil(() => shop.StarShop.Granting == 0 && shop.Shown(shop.StarShop.errBuyScreen)));
        Assert.Single(shop.Store.pending.All);
        Assert.Equal(100, shop.Me.stars);
        Assert.Equal(100, await shop.StoredStarsAsync());
    }

    [Fact]
    public async Task A_grant_interrupted_before_the_answer_is_granted_once_at_the_next_start()
    {
        // Keeps out: a purchase paid at the store but not granted when the game went away was lost, and
        // one re-delivered after a lost answer was granted twice.
        await using var cloud = await CloudWorld.StartAsync();
        var shop = await ShopRig.StartAsync(cloud, 100);

        // Paid at the store, and the game quit before the grant was sent: the purchase is only pending.
        var paid = await cloud.App.Store.PurchaseAsync("rollway.stars.1000");
        var first = new StorePurchase { transactionId = PendingPurchases.TransactionOf(paid.Value!), productId = "rollway.stars.1000", receipt = paid.Value! };
        shop.Store.pending.Add(first);

        // Another purchase, granted by the service, whose answer never came back.
        var second = await cloud.App.Store.PurchaseAsync("rollway.stars.500");
        var lost = new StorePurchase { transactionId = PendingPurchases.TransactionOf(second.Value!), productId = "rollway.stars.500", receipt = second.Value! };
        shop.Store.pending.Add(lost);
        Assert.True((await cloud.App.Functions.CallAsync("addProduct", new JsonObject { ["productId"] = lost.productId, ["token"] = lost.receipt })).Success);
        int storedBefore = await shop.StoredStarsAsync();

        // Next start, online: both are delivered again; the first is granted, the second only confirmed.
        shop.Restart();
        Assert.True(cloud.FramesUntil(() => shop.Store.pending.All.Count == 0), "the pending purchases were not granted");
        cloud.FramesUntilQuiet();
        Assert.Equal(storedBefore + 1000, await shop.StoredStarsAsync());
        Assert.Equal(100 + 1000 + 500, await shop.StoredStarsAsync());
        Assert.False(SaveStore.Exists(PendingPurchases.SaveKey));
        Assert.NotEqual(first.transactionId, lost.transactionId);

        // And the start after that has nothing left to grant.
        shop.Restart();
        cloud.FramesUntilQuiet();
        Assert.Equal(1600, await shop.StoredStarsAsync());
    }
}
