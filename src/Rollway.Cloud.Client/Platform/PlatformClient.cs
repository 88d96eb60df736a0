using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Client;

/// <summary>The games platform's sign-in: a name and a password give a one-time server auth code.</summary>
public sealed class PlatformClient
{
    private readonly CloudTransport _transport;

    internal PlatformClient(CloudTransport transport) => _transport = transport;

    /// <param name="create">true: make a new platform player (<c>name_taken</c> when the name is in use); false:
    /// sign an existing one in; null: either, a new name makes a new player.</param>
    public Task<CloudResult<PlatformSignIn>> SignInAsync(string name, string password, bool? create = null, CancellationToken ct = default) =>
        Offload.Run(async () =>
        {
            if (string.IsNullOrWhiteSpace(name) || string.IsNullOrEmpty(password))
                return CloudResult<PlatformSignIn>.Fail(CloudErrors.InvalidArgument, "A name and a password are needed.");
            var reply = await _transport.SendJsonAsync(HttpMethod.Post, "v1/platform/signin",
                create is { } only ? new JsonObject { ["name"] = name, ["password"] = password, ["create"] = only }.ToJsonString()
                    : new JsonObject { ["name"] = name, ["password"] = password }.ToJsonString(),
                Access.None, ct).ConfigureAwait(false);
            if (!reply.Success) return reply.As<PlatformSignIn>();
            var code = Text(reply.Value, "serverAuthCode");
            var playerId = Text(reply.Value, "playerId");
            if (code is null || playerId is null)
                return CloudResult<PlatformSignIn>.Fail(CloudErrors.BadResponse, "The platform's answer lacks the auth code or the player.", 200);
            return CloudResult<PlatformSignIn>.Ok(new PlatformSignIn(code, playerId, Text(reply.Value, "displayName") ?? name));
        }, ct);

    private static string? Text(JsonElement json, string name) =>
        json.ValueKind == JsonValueKind.Object && json.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
        && v.GetString() is { Length: > 0 } s ? s : null;
}
