using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>
/// A client may name each reward claim with an id of its own, so a claim it sends again (the answer
/// was lost on the way back) is answered as granted without granting twice. The latest ids are kept
/// in the player's claims node.
/// </summary>
public static partial class ClaimIds
{
    /// <summary>Ids kept per player; a retry comes long before this many newer claims.</summary>
    public const int Kept = 256;

    [GeneratedRegex(@"^[A-Za-z0-9_-]{8,64}$")] private static partial Regex Shape();

    /// <summary>The claim id of the call, or null when none was sent. Throws the argument error for a malformed one.</summary>
    public static string? Of(FunctionCall call)
    {
        var id = call.OptionalString("claimId", 64);
        if (id is null) return null;
        if (!Shape().IsMatch(id)) throw CloudException.Argument("\"claimId\" must be 8 to 64 letters, digits, '-' or '_'.");
        return id;
    }

    public static bool Seen(JsonObject claims, string id) => Profiles.Map(claims, "ids").ContainsKey(id);

    /// <summary>Records a granted claim, forgetting the oldest past <see cref="Kept"/>.</summary>
    public static void Record(JsonObject claims, string id)
    {
        var ids = Profiles.Map(claims, "ids");
        var seq = Profiles.Amount(claims, "idSeq") + 1;
        claims["idSeq"] = seq;
        ids[id] = seq;
        if (ids.Count <= Kept) return;
        var oldest = ids.Select(kv => (kv.Key, Seq: kv.Value is JsonValue v && v.TryGetValue<long>(out var n) ? n : 0))
            .OrderBy(e => e.Seq).Take(ids.Count - Kept).Select(e => e.Key).ToList();
        foreach (var key in oldest) ids.Remove(key);
    }
}
