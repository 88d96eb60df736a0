namespace Rollway.Cloud.Catalogue;

// The service's own small view of the game's catalogue files: only what prices and grants need.

public sealed record CatalogueItem(string ItemId, string Name, int Price, int ItemType, bool IsHidden, IReadOnlyList<string> ItemsInSet, float BoostPenalty = 0)
{
    public const int Boost = 6;
    public static readonly string[] TypeNames = ["Skin", "Hat", "Body", "Trail", "Color", "Set", "Boost"];
    public bool IsBoost => ItemType == Boost;
}

public sealed record CatalogueReward(string RewardId, int Exp, int Stars, int LevelPoint, IReadOnlyList<string> Items);

public sealed record PlayerLevelStep(int LevelNumb, int LevelExp, string RewardId);

public sealed record LevelRecord(string Id, string Name, string Season, float SecondsFor1Star, float SecondsFor2Stars, float SecondsFor3Stars)
{
    public static readonly string[] SeasonNames = ["Forest", "Halloween"];

    /// <summary>The level's number in the game (1 for the first level).</summary>
    public int Numb { get; init; }

    public int NumbStarsToUnlock { get; init; }

    /// <summary>Reward ids a finish with 1, 2 or 3 stars may ask for (the game draws one of the ";"-separated ids).</summary>
    public IReadOnlyList<IReadOnlyList<string>> StarRewards { get; init; } = [[], [], []];

    public int StarsForTime(float seconds) =>
        seconds <= 0 ? 0 : seconds <= SecondsFor3Stars ? 3 : seconds <= SecondsFor2Stars ? 2 : seconds <= SecondsFor1Star ? 1 : 0;
}

public sealed record UpgradeCard(string PowerUpName, int PointsToUpgrade, IReadOnlyList<int> LevelsToUpgrade, int MaxLevel, int BaseStarsPrice)
{
    /// <summary>Upgrades bought over all cards before this card's next upgrade opens.</summary>
    public int UnlockThreshold(int level) =>
        LevelsToUpgrade.Count == 0 ? 0 : level < LevelsToUpgrade.Count ? LevelsToUpgrade[level] : LevelsToUpgrade[^1];

    public long StarPrice(int level) => (long)PointsToUpgrade * (BaseStarsPrice + (long)level * BaseStarsPrice);
}

public sealed record StoreProduct(string ProductId, int Stars, bool RemoveAds);

/// <summary>A hand-made quest: where it is played, what it asks and what it pays.</summary>
public sealed record CatalogueQuest(string QuestId, string LevelId, bool OneTime, string RewardId, IReadOnlyList<QuestGoalRecord> Goals, int ExpToUnlock = 0);

/// <summary>One goal of a quest: a time to beat (seconds; below 1 means none) or items to collect.</summary>
public sealed record QuestGoalRecord(string GoalType, float Time, int NumbToCollect);
