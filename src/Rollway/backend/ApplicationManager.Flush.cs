using System.Collections;
using Rollway.Engine;
using Rollway.Replay;

namespace Rollway.Backend;

/// <summary>
/// The cloud side of the application state: after a merge, writes what the device knows better
/// (best times with their runs, season totals, used-up consumables) and claims the stars that the
/// better times earned, one reward every 1.3 s, ending with one profile refresh.
/// </summary>
public sealed partial class ApplicationManager
{
    public const float ClaimSpacing = 1.3f;

    /// <summary>Sends the recorded runs still waiting, unless a push is already on its way.</summary>
    public void PushRuns()
    {
        if (runs.Queued.Count > 0 && !runs.pushing) StartRoutine(runs.Push());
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
            RemoteManager.Instance?.SendRewardClaimAsync(id, claim) ?? Task.FromResult(ClaimAnswer.Unreachable));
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

    /// <summary>Best times and season totals queued by the last merge.</summary>
    private void FlushMerged()
    {
        var db = DBManager.Instance;
        var uploads = UploadManager.Instance;
        // A fresh profile means the cloud is reachable again: recorded runs go first, each with its own run.
        PushRuns();
        PushRewards();
        if (pending.updateLevelHighScores && !(uploads?.IsUploading ?? false))
        {
            var times = new Dictionary<string, float>(pending.highScoresToUpdate);
            // Levels whose recorded run is still queued go up with that run, not a second time here.
            foreach (var level in times.Keys.Where(runs.Holds).ToList()) times.Remove(level);
            db?.UpdateHighScores(times);
            uploads?.UploadLvls(times);
            StartRoutine(SubmitNewLevels());
            pending.updateLevelHighScores = false;
        }
        if (pending.updateLevelStars && !submittingStars)
        {
            foreach (var (season, total) in pending.levelStarsToUpdate) db?.SaveLevelStars(season, total);
            pending.updateLevelStars = false;
        }
    }

    /// <summary>Consumables whose device count is lower than the cloud's, written in the frame of the merge.</summary>
    private void FlushItems()
    {
        if (!pending.updateItems) return;
        var db = DBManager.Instance;
        foreach (var itemId in pending.SubmitItems) db?.UsedItem(itemId);
        pending.updateItems = false;
    }

    /// <summary>Claims the queued star gains: fast calls, the last one a full call; then one refresh.</summary>
    public IEnumerator SubmitNewLevels()
    {
        if (submittingStars) yield break;
        var gains = pending.SubmitLevelStars.ToList();
        submittingStars = true;
        // The best times just written must be stored before their stars are claimed, or the claims are refused.
        if (gains.Count > 0) yield return Wait.Until(() => DBManager.Instance is not { WritesSettled: false });
        var remote = RemoteManager.Instance;
        for (var i = 0; i < gains.Count; i++)
        {
            var rewardId = $"finish_level_{gains[i] * 10}";
            if (i < gains.Count - 1) remote?.AddFastNewReward(rewardId);
            else remote?.AddNewReward(rewardId);
            yield return Wait.ForSeconds(ClaimSpacing);
        }
        UpdateUser();
        submittingStars = false;
    }
}
