using Rollway.Backend;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Menu;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.Shop;
using Rollway.Social;
using Rollway.UI;

namespace Rollway.Customize;

/// <summary>
/// The "Customize" scene's preview marble and its lists: every item per type, owned ones worn at a
/// press (saved at once), others with their price and the item shop's buy panel; the four slot toggles
/// choose where colours and items go. Leaving after a change takes a new avatar and publishes the
/// equipment and the picture before the scene changes.
/// </summary>
public sealed class SkinController : BaseBallController
{
    public const string MusicName = GameSounds.CustomizationMusic;

    public static Stack<GameObject> activeObjs => OpenPanels.Customize;

    private static SkinController? _instance;

    /// <summary>The live controller; one of an earlier visit is destroyed and counts as none.</summary>
    public static SkinController? Instance => _instance.Alive();

    public Button? backButton;
    public bool BackToMainMenuPressed;
    public GameObject? bodies;
    public Transform? bodyContent;
    public GameObject? buyScreen;
    public Transform? colorContent;
    public GameObject? colorTab;
    public GameObject? exitScreen;
    public Transform? hatContent;
    public GameObject? hats;
    public GameObject? itemTab;
    public Notification? notification;
    public GameObject? savingScreen;
    public ItemType selectedToggle = ItemType.Skin;
    public Transform? setContent;
    public GameObject? setTab;
    public Transform? skinContent;
    public GameObject? skinTab;
    /// <summary>The four slot toggles, Skin, Hat, Body, Trail, each with its slot's image.</summary>
    public readonly List<(Toggle Toggle, Image Image)> toggleTab = new();
    public GameObject? toggleRow;
    public Transform? trailContent;
    public GameObject? trails;
    public Dictionary<string, string> oldEqItems = new();
    /// <summary>The shop whose buy panel opens for items not owned.</summary>
    public ItemShopController? shop;
    public CostomizationTrail? costomizationTrail;
    /// <summary>The scene to load on leaving.</summary>
    public string menuScene = MenuManager.SceneName;

    /// <summary>Where the scene went on leaving (tests read it); empty while it stays.</summary>
    public string leftTo { get; private set; } = "";

    private bool _left;

    protected override void OnCreated()
    {
        if (Instance is { } live && live != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        isLocal = true;
    }

    protected override void OnDestroyed()
    {
        LocalDBManager.OnUpdateLocalDB -= LoadItems;
        if (_instance == this) _instance = null;
    }

    protected override void StartStep()
    {
        if (Instance != this) return;
        notification?.Init();
        activeObjs.Clear();
        LoadItems();
        base.StartStep();
        oldEqItems = new Dictionary<string, string>(equippedItems ?? new());
        savingScreen.Alive()?.SetActive(false);
        exitScreen.Alive()?.SetActive(false);
        foreach (var type in new[] { ItemType.Skin, ItemType.Hat, ItemType.Body, ItemType.Trail })
            SetToggleImage(Preferences.GetString(EquipmentKeys.Item(type)), type, false);
        OpenSkinTab();
        LocalDBManager.OnUpdateLocalDB += LoadItems;
        SetSelectedToggle((int)ItemType.Skin);
        var audio = AudioManager.instance.Alive();
        audio?.StopAllBGMusic();
        audio?.Play(MusicName);
    }

    public void LoadItems()
    {
        if (IsDestroyed) return;
        buyScreen.Alive()?.SetActive(false);
        PopulateTab(skinContent, ItemType.Skin);
        PopulateTab(hatContent, ItemType.Hat);
        PopulateTab(bodyContent, ItemType.Body);
        PopulateTab(trailContent, ItemType.Trail);
        PopulateTab(colorContent, ItemType.Color);
        PopulateTab(setContent, ItemType.Set);
    }

    public void PopulateTab(Transform? tabContent, ItemType itemType)
    {
        if (tabContent is not { IsDestroyed: false }) return;
        foreach (var child in tabContent.Children.ToArray()) Destroy(child.GameObject);
        int stars = ApplicationManager.Instance?.currentUser.stars ?? 0;
        foreach (var item in Items?.GetAllItemsByType(itemType, ItemsRequest.All) ?? new())
        {
            var id = item.ItemId;
            var face = ItemButton.Create(tabContent, item, () => Pressed(id));
            ItemButton.ShowPrice(face, item.hasItem ? null : item, stars);
        }
    }

    /// <summary>An item's button: worn when owned (and a new avatar taken), else its buy panel.</summary>
    public void Pressed(string itemId)
    {
        var item = Items?.GetItemById(itemId);
        if (item is null) return;
        if (!item.hasItem)
        {
            shop?.ShowBuyScreen(itemId);
            return;
        }
        switch (item.itemType)
        {
            case ItemType.Skin:
                SetItem(itemId, true, true);
                SetToggleImage(itemId, ItemType.Skin, true);
                break;
            case ItemType.Hat or ItemType.Body or ItemType.Trail:
                SetItem(itemId, true, true);
                SetToggleImage(itemId, item.itemType, true);
                break;
            case ItemType.Color:
                SetColor(itemId, selectedToggle, true);
                break;
            case ItemType.Set:
                SetSet(itemId);
                foreach (var id in item.itemsInSet)
                    if (Items?.GetItemById(id) is { } part) SetToggleImage(id, part.itemType, true);
                break;
            default:
                return;
        }
        ScreenShotController.Instance?.TakeScreenshot();
    }

    public override void SetItem(string itemId, bool saveData, bool resetColor)
    {
        base.SetItem(itemId, saveData, resetColor);
        if (Items?.GetItemById(itemId) is { itemType: ItemType.Trail } && costomizationTrail is not null)
            costomizationTrail.CreateLineRenderer(Slot(ItemType.Trail)?.GameObject.GetComponentsInChildren<MarbleTrail>().FirstOrDefault());
    }

    public void SetToggleImage(string itemId, ItemType itemType, bool saveData)
    {
        int i = (int)itemType;
        if (i >= toggleTab.Count || Items?.GetItemById(itemId) is not { } item) return;
        toggleTab[i].Image.Picture = IconPictures.ForItem(item);
    }

    public void SetSelectedToggle(int numb)
    {
        selectedToggle = (ItemType)numb;
        hats.Alive()?.SetActive(numb == 1);
        bodies.Alive()?.SetActive(numb == 2);
        trails.Alive()?.SetActive(numb == 3);
        for (int i = 0; i < toggleTab.Count; i++) toggleTab[i].Toggle.SetIsOnWithoutNotify(i == numb);
    }

    public void OpenSkinTab()
    {
        toggleRow.Alive()?.SetActive(false);
        Front(skinTab);
    }

    public void OpenItemTab()
    {
        SetSelectedToggle((int)ItemType.Hat);
        toggleRow.Alive()?.SetActive(true);
        if (toggleTab.Count > 0) toggleTab[0].Toggle.GameObject.SetActive(false);
        Front(itemTab);
    }

    public void OpenColorsTab()
    {
        SetSelectedToggle((int)ItemType.Skin);
        if (toggleTab.Count > 0) toggleTab[0].Toggle.GameObject.SetActive(true);
        toggleRow.Alive()?.SetActive(true);
        Front(colorTab);
    }

    public void OpenSetsTab()
    {
        toggleRow.Alive()?.SetActive(false);
        Front(setTab);
    }

    private void Front(GameObject? tab)
    {
        foreach (var t in new[] { skinTab, itemTab, colorTab, setTab }) t.Alive()?.SetActive(t == tab);
    }

    /// <summary>Something differs from the equipment the scene started with.</summary>
    public bool Changed =>
        equippedItems is null || equippedItems.Count != oldEqItems.Count
        || oldEqItems.Any(kv => !equippedItems.TryGetValue(kv.Key, out var v) || v != kv.Value);

    public void BackToMainMenu()
    {
        if (_left || BackToMainMenuPressed) return;
        savingScreen.Alive()?.SetActive(true);
        if (!Changed)
        {
            Leave();
            return;
        }
        BackToMainMenuPressed = true;
        if (ScreenShotController.Instance is { } shots) shots.TakeScreenshot();
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed) Back();
        if (!BackToMainMenuPressed || _left || !ScreenShotController.Done) return;
        SendData();
        Leave();
    }

    /// <summary>The back key: the top panel closes; with none open, the question whether to leave.</summary>
    public void Back()
    {
        while (activeObjs.Count > 0 && !activeObjs.Peek()) activeObjs.Pop();
        if (activeObjs.Count > 0)
        {
            var top = activeObjs.Peek();
            top.SetActive(false);
            if (activeObjs.Count > 0 && activeObjs.Peek() == top) activeObjs.Pop();
            return;
        }
        exitScreen.Alive()?.SetActive(true);
    }

    /// <summary>
    /// Publishes the new look. Both writes start here, before the scene changes: the upload runs on the
    /// file transfer, which lives across scenes, and "UploadAvatar" stays 1 until the upload is stored.
    /// </summary>
    public void SendData()
    {
        Preferences.SetInt(UploadManager.UploadAvatarKey, 1);
        if (!ApplicationManager.isOnline) return;
        DBManager.Instance?.SaveUserSkin();
        UploadManager.Instance?.UploadAvatar();
    }

    private void Leave()
    {
        _left = true;
        leftTo = menuScene;
        if (Engine.Scenes.IsRegistered(menuScene)) SceneLoader.Load(menuScene);
    }
}
