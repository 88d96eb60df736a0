using Rollway.Backend;

namespace Rollway.Progression;

/// <summary>Catalogue ids that the game's code names, and the rule that gives the range of the
/// generated quests' rewards.</summary>
public static class CatalogueIds
{
    /// <summary>Items every new profile owns, with their counts.</summary>
    public static IReadOnlyDictionary<string, int> StarterItems => StarterProfile.Create().items ?? new Dictionary<string, int>();

    /// <summary>The colour that means "the item's own colour".</summary>
    public const string OwnColor = "Item53";

    public const string StarIcon = "star_100";
    public const string ExpIcon = "exp_1";
    public const string PointIcon = "point_1";

    /// <summary>Rewards the code names outright (icons, field pick-up, unlock-level quests, tournament tiers).</summary>
    public static readonly string[] Rewards =
    [
        StarIcon, ExpIcon, PointIcon,
        "star_3", "star_9", "star_12", "star_15",
        "tournir_1", "tournir_2", "tournir_3",
    ];

    public static string LevelUpReward(int level) => "lvl_" + level;

    public static string QuestReward(int n) => "quest_" + n;

    /// <summary>Generated collect quests pay at most this share of the step in progress.</summary>
    public const float QuestRewardShare = 0.2f;

    /// <summary>The level search gives up after this many steps.</summary>
    public const int SearchSteps = 999;

    /// <summary>The largest n of "quest_{n}" the quest generator can make: a fifth of the largest
    /// step the level search can report (steps past the table grow by 2 each), rounded to even.</summary>
    public static int MaxQuestReward(IReadOnlyList<BallLevel> ordinarySteps)
    {
        long largest = 0, step = 0;
        for (int n = 1; n <= SearchSteps; n++)
        {
            step = n <= ordinarySteps.Count ? ordinarySteps[n - 1].levelExp : step + 2;
            largest = Math.Max(largest, step);
        }
        var n0 = (long)Math.Round(QuestRewardShare * (float)largest, MidpointRounding.ToEven);
        return (int)Math.Clamp(n0, 1, int.MaxValue);
    }
}
