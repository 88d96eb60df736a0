/*
 * Builds the starting User anew on each Create call, so changing one profile's maps never touches
 * another's.
 */
namespace Rollway.Backend;

/// <summary>The profile a player starts with when the device holds no readable copy.</summary>
public static class StarterProfile
{
    public const int Stars = 100;

    /// <summary>
    /// The maps start empty rather than null, while userId and userName stay null and totalExp and
    /// levelPoints stay 0.
    /// </summary>
    public static User Create() => new()
    {
        stars = Stars,
        items = new Dictionary<string, int>
        {
            ["Item0"] = 1,
            ["Item12"] = 1,
            ["Item14"] = 1,
            ["Item17"] = 1,
            ["Item18"] = 1,
            ["Item19"] = 1,
            ["Item20"] = 1,
            ["Item21"] = 1,
            ["Item22"] = 1,
            ["Item40"] = 3,
            ["Item43"] = 3,
            ["Item8"] = 1,
        },
        LevelsHighscores = new(),
        LevelStars = new(),
        UserFriends = new(),
        PowerUps = new(),
        CompletedQuests = new(),
    };
}
