/*
 * Carries a server function call from payload to answer. A handler found by name in the function
 * table gets the call, reads its arguments through the typed readers and returns a result, which
 * ToJson turns into the answer object. Two failures stay apart: a malformed argument throws the
 * argument error, while a refusal by the game's rules is returned as a false result with a reason.
 * The body limit and the read-only set repeat names from the table, so a renamed function must
 * change wherever it appears.
 */
using System.Text.Json.Nodes;
using Rollway.Cloud.Accounts;
using Rollway.Cloud.Hosting;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>One server function call: who calls, with what payload.</summary>
public sealed record FunctionCall(CloudContext Cloud, Caller Caller, JsonObject Data, CancellationToken Ct)
{
    public string Uid => Caller.Uid;

    /// <summary>
    /// The limit is inclusive: with the default, 128 characters pass and 129 throw. There is no
    /// lower bound, so a handler that needs a non-empty text has to check that itself.
    /// </summary>
    public string RequireString(string name, int maxLength = 128)
    {
        if (!Json.TryString(Data[name], out var s)) throw CloudException.Argument($"\"{name}\" must be a text.");
        if (s.Length > maxLength) throw CloudException.Argument($"\"{name}\" is too long.");
        return s;
    }

    public string? OptionalString(string name, int maxLength = 4096)
    {
        var node = Data[name];
        // The indexer gives null for a missing name and for an explicit JSON null alike, so a
        // client may leave the value out either way.
        if (node is null) return null;
        if (!Json.TryString(node, out var s)) throw CloudException.Argument($"\"{name}\" must be a text or null.");
        if (s.Length > maxLength) throw CloudException.Argument($"\"{name}\" is too long.");
        return s;
    }

    public double RequireNumber(string name)
    {
        if (Json.TryNumber(Data[name], out var v)) return v;
        throw CloudException.Argument($"\"{name}\" must be a number.");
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
public sealed record FunctionResult(JsonNode? Result, string? Reason = null, string? Detail = null)
{
    /// <summary>
    /// Builds a new node on each use, because a JsonNode can have only one parent and ToJson
    /// attaches Result to the answer; a shared instance would throw the second time.
    /// </summary>
    public static FunctionResult Yes => new(JsonValue.Create(true));
    public static FunctionResult No(string reason, string? detail = null) => new(JsonValue.Create(false), reason, detail);
    public static FunctionResult Of(JsonNode? value) => new(value);

    public JsonObject ToJson()
    {
        // A null Result is still written, as "result": null, while a null reason or detail leaves
        // its member out.
        var o = new JsonObject { ["result"] = Result };
        if (Reason is not null) o["reason"] = Reason;
        if (Detail is not null) o["detail"] = Detail;
        return o;
    }
}

/// <summary>The server functions by name.</summary>
public static class ServerFunctions
{
    /// <summary>Functions whose payload carries a run file (base64 of at most one stored object) take this much body.</summary>
    public const int RunBodyLimit = 400 * 1024;

    /// <summary>
    /// Names match by exact case, and any other name, even an unknown one, gets the ordinary JSON
    /// limit instead of 409,600 bytes.
    /// </summary>
    public static int BodyLimit(string name) => name is "submitRun" or "recordTournamentRace" ? RunBodyLimit : Http.Body.JsonLimit;

    /// <summary>Functions that change nothing: like the board they read, they need no check that the caller's account is still open.</summary>
    public static readonly IReadOnlySet<string> OnlyRead = new HashSet<string>(StringComparer.Ordinal) { "getRank" };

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
            ["submitRun"] = RunFunctions.SubmitRunAsync,
            ["useItem"] = ShopFunctions.UseItemAsync,
            ["completeQuest"] = QuestFunctions.CompleteQuestAsync,
            ["enterTournament"] = TournamentFunctions.EnterTournamentAsync,
            ["recordTournamentRace"] = TournamentFunctions.RecordRaceAsync,
            ["leaveTournament"] = TournamentFunctions.LeaveAsync,
            ["getRank"] = RankFunctions.GetRankAsync,
        };
}
