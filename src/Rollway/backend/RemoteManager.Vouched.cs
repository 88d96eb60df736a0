using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Cloud.Client;
using Rollway.Engine;

namespace Rollway.Backend;

/// <summary>What a tournament race came to: won, whether the tournament ended, and the reward it ended with.</summary>
public sealed record TournamentRace(bool Won, bool Ended, string? RewardId);

/// <summary>
/// The calls whose outcome the service vouches for: a best time with its run, one item use, a finished
/// quest, a tournament's entry and races, the token of a watched ad. Each answers on a worker thread
/// and never throws; screens continue on the main thread.
/// </summary>
public sealed partial class RemoteManager
{
    /// <summary>
    /// A new best time with its packed run ("submitRun"). Refusals for good: the service's no (except
    /// "not_faster", which means it already holds this time or a better one, as when an earlier answer was
    /// lost) and any other 4xx answer. Unreachable, cancelled or 5xx: failed, to be sent again.
    /// </summary>
    public Task<RunSubmit> SubmitRunAsync(string levelId, float time, byte[] packedRun)
    {
        var data = new JsonObject { ["levelId"] = levelId, ["time"] = time, ["run"] = Convert.ToBase64String(packedRun ?? []) };
        return WholeAnswer("submitRun", data).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return RunSubmit.Failed;
            var answer = t.Result;
            if (!answer.Success)
            {
                Log.Error($"Error:submitRun: {answer.ErrorCode}: {answer.Message}");
                return Settled(answer.ErrorCode, answer.Status) ? RunSubmit.Refused : RunSubmit.Failed;
            }
            if (FunctionAnswer.IsTrue(answer.Value.GetProperty("result"))) return RunSubmit.Stored;
            var reason = Reason(answer.Value);
            if (reason == "not_faster") return RunSubmit.Stored;
            Log.Warn($"submitRun of {levelId} refused: {reason} {Detail(answer.Value)}");
            return RunSubmit.Refused;
        }, TaskScheduler.Default);
    }

    /// <summary>One use of a consumable ("useItem"): true once the service counted it, false when refused or unanswered.</summary>
    public Task<CloudResult<bool>> UseItemAsync(string itemId) => YesNo("useItem", new JsonObject { ["itemId"] = itemId });

    /// <summary>
    /// One use of a consumable under its claim id ("useItem"), so a use sent again after a lost answer is
    /// counted once. Granted once counted, refused for good (none held, not a consumable), else unreachable.
    /// </summary>
    public Task<ClaimAnswer> SendItemUseAsync(string itemId, string claimId)
    {
        if (!ApplicationManager.isOnline) return Task.FromResult(ClaimAnswer.Unreachable);
        return Settle("useItem", new JsonObject { ["itemId"] = itemId, ["claimId"] = claimId }, _ => false);
    }

    /// <summary>
    /// Has the service record the quest completion a queued claim pays for ("completeQuest"). A completion it
    /// already holds ("already_completed", or "too_soon" for a repeatable quest) counts as recorded: the earlier
    /// answer was lost, and the claim id keeps its reward to one payment.
    /// </summary>
    public Task<ClaimAnswer> RecordQuestAsync(PendingReward claim)
    {
        if (!ApplicationManager.isOnline) return Task.FromResult(ClaimAnswer.Unreachable);
        JsonObject data = claim.questId.Length > 0 ? new JsonObject { ["questId"] = claim.questId } : new JsonObject { ["rewardId"] = claim.rewardId, ["levelId"] = claim.levelId };
        return Settle("completeQuest", data, reason => reason is "already_completed" or "too_soon");
    }

    /// <summary>A yes-or-no call read as a claim's answer; <paramref name="doneBefore"/> picks the refusals that mean it was done already.</summary>
    private static Task<ClaimAnswer> Settle(string name, JsonObject data, Func<string, bool> doneBefore) =>
        WholeAnswer(name, data).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return ClaimAnswer.Unreachable;
            var answer = t.Result;
            if (!answer.Success)
            {
                Log.Error($"Error:{name}: {answer.ErrorCode}: {answer.Message}");
                return Settled(answer.ErrorCode, answer.Status) ? ClaimAnswer.Refused : ClaimAnswer.Unreachable;
            }
            if (FunctionAnswer.IsTrue(answer.Value.GetProperty("result"))) return ClaimAnswer.Granted;
            var reason = Reason(answer.Value);
            if (doneBefore(reason)) return ClaimAnswer.Granted;
            Log.Info($"{name} refused: {reason} {Detail(answer.Value)}");
            return ClaimAnswer.Refused;
        }, TaskScheduler.Default);

    /// <summary>A finished hand-made quest ("completeQuest"); its reward is then claimed with addReward.</summary>
    public Task<CloudResult<bool>> CompleteQuestAsync(string questId) => YesNo("completeQuest", new JsonObject { ["questId"] = questId });

    /// <summary>A finished generated quest: its reward id ("quest_12") and the level it was played on.</summary>
    public Task<CloudResult<bool>> CompleteQuestAsync(string rewardId, string levelId) => YesNo("completeQuest", new JsonObject { ["rewardId"] = rewardId, ["levelId"] = levelId });

    /// <summary>Spends one tournament ticket and opens a tournament ("enterTournament").</summary>
    public Task<CloudResult<bool>> EnterTournamentAsync() => YesNo("enterTournament", null);

    /// <summary>
    /// Ends the open tournament where it stands ("leaveTournament"), as after a race left before the finish:
    /// the value is the reward of the races won, null for none.
    /// </summary>
    public Task<CloudResult<string?>> LeaveTournamentAsync() => Answer("leaveTournament", null, answer =>
    {
        var value = answer.GetProperty("result");
        return value.ValueKind == JsonValueKind.Object && value.TryGetProperty("rewardId", out var r) && r.ValueKind == JsonValueKind.String
            ? r.GetString() : null;
    });

    /// <summary>
    /// One race of the open tournament with its packed run ("recordTournamentRace"). The value is null
    /// when the service refused the race (no tournament, another level, the run failed its check).
    /// </summary>
    public Task<CloudResult<TournamentRace?>> RecordTournamentRaceAsync(string levelId, float time, byte[] packedRun, string opponentId)
    {
        var data = new JsonObject { ["levelId"] = levelId, ["time"] = time, ["run"] = Convert.ToBase64String(packedRun ?? []), ["opponentId"] = opponentId };
        return Answer("recordTournamentRace", data, answer =>
        {
            var value = answer.GetProperty("result");
            if (value.ValueKind != JsonValueKind.Object)
            {
                Log.Info($"recordTournamentRace refused: {Reason(answer)} {Detail(answer)}");
                return null;
            }
            var won = value.TryGetProperty("won", out var w) && w.ValueKind == JsonValueKind.True;
            var ended = value.TryGetProperty("ended", out var e) && e.ValueKind == JsonValueKind.True;
            var reward = value.TryGetProperty("rewardId", out var r) && r.ValueKind == JsonValueKind.String ? r.GetString() : null;
            return new TournamentRace(won, ended, reward);
        });
    }

    /// <summary>
    /// The one-time token a rewarded ad earns once it played its full duration; pass it to
    /// <see cref="ClaimAdRewardAsync"/>. Asked too early the error code is "ad_not_finished".
    /// </summary>
    public Task<CloudResult<string>> AdRewardTokenAsync(HouseAd ad) =>
        Session.App?.Ads.RewardTokenAsync(ad) ?? Task.FromResult(CloudResult<string>.Fail(CloudErrors.Network, "No cloud service is set up."));

    /// <summary>Claims the ad reward with its token ("addReward").</summary>
    public Task<CloudResult<bool>> ClaimAdRewardAsync(string rewardId, string token) => YesNo("addReward", new JsonObject { ["rewardId"] = rewardId, ["token"] = token });

    /// <summary>The call's whole answer: "result", and for a refusal its "reason" and "detail".</summary>
    private static Task<CloudResult<JsonElement>> WholeAnswer(string name, JsonObject? data)
    {
        var session = Session;
        var client = session.functions ??= session.App?.Functions;
        return client is null
            ? Task.FromResult(CloudResult<JsonElement>.Fail(CloudErrors.Network, "No cloud service is set up."))
            : client.AnswerAsync(name, data);
    }

    private static Task<CloudResult<bool>> YesNo(string name, JsonObject? data) => Answer(name, data, answer =>
    {
        var yes = FunctionAnswer.IsTrue(answer.GetProperty("result"));
        if (!yes) Log.Info($"{name} refused: {Reason(answer)} {Detail(answer)}");
        return yes;
    });

    private static Task<CloudResult<T>> Answer<T>(string name, JsonObject? data, Func<JsonElement, T> read) =>
        WholeAnswer(name, data).ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return CloudResult<T>.Fail(CloudErrors.Internal, $"{name} failed inside.");
            var answer = t.Result;
            if (!answer.Success)
            {
                Log.Error($"Error:{name}: {answer.ErrorCode}: {answer.Message}");
                return answer.As<T>();
            }
            return CloudResult<T>.Ok(read(answer.Value));
        }, TaskScheduler.Default);

    /// <summary>An error answer that sending again cannot change: the service understood and said no.</summary>
    private static bool Settled(string code, int status) =>
        !CloudErrors.IsUnreachable(code) && code != CloudErrors.Cancelled && status is >= 400 and < 500 and not 429;

    private static string Reason(JsonElement answer) => Member(answer, "reason");

    private static string Detail(JsonElement answer) => Member(answer, "detail");

    private static string Member(JsonElement answer, string name) =>
        answer.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";
}
