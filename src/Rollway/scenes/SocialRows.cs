/*
 * Builds blank list rows for players and levels. Each public builder starts from PressableRow,
 * lays labels and shapes over its panel, then adds a view component, stores the parts in it and
 * returns it, so the caller can fill in the texts and attach an action to the button. Margins are
 * fixed: names stretch between them and shrink when too long.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Social;

namespace Rollway.Scenes;

/// <summary>The look of the rows of the leaderboards, the friends lists and the profile card's levels.</summary>
public static class SocialRows
{
    private static Theme T => Theme.Default;
    public static Color RowColor => T.PanelRaised.WithAlpha(0.75f);

    /// <summary>A leaderboard row: place badge, avatar disc, name, time.</summary>
    public static LeaderboardRow Leader(Transform parent)
    {
        var (row, button) = PressableRow(parent, "PlayerRow", 70);
        var place = Widgets.Label(row.Transform, "", T.SmallSize, FontWeight.Black, T.TextMuted, TextAlign.Right, "Place");
        place.Rect.Place(new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(64, 50), new Vector2(0, 0.5f));
        var icon = Widgets.Shape(row.Transform, "Avatar", T.TextMuted, ellipse: true);
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(88, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
        // The avatar lets the pointer through, so a press on it still reaches the button on the
        // row.
        icon.CatchesPointer = false;
        var name = Widgets.Label(row.Transform, "", T.BodySize - 4, FontWeight.Bold, T.Text, TextAlign.Left, "Name");
        // The left margin clears the avatar, which ends at 88 + 52 = 140. The right margin of 200
        // leaves 172 units for the time, which ends 28 from the edge.
        name.Rect.Stretch(158, 0, 200, 0);
        name.ShrinkToFit = true;
        var time = Widgets.Label(row.Transform, "", T.BodySize - 4, FontWeight.Black, T.Text, TextAlign.Right, "Time");
        time.Rect.Stretch(0, 0, 28, 0);
        var view = row.GameObject.AddComponent<LeaderboardRow>();
        (view.background, view.place, view.icon, view.userName, view.time, view.button) = (row, place, icon, name, time, button);
        return view;
    }

    /// <summary>A friend or search result: avatar disc and name.</summary>
    public static PlayerRow Player(Transform parent)
    {
        var (row, button) = PressableRow(parent, "PlayerRow", 76);
        var icon = Widgets.Shape(row.Transform, "Avatar", T.TextMuted, ellipse: true);
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(16, 0), new Vector2(54, 54), new Vector2(0, 0.5f));
        icon.CatchesPointer = false;
        var name = Widgets.Label(row.Transform, "", T.BodySize - 4, FontWeight.Bold, T.Text, TextAlign.Left, "Name");
        // With no time column the right margin shrinks to 24. The avatar ends at 16 + 54 = 70, 18
        // units before the name, the same gap as on the leaderboard.
        name.Rect.Stretch(88, 0, 24, 0);
        name.ShrinkToFit = true;
        var view = row.GameObject.AddComponent<PlayerRow>();
        (view.icon, view.userName, view.button) = (icon, name, button);
        return view;
    }

    /// <summary>A level on the profile card: number, name, best time and a race mark.</summary>
    public static LevelScoreRow Level(Transform parent)
    {
        var (row, button) = PressableRow(parent, "LevelRow", 60);
        var number = Widgets.Label(row.Transform, "", T.SmallSize, FontWeight.Black, T.TextMuted, TextAlign.Right, "Number");
        number.Rect.Place(new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(50, 44), new Vector2(0, 0.5f));
        var name = Widgets.Label(row.Transform, "", T.SmallSize, FontWeight.Bold, T.Text, TextAlign.Left, "Name");
        name.Rect.Stretch(72, 0, 260, 0);
        name.ShrinkToFit = true;
        var time = Widgets.Label(row.Transform, LevelScoreRow.NoTime, T.SmallSize, FontWeight.Black, T.Text, TextAlign.Right, "Time");
        // The race mark takes 12 + 96 = 108 units at the right end, and 120 keeps the time clear
        // of it. The space stays free while the mark is hidden, so times line up in rows with and
        // without it.
        time.Rect.Stretch(0, 0, 120, 0);
        var race = Widgets.Panel(row.Transform, "Race", T.Secondary, 16, shadow: false);
        race.Rect.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(96, 40), new Vector2(1, 0.5f));
        race.CatchesPointer = false;
        var raceText = Widgets.Label(race.Transform, "RACE", T.SmallSize - 6, FontWeight.Black, Color.White, name: "Text");
        raceText.Rect.Stretch();
        // Off until something turns raceMark on through the view.
        race.GameObject.SetActive(false);
        var view = row.GameObject.AddComponent<LevelScoreRow>();
        (view.number, view.levelName, view.time, view.button, view.raceMark) = (number, name, time, button, race.GameObject);
        return view;
    }

    /// <summary>The row's panel, a button over the whole of it with a light press and hover.</summary>
    private static (Image Row, Button Button) PressableRow(Transform parent, string name, float height)
    {
        var row = Widgets.Panel(parent, name, RowColor, T.SmallRadius, shadow: false);
        // The width is left to the list that holds the row; only the height is fixed.
        row.Rect.Size = new Vector2(0, height);
        var button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = row;
        // At these scales a row of 76 units shrinks to 74.48 when pressed and grows to 76.76 under
        // the pointer, so it hardly reaches over its neighbours.
        button.PressedScale = 0.98f;
        button.HoverScale = 1.01f;
        return (row, button);
    }
}
