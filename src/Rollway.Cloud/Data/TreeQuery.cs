using System.Text.Json;
using System.Text.Json.Nodes;

namespace Rollway.Cloud.Data;

/// <summary>Children of a node ordered by key or by one child's value, from a start, limited.</summary>
public sealed record TreeQuery(string OrderBy, string? StartAtKey, JsonNode? StartAtValue, int Limit, bool Descending = false)
{
    public const string ByKey = "$key";
    public bool IsByKey => OrderBy == ByKey;
}

/// <summary>The one ordering of values every store and the in-memory path agree on.</summary>
public static class ValueOrder
{
    static int Rank(JsonNode? v) => v switch
    {
        null => 0,
        JsonValue x => x.GetValueKind() switch
        {
            JsonValueKind.Null => 0,
            JsonValueKind.False => 1,
            JsonValueKind.True => 2,
            JsonValueKind.Number => 3,
            JsonValueKind.String => 4,
            _ => 5,
        },
        _ => 5,
    };

    public static int Compare(JsonNode? a, JsonNode? b)
    {
        int ra = Rank(a), rb = Rank(b);
        if (ra != rb) return ra.CompareTo(rb);
        if (ra == 3) { Http.Json.TryNumber(a, out var x); Http.Json.TryNumber(b, out var y); return x.CompareTo(y); }
        if (ra == 4) return string.CompareOrdinal(a!.GetValue<string>(), b!.GetValue<string>());
        return 0;
    }

    public static int CompareKeys(string a, string b) => string.CompareOrdinal(a, b);
}
