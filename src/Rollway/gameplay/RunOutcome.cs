using Rollway.Replay;

namespace Rollway.Gameplay;

/// <summary>
/// What one finished run came to: made once at the finish line by <see cref="RunScoring"/>, read by
/// the finish screen and handed to the run recorder. Nothing changes it afterwards.
/// </summary>
/// <param name="StarGain">Stars the run adds over the previous best (0 to 3).</param>
/// <param name="RewardId">The level's reward for the run's stars; null with no star.</param>
/// <param name="KingWin">King mode: the run is at or under the opponent's best on this level.</param>
public sealed record RunOutcome(
    string LevelId,
    string SeasonKey,
    GameMode Mode,
    float Time,
    float PreviousBest,
    int Stars,
    int StarGain,
    string? RewardId,
    bool IsNewBest,
    bool KingWin)
{
    /// <summary>Star currency the run earns: ten per star gained.</summary>
    public int CurrencyGain => 10 * StarGain;

    /// <summary>The level's best time once the run is counted; 0 is still none.</summary>
    public float Best => IsNewBest ? Time : PreviousBest;
}
