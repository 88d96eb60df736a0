using Rollway.Gameplay;

namespace Rollway.Backend;

/// <summary>
/// Merges the profile stored in the cloud with the one on the device. The stored profile wins
/// (balances, experience, friends, power-ups); what the device knows better is written into it
/// and queued for the cloud: faster times (which go up with their runs), higher season totals and
/// consumables used up offline (their uses wait in the item use queue, which counts each once).
/// </summary>
public static class UserMerge
{
    /// <summary>
    /// Device times this short are never pushed over a time the cloud already has: they are
    /// too fast to be a real run.
    /// </summary>
    public const float MinPushedTime = 11.0f;

    /// <summary>
    /// Fills <paramref name="stored"/> with the device's better results and returns it. Times of
    /// levels the catalogue does not know (a level a later version removed) are left alone.
    /// </summary>
    public static User CompareUser(User stored, User device, LevelsDB? levels, PendingUpdates pending)
    {
        MergeBestTimes(stored, device, levels, pending);
        MergeSeasonStars(stored, device, pending);
        stored.UserFriends ??= new();
        MergeConsumables(stored, device, pending);
        stored.PowerUps ??= (device.PowerUps ?? new()).Keys.ToDictionary(name => name, _ => 0);
        stored.CompletedQuests ??= device.CompletedQuests ?? new();
        return stored;
    }

    static void MergeBestTimes(User stored, User device, LevelsDB? levels, PendingUpdates pending)
    {
        pending.highScoresToUpdate.Clear();
        pending.SubmitLevelStars.Clear();
        pending.levelStarGains.Clear();
        var storedTimes = stored.LevelsHighscores ??= new();
        var deviceTimes = device.LevelsHighscores;
        if (deviceTimes == null) return;

        foreach (var (levelId, storedTime) in storedTimes.ToArray())
        {
            if (!deviceTimes.TryGetValue(levelId, out var deviceTime)) continue;
            if (!(deviceTime > MinPushedTime) || !(deviceTime < storedTime || storedTime <= 0f)) continue;
            if (levels?.GetLevelById(levelId) is not { } level) continue;
            Queue(levelId, deviceTime, LevelsDB.StarsGained(level, deviceTime, storedTime));
        }

        foreach (var (levelId, deviceTime) in deviceTimes)
        {
            if (storedTimes.ContainsKey(levelId)) continue;
            // A time of 0 or less is no time at all; pushing it would top the leaderboard and
            // claim three stars for a level never finished.
            if (!(deviceTime > 0f) || float.IsInfinity(deviceTime)) continue;
            if (levels?.GetLevelById(levelId) is not { } level) continue;
            Queue(levelId, deviceTime, LevelsDB.StarsForTime(level, deviceTime));
        }

        void Queue(string levelId, float time, int gain)
        {
            if (gain > 0)
            {
                pending.SubmitLevelStars.Add(gain);
                pending.levelStarGains[levelId] = gain;
            }
            pending.highScoresToUpdate[levelId] = time;
            storedTimes[levelId] = time;
            pending.updateLevelHighScores = true;
        }
    }

    static void MergeSeasonStars(User stored, User device, PendingUpdates pending)
    {
        pending.levelStarsToUpdate.Clear();
        var storedStars = stored.LevelStars ??= new();
        var deviceStars = device.LevelStars;
        if (deviceStars == null) return;

        foreach (var (season, storedTotal) in storedStars.ToArray())
        {
            if (deviceStars.TryGetValue(season, out var deviceTotal) && storedTotal < deviceTotal)
                Queue(season, deviceTotal);
        }
        foreach (var (season, deviceTotal) in deviceStars)
        {
            if (!storedStars.ContainsKey(season)) Queue(season, deviceTotal);
        }

        void Queue(string season, int total)
        {
            pending.levelStarsToUpdate[season] = total;
            storedStars[season] = total;
            pending.updateLevelStars = true;
        }
    }

    // Only counts the device has lower are taken: a boost used offline. Items the cloud lacks
    // are never added, since items are granted by the server alone.
    static void MergeConsumables(User stored, User device, PendingUpdates pending)
    {
        pending.SubmitItems.Clear();
        pending.itemUses.Clear();
        var storedItems = stored.items ??= new();
        if (device.items == null) return;
        foreach (var (itemId, deviceCount) in device.items)
        {
            if (!storedItems.TryGetValue(itemId, out var storedCount) || deviceCount >= storedCount) continue;
            pending.SubmitItems.Add(itemId);
            pending.itemUses[itemId] = storedCount - Math.Max(0, deviceCount);
            storedItems[itemId] = deviceCount;
            pending.updateItems = true;
        }
    }
}
