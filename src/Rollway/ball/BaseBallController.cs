using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;

namespace Rollway.Ball;

/// <summary>
/// Dresses a marble in the equipped items: one slot under <see cref="BallHolder"/> per visual item
/// type (skin, hat, body, trail in that order) and a colour per slot. The player's marble, the
/// ghosts and the customisation preview all share it.
/// </summary>
public class BaseBallController : Behaviour
{
    /// <summary>The item that stands for "the item's own colour".</summary>
    public const string OriginalColorId = "Item53";

    private static readonly ItemType[] Worn = [ItemType.Skin, ItemType.Hat, ItemType.Body, ItemType.Trail];

    /// <summary>Visual holder; children 0..3 are the slots of Skin, Hat, Body and Trail.</summary>
    public Transform? BallHolder;
    /// <summary>The player's own marble: items the player does not own are swapped for owned ones.</summary>
    public bool isLocal = true;
    public bool inAir;
    /// <summary>Colour parts marked as keeping their own colours too.</summary>
    public bool all;
    public Dictionary<string, string>? equippedItems;
    /// <summary>The item catalogue; the scene's when not set.</summary>
    public LocalDBManager? catalogue;

    private static LocalDBManager? _standalone;
    private static Catalogue? _standaloneOf;

    protected override void OnStarted() => StartStep();

    /// <summary>Loads the equipped items from the preferences and puts them on.</summary>
    protected virtual void StartStep()
    {
        LoadEquippedItems();
        LoadBall();
    }

    public void LoadEquippedItems()
    {
        equippedItems = new Dictionary<string, string>();
        foreach (var type in Worn)
        {
            equippedItems[EquipmentKeys.Item(type)] = Preferences.GetString(EquipmentKeys.Item(type));
            equippedItems[EquipmentKeys.Color(type)] = Preferences.GetString(EquipmentKeys.Color(type));
        }
    }

    public virtual void LoadBall()
    {
        if (equippedItems is null) LoadEquippedItems();
        foreach (var type in Worn)
            SetItem(equippedItems!.GetValueOrDefault(EquipmentKeys.Item(type), ""), false, false);
    }

    /// <summary>The catalogue to look items up in: the one set here, the scene's, or one over the
    /// game's loaded catalogue with the player's ownership.</summary>
    protected LocalDBManager? Items
    {
        get
        {
            if (catalogue) return catalogue;
            if (LocalDBManager.Instance is { } scene) return scene;
            var loaded = Catalogue.Current;
            if (loaded is null) return null;
            if (_standalone is null || !ReferenceEquals(_standaloneOf, loaded))
            {
                _standalone = new LocalDBManager();
                _standalone.UseCatalogue(loaded);
                _standaloneOf = loaded;
                _standalone.SetHasItem(ApplicationManager.Instance?.currentUser.items);
            }
            return _standalone;
        }
    }

    /// <summary>What the skin turns with as the marble rolls; the holder itself keeps facing the way of travel.</summary>
    protected virtual Transform? RollingBody => null;

    public Transform? Slot(ItemType type)
    {
        var holder = BallHolder;
        int i = (int)type;
        return holder is not null && holder && i < holder.ChildCount ? holder.GetChild(i) : null;
    }

    public virtual void SetItem(string itemId, bool saveData, bool resetColor)
    {
        var items = Items;
        var item = items?.GetItemById(itemId);
        if (item is null || item.itemType is ItemType.Color or ItemType.Boost or ItemType.Set) return;
        if (isLocal && !item.hasItem)
        {
            var owned = items!.GetAllItemsByType(item.itemType, ItemsRequest.Mine);
            if (owned.Count > 0) item = owned[0];
        }
        var slot = Slot(item.itemType);
        if (slot is null) return;
        foreach (var child in slot.Children.ToArray()) DestroyImmediate(child.GameObject);

        var model = ItemModels.Build(item);
        if (model is not null)
        {
            model.Transform.SetParent(slot, keepWorldPose: false);
            model.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            model.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            if (item.itemType == ItemType.Skin && RollingBody is { } body) model.AddComponent<RollWithBody>().body = body;
            var colorId = resetColor ? item.ItemId : equippedItems?.GetValueOrDefault(EquipmentKeys.Color(item.itemType), "") ?? "";
            SetColor(colorId, item.itemType, saveData);
        }
        if (saveData)
        {
            equippedItems ??= new Dictionary<string, string>();
            equippedItems[EquipmentKeys.Item(item.itemType)] = item.ItemId;
            Preferences.SetString(EquipmentKeys.Item(item.itemType), item.ItemId);
            EquipmentKeys.MarkDefaults(false);
        }
    }

    public virtual void SetColor(string colorId, ItemType itemType, bool saveData)
    {
        var items = Items;
        var colorItem = items?.GetItemById(colorId);
        if (colorItem is null) return;
        var source = colorItem;
        if (colorItem.ItemId == OriginalColorId || (isLocal && !colorItem.hasItem))
        {
            // The worn item's own colour.
            var worn = items!.GetItemById(equippedItems?.GetValueOrDefault(EquipmentKeys.Item(itemType), "") ?? "");
            if (worn is not null) source = worn;
        }
        if (Slot(itemType) is { } slot) Recolor(slot, source.color, itemType == ItemType.Trail);
        if (saveData)
        {
            equippedItems ??= new Dictionary<string, string>();
            equippedItems[EquipmentKeys.Color(itemType)] = colorId;
            Preferences.SetString(EquipmentKeys.Color(itemType), colorId);
            EquipmentKeys.MarkDefaults(false);
        }
    }

    /// <summary>Sets the base colour (and for trails the emission colour) of every material under
    /// the slot, each keeping its alpha; parts that keep their own colours are skipped unless <see cref="all"/>.</summary>
    private void Recolor(Transform slot, Color color, bool emission)
    {
        foreach (var m in MaterialsUnder(slot, all))
        {
            m.SetColor(Material.BaseColorName, color.WithAlpha(m.GetColor(Material.BaseColorName).A));
            if (emission) m.SetColor(Material.EmissionColorName, color.WithAlpha(m.GetColor(Material.EmissionColorName).A));
        }
    }

    /// <summary>Colours every material under <paramref name="parent"/>, base and emission, keeping alphas (the ghost tint).</summary>
    public void SetColor(Transform parent, Color baseColor)
    {
        foreach (var m in MaterialsUnder(parent, true))
        {
            m.BaseColor = baseColor.WithAlpha(m.BaseColor.A);
            m.EmissionColor = baseColor;
        }
    }

    public void SetSet(string itemId)
    {
        var set = Items?.GetItemById(itemId);
        if (set is null) return;
        foreach (var id in set.itemsInSet) SetItem(id, true, true);
    }

    private static IEnumerable<Material> MaterialsUnder(Transform root, bool includeFixed)
    {
        foreach (var r in root.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (includeFixed || r.GetComponent<CantChangeColor>() is null) yield return r.OwnMaterial;
        foreach (var t in root.GameObject.GetComponentsInChildren<MarbleTrail>(includeInactive: true))
            if (includeFixed || t.GetComponent<CantChangeColor>() is null) yield return t.material;
    }
}
