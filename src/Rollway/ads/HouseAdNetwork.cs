/*
 * Adapts the cloud service to the interface the ads controller plays from. A fetch asks for an ad,
 * downloads its picture and decodes it, stopping at the first step that fails, while reward tokens
 * and claims are handed on to RemoteManager.
 */
using Rollway.Backend;
using Rollway.Cloud.Client;
using Rollway.Engine;

namespace Rollway.Ads;

/// <summary>Our cloud service's house ads through the SDK; the pictures go through the checked PNG reader.</summary>
public sealed class HouseAdNetwork : IAdNetwork
{
    public static readonly HouseAdNetwork Instance = new();

    public bool IsReady => GameSession.Current.App is not null;

    public async Task<AdFetch> FetchAsync(string unitId)
    {
        // The awaits sit inside the try, so an exception from a request or the decoder also comes
        // back as a failed AdFetch instead of a faulted task.
        try
        {
            if (GameSession.Current.App?.Ads is not { } ads) return AdFetch.Failed("No cloud service is set up.");
            var ad = await ads.GetAdAsync(unitId).ConfigureAwait(false);
            // A 404 is still a failure, but it sets NoFill so a caller can tell it from other
            // errors.
            if (!ad.Success) return AdFetch.Failed($"{ad.ErrorCode}: {ad.Message}", noFill: ad.Status == 404);
            var image = await ads.GetImageAsync(ad.Value!).ConfigureAwait(false);
            if (!image.Success) return AdFetch.Failed($"picture: {image.ErrorCode}: {image.Message}");
            return Png.TryDecode(image.Value, out var picture, out var error) && picture is not null
                ? new AdFetch(ad.Value, picture)
                : AdFetch.Failed($"picture unreadable: {error}");
        }
        catch (Exception e)
        {
            return AdFetch.Failed(e.Message);
        }
    }

    public Task<CloudResult<string>> RewardTokenAsync(HouseAd ad) =>
        RemoteManager.Instance?.AdRewardTokenAsync(ad) ?? Task.FromResult(CloudResult<string>.Fail(CloudErrors.Network, "No cloud service is set up."));

    public Task<CloudResult<bool>> ClaimRewardAsync(string rewardId, string token) =>
        RemoteManager.Instance?.ClaimAdRewardAsync(rewardId, token) ?? Task.FromResult(CloudResult<bool>.Fail(CloudErrors.Network, "No cloud service is set up."));
}
