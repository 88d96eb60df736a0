/*
 * Builds the menu's friends screen and wires it to a FavoritesController, which does the work at
 * run time: Build creates the widgets, stores them in the controller's fields and returns the
 * screen switched off. The controller is joined with the player card in both directions and uses
 * the caller's avatar loader. Two equal columns share the panel, friends on the left and the name
 * search on the right.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Social;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>The menu's friends screen: the friends with their count, and a name search beside them.</summary>
public static class FriendsScreen
{
    private static Theme T => Theme.Default;

    public static GameObject Build(Transform root, Action back, AvatarDownloads avatars, UserScreenController card)
    {
        var screen = Widgets.Node("FavoritesMenu", root).Stretch();
        // Added before the panel, so it lies beneath the panel and stops presses from reaching the
        // menu behind.
        Widgets.Blocker(screen.Transform);
        var panel = Widgets.Panel(screen.Transform, "Card", T.Panel);
        panel.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1760, 900));
        var title = Widgets.Label(panel.Transform, "Friends", T.TitleSize, FontWeight.Black, T.Text, name: "Title");
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1000, 84), new Vector2(0.5f, 0));
        var backButton = Widgets.Button(panel.Transform, "Back", ButtonStyle.Ghost, new Vector2(200, 84), "BackButton");
        backButton.Rect.Place(Vector2.Zero, new Vector2(36, 28), new Vector2(200, 84), Vector2.Zero);
        backButton.Pressed.Add(back);

        var friends = screen.GameObject.AddComponent<FavoritesController>();
        friends.avatars = avatars;
        friends.userScreen = card;
        friends.baseUserPrefab = SocialRows.Player;
        // The link is made both ways here because the card comes from the caller and has no other
        // way in this method to learn of the new controller.
        card.favoritesController = friends;

        // Left: the friends.
        var left = Widgets.Panel(panel.Transform, "Friends", T.PanelRaised.WithAlpha(0.5f), T.Radius, shadow: false);
        left.Rect.Place(Vector2.Zero, new Vector2(60, 140), new Vector2(780, 720), Vector2.Zero);
        var heading = Widgets.Label(left.Transform, "YOUR FRIENDS", T.SmallSize - 2, FontWeight.Black, T.TextMuted, TextAlign.Left, "Heading");
        heading.Rect.Place(Vector2.Zero, new Vector2(30, 24), new Vector2(400, 44), Vector2.Zero);
        // Placeholder text until the controller writes the real count through usersCount.
        var count = Widgets.Label(left.Transform, "0/30", T.BodySize, FontWeight.Black, T.Primary, TextAlign.Right, "Count");
        count.Rect.Place(new Vector2(1, 0), new Vector2(-30, 20), new Vector2(200, 50), new Vector2(1, 0));
        friends.usersCount = count;
        var friendList = Widgets.ScrollList(left.Transform, 8, "FriendList");
        friendList.Rect.Stretch(20, 90, 20, 20);
        friends.frendsList = friendList.Content!.Transform;

        // Right: the search.
        var right = Widgets.Panel(panel.Transform, "Search", T.PanelRaised.WithAlpha(0.5f), T.Radius, shadow: false);
        // Two columns of 780 with outer margins of 60 in the 1760-wide panel leave 80 between
        // them.
        right.Rect.Place(new Vector2(1, 0), new Vector2(-60, 140), new Vector2(780, 720), new Vector2(1, 0));
        var find = Widgets.Label(right.Transform, "FIND PLAYERS", T.SmallSize - 2, FontWeight.Black, T.TextMuted, TextAlign.Left, "Heading");
        find.Rect.Place(Vector2.Zero, new Vector2(30, 24), new Vector2(400, 44), Vector2.Zero);
        var input = Widgets.TextInput(right.Transform, "Start of a name", "SearchInput");
        input.Rect.Place(Vector2.Zero, new Vector2(30, 84), new Vector2(500, 84), Vector2.Zero);
        input.MaxLength = 32;
        friends.searchInput = input;
        var search = Widgets.Button(right.Transform, "Search", ButtonStyle.Primary, new Vector2(200, 84), "SearchButton");
        search.Rect.Place(new Vector2(1, 0), new Vector2(-30, 84), new Vector2(200, 84), new Vector2(1, 0));
        search.Pressed.Add(friends.FindUser);
        friends.searchUser = search;
        var results = Widgets.ScrollList(right.Transform, 8, "ResultList");
        // The list starts 22 below the search field, which ends at 84 + 84 = 168.
        results.Rect.Stretch(20, 190, 20, 20);
        friends.resultList = results.Content!.Transform;

        // Returned hidden, so the caller has to switch it on.
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }
}
