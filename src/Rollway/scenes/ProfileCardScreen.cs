/*
 * Builds the profile card's whole widget tree in code and hands its parts to a
 * UserScreenController, which is returned to the caller. Build works from the head down the left
 * column to the list of times, storing in the controller each widget that must change later; texts
 * such as "None", "-" and "0/5" are placeholders. Positions are fixed offsets inside a 1640 by 960
 * panel, so moving or resizing one block means checking its neighbours. The card is left switched
 * off at the end.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.Social;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>The profile card over the menu: the player's head, the marble turning in its items, upgrades and the level times.</summary>
public static class ProfileCardScreen
{
    /// <summary>
    /// Read afresh at each use, so a card built after Theme.Default changes takes the new theme.
    /// </summary>
    private static Theme T => Theme.Default;

    /// <summary>
    /// The caller supplies the avatar downloads, which are only passed on to the controller.
    /// Nothing is filled in for a particular player here.
    /// </summary>
    public static UserScreenController Build(Transform root, AvatarDownloads avatars)
    {
        var blocker = Widgets.Blocker(root, new Color(0.02f, 0.03f, 0.08f, 0.7f));
        blocker.GameObject.Name = "UserCard";
        var dialog = Widgets.Panel(blocker.Transform, "Card", T.Panel);
        dialog.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1640, 960));
        dialog.GameObject.AddComponent<DoZoomPunch>();
        // The controller sits on the blocker, and screen is that same object, so switching it off
        // hides the dimmed backdrop together with the dialog.
        var card = blocker.GameObject.AddComponent<UserScreenController>();
        card.screen = blocker.GameObject;
        card.avatars = avatars;

        // Head: avatar, name, level and stars.
        var avatar = Widgets.Shape(dialog.Transform, "Avatar", T.Secondary.WithAlpha(0.6f), ellipse: true);
        avatar.Rect.Place(Vector2.Zero, new Vector2(48, 40), new Vector2(140, 140), Vector2.Zero);
        avatar.PreserveAspect = true;
        avatar.OutlineColor = Color.White.WithAlpha(0.6f);
        avatar.OutlineWidth = 4;
        card.image = avatar;
        var name = Widgets.Label(dialog.Transform, "None", T.TitleSize - 8, FontWeight.Black, T.Text, TextAlign.Left, "PlayerName");
        name.Rect.Place(Vector2.Zero, new Vector2(216, 40), new Vector2(720, 76), Vector2.Zero);
        name.ShrinkToFit = true;
        card.playerName = name;
        // Pill returns its value label, so the controller gets the text to change and not the
        // panel around it. The first pill ends at 216 + 200 = 416, which leaves a gap of 20 before
        // the second at 436.
        card.playerLevel = Pill(dialog.Transform, "Level", new Vector2(216, 124), T.Secondary, null);
        card.playerStars = Pill(dialog.Transform, "Stars", new Vector2(436, 124), T.Gold, HudPictures.Star);

        var close = Widgets.Button(dialog.Transform, "Close", ButtonStyle.Ghost, new Vector2(200, 84), "CloseButton");
        close.Rect.Place(new Vector2(1, 0), new Vector2(-40, 40), new Vector2(200, 84), new Vector2(1, 0));
        close.Pressed.Add(card.Close);
        var friend = Widgets.Button(dialog.Transform, "Add friend", ButtonStyle.Primary, new Vector2(300, 84), "FriendButton");
        // Offsets run leftwards from the right edge. Close covers 40 to 240, so this button starts
        // at 260 and leaves a gap of 20.
        friend.Rect.Place(new Vector2(1, 0), new Vector2(-260, 40), new Vector2(300, 84), new Vector2(1, 0));
        card.addUser = friend;
        // The caption is looked up by the child name "Text". If the button has no such child the
        // field stays null, which the race button below allows for before it styles its caption.
        card.addUserText = friend.Transform.Find("Text")?.GetComponent<Label>();
        friend.GameObject.SetActive(false);
        var race = Widgets.Button(dialog.Transform, "Race", ButtonStyle.Secondary, new Vector2(420, 84), "RaceButton");
        // This replaces the height of 84 given at creation with 58. The button then starts at 140,
        // clear of the row above, which ends at 40 + 84 = 124.
        race.Rect.Place(new Vector2(1, 0), new Vector2(-40, 140), new Vector2(420, 58), new Vector2(1, 0));
        card.raceButton = race;
        card.raceText = race.Transform.Find("Text")?.GetComponent<Label>();
        if (card.raceText is not null) { card.raceText.FontSize = T.SmallSize; card.raceText.ShrinkToFit = true; }
        // Both this button and the friend button start hidden, so code that fills the card has to
        // switch them on when they apply.
        race.GameObject.SetActive(false);

        // Left: the marble, its items and the upgrades.
        var stage = Widgets.Panel(dialog.Transform, "Marble", T.Track.WithAlpha(0.8f), T.Radius, shadow: false);
        stage.Rect.Place(Vector2.Zero, new Vector2(48, 220), new Vector2(560, 470), Vector2.Zero);
        var view = Widgets.Node("View", stage.Transform).GameObject.AddComponent<Image>();
        view.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(440, 440));
        view.PreserveAspect = true;
        // Starts fully transparent, so the empty image does not show as a plain block over the
        // stage. The preview gets this image as its target.
        view.Color = Color.Clear;
        view.CatchesPointer = false;
        var preview = stage.GameObject.AddComponent<MarblePreview>();
        preview.target = view;
        card.marble = preview;

        var worn = Widgets.Node("Worn", dialog.Transform);
        worn.Place(Vector2.Zero, new Vector2(48, 710), new Vector2(560, 110), Vector2.Zero);
        // The index i ties a slot name to its picture, item button, colour dot and colour button,
        // so the controller's four collections must each have a place for every entry of Slots and
        // keep the same order.
        for (int i = 0; i < UserScreenController.Slots.Length; i++)
        {
            var slot = Widgets.Panel(worn.Transform, UserScreenController.Slots[i], T.PanelRaised, T.SmallRadius, shadow: false);
            // Tiles are 128 wide at steps of 142, leaving gaps of 14. Four tiles end at 3 * 142 +
            // 128 = 554, just inside the row's 560; a fifth would run over.
            slot.Rect.Place(Vector2.Zero, new Vector2(i * 142, 0), new Vector2(128, 110), Vector2.Zero);
            var icon = Widgets.Node("Icon", slot.Transform).GameObject.AddComponent<Image>();
            icon.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(72, 72), new Vector2(0.5f, 0));
            icon.PreserveAspect = true;
            // The icon lies over the slot, so it must let the pointer through for the slot's own
            // button to be pressed.
            icon.CatchesPointer = false;
            card.itemImages[i] = icon;
            var itemPress = slot.GameObject.AddComponent<Button>();
            itemPress.TargetGraphic = slot;
            card.itemButtons[i] = itemPress;
            var dot = Widgets.Shape(slot.Transform, "Colour", T.TextMuted, ellipse: true);
            dot.Rect.Place(new Vector2(1, 0), new Vector2(-8, 8), new Vector2(26, 26), new Vector2(1, 0));
            dot.OutlineColor = Color.White.WithAlpha(0.7f);
            dot.OutlineWidth = 2;
            card.colorImages[i] = dot;
            // The dot is a button of its own inside the slot's button, so a colour can be pressed
            // separately from the item that wears it.
            var colourPress = dot.GameObject.AddComponent<Button>();
            colourPress.TargetGraphic = dot;
            card.colorButtons[i] = colourPress;
            var label = Widgets.Label(slot.Transform, UserScreenController.Slots[i], T.SmallSize - 8, FontWeight.Bold, T.TextMuted, name: "Slot");
            label.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(120, 26), new Vector2(0.5f, 1));
        }

        var upgrades = Widgets.Node("Upgrades", dialog.Transform);
        upgrades.Place(Vector2.Zero, new Vector2(48, 840), new Vector2(560, 90), Vector2.Zero);
        for (int i = 0; i < UpgradesDB.PowerUpNames.Length; i++)
        {
            // The raw name is the key in stats, while the tile shows the text from DisplayName.
            // Looking a value up by its displayed text could miss.
            var powerUp = UpgradesDB.PowerUpNames[i];
            var tile = Widgets.Panel(upgrades.Transform, powerUp, T.PanelRaised.WithAlpha(0.6f), T.SmallRadius, shadow: false);
            tile.Rect.Place(Vector2.Zero, new Vector2(i * 142, 0), new Vector2(128, 90), Vector2.Zero);
            var caption = Widgets.Label(tile.Transform, PowerUpUI.DisplayName(powerUp), T.SmallSize - 8, FontWeight.Bold, T.TextMuted, name: "Name");
            caption.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 6), new Vector2(120, 30), new Vector2(0.5f, 0));
            caption.ShrinkToFit = true;
            var value = Widgets.Label(tile.Transform, "0/5", T.BodySize, FontWeight.Black, T.Text, name: "Level");
            value.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(120, 46), new Vector2(0.5f, 1));
            card.stats[powerUp] = value;
        }

        // Right: best time per level, each a race.
        var heading = Widgets.Label(dialog.Transform, "Best times  -  press a level to race", T.SmallSize, FontWeight.Bold, T.TextMuted, TextAlign.Left, "TimesHeading");
        heading.Rect.Place(Vector2.Zero, new Vector2(660, 220), new Vector2(900, 40), Vector2.Zero);
        var list = Widgets.ScrollList(dialog.Transform, 8, "Levels");
        list.Rect.Place(Vector2.Zero, new Vector2(650, 270), new Vector2(940, 660), Vector2.Zero);
        // Rows belong under the scrolling content and not under the list itself. The controller
        // gets that parent, the row template and the list, and no rows are made here.
        card.levelsScores = list.Content!.Transform;
        card.scroll = list;
        card.levelListPrefab = SocialRows.Level;

        // On the menu's stack of pop-ups: the back key closes it first, with the menu's sounds.
        blocker.GameObject.SetActive(false);
        blocker.GameObject.AddComponent<SetActiveObj>();
        return card;
    }

    /// <summary>
    /// Without a picture the caption reads "LEVEL", whatever the name; with one the caption is
    /// empty and the icon takes its place.
    /// </summary>
    private static Label Pill(Transform parent, string name, Vector2 at, Color accent, Picture? picture)
    {
        var pill = Widgets.Panel(parent, name, T.Track, 26, shadow: false);
        pill.Rect.Place(Vector2.Zero, at, new Vector2(200, 56), Vector2.Zero);
        var caption = Widgets.Label(pill.Transform, picture is null ? "LEVEL" : "", T.SmallSize - 6, FontWeight.Black, accent, TextAlign.Left, "Caption");
        caption.Rect.Stretch(20, 0, 90, 0);
        if (picture is not null)
        {
            var icon = Widgets.Node("Icon", pill.Transform).GameObject.AddComponent<Image>();
            icon.Picture = picture;
            icon.Color = accent;
            icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(38, 38), new Vector2(0, 0.5f));
            icon.CatchesPointer = false;
        }
        var value = Widgets.Label(pill.Transform, "-", T.BodySize - 2, FontWeight.Black, T.Text, TextAlign.Right, "Value");
        // The inset of 60 keeps the value clear of the icon, which ends at 16 + 38 = 54.
        value.Rect.Stretch(60, 0, 20, 0);
        return value;
    }
}
