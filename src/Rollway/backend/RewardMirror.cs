using Rollway.Progression;

namespace Rollway.Backend;

/// <summary>What the device copies of a reward the service confirmed, before the stored profile arrives.</summary>
public static class RewardMirror
{
    /// <summary>Each item id of the reward is one more copy.</summary>
    public static void AddItems(User user, BaseReward reward)
    {
        if (reward.items.Length == 0) return;
        user.items ??= new();
        foreach (var id in reward.items)
            if (!string.IsNullOrWhiteSpace(id)) user.items[id] = user.items.GetValueOrDefault(id) + 1;
    }
}
