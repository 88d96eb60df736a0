using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.Scenes;
using Rollway.Shop;
using Rollway.Tests.Backend;
using Rollway.Tests.Progression;

namespace Rollway.Tests.Shop;

/// <summary>
/// The menu's real shop screen built headless over a signed-in guest on the real service, with the
/// shipped catalogue (the service prices from the same files). The store's sheet is answered by the test.
/// </summary>
sealed class ShopRig
{
    public readonly CloudWorld Cloud;
    public readonly GameObject Screen;
    public ItemShopController Items => Screen.GetComponent<ItemShopController>()!;
    public InAppStore Store => GameObject.FindFirst<InAppStore>()!;
    public StarShopController StarShop => GameObject.FindFirst<StarShopController>()!;
    public User Me => Cloud.State.currentUser;

    private ShopRig(CloudWorld cloud, GameObject screen)
    {
        Cloud = cloud;
        Screen = screen;
    }

    public static async Task<ShopRig> StartAsync(CloudWorld cloud, int stars)
    {
        Catalogue.Current ??= Catalogue.Load(CatalogueFixture.ShippedAssets).Catalogue;
        var uid = await cloud.GuestWithProfileAsync();
        ApplicationManager.isOnline = true;
        var items = new GameObject("LocalDBManager");
        items.SetActive(false);
        items.AddComponent<LocalDBManager>().UseCatalogue(Catalogue.Current!);
        items.SetActive(true);
        await cloud.ServerSetAsync($"Users/{uid}/stars", stars);
        cloud.State.UpdateUser();
        Assert.True(cloud.FramesUntil(() => cloud.State.currentUser.stars == stars), "the stars did not arrive");
        var root = Widgets.Canvas("ShopCanvas").Transform;
        var screen = ShopScreen.Build(root, () => { });
        screen.SetActive(true);
        cloud.World.Host.Frame();
        return new ShopRig(cloud, screen);
    }

    /// <summary>The shop as a new start of the game would have it: the store and its grants made again over the same data folder.</summary>
    public void Restart()
    {
        EngineObject.Destroy(Store.GameObject);
        foreach (var canvas in World.RootObjects.Where(o => o.Name == "ShopCanvas").ToList()) EngineObject.Destroy(canvas);
        Cloud.World.Host.Frame();
        var root = Widgets.Canvas("ShopCanvas").Transform;
        ShopScreen.Build(root, () => { });
        Cloud.World.Host.Frame();
    }

    public async Task<int> StoredStarsAsync() =>
        System.Text.Json.JsonDocument.Parse((await Cloud.StoredAsync($"Users/{Me.userId}/stars"))!).RootElement.GetInt32();

    public async Task<string?> StoredAsync(string field) => await Cloud.StoredAsync($"Users/{Me.userId}/{field}");

    public bool Shown(GameObject? panel) => panel is { IsDestroyed: false, ActiveSelf: true };
}
