using System.Collections;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;

namespace Rollway.Progression;

/// <summary>
/// Asks the service for rewards and counts the experience each one brings, on the answer to its
/// own claim: the finish screen gets the experience already in the step, the step sizes it fills,
/// the level-ups crossed and the gains. Level-up rewards are asked for as levels are crossed; the
/// service decides from its stored total whether each is due. Sits on the run controller's object;
/// the quests menu derives from it.
/// </summary>
public class LevelUpManager : Behaviour
{
    /// <summary>The finish screen of the running level, handed over when the run starts; null in the menu.</summary>
    public FinishScore? FinishScore;

    /// <summary>Rewards asked for and not yet answered, in the order asked.</summary>
    public readonly List<BaseReward> currentRewards = new();

    /// <summary>Every reward id asked for in this scene, in order (after the random pick among ";"-separated ids).</summary>
    public readonly List<string> requestedRewards = new();

    /// <summary>Player levels whose level-up reward was asked for in this scene.</summary>
    public readonly List<int> levelUps = new();

    /// <summary>Level-up claims answered so far (granted or refused).</summary>
    public int levelUpsAnswered;

    /// <summary>False from a reward request until its answer has been counted.</summary>
    protected bool _canUpdate;

    /// <summary>Level reached by the last threshold crossed; 0 when the last counted reward crossed none.</summary>
    protected int _levelUp;

    /// <summary>Experience asked for from now on belongs to quests (set by <see cref="Reset"/>).</summary>
    public bool isQuest;

    /// <summary>The level-finish reward got an answer (granted or refused).</summary>
    public bool levelRewardAnswered;

    /// <summary>The level-finish reward was asked for in this scene.</summary>
    public bool levelRewardAsked;

    /// <summary>Answers of claims asked for in this scene, granted or refused; tests and screens wait on it.</summary>
    public int answers;

    /// <summary>Every answer to a claim asked for here, in the order they came.</summary>
    public readonly List<(string RewardId, ClaimAnswer Answer)> answered = new();

    /// <summary>The service answered a claim of <paramref name="rewardId"/> asked for here.</summary>
    public bool WasAnswered(string rewardId) => answered.Exists(a => a.RewardId == rewardId);

    public bool WasGranted(string rewardId) => answered.Exists(a => a.RewardId == rewardId && a.Answer == ClaimAnswer.Granted);

    /// <summary>The following requests are quest rewards.</summary>
    public void Reset() => isQuest = true;

    public int levelUp => _levelUp;

    private static readonly Random Rng = new();

    /// <summary>One of the ";"-separated ids, chosen at random and trimmed; a text without ";" unchanged.</summary>
    public static string GetRandomSubstring(string str)
    {
        if (!str.Contains(';')) return str;
        var parts = str.Split(';');
        return parts[Rng.Next(parts.Length)].Trim();
    }

    /// <summary>
    /// Asks for a reward. The claim is kept on the device first, so offline or unanswered it goes up
    /// later; only an answer to this claim counts its experience here.
    /// </summary>
    public virtual void AddLevelExp(string rewardId) => Ask(GetRandomSubstring(rewardId ?? ""), null);

    /// <summary>
    /// Asks for the reward of a quest the run completed: the service records the completion first
    /// (a hand-made quest by its id, a generated one by its level), and pays the reward only for it.
    /// </summary>
    public void AddQuestExp(Quest quest) =>
        Ask(quest.questRewardId, QuestRules.RecordedByService(quest, Catalogue.Current?.quests) ? quest : null);

    private void Ask(string id, Quest? quest)
    {
        requestedRewards.Add(id);
        var reward = FindReward(id);
        if (reward is null)
        {
            // A catalogue fault: nothing is asked for that could never be shown or counted.
            Log.Error($"Reward '{id}' is not in the catalogue; nothing was asked for");
            return;
        }
        bool asQuest = isQuest;
        if (!asQuest) levelRewardAsked = true;
        currentRewards.Add(reward);
        _canUpdate = false;
        var app = ApplicationManager.Instance;
        if (app is null) return;
        var claim = quest is null ? app.rewards.Queue(id) : app.rewards.QueueQuest(id, quest.questId, quest.levelId);
        if (!ApplicationManager.isOnline) return;
        StartRoutine(app.rewards.Send(claim, answer => Answered(reward, asQuest, answer), this));
    }

    private void Answered(BaseReward reward, bool asQuest, ClaimAnswer answer)
    {
        currentRewards.Remove(reward);
        if (answer != ClaimAnswer.Unreachable)
        {
            answers++;
            answered.Add((reward.rewardId, answer));
        }
        if (!asQuest && answer != ClaimAnswer.Unreachable) levelRewardAnswered = true;
        if (answer == ClaimAnswer.Granted) ExpGained(reward, asQuest);
        else RewardFailed(reward, answer);
    }

    /// <summary>A claim got no grant; nothing was added. The menu tells the player.</summary>
    protected virtual void RewardFailed(BaseReward reward, ClaimAnswer answer) { }

    /// <summary>Counts a granted reward's experience and asks for the level-ups it crosses.</summary>
    protected virtual void ExpGained(BaseReward reward, bool asQuest)
    {
        var user = ApplicationManager.Instance?.currentUser;
        if (user is null) return;
        _levelUp = 0;
        var table = PlayerLevels.Table;
        var before = PlayerLevels.Find(user.totalExp, table);
        var screen = FinishScore is not null && FinishScore ? FinishScore : null;
        if (screen is not null && screen.oldLevelVal == -1) screen.oldLevelVal = (int)before.Into(user.totalExp);
        user.totalExp += reward.exp;
        if (screen is not null)
        {
            // Only the first count opens the list; later ones go on in the step already listed.
            if (screen.nextLevelVal.Count == 0) screen.nextLevelVal.Add(before.Size);
            if (screen.nextLevel == 0) screen.nextLevel = before.Step;
            if (asQuest) screen.questExpGained += reward.exp;
            else screen.expGained = reward.exp;
        }
        int size = before.Size;
        long end = before.Start + size;
        for (int i = before.Step; end <= user.totalExp && i < before.Step + PlayerLevels.MaxSteps; i++)
        {
            ClaimLevelUp(i, table.Count);
            _levelUp = i;
            size = PlayerLevels.LevelExp(i, table, size);
            screen?.nextLevelVal.Add(size);
            end += size;
        }
        ApplicationManager.Instance?.SaveCurrentUser();
        _canUpdate = true;
    }

    private void ClaimLevelUp(int level, int tableSteps)
    {
        levelUps.Add(level);
        var app = ApplicationManager.Instance;
        if (app is null) return;
        var id = PlayerLevels.LevelUpRewardId(level, tableSteps);
        var claim = app.rewards.Queue(id);
        if (!ApplicationManager.isOnline) return;
        StartRoutine(app.rewards.Send(claim, answer =>
        {
            if (answer == ClaimAnswer.Unreachable) return;
            levelUpsAnswered++;
            // The level point arrives with the stored profile; shown at once it lets the level-up panel go on.
            if (answer == ClaimAnswer.Granted && FindReward(id) is { } granted && ApplicationManager.Instance?.currentUser is { } u)
                u.levelPoints += granted.levelPoint;
        }, this));
    }

    protected static BaseReward? FindReward(string id) =>
        LocalDBManager.Instance?.GetRewardById(id) ?? Catalogue.Current?.rewards.rewards.Find(r => r.rewardId == id);

    /// <summary>Kept for screens that wait on a counted reward.</summary>
    public bool canUpdate => _canUpdate;

}
