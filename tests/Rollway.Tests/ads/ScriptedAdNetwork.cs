using Rollway.Ads;
using Rollway.Cloud.Client;
using Rollway.Engine;

namespace Rollway.Tests.Ads;

/// <summary>An ad network that answers at once as the test says: ads of a few seconds, a failure, a token, a claim's answer.</summary>
sealed class ScriptedAdNetwork : IAdNetwork
{
    public bool IsReady { get; set; } = true;
    /// <summary>Loads fail (as no fill) while this is set.</summary>
    public bool NoFill;
    public double Duration = 2;
    public CloudResult<bool> ClaimAnswer = CloudResult<bool>.Ok(true);
    public CloudResult<string> TokenAnswer = CloudResult<string>.Ok("token-1");
    public readonly List<string> Fetches = new();
    public readonly List<(string RewardId, string Token)> Claims = new();
    public int TokenAsks;

    /// <summary>Loads never answer while this is set.</summary>
    public bool Silent;

    public Task<AdFetch> FetchAsync(string unitId)
    {
        Fetches.Add(unitId);
        if (Silent) return new TaskCompletionSource<AdFetch>().Task;
        if (NoFill) return Task.FromResult(AdFetch.Failed("not_found: no ad", noFill: true));
        var ad = new HouseAd($"{unitId}-{Fetches.Count}", "A house ad", "/v1/ads/image/x.png", Duration) { View = "view" };
        return Task.FromResult(new AdFetch(ad, Picture.Filled(8, 4, Color.Hex("#3366CC"))));
    }

    public Task<CloudResult<string>> RewardTokenAsync(HouseAd ad)
    {
        TokenAsks++;
        return Task.FromResult(TokenAnswer);
    }

    public Task<CloudResult<bool>> ClaimRewardAsync(string rewardId, string token)
    {
        Claims.Add((rewardId, token));
        return Task.FromResult(ClaimAnswer);
    }
}
