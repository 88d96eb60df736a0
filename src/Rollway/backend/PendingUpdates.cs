namespace Rollway.Backend;

/// <summary>
/// What a merge found the device knows better than the cloud, waiting for the next flush:
/// faster times, higher season totals, consumables used up, and the star gains to claim.
/// Each merge clears and rebuilds the queues; the flags stay set until a flush has written them.
/// </summary>
public sealed class PendingUpdates
{
    /// <summary>Level id → best time to write to the player node and the leaderboard.</summary>
    public readonly Dictionary<string, float> highScoresToUpdate = new();

    /// <summary>Season name → star total to write.</summary>
    public readonly Dictionary<string, int> levelStarsToUpdate = new();

    /// <summary>Item ids whose device count is lower than the cloud's.</summary>
    public readonly List<string> SubmitItems = new();

    /// <summary>Item id → uses made on the device that the cloud has not counted yet.</summary>
    public readonly Dictionary<string, int> itemUses = new();

    /// <summary>Level id → stars its better device time earns over the stored one (1 to 3).</summary>
    public readonly Dictionary<string, int> levelStarGains = new();

    /// <summary>Star gains to claim as rewards, one entry (1 to 3) per improved level, in the order found.</summary>
    public readonly List<int> SubmitLevelStars = new();

    public bool updateItems;
    public bool updateLevelHighScores;
    public bool updateLevelStars;
}
