/*
 * Fetches an ad from the cloud service, then its picture, and trades the view ticket of a rewarded
 * ad for a reward token. GetAdAsync comes first, since the other two calls work from the HouseAd
 * it returns. The class keeps no state between calls beyond the transport, so the ticket travels
 * in the ad itself. Bad arguments and incomplete answers come back as failed results.
 */
using System.Text.Json;

namespace Rollway.Cloud.Client;

/// <summary>The ad network: gives an ad of a kind ("interstitial", "rewarded") and its picture.</summary>
public sealed class AdsClient
{
    private readonly CloudTransport _transport;

    internal AdsClient(CloudTransport transport) => _transport = transport;

    public Task<CloudResult<HouseAd>> GetAdAsync(string kind, CancellationToken ct = default) => Offload.Run(async () =>
    {
        // The kind becomes one path segment of the request. SegmentProblem does not look for
        // slashes, so they are refused here, and the empty test runs first because SegmentProblem
        // reads the length.
        if (string.IsNullOrEmpty(kind) || CloudPath.SegmentProblem(kind) is { } problem || kind.Contains('/'))
            return CloudResult<HouseAd>.Fail(CloudErrors.InvalidArgument, $"\"{kind}\" is not an ad kind.");
        var reply = await _transport.SendJsonAsync(HttpMethod.Get, "v1/ads/" + Uri.EscapeDataString(kind), null,
            Access.IfSignedIn, ct).ConfigureAwait(false);
        if (!reply.Success) return reply.As<HouseAd>();
        var json = reply.Value;
        // The object test must stay first, as TryGetProperty throws on other kinds of value. A
        // duration of 0 passes and -1 fails; a missing title or view is tolerated.
        if (json.ValueKind != JsonValueKind.Object
            || Text(json, "id") is not { } id || Text(json, "imageUrl") is not { } image
            || !json.TryGetProperty("duration", out var d) || d.ValueKind != JsonValueKind.Number || d.GetDouble() < 0)
            return CloudResult<HouseAd>.Fail(CloudErrors.BadResponse, "The ad lacks its id, picture or duration.", 200);
        return CloudResult<HouseAd>.Ok(new HouseAd(id, Text(json, "title") ?? "", image, d.GetDouble()) { View = Text(json, "view") });
    }, ct);

    /// <summary>
    /// The one-time token of a rewarded ad that played its full duration, for "addReward" with the ad's
    /// reward id. Asked too early the service answers "ad_not_finished".
    /// </summary>
    public Task<CloudResult<string>> RewardTokenAsync(HouseAd ad, CancellationToken ct = default) => Offload.Run(async () =>
    {
        if (ad?.View is not { Length: > 0 } view) return CloudResult<string>.Fail(CloudErrors.InvalidArgument, "The ad has no view ticket (fetch a rewarded ad while signed in).");
        var body = new System.Text.Json.Nodes.JsonObject { ["view"] = view }.ToJsonString();
        var reply = await _transport.SendJsonAsync(HttpMethod.Post, "v1/ads/reward", body, Access.Required, ct).ConfigureAwait(false);
        if (!reply.Success) return reply.As<string>();
        return Text(reply.Value, "token") is { } token
            ? CloudResult<string>.Ok(token)
            : CloudResult<string>.Fail(CloudErrors.BadResponse, "The answer has no token.", 200);
    }, ct);

    /// <summary>Fetches the ad's picture. Only pictures served by the cloud service itself are fetched.</summary>
    public Task<CloudResult<byte[]>> GetImageAsync(HouseAd ad, CancellationToken ct = default) => Offload.Run(async () =>
    {
        // A relative picture address is resolved against the base: under a base path of /api/,
        // "a.png" becomes /api/a.png and "/a.png" becomes /a.png. An absolute one must match the
        // base's scheme, host and port.
        if (ad is null || !Uri.TryCreate(_transport.BaseUrl, ad.ImageUrl, out var url)
            || Uri.Compare(url, _transport.BaseUrl, UriComponents.SchemeAndServer, UriFormat.Unescaped,
                StringComparison.OrdinalIgnoreCase) != 0)
            return CloudResult<byte[]>.Fail(CloudErrors.InvalidArgument, "The ad's picture is not on the cloud service.");
        var reply = await _transport.SendAsync(HttpMethod.Get, url, null, Access.IfSignedIn, ct)
            .ConfigureAwait(false);
        return reply.Success ? CloudResult<byte[]>.Ok(reply.Value!.Body) : reply.As<byte[]>();
    }, ct);

    /// <summary>
    /// Missing, non-string and empty values all give null, so callers need only one test.
    /// </summary>
    private static string? Text(JsonElement json, string name) =>
        json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : null;
}
