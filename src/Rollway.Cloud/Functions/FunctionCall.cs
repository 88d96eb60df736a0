using System.Text.Json.Nodes;
using Rollway.Cloud.Accounts;
using Rollway.Cloud.Hosting;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>One server function call: who calls, with what payload.</summary>
public sealed record FunctionCall(CloudContext Cloud, Caller Caller, JsonObject Data, CancellationToken Ct)
{
    public string Uid => Caller.Uid;

    public string RequireString(string name, int maxLength = 128)
    {
        if (!Json.TryString(Data[name], out var s)) throw CloudException.Argument($"\"{name}\" must be a text.");
        if (s.Length > maxLength) throw CloudException.Argument($"\"{name}\" is too long.");
        return s;
    }

    public string? OptionalString(string name, int maxLength = 4096)
    {
        var node = Data[name];
        if (node is null) return null;
        if (!Json.TryString(node, out var s)) throw CloudException.Argument($"\"{name}\" must be a text or null.");
        if (s.Length > maxLength) throw CloudException.Argument($"\"{name}\" is too long.");
        return s;
    }

    public long RequireInt(string name)
    {
        var node = Data[name];
        if (Json.TryInt(node, out var v)) return v;
        // A flag is accepted where the game means 1 or 0.
        if (node is JsonValue b && b.GetValueKind() is System.Text.Json.JsonValueKind.True or System.Text.Json.JsonValueKind.False) return Json.IsTrue(b) ? 1 : 0;
        throw CloudException.Argument($"\"{name}\" must be a whole number.");
    }
}

/// <summary>The answer of a call: {"result": value} plus, for a refusal, why.</summary>
public sealed record FunctionResult(JsonNode? Result, string? Reason = null)
{
    public static FunctionResult Yes => new(JsonValue.Create(true));
    public static FunctionResult No(string reason) => new(JsonValue.Create(false), reason);
    public static FunctionResult Of(JsonNode? value) => new(value);

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["result"] = Result };
        if (Reason is not null) o["reason"] = Reason;
        return o;
    }
}

/// <summary>The server functions by name.</summary>
public static class ServerFunctions
{
    public static readonly IReadOnlyDictionary<string, Func<FunctionCall, Task<FunctionResult>>> All =
        new Dictionary<string, Func<FunctionCall, Task<FunctionResult>>>(StringComparer.Ordinal)
        {
            ["addItem"] = ShopFunctions.AddItemAsync,
            ["addProduct"] = ShopFunctions.AddProductAsync,
            ["powerUp"] = ShopFunctions.PowerUpAsync,
            ["addReward"] = RewardFunction.AddRewardAsync,
            ["newUser"] = AccountFunctions.NewUserAsync,
            ["linkUser"] = AccountFunctions.LinkUserAsync,
            ["getUsersForRace"] = RaceFunctions.GetUsersForRaceAsync,
            ["getNumberOfUsers"] = RaceFunctions.GetNumberOfUsersAsync,
        };
}
