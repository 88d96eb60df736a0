namespace Rollway.Replay;

/// <summary>
/// The choice of play mode carried from the menu into the next level scene. For now only the
/// class-wide values the run controller reads; the opponent search fills in the rest.
/// </summary>
public sealed class PlayModeController : Engine.Behaviour
{
    public static GameMode CurrentGameMode = GameMode.Normal;

    /// <summary>The last King race was won (at or under the opponent's best time).</summary>
    public static bool isWinner;
}
