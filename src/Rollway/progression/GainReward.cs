using System.Collections;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Progression;

/// <summary>
/// A panel that shows what a reward gives, one entry at a time: each distinct item with its copies,
/// then stars, experience and level points. The level-up panel and the quest result panel are ones.
/// </summary>
public class GainReward : Behaviour
{
    public Label? message;
    public Button? okBtn;
    public Transform? rewardsParent;
    public RewardItem? rewardItemPrefab;

    /// <summary>The entries shown for the last reward, in order.</summary>
    public readonly List<RewardItem> shown = new();

    /// <summary>A routine showing the reward's entries 0.2 s apart. A reward the catalogue lacks shows nothing.</summary>
    public IEnumerator GainRewards(string rewardId)
    {
        ClearRewards();
        var reward = LocalDBManager.Instance?.GetRewardById(rewardId) ?? Catalogue.Current?.RewardById(rewardId);
        if (reward is null)
        {
            Log.Warn($"Reward '{rewardId}' is not in the catalogue; nothing to show");
            yield break;
        }
        foreach (var itemId in reward.items.Distinct())
        {
            var entry = Add();
            if (entry is null) yield break;
            entry.SetRewardLook(reward, itemId, false, false, false);
            yield return Wait.ForSeconds(0.2f);
        }
        if (reward.stars > 0) { Add()?.SetRewardLook(reward, "", true, false, false); yield return Wait.ForSeconds(0.2f); }
        if (reward.exp > 0) { Add()?.SetRewardLook(reward, "", false, true, false); yield return Wait.ForSeconds(0.2f); }
        if (reward.levelPoint > 0) { Add()?.SetRewardLook(reward, "", false, false, true); yield return Wait.ForSeconds(0.2f); }
    }

    protected void ClearRewards()
    {
        shown.Clear();
        if (rewardsParent is null || !rewardsParent) return;
        for (int i = rewardsParent.ChildCount - 1; i >= 0; i--)
        {
            var child = rewardsParent.GetChild(i).GameObject;
            if (rewardItemPrefab is not null && child == rewardItemPrefab.GameObject) continue;
            child.SetActive(false);
            Destroy(child);
        }
    }

    private RewardItem? Add()
    {
        if (rewardItemPrefab is null || !rewardItemPrefab || rewardsParent is null || !rewardsParent) return null;
        var entry = GameObject.Instantiate(rewardItemPrefab, rewardsParent);
        shown.Add(entry);
        return entry;
    }
}
