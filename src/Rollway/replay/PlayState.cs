using Rollway.Gameplay;

namespace Rollway.Replay;

/// <summary>
/// What the play modes carry across scene loads in one session: the tournament being played (if any),
/// the opponents found for a tournament not yet entered, and the finished King run waiting to be scored.
/// </summary>
public sealed class PlayState
{
    /// <summary>The tournament entered and not yet ended; null when none runs.</summary>
    public Tournament? tournament;

    /// <summary>A tournament search cut short: its level and the opponents found so far, kept for the next press.</summary>
    public Level? pendingLevel;
    public readonly List<Backend.NetworkUser> pendingOpponents = new();

    /// <summary>The seating chosen before entering (the bracket of the tournament to come).</summary>
    public Bracket? seating;

    /// <summary>A King race crossed the finish line: its time and run, for the service to check.</summary>
    public KingRun? kingRun;
}

/// <summary>A finished King race: the level, the run time, the run file and the opponent raced.</summary>
public sealed record KingRun(string LevelId, float Time, byte[] Run, string OpponentId);
