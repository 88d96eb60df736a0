using System.Text.RegularExpressions;
using Rollway.Cloud.Http;

namespace Rollway.Cloud.Functions;

/// <summary>
/// The service records quest completions itself: it checks what it can see of the quest's goals
/// (a time goal against the stored best time, which a checked run backs; the quest's level
/// finished at all), writes one-time quests into CompletedQuests, and only then lets the quest's
/// reward be claimed, once per recorded completion.
/// </summary>
public static partial class QuestFunctions
{
    /// <summary>A repeatable quest (or a generated one) is recorded at most once in this many seconds.</summary>
    public const long RepeatSeconds = 600;

    [GeneratedRegex(@"^quest_([1-9][0-9]{0,8})$")] private static partial Regex GeneratedReward();

    public static bool IsGeneratedReward(string rewardId) => GeneratedReward().IsMatch(rewardId);

    public static async Task<FunctionResult> CompleteQuestAsync(FunctionCall call)
    {
        var questId = call.OptionalString("questId", 128) ?? "";
        var cat = call.Cloud.Catalogue;
        await using var s = await call.Cloud.WriteAsync(call.Ct);
        var profile = await Profiles.LoadAsync(s, call.Uid, call.Ct);
        if (profile is null) return FunctionResult.No("no_profile");
        var claims = await Claims.LoadAsync(s, call.Uid, call.Ct);
        var done = Profiles.Map(claims, "questsDone");
        var now = call.Cloud.Now;
        string rewardId, key;
        if (questId.Length == 0)
        {
            // A generated collect quest: its reward is a fifth of the player level step in progress at most.
            rewardId = call.RequireString("rewardId");
            var levelId = call.RequireString("levelId");
            var m = GeneratedReward().Match(rewardId);
            if (!m.Success || !cat.Rewards.ContainsKey(rewardId)) return FunctionResult.No("unknown_reward");
            if (cat.Level(levelId) is null) return FunctionResult.No("unknown_level");
            if (Progress.BestTime(profile, levelId) <= 0) return FunctionResult.No("level_not_finished");
            var step = cat.StepSize(cat.PlayerLevel(Profiles.Amount(profile, "totalExp")));
            if (long.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > Math.Max(1, (long)Math.Round(0.2 * step, MidpointRounding.ToEven)))
                return FunctionResult.No("reward_too_large");
            key = "generated";
        }
        else
        {
            if (!cat.Quests.TryGetValue(questId, out var quest)) return FunctionResult.No("unknown_quest");
            if (Profiles.Amount(profile, "totalExp") < quest.ExpToUnlock) return FunctionResult.No("quest_locked");
            var level = cat.Level(quest.LevelId);
            var best = Progress.BestTime(profile, quest.LevelId);
            if (level is null || best <= 0) return FunctionResult.No("level_not_finished");
            // A quest is completed only by a run under the level's one-star time, and within every time goal.
            if (best >= level.SecondsFor1Star || quest.Goals.Any(g => g.GoalType == "Time" && g.Time >= 1 && best > g.Time))
                return FunctionResult.No("goal_not_met");
            if (quest.OneTime && done.ContainsKey(questId)) return FunctionResult.No("already_completed");
            rewardId = quest.RewardId;
            key = questId;
            if (quest.OneTime) Profiles.Map(profile, "CompletedQuests")[questId] = now;
        }
        if (Json.TryInt(done[key], out var last) && now - last < RepeatSeconds) return FunctionResult.No("too_soon");
        done[key] = now;
        if (rewardId.Length > 0) Claims.Add(claims, "pending", rewardId, 1);
        await s.SetAsync(Profiles.UserPath(call.Uid), profile, call.Ct);
        await Claims.SaveAsync(s, call.Uid, claims, call.Ct);
        await s.CommitAsync(call.Ct);
        return FunctionResult.Yes;
    }
}
