using Rollway.Gameplay;

namespace Rollway.Progression;

/// <summary>Everything the game knows from its content files, loaded and checked as a whole.</summary>
public sealed class Catalogue
{
    public LevelsDB levels = new();
    public ItemsDB skins = new();
    public ItemsDB bodies = new();
    public ItemsDB hats = new();
    public ItemsDB trails = new();
    public ItemsDB colors = new();
    public ItemsDB sets = new();
    public ItemsDB boosts = new();
    public RewardsDB rewards = new();
    public BallLevelsDB ballLevels = new();
    public QuestsDB quests = new();
    public AdvicesDB advices = new();
    public UpgradesDB upgrades = new();
    public StoreProductsDB store = new();
    public ContentChoices choices = new();

    /// <summary>The catalogue the running game loaded at start; scenes build their components from it.</summary>
    public static Catalogue? Current { get; set; }

    /// <summary>The item asset of a type.</summary>
    public ItemsDB ItemsOf(ItemType type) => type switch
    {
        ItemType.Skin => skins,
        ItemType.Body => bodies,
        ItemType.Hat => hats,
        ItemType.Trail => trails,
        ItemType.Color => colors,
        ItemType.Set => sets,
        _ => boosts,
    };

    /// <summary>The first item of any type with this id, or null.</summary>
    public Item? ItemsById(string? itemId)
    {
        foreach (var type in Enum.GetValues<ItemType>())
            if (ItemsOf(type).items.Find(i => i.ItemId == itemId) is { } item) return item;
        return null;
    }

    /// <summary>The reward with this id, or null.</summary>
    public BaseReward? RewardById(string? rewardId) => rewards.rewards.Find(r => r.rewardId == rewardId);

    /// <summary>Reads and checks every file under <paramref name="assetsDir"/>/catalogue. Either the
    /// whole catalogue comes back, or the faults found, each naming its file and entry.</summary>
    public static CatalogueLoad Load(string assetsDir)
    {
        var reader = new CatalogueReader(Path.Combine(assetsDir, CatalogueFiles.Folder));
        var catalogue = reader.ReadAll();
        if (reader.Errors.Count == 0) CatalogueCheck.Run(catalogue, reader.Errors);
        return reader.Errors.Count == 0 ? new CatalogueLoad(catalogue, []) : new CatalogueLoad(null, reader.Errors);
    }
}

/// <summary>Outcome of <see cref="Catalogue.Load"/>: a catalogue, or the faults that stopped it.</summary>
public sealed record CatalogueLoad(Catalogue? Catalogue, IReadOnlyList<string> Errors)
{
    public bool Ok => Catalogue is not null;

    /// <summary>The text shown when the game refuses to start.</summary>
    public string Message => Ok
        ? "Catalogue loaded."
        : "The game's content is broken, so the game cannot start:" + Environment.NewLine
          + string.Join(Environment.NewLine, Errors.Select(e => "  - " + e));
}
