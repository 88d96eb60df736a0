using System.Text.Json.Nodes;
using Rollway.Cloud.Catalogue;
using Rollway.Cloud.Data;
using Rollway.Cloud.Functions;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Rules;

/// <summary>
/// What a player may write directly: a few fields of its own profile, its equipment and name
/// index entry. Best times and leaderboard rows come only with a checked run (submitRun);
/// everything the economy counts is left to the server functions.
/// </summary>
public sealed class WriteRules(GameCatalogue catalogue)
{
    public const int MaxName = 64;
    public const int MaxFriends = 500;

    /// <summary>Checks and applies the writes in order inside the session; any refusal throws before the commit.</summary>
    public async Task ApplyAsync(TreeSession session, string uid, IReadOnlyList<(TreePath Path, JsonNode? Value)> writes, CancellationToken ct)
    {
        var finalChecks = new Dictionary<string, TreePath>();
        foreach (var (path, value) in writes)
        {
            var final = await CheckAsync(session, uid, path, value, ct);
            if (final is not null) finalChecks[final.ToString()] = final;
            await session.SetAsync(path, value, ct);
        }
        foreach (var doc in finalChecks.Values)
        {
            var state = await session.GetAsync(doc, ct);
            var ok = doc.Top == "UserSkins" ? IsSkin(state, uid) : state is not JsonObject o || o["UserFriends"] is not JsonObject f || f.Count <= MaxFriends;
            if (!ok) throw CloudException.Denied($"The record at '{doc}' would not have the allowed shape (at most {MaxFriends} friends, known equipment slots).");
        }
    }

    /// <summary>Answers the document whose final state must be checked, or null when the write itself decides.</summary>
    async Task<TreePath?> CheckAsync(TreeSession session, string uid, TreePath p, JsonNode? v, CancellationToken ct)
    {
        if (p.IsPrivate) throw CloudException.Denied();
        switch (p.Top)
        {
            case "Users" when p.Length >= 3 && p[1] == uid:
                await CheckProfileFieldAsync(session, uid, p, v, ct);
                // Friends added one by one must still fit the list's limit.
                return p[2] == "UserFriends" ? p.Prefix(2) : null;
            case "LevelsHighscores" when p.Length >= 3 && p[2] == uid:
                throw CloudException.Denied("A best time is stored with the run that backs it: call submitRun.");
            case "UserSkins" when p.Length == 2 && p[1] == uid && v is JsonObject:
                return p;
            case "UserSearch" when p.Length == 3 && p[2] == uid:
                if (v is null) return null;
                if (Json.TryString(v, out var name) && IsName(name) && string.Equals(name.ToLowerInvariant(), p[1], StringComparison.Ordinal)) return null;
                throw CloudException.Denied("A name index entry must hold the display name whose lower-case form is its key.");
        }
        throw CloudException.Denied($"Writing '{p}' is not allowed.");
    }

    async Task CheckProfileFieldAsync(TreeSession session, string uid, TreePath p, JsonNode? v, CancellationToken ct)
    {
        var field = p[2];
        switch (field)
        {
            case "userName" when p.Length == 3:
                if (Json.TryString(v, out var n) && IsName(n)) return;
                break;
            case "diasbleAds" when p.Length == 3:
                if (Json.IsTrue(v)) return;
                break;
            case "LevelsHighscores":
                throw CloudException.Denied("A best time is stored with the run that backs it: call submitRun.");
            case "LevelStars" when p.Length == 4:
                if (Json.TryInt(v, out var stars) && stars >= 0 && stars <= SeasonStarLimit(p[3]))
                {
                    // A season's total is what the stored best times earn there, never more.
                    var profile = await Profiles.LoadAsync(session, uid, ct);
                    if (profile is not null && stars <= Progress.Stars(profile, catalogue, p[3])) return;
                    throw CloudException.Denied("A season's stars may not exceed what the stored best times earn.");
                }
                break;
            case "items" when p.Length == 4:
                if (Json.TryInt(v, out var count) && count >= 0)
                {
                    // One use at a time: the count may drop by one from what is stored, so a grant
                    // made since the device's last refresh is never written over.
                    var stored = await session.GetAsync(p, ct);
                    if (Json.TryInt(stored, out var have) && have >= 1 && count == have - 1)
                    {
                        if (catalogue.Items.TryGetValue(p[3], out var item) && item.BoostPenalty > 0)
                        {
                            var claims = await Claims.LoadAsync(session, uid, ct);
                            Claims.Add(claims, "boostUses", item.ItemId, 1);
                            await Claims.SaveAsync(session, uid, claims, ct);
                        }
                        return;
                    }
                    throw CloudException.Denied("An item count may only go down by one use (or call useItem).");
                }
                break;
            case "UserFriends" when p.Length == 3:
                if (v is null || (v is JsonObject o && o.Count <= MaxFriends && o.All(kv => TreePath.IsValidKey(kv.Key) && Json.TryString(kv.Value, out var f) && f.Length <= MaxName))) return;
                break;
            case "UserFriends" when p.Length == 4:
                if (v is null || (Json.TryString(v, out var fn) && fn.Length <= MaxName)) return;
                break;
        }
        throw CloudException.Denied($"Writing '{p}' with this value is not allowed.");
    }

    int SeasonStarLimit(string season)
    {
        if (catalogue.Levels.Count == 0) return 3000;
        var levels = catalogue.SeasonLevelCount(season);
        if (levels == 0) throw CloudException.Denied($"There is no season '{season}'.");
        return 3 * levels;
    }

    static bool IsName(string s) => s.Length is > 0 and <= MaxName && !s.Any(char.IsControl);

    static bool IsSkin(JsonNode? state, string uid)
    {
        if (state is not JsonObject o) return false;
        if (o.Any(kv => kv.Key is not ("userId" or "userName" or "equippedItems"))) return false;
        if (!Json.TryString(o["userId"], out var id) || id != uid) return false;
        if (o["userName"] is not null && (!Json.TryString(o["userName"], out var name) || name.Length > MaxName)) return false;
        if (o["equippedItems"] is null) return true;
        if (o["equippedItems"] is not JsonObject slots || slots.Count > 8) return false;
        return slots.All(kv => kv.Value is JsonObject item
            && item.All(m => m.Key is "itemId" or "itemColorId" && Json.TryString(m.Value, out var s) && s.Length <= MaxName));
    }
}
