using System.Text.Json;

namespace Rollway.Cloud.Client;

/// <summary>The ad network: gives an ad of a kind ("interstitial", "rewarded") and its picture.</summary>
public sealed class AdsClient
{
    private readonly CloudTransport _transport;

    internal AdsClient(CloudTransport transport) => _transport = transport;

    public Task<CloudResult<HouseAd>> GetAdAsync(string kind, CancellationToken ct = default) => Offload.Run(async () =>
    {
        if (string.IsNullOrEmpty(kind) || CloudPath.SegmentProblem(kind) is { } problem || kind.Contains('/'))
            return CloudResult<HouseAd>.Fail(CloudErrors.InvalidArgument, $"\"{kind}\" is not an ad kind.");
        var reply = await _transport.SendJsonAsync(HttpMethod.Get, "v1/ads/" + Uri.EscapeDataString(kind), null,
            Access.IfSignedIn, ct).ConfigureAwait(false);
        if (!reply.Success) return reply.As<HouseAd>();
        var json = reply.Value;
        if (json.ValueKind != JsonValueKind.Object
            || Text(json, "id") is not { } id || Text(json, "imageUrl") is not { } image
            || !json.TryGetProperty("duration", out var d) || d.ValueKind != JsonValueKind.Number || d.GetDouble() < 0)
            return CloudResult<HouseAd>.Fail(CloudErrors.BadResponse, "The ad lacks its id, picture or duration.", 200);
        return CloudResult<HouseAd>.Ok(new HouseAd(id, Text(json, "title") ?? "", image, d.GetDouble()));
    }, ct);

    /// <summary>Fetches the ad's picture. Only pictures served by the cloud service itself are fetched.</summary>
    public Task<CloudResult<byte[]>> GetImageAsync(HouseAd ad, CancellationToken ct = default) => Offload.Run(async () =>
    {
        if (ad is null || !Uri.TryCreate(_transport.BaseUrl, ad.ImageUrl, out var url)
            || Uri.Compare(url, _transport.BaseUrl, UriComponents.SchemeAndServer, UriFormat.Unescaped,
                StringComparison.OrdinalIgnoreCase) != 0)
            return CloudResult<byte[]>.Fail(CloudErrors.InvalidArgument, "The ad's picture is not on the cloud service.");
        var reply = await _transport.SendAsync(HttpMethod.Get, url, null, Access.IfSignedIn, ct)
            .ConfigureAwait(false);
        return reply.Success ? CloudResult<byte[]>.Ok(reply.Value!.Body) : reply.As<byte[]>();
    }, ct);

    private static string? Text(JsonElement json, string name) =>
        json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s ? s : null;
}
