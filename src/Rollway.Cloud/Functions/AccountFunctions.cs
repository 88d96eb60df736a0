/*
 * Creates a player's profile with its starter reward, and merges a guest account into a platform
 * account. Both entry points load records in one write session, change them as JSON objects and
 * commit once, so profile, claims and name index change together. Linking first checks the account
 * kind and the guest's token, then merges profiles, leaderboard rows, skin, index entries and
 * claims. Only after that commit does it close the guest account and move the files. Merge reports
 * through guestRuns which levels' run files must replace the caller's.
 */
using System.Text.Json.Nodes;
using Rollway.Cloud.Data;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>Creating the caller's profile, and carrying a guest's progress into a platform account.</summary>
public static class AccountFunctions
{
    public static async Task<FunctionResult> NewUserAsync(FunctionCall call)
    {
        var name = CheckedName(call.RequireString("name", 256));
        await using var s = await call.Cloud.WriteAsync(call.Ct);
        var existing = await Profiles.LoadAsync(s, call.Uid, call.Ct);
        // A repeated call returns the stored profile: the name sent is not applied and no second
        // reward is paid.
        if (existing is not null) return FunctionResult.Of(Profiles.WithMaps(existing));
        var profile = Profiles.Starter(call.Uid, name);
        // The starter reward comes with the profile: asked for separately it could arrive first and be refused.
        var claims = await Claims.LoadAsync(s, call.Uid, call.Ct);
        // A catalogue without this reward, or a refusal by the rules, still creates the profile,
        // just without the payment.
        if (call.Cloud.Catalogue.Rewards.TryGetValue("base_0", out var starter) && RewardRules.Allow("base_0", profile, claims, call.Cloud.Catalogue) is null)
        {
            // Paid into the profile before it is saved below, and the claims are saved in the same
            // session, so payment and its record commit together.
            RewardFunction.Pay(profile, starter, false);
            await Claims.SaveAsync(s, call.Uid, claims, call.Ct);
        }
        var answer = Profiles.WithMaps(profile);
        await s.SetAsync(Profiles.UserPath(call.Uid), profile, call.Ct);
        // Index the new name, so friends find the player before any rename.
        await IndexNameAsync(s, call.Uid, name, call.Ct);
        await s.CommitAsync(call.Ct);
        return FunctionResult.Of(answer);
    }

    public static async Task<FunctionResult> LinkUserAsync(FunctionCall call)
    {
        var name = CheckedName(call.RequireString("name", 256));
        var oldId = call.RequireString("oldId");
        var oldToken = call.OptionalString("oldToken");
        // The id becomes part of tree paths, so it must be a valid key. It must also differ from
        // the caller's, because the records under oldId are deleted below.
        if (!TreePath.IsValidKey(oldId) || oldId == call.Uid) throw CloudException.Argument("\"oldId\" must name another account.");
        var me = await call.Cloud.Store.GetAccountAsync(call.Uid, call.Ct);
        // The pattern also refuses a caller whose account was not found.
        if (me is not { Kind: Data.Account.Platform }) throw CloudException.Denied("Only a games-platform account takes over a guest account.");
        // Knowing an id is not enough: leaderboards show them. The guest's own token proves it.
        if (string.IsNullOrEmpty(oldToken) || !await call.Cloud.Accounts.ProvesAnonymousAsync(oldToken, oldId, call.Ct))
            throw CloudException.Denied("\"oldToken\" must be a valid token of the guest account \"oldId\".");

        JsonObject merged;
        // Levels whose kept best time is the guest's: the guest's run goes with it.
        var guestRuns = new List<string>();
        await using (var s = await call.Cloud.WriteAsync(call.Ct))
        {
            var guest = await Profiles.LoadAsync(s, oldId, call.Ct);
            var mine = await Profiles.LoadAsync(s, call.Uid, call.Ct);
            var levelIds = call.Cloud.Catalogue.Levels.Select(l => l.Id).ToHashSet(StringComparer.Ordinal);
            // Merge copes with either profile missing but not both, so that case gets a starter
            // profile instead.
            merged = mine is null && guest is null ? Profiles.Starter(call.Uid, name) : Merge(mine, guest, levelIds, guestRuns);
            merged["userId"] = call.Uid;
            merged["userName"] = name;

            // Leaderboard rows: the guest's go, the merged best times stand under the caller.
            var levels = new HashSet<string>(call.Cloud.Catalogue.Levels.Select(l => l.Id), StringComparer.Ordinal);
            // The guest may hold times for levels no longer in the catalogue; adding those keys
            // removes their leaderboard rows too.
            if (guest?[TreeNames.LevelsHighscores] is JsonObject gt) foreach (var (k, _) in gt) levels.Add(k);
            foreach (var level in levels)
                if (TreePath.IsValidKey(level)) await s.SetAsync(TreePath.Of(TreeNames.LevelsHighscores, level, oldId), null, call.Ct);
            foreach (var (level, time) in Profiles.Map(merged, TreeNames.LevelsHighscores))
            {
                // Entries that are not a positive number are no real time and get no leaderboard
                // row.
                if (!TreePath.IsValidKey(level) || !Json.TryNumber(time, out var t) || t <= 0) continue;
                // The time is cloned because a JSON node can have only one parent, and this one
                // still belongs to the merged profile.
                await s.SetAsync(TreePath.Of(TreeNames.LevelsHighscores, level, call.Uid),
                    new JsonObject { ["userId"] = call.Uid, ["userName"] = name, ["topScore"] = time!.DeepClone() }, call.Ct);
            }

            var guestSkin = await s.GetAsync(TreePath.Of(TreeNames.UserSkins, oldId), call.Ct) as JsonObject;
            var mySkin = await s.GetAsync(TreePath.Of(TreeNames.UserSkins, call.Uid), call.Ct);
            // The caller's own skin wins. The guest's is taken over only when there is none, and
            // its row is deleted either way.
            if (mySkin is null && guestSkin is not null)
            {
                guestSkin["userId"] = call.Uid;
                guestSkin["userName"] = name;
                await s.SetAsync(TreePath.Of(TreeNames.UserSkins, call.Uid), guestSkin, call.Ct);
            }
            await s.SetAsync(TreePath.Of(TreeNames.UserSkins, oldId), null, call.Ct);

            if (guest is not null) await UnindexNameAsync(s, oldId, Profiles.Name(guest), call.Ct);
            // The old entry goes only when its index key, the lower-case name, differs from the new one.
            if (mine is not null && !string.Equals(Profiles.Name(mine).ToLowerInvariant(), name.ToLowerInvariant(), StringComparison.Ordinal))
                await UnindexNameAsync(s, call.Uid, Profiles.Name(mine), call.Ct);
            // Runs after the removals, and also when only the case changed: "Ann" to "ANN" keeps
            // the key "ann" and overwrites its value with the new spelling.
            await IndexNameAsync(s, call.Uid, name, call.Ct);

            var guestClaims = await s.GetAsync(RewardFunction.ClaimsPath(oldId), call.Ct) as JsonObject;
            var myClaims = await s.GetAsync(RewardFunction.ClaimsPath(call.Uid), call.Ct) as JsonObject;
            // Saved even when neither side had claims, as an empty object. The guest's claims are
            // then deleted, so they cannot be merged a second time.
            await s.SetAsync(RewardFunction.ClaimsPath(call.Uid), MergeClaims(myClaims, guestClaims), call.Ct);
            await s.SetAsync(RewardFunction.ClaimsPath(oldId), null, call.Ct);

            await s.SetAsync(Profiles.UserPath(oldId), null, call.Ct);
            var answer = Profiles.WithMaps(merged);
            await s.SetAsync(Profiles.UserPath(call.Uid), merged, call.Ct);
            await s.CommitAsync(call.Ct);
            merged = answer;
        }
        // Reached only after the commit: a failure in the block above leaves the guest account
        // open and its files in place.
        await call.Cloud.Store.CloseAccountAsync(oldId, call.Ct);
        // Must come before the folder move. MoveAsync replaces the caller's slower run with the
        // guest's better one; MoveFolderAsync keeps what the target has and discards the rest, so
        // run first it would lose the guest's run.
        foreach (var level in guestRuns) await call.Cloud.Files.MoveAsync(Files.FileStore.RunPath(oldId, level), Files.FileStore.RunPath(call.Uid, level), call.Ct);
        await call.Cloud.Files.MoveFolderAsync(["users", oldId], ["users", call.Uid], call.Ct);
        return FunctionResult.Of(merged);
    }

    /// <summary>
    /// Guest progress into an existing profile: larger balances, better times (of catalogue levels
    /// only), union of the maps. <paramref name="guestRuns"/> gets the levels whose kept time is the guest's.
    /// </summary>
    static JsonObject Merge(JsonObject? mine, JsonObject? guest, HashSet<string> levelIds, List<string> guestRuns)
    {
        if (mine is null)
        {
            var g = (JsonObject)guest!.DeepClone();
            var kept = Profiles.Map(g, TreeNames.LevelsHighscores);
            // ToList takes the keys first, because removing entries while enumerating the same
            // object would throw.
            foreach (var key in kept.Select(kv => kv.Key).Where(k => !levelIds.Contains(k)).ToList()) kept.Remove(key);
            // With no profile on the caller's side every kept time is the guest's, so all these
            // runs move.
            guestRuns.AddRange(kept.Select(kv => kv.Key));
            return g;
        }
        var m = (JsonObject)mine.DeepClone();
        if (guest is null) return m;
        // The larger balance is kept, not the sum: 120 and 300 stars give 300.
        foreach (var field in new[] { "stars", "totalExp", "levelPoints" })
            m[field] = Math.Max(Profiles.Amount(m, field), Profiles.Amount(guest, field));
        if (Json.IsTrue(guest["diasbleAds"])) m["diasbleAds"] = true;
        foreach (var map in new[] { "items", "PowerUps", "LevelStars" })
        {
            // Changes to target must show up in m, so this relies on Profiles.Map handing out the
            // map inside the object.
            var target = Profiles.Map(m, map);
            foreach (var (k, v) in Profiles.Map(guest, map))
                if (Json.TryInt(v, out var n) && n > Profiles.MapInt(target, k)) target[k] = n;
        }
        var times = Profiles.Map(m, TreeNames.LevelsHighscores);
        foreach (var (k, v) in Profiles.Map(guest, TreeNames.LevelsHighscores))
        {
            if (!levelIds.Contains(k) || !Json.TryNumber(v, out var t) || t <= 0) continue;
            var have = Profiles.MapNumber(times, k);
            // Lower is better, and zero or less means no time yet. With 45.0 here and 41.2 from
            // the guest, 41.2 is kept and the level listed; on a tie the caller's time and run
            // stay.
            if (have <= 0 || t < have)
            {
                times[k] = v!.DeepClone();
                guestRuns.Add(k);
            }
        }
        foreach (var map in new[] { "UserFriends", "CompletedQuests" })
        {
            var target = Profiles.Map(m, map);
            // On a shared key the caller's value stays; only missing entries are copied.
            foreach (var (k, v) in Profiles.Map(guest, map))
                if (!target.ContainsKey(k)) target[k] = v?.DeepClone();
        }
        return m;
    }

    /// <summary>
    /// Works on a copy of the caller's claims, or an empty object when there are none; without
    /// guest claims that is the result.
    /// </summary>
    static JsonObject MergeClaims(JsonObject? mine, JsonObject? guest)
    {
        var m = (JsonObject?)mine?.DeepClone() ?? new JsonObject();
        if (guest is null) return m;
        var once = Profiles.Map(m, "once");
        // A one-time reward claimed on either account counts as claimed, so it cannot be collected
        // again after linking.
        foreach (var (k, v) in Profiles.Map(guest, "once")) if (Json.IsTrue(v)) once[k] = true;
        foreach (var field in new[] { "finishStars", "points" })
            m[field] = Math.Max(Profiles.Amount(m, field), Profiles.Amount(guest, field));
        // Counts of claims already paid keep the larger side, so the merged progress pays nothing twice;
        // rewards earned and not yet paid, and boost uses, add up.
        foreach (var map in new[] { "unlocks", "questsDone" })
        {
            var target = Profiles.Map(m, map);
            foreach (var (k, v) in Profiles.Map(guest, map))
                if (Json.TryInt(v, out var n) && n > Profiles.MapInt(target, k)) target[k] = n;
        }
        // Guest counts of 2 on top of 3 give 5 here, where the maps above would keep 3. Guest
        // values that are not positive integers are ignored.
        foreach (var map in new[] { "pending", "boostUses" })
            foreach (var (k, v) in Profiles.Map(guest, map))
                if (Json.TryInt(v, out var n) && n > 0) Claims.Add(m, map, k, n);
        return m;
    }

    static string CheckedName(string name)
    {
        // Trimmed before the length test, so a name of only spaces is refused, and the trimmed
        // form is what callers store.
        name = name.Trim();
        if (name.Length is 0 or > Rules.WriteRules.MaxName || name.Any(char.IsControl)) throw CloudException.Argument("\"name\" must have 1 to 64 characters.");
        return name;
    }

    /// <summary>
    /// The uid sits below the lower-case name, so players sharing a name each have an entry, and
    /// the value keeps the spelling. A name that is no valid tree key is skipped without an error.
    /// </summary>
    static async Task IndexNameAsync(TreeSession s, string uid, string name, CancellationToken ct)
    {
        var key = name.ToLowerInvariant();
        if (TreePath.IsValidKey(key)) await s.SetAsync(TreePath.Of(TreeNames.UserSearch, key, uid), name, ct);
    }

    /// <summary>
    /// Needs the name the entry was indexed under, since the key is derived from it; setting null
    /// removes the entry.
    /// </summary>
    static async Task UnindexNameAsync(TreeSession s, string uid, string name, CancellationToken ct)
    {
        var key = name.ToLowerInvariant();
        if (TreePath.IsValidKey(key)) await s.SetAsync(TreePath.Of(TreeNames.UserSearch, key, uid), null, ct);
    }
}
