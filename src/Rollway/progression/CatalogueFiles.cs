namespace Rollway.Progression;

/// <summary>File names under "assets/catalogue/". The service reads the same files.</summary>
public static class CatalogueFiles
{
    public const string Folder = "catalogue";

    public const string Levels = "levels.json";
    public const string Skins = "skins.json";
    public const string Bodies = "bodies.json";
    public const string Hats = "hats.json";
    public const string Trails = "trails.json";
    public const string Colors = "colors.json";
    public const string Sets = "sets.json";
    public const string Boosts = "boosts.json";
    public const string Rewards = "rewards.json";
    public const string PlayerLevels = "playerlevels.json";
    public const string Quests = "quests.json";
    public const string Advices = "advices.json";
    public const string Upgrades = "upgrades.json";
    public const string Store = "store.json";
    public const string Choices = "choices.json";

    /// <summary>The item files with the type each holds, in the order of the flattened item list.</summary>
    public static readonly (string File, ItemType Type)[] ItemFiles =
    [
        (Skins, ItemType.Skin),
        (Bodies, ItemType.Body),
        (Hats, ItemType.Hat),
        (Trails, ItemType.Trail),
        (Colors, ItemType.Color),
        (Sets, ItemType.Set),
        (Boosts, ItemType.Boost),
    ];
}
