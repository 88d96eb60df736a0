namespace Rollway.Backend;

/// <summary>A reward claim waiting for the service's answer. The claim id travels with every send,
/// so a claim sent again after a lost answer is granted once.</summary>
public sealed class PendingReward
{
    public string rewardId = "";
    public string claimId = "";
    /// <summary>The hand-made quest whose completion earns this reward; empty for other rewards.</summary>
    public string questId = "";
    /// <summary>The level a quest was completed on; empty for other rewards.</summary>
    public string levelId = "";
    /// <summary>The service has recorded the quest's completion; only the claim itself is left.</summary>
    public bool recorded;

    /// <summary>A quest reward is paid only for a completion the service recorded first.</summary>
    public bool NeedsRecording => !recorded && (questId.Length > 0 || levelId.Length > 0);
}
