using Rollway.Replay;

namespace Rollway.Gameplay;

/// <summary>Turns a finished run into its outcome. Pure: reads only what it is given.</summary>
public static class RunScoring
{
    /// <param name="previousBest">The best time when the run started; 0 (or less) is none.</param>
    /// <param name="opponentBest">King mode: the opponent's best on this level, if one was loaded.</param>
    public static RunOutcome Score(Level level, float time, float previousBest, GameMode mode, float? opponentBest = null)
    {
        ArgumentNullException.ThrowIfNull(level);
        int stars = LevelsDB.StarsForTime(level, time);
        int gain = stars >= 1 ? LevelsDB.StarsGained(level, time, previousBest) : 0;
        string? reward = stars switch
        {
            3 => level.rewardIdFor3Stars,
            2 => level.rewardIdFor2Stars,
            1 => level.rewardIdFor1Star,
            _ => null,
        };
        bool newBest = ReplaySaver.IsNewBest(time, previousBest);
        bool kingWin = mode == GameMode.King && opponentBest is { } theirs && time <= theirs;
        return new RunOutcome(level.id, LevelsDB.SeasonKey(level.season), mode, time, Math.Max(0f, previousBest),
            stars, gain, reward, newBest, kingWin);
    }
}
