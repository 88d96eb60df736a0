using System.Text.Json.Nodes;
using Rollway.Cloud.Catalogue;
using Rollway.Cloud.Data;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>
/// Grants a catalogue reward, but only on a condition the service can check from what it stores
/// and at most as often as that condition allows (see <see cref="RewardRules"/>). What was claimed
/// is kept in a private record per player (<see cref="Claims"/>).
/// </summary>
public static class RewardFunction
{
    public static TreePath ClaimsPath(string uid) => Claims.PathOf(uid);

    /// <summary>How long a star claim waits for the writes that earn it.</summary>
    static readonly TimeSpan ClaimGrace = TimeSpan.FromSeconds(1);

    public static async Task<FunctionResult> AddRewardAsync(FunctionCall call)
    {
        var result = await GrantAsync(call);
        if (result.Reason != "no_stars_to_claim") return result;
        // A star claim is sent right after the best-time writes that earn it, on other connections;
        // it is tried again on each change to the player's record for a moment before it is refused
        // (no lock is held while waiting).
        using var changes = call.Cloud.Feed.Subscribe(Profiles.UserPath(call.Uid), "grace:" + call.Uid);
        using var grace = CancellationTokenSource.CreateLinkedTokenSource(call.Ct);
        grace.CancelAfter(ClaimGrace);
        while (true)
        {
            result = await GrantAsync(call); // also sees a write that landed before the watch began
            if (result.Reason != "no_stars_to_claim") return result;
            try { await changes.WaitAsync(grace.Token); }
            catch (OperationCanceledException) when (!call.Ct.IsCancellationRequested) { return result; }
            changes.Consume();
        }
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
        var claims = await Claims.LoadAsync(s, call.Uid, call.Ct);
        // The same claim sent again: it was granted the first time, the answer just never arrived.
        if (claimId is not null && ClaimIds.Seen(claims, claimId)) return FunctionResult.Yes;

        var refusal = RewardRules.Allow(rewardId, profile, claims, cat);
        if (refusal == RewardRules.NeedsAdToken)
            refusal = await AdTokens.TakeAsync(s, call, call.OptionalString("token"), call.Ct);
        if (refusal is not null) return FunctionResult.No(refusal);

        if (!Pay(profile, reward, rewardId == cat.ExchangeRewardId)) return FunctionResult.No("not_enough_balance");
        if (claimId is not null) ClaimIds.Record(claims, claimId);

        await s.SetAsync(Profiles.UserPath(call.Uid), profile, call.Ct);
        await s.SetAsync(ClaimsPath(call.Uid), claims, call.Ct);
        await s.CommitAsync(call.Ct);
        return FunctionResult.Yes;
    }

    /// <summary>Adds the reward's content to the profile; false (and nothing changed) when a charge is not covered.</summary>
    public static bool Pay(JsonObject profile, CatalogueReward reward, bool isExchange)
    {
        var stars = Profiles.Amount(profile, "stars") + reward.Stars;
        var exp = Profiles.Amount(profile, "totalExp") + reward.Exp;
        var points = Profiles.Amount(profile, "levelPoints") + reward.LevelPoint;
        // The exchange pays its stars for one level point; the client takes the point locally, the store must too.
        if (isExchange && reward.LevelPoint >= 0) points -= 1 + reward.LevelPoint;
        // A negative amount in the catalogue is a charge (the point-for-stars exchange) and must be covered.
        if (stars < 0 || exp < 0 || points < 0) return false;
        profile["stars"] = stars;
        profile["totalExp"] = exp;
        profile["levelPoints"] = points;
        var items = Profiles.Map(profile, "items");
        foreach (var id in reward.Items) items[id] = Profiles.MapInt(items, id) + 1;
        return true;
    }
}
