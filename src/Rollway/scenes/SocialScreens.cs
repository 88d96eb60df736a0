using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Menu;
using Rollway.Social;

namespace Rollway.Scenes;

/// <summary>
/// Mounts the screens about other players in the main menu: the board of one level (opened from the
/// leaderboard select), the friends screen, and the profile card both open, above them. One avatar
/// download serves all three.
/// </summary>
public static class SocialScreens
{
    public static void Mount(MenuManager menu, LoadLevels lists, Transform root)
    {
        var avatars = new GameObject("AvatarDownloads", root).AddComponent<AvatarDownloads>();
        var boardHolder = Widgets.Node("Boards", root).Stretch();
        var card = ProfileCardScreen.Build(root, avatars);
        var board = LevelLeaderboardScreen.Build(boardHolder.Transform, avatars, card);
        menu.favoritesMenu = FriendsScreen.Build(boardHolder.Transform, () => menu.BackToMainMenu(true), avatars, card);
        lists.levelLeaderboardScreen = board.GameObject;
        lists.openLeaderboard = board.LoadLeaderboard;
        board.Initialize();
    }
}
