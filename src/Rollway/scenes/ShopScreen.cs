/*
 * Builds the shop screen as an inactive object tree under the menu's root. Build makes a page and
 * a tab button per entry of Tabs for an ItemShopController, then adds the star page, whose boxes
 * buy through an InAppStore. The store and StarShopController sit on a node beside the screen, so
 * hiding the screen leaves them active. Item pages and star page fill the same area, so opening
 * one kind has to close the other. The store must have its products before the star page is built,
 * since StarPage reads the list once.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Menu;
using Rollway.Progression;
using Rollway.Shop;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>
/// The menu's shop ("ItemsShopMenu"): a tab per item type with what is still on sale, a star shop tab
/// with the star packs and the ad removal, the buy panel and the store's purchase sheet. The store and
/// the star shop's grants live on an object that is always up, so a purchase left unfinished at the
/// last quit is granted as soon as the menu is online, shop open or not.
/// </summary>
public static class ShopScreen
{
    public const string Name = "ItemsShopMenu";

    private static Theme T => Theme.Default;

    /// <summary>
    /// The order here is the order along the tab row, and each title also names its page and tab
    /// objects. With the Stars tab there are eight buttons, taking 8 × 196 + 7 × 12 = 1652 of the
    /// row's 1680 units; a ninth would need 1860.
    /// </summary>
    private static readonly (ItemType Type, string Title)[] Tabs =
    [
        (ItemType.Skin, "Skins"), (ItemType.Hat, "Hats"), (ItemType.Body, "Bodies"), (ItemType.Trail, "Trails"),
        (ItemType.Color, "Colours"), (ItemType.Set, "Sets"), (ItemType.Boost, "Boosts"),
    ];

    /// <param name="back">What the back button does (the menu's way back to its main page).</param>
    public static GameObject Build(Transform root, Action back)
    {
        var screen = Widgets.Node(Name, root).Stretch();
        Widgets.Blocker(screen.Transform);
        var card = Widgets.Panel(screen.Transform, "Card", T.Panel);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1760, 940));
        var title = Widgets.Label(card.Transform, "Shop", T.TitleSize, FontWeight.Black, T.Text, name: "Title");
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 20), new Vector2(1000, 84), new Vector2(0.5f, 0));
        var backButton = Widgets.Button(card.Transform, "Back", ButtonStyle.Ghost, new Vector2(200, 84), "BackButton");
        backButton.Rect.Place(Vector2.Zero, new Vector2(36, 24), new Vector2(200, 84), Vector2.Zero);
        backButton.Pressed.Add(() => back());
        var pill = ShopPanels.StarPill(card.Transform);
        pill.Rect.Place(new Vector2(1, 0), new Vector2(-40, 30), new Vector2(250, 72), new Vector2(1, 0));

        var shop = screen.GameObject.AddComponent<ItemShopController>();
        shop.catalogue = SceneCatalogue.Ensure();
        var tabRow = Widgets.Node("Tabs", card.Transform);
        tabRow.Place(new Vector2(0.5f, 0), new Vector2(0, 124), new Vector2(1680, 84), new Vector2(0.5f, 0));
        var row = tabRow.GameObject.AddComponent<HorizontalLayout>();
        row.Spacing = 12;
        var tabButtons = new List<(Button Button, Func<bool> On)>();
        // Declared ahead of the loop because the tab handlers capture the variable itself and so
        // see the page assigned after the loop. While it is null it counts as closed.
        GameObject? starPage = null;

        foreach (var (type, text) in Tabs)
        {
            var (page, content) = Page(card.Transform, text);
            shop.pages[type] = page;
            switch (type)
            {
                case ItemType.Skin: shop.skinContent = content; break;
                case ItemType.Hat: shop.hatContent = content; break;
                case ItemType.Body: shop.bodyContent = content; break;
                case ItemType.Trail: shop.trailContent = content; break;
                case ItemType.Color: shop.colorContent = content; break;
                case ItemType.Set: shop.setContent = content; break;
                // Boost is the one entry of Tabs that lands here. A new type in Tabs needs its own
                // case, or its content would replace that of the boosts.
                default: shop.boostContent = content; break;
            }
            var tab = Widgets.Button(tabRow.Transform, text, ButtonStyle.Ghost, new Vector2(196, 80), text + "Tab");
            var t = type;
            // Evaluated at each call, not now. Opening the star page leaves shownType as it was,
            // so after Hats and then Stars it is still Hat; the test of the star page keeps the
            // Hats tab from counting as selected too.
            tabButtons.Add((tab, () => starPage is not { ActiveSelf: true } && shop.shownType == t));
            tab.Pressed.Add(() =>
            {
                // The star page is not among shop.pages, so it is closed here before ShowTab deals
                // with the item pages.
                starPage?.SetActive(false);
                shop.ShowTab(t);
                AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
            });
        }

        // The star shop: its page, and the store with the grants on an object of their own that is always up.
        var storeNode = new GameObject("Store", root);
        var store = storeNode.AddComponent<InAppStore>();
        if (Catalogue.Current is { } catalogue) store.UseProducts(catalogue.store);
        var starShop = storeNode.AddComponent<StarShopController>();
        starShop.store = store;
        var stars = StarPage(card.Transform, store);
        starPage = stars;
        var starTab = Widgets.Button(tabRow.Transform, "Stars", ButtonStyle.Secondary, new Vector2(196, 80), "StarsTab");
        tabButtons.Add((starTab, () => stars.ActiveSelf));
        starTab.Pressed.Add(() => OpenStarShop(shop, starShop, stars));
        starPage.SetActive(false);
        shop.ShowTab(ItemType.Hat);

        // AddRange copies the entries present now, so the Stars tab had to be in the list already.
        screen.GameObject.AddComponent<TabMarks>().tabs.AddRange(tabButtons);
        ShopPanels.BuildBuyPanels(screen.Transform, shop, customize: false);
        ShopPanels.BuildStarPanels(screen.Transform, starShop);
        // Parented to root and not to the screen, like the store, so hiding the shop does not
        // deactivate the sheet with it.
        store.sheet = ShopPanels.BuildPurchaseSheet(root);
        // The panel fields are read once, here, so the two panel builders above have to run first.
        screen.GameObject.AddComponent<ClosePanelsOnHide>().panels.AddRange([shop.BuyScreen, shop.loadBuyScreen, shop.doneScreen,
            shop.errBuyScreen, shop.notEnoughStarsScreen, starShop.loadBuyScreen, starShop.doneScreen, starShop.errBuyScreen]);
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }

    /// <summary>Documentation shots: "shop" opens a hat's buy panel, "star-shop" the store's sheet for a star pack.</summary>
    public static void OpenState(MenuManager menu, string state)
    {
        menu.ItemShopMenu();
        if (menu.itemsShopMenu?.GetComponent<ItemShopController>() is not { } shop) return;
        if (state == "shop")
        {
            // After the shop's own start, which closes the panel.
            StartState.AfterFirstFrame(() =>
            {
                shop.ShowTab(ItemType.Hat);
                if (shop.OnSale(ItemType.Hat).FirstOrDefault() is { } hat) shop.ShowBuyScreen(hat.ItemId);
            });
            return;
        }
        if (GameObject.FindFirst<StarShopController>() is not { } starShop || starShop.store is not { } store) return;
        // The path repeats the object names given in Build and StarPage. If one is renamed, Find
        // misses the page and the purchase below still starts, with the star page left closed.
        var page = shop.GameObject.Transform.Find("Card/StarShopPage")?.GameObject;
        if (page is not null) OpenStarShop(shop, starShop, page);
        // Zero-based among the consumables, so this asks for the second one, counted as in
        // StarPage.
        store.BuyConsumable(1);
    }

    /// <summary>Opens the star shop's page with no panel of an earlier purchase up.</summary>
    public static void OpenStarShop(ItemShopController shop, StarShopController starShop, GameObject starPage)
    {
        foreach (var page in shop.pages.Values) page.Alive()?.SetActive(false);
        starPage.SetActive(true);
        starShop.HidePanels();
        AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
    }

    /// <summary>
    /// Returns the scroll list itself, which is what gets shown and hidden, and its inner content,
    /// where the item cards go. The top inset of 230 clears the tab row, which ends at 124 + 84 =
    /// 208.
    /// </summary>
    private static (GameObject Page, Transform Content) Page(Transform card, string name)
    {
        var list = Widgets.ScrollList(card, 20, name + "Page");
        list.Rect.Stretch(40, 230, 40, 30);
        var content = list.Content!;
        var v = content.GameObject.GetComponent<VerticalLayout>();
        // The list's own stacking gives way to a grid of item cards.
        if (v is not null) EngineObject.DestroyImmediate(v);
        var grid = content.GameObject.AddComponent<GridLayout>();
        grid.CellSize = ItemButton.Size;
        grid.CellSpacing = new Vector2(22, 22);
        grid.Columns = 7;
        grid.FitContent = true;
        grid.Padding = new Padding(10, 10, 10, 10);
        return (list.GameObject, content.Transform);
    }

    private static GameObject StarPage(Transform card, InAppStore store)
    {
        // Of the card's 1760 × 940 units the insets leave 1680 × 680. Three columns take 3 × 500 +
        // 2 × 40 = 1580 across, and two rows take 640 down.
        var page = Widgets.Node("StarShopPage", card).Stretch(40, 230, 40, 30);
        var grid = page.GameObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(500, 300);
        grid.CellSpacing = new Vector2(40, 40);
        grid.Columns = 3;
        var products = store.products?.products ?? new List<StoreProduct>();
        // Each kind is counted by itself: a consumable, a non-consumable and another consumable
        // get 0, 0 and 1. The store's two buy methods are called with these positions, so the
        // order of the product list matters.
        int cons = 0, non = 0;
        foreach (var p in products)
        {
            int index = p.consumable ? cons++ : non++;
            bool consumable = p.consumable;
            var box = Widgets.Panel(page.Transform, p.productId, T.PanelRaised);
            box.Rect.Size = new Vector2(500, 300);
            var icon = Widgets.Node("Icon", box.Transform).GameObject.AddComponent<Image>();
            icon.Picture = p.removeAds ? IconPictures.For(null) : HudPictures.Star;
            icon.Color = p.removeAds ? T.Danger : T.Gold;
            icon.CatchesPointer = false;
            icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(30, -30), new Vector2(130, 130), new Vector2(0, 0.5f));
            if (p.removeAds)
            {
                var no = Widgets.Label(icon.Transform, "AD", T.HeadingSize, FontWeight.Black, Color.White, name: "Ad");
                no.Rect.Stretch();
            }
            var name = Widgets.Label(box.Transform, p.name, T.BodySize + 2, FontWeight.Black, T.Text, TextAlign.Left, "Name");
            name.Rect.Place(Vector2.Zero, new Vector2(180, 40), new Vector2(300, 50));
            name.ShrinkToFit = true;
            // The invariant culture gives the same grouping on every computer: 12500 reads
            // "12,500" whatever the regional settings.
            var amount = Widgets.Label(box.Transform, p.removeAds ? "No ads" : p.stars.ToString("N0", System.Globalization.CultureInfo.InvariantCulture),
                T.HeadingSize + 6, FontWeight.Black, p.removeAds ? T.Text : T.Gold, TextAlign.Left, "Amount");
            amount.Rect.Place(Vector2.Zero, new Vector2(180, 96), new Vector2(300, 60));
            var buy = Widgets.Button(box.Transform, "$" + p.price, ButtonStyle.Primary, new Vector2(440, 90), "BuyButton");
            buy.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -26), new Vector2(440, 90), new Vector2(0.5f, 1));
            buy.Pressed.Add(() =>
            {
                // Both index and consumable are declared inside the loop, so each button keeps the
                // values of its own product and not the counters' final ones.
                if (consumable) store.BuyConsumable(index);
                else store.BuyNonConsumable(index);
            });
        }
        return page.GameObject;
    }
}
