using System.Collections;
using Rollway.Backend;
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
    /// <summary>The start states these screens answer (see <see cref="StartState"/>).</summary>
    public static readonly string[] States = ["board", "board-bottom", "friends", "card"];

    private sealed record Mounted(MenuManager Menu, LevelLeaderboard Board, FavoritesController Friends, UserScreenController Card);

    private static Mounted? _last;

    public static void Mount(MenuManager menu, LoadLevels lists, Transform root)
    {
        var avatars = new GameObject("AvatarDownloads", root).AddComponent<AvatarDownloads>();
        var boardHolder = Widgets.Node("Boards", root).Stretch();
        var card = ProfileCardScreen.Build(root, avatars);
        card.openBuyPanel = itemId =>
        {
            menu.ItemShopMenu();
            menu.itemsShopMenu?.GetComponent<Rollway.Shop.ItemShopController>()?.ShowBuyScreen(itemId);
        };
        var board = LevelLeaderboardScreen.Build(boardHolder.Transform, avatars, card);
        menu.favoritesMenu = FriendsScreen.Build(boardHolder.Transform, () => menu.BackToMainMenu(true), avatars, card);
        lists.levelLeaderboardScreen = board.GameObject;
        lists.openLeaderboard = board.LoadLeaderboard;
        board.Initialize();
        _last = new Mounted(menu, board, menu.favoritesMenu.GetComponent<FavoritesController>()!, card);
        if (UserScreenController.openOnMenuLoad is { } asked)
        {
            UserScreenController.openOnMenuLoad = null;
            StartState.AfterFirstFrame(() => card.Open(asked.Uid, asked.Name));
        }
    }

    /// <summary>
    /// Opens a start state of these screens once the game is signed in and its profile merged: the first
    /// level's board ("board", or scrolled to its end, "board-bottom"), the friends screen with a search
    /// ("friends"), or the card of the fastest other player of the first level ("card").
    /// </summary>
    public static bool Open(string state)
    {
        if (_last is not { } m || Array.IndexOf(States, state) < 0) return false;
        var runner = new GameObject("SocialStartState").AddComponent<StateRunner>();
        runner.StartRoutine(Run(m, state));
        return true;
    }

    private static IEnumerator Run(Mounted m, string state)
    {
        yield return Wait.Until(() => DBManager.CanUseCloud && ApplicationManager.Instance?.currentUser.userId == RemoteManager.Instance?.PlayerId);
        yield return Wait.ForRealSeconds(0.5f);
        var level = (ApplicationManager.Instance?.levelsDB ?? Progression.Catalogue.Current?.levels)?.GetLevel(0)?.id ?? "Level1";
        switch (state)
        {
            case "board":
            case "board-bottom":
            case "card":
                m.Menu.LederboardSelectMenu(false);
                m.Board.LoadLeaderboard(level);
                yield return Wait.Until(() => m.Board.loading is { ActiveSelf: false } && !m.Board.RankPending);
                yield return null;
                if (state == "board-bottom") m.Board.scroll?.ScrollTo(m.Board.scroll.MaxOffset);
                else if (m.Board.rows.FindIndex(r => r.userId == RemoteManager.Instance?.PlayerId) is var mine and > 3
                         && m.Board.rows[mine].GetComponent<UIRect>() is { } own)
                    m.Board.scroll?.ScrollTo(MathF.Min(m.Board.scroll.MaxOffset, own.Size.Y * 1.11f * (mine - 3)));
                if (state == "card" && m.Board.rows.FirstOrDefault(r => r.userId.Length > 0 && r.userId != RemoteManager.Instance?.PlayerId) is { } row)
                    m.Board.LoadUser(row.userId);
                break;
            case "friends":
                m.Menu.FavoritesMenu();
                yield return Search(m.Friends, "rol");
                var found = DBManager.Instance?.searchResults.Take(2).ToList() ?? new();
                foreach (var u in found) m.Friends.AddUserToFav(u.userId!, u.userName ?? "");
                yield return Search(m.Friends, "swi");
                break;
        }
    }

    private static IEnumerator Search(FavoritesController friends, string text)
    {
        if (friends.searchInput is null) yield break;
        friends.searchInput.Text = text;
        friends.FindUser();
        yield return Wait.Until(() => friends.searchUser?.Interactable != false);
    }

    private sealed class StateRunner : Behaviour { }
}
