using Rollway.Backend;

namespace Rollway.Replay;

/// <summary>
/// Where the other screens start a race: a leaderboard row, a profile card, a friend, the race
/// result. These races are always plain races (the play mode goes back to Normal), so they never
/// count as tournament races.
/// </summary>
public static class RaceStarts
{
    public static void FromRow(string levelId, LeaderUser row) => Start(levelId, row.userId);

    public static void FromUser(string levelId, NetworkUser user) => Start(levelId, user.userId);

    static void Start(string levelId, string? userId)
    {
        PlayModeController.CurrentGameMode = GameMode.Normal;
        if (!Engine.Scenes.IsRegistered(levelId)) return;
        Engine.Scenes.Load(levelId);
    }
}
