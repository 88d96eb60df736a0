/*
 * Builds a level's canvas in code and hands GameManager references to the parts it drives.
 * LevelSceneBuilder calls Build while the GameManager object is still inactive, so fields such as
 * Timer, joystick and pauseMenu are filled before it wakes. Build runs one private method per
 * area, and each creates its widgets, attaches press handlers and either stores the result on gm
 * or returns it for Build to store. BuildControls has to come before BuildSettings, which takes
 * the stick from gm. The pause menu, quit question and death screen share their frame through
 * Dialog.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>
/// The screens of a level and their wiring to the run controller: the clock, best time and title,
/// the countdown, the steering stick with its sensitivity slider, the ghost and controls switches,
/// the pause menu, the death screen, the boost overlay, the loading cover and the result panel.
/// </summary>
public static class LevelHud
{
    private static Theme T => Theme.Default;

    /// <summary>Builds the screens and returns the canvas they hang on.</summary>
    public static Transform Build(GameManager gm, SeasonLook look)
    {
        var canvas = Widgets.Canvas("LevelCanvas", sortOrder: 10);
        canvas.Fit = true;
        var root = canvas.Transform;
        // The accent colours the best-time caption, the countdown and the finish screen. A season
        // is picked out by its exact name, so renaming "Halloween" in SeasonLook would quietly
        // bring back the primary colour.
        var accent = look.Name == "Halloween" ? Color.Hex("#FF8A1E") : T.Primary;

        BuildTopBar(gm, root, accent);
        // The same badge goes to two owners: the OfflineBadge component on the canvas root and
        // GameManager.
        root.GameObject.AddComponent<OfflineBadge>().badge = gm.offlineBadge = OfflineBadge.Build(root, 152);
        BuildControls(gm, root);
        BuildStartMessage(gm, root, accent);
        BoostPanelBuilder.Build(root);
        gm.boostScreen = BuildBoostOverlay(root);
        // Hidden at once, because the overlay is built active and would otherwise tint the level
        // from the first frame.
        gm.boostScreen.SetActive(false);
        gm.pauseMenu = BuildPauseMenu(gm, root);
        BuildSettings(gm, root);
        gm.darkenScreen = BuildDeathScreen(gm, root);
        gm.FinishScreen = FinishScreenBuilder.Build(gm, root, accent, look);
        gm.loadingScreen = BuildLoading(root);
        gm.notification = Notification.Create(root);
        root.GameObject.AddComponent<DataFolderWatch>();
        // A start state can open the level with something already showing. It is acted on after
        // the first frame, when the GameManager object, inactive during this build, has been
        // activated by the scene builder.
        var state = StartState.Take();
        if (state is "interstitial" or "rewarded") StartState.AfterFirstFrame(() => Rollway.Ads.AdsController.Instance?.ShowWhenLoaded(state));
        // "pause" opens the pause menu alone. "settings" pauses first and then shows the settings
        // too, so that Back lands on the pause menu just as it does after a press on the Settings
        // button.
        if (state is "settings" or "pause")
            StartState.AfterFirstFrame(() =>
            {
                gm.Pause(true);
                if (state == "settings") gm.settingsMenu.Alive()?.SetActive(true);
            });
        return root;
    }

    /// <summary>
    /// Lays out the strip along the top: title and best time on the left, clock in the middle,
    /// ghost switch, pause and camera buttons on the right. The texts start as placeholders, and gm
    /// receives the labels to write into.
    /// </summary>
    private static void BuildTopBar(GameManager gm, Transform root, Color accent)
    {
        var title = Widgets.Panel(root, "TitlePanel", T.Panel.WithAlpha(0.82f));
        title.Rect.Place(new Vector2(0, 0), new Vector2(32, 28), new Vector2(460, 132));
        var name = Widgets.Label(title.Transform, "", T.HeadingSize, FontWeight.Black, T.Text, TextAlign.Left, "LevelTitle");
        // The four numbers are insets from left, top, right and bottom. In the 132 high panel the
        // title gets 132 - 14 - 66 = 52 units, and the best-time line sits below it.
        name.Rect.Stretch(28, 14, 20, 66);
        name.ShrinkToFit = true;
        gm.LevelTexts.Add(name);
        var bestCaption = Widgets.Label(title.Transform, "BEST", T.SmallSize, FontWeight.Bold, accent, TextAlign.Left, "BestCaption");
        bestCaption.Rect.Stretch(28, 72, 300, 16);
        var best = Widgets.Label(title.Transform, "--", T.BodySize, FontWeight.Bold, T.Text, TextAlign.Left, "HighScore");
        best.Rect.Stretch(110, 68, 20, 14);
        gm.HighScore = best;

        var clock = Widgets.Panel(root, "TimerPanel", T.Panel.WithAlpha(0.82f));
        clock.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(320, 112));
        var timer = Widgets.Label(clock.Transform, "0.00", 72, FontWeight.Black, T.Text, name: "Timer");
        timer.Rect.Stretch(10, 6, 10, 6);
        timer.ShadowColor = T.Shadow;
        gm.Timer = timer;

        var pause = Widgets.Button(root, "II", ButtonStyle.Ghost, new Vector2(112, 112), "PauseButton");
        pause.Rect.Place(new Vector2(1, 0), new Vector2(-32, 28), new Vector2(112, 112));
        // The paused flag is read at the moment of the press, so one button both pauses and
        // resumes, even if the state was last changed elsewhere.
        pause.Pressed.Add(() => gm.Pause(!GameManager.gameIsPaused));

        var camera = Widgets.Button(root, "CAM", ButtonStyle.Ghost, new Vector2(112, 80), "CameraButton");
        camera.Rect.Place(new Vector2(1, 0), new Vector2(-32, 156), new Vector2(112, 80));
        // The camera switch is looked up on each press, and a press does nothing while there is no
        // instance.
        camera.Pressed.Add(() => Rollway.Ball.CamSwitch.Instance?.SwitchCam());

        var ghostPanel = Widgets.Panel(root, "GhostPanel", T.Panel.WithAlpha(0.82f));
        // Sits left of the pause button: its right margin of 164 is the button's margin of 32, its
        // width of 112 and a gap of 20. Changing the button's size means changing this number.
        ghostPanel.Rect.Place(new Vector2(1, 0), new Vector2(-164, 28), new Vector2(300, 112));
        var ghostLabel = Widgets.Label(ghostPanel.Transform, "Hide ghost", T.SmallSize, FontWeight.Bold, T.Text, TextAlign.Left, "GhostCaption");
        ghostLabel.Rect.Stretch(24, 0, 150, 0);
        var toggle = Widgets.Toggle(ghostPanel.Transform, false, "GhostToggle");
        toggle.Rect.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(136, 72));
        gm.useGhost = toggle;
        // The switch lives on an object of its own and merely refers to the panel, so hiding the
        // panel does not deactivate the object that carries the switch.
        new GameObject("GhostPanelSwitch", root).AddComponent<GhostPanelSwitch>().panel = ghostPanel.GameObject;
    }

    /// <summary>
    /// Builds the steering stick, the sensitivity slider and the stick/tilt switch along the bottom
    /// edge, and stores each one on gm. The slider and the switch get no handlers here.
    /// </summary>
    private static void BuildControls(GameManager gm, Transform root)
    {
        // The wide bar along the bottom is where the stick is dragged; the knob shows the axis.
        var area = Widgets.Node("Joystick", root);
        area.Place(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(900, 150));
        var bg = area.GameObject.AddComponent<Image>();
        bg.Color = T.Panel.WithAlpha(0.55f);
        // Half of the bar's height of 150, which makes its ends full half circles. The two numbers
        // have to change together.
        bg.CornerRadius = 75;
        bg.OutlineColor = T.PanelOutline;
        bg.OutlineWidth = 2;
        var arrows = Widgets.Label(area.Transform, "<                                    >", T.HeadingSize, FontWeight.Black, T.TextMuted.WithAlpha(0.6f), name: "Arrows");
        arrows.Rect.Stretch(30, 0, 30, 0);
        var knob = Widgets.Shape(area.Transform, "Knob", Color.White.WithAlpha(0.92f), ellipse: true);
        knob.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(122, 122));
        knob.ShadowOffset = new Vector2(0, 4);
        // The knob lets the pointer through, so a drag that begins on it still reaches the bar,
        // which carries the Joystick component.
        knob.CatchesPointer = false;
        var stick = area.GameObject.AddComponent<Joystick>();
        stick.TargetGraphic = bg;
        // A scale of 1 keeps the bar at its size while it is held; the knob is what shows the
        // movement.
        stick.PressedScale = 1f;
        stick.Background = area;
        stick.Knob = knob.Rect;
        gm.joystick = stick;
        Menu.KeyBindings.ApplyTo(stick);

        var sensPanel = Widgets.Panel(root, "SensitivityPanel", T.Panel.WithAlpha(0.75f));
        sensPanel.Rect.Place(new Vector2(1, 1), new Vector2(-32, -36), new Vector2(340, 130));
        var sensLabel = Widgets.Label(sensPanel.Transform, "Sensitivity", T.SmallSize, FontWeight.Bold, T.TextMuted, name: "SensitivityCaption");
        sensLabel.Rect.Stretch(16, 8, 16, 80);
        // Starts at 0, the middle of a range from -0.5 to 0.5, so the value is a signed offset
        // around a neutral setting and not a factor.
        var slider = Widgets.Slider(sensPanel.Transform, 0f, -0.5f, 0.5f, "SensitivitySlider");
        slider.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(290, 56));
        gm.slider = slider;

        // Child 0 shows while steering with the stick, child 1 while tilting.
        var sw = Widgets.Node("SwitchControls", root);
        sw.Place(new Vector2(0, 1), new Vector2(32, -36), new Vector2(220, 130));
        var swBg = sw.GameObject.AddComponent<Image>();
        swBg.Color = T.PanelRaised;
        swBg.CornerRadius = T.Radius;
        swBg.ShadowOffset = new Vector2(0, 8);
        swBg.ShadowColor = T.Shadow;
        // Creation order matters: this label has to be made before the tilt label to become child
        // 0. Any other child added to the node must come after both.
        var stickMode = Widgets.Label(sw.Transform, "STICK", T.BodySize, FontWeight.Black, T.Text, name: "JoystickMode");
        stickMode.Rect.Stretch(10, 0, 10, 0);
        var tiltMode = Widgets.Label(sw.Transform, "TILT", T.BodySize, FontWeight.Black, T.Secondary, name: "TiltMode");
        tiltMode.Rect.Stretch(10, 0, 10, 0);
        // The two labels cover the same area, so one has to be hidden; the level starts by showing
        // STICK.
        tiltMode.GameObject.SetActive(false);
        var swButton = sw.GameObject.AddComponent<Button>();
        swButton.TargetGraphic = swBg;
        gm.switchControlsBtn = swButton;
    }

    /// <summary>
    /// Builds the large countdown text above the middle of the screen. The node is left active,
    /// with its AutoDisable component switched off until something enables it.
    /// </summary>
    private static void BuildStartMessage(GameManager gm, Transform root, Color accent)
    {
        var msg = Widgets.Node("StartMessage", root);
        msg.Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(520, 300));
        var countdown = Widgets.Label(msg.Transform, "3", 220, FontWeight.Black, accent, name: "CountdownText");
        countdown.Rect.Stretch();
        countdown.ShadowColor = new Color(0, 0, 0, 0.45f);
        countdown.ShadowOffset = new Vector2(0, 8);
        // Hides the message a second after "GO!"; added while the message is down so it stays off through the countdown.
        msg.GameObject.SetActive(false);
        msg.GameObject.AddComponent<AutoDisable>().Enabled = false;
        msg.GameObject.SetActive(true);
        gm.StartMessage = msg.GameObject;
    }

    /// <summary>
    /// Frames the screen with four translucent strips and a faint tint over everything. Build
    /// stores the overlay on gm and hides it.
    /// </summary>
    private static GameObject BuildBoostOverlay(Transform root)
    {
        var overlay = Widgets.Node("BoostScreen", root).Stretch();
        // Anchors are fractions of the screen: 4% of the height at top and bottom, 2.5% of the
        // width at the sides. On a 1920 by 1080 canvas that is about 43 and 48 units. The strips
        // overlap in the corners, which therefore look denser.
        foreach (var (anchorMin, anchorMax) in new[]
        {
            (new Vector2(0, 0), new Vector2(1, 0.04f)), (new Vector2(0, 0.96f), new Vector2(1, 1)),
            (new Vector2(0, 0), new Vector2(0.025f, 1)), (new Vector2(0.975f, 0), new Vector2(1, 1)),
        })
        {
            var edge = Widgets.Shape(overlay.Transform, "Edge", T.Secondary.WithAlpha(0.35f));
            edge.Rect.AnchorMin = anchorMin;
            edge.Rect.AnchorMax = anchorMax;
            // With no size of its own, each strip gets its extent purely from its anchors and
            // follows the canvas when that is resized.
            edge.Rect.Size = Vector2.Zero;
            // The overlay covers the screen during play, so its shapes must let the pointer
            // through or they would block the stick and the buttons.
            edge.CatchesPointer = false;
        }
        var tint = Widgets.Shape(overlay.Transform, "Tint", T.Secondary.WithAlpha(0.08f));
        tint.Rect.Stretch();
        tint.CatchesPointer = false;
        return overlay.GameObject;
    }

    /// <summary>
    /// Stacks five buttons on a dialog and nests the quit question inside the same screen, so
    /// hiding the pause menu hides the question with it.
    /// </summary>
    private static GameObject BuildPauseMenu(GameManager gm, Transform root)
    {
        var (screen, panel) = Dialog(root, "PauseMenu", "PAUSED", new Color(0.03f, 0.04f, 0.1f, 0.6f), new Vector2(640, 820));
        var resume = Widgets.Button(panel, "Resume", ButtonStyle.Primary, new Vector2(440, 104));
        // Rows start at 170, below the title, and follow every 130 units: 104 for the button and
        // 26 for the gap. The fifth starts at 690 and ends at 794, inside the panel's 820, so a
        // sixth row needs a taller panel.
        resume.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 170), new Vector2(440, 104), new Vector2(0.5f, 0));
        resume.Pressed.Add(() => gm.Pause(false));
        var restart = Widgets.Button(panel, "Restart", ButtonStyle.Secondary, new Vector2(440, 104));
        restart.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(440, 104), new Vector2(0.5f, 0));
        restart.Pressed.Add(gm.MenuRestart);
        // The death screen adds its own restart button to the same list, which lets GameManager
        // handle both together.
        gm.restartButtons.Add(restart.GameObject);
        var settings = Widgets.Button(panel, "Settings", ButtonStyle.Ghost, new Vector2(440, 104), "SettingsButton");
        settings.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 430), new Vector2(440, 104), new Vector2(0.5f, 0));
        // BuildSettings runs after this method, so gm.settingsMenu is not set yet. The handler
        // reads it when pressed, and copying it into a local here would capture the wrong value.
        settings.Pressed.Add(() =>
        {
            // Headless runs do not create the audio manager, so the sound is optional while the
            // rest of the handler still runs.
            AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
            gm.settingsMenu.Alive()?.SetActive(true);
        });
        var menu = Widgets.Button(panel, "Menu", ButtonStyle.Ghost, new Vector2(440, 104));
        menu.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(440, 104), new Vector2(0.5f, 0));
        menu.Pressed.Add(gm.ExitToMainMenu);
        var quit = Widgets.Button(panel, "Quit game", ButtonStyle.Danger, new Vector2(440, 104), "QuitGameButton");
        quit.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 690), new Vector2(440, 104), new Vector2(0.5f, 0));
        var question = BuildQuitQuestion(screen.Transform);
        quit.Pressed.Add(() =>
        {
            AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
            question.SetActive(true);
        });
        gm.quitQuestion = question;
        return screen;
    }

    // Over the pause menu: leaving mid-run loses only the run, but it is still asked once.
    private static GameObject BuildQuitQuestion(Transform pauseMenu)
    {
        // Parented to the pause menu's screen and not to the canvas root. It is hidden before it
        // is returned, and the "Quit game" button shows it.
        var (question, panel) = Dialog(pauseMenu, "QuitQuestion", "Quit the game?", new Color(0.02f, 0.03f, 0.08f, 0.6f), new Vector2(700, 330));
        var quit = Widgets.Button(panel, "Quit", ButtonStyle.Danger, new Vector2(250, 96), "QuitButton");
        quit.Rect.Place(new Vector2(0.5f, 1), new Vector2(-140, -44), new Vector2(250, 96), new Vector2(0.5f, 1));
        quit.Pressed.Add(() =>
        {
            AudioManager.instance.Alive()?.Play(GameSounds.BackButton);
            Host.Quit();
        });
        var stay = Widgets.Button(panel, "Stay", ButtonStyle.Primary, new Vector2(250, 96), "StayButton");
        stay.Rect.Place(new Vector2(0.5f, 1), new Vector2(140, -44), new Vector2(250, 96), new Vector2(0.5f, 1));
        // Closes just the question; the pause menu beneath stays open and the run stays paused.
        stay.Pressed.Add(() => question.SetActive(false));
        question.SetActive(false);
        return question;
    }

    // The same settings as the menu's, over the pause menu; Back returns to the pause menu.
    private static void BuildSettings(GameManager gm, Transform root)
    {
        // Built without a shade, since the pause menu it opens over already dims the level.
        var parts = SettingsPanel.Build(root, shade: false);
        // The settings controller works with the stick's bar, which BuildControls must have stored
        // on gm by now; without a stick it would be given null.
        parts.Controller.joystick = gm.joystick?.Background;
        parts.Back.Pressed.Add(() =>
        {
            AudioManager.instance.Alive()?.Play(GameSounds.BackButton);
            parts.Screen.SetActive(false);
        });
        gm.settingsMenu = parts.Screen;
    }

    /// <summary>
    /// Shows why the run ended and offers restart or menu. The hint begins with the text for a
    /// fall, and gm.deathCause lets GameManager replace it for another cause.
    /// </summary>
    private static GameObject BuildDeathScreen(GameManager gm, Transform root)
    {
        var (screen, panel) = Dialog(root, "DarkenScreen", "OUT OF THE RACE", new Color(0.08f, 0.0f, 0.02f, 0.62f), new Vector2(700, 430));
        var hint = Widgets.Label(panel, GameManager.FellText, T.BodySize, FontWeight.Regular, T.TextMuted, name: "Hint");
        hint.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(620, 110), new Vector2(0.5f, 0));
        // Wrapping lets a longer cause run over several lines within the 110 units of height.
        hint.Wrap = true;
        gm.deathCause = hint;
        var restart = Widgets.Button(panel, "Restart", ButtonStyle.Primary, new Vector2(290, 104));
        // The two buttons sit 155 either side of the centre. Their centres are 310 apart and each
        // is 290 wide, which leaves a gap of 20.
        restart.Rect.Place(new Vector2(0.5f, 1), new Vector2(-155, -40), new Vector2(290, 104), new Vector2(0.5f, 1));
        restart.Pressed.Add(gm.MenuRestart);
        gm.restartButtons.Add(restart.GameObject);
        var menu = Widgets.Button(panel, "Menu", ButtonStyle.Ghost, new Vector2(290, 104));
        menu.Rect.Place(new Vector2(0.5f, 1), new Vector2(155, -40), new Vector2(290, 104), new Vector2(0.5f, 1));
        menu.Pressed.Add(gm.ExitToMainMenu);
        return screen;
    }

    /// <summary>
    /// Covers the whole canvas with a backdrop and a centred text. The cover is returned active, so
    /// it shows until something hides it through gm.loadingScreen.
    /// </summary>
    private static GameObject BuildLoading(Transform root)
    {
        var cover = Widgets.Node("LoadingScreen", root).Stretch();
        Widgets.Shape(cover.Transform, "Backdrop", T.Backdrop).Rect.Stretch();
        var text = Widgets.Label(cover.Transform, "Loading...", T.HeadingSize, FontWeight.Black, T.Text, name: "LoadingText");
        text.Rect.Stretch();
        cover.GameObject.AddComponent<InputBlocker>();
        return cover.GameObject;
    }

    /// <summary>A full-screen shade with a centred panel and its title; returns the screen and the panel's transform.</summary>
    public static (GameObject Screen, Transform Panel) Dialog(Transform root, string name, string title, Color shade, Vector2 size)
    {
        // The screen is returned active; a caller that wants it closed at first has to hide it, as
        // BuildQuitQuestion does. Callers put their controls on the panel, not on the screen.
        var screen = Widgets.Node(name, root).Stretch();
        var dim = Widgets.Shape(screen.Transform, "Shade", shade);
        dim.Rect.Stretch();
        var panel = Widgets.Panel(screen.Transform, "Panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        var heading = Widgets.Label(panel.Transform, title, T.TitleSize, FontWeight.Black, T.Text, name: "Title");
        // The title keeps 30 units free on each side, so a 640 wide panel leaves 580 for it. It
        // takes up the heights from 30 to 120, and content placed from the top must start below
        // that.
        heading.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(size.X - 60, 90), new Vector2(0.5f, 0));
        return (screen.GameObject, panel.Transform);
    }

}
