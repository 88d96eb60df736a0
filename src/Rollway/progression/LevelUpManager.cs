using Rollway.Engine;
using Rollway.Gameplay;

namespace Rollway.Progression;

/// <summary>
/// Grants a level's star reward and feeds the finish screen the experience it brought. Sits on
/// the run controller's object; until experience exists it grants nothing and the finish screen
/// times out into its buttons.
/// </summary>
public sealed class LevelUpManager : Behaviour
{
    /// <summary>The finish screen of the running level, handed over when the run starts.</summary>
    public FinishScore? FinishScore;

    /// <summary>The reward ids asked for in this scene, in order.</summary>
    public readonly List<string> requestedRewards = new();

    public void AddLevelExp(string rewardId) => requestedRewards.Add(rewardId);
}
