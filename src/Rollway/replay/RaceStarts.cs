using Rollway.Backend;
using Rollway.Engine;
using Rollway.Menu;
using Rollway.UI;

namespace Rollway.Replay;

/// <summary>
/// Where the other screens start a race: a leaderboard row, a profile card, a friend, the race
/// result. These races are always plain races (the play mode goes back to Normal), so they never
/// count as tournament races and leave a running tournament as it is. They open the race preview;
/// from a level, the menu opens it once it has loaded.
/// </summary>
public static class RaceStarts
{
    private static (string LevelId, LeaderUser? Row, NetworkUser? User)? _waiting;

    public static void FromRow(string levelId, LeaderUser row) => Start(levelId, row, null);

    public static void FromUser(string levelId, NetworkUser user) => Start(levelId, null, user);

    static void Start(string levelId, LeaderUser? row, NetworkUser? user)
    {
        PlayModeController.CurrentGameMode = GameMode.Normal;
        if (string.IsNullOrEmpty(levelId) || (row?.userId ?? user?.userId) is not { Length: > 0 }) return;
        if (RaceScreenController.Instance is { } screen && Open(screen, levelId, row, user)) return;
        if (!Engine.Scenes.IsRegistered(MenuManager.SceneName)) return;
        _waiting = (levelId, row, user);
        SceneLoader.Load(MenuManager.SceneName);
    }

    /// <summary>The menu has its preview: a race asked for from a level opens now.</summary>
    public static void OpenWaiting(RaceScreenController screen)
    {
        if (_waiting is not { } w) return;
        _waiting = null;
        Open(screen, w.LevelId, w.Row, w.User);
    }

    private static bool Open(RaceScreenController screen, string levelId, LeaderUser? row, NetworkUser? user)
    {
        if (Catalogue(levelId) is null) return false;
        screen.opponentGivenUp = null;
        if (row is not null) screen.LoadRaceScreen(levelId, row);
        else screen.LoadRaceScreen(levelId, user!, Avatar.LoadImage(false));
        return true;
    }

    private static Gameplay.Level? Catalogue(string levelId) => Progression.Catalogue.Current?.levels.GetLevelById(levelId);
}
