/*
 * Builds the settings screen as a tree of widgets and hands each control to the SettingsController
 * on the same node. Build makes the hidden screen, the card and two columns, then fills the
 * columns through the row helpers, which all start from Row. The columns stack their children, so
 * the order of the calls is the order on screen. No setting is read or saved here apart from the
 * key names on the buttons; values and presses belong to the controller. The caller gets the
 * screen, the controller and the Back button in Parts.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Menu;

namespace Rollway.Scenes;

/// <summary>
/// Builds the settings panel shared by the main menu and the pause menu of a run: sound, music, ghost,
/// steering and sensitivities on the left; window, frame cap and keys on the right.
/// </summary>
public static class SettingsPanel
{
    private static Theme T => Theme.Default;

    /// <summary>
    /// Back is handed out with no handler attached, because what leaving the panel means is up to
    /// the menu that built it.
    /// </summary>
    public sealed record Parts(GameObject Screen, SettingsController Controller, Button Back);

    /// <summary>The panel under <paramref name="root"/>, inactive; its controller loads the settings whenever it shows.</summary>
    public static Parts Build(Transform root, bool shade)
    {
        var screen = Widgets.Node("SettingsMenu", root).Stretch();
        // Switched off before the controller is added and kept off while its fields are filled.
        // The controller loads the settings on showing, so showing the screen earlier would let it
        // run against controls that are not assigned yet.
        screen.GameObject.SetActive(false);
        if (shade) Widgets.Shape(screen.Transform, "Shade", new Color(0.02f, 0.03f, 0.08f, 0.6f)).Rect.Stretch();
        Widgets.Blocker(screen.Transform);
        var card = Widgets.Panel(screen.Transform, "Card", T.Panel.WithAlpha(0.96f));
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 30), new Vector2(1640, 900));

        var title = Widgets.Label(card.Transform, "Settings", T.TitleSize, FontWeight.Black, T.Text, name: "Title");
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(800, 84), new Vector2(0.5f, 0));
        var back = Widgets.Button(card.Transform, "Back", ButtonStyle.Ghost, new Vector2(200, 84), "BackButton");
        back.Rect.Place(Vector2.Zero, new Vector2(36, 28), new Vector2(200, 84), Vector2.Zero);

        var c = screen.GameObject.AddComponent<SettingsController>();
        var left = Column(card.Transform, "Play", new Vector2(40, 130));
        // The columns span 40 to 800 and 840 to 1600 on a card 1640 wide, so both margins and the
        // gap between them are 40.
        var right = Column(card.Transform, "Window and keys", new Vector2(840, 130));

        c.soundToggle = ToggleRow(left, "Mute sounds");
        c.soundVolume = SliderRow(left, "Sound volume", SettingsController.MinVolume, 1f);
        c.musicToggle = ToggleRow(left, "Mute music");
        c.musicVolume = SliderRow(left, "Music volume", SettingsController.MinVolume, 1f);
        c.useGhostToggle = ToggleRow(left, "Hide ghost");
        // This overload also gives the row, which Marks needs as the parent of its two labels.
        c.useGyroToggle = ToggleRow(left, "Tilt steering", out var steerRow);
        (c.touchMark, c.tiltMark) = Marks(steerRow, "TOUCH", "TILT");
        c.joystickToggle = ToggleRow(left, "Wide joystick", out var stickRow);
        (c.narrowMark, c.wideMark) = Marks(stickRow, "NARROW", "WIDE");
        c.gyroSensivity = SliderRow(left, "Tilt sensitivity", SettingsController.MinSensitivity, SettingsController.MaxSensitivity);
        // Ninth and last row on the left: 9 x 66 plus 8 gaps of 10 is 674 of the column's 740, so
        // a tenth row (76 with its gap) would run over.
        c.touchSensivity = SliderRow(left, "Touch sensitivity", SettingsController.MinSensitivity, SettingsController.MaxSensitivity);

        c.fullScreenToggle = ToggleRow(right, "Full screen (F11)");
        c.vsyncToggle = ToggleRow(right, "Vertical sync");
        c.antiAliasingToggle = ToggleRow(right, "Edge smoothing");
        var caps = Row(right, "Frame cap");
        var capRow = Widgets.Node("Caps", caps.Transform);
        // 440 holds four buttons of 100 with gaps of 10 (430); a fifth would need 540.
        capRow.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(440, 52), new Vector2(1, 0.5f));
        var h = capRow.GameObject.AddComponent<HorizontalLayout>();
        h.Spacing = 10;
        // Buttons are added in the order of FrameCaps, so a button's place in frameCapButtons
        // matches its cap's place there. A cap of 0 reads "Max".
        foreach (var cap in DisplaySettings.FrameCaps)
        {
            var b = Widgets.Button(capRow.Transform, cap == 0 ? "Max" : cap.ToString(), ButtonStyle.Ghost, new Vector2(100, 52), $"Cap{cap}");
            ((Image)b.TargetGraphic!).CornerRadius = T.SmallRadius;
            // Relies on Widgets.Button naming its label "Text"; under another name, Find would
            // give null and this would throw.
            b.Transform.Find("Text")!.GetComponent<Label>()!.FontSize = T.SmallSize;
            c.frameCapButtons.Add(b);
        }

        var keys = Widgets.Label(right, "KEYS", T.SmallSize - 4, FontWeight.Bold, T.TextMuted, TextAlign.Left, "KeysCaption");
        keys.Rect.Size = new Vector2(0, 44);
        KeyRow(c, right, "Steer left", GameAction.SteerLeft, GameAction.SteerLeftAlt);
        KeyRow(c, right, "Steer right", GameAction.SteerRight, GameAction.SteerRightAlt);
        KeyRow(c, right, "Camera", GameAction.Camera, null);
        KeyRow(c, right, "Pause", GameAction.Pause, null);
        var hint = Widgets.Label(right, "Click a key, then press the new one. Esc is always Back.", T.SmallSize - 4, FontWeight.Regular, T.TextMuted, TextAlign.Left, "KeysHint");
        // The right column ends here: 8 rows of 66, captions of 44 and 40 and 9 gaps of 10 make
        // 702 of 740.
        hint.Rect.Size = new Vector2(0, 40);

        // Across from Back in the title bar: the columns are full.
        var link = Widgets.Button(card.Transform, "Link account", ButtonStyle.Secondary, new Vector2(300, 84), "LinkButton");
        link.Rect.Place(new Vector2(1, 0), new Vector2(-36, 28), new Vector2(300, 84), new Vector2(1, 0));
        link.Pressed.Add(c.Link);
        c.linkButton = link;
        // A child of the screen and not of the card, so it is laid out against the whole screen.
        c.linkPanel = Backend.Screens.LinkAccountPanel.Create(screen.Transform);
        // Beside the link button: the version, the log file and the data folder.
        var about = Widgets.Button(card.Transform, "About", ButtonStyle.Ghost, new Vector2(200, 84), "AboutButton");
        // 356 is the link button's margin of 36, its width of 300 and a gap of 20.
        about.Rect.Place(new Vector2(1, 0), new Vector2(-356, 28), new Vector2(200, 84), new Vector2(1, 0));
        c.aboutBox = AboutBox.Create(screen.Transform);
        about.Pressed.Add(c.aboutBox.Open);
        return new Parts(screen.GameObject, c, back);
    }

    /// <summary>
    /// The caption only names the node; no heading is drawn from it.
    /// </summary>
    private static Transform Column(Transform card, string caption, Vector2 at)
    {
        var col = Widgets.Node(caption, card);
        col.Place(Vector2.Zero, at, new Vector2(760, 740), Vector2.Zero);
        var v = col.GameObject.AddComponent<VerticalLayout>();
        v.Spacing = 10;
        return col.Transform;
    }

    private static Image Row(Transform parent, string text)
    {
        var row = Widgets.Panel(parent, text, T.PanelRaised.WithAlpha(0.7f), T.SmallRadius, shadow: false);
        // Only the height is set, as the column's layout deals with the width. The column sums
        // count on 66.
        row.Rect.Size = new Vector2(0, 66);
        row.CatchesPointer = false;
        var label = Widgets.Label(row.Transform, text, T.BodySize - 2, FontWeight.Bold, align: TextAlign.Left, name: "Caption");
        label.Rect.Stretch(24, 0, 300, 0);
        return row;
    }

    private static Toggle ToggleRow(Transform parent, string text) => ToggleRow(parent, text, out _);

    private static Toggle ToggleRow(Transform parent, string text, out Image row)
    {
        row = Row(parent, text);
        var toggle = Widgets.Toggle(row.Transform, false, "Toggle");
        toggle.Rect.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(104, 54), new Vector2(1, 0.5f));
        toggle.Knob!.Size = new Vector2(42, 42);
        return toggle;
    }

    /// <summary>
    /// Returns the "off" label first and the "on" label second. Both sit on the same spot and are
    /// left visible, so the controller has to show one at a time.
    /// </summary>
    private static (GameObject, GameObject) Marks(Image row, string off, string on)
    {
        GameObject Mark(string text, Color color)
        {
            var l = Widgets.Label(row.Transform, text, T.SmallSize - 6, FontWeight.Black, color, TextAlign.Right, text);
            // The toggle takes the last 116 of the row (12 + 104). The marks start 16 further in,
            // at 132, and end at 292, within the 300 that Row's caption leaves free.
            l.Rect.Place(new Vector2(1, 0.5f), new Vector2(-132, 0), new Vector2(160, 40), new Vector2(1, 0.5f));
            return l.GameObject;
        }
        return (Mark(off, T.TextMuted), Mark(on, T.Secondary));
    }

    private static Slider SliderRow(Transform parent, string text, float min, float max)
    {
        var row = Row(parent, text);
        // Starts at the lower bound; the stored value arrives when the controller loads the
        // settings.
        var slider = Widgets.Slider(row.Transform, min, min, max, "Slider");
        slider.Rect.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(380, 52), new Vector2(1, 0.5f));
        return slider;
    }

    private static void KeyRow(SettingsController c, Transform parent, string text, GameAction first, GameAction? second)
    {
        var row = Row(parent, text);
        // With two keys the first moves left by one button and a gap: 12 + 166 + 12 = 190. A lone
        // key takes the right-hand place at 12.
        var a = KeyButton(row.Transform, first, second is null ? -12 : -190);
        // Keyed by action, so the controller can find the button to relabel. A second row for the
        // same action would replace this entry.
        c.keyButtons[first] = a;
        if (second is { } s) c.keyButtons[s] = KeyButton(row.Transform, s, -12);
    }

    private static Button KeyButton(Transform row, GameAction action, float x)
    {
        // The key's name is read once, at build time; a later rebinding has to set the text again.
        var b = Widgets.Button(row, KeyBindings.Name(KeyBindings.KeyOf(action)), ButtonStyle.Ghost, new Vector2(166, 52), "Key" + action);
        b.Rect.Place(new Vector2(1, 0.5f), new Vector2(x, 0), new Vector2(166, 52), new Vector2(1, 0.5f));
        ((Image)b.TargetGraphic!).CornerRadius = T.SmallRadius;
        b.Transform.Find("Text")!.GetComponent<Label>()!.FontSize = T.SmallSize;
        return b;
    }
}
