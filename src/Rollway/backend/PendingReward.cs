namespace Rollway.Backend;

/// <summary>A reward claim waiting for the service's answer. The claim id travels with every send,
/// so a claim sent again after a lost answer is granted once.</summary>
public sealed class PendingReward
{
    public string rewardId = "";
    public string claimId = "";
}
