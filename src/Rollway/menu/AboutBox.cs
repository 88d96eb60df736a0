/*
 * Builds and runs a box that tells the player the game version, the log file's path and the data
 * folder. Create assembles the widgets under the given parent, stores the three changing labels in
 * the component's fields, wires both buttons to Close and leaves the box inactive. Open then fills
 * those labels and shows the box. Close only deactivates it, so one box serves repeated openings.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.UI;

namespace Rollway.Menu;

/// <summary>
/// The settings panel's about box: the version, where this start's log file is and where the game keeps
/// its data, so a player asked for the log can find it. Read again each time it opens.
/// </summary>
public sealed class AboutBox : Behaviour
{
    /// <summary>
    /// Takes the path's place when GameLog.CurrentPath is null.
    /// </summary>
    public const string NoLogText = "No log file this time: its folder could not be written.";

    /// <summary>
    /// Create fills these three labels; Open skips one that is null, so a partly built box still
    /// opens.
    /// </summary>
    public Label? versionText;
    public Label? logText;
    public Label? dataText;

    private static Theme T => Theme.Default;

    public void Open()
    {
        if (versionText is { } v) v.Text = "Version " + GameVersion.Text;
        if (logText is { } l) l.Text = GameLog.CurrentPath ?? NoLogText;
        // While DataFolderWatch reports a problem, the folder's path is followed by the not-saved
        // text and that problem in brackets; otherwise the path stands alone.
        if (dataText is { } d)
            d.Text = DataFolderWatch.Problem is { } problem ? $"{DataDirectory.Path} ({DataFolderWatch.NotSavedText}{problem})" : DataDirectory.Path;
        GameObject.SetActive(true);
        AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>The box over <paramref name="parent"/> (the settings panel), hidden until opened.</summary>
    public static AboutBox Create(Transform parent)
    {
        var blocker = Widgets.Blocker(parent, new Color(0.02f, 0.03f, 0.08f, 0.62f));
        blocker.GameObject.Name = "About";
        // The component sits on the blocker, not the card, so switching its GameObject hides the
        // card and the dimmed backdrop together.
        var box = blocker.GameObject.AddComponent<AboutBox>();
        var card = Widgets.Panel(blocker.Transform, "Card", T.Panel);
        // Centring 980 in 1100 leaves 60 on each side, the x offset used for the texts below.
        const float width = 1100, inner = 980;
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, 620));
        card.GameObject.AddComponent<DoZoomPunch>();

        var title = Widgets.Label(card.Transform, "About Rollway", T.HeadingSize, FontWeight.Black, align: TextAlign.Left, name: "Title");
        // 900 wide from x 60, the title ends at 960, short of the close button, which begins at
        // 1100 - 36 - 64 = 1000.
        title.Rect.Place(Vector2.Zero, new Vector2(60, 40), new Vector2(inner - 80, 56), Vector2.Zero);
        var close = Widgets.Button(card.Transform, "×", ButtonStyle.Ghost, new Vector2(64, 64), "Close");
        if (close.Transform.Find("Text")?.GetComponent<Label>() is { } cross) cross.FontSize = 48;
        close.Rect.Place(new Vector2(1, 0), new Vector2(-36, 36), new Vector2(64, 64), new Vector2(1, 0));
        close.Pressed.Add(box.Close);

        box.versionText = Widgets.Label(card.Transform, "", T.BodySize, FontWeight.Bold, T.Text, TextAlign.Left, "Version");
        box.versionText.Rect.Place(Vector2.Zero, new Vector2(60, 112), new Vector2(inner, 48), Vector2.Zero);
        // An entry reaches 126 below its y (36 + 90), so this one ends at 306, before the next
        // starts at 320.
        box.logText = Entry(card.Transform, "LOG FILE", 180, inner);
        box.dataText = Entry(card.Transform, "DATA FOLDER", 320, inner);
        var note = Widgets.Label(card.Transform, "Send the log file along when you report a problem.",
            T.SmallSize - 2, FontWeight.Regular, T.TextMuted, TextAlign.Left, "Note");
        // The note ends at 60 + 640 = 700, left of the OK button's edge at 1100 - 60 - 300 = 740.
        note.Rect.Place(Vector2.Zero, new Vector2(60, 460), new Vector2(inner - 340, 44), Vector2.Zero);

        var ok = Widgets.Button(card.Transform, "OK", ButtonStyle.Primary, new Vector2(300, 96), "OK");
        ok.Rect.Place(new Vector2(1, 1), new Vector2(-60, -40), new Vector2(300, 96), new Vector2(1, 1));
        ok.Pressed.Add(box.Close);

        blocker.GameObject.SetActive(false);
        return box;
    }

    // A caption and a path beneath it, wrapped: paths are long.
    private static Label Entry(Transform card, string caption, float y, float width)
    {
        var c = Widgets.Label(card, caption, T.SmallSize - 6, FontWeight.Bold, T.TextMuted, TextAlign.Left, caption);
        c.Rect.Place(Vector2.Zero, new Vector2(60, y), new Vector2(width, 30), Vector2.Zero);
        var text = Widgets.Label(card, "", T.SmallSize, FontWeight.Regular, T.Text, TextAlign.Left, caption + " Path");
        text.Rect.Place(Vector2.Zero, new Vector2(60, y + 36), new Vector2(width, 90), Vector2.Zero);
        text.Wrap = true;
        return text;
    }
}
