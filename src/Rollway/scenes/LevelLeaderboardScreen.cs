/*
 * Builds the pop-up that shows one level's leaderboard and connects it to a LevelLeaderboard
 * component, which is returned to the caller. The component sits on the full-screen blocker, and
 * Build fills its fields with the labels, the list and the loading cover. No times, ranks or rows
 * are filled in here; the widgets hold placeholders. Caption, Big and Head create the repeated
 * label styles. The pop-up is returned hidden.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Social;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>The board of one level over the leaderboard select: the player's own time and rank beside the top 100.</summary>
public static class LevelLeaderboardScreen
{
    private static Theme T => Theme.Default;

    /// <summary>
    /// Avatars and the user card are handed on to the board as they are, so the caller creates them
    /// first. The result is the controller, not the screen object, which is reachable through its
    /// screen field.
    /// </summary>
    public static LevelLeaderboard Build(Transform root, AvatarDownloads avatars, UserScreenController card)
    {
        var blocker = Widgets.Blocker(root, new Color(0.02f, 0.03f, 0.08f, 0.6f));
        blocker.GameObject.Name = "LevelLeaderboard";
        var dialog = Widgets.Panel(blocker.Transform, "Dialog", T.Panel);
        dialog.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(1600, 940));
        var board = blocker.GameObject.AddComponent<LevelLeaderboard>();
        // The controller's own object is also the screen it shows and hides.
        board.screen = blocker.GameObject;
        board.avatars = avatars;
        board.userCard = card;
        board.myColor = T.Primary.WithAlpha(0.42f);

        var title = Widgets.Label(dialog.Transform, "", T.TitleSize - 8, FontWeight.Black, name: "Title");
        // Centred and 1000 wide in a 1600 wide dialog, the title runs from 300 to 1300 and so
        // clears the close button, which ends at 236.
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(1000, 80), new Vector2(0.5f, 0));
        board.title = title;
        var close = Widgets.Button(dialog.Transform, "Close", ButtonStyle.Ghost, new Vector2(200, 84), "CloseButton");
        close.Rect.Place(Vector2.Zero, new Vector2(36, 28), new Vector2(200, 84), Vector2.Zero);
        close.Pressed.Add(board.Close);

        // The player's own column.
        var mine = Widgets.Panel(dialog.Transform, "You", T.PanelRaised.WithAlpha(0.7f), T.Radius, shadow: false);
        // Positions count from the dialog's top left corner. This column ends at 480, the list
        // runs from 516 to 1566, and 34 units remain at the right edge.
        mine.Rect.Place(Vector2.Zero, new Vector2(40, 140), new Vector2(440, 760), Vector2.Zero);
        var avatar = Widgets.Shape(mine.Transform, "Avatar", T.Primary.WithAlpha(0.7f), ellipse: true);
        avatar.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(170, 170), new Vector2(0.5f, 0));
        avatar.PreserveAspect = true;
        avatar.OutlineColor = Color.White.WithAlpha(0.6f);
        avatar.OutlineWidth = 4;
        board.image = avatar;
        Caption(mine.Transform, "YOUR BEST", 236);
        // Each caption is 36 high and its value starts 40 below the caption's top, as with 236 and
        // 276. Keep that distance when moving a pair.
        board.levelHighScore = Big(mine.Transform, "BestTime", 276);
        Caption(mine.Transform, "YOUR RANK", 400);
        board.levelRank = Big(mine.Transform, "Rank", 440);
        board.levelRank.Color = T.Primary;
        var note = Widgets.Label(mine.Transform, "", T.SmallSize - 2, FontWeight.Bold, T.TextMuted, name: "RankNote");
        note.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 540), new Vector2(400, 90), new Vector2(0.5f, 0));
        note.Wrap = true;
        board.rankNote = note;

        // The top 100.
        var head = Widgets.Node("Header", dialog.Transform);
        head.Place(Vector2.Zero, new Vector2(520, 140), new Vector2(1040, 40), Vector2.Zero);
        // Column positions are relative to the header, which starts 4 units right of the list.
        // TIME runs from 820 to 1020 there, or 1340 to 1540 in the dialog. The headings are
        // separate from the rows, so a change to the row layout has to be repeated here.
        Head(head.Transform, "#", 8, 64, TextAlign.Right);
        Head(head.Transform, "PLAYER", 158, 400, TextAlign.Left);
        Head(head.Transform, "TIME", 820, 200, TextAlign.Right);
        var list = Widgets.ScrollList(dialog.Transform, 8, "Rows");
        list.Rect.Place(Vector2.Zero, new Vector2(516, 186), new Vector2(1050, 720), Vector2.Zero);
        board.scroll = list;
        list.GameObject.AddComponent<OffscreenRows>().list = list;
        // The board gets the parent for its rows and the row template; no row is created at this
        // point.
        board.Content = list.Content!.Transform;
        board.playerPrefab = SocialRows.Leader;

        var loading = Widgets.Panel(dialog.Transform, "Loading", T.Track.WithAlpha(0.92f), T.Radius, shadow: false);
        // Same position and size as the list, so that the cover hides it exactly. Both lines have
        // to change together.
        loading.Rect.Place(Vector2.Zero, new Vector2(516, 186), new Vector2(1050, 720), Vector2.Zero);
        var spinner = Widgets.Shape(loading.Transform, "Spinner", T.Primary, 6);
        spinner.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -50), new Vector2(54, 54));
        spinner.GameObject.AddComponent<UIRotation>().speed = -240f;
        var status = Widgets.Label(loading.Transform, LeaderboardBase.LoadingText, T.BodySize, FontWeight.Bold, T.TextMuted, name: "Status");
        status.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(900, 60));
        board.loading = loading.GameObject;
        board.status = status;

        // On the menu's stack of pop-ups: the back key closes it first, with the menu's sounds.
        blocker.GameObject.SetActive(false);
        // Added only after the object has been deactivated, so that the component does not wake
        // before the pop-up is first opened.
        blocker.GameObject.AddComponent<SetActiveObj>();
        return board;
    }

    /// <summary>
    /// The text doubles as the object's name, so rewording a caption also renames its object.
    /// </summary>
    private static void Caption(Transform parent, string text, float y)
    {
        var l = Widgets.Label(parent, text, T.SmallSize - 4, FontWeight.Black, T.TextMuted, name: text);
        l.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(400, 36), new Vector2(0.5f, 0));
    }

    /// <summary>
    /// Returns the label so that the board can write the real value over the "0.00". Shrinking
    /// keeps a long time or rank within the 400 units of width.
    /// </summary>
    private static Label Big(Transform parent, string name, float y)
    {
        var l = Widgets.Label(parent, "0.00", T.TitleSize, FontWeight.Black, T.Text, name: name);
        l.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, y), new Vector2(400, 90), new Vector2(0.5f, 0));
        l.ShrinkToFit = true;
        return l;
    }

    /// <summary>
    /// Placed by its left edge even when the text is aligned right: "#" at 8 with a width of 64
    /// ends at 72, well before PLAYER at 158.
    /// </summary>
    private static void Head(Transform parent, string text, float x, float width, TextAlign align)
    {
        var l = Widgets.Label(parent, text, T.SmallSize - 6, FontWeight.Black, T.TextMuted, align, text);
        l.Rect.Place(Vector2.Zero, new Vector2(x, 0), new Vector2(width, 40), Vector2.Zero);
    }

}
