/*
 * Builds the play-mode menu in code: a card with three mode tiles, and beside it on the same root
 * the tournament bracket, the race preview, a download panel and the search's loading panel. Build
 * makes the card and the PlayModeController first, then hands that controller to the helpers,
 * which attach its methods to buttons and store labels and panels in its fields or in those of the
 * preview and bracket controllers. The panel and the pop-ups start hidden, and opening them is
 * left to those controllers and the caller. The order in Build matters twice: it sets what is
 * drawn on top, and the bracket reads a field that Build assigns earlier.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Menu;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>
/// The menu's "PlayModePanel" with its pop-ups: the three ways to play (plain, race, King) with the
/// lock badges, the search's loading panel, the race preview with the opponent's download, and the
/// tournament bracket. All driven by <see cref="PlayModeController"/>.
/// </summary>
public static class PlayModeScreen
{
    private static Theme T => Theme.Default;
    /// <summary>
    /// The dimming colour behind the card, the pop-ups and both faces of the download panel. At
    /// 0.62 alpha the screen below stays faintly visible.
    /// </summary>
    private static readonly Color Shade = new(0.02f, 0.03f, 0.08f, 0.62f);

    /// <summary>Builds the panel under <paramref name="root"/>; the pop-ups go on the canvas above every screen.</summary>
    public static (GameObject Panel, PlayModeController Controller) Build(MenuManager menu, Transform root)
    {
        var screen = Widgets.Node("PlayModePanel", root).Stretch();
        // The panel starts hidden, and the caller shows it through the returned Panel object. The
        // controller gets the same object as playMode, so both act on one panel.
        screen.GameObject.SetActive(false);
        Widgets.Blocker(screen.Transform, Shade);
        var card = Widgets.Panel(screen.Transform, "Card", T.Panel);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1760, 900));
        var title = Widgets.Label(card.Transform, "Race and King", T.TitleSize, FontWeight.Black, T.Text, name: "Title");
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1000, 84), new Vector2(0.5f, 0));
        var back = Widgets.Button(card.Transform, "Back", ButtonStyle.Ghost, new Vector2(200, 84), "BackButton");
        back.Rect.Place(Vector2.Zero, new Vector2(36, 28), new Vector2(200, 84), Vector2.Zero);
        // Back only calls the menu manager. Nothing here hides this panel, so leaving the screen
        // depends on BackToMainMenu.
        back.Pressed.Add(() => menu.BackToMainMenu(true));

        // Beside the panel, not in it: the modes carry on (after a race, from other screens) while it is hidden.
        var holder = new GameObject("PlayModes", root);
        // The holder is inactive while the controller is being wired and is switched on as the
        // last step before returning. The controller's object is thus not active while its labels,
        // pop-ups and sub-controllers are still unset; keep new assignments between the two
        // SetActive calls.
        holder.SetActive(false);
        var modes = holder.AddComponent<PlayModeController>();
        modes._menuManager = menu;
        modes.playMode = screen.GameObject;
        // Read once, while the screen is built, so this holds the menu stage of that moment.
        modes.openedAtStage = MenuManager.menuStageSelect;
        // Must be set before Bracket runs, because Bracket looks up the ticket price by this id.
        // Without a current catalogue the id falls back to an empty string instead of null.
        modes.tournirId = Catalogue.Current?.choices.tournirId ?? "";
        // Set on the class and not on the instance, so it outlives this screen, and a second Build
        // assigns it again.
        PlayModeController.firstEnemyId = GamePages.FirstEnemyId;

        // The tiles are 500 wide with centres 560 apart, which leaves 60 between neighbours and 70
        // to each edge of the 1760 card. A fourth tile would need new widths. The first tile's
        // transform is discarded because only race and King get a lock badge.
        var play = Tile(card.Transform, -560, "PLAY", "Race the clock through the levels your stars opened.", "Play", ButtonStyle.Primary, modes.PlayNormalMode, out _);
        var race = Tile(card.Transform, 0, "RACE", "One race against another player's best run, on a random open level.", "Race", ButtonStyle.Secondary, modes.PlayRaceMode, out var raceTile);
        var king = Tile(card.Transform, 560, "KING", "Eight racers, three knock-out rounds, one crown. A ticket enters you.", "Tournament", ButtonStyle.Secondary, modes.PlayKingMode, out var kingTile);
        // Tile passes no object name to its button, so the three are given distinct names here.
        play.GameObject.Name = "PlayNormalButton";
        race.GameObject.Name = "RaceButton";
        king.GameObject.Name = "KingButton";
        modes.raceModeUnlockText = LockBadge(raceTile);
        modes.kingModeUnlockText = LockBadge(kingTile);

        // Drawn in this order: the preview over the bracket, the loading panel over both.
        var canvas = root;
        // Bracket stores its results in the controller itself, while Preview and Loading return
        // theirs for Build to assign.
        Bracket(canvas, modes);
        modes._raceScreenController = Preview(canvas);
        (modes.loading, modes.loadingText) = Loading(canvas, modes);

        holder.SetActive(true);
        return (screen.GameObject, modes);
    }

    // ---- the three ways to play ----------------------------------------------------------

    private static Button Tile(Transform card, float x, string heading, string about, string action, ButtonStyle style, Action pressed, out Transform tile)
    {
        // The heading doubles as the start of the object's name, so "RACE" gives "RACETile". It
        // also picks the heading's colour below by an exact match on "KING": rewording that
        // heading would silently turn it from gold to the normal text colour.
        var t = Widgets.Panel(card, heading + "Tile", T.PanelRaised, T.Radius, shadow: false);
        t.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 40), new Vector2(500, 620));
        var h = Widgets.Label(t.Transform, heading, T.TitleSize, FontWeight.Black, heading == "KING" ? T.Gold : T.Text, name: "Heading");
        h.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(440, 90), new Vector2(0.5f, 0));
        var a = Widgets.Label(t.Transform, about, T.BodySize, FontWeight.Regular, T.TextMuted, name: "About");
        a.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 240), new Vector2(420, 200), new Vector2(0.5f, 0));
        a.Wrap = true;
        var b = Widgets.Button(t.Transform, action, style, new Vector2(400, 120));
        b.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -44), new Vector2(400, 120), new Vector2(0.5f, 1));
        b.Pressed.Add(pressed);
        tile = t.Transform;
        return b;
    }

    // The badge is the label's parent, so the controller shows and hides it with the lock.
    private static Label LockBadge(Transform tile)
    {
        // Unlike the pop-ups, the badge starts active and with no text, so it shows until the
        // controller has set or hidden it. Only the label is returned; the pill must therefore
        // stay its direct parent, with no extra node between them.
        var pill = Widgets.Panel(tile, "LockBadge", T.Track, radius: 30, shadow: false);
        pill.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(420, 64), new Vector2(0.5f, 0));
        var padlock = Widgets.Node("Padlock", pill.Transform).GameObject.AddComponent<Image>();
        padlock.Picture = HudPictures.Padlock;
        padlock.Color = T.Primary;
        padlock.Rect.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
        padlock.CatchesPointer = false;
        var text = Widgets.Label(pill.Transform, "", T.SmallSize, FontWeight.Bold, T.Text, TextAlign.Left, "UnlockText");
        // The left inset of 76 clears the padlock, which covers 20 to 60, and leaves a gap of 16
        // that matches the right inset.
        text.Rect.Stretch(76, 0, 16, 0);
        return text;
    }

    // ---- pop-ups ------------------------------------------------------------------------------

    private static (Image Dialog, GameObject Popup) Popup(Transform canvas, string name, Vector2 size)
    {
        // The full-screen blocker is the pop-up's root and the dialog is its child, so switching
        // the blocker hides both and ends the input blocking too. Callers put their contents on
        // Dialog, and use Popup for visibility and for controller components.
        var blocker = Widgets.Blocker(canvas, Shade);
        blocker.GameObject.Name = name;
        blocker.GameObject.SetActive(false);
        // Added while the object is already inactive, and with its sound turned off at once.
        blocker.GameObject.AddComponent<SetActiveObj>().playSound = false;
        var dialog = Widgets.Panel(blocker.Transform, "Dialog", T.Panel);
        dialog.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return (dialog, blocker.GameObject);
    }

    /// <summary>
    /// Returns the pop-up's root and its text label, which Build stores as modes.loading and
    /// modes.loadingText. The controller can then change the wording while the panel is up; Wrap
    /// lets a longer message run to a second line.
    /// </summary>
    private static (GameObject, Label) Loading(Transform canvas, PlayModeController modes)
    {
        var (dialog, popup) = Popup(canvas, "SearchLoading", new Vector2(860, 360));
        var text = Widgets.Label(dialog.Transform, "Looking for an opponent...", T.HeadingSize, FontWeight.Black, T.Text, name: "Text");
        text.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(780, 110), new Vector2(0.5f, 0));
        text.Wrap = true;
        var close = Widgets.Button(dialog.Transform, "Close", ButtonStyle.Ghost, new Vector2(260, 96), "CloseButton");
        close.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(260, 96), new Vector2(0.5f, 1));
        close.Pressed.Add(modes.CloseLoading);
        return (popup, text);
    }

    /// <summary>
    /// Builds the race dialog and fills a RaceScreenController that sits on the pop-up's own root,
    /// so the controller's object is active only while the preview is shown. The labels start
    /// blank, and the two player cards differ just in side, caption and accent.
    /// </summary>
    private static RaceScreenController Preview(Transform canvas)
    {
        var (dialog, popup) = Popup(canvas, "RaceScreen", new Vector2(1560, 900));
        var race = popup.AddComponent<RaceScreenController>();
        // The number reads as the name's first word ("1  Meadow Run"): right-aligned against the left-aligned name.
        var number = Widgets.Label(dialog.Transform, "", T.TitleSize, FontWeight.Black, T.Primary, TextAlign.Right, "LevelNumber");
        // The number's right edge lies at -262 and the name's left edge at -240, so 22 units
        // separate them however many digits the number has. Move both together.
        number.Rect.Place(new Vector2(0.5f, 0), new Vector2(-262, 28), new Vector2(140, 84), new Vector2(1, 0));
        var name = Widgets.Label(dialog.Transform, "", T.TitleSize, FontWeight.Black, T.Text, TextAlign.Left, "LevelName");
        name.Rect.Place(new Vector2(0.5f, 0), new Vector2(-240, 28), new Vector2(760, 84), Vector2.Zero);
        name.ShrinkToFit = true;
        race.levelNumber = number;
        race.levelNameLabel = name;
        var note = Widgets.Label(dialog.Transform, "", T.SmallSize, FontWeight.Bold, T.Primary, name: "LockedNote");
        note.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 116), new Vector2(1300, 40), new Vector2(0.5f, 0));
        note.GameObject.SetActive(false);
        race.lockedNote = note;

        (race.yourImg, race.yourName, race.yourScore) = PlayerCard(dialog.Transform, -400, "You", T.Secondary);
        (race.playerImg, race.playerName, race.playerScore) = PlayerCard(dialog.Transform, 400, "Opponent", T.Danger);
        var vs = Widgets.Label(dialog.Transform, "VS", 96, FontWeight.Black, T.Gold, name: "Versus");
        vs.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, -20), new Vector2(220, 120));

        var go = Widgets.Button(dialog.Transform, "GO!", ButtonStyle.Primary, new Vector2(380, 120), "GoButton");
        go.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(380, 120), new Vector2(0.5f, 1));
        // Relies on Widgets.Button giving the button a child named "Text" that carries a Label. If
        // that child were renamed, the null-forgiving operators would not help and building the
        // menu would throw.
        go.Transform.Find("Text")!.GetComponent<Label>()!.FontSize = 64;
        // No handler is attached here, unlike for Back; the button is only handed to the race
        // controller.
        race.goButton = go;
        var back = Widgets.Button(dialog.Transform, "Back", ButtonStyle.Ghost, new Vector2(200, 84), "BackButton");
        back.Rect.Place(Vector2.Zero, new Vector2(36, 28), new Vector2(200, 84), Vector2.Zero);
        back.Pressed.Add(() => popup.SetActive(false));

        // The download panel goes on the canvas after the preview, so it covers it. It is a
        // sibling and not a child: hiding the preview with Back does not hide the download panel.
        race.loadingDataScreen = DownloadPanel(canvas, race);
        return race;
    }

    /// <summary>
    /// Makes one side of the preview and returns the RaceUser with the name and score labels. The
    /// avatar, its fallback and the four upgrade values are reached through the RaceUser, while the
    /// race controller holds the two labels directly.
    /// </summary>
    private static (RaceUser, Label, Label) PlayerCard(Transform dialog, float x, string caption, Color accent)
    {
        var card = Widgets.Panel(dialog, caption + "Card", T.PanelRaised, T.Radius, shadow: false);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(560, 560));
        var user = card.GameObject.AddComponent<RaceUser>();
        // The ring is a 196 disc and the avatar a 180 disc placed 8 lower, so an accent rim 8 wide
        // shows all round. The ring has to be created first, or it would cover the avatar.
        var ring = Widgets.Shape(card.Transform, "Ring", accent, ellipse: true);
        ring.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(196, 196), new Vector2(0.5f, 0));
        var avatar = Widgets.Node("Avatar", card.Transform).GameObject.AddComponent<Image>();
        avatar.Ellipse = true;
        avatar.PreserveAspect = true;
        avatar.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(180, 180), new Vector2(0.5f, 0));
        avatar.CatchesPointer = false;
        user.avatar = avatar;
        user.defaultAvatar = DefaultAvatar;
        avatar.Picture = DefaultAvatar;
        var name = Widgets.Label(card.Transform, caption, T.HeadingSize, FontWeight.Black, T.Text, name: "Name");
        name.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 232), new Vector2(520, 56), new Vector2(0.5f, 0));
        name.ShrinkToFit = true;
        var score = Widgets.Label(card.Transform, "0:00", T.HeadingSize, FontWeight.Bold, accent, name: "Score");
        score.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(520, 50), new Vector2(0.5f, 0));
        // These are the upgrade keys, used for the cell names and the icon lookup; the next array
        // holds the shorter captions. Both arrays and the assignment after the loop go by
        // position: index 2 is "MaxSpeed", captioned "Speed", and its label ends up in user.speed.
        // Reordering one means reordering all three.
        string[] ups = ["Power", "Acceleration", "MaxSpeed", "Control"];
        string[] shown = ["Power", "Accel.", "Speed", "Control"];
        var values = new Label[4];
        for (int i = 0; i < 4; i++)
        {
            var cell = Widgets.Panel(card.Transform, ups[i], T.Track, T.SmallRadius, shadow: false);
            // Cells are 117 wide and start every 127 units, at 30, 157, 284 and 411. The last ends
            // at 528, inside the 560 wide card.
            cell.Rect.Place(new Vector2(0, 0), new Vector2(30 + i * 127, 370), new Vector2(117, 160), Vector2.Zero);
            var icon = Widgets.Node("Icon", cell.Transform).GameObject.AddComponent<Image>();
            icon.Picture = IconPictures.ForUpgrade(ups[i]);
            icon.Color = accent;
            icon.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 12), new Vector2(52, 52), new Vector2(0.5f, 0));
            icon.CatchesPointer = false;
            var label = Widgets.Label(cell.Transform, shown[i], T.SmallSize - 6, FontWeight.Bold, T.TextMuted, name: "Caption");
            label.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 68), new Vector2(112, 30), new Vector2(0.5f, 0));
            values[i] = Widgets.Label(cell.Transform, "0", T.HeadingSize, FontWeight.Black, T.Text, name: "Value");
            values[i].Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(112, 50), new Vector2(0.5f, 0));
        }
        (user.power, user.acc, user.speed, user.control) = (values[0], values[1], values[2], values[3]);
        return (user, name, score);
    }

    // Child 0: the progress of the download with its cancel; child 1: the error message.
    private static GameObject DownloadPanel(Transform canvas, RaceScreenController race)
    {
        // The panel is a plain stretched node with an InputBlocker, because each of its two
        // children draws its own shade. Progress starts active and Error inactive, so the first
        // time the panel is switched on it shows the progress.
        var panel = Widgets.Node("DownloadPanel", canvas).Stretch();
        panel.GameObject.AddComponent<InputBlocker>();
        panel.GameObject.SetActive(false);
        var progress = Widgets.Node("Progress", panel.Transform).Stretch();
        Widgets.Shape(progress.Transform, "Shade", Shade).Rect.Stretch();
        var dialog = Widgets.Panel(progress.Transform, "Dialog", T.Panel);
        dialog.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 380));
        var text = Widgets.Label(dialog.Transform, "Fetching your opponent's run...", T.HeadingSize, FontWeight.Black, T.Text, name: "Text");
        text.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(780, 60), new Vector2(0.5f, 0));
        var track = Widgets.Shape(dialog.Transform, "Track", T.Track, 14);
        track.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(620, 28), new Vector2(0.5f, 0));
        var fill = Widgets.Shape(track.Transform, "Fill", T.Primary, 14);
        fill.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(8, 28), new Vector2(0, 0.5f));
        race.progressFill = fill;
        // The width of a full bar, which must equal the track's width of 620 above. The fill
        // begins 8 wide and is anchored to the track's left edge, so it grows to the right.
        race.progressWidth = 620;
        var cancel = Widgets.Button(dialog.Transform, "Cancel", ButtonStyle.Ghost, new Vector2(260, 96), "CancelButton");
        cancel.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(260, 96), new Vector2(0.5f, 1));
        cancel.Pressed.Add(race.CancelDownload);

        var error = Widgets.Node("Error", panel.Transform).Stretch();
        Widgets.Shape(error.Transform, "Shade", Shade).Rect.Stretch();
        var box = Widgets.Panel(error.Transform, "Dialog", T.Panel);
        box.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(900, 400));
        var why = Widgets.Label(box.Transform, "", T.BodySize, FontWeight.Bold, T.Danger, name: "Text");
        why.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(800, 180), new Vector2(0.5f, 0));
        why.Wrap = true;
        race.errorText = why;
        var close = Widgets.Button(box.Transform, "Close", ButtonStyle.Ghost, new Vector2(260, 96), "CloseButton");
        close.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -36), new Vector2(260, 96), new Vector2(0.5f, 1));
        // Closing the error runs the same CancelDownload as the Cancel button, so that method has
        // to cope with a download that has already failed.
        close.Pressed.Add(race.CancelDownload);
        error.GameObject.SetActive(false);
        return panel.GameObject;
    }

    // ---- the bracket ---------------------------------------------------------------------------

    private static void Bracket(Transform canvas, PlayModeController modes)
    {
        // Fills two objects: the TournirController on the pop-up gets the board, while the
        // PlayModeController gets the pop-up, the result messages, the reward and the ticket
        // count, and its methods handle the seat and Play presses.
        var (dialog, popup) = Popup(canvas, "TournirPanel", new Vector2(1800, 980));
        modes.tournirPanel = popup;
        var view = popup.AddComponent<TournirController>();
        modes._tournirController = view;
        view.defaultBallIcon = DefaultAvatar;
        var title = Widgets.Label(dialog.Transform, "King tournament", T.TitleSize, FontWeight.Black, T.Gold, name: "Title");
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(900, 84), new Vector2(0.5f, 0));
        var back = Widgets.Button(dialog.Transform, "Back", ButtonStyle.Ghost, new Vector2(200, 84), "BackButton");
        back.Rect.Place(Vector2.Zero, new Vector2(36, 28), new Vector2(200, 84), Vector2.Zero);
        back.Pressed.Add(() => popup.SetActive(false));
        view.level = Widgets.Label(dialog.Transform, "0/3", T.TitleSize, FontWeight.Black, T.Text, name: "Progress");
        view.level.Rect.Place(new Vector2(1, 0), new Vector2(-40, 24), new Vector2(200, 84), new Vector2(1, 0));

        var board = Widgets.Node("Board", dialog.Transform);
        board.Place(new Vector2(0, 0), new Vector2(60, 140), new Vector2(1100, 800), Vector2.Zero);
        // cellH has to match the height of 84 written into Cell, since Row computes with the one
        // and the cells are drawn with the other.
        const float cellH = 84f, gap = 14f;
        float Row(int tier, int i)
        {
            // Each tier doubles the spacing, and the half-step offset centres a cell between the
            // two that feed it. Tier 1 steps by 98, putting its first cells at 7 and 105; tier 2
            // steps by 196 and starts at 56, exactly midway. Tier 3 starts at 154.
            float step = (cellH + gap) * (1 << (tier - 1));
            return i * step + (step - cellH) / 2f;
        }
        TournamentItem[] Cells(int tier, int count, float x)
        {
            var cells = new TournamentItem[count];
            for (int i = 0; i < count; i++) cells[i] = Cell(board.Transform, $"Tier{tier}_{i}", new Vector2(x, Row(tier, i)), tier == 1);
            return cells;
        }
        TournamentItem[] Lanes(int tier, int count, float x)
        {
            var lanes = new TournamentItem[count];
            // Adding half a cell and taking off 5, half of the bar's height of 10, puts the lane
            // on the cell's middle line: 7 + 42 - 5 = 44 for the first.
            for (int i = 0; i < count; i++) lanes[i] = Lane(board.Transform, $"Lane{tier}_{i}", new Vector2(x, Row(tier, i) + cellH / 2f - 5f));
            return lanes;
        }
        // The columns join edge to edge: a cell is 190 wide and a lane 80, so tier 2 starts at 270
        // and tier 3 at 540, and the last lanes end at 810. Changing either width in Cell or Lane
        // means changing these positions.
        view.tier1 = Cells(1, 8, 0);
        view.tier1Lanes = Lanes(1, 8, 190);
        view.tier2 = Cells(2, 4, 270);
        view.tier2Lanes = Lanes(2, 4, 460);
        view.tier3 = Cells(3, 2, 540);
        view.tier3Lanes = Lanes(3, 2, 730);
        for (int i = 0; i < view.tier1.Length; i++)
        {
            // The copy gives each handler its own number. A for loop has a single variable that
            // all its lambdas would share, so without the copy every seat would call
            // PlacePlayer(8), one past the last slot.
            int slot = i;
            view.tier1[i].button?.Pressed.Add(() => modes.PlacePlayer(slot));
        }

        var crownSpot = Widgets.Node("KingSpot", board.Transform);
        // A fourth tier would have its one cell at 350, centred on 392. Starting the 200 high spot
        // 60 above that puts its centre at 390, nearly level with the final pair's midpoint.
        crownSpot.Place(Vector2.Zero, new Vector2(830, Row(4, 0) - 60), new Vector2(180, 200), Vector2.Zero);
        var crown = Widgets.Node("Crown", crownSpot.Transform).GameObject.AddComponent<Image>();
        crown.Picture = IconPictures.For("icon_reward_crown");
        crown.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(160, 160));
        crown.CatchesPointer = false;
        view.crown = crown.GameObject;
        var kingNode = Widgets.Node("King", crownSpot.Transform);
        kingNode.Stretch();
        var kingCrown = Widgets.Node("Crown", kingNode.Transform).GameObject.AddComponent<Image>();
        kingCrown.Picture = IconPictures.For("icon_reward_crown");
        kingCrown.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, -40), new Vector2(110, 110), new Vector2(0.5f, 0));
        kingCrown.CatchesPointer = false;
        var kingIcon = Widgets.Node("Icon", kingNode.Transform).GameObject.AddComponent<Image>();
        kingIcon.Ellipse = true;
        kingIcon.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 70), new Vector2(130, 130), new Vector2(0.5f, 0));
        kingIcon.CatchesPointer = false;
        view.king = kingIcon;
        var kingText = Widgets.Label(kingNode.Transform, "King", T.HeadingSize, FontWeight.Black, T.Gold, name: "KingText");
        kingText.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 204), new Vector2(200, 56), new Vector2(0.5f, 0));
        // The king group, with its own smaller crown, icon and caption, fills the same spot as the
        // plain crown. It starts hidden while the plain crown is visible, and the view holds both
        // so that it can swap them.
        view.kingImage = kingNode.GameObject;
        kingNode.GameObject.SetActive(false);

        // The side column: results, prompts and the buttons.
        var side = Widgets.Node("Side", dialog.Transform);
        // The column is 560 wide and 50 from the right edge, so it starts at 1190 in the 1800 wide
        // dialog, 30 past the end of the board.
        side.Place(new Vector2(1, 0), new Vector2(-50, 160), new Vector2(560, 780), new Vector2(1, 0));
        var win = Widgets.Label(side.Transform, PlayModeController.WinText, T.HeadingSize, FontWeight.Black, T.Success, name: "WinMessage");
        win.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(540, 60), new Vector2(0.5f, 0));
        win.GameObject.SetActive(false);
        modes.winMessage = win;
        var lose = Widgets.Label(side.Transform, PlayModeController.LoseText, T.HeadingSize, FontWeight.Black, T.Danger, name: "LoseMessage");
        // The win and lose messages share one place and both start hidden; showing both at once
        // would print one over the other.
        lose.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(540, 60), new Vector2(0.5f, 0));
        lose.GameObject.SetActive(false);
        modes.loseMessage = lose;
        var reward = Widgets.Panel(side.Transform, "Reward", T.Track, T.SmallRadius, shadow: false);
        reward.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 80), new Vector2(360, 90), new Vector2(0.5f, 0));
        var rewardStar = Widgets.Node("Star", reward.Transform).GameObject.AddComponent<Image>();
        rewardStar.Picture = HudPictures.Star;
        rewardStar.Color = T.Gold;
        rewardStar.Rect.Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(60, 60), new Vector2(0, 0.5f));
        modes.rewardTxt = Widgets.Label(reward.Transform, "", T.HeadingSize, FontWeight.Black, T.Gold, TextAlign.Left, "RewardText");
        modes.rewardTxt.Rect.Stretch(104, 0, 16, 0);
        // The controller is given only the text inside this panel, so showing the reward means
        // activating the text's parent. An extra node between them would break that.
        reward.GameObject.SetActive(false);

        var prompt = Widgets.Label(side.Transform, "Pick your start: press a yellow seat.", T.BodySize, FontWeight.Bold, T.Primary, name: "SelectStart");
        prompt.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(540, 100), new Vector2(0.5f, 0));
        prompt.Wrap = true;
        view.selectStartText = prompt.GameObject;
        var about = Widgets.Label(side.Transform, "Three races on one level, slowest opponent first. Lose once and you are out.", T.SmallSize, FontWeight.Regular, T.TextMuted, name: "About");
        about.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 320), new Vector2(540, 110), new Vector2(0.5f, 0));
        about.Wrap = true;
        var tickets = Widgets.Label(side.Transform, "0", T.BodySize, FontWeight.Bold, T.Text, TextAlign.Right, "TicketCount");
        tickets.Rect.Place(new Vector2(0.5f, 0), new Vector2(150, 450), new Vector2(200, 50), new Vector2(0.5f, 0));
        var ticketsCaption = Widgets.Label(side.Transform, "Tickets", T.BodySize, FontWeight.Bold, T.TextMuted, TextAlign.Left, "TicketsCaption");
        ticketsCaption.Rect.Place(new Vector2(0.5f, 0), new Vector2(-120, 450), new Vector2(260, 50), new Vector2(0.5f, 0));
        modes.ticketCount = tickets;

        var buy = Widgets.Button(side.Transform, "Buy a ticket", ButtonStyle.Secondary, new Vector2(440, 110), "BuyButton");
        buy.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -150), new Vector2(440, 110), new Vector2(0.5f, 1));
        view.buyButton = buy;
        // The price is looked up once, at build time. With no catalogue or no item for the id it
        // becomes 0, and the label then names no price.
        var price = Catalogue.Current?.ItemsById(modes.tournirId)?.Price ?? 0;
        view.buyPrice = Widgets.Label(side.Transform, price > 0 ? $"{price} star coins" : "", T.SmallSize, FontWeight.Bold, T.Gold, name: "BuyPrice");
        view.buyPrice.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(440, 40), new Vector2(0.5f, 1));
        var go = Widgets.Button(side.Transform, "Play", ButtonStyle.Primary, new Vector2(440, 120), "PlayButton");
        go.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(440, 120), new Vector2(0.5f, 1));
        go.Pressed.Add(modes.StartTournir);
        // Play already has its handler but starts hidden; the bracket view gets the object to
        // switch it on.
        view.playButton = go.GameObject;
        go.GameObject.SetActive(false);
    }

    /// <summary>
    /// Makes one bracket cell: background, ball, then the dark "Dead" cover with its cross, which
    /// comes last so that it lies over the ball. Only cells built with seat set, those of tier 1,
    /// get a button; for the others item.button is not assigned, hence the null check where the
    /// presses are attached.
    /// </summary>
    private static TournamentItem Cell(Transform board, string name, Vector2 at, bool seat)
    {
        var bg = Widgets.Panel(board, name, T.PanelRaised, T.SmallRadius, shadow: false);
        bg.Rect.Place(Vector2.Zero, at, new Vector2(190, 84), Vector2.Zero);
        var item = new TournamentItem { bgImage = bg };
        var ball = Widgets.Node("Ball", bg.Transform).GameObject.AddComponent<Image>();
        ball.Ellipse = true;
        ball.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        // The ball lets the pointer through, as the cover does, so a press on it reaches the
        // seat's background, which is the button's target.
        ball.CatchesPointer = false;
        item.ballImage = ball;
        var dead = Widgets.Shape(bg.Transform, "Dead", new Color(0.05f, 0.05f, 0.1f, 0.7f), T.SmallRadius);
        dead.Rect.Stretch();
        dead.CatchesPointer = false;
        var cross = Widgets.Label(dead.Transform, "X", 64, FontWeight.Black, T.Danger, name: "Cross");
        cross.Rect.Stretch();
        dead.GameObject.SetActive(false);
        item.deadImage = dead;
        if (seat)
        {
            var b = bg.GameObject.AddComponent<Button>();
            b.TargetGraphic = bg;
            item.button = b;
        }
        return item;
    }

    /// <summary>
    /// A lane reuses TournamentItem just for its bar: bgImage is the only member set, so code that
    /// walks the lanes must not count on a ball, a cover or a button.
    /// </summary>
    private static TournamentItem Lane(Transform board, string name, Vector2 at)
    {
        var bar = Widgets.Shape(board, name, T.Track, 5);
        bar.Rect.Place(Vector2.Zero, at, new Vector2(80, 10), Vector2.Zero);
        bar.CatchesPointer = false;
        return new TournamentItem { bgImage = bar };
    }

    /// <summary>
    /// Drawn on first use and then shared by the player cards and the bracket, so changing its
    /// pixels would show in all of them.
    /// </summary>
    private static Picture? _defaultAvatar;

    /// <summary>A shaded white marble: the icon of a player without an avatar (tinted by the entrant's colour).</summary>
    public static Picture DefaultAvatar => _defaultAvatar ??= DrawMarble(96);

    private static Picture DrawMarble(int size)
    {
        var pic = new Picture(size, size);
        var light = new Vector2(-0.35f, -0.4f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres to the range -1 to 1, with the marble's middle at 0. For size
                // 96, column 0 gives about -0.99 and column 95 about 0.99.
                var p = new Vector2((x + 0.5f) / size * 2f - 1f, (y + 0.5f) / size * 2f - 1f);
                float d = p.Length();
                // One pixel is 2 / size units wide, so the factor size / 2 turns the distance to
                // the rim into pixels. The edge therefore fades over a single pixel at any size:
                // at 96, alpha is 1 up to a radius of about 0.939 and 0 from 0.96 on.
                float alpha = Math.Clamp((0.96f - d) * size / 2f, 0f, 1f);
                // Brightness is 1 at the light point and falls with distance to a floor of 0.55,
                // reached 1.25 units away. The middle of the marble, about 0.53 from the light,
                // gets roughly 0.81. Equal red, green and blue keep it neutral for tinting.
                float shade = 0.55f + 0.45f * Math.Clamp(1f - Vector2.Distance(p, light) * 0.8f, 0f, 1f);
                pic.SetPixel(x, y, new Color(shade, shade, shade, alpha));
            }
        return pic;
    }
}
