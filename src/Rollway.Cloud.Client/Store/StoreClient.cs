using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Client;

/// <summary>The app store: a purchase of a product gives a receipt signed by the store.</summary>
public sealed class StoreClient
{
    private readonly CloudTransport _transport;

    internal StoreClient(CloudTransport transport) => _transport = transport;

    /// <summary>Buys a product; the value is the signed receipt to hand to the server function that grants it.</summary>
    public Task<CloudResult<string>> PurchaseAsync(string productId, CancellationToken ct = default) => Offload.Run(async () =>
    {
        if (string.IsNullOrWhiteSpace(productId))
            return CloudResult<string>.Fail(CloudErrors.InvalidArgument, "The product id is empty.");
        var reply = await _transport.SendJsonAsync(HttpMethod.Post, "v1/store/purchase",
            new JsonObject { ["productId"] = productId }.ToJsonString(), Access.Required, ct).ConfigureAwait(false);
        if (!reply.Success) return reply.As<string>();
        if (reply.Value.ValueKind != JsonValueKind.Object || !reply.Value.TryGetProperty("receipt", out var receipt)
            || receipt.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(receipt.GetString()))
            return CloudResult<string>.Fail(CloudErrors.BadResponse, "The store's answer has no receipt.", 200);
        return CloudResult<string>.Ok(receipt.GetString()!);
    }, ct);
}
