using System.Text.Json.Nodes;
using Rollway.Cloud.Data;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>
/// The King tournament as the service records it: entering takes a ticket; each race is recorded with
/// the run that backs its time, checked against the course and compared with the opponent's stored
/// best time (a tie wins). A loss or the third race ends the tournament, and the reward of the tier
/// reached ("tournir_1" to "tournir_3", one per race won) can then be claimed once.
/// </summary>
public static class TournamentFunctions
{
    public const int Races = 3;

    public static async Task<FunctionResult> EnterTournamentAsync(FunctionCall call)
    {
        var cat = call.Cloud.Catalogue;
        await using var s = await call.Cloud.WriteAsync(call.Ct);
        var profile = await Profiles.LoadAsync(s, call.Uid, call.Ct);
        if (profile is null) return FunctionResult.No("no_profile");
        var items = Profiles.Map(profile, "items");
        var tickets = Profiles.MapInt(items, cat.TicketItemId);
        if (tickets < 1) return FunctionResult.No("no_ticket");
        items[cat.TicketItemId] = tickets - 1;
        var claims = await Claims.LoadAsync(s, call.Uid, call.Ct);
        // A tournament left open ends where it stands.
        if (claims["tournament"] is JsonObject open) Close(claims, open);
        claims["tournament"] = new JsonObject { ["races"] = 0, ["wins"] = 0 };
        await s.SetAsync(Profiles.UserPath(call.Uid), profile, call.Ct);
        await Claims.SaveAsync(s, call.Uid, claims, call.Ct);
        await s.CommitAsync(call.Ct);
        return FunctionResult.Yes;
    }

    /// <summary>{"levelId","time","run","opponentId"} → {"result":{"won":bool,"ended":bool,"rewardId":text|null}}.</summary>
    public static async Task<FunctionResult> RecordRaceAsync(FunctionCall call)
    {
        var opponentId = call.RequireString("opponentId");
        if (!TreePath.IsValidKey(opponentId) || opponentId == call.Uid) throw CloudException.Argument("\"opponentId\" must name another player.");
        await using var s = await call.Cloud.WriteAsync(call.Ct);
        var profile = await Profiles.LoadAsync(s, call.Uid, call.Ct);
        if (profile is null) return FunctionResult.No("no_profile");
        var claims = await Claims.LoadAsync(s, call.Uid, call.Ct);
        if (claims["tournament"] is not JsonObject t) return FunctionResult.No("no_tournament");
        var (run, refusal) = RunFunctions.Read(call, profile, claims);
        if (run is null) return refusal!;
        // One level for the whole tournament, and a new opponent each race.
        if (Json.GetString(t, "levelId") is { } level && level != run.LevelId) return FunctionResult.No("other_level");
        var raced = Profiles.Map(t, "opponents");
        if (raced.ContainsKey(opponentId)) return FunctionResult.No("same_opponent");
        var opponent = await Profiles.LoadAsync(s, opponentId, call.Ct);
        var theirs = opponent is null ? 0 : Progress.BestTime(opponent, run.LevelId);
        if (theirs <= 0) return FunctionResult.No("no_opponent_time");
        var won = run.Time <= (float)theirs;
        t["levelId"] = run.LevelId;
        raced[opponentId] = true;
        t["races"] = Profiles.Amount(t, "races") + 1;
        if (won) t["wins"] = Profiles.Amount(t, "wins") + 1;
        string? rewardId = null;
        var ended = !won || Profiles.Amount(t, "races") >= Races;
        if (ended) rewardId = Close(claims, t);
        Profiles.Map(claims, "boostUses").Clear();
        await Claims.SaveAsync(s, call.Uid, claims, call.Ct);
        await s.CommitAsync(call.Ct);
        return FunctionResult.Of(new JsonObject { ["won"] = won, ["ended"] = ended, ["rewardId"] = rewardId });
    }

    /// <summary>{} → {"result":{"rewardId":text|null}}: ends the open tournament where it stands (a race left before its finish).</summary>
    public static async Task<FunctionResult> LeaveAsync(FunctionCall call)
    {
        await using var s = await call.Cloud.WriteAsync(call.Ct);
        var claims = await Claims.LoadAsync(s, call.Uid, call.Ct);
        if (claims["tournament"] is not JsonObject t) return FunctionResult.No("no_tournament");
        var rewardId = Close(claims, t);
        await Claims.SaveAsync(s, call.Uid, claims, call.Ct);
        await s.CommitAsync(call.Ct);
        return FunctionResult.Of(new JsonObject { ["rewardId"] = rewardId });
    }

    /// <summary>Ends the tournament: the reward of the races won becomes claimable. Answers its id, or null for none.</summary>
    static string? Close(JsonObject claims, JsonObject tournament)
    {
        claims.Remove("tournament");
        var wins = Profiles.Amount(tournament, "wins");
        if (wins <= 0) return null;
        var rewardId = "tournir_" + Math.Min(wins, Races);
        Claims.Add(claims, "pending", rewardId, 1);
        return rewardId;
    }
}
