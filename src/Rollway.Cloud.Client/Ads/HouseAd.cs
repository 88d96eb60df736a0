namespace Rollway.Cloud.Client;

/// <summary>One ad of the house inventory: a title, a picture and how many seconds it plays.</summary>
public sealed record HouseAd(string Id, string Title, string ImageUrl, double Duration)
{
    /// <summary>A rewarded ad fetched while signed in carries its view ticket: once the ad has played
    /// its full duration, <see cref="AdsClient.RewardTokenAsync"/> turns it into the token "addReward" pays against.</summary>
    public string? View { get; init; }
}
