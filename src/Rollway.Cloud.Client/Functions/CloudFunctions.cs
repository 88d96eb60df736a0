using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Client;

/// <summary>Calls the service's functions by name with a payload; each call gives back one value.</summary>
public sealed class CloudFunctions
{
    private readonly CloudTransport _transport;

    internal CloudFunctions(CloudTransport transport) => _transport = transport;

    /// <summary>Calls a function. The value is the function's "result" as JSON (a JSON null when it answered nothing).</summary>
    public Task<CloudResult<JsonElement>> CallAsync(string name, JsonObject? data = null, CancellationToken ct = default) =>
        Offload.Run(async () =>
        {
            var reply = await AnswerAsync(name, data, ct).ConfigureAwait(false);
            if (!reply.Success) return reply;
            return CloudResult<JsonElement>.Ok(reply.Value.GetProperty("result"));
        }, ct);

    /// <summary>
    /// Calls a function and gives its whole answer: "result", and for a refusal its "reason" (and
    /// sometimes "detail"), which say why the answer is no.
    /// </summary>
    public Task<CloudResult<JsonElement>> AnswerAsync(string name, JsonObject? data = null, CancellationToken ct = default) =>
        Offload.Run(async () =>
        {
            if (string.IsNullOrEmpty(name) || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
                return CloudResult<JsonElement>.Fail(CloudErrors.InvalidArgument, $"\"{name}\" is not a function name.");
            // A call without argument sends an empty object, which the service reads as "no data".
            var body = data is null ? "{}"
                : new JsonObject { ["data"] = data.DeepClone() }.ToJsonString();
            var reply = await _transport.SendJsonAsync(HttpMethod.Post, "v1/functions/" + name, body, Access.Required, ct)
                .ConfigureAwait(false);
            if (!reply.Success) return reply;
            if (reply.Value.ValueKind != JsonValueKind.Object || !reply.Value.TryGetProperty("result", out _))
                return CloudResult<JsonElement>.Fail(CloudErrors.BadResponse, "The function's answer has no \"result\".", 200);
            return CloudResult<JsonElement>.Ok(reply.Value.Clone());
        }, ct);

    /// <summary>
    /// A new best time with the run that backs it ("submitRun"): <paramref name="packedRun"/> is the run
    /// file as the file store keeps it (Brotli-compressed). The result is true when the service checked
    /// the run and stored time, leaderboard row and run together.
    /// </summary>
    public Task<CloudResult<JsonElement>> SubmitRunAsync(string levelId, float time, byte[] packedRun, CancellationToken ct = default) =>
        CallAsync("submitRun", new JsonObject { ["levelId"] = levelId, ["time"] = time, ["run"] = Convert.ToBase64String(packedRun ?? []) }, ct);

    /// <summary>
    /// The player's exact place on the level's board ("getRank"): 1 for the fastest time, 0 when the
    /// player has no time there. Older services answer "not found"; show the estimate then.
    /// </summary>
    public async Task<CloudResult<long>> GetRankAsync(string levelId, string userId, CancellationToken ct = default)
    {
        var reply = await CallAsync("getRank", new JsonObject { ["levelId"] = levelId, ["userId"] = userId }, ct).ConfigureAwait(false);
        if (!reply.Success) return reply.As<long>();
        return reply.Value.ValueKind == JsonValueKind.Number && reply.Value.TryGetInt64(out var rank) && rank >= 0
            ? CloudResult<long>.Ok(rank)
            : CloudResult<long>.Fail(CloudErrors.BadResponse, "The rank is not a whole number.", 200);
    }
}
