using Rollway.Cloud.Client;
using Rollway.Engine;

namespace Rollway.Ads;

/// <summary>An ad as the network handed it over: the house ad and its picture, or why there is none.</summary>
public sealed record AdFetch(HouseAd? Ad, Picture? Picture, string Error = "", bool NoFill = false)
{
    public bool Ok => Ad is not null && Picture is not null;

    public static AdFetch Failed(string error, bool noFill = false) => new(null, null, error, noFill);
}

/// <summary>The ad network the ads controller plays from: ads with their pictures, and the paid side of a watched rewarded ad.</summary>
public interface IAdNetwork
{
    /// <summary>The network can be asked (the cloud is up).</summary>
    bool IsReady { get; }

    /// <summary>An ad of the unit (its kind); never throws, a failure is the answer.</summary>
    Task<AdFetch> FetchAsync(string unitId);

    /// <summary>The one-time token a rewarded ad earns once it played its full time.</summary>
    Task<CloudResult<string>> RewardTokenAsync(HouseAd ad);

    /// <summary>Claims the ad reward with the token; true only when the service granted it.</summary>
    Task<CloudResult<bool>> ClaimRewardAsync(string rewardId, string token);
}
