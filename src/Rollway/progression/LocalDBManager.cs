using Rollway.Backend;
using Rollway.Engine;

namespace Rollway.Progression;

public delegate void UpdatedLocalDB();

/// <summary>
/// The scene's catalogue: every item in one list, lookups by id, item lists by type and ownership,
/// the quests on offer, the ownership flags from the player's profile and the first-start
/// equipment. Every scene that shows or uses catalogue content holds one; the first live one is
/// <see cref="Instance"/>.
/// </summary>
public partial class LocalDBManager : Behaviour
{
    public ItemsDB bodiesDB = new();
    public ItemsDB boostsDB = new();
    public ItemsDB colorsDB = new();
    public ItemsDB hatsDB = new();
    public List<Item> mainDB = new();
    public ItemsDB setsDB = new();
    public ItemsDB skinsDB = new();
    public ItemsDB trailsDB = new();
    public RewardsDB rewardsDB = new();
    public BallLevelsDB ballLevels = new();
    public QuestsDB questsDB = new();

    private static LocalDBManager? _instance;

    /// <summary>The registered catalogue, or null once it was destroyed.</summary>
    public static LocalDBManager? Instance => _instance.Alive();

    /// <summary>Raised after every ownership merge; item lists rebuild on it.</summary>
    public static event UpdatedLocalDB? OnUpdateLocalDB;

    /// <summary>Points the component at the loaded catalogue's assets (shared, not copied).</summary>
    public void UseCatalogue(Catalogue catalogue)
    {
        skinsDB = catalogue.skins;
        bodiesDB = catalogue.bodies;
        hatsDB = catalogue.hats;
        trailsDB = catalogue.trails;
        colorsDB = catalogue.colors;
        setsDB = catalogue.sets;
        boostsDB = catalogue.boosts;
        rewardsDB = catalogue.rewards;
        ballLevels = catalogue.ballLevels;
        questsDB = catalogue.quests;
        BuildMainDB();
    }

    protected override void OnCreated()
    {
        if (!Instance) _instance = this;
        BuildMainDB();
    }

    protected override void OnStarted()
    {
        ApplicationManager.OnUpdateUserAction += UpdateItemsHasList;
        CheckStredItems();
    }

    protected override void OnDestroyed() => ApplicationManager.OnUpdateUserAction -= UpdateItemsHasList;

    /// <summary>The signed-in player's profile, when the application state is there.</summary>
    private static User? CurrentUser => ApplicationManager.Instance?.currentUser;

    /// <summary>All items in the fixed order skins, bodies, hats, trails, colours, sets, boosts; the
    /// records are the assets' own, so an ownership change is seen by every holder.</summary>
    public void BuildMainDB()
    {
        mainDB = new List<Item>();
        foreach (var db in new[] { skinsDB, bodiesDB, hatsDB, trailsDB, colorsDB, setsDB, boostsDB })
            mainDB.AddRange(db.items);
    }

    /// <summary>The first item with this id, or null (logged) when the catalogue lacks it.</summary>
    public Item? GetItemById(string? itemId)
    {
        foreach (var item in mainDB)
            if (string.Equals(item.ItemId, itemId, StringComparison.Ordinal)) return item;
        Log.Warn($"{itemId} --- no catalogue item has this id");
        return null;
    }

    /// <summary>The first reward with this id, or null when the catalogue lacks it.</summary>
    public BaseReward? GetRewardById(string? rewardId)
    {
        foreach (var reward in rewardsDB.rewards)
            if (string.Equals(reward.rewardId, rewardId, StringComparison.Ordinal)) return reward;
        return null;
    }

    /// <summary>The step that reaches <paramref name="level"/>, or the record for every level beyond the table.</summary>
    public BallLevel GetBallLevel(int level)
    {
        BallLevel? beyond = null;
        foreach (var step in ballLevels.levels)
        {
            if (step.levelNumb == level) return step;
            if (beyond is null && step.levelNumb == BallLevel.BeyondTable) beyond = step;
        }
        // The content check guarantees the 999 record; an empty step keeps callers going regardless.
        return beyond ?? new BallLevel { levelNumb = BallLevel.BeyondTable };
    }

    /// <summary>The ordinary steps 1..L in asset order, without the 999 record.</summary>
    public BallLevel[] GetAllBallLevels() =>
        ballLevels.levels.Where(b => b.levelNumb != BallLevel.BeyondTable).ToArray();

    /// <summary>Quests on offer to the signed-in player at <paramref name="totalExp"/>.</summary>
    public Quest[] GetAllAvailableQuests(int totalExp) => GetAllAvailableQuests(totalExp, CurrentUser?.CompletedQuests);

    /// <summary>Quests on offer at <paramref name="totalExp"/>: shown ones whose experience is reached,
    /// minus one-time quests the player already completed.</summary>
    public Quest[] GetAllAvailableQuests(int totalExp, IReadOnlyDictionary<string, long>? completedQuests)
    {
        var offered = new List<Quest>();
        foreach (var quest in questsDB.quests)
        {
            if (totalExp < quest.expToUnlock || !quest.display) continue;
            if (quest.oneTime && completedQuests is not null && completedQuests.ContainsKey(quest.questId)) continue;
            offered.Add(quest);
        }
        return offered.ToArray();
    }

    /// <summary>A new list of the items of one type, filtered by ownership and visibility, owned
    /// first, then promoted ones, then cheapest; ties keep catalogue order.</summary>
    public List<Item> GetAllItemsByType(ItemType itemType, ItemsRequest itemsRequest)
    {
        bool Keep(Item item)
        {
            bool owned = itemsRequest switch
            {
                // Boosts are consumed, so they stay on sale whether owned or not.
                ItemsRequest.NotMine => !item.hasItem || itemType == ItemType.Boost,
                ItemsRequest.Mine => item.hasItem,
                _ => true,
            };
            return owned && (itemsRequest == ItemsRequest.AllWithHidden || !item.isHidden);
        }

        // OrderBy is a stable sort, which the equal-key rule needs.
        return mainDB.Where(i => i.itemType == itemType && Keep(i))
            .OrderByDescending(i => i.hasItem)
            .ThenByDescending(i => i.firstInList)
            .ThenBy(i => i.Price)
            .ToList();
    }

    /// <summary>The ownership merge from the player's item counts. An absent map changes nothing;
    /// a count that dropped to 0 clears ownership but keeps the last quantity.</summary>
    public void SetHasItem(IReadOnlyDictionary<string, int>? items)
    {
        if (items is null) return;
        foreach (var item in mainDB)
        {
            if (items.TryGetValue(item.ItemId, out var count) && count > 0)
            {
                item.hasItem = true;
                item.quantity = count;
            }
            else item.hasItem = false;
        }
    }

    /// <summary>The ownership merge from the signed-in player's profile.</summary>
    public void SetHasItem() => SetHasItem(CurrentUser?.items);

    /// <summary>The ownership merge from the signed-in player's profile, then the catalogue-changed notice.</summary>
    public void UpdateItemsHasList() => UpdateItemsHasList(CurrentUser?.items);

    /// <summary>The ownership merge followed by the catalogue-changed notice.</summary>
    public void UpdateItemsHasList(IReadOnlyDictionary<string, int>? items)
    {
        SetHasItem(items);
        RaiseUpdated();
    }

    private static void RaiseUpdated()
    {
        foreach (var handler in OnUpdateLocalDB?.GetInvocationList() ?? [])
        {
            // One broken list must not stop the others from rebuilding.
            try { ((UpdatedLocalDB)handler)(); }
            catch (Exception e) { Log.Error($"Catalogue update handler failed: {e}"); }
        }
    }

    /// <summary>First-start equipment: each empty slot key gets the first item of its type, and its
    /// colour key the first colour. Keys that hold a value keep it, and so do their colour keys.</summary>
    public void CheckStredItems()
    {
        var firstColor = colorsDB.items.Count > 0 ? colorsDB.items[0].ItemId : "";
        Fill(ItemType.Skin, skinsDB);
        Fill(ItemType.Body, bodiesDB);
        Fill(ItemType.Hat, hatsDB);
        Fill(ItemType.Trail, trailsDB);

        void Fill(ItemType type, ItemsDB db)
        {
            var key = EquipmentKeys.Item(type);
            if (Preferences.GetString(key).Length > 0 || db.items.Count == 0) return;
            Preferences.SetString(key, db.items[0].ItemId);
            Preferences.SetString(EquipmentKeys.Color(type), firstColor);
            EquipmentKeys.MarkDefaults(true);
        }
    }
}
