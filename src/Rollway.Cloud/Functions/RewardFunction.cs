using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Rollway.Cloud.Catalogue;
using Rollway.Cloud.Data;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>
/// Grants a catalogue reward. The rewards the client claims for progress are limited by that
/// progress: the starter reward once, each level-up once, star claims up to the stars earned.
/// What was claimed is kept in a private node per player.
/// </summary>
public static partial class RewardFunction
{
    [GeneratedRegex(@"^lvl_([1-9][0-9]{0,5})$")] private static partial Regex LevelReward();
    [GeneratedRegex(@"^finish_level_(10|20|30)$")] private static partial Regex FinishReward();

    public static TreePath ClaimsPath(string uid) => TreePath.Of("_claims", uid);

    public static async Task<FunctionResult> AddRewardAsync(FunctionCall call)
    {
        var result = await GrantAsync(call);
        // A star claim is sent right after the best-time writes that earn it, on other connections;
        // give those writes a moment to land before refusing (no lock is held while waiting).
        for (var wait = 0; wait < 4 && result.Reason == "no_stars_to_claim"; wait++)
        {
            await Task.Delay(250, call.Ct);
            result = await GrantAsync(call);
        }
        return result;
    }

    static async Task<FunctionResult> GrantAsync(FunctionCall call)
    {
        var rewardId = call.RequireString("rewardId");
        var claimId = ClaimIds.Of(call);
        var cat = call.Cloud.Catalogue;
        if (!cat.Rewards.TryGetValue(rewardId, out var reward)) return FunctionResult.No("unknown_reward");
        if (reward.Items.Any(i => !cat.Items.ContainsKey(i))) return FunctionResult.No("unknown_item");

        await using var s = await call.Cloud.WriteAsync(call.Ct);
        var profile = await Profiles.LoadAsync(s, call.Uid, call.Ct);
        if (profile is null) return FunctionResult.No("no_profile");
        var claims = await s.GetAsync(ClaimsPath(call.Uid), call.Ct) as JsonObject ?? new JsonObject();
        var once = Profiles.Map(claims, "once");
        // The same claim sent again: it was granted the first time, the answer just never arrived.
        if (claimId is not null && ClaimIds.Seen(claims, claimId)) return FunctionResult.Yes;

        var refusal = Allow(rewardId, profile, claims, once, cat);
        if (refusal is not null) return FunctionResult.No(refusal);

        var stars = Profiles.Amount(profile, "stars") + reward.Stars;
        var exp = Profiles.Amount(profile, "totalExp") + reward.Exp;
        var points = Profiles.Amount(profile, "levelPoints") + reward.LevelPoint;
        // The exchange pays its stars for one level point; the client takes the point locally, the store must too.
        if (rewardId == cat.ExchangeRewardId && reward.LevelPoint >= 0) points -= 1 + reward.LevelPoint;
        // A negative amount in the catalogue is a charge (the point-for-stars exchange) and must be covered.
        if (stars < 0 || exp < 0 || points < 0) return FunctionResult.No("not_enough_balance");
        profile["stars"] = stars;
        profile["totalExp"] = exp;
        profile["levelPoints"] = points;
        var items = Profiles.Map(profile, "items");
        foreach (var id in reward.Items) items[id] = Profiles.MapInt(items, id) + 1;
        if (claimId is not null) ClaimIds.Record(claims, claimId);

        await s.SetAsync(Profiles.UserPath(call.Uid), profile, call.Ct);
        await s.SetAsync(ClaimsPath(call.Uid), claims, call.Ct);
        await s.CommitAsync(call.Ct);
        return FunctionResult.Yes;
    }

    /// <summary>Null when the claim may go ahead (and records it in the claims), else the reason.</summary>
    static string? Allow(string rewardId, JsonObject profile, JsonObject claims, JsonObject once, GameCatalogue cat)
    {
        if (rewardId == "base_0")
        {
            if (Json.IsTrue(once["base_0"])) return "already_claimed";
            once["base_0"] = true;
            return null;
        }
        var lvl = LevelReward().Match(rewardId);
        if (lvl.Success)
        {
            var n = int.Parse(lvl.Groups[1].Value);
            if (n > cat.PlayerLevel(Profiles.Amount(profile, "totalExp"))) return "level_not_reached";
            if (Json.IsTrue(once[rewardId])) return "already_claimed";
            once[rewardId] = true;
            return null;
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
            var gain = int.Parse(finish.Groups[1].Value) / 10;
            var taken = Profiles.Amount(claims, "finishStars");
            if (taken + gain > EarnedStars(profile, cat)) return "no_stars_to_claim";
            claims["finishStars"] = taken + gain;
            return null;
        }
        return null;
    }

    /// <summary>Stars the stored progress accounts for: the season totals, or the stars of the stored best times when more.</summary>
    public static long EarnedStars(JsonObject profile, GameCatalogue cat)
    {
        long seasons = Profiles.Map(profile, "LevelStars").Sum(kv => Json.TryInt(kv.Value, out var v) && v > 0 ? v : 0);
        long fromTimes = 0;
        var times = Profiles.Map(profile, "LevelsHighscores");
        foreach (var level in cat.Levels)
            if (Json.TryNumber(times[level.Id], out var t)) fromTimes += level.StarsForTime((float)t);
        return Math.Max(seasons, fromTimes);
    }
}
