namespace Rollway.Replay;

/// <summary>How the level was started from the menu; the values are the ones stored with the player's choices.</summary>
public enum GameMode
{
    Normal = 0,
    Race = 1,
    King = 2,
    Quest = 3,
    Leaderboard = 4,
}
