using System.Text.Json.Nodes;
using Rollway.Cloud.Catalogue;
using Rollway.Cloud.Http;
using Rollway.Cloud.Runs;

namespace Rollway.Cloud.Functions;

/// <summary>What a stored profile has earned, read only from what the service accepted (best times backed by runs).</summary>
public static class Progress
{
    /// <summary>The stored best time on a level, 0 when none.</summary>
    public static double BestTime(JsonObject profile, string levelId) =>
        Json.TryNumber(Profiles.Map(profile, "LevelsHighscores")[levelId], out var t) && t > 0 ? t : 0;

    /// <summary>Stars of the stored best times, over every level or those of one season.</summary>
    public static long Stars(JsonObject profile, GameCatalogue cat, string? season = null)
    {
        long stars = 0;
        foreach (var level in cat.Levels)
            if (season is null || level.Season == season) stars += level.StarsForTime((float)BestTime(profile, level.Id));
        return stars;
    }

    /// <summary>The marble's speed limit with the profile's upgrades.</summary>
    public static float MaxSpeed(JsonObject profile)
    {
        var powerUps = Profiles.Map(profile, "PowerUps");
        return RunCheck.MaxSpeed((int)Profiles.MapInt(powerUps, "MaxSpeed"), (int)Profiles.MapInt(powerUps, "Power"));
    }

    /// <summary>
    /// Seconds of boost penalties the player could have added to a run's clock: every penalty boost
    /// used since the last accepted run, and every one still held.
    /// </summary>
    public static float PenaltyAllowance(JsonObject profile, JsonObject claims, GameCatalogue cat)
    {
        var items = Profiles.Map(profile, "items");
        var uses = Profiles.Map(claims, "boostUses");
        float seconds = 0;
        foreach (var item in cat.Items.Values)
            if (item.IsBoost && item.BoostPenalty > 0)
                seconds += item.BoostPenalty * (Math.Max(0, Profiles.MapInt(items, item.ItemId)) + Math.Max(0, Profiles.MapInt(uses, item.ItemId)));
        return seconds;
    }

    /// <summary>Levels other than the first ones (no stars needed) that the season's stars of the stored times open.</summary>
    public static IEnumerable<LevelRecord> Unlocked(JsonObject profile, GameCatalogue cat)
    {
        // The game opens levels with the Forest total (the quests' "last unlocked level").
        var forest = Stars(profile, cat, LevelRecord.SeasonNames[0]);
        return cat.Levels.Where(l => l.NumbStarsToUnlock > 0 && l.NumbStarsToUnlock <= forest);
    }

    /// <summary>The reward of the quest that asks to unlock a level: the game's three tiers by level number.</summary>
    public static string UnlockRewardId(int numb) => numb < 6 ? "star_9" : numb < 13 ? "star_12" : "star_15";
}
