/*
 * Assembles the level screen in code and hands its widgets to a LevelUpController through that
 * object's fields. Build creates the root and the controller, then BuildHeader and BuildTrack fill
 * their parts, and the upgrade cards, the cover and two dialogs from BuildConfirm follow. Presses
 * on the exchange button, the arrows and the upgrade cards go to the controller's methods. The
 * level cards are made blank here, and the dialogs start hidden with empty questions. The
 * catalogue may be missing, in which case the screen is built without level or upgrade cards.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.UI;
using static Rollway.Progression.ConfirmParts;

namespace Rollway.Progression;

/// <summary>
/// Builds the level screen's content into a menu panel: the level header with the points and the
/// exchange, the track of player-level cards with arrows, the four upgrade cards, and the
/// confirmation dialog and cover the purchases use.
/// </summary>
public static class LevelScreen
{
    /// <summary>
    /// Read from Theme.Default at each use, so a widget gets the theme in force when it is built.
    /// </summary>
    private static Theme T => Theme.Default;

    /// <summary>
    /// Throws on a null parent. Returns the controller with the screen already active, so a caller
    /// that wants it hidden has to hide it.
    /// </summary>
    public static LevelUpController Build(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var catalogue = Catalogue.Current;
        var root = Widgets.Node("LevelScreen", parent.Transform).Stretch();
        // The root stays inactive while the controller is added and its fields are filled, and is
        // switched on at the end, so the controller is not active with half of its widgets
        // missing.
        root.GameObject.SetActive(false);
        var screen = root.GameObject.AddComponent<LevelUpController>();
        // Without a catalogue the price falls back to 500 and the reward id to an empty string.
        screen.baseStarsPrice = catalogue?.upgrades.baseStarsPrice ?? 500;
        screen.exchangeRewardId = catalogue?.upgrades.exchangeRewardId ?? "";

        BuildHeader(root.Transform, screen);
        BuildTrack(root.Transform, screen, catalogue);

        var cards = Widgets.Node("PowerUps", root.Transform);
        cards.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(1440, 360), new Vector2(0.5f, 1));
        var row = cards.GameObject.AddComponent<HorizontalLayout>();
        row.Spacing = 40;
        // Each card receives StartPowerUp as its callback, so the controller must exist before
        // this loop.
        foreach (var card in catalogue?.upgrades.powerUps ?? new List<PowerUpCard>())
            screen.powerUps.Add(PowerUpUI.Create(cards.Transform, card, screen.StartPowerUp));

        // Added after the header, track and cards but before the dialogs, which puts it between
        // them in child order. It starts hidden.
        screen.lockScr = Widgets.Blocker(root.Transform, T.Backdrop.WithAlpha(0.45f)).GameObject;
        screen.lockScr.SetActive(false);
        screen.confirm = BuildConfirm(root.Transform, "Confirm", both: false);
        // Two separate dialogs: the first has one OK button, this one has a pay button for each
        // currency.
        screen.confirmReplace = BuildConfirm(root.Transform, "ConfirmReplace", both: true);
        root.GameObject.SetActive(true);
        return screen;
    }

    /// <summary>
    /// Stores the level, experience, points and new-count labels in the controller; their first
    /// texts are only starting values.
    /// </summary>
    private static void BuildHeader(Transform root, LevelUpController screen)
    {
        var header = Widgets.Panel(root, "Header", T.PanelRaised);
        header.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(1440, 130), new Vector2(0.5f, 0));
        var badge = Widgets.Shape(header.Transform, "LevelBadge", T.Secondary, ellipse: true);
        badge.Rect.Place(new Vector2(0, 0.5f), new Vector2(28, 0), new Vector2(100, 100), new Vector2(0, 0.5f));
        badge.ShadowOffset = new Vector2(0, 4);
        screen.level = Widgets.Label(badge.Transform, "0", T.HeadingSize + 6, FontWeight.Black, Color.White, name: "Level");
        screen.level.Rect.Stretch();
        var caption = Widgets.Label(header.Transform, "Player level", T.SmallSize, FontWeight.Bold, T.TextMuted, TextAlign.Left, "LevelCaption");
        caption.Rect.Place(new Vector2(0, 0), new Vector2(150, 22), new Vector2(300, 36));
        screen.levelExp = Widgets.Label(header.Transform, "0/0", T.HeadingSize, FontWeight.Black, T.Text, TextAlign.Left, "LevelExp");
        screen.levelExp.Rect.Place(new Vector2(0, 0), new Vector2(150, 58), new Vector2(360, 52));

        var points = Widgets.Label(header.Transform, "Level points", T.SmallSize, FontWeight.Bold, T.TextMuted, TextAlign.Left, "PointsCaption");
        // Anchored at the header's middle with the pivot at its left, so x is where the text
        // begins. The icon below starts at the same −140 and ends at −90, and the number follows
        // at −76.
        points.Rect.Place(new Vector2(0.5f, 0), new Vector2(-140, 22), new Vector2(300, 36), new Vector2(0, 0));
        var pointIcon = Widgets.Node("PointIcon", header.Transform).GameObject.AddComponent<Image>();
        pointIcon.Picture = IconPictures.For("icon_level_point");
        pointIcon.Rect.Place(new Vector2(0.5f, 0), new Vector2(-140, 60), new Vector2(50, 50), new Vector2(0, 0));
        pointIcon.CatchesPointer = false;
        screen.levelPoints = Widgets.Label(header.Transform, "0", T.HeadingSize, FontWeight.Black, T.Success, TextAlign.Left, "LevelPoints");
        screen.levelPoints.Rect.Place(new Vector2(0.5f, 0), new Vector2(-76, 56), new Vector2(200, 56), new Vector2(0, 0));

        var exchange = Widgets.Button(header.Transform, "Exchange 1 point", ButtonStyle.Secondary, new Vector2(360, 90), "ExchangeButton");
        exchange.Rect.Place(new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(360, 90), new Vector2(1, 0.5f));
        exchange.Pressed.Add(screen.StartExchange);
        var badgeNew = Widgets.Shape(exchange.Transform, "NewBadge", T.Danger, ellipse: true);
        // Pushed 14 units out past the button's upper right corner.
        badgeNew.Rect.Place(new Vector2(1, 0), new Vector2(14, -14), new Vector2(56, 56), new Vector2(1, 0));
        // The badge covers part of the button, so it lets the pointer through and a press there
        // still counts for the button.
        badgeNew.CatchesPointer = false;
        screen.newButton = Widgets.Label(badgeNew.Transform, "", T.SmallSize - 4, FontWeight.Black, Color.White, name: "NewCount");
        screen.newButton.Rect.Stretch();
    }

    /// <summary>
    /// Nests the cards as track, window, levels node, card. The arrows hang on the track itself,
    /// outside the clipped window, so they are not cut off.
    /// </summary>
    private static void BuildTrack(Transform root, LevelUpController screen, Catalogue? catalogue)
    {
        var track = Widgets.Node("Track", root);
        // Starts 145 down, which leaves 15 units below the header's 130.
        track.Place(new Vector2(0.5f, 0), new Vector2(0, 145), new Vector2(1440, LevelPrefab.Height + 20), new Vector2(0.5f, 0));
        var window = Widgets.Node("Window", track.Transform);
        window.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(LevelUpController.CardStep * 2 - 40, LevelPrefab.Height + 20));
        // Cards that lie outside the window are neither drawn nor pressed.
        window.GameObject.AddComponent<ClipArea>();
        var parentNode = Widgets.Node("Levels", window.Transform);
        // The width of 10 does not limit the cards: they are anchored to this node's left edge and
        // placed by offset alone.
        parentNode.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(10, LevelPrefab.Height), new Vector2(0, 0.5f));
        screen.levelsParent = parentNode;
        // The BeyondTable entry is no level of its own on the track, so it gets no card.
        var steps = catalogue?.ballLevels.levels.Where(l => l.levelNumb != BallLevel.BeyondTable).OrderBy(l => l.levelNumb).ToList() ?? new();
        // Only the number of steps matters here, since the cards are not yet tied to a level. Card
        // n goes to index n − 1 and the same number of steps from the left: the first at 0, the
        // third at 2 × CardStep.
        for (int n = 1; n <= steps.Count; n++)
        {
            var card = LevelPrefab.Create(parentNode.Transform);
            card.Rect().Position = new Vector2(LevelUpController.CardStep * (n - 1), 0);
            screen.levelCards.Add(card);
        }
        var left = Widgets.Button(track.Transform, "<", ButtonStyle.Ghost, new Vector2(90, 140), "Previous");
        left.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(90, 140), new Vector2(0, 0.5f));
        // The target is read at the moment of the press, so repeated presses count on from the
        // latest one. No limit is applied here at either end of the track.
        left.Pressed.Add(() => screen.SnapTo(screen.target - 1));
        var right = Widgets.Button(track.Transform, ">", ButtonStyle.Ghost, new Vector2(90, 140), "Next");
        right.Rect.Place(new Vector2(1, 0.5f), Vector2.Zero, new Vector2(90, 140), new Vector2(1, 0.5f));
        right.Pressed.Add(() => screen.SnapTo(screen.target + 1));
    }

    /// <summary>The yes/no dialog; with <paramref name="both"/>, one button per currency, each with its price.</summary>
    private static Confirm BuildConfirm(Transform root, string name, bool both)
    {
        var cover = Widgets.Node(name, root).Stretch();
        Widgets.Shape(cover.Transform, "Shade", T.Backdrop.WithAlpha(0.6f)).Rect.Stretch();
        // Together with the stretched shade this keeps presses from reaching the screen behind the
        // dialog.
        cover.GameObject.AddComponent<InputBlocker>();
        var panel = Widgets.Panel(cover.Transform, "Panel");
        panel.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(720, 520));
        // Placed on the cover, so switching off this one object hides the shade, the blocker and
        // the panel together.
        var confirm = cover.GameObject.AddComponent<Confirm>();
        confirm.image = Widgets.Node("Image", panel.Transform).GameObject.AddComponent<Image>();
        confirm.image.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 30), new Vector2(110, 110), new Vector2(0.5f, 0));
        confirm.question = Widgets.Label(panel.Transform, "", T.HeadingSize, FontWeight.Black, T.Text, name: "Question");
        confirm.question.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(660, 130), new Vector2(0.5f, 0));
        confirm.question.Wrap = true;
        confirm.pointsImg = Widgets.Node("PointsImage", panel.Transform).GameObject.AddComponent<Image>();
        confirm.pointsImg.Picture = IconPictures.For("icon_level_point");
        // The points pair and the stars pair are both placed 290 down and would overlap if shown
        // together in the one-button dialog. With two buttons they are moved apart below.
        confirm.pointsImg.Rect.Place(new Vector2(0.5f, 0), new Vector2(-40, 290), new Vector2(56, 56), new Vector2(0.5f, 0));
        confirm.pricePoints = Widgets.Label(panel.Transform, "", T.HeadingSize, FontWeight.Black, T.Success, TextAlign.Left, "PricePoints");
        confirm.pricePoints.Rect.Place(new Vector2(0.5f, 0), new Vector2(40, 290), new Vector2(160, 56), new Vector2(0.5f, 0));
        confirm.starsImg = Widgets.Node("StarsImage", panel.Transform).GameObject.AddComponent<Image>();
        confirm.starsImg.Picture = IconPictures.For("icon_stars");
        confirm.starsImg.Rect.Place(new Vector2(0.5f, 0), new Vector2(-60, 290), new Vector2(56, 56), new Vector2(0.5f, 0));
        confirm.priceStars = Widgets.Label(panel.Transform, "", T.HeadingSize, FontWeight.Black, T.Gold, TextAlign.Left, "PriceStars");
        confirm.priceStars.Rect.Place(new Vector2(0.5f, 0), new Vector2(40, 290), new Vector2(200, 56), new Vector2(0.5f, 0));
        if (both)
        {
            // Each currency has its own button carrying its price; the prices above are not needed.
            confirm.okBtn = Widgets.Button(panel.Transform, "", ButtonStyle.Secondary, new Vector2(220, 96), "PayPoints");
            // This button's right edge lies 60 left of the centre and the other's left edge 60
            // right of it. Their bottoms are 150 above the panel's, which clears the Cancel
            // button's top at 36 + 96 = 132.
            confirm.okBtn.Rect.Place(new Vector2(0.5f, 1), new Vector2(-60, -150), new Vector2(220, 96), new Vector2(1, 1));
            confirm.okBtnStars = Widgets.Button(panel.Transform, "", ButtonStyle.Primary, new Vector2(220, 96), "PayStars");
            confirm.okBtnStars.Rect.Place(new Vector2(0.5f, 1), new Vector2(60, -150), new Vector2(220, 96), new Vector2(0, 1));
            // Puts each icon left of its price inside the button, with offsets counted from the
            // button's centre.
            Reparent(confirm.pointsImg, confirm.okBtn.Transform, -40);
            Reparent(confirm.pricePoints, confirm.okBtn.Transform, 40);
            Reparent(confirm.starsImg, confirm.okBtnStars.Transform, -55);
            Reparent(confirm.priceStars, confirm.okBtnStars.Transform, 45);
            // The prices now stand on buttons instead of the panel, so they take text colours in
            // place of Success and Gold.
            confirm.pricePoints.Color = T.Text;
            confirm.priceStars.Color = T.PrimaryText;
        }
        else
        {
            confirm.okBtn = Widgets.Button(panel.Transform, "OK", ButtonStyle.Primary, new Vector2(240, 96), "OkButton");
            // OK and Cancel sit 135 to either side of the centre; at 240 wide that leaves 30
            // between them.
            confirm.okBtn.Rect.Place(new Vector2(0.5f, 1), new Vector2(135, -36), new Vector2(240, 96), new Vector2(0.5f, 1));
        }
        var cancel = Widgets.Button(panel.Transform, "Cancel", ButtonStyle.Ghost, new Vector2(240, 96), "CancelButton");
        // Centred under the two pay buttons, or left of OK when there is only one.
        cancel.Rect.Place(new Vector2(0.5f, 1), both ? new Vector2(0, -36) : new Vector2(-135, -36), new Vector2(240, 96), new Vector2(0.5f, 1));
        // Cancel just hides the dialog. The OK and pay buttons get no handler in this method.
        cancel.Pressed.Add(() => cover.GameObject.SetActive(false));
        cover.GameObject.SetActive(false);
        return confirm;
    }
}

/// <summary>
/// BuildConfirm calls this without a class name through the using static line at the top.
/// </summary>
internal static class ConfirmParts
{
    /// <summary>Moves a price part into a pay button, centred on the button at <paramref name="x"/>.</summary>
    public static void Reparent(Component? part, Transform button, float x)
    {
        if (part is null) return;
        // Anchors, pivot, position and size are all set again below, so nothing of the part's
        // place in the panel carries over.
        part.Transform.SetParent(button, false);
        // The part's object must have a UIRect; the ! only quiets the compiler, and a missing one
        // would throw on the next line.
        var rect = part.GameObject.GetComponent<UIRect>()!;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.Position = new Vector2(x, 0);
        if (part is Label label)
        {
            label.Align = TextAlign.Center;
            // Labels get a wide box, centred so that prices of different lengths stay around x;
            // icons become 48 square.
            rect.Size = new Vector2(120, 56);
        }
        else rect.Size = new Vector2(48, 48);
    }
}

/// <summary>
/// Lets BuildTrack reach the UIRect of a LevelPrefab, which is a component beside the card's panel
/// on the same object.
/// </summary>
internal static class RectOf
{
    /// <summary>
    /// Looks the component up on each call and expects it to exist; without one the caller gets
    /// null despite the declared type.
    /// </summary>
    public static UIRect Rect(this Component c) => c.GameObject.GetComponent<UIRect>()!;
}
