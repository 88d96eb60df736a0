using System.Collections;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Replay;

namespace Rollway.Backend;

/// <summary>
/// The cloud side of the application state: after a merge, sends what the device knows better. Better
/// best times go up with their runs through the run recorder (each followed by the claim of the stars it
/// earned), ending with one profile refresh; consumables used up offline go up from the item use queue.
/// </summary>
public sealed partial class ApplicationManager
{
    /// <summary>Kept for the screens that pace their own claims; merged claims follow each submitted run.</summary>
    public const float ClaimSpacing = 1.3f;

    /// <summary>Sends the recorded runs still waiting, unless a push is already on its way.</summary>
    public void PushRuns()
    {
        if (runs.Queued.Count > 0 && !runs.pushing) StartRoutine(PushRunsThenRewards());
    }

    /// <summary>Quest claims wait for the runs whose times their goals are checked against; they follow them up.</summary>
    private IEnumerator PushRunsThenRewards()
    {
        yield return runs.Push();
        PushRewards();
    }

    /// <summary>Sends the uses of boosts and tickets still waiting, unless a push is on its way.</summary>
    public void PushItemUses()
    {
        if (itemUses.Queued.Count > 0 && !itemUses.pushing && isOnline) StartRoutine(itemUses.Push());
    }

    /// <summary>Sends the reward claims still waiting for an answer, unless a push is on its way.</summary>
    public void PushRewards()
    {
        if (rewards.Queued.Count > 0 && !rewards.pushing && isOnline) StartRoutine(PushRewardsThenRefresh());
    }

    private IEnumerator PushRewardsThenRefresh()
    {
        int before = rewards.Queued.Count;
        yield return rewards.Push();
        // What a retried claim granted arrives whole with the stored profile.
        if (rewards.Queued.Count < before) UpdateUser();
    }

    private RewardClaims NewRewardClaims()
    {
        var claims = new RewardClaims((id, claim) =>
            RemoteManager.Instance?.SendRewardClaimAsync(id, claim) ?? Task.FromResult(ClaimAnswer.Unreachable), RecordQuest);
        claims.Granted += MirrorGrant;
        return claims;
    }

    /// <summary>
    /// A granted reward's items go into the device profile at once, so the next merge cannot take
    /// them for counts lowered by use. A retried claim (nobody else counted it) brings its
    /// experience and level-ups along: the service decides whether each level-up is due.
    /// </summary>
    private void MirrorGrant(PendingReward claim, bool retried)
    {
        var reward = Progression.Catalogue.Current?.rewards.rewards.Find(r => r.rewardId == claim.rewardId);
        if (reward is null) return;
        RewardMirror.AddItems(currentUser, reward);
        if (retried && reward.exp > 0)
        {
            var table = Progression.PlayerLevels.Table;
            long before = currentUser.totalExp;
            currentUser.totalExp += reward.exp;
            foreach (var level in Progression.PlayerLevels.Crossed(before, currentUser.totalExp, table))
                rewards.Queue(Progression.PlayerLevels.LevelUpRewardId(level, table.Count));
        }
        SaveCurrentUser();
    }

    /// <summary>
    /// The service checks a quest's time goals against the best time it stores, so while the level's run
    /// still waits in the recorder the completion waits too (the push that sends the run asks again).
    /// </summary>
    private Task<ClaimAnswer> RecordQuest(PendingReward claim)
    {
        if (claim.levelId.Length > 0 && runs.Holds(claim.levelId)) return Task.FromResult(ClaimAnswer.Unreachable);
        return RemoteManager.Instance?.RecordQuestAsync(claim) ?? Task.FromResult(ClaimAnswer.Unreachable);
    }

    /// <summary>Best times queued by the last merge.</summary>
    private void FlushMerged()
    {
        // A fresh profile means the cloud is reachable again: reward claims and item uses still unanswered go first.
        PushRewards();
        PushItemUses();
        // Season totals are not written from here: the service raises them itself from the times it stores.
        pending.updateLevelStars = false;
        if (pending.updateLevelHighScores)
        {
            pending.updateLevelHighScores = false;
            // An avatar still waiting goes up after a merge, as before; the runs no longer go this way.
            UploadManager.Instance?.UploadLvls(pending.highScoresToUpdate);
            if (QueueMergedTimes() > 0 && !submittingStars)
            {
                StartRoutine(SubmitNewLevels());
                return;
            }
        }
        // A fresh profile means the cloud is reachable again: recorded runs go up, each with its own run.
        PushRuns();
    }

    /// <summary>
    /// Hands the merge's better device times to the run recorder, each with the run file the device holds
    /// under the level id. The service stores a time only with the run that backs it, so a time without
    /// its run file stays on the device. Returns how many were queued.
    /// </summary>
    private int QueueMergedTimes()
    {
        var queued = 0;
        foreach (var (levelId, time) in pending.highScoresToUpdate)
        {
            // Levels whose recorded run still waits go up with that run, not a second time here.
            if (runs.Holds(levelId)) continue;
            if (!SaveStore.Exists(levelId))
            {
                Log.Info($"The best time of {levelId} has no run on this device; it stays here");
                continue;
            }
            byte[] run;
            try { run = File.ReadAllBytes(SaveStore.PathOf(levelId)); }
            catch (Exception e)
            {
                Log.Error($"Reading the run {levelId} failed: {e.Message}");
                continue;
            }
            var season = levelsDB?.GetLevelById(levelId) is { } level ? LevelsDB.SeasonKey(level.season) : "";
            if (runs.Enqueue(levelId, time, run, season, pending.levelStarGains.GetValueOrDefault(levelId)) is not null) queued++;
        }
        return queued;
    }

    /// <summary>
    /// Consumables whose device count is lower than the cloud's. Every use made on this device went into
    /// the item use queue when it was made, offline too, and is counted from there once; so the merge sends
    /// none itself (a second count of the same use would take a boost the player still holds) and only
    /// pushes the queue.
    /// </summary>
    private void FlushItems()
    {
        if (!pending.updateItems) return;
        pending.updateItems = false;
        foreach (var (itemId, uses) in pending.itemUses)
            if (uses > itemUses.Waiting(itemId))
                Log.Info($"{itemId}: {uses - itemUses.Waiting(itemId)} use(s) lower on this device than any waiting use; the device count stands");
        pending.itemUses.Clear();
        PushItemUses();
    }

    /// <summary>
    /// Sends the better times of the last merge with their runs (the recorder claims each one's stars
    /// after it), then asks for the profile once, so the claimed stars show.
    /// </summary>
    public IEnumerator SubmitNewLevels()
    {
        if (submittingStars) yield break;
        submittingStars = true;
        // A push already on its way may have stopped before the merged updates; one more push takes them.
        yield return Wait.Until(() => !runs.pushing);
        yield return runs.Push();
        PushRewards();
        UpdateUser();
        submittingStars = false;
    }
}
