using System.Text.Json.Nodes;
using Rollway.Cloud.Data;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>Helpers over a stored profile object (the member names are the record field names).</summary>
public static class Profiles
{
    public static readonly string[] MapNames = [TreeNames.LevelsHighscores, "LevelStars", "items", "PowerUps", "UserFriends", "CompletedQuests"];

    // The twelve items every new profile owns; the two boosts come three each.
    static readonly (string Id, int Count)[] StarterItems =
    [
        ("Item0", 1), ("Item12", 1), ("Item14", 1), ("Item17", 1), ("Item18", 1), ("Item19", 1),
        ("Item20", 1), ("Item21", 1), ("Item22", 1), ("Item40", 3), ("Item43", 3), ("Item8", 1),
    ];

    public static TreePath UserPath(string uid) => TreePath.Of(TreeNames.Users, uid);

    public static async Task<JsonObject?> LoadAsync(TreeSession s, string uid, CancellationToken ct)
    {
        var node = await s.GetAsync(UserPath(uid), ct);
        return node is JsonObject o && Json.TryString(o["userId"], out var id) && id.Length > 0 ? o : null;
    }

    public static JsonObject Starter(string uid, string name)
    {
        var items = new JsonObject();
        foreach (var (id, count) in StarterItems) items[id] = count;
        return new JsonObject
        {
            ["userId"] = uid,
            ["userName"] = name,
            ["diasbleAds"] = false,
            ["stars"] = 100,
            ["items"] = items,
            ["totalExp"] = 0,
            ["levelPoints"] = 0,
            [TreeNames.LevelsHighscores] = new JsonObject(),
            ["LevelStars"] = new JsonObject(),
            ["UserFriends"] = new JsonObject(),
            ["PowerUps"] = new JsonObject(),
            ["CompletedQuests"] = new JsonObject(),
        };
    }

    /// <summary>The answer form of a profile: every map present (the tree drops empty ones).</summary>
    public static JsonObject WithMaps(JsonObject profile)
    {
        var copy = (JsonObject)profile.DeepClone();
        foreach (var m in MapNames) if (copy[m] is not JsonObject) copy[m] = new JsonObject();
        return copy;
    }

    /// <summary>What other players see of a profile (an ad removal is a purchase: it stays the owner's).</summary>
    public static JsonObject Network(JsonObject p) => new()
    {
        ["userId"] = p["userId"]?.DeepClone(),
        ["userName"] = p["userName"]?.DeepClone(),
        [TreeNames.LevelsHighscores] = Map(p, TreeNames.LevelsHighscores).DeepClone(),
        ["PowerUps"] = Map(p, "PowerUps").DeepClone(),
    };

    public static JsonObject Map(JsonObject p, string name)
    {
        if (p[name] is JsonObject m) return m;
        m = new JsonObject();
        p[name] = m;
        return m;
    }

    public static long Amount(JsonObject p, string name) => Json.TryInt(p[name], out var v) ? v : 0;

    public static long MapInt(JsonObject map, string key) => Json.TryInt(map[key], out var v) ? v : 0;

    public static double MapNumber(JsonObject map, string key) => Json.TryNumber(map[key], out var v) ? v : 0;

    public static string Name(JsonObject p) => Json.GetString(p, "userName") ?? "";
}
