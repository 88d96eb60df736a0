using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Rollway.Cloud.Catalogue;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>
/// The condition of every reward the game asks for, checked against what the service stores:
/// <list type="bullet">
/// <item>"base_0": once per account (the profile's creation grants it).</item>
/// <item>"lvl_N": once per player level N that the stored experience reached; "point_1" once per level beyond the table.</item>
/// <item>"finish_level_10|20|30": while the stars claimed stay within the stars of the stored best times.</item>
/// <item>a level's star reward: once per level and star count that its stored best time earns.</item>
/// <item>the unlock-level quest's "star_9|12|15": once per level opened by the stars of the stored times, by the level's tier.</item>
/// <item>quest, tournament and field rewards: once per completion, tournament result or pick-up the service recorded.</item>
/// <item>the ad reward: once per token of a rewarded ad that ran its full time.</item>
/// <item>the point exchange: for a level point held (taken by the grant).</item>
/// </list>
/// Anything else (the icon rewards, ids no rule knows) is refused: the service cannot vouch for it.
/// </summary>
public static partial class RewardRules
{
    /// <summary>Allowed once a one-time ad token is taken (the caller checks the token).</summary>
    public const string NeedsAdToken = "needs_ad_token";

    [GeneratedRegex(@"^lvl_([1-9][0-9]{0,5})$")] private static partial Regex LevelUpReward();
    [GeneratedRegex(@"^finish_level_(10|20|30)$")] private static partial Regex FinishReward();

    /// <summary>Null when the claim may go ahead (and records it in the claims), else the reason.</summary>
    public static string? Allow(string rewardId, JsonObject profile, JsonObject claims, GameCatalogue cat)
    {
        var once = Profiles.Map(claims, "once");
        if (rewardId == "base_0") return Once(once, rewardId);

        var lvl = LevelUpReward().Match(rewardId);
        if (lvl.Success)
        {
            var n = int.Parse(lvl.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (n > cat.PlayerLevel(Profiles.Amount(profile, "totalExp"))) return "level_not_reached";
            return Once(once, rewardId);
        }
        if (rewardId == "point_1")
        {
            var beyond = Math.Max(0, cat.PlayerLevel(Profiles.Amount(profile, "totalExp")) - cat.OrdinarySteps.Count);
            var taken = Profiles.Amount(claims, "points");
            if (taken >= beyond) return "level_not_reached";
            claims["points"] = taken + 1;
            return null;
        }
        var finish = FinishReward().Match(rewardId);
        if (finish.Success)
        {
            var gain = int.Parse(finish.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) / 10;
            var taken = Profiles.Amount(claims, "finishStars");
            if (taken + gain > Progress.Stars(profile, cat)) return "no_stars_to_claim";
            claims["finishStars"] = taken + gain;
            return null;
        }
        // The exchange's grant takes the level point, and refuses without one.
        if (rewardId == cat.ExchangeRewardId) return null;
        if (rewardId == cat.AdRewardId) return NeedsAdToken;

        var starLevels = cat.Levels.SelectMany(l => l.StarRewards.Select((ids, i) => (Level: l, Stars: i + 1, Ids: ids)))
            .Where(x => x.Ids.Contains(rewardId)).ToList();
        if (starLevels.Count > 0)
        {
            foreach (var (level, stars, _) in starLevels)
            {
                var key = $"stars/{level.Id}/{stars}";
                if (level.StarsForTime((float)Progress.BestTime(profile, level.Id)) >= stars && !Json.IsTrue(once[key]))
                {
                    once[key] = true;
                    return null;
                }
            }
            return starLevels.Any(x => Json.IsTrue(once[$"stars/{x.Level.Id}/{x.Stars}"])) ? "already_claimed" : "no_stars_to_claim";
        }

        if (rewardId is "star_9" or "star_12" or "star_15")
        {
            var opened = Progress.Unlocked(profile, cat).Count(l => Progress.UnlockRewardId(l.Numb) == rewardId);
            if (Profiles.MapInt(Profiles.Map(claims, "unlocks"), rewardId) >= opened) return "level_not_unlocked";
            Claims.Add(claims, "unlocks", rewardId, 1);
            return null;
        }

        if (IsRecordedReward(rewardId, cat)) return Claims.TakePending(claims, rewardId) ? null : "not_earned";
        return "not_vouched";
    }

    /// <summary>Rewards paid only for an event the service recorded: quests, tournaments, field pick-ups.</summary>
    static bool IsRecordedReward(string rewardId, GameCatalogue cat) =>
        rewardId == cat.FieldRewardId
        || rewardId.StartsWith("tournir_", StringComparison.Ordinal)
        || QuestFunctions.IsGeneratedReward(rewardId)
        || cat.Quests.Values.Any(q => q.RewardId == rewardId);

    static string? Once(JsonObject once, string key)
    {
        if (Json.IsTrue(once[key])) return "already_claimed";
        once[key] = true;
        return null;
    }
}
