/*
 * Turns the catalogue into lists of item buttons and carries a purchase from the press to the
 * service's answer. LoadItems fills the lists at the start and again on each OnUpdateLocalDB.
 * Pressing an item opens ShowBuyScreen, which wires the buy button to BuyItem or NotEnoughStars.
 * BuyItem starts the request on RemoteManager, whose static events end it in BuyingDone or
 * BuyingFailed. Stars and ownership are only read here, so a finished purchase shows in the lists
 * once the catalogue reports an update.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.UI;

namespace Rollway.Shop;

/// <summary>
/// The item shop: a list per item type of what the player does not own yet (boosts always, they are
/// used up), cheapest first, and the buy panel with the item's price. The purchase is the service's
/// ("addItem"); the refreshed profile then rebuilds every list.
/// </summary>
public sealed class ItemShopController : Behaviour
{
    /// <summary>
    /// Parents of the lists. PopulateTab destroys all their children on each reload, so nothing
    /// else may be kept in them; a null or destroyed one is skipped.
    /// </summary>
    public Transform? skinContent;
    public Transform? hatContent;
    public Transform? bodyContent;
    public Transform? trailContent;
    public Transform? colorContent;
    public Transform? setContent;
    public Transform? boostContent;
    /// <summary>The page of each type, switched by the tab buttons.</summary>
    public readonly Dictionary<ItemType, GameObject> pages = new();
    /// <summary>The buy panel, with the item's name and icon, the buy button and its price, and the owned mark.</summary>
    public GameObject? BuyScreen;
    public Label? buyName;
    public Image? buyIcon;
    public Label? buyDescription;
    public Button? buyButton;
    public Label? buyPrice;
    public GameObject? ownedMark;
    public GameObject? loadBuyScreen;
    public GameObject? doneScreen;
    public GameObject? errBuyScreen;
    public GameObject? notEnoughStarsScreen;
    /// <summary>The item catalogue; the scene's when not set.</summary>
    public LocalDBManager? catalogue;

    /// <summary>
    /// Empty until the first request, set only once BuyItem's checks have passed, and kept after
    /// the answer.
    /// </summary>
    private string _currentItem = "";

    /// <summary>The item being bought.</summary>
    public string currentItem => _currentItem;

    /// <summary>The page on show.</summary>
    public ItemType shownType { get; private set; } = ItemType.Hat;

    private LocalDBManager? Items => catalogue.Alive() ?? LocalDBManager.Instance;

    /// <summary>
    /// Counts as 0 without an application manager, so anything priced above 0 is then too dear.
    /// </summary>
    private static int Stars => ApplicationManager.Instance?.currentUser.stars ?? 0;

    protected override void OnStarted()
    {
        LoadItems();
        ShowHats();
        BuyScreen.Alive()?.SetActive(false);
        LocalDBManager.OnUpdateLocalDB += LoadItems;
        RemoteManager.OnSuccessItemBuy += BuyingDone;
        RemoteManager.OnFailItemBuy += BuyingFailed;
    }

    protected override void OnDestroyed()
    {
        // The events are static and would go on calling a destroyed shop, so each subscription
        // made in OnStarted needs its match here.
        LocalDBManager.OnUpdateLocalDB -= LoadItems;
        RemoteManager.OnSuccessItemBuy -= BuyingDone;
        RemoteManager.OnFailItemBuy -= BuyingFailed;
    }

    public void LoadItems()
    {
        // An event already being raised still calls handlers removed during it, so a late call can
        // arrive after destruction.
        if (IsDestroyed) return;
        PopulateTab(skinContent, ItemType.Skin);
        PopulateTab(hatContent, ItemType.Hat);
        PopulateTab(bodyContent, ItemType.Body);
        PopulateTab(trailContent, ItemType.Trail);
        PopulateTab(colorContent, ItemType.Color);
        PopulateTab(setContent, ItemType.Set);
        PopulateTab(boostContent, ItemType.Boost);
    }

    /// <summary>What the shop lists for a type: not owned (boosts always), by price, then by name.</summary>
    public List<Item> OnSale(ItemType itemType) =>
        (Items?.GetAllItemsByType(itemType, ItemsRequest.NotMine) ?? new())
            .OrderBy(i => i.Price).ThenBy(i => i.Name, StringComparer.InvariantCultureIgnoreCase).ToList();

    public void PopulateTab(Transform? tabContent, ItemType itemType)
    {
        if (tabContent is not { IsDestroyed: false }) return;
        foreach (var child in tabContent.Children.ToArray()) Destroy(child.GameObject);
        foreach (var item in OnSale(itemType))
        {
            // The press keeps only the id, so ShowBuyScreen looks up the item's current price and
            // ownership.
            var id = item.ItemId;
            var face = ItemButton.Create(tabContent, item, () => ShowBuyScreen(id));
            ItemButton.ShowPrice(face, item, Stars);
        }
    }

    public void ShowHats() => ShowTab(ItemType.Hat);
    public void ShowBodies() => ShowTab(ItemType.Body);
    public void ShowTrails() => ShowTab(ItemType.Trail);

    public void ShowTab(ItemType type)
    {
        shownType = type;
        // A type without a page hides all the others.
        foreach (var (t, page) in pages) page.Alive()?.SetActive(t == type);
    }

    public void ShowBuyScreen(string itemId)
    {
        AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
        var item = Items?.GetItemById(itemId);
        if (item is null || BuyScreen is not { IsDestroyed: false } panel) return;
        // Drops the previous item's handler; otherwise one press would also buy the item shown
        // before.
        buyButton?.Pressed.Clear();
        if (buyName is not null) buyName.Text = item.Name;
        if (buyIcon is not null) ItemButton.ShowIcon(buyIcon, item);
        if (buyDescription is not null) buyDescription.Text = item.Descr;
        // An owned boost can be bought again, so it keeps its buy button.
        if (item.hasItem && item.itemType != ItemType.Boost)
        {
            buyButton?.GameObject.SetActive(false);
            ownedMark.Alive()?.SetActive(true);
        }
        else if (buyButton is not null)
        {
            buyButton.GameObject.SetActive(true);
            ownedMark.Alive()?.SetActive(false);
            buyButton.Interactable = true;
            // A price equal to the stars is affordable: with 50 stars, 50 can be bought, while 51
            // turns red and its press opens the not-enough-stars screen.
            bool tooDear = Stars < item.Price;
            if (buyPrice is not null)
            {
                buyPrice.Text = item.Price.ToString(System.Globalization.CultureInfo.InvariantCulture);
                buyPrice.Color = tooDear ? ItemButton.PriceRed : Color.White;
            }
            var id = item.ItemId;
            if (tooDear) buyButton.Pressed.Add(NotEnoughStars);
            else buyButton.Pressed.Add(() => BuyItem(id));
        }
        panel.SetActive(true);
    }

    public void NotEnoughStars() => notEnoughStarsScreen.Alive()?.SetActive(true);

    public void BuyItem(string itemId)
    {
        var remote = RemoteManager.Instance;
        if (!ApplicationManager.isOnline || !(GamesPlatform.IsSignedIn || RemoteManager.IsAuthenticated) || remote is null)
        {
            Notification.Instanse?.DisplayOfflineMessage();
            return;
        }
        var item = Items?.GetItemById(itemId);
        if (item is null) return;
        // Checked again because stars or price may have changed while the panel was open; this
        // exit leaves it open.
        if (Stars < item.Price)
        {
            NotEnoughStars();
            return;
        }
        BuyScreen.Alive()?.SetActive(false);
        loadBuyScreen.Alive()?.SetActive(true);
        Log.Info("Buy:" + itemId);
        // Set before the request starts, so whoever handles its result can already read it.
        _currentItem = itemId;
        remote.StartRoutine(remote.AddItem(itemId));
    }

    public void BuyingDone()
    {
        doneScreen.Alive()?.SetActive(true);
        loadBuyScreen.Alive()?.SetActive(false);
    }

    /// <summary>
    /// The buy panel stays hidden after a failure, so another try starts from the item's button.
    /// </summary>
    public void BuyingFailed()
    {
        errBuyScreen.Alive()?.SetActive(true);
        loadBuyScreen.Alive()?.SetActive(false);
    }
}
