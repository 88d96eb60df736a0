using System.Text.Json.Nodes;
using Rollway.Cloud.Catalogue;
using Rollway.Cloud.Functions;

namespace Rollway.Cloud.Tests;

/// <summary>
/// Every reward id of the game's catalogue, claimed the way the service decides it: with its
/// condition met (granted), a second time (refused unless the condition allows it again), and
/// without its condition (refused). The conditions are set up here from the catalogue alone.
/// </summary>
public class RewardConditionTests
{
    static readonly Lazy<GameCatalogue> Cat = new(() => GameCatalogue.Load(Path.Combine(AppContext.BaseDirectory, "assets")));

    public static IEnumerable<object[]> RewardIds() => Cat.Value.Rewards.Keys.Select(id => new object[] { id });

    /// <summary>A claim as the grant makes it: the rule, then the reward's content.</summary>
    static string? Claim(string rewardId, JsonObject profile, JsonObject claims)
    {
        var cat = Cat.Value;
        var refusal = RewardRules.Allow(rewardId, profile, claims, cat);
        if (refusal == RewardRules.NeedsAdToken) return refusal;
        if (refusal is null && !RewardFunction.Pay(profile, cat.Rewards[rewardId], rewardId == cat.ExchangeRewardId)) return "not_enough_balance";
        return refusal;
    }

    static JsonObject Fresh() => Profiles.Starter("tester", "Tester");

    /// <summary>Best times that earn exactly <paramref name="stars"/> on the Forest levels, three per level.</summary>
    static void ForestStars(JsonObject profile, int stars)
    {
        var times = Profiles.Map(profile, "LevelsHighscores");
        foreach (var level in Cat.Value.Levels.Where(l => l.Season == "Forest"))
        {
            if (stars <= 0) break;
            var n = Math.Min(3, stars);
            times[level.Id] = n == 3 ? level.SecondsFor3Stars : n == 2 ? level.SecondsFor2Stars : level.SecondsFor1Star;
            stars -= n;
        }
    }

    static long ExpForLevel(int level)
    {
        long exp = 0;
        while (Cat.Value.PlayerLevel(exp) < level) exp++;
        return exp;
    }

    enum Kind { Once, Starter, Recorded, Ad, Never, Exchange }

    /// <summary>Meets the reward's condition in the profile and claims; answers how often it may be claimed.</summary>
    static (Kind Kind, int Times) Meet(string id, JsonObject profile, JsonObject claims)
    {
        var cat = Cat.Value;
        if (id == "base_0") return (Kind.Starter, 1);
        if (id.StartsWith("lvl_", StringComparison.Ordinal)) { profile["totalExp"] = ExpForLevel(int.Parse(id[4..])); return (Kind.Once, 1); }
        if (id == "point_1") { profile["totalExp"] = ExpForLevel(cat.OrdinarySteps.Count + 1); return (Kind.Once, 1); }
        if (id.StartsWith("finish_level_", StringComparison.Ordinal)) { ForestStars(profile, int.Parse(id[13..]) / 10); return (Kind.Once, 1); }
        if (id == cat.ExchangeRewardId) { profile["levelPoints"] = 1; return (Kind.Exchange, 1); }
        if (id == cat.AdRewardId) return (Kind.Ad, 0);
        var star = cat.Levels.SelectMany(l => l.StarRewards.Select((ids, i) => (l, i + 1, ids))).FirstOrDefault(x => x.ids.Contains(id));
        if (star.l is not null)
        {
            var (level, n) = (star.l, star.Item2);
            Profiles.Map(profile, "LevelsHighscores")[level.Id] = n == 3 ? level.SecondsFor3Stars : n == 2 ? level.SecondsFor2Stars : level.SecondsFor1Star;
            return (Kind.Once, 1);
        }
        if (id is "star_9" or "star_12" or "star_15")
        {
            var tier = cat.Levels.Where(l => l.NumbStarsToUnlock > 0 && Progress.UnlockRewardId(l.Numb) == id).Min(l => l.NumbStarsToUnlock);
            ForestStars(profile, tier);
            var opened = cat.Levels.Count(l => l.NumbStarsToUnlock > 0 && l.NumbStarsToUnlock <= tier && Progress.UnlockRewardId(l.Numb) == id);
            return (Kind.Once, opened);
        }
        var recorded = id == cat.FieldRewardId || id.StartsWith("tournir_", StringComparison.Ordinal) || id.StartsWith("quest_", StringComparison.Ordinal)
            || cat.Quests.Values.Any(q => q.RewardId == id);
        if (recorded) { Claims.Add(claims, "pending", id, 1); return (Kind.Recorded, 1); }
        return (Kind.Never, 0);
    }

    [Theory, MemberData(nameof(RewardIds))]
    public void Each_reward_is_granted_on_its_condition_as_often_as_it_allows(string rewardId)
    {
        // Without the condition: a new profile asks for it.
        var bare = Fresh();
        var bareClaims = new JsonObject();
        var (kind, times) = Meet(rewardId, Fresh(), new JsonObject());
        if (kind == Kind.Starter) Claim(rewardId, bare, bareClaims); // the profile's creation took it
        var without = Claim(rewardId, bare, bareClaims);
        Assert.NotNull(without);

        var profile = Fresh();
        var claims = new JsonObject();
        (kind, times) = Meet(rewardId, profile, claims);
        switch (kind)
        {
            case Kind.Never:
                Assert.Equal("not_vouched", Claim(rewardId, profile, claims));
                return;
            case Kind.Ad:
                // Paid against a one-time token of a watched ad; the token itself is tested over HTTP.
                Assert.Equal(RewardRules.NeedsAdToken, Claim(rewardId, profile, claims));
                return;
        }
        var before = profile.ToJsonString();
        for (var i = 0; i < times; i++) Assert.Null(Claim(rewardId, profile, claims));
        var reward = Cat.Value.Rewards[rewardId];
        if (reward.Stars != 0 || reward.Exp != 0 || reward.Items.Count > 0) Assert.NotEqual(before, profile.ToJsonString());
        Assert.NotNull(Claim(rewardId, profile, claims));
    }
}
