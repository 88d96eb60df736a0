/*
 * Builds the menu scene in code: a 3D backdrop, one canvas, and the screens as siblings under that
 * canvas. Build creates a MenuManager and a LoadLevels on one inactive object, passes the manager
 * to the helpers whose buttons call it, and stores the screens they return in its fields. The
 * object is switched on only after those fields are set. Screens made by the helpers here start
 * hidden, apart from the main page, and the manager's methods move between them. If a start state
 * was requested, Open jumps to the matching screen after the first frame.
 */
using System.Numerics;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Menu;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>
/// "MainMenu": the menu's screens over the first course: the main page with its buttons, the level
/// select and the leaderboard select by season, the settings, the screens later parts of the game fill
/// (friends, shop, upgrades, quests, play modes), the quit question, the covers, the offline badge and
/// the version in the corner, all driven by <see cref="MenuManager"/>.
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// Read again at each use, whereas Card below is computed once, when the class is initialised.
    /// </summary>
    private static Theme T => Theme.Default;
    private static readonly Color Card = Theme.Default.Panel.WithAlpha(0.94f);

    /// <summary>
    /// Only a delegate is handed over, so registering builds nothing by itself.
    /// </summary>
    public static void Register() => GameScenes.Register(MenuManager.SceneName, () => Build());

    /// <summary>
    /// Assembles the scene and returns its manager with the object already active. The order
    /// matters: the manager must exist before the pages, because their buttons capture it, and it
    /// is activated last.
    /// </summary>
    public static MenuManager Build()
    {
        // Without a window no audio manager is created here; Sfx copes with that by checking the
        // instance before it plays.
        if (Host.IsWindowed) AudioManager.CreateDefault();
        MenuBackdrop.Build();

        // Every screen, cover and badge below hangs from this one canvas, so their stacking is
        // decided by sibling order under root.
        var canvas = Widgets.Canvas("MenuCanvas", sortOrder: 10);
        canvas.Fit = true;
        var root = canvas.Transform;

        var go = new GameObject("MenuManager");
        // Switched off before the components are added, so they are not active while their fields
        // are still empty. SetActive(true) further down must stay after the last assignment to
        // menu and lists.
        go.SetActive(false);
        var menu = go.AddComponent<MenuManager>();
        var lists = go.AddComponent<LoadLevels>();
        menu.levelLoader = lists;
        menu.questsUnlockLevel = 7;
        // Gives the list loader its page, tile and row templates before it is activated; without
        // them it would have nothing to make the lists from.
        MenuLevelButtons.Install(lists);

        // The page is built while menu.exitMenu is still unset. That works because the Quit
        // button's lambda reads the field when pressed, not now.
        menu.mainMenu = MainPage(menu, root);
        (menu.levelSelectMenu, lists.pagesHolder) = ListScreen(menu, root, "LevelSelectMenu", "Select a level",
            "Stars of a season open its next levels. Drag, or use the arrows, for the other season.");
        (menu.leaderboardSelectMenu, lists.leaderboardPagesHolder) = ListScreen(menu, root, "LeaderboardSelectMenu", "Leaderboards",
            "Pick a level to see its fastest players.");
        SocialScreens.Mount(menu, lists, root);
        menu.itemsShopMenu = ShopScreen.Build(root, () => menu.BackToMainMenu(true));
        menu.upgradesMenu = ContentScreen(menu, root, "UpgradesMenu", "Level", panel => LevelScreen.Build(panel));
        menu.questsMenu = ContentScreen(menu, root, "QuestsMenu", "Quests", panel => QuestsMenu.Build(panel));
        (menu.playModePanel, var playModes) = PlayModeScreen.Build(menu, root);

        var settings = SettingsPanel.Build(root, shade: true);
        // The settings panel is built without the manager, so its Back button is connected here
        // instead of inside the builder.
        settings.Back.Pressed.Add(() => menu.BackToMainMenu(true));
        menu.settingsMenu = settings.Screen;
        menu.settingsController = settings.Controller;

        menu.offlineBadge = OfflineBadge.Build(root, 32);
        Version(root);
        menu.exitMenu = ExitQuestion(menu, root);
        // The covers are created after the screens, so they come later among root's children and
        // lie over them when shown.
        menu.LoadingScreen = Cover(root, "LoadingScreen", "Loading...");
        menu.loadGameScreen = Cover(root, "LoadGameScreen", "ROLLWAY");
        // The loader and the manager share one loading cover; replacing it in one place means
        // replacing it in the other.
        lists.loadingScreen = menu.LoadingScreen;

        var notice = Notification.Create(root);
        // Moved to the end of root's children so that a notice lies above the screens and covers.
        notice.GameObject.Transform.SetAsLastSibling();
        menu.notification = notice;
        go.AddComponent<DataFolderWatch>();

        // From here on the components are live, with screens, lists, covers and notice all in
        // place.
        go.SetActive(true);
        if (playModes._raceScreenController is { } preview) StartState.AfterFirstFrame(() => RaceStarts.OpenWaiting(preview));
        // With no start state the menu simply stays on the main page. Otherwise opening waits for
        // the first frame, when the manager has been activated.
        if (StartState.Take() is { } state) StartState.AfterFirstFrame(() => Open(menu, lists, state));
        return menu;
    }

    /// <summary>
    /// Turns a start state's name into the same manager calls the buttons use, though list screens
    /// get false here where the buttons pass true. A name no case matches goes to SocialScreens
    /// first, and only if that returns false to PlayModeShots.
    /// </summary>
    private static void Open(MenuManager menu, LoadLevels lists, string state)
    {
        switch (state)
        {
            case "levels": menu.OpenLevelSelectMenu(false); break;
            // The level select with a second step: the list is opened first, then jumped to page 1
            // without animation. If pagesHolder is null, the list opens and stays where it is.
            case "halloween":
                menu.OpenLevelSelectMenu(false);
                lists.pagesHolder?.GoToPage(1, animate: false);
                break;
            case "leaderboards": menu.LederboardSelectMenu(false); break;
            case "settings": menu.OpenSettingsMenu(); break;
            case "about":
                menu.OpenSettingsMenu();
                // Both links are checked, so a missing settings controller or about box leaves the
                // plain settings screen open.
                menu.settingsController.Alive()?.aboutBox.Alive()?.Open();
                break;
            case "upgrades": menu.UpgradesMenu(); break;
            case "quests": menu.QuestsMenu(); break;
            case "exit": menu.exitMenu.Alive()?.SetActive(true); break;
            // Loads the same course that the backdrop shows, through the list loader rather than
            // through a menu screen.
            case "loading": lists.Load(MenuBackdrop.CourseId, false); break;
            // The state's own name is passed on as the kind of ad, so the two strings here must
            // match what the ads controller accepts.
            case "interstitial" or "rewarded": Rollway.Ads.AdsController.Instance?.ShowWhenLoaded(state); break;
            case "shop" or "star-shop": ShopScreen.OpenState(menu, state); break;
            default: if (!SocialScreens.Open(state)) PlayModeShots.Open(menu, state); break;
        }
    }

    /// <summary>
    /// Plays a menu sound, or does nothing when there is no live audio manager, so callers need no
    /// check of their own.
    /// </summary>
    private static void Sfx(string name) => AudioManager.instance.Alive()?.Play(name);

    // ---- main page -----------------------------------------------------------------------

    private static GameObject MainPage(MenuManager menu, Transform root)
    {
        // In the Place calls the arguments are anchor, offset, size and pivot, with y growing
        // downwards: anchor (0, 0) is the parent's top left corner and (1, 1) its bottom right,
        // which is why offsets from the right or bottom edge are negative.
        var page = Widgets.Node("MainPage", root).Stretch();

        var (bar, _) = BrandBar.Build(page.Transform);
        var name = Widgets.Label(bar.Transform, "", T.SmallSize + 2, FontWeight.Bold, T.TextMuted, TextAlign.Left, "PlayerName");
        name.Rect.Place(new Vector2(0, 0.5f), new Vector2(406, 6), new Vector2(520, 40), new Vector2(0, 0.5f));
        // The box is fixed at 520 wide, so a long player name is shrunk instead of running into
        // the purse.
        name.ShrinkToFit = true;
        menu.playerName = name;

        var purse = Widgets.Panel(bar.Transform, "Stars", T.Track, radius: 36, shadow: false);
        purse.Rect.Place(new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(250, 72), new Vector2(1, 0.5f));
        var coin = Widgets.Node("Coin", purse.Transform).GameObject.AddComponent<Image>();
        coin.Picture = HudPictures.Star;
        coin.Color = T.Gold;
        coin.Rect.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
        coin.CatchesPointer = false;
        var balance = Widgets.Label(purse.Transform, "0", T.BodySize + 4, FontWeight.Black, align: TextAlign.Right, name: "Balance");
        // The coin ends at 12 + 52 = 64, so a left inset of 70 keeps the right-aligned balance
        // clear of it.
        balance.Rect.Stretch(70, 0, 26, 0);
        // The label starts at "0" and is handed to StarsUpdater, which owns its text from then on.
        purse.GameObject.AddComponent<Shop.StarsUpdater>().stars = balance;

        var gear = Widgets.Button(bar.Transform, "", ButtonStyle.Ghost, new Vector2(76, 76), "SettingsButton");
        gear.Rect.Place(new Vector2(1, 0.5f), new Vector2(-48, 0), new Vector2(76, 76), new Vector2(1, 0.5f));
        // Half of the 76 side, which makes the square button a circle.
        gear.TargetGraphic!.GetComponent<Image>()!.CornerRadius = 38;
        // The button has no text; three bars at y -14, 0 and 14 around its centre are its icon.
        // They ignore the pointer so that a press on a bar still reaches the button.
        for (int i = 0; i < 3; i++)
        {
            var line = Widgets.Shape(gear.Transform, "Line", T.Text, 3);
            line.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, (i - 1) * 14), new Vector2(34, 6));
            line.CatchesPointer = false;
        }
        gear.Pressed.Add(() => { Sfx(GameSounds.OpenButton); menu.OpenSettingsMenu(); });

        // The play column.
        var playCard = Widgets.Panel(page.Transform, "PlayCard", Card);
        playCard.Rect.Place(new Vector2(0, 0), new Vector2(60, 150), new Vector2(620, 740), Vector2.Zero);
        var play = Widgets.Button(playCard.Transform, "PLAY", ButtonStyle.Primary, new Vector2(540, 170), "PlayButton");
        play.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(540, 170), new Vector2(0.5f, 0));
        // Relies on Widgets.Button naming its label child "Text"; if that name changes, this line
        // throws while the menu is being built.
        play.Transform.Find("Text")!.GetComponent<Label>()!.FontSize = 84;
        play.Pressed.Add(() => menu.OpenLevelSelectMenu(true));
        var race = Widgets.Button(playCard.Transform, "RACE & KING", ButtonStyle.Secondary, new Vector2(540, 110), "PlayModesButton");
        race.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 236), new Vector2(540, 110), new Vector2(0.5f, 0));
        race.Pressed.Add(menu.PlayModesMenu);

        // The insets leave 620 - 80 = 540 by 740 - 376 - 30 = 334. Two columns need 2 x 260 + 20 =
        // 540 and three rows 3 x 96 + 2 x 20 = 328, so the six buttons just fit; a seventh would
        // start a fourth row outside the card.
        var grid = Widgets.Node("Buttons", playCard.Transform).Stretch(40, 376, 40, 30);
        var layout = grid.GameObject.AddComponent<GridLayout>();
        layout.CellSize = new Vector2(260, 96);
        layout.CellSpacing = new Vector2(20, 20);
        layout.Columns = 2;
        Small(grid.Transform, "Leaderboards", () => menu.LederboardSelectMenu(true));
        Small(grid.Transform, "Quests", menu.QuestsMenu);
        Small(grid.Transform, "Shop", menu.ItemShopMenu);
        Small(grid.Transform, "Upgrades", menu.UpgradesMenu);
        Small(grid.Transform, "Friends", menu.FavoritesMenu);
        Small(grid.Transform, "Customize", menu.OnClickCustomize);

        var quit = Widgets.Button(page.Transform, "Quit", ButtonStyle.Ghost, new Vector2(200, 80), "QuitButton");
        quit.Rect.Place(new Vector2(0, 1), new Vector2(60, -36), new Vector2(200, 80), new Vector2(0, 1));
        // Shows the question over the page instead of quitting; only its own Quit button calls
        // ExitGame.
        quit.Pressed.Add(() => menu.exitMenu.Alive()?.SetActive(true));

        SeasonCard(page.Transform);
        Rollway.Ads.RewardedAdCard.Build(page.Transform);
        return page.GameObject;
    }

    /// <summary>
    /// Adds one button to the grid, at the grid's cell size. The object's name comes from the
    /// caption, so "Shop" becomes "ShopButton" and rewording a caption also renames its object.
    /// </summary>
    private static void Small(Transform parent, string text, Action pressed)
    {
        var b = Widgets.Button(parent, text, ButtonStyle.Ghost, new Vector2(260, 96), text + "Button");
        b.Pressed.Add(pressed);
    }

    // The player's stars of each season, beside the play column.
    private static void SeasonCard(Transform page)
    {
        var card = Widgets.Panel(page, "SeasonCard", Card);
        card.Rect.Place(new Vector2(1, 0.5f), new Vector2(-60, 40), new Vector2(420, 300), new Vector2(1, 0.5f));
        var h = Widgets.Label(card.Transform, "Your stars", T.HeadingSize, FontWeight.Black, align: TextAlign.Left, name: "Heading");
        h.Rect.Place(Vector2.Zero, new Vector2(36, 28), new Vector2(340, 52), Vector2.Zero);
        // SeasonStars receives the total labels by season through its totals map; the rows built
        // below only show "0" until it writes to them.
        var view = card.GameObject.AddComponent<SeasonStars>();
        int i = 0;
        foreach (var season in new[] { Season.Forest, Season.Halloween })
        {
            var row = Widgets.Panel(card.Transform, season.ToString(), T.PanelRaised.WithAlpha(0.7f), T.SmallRadius, shadow: false);
            // Rows start at y 110 and 194, the second ending at 264 inside the 300 tall card. A
            // third season would end at 348, so the card would have to grow with it.
            row.Rect.Place(Vector2.Zero, new Vector2(36, 110 + i * 84), new Vector2(348, 70), Vector2.Zero);
            var label = Widgets.Label(row.Transform, season.ToString(), T.BodySize, FontWeight.Bold, MenuLevelButtons.Accent(season), TextAlign.Left);
            label.Rect.Stretch(24, 0, 140, 0);
            var star = Widgets.Node("Star", row.Transform).GameObject.AddComponent<Image>();
            star.Picture = HudPictures.Star;
            star.Color = T.Gold;
            star.Rect.Place(new Vector2(1, 0.5f), new Vector2(-104, 0), new Vector2(40, 40), new Vector2(1, 0.5f));
            star.CatchesPointer = false;
            var total = Widgets.Label(row.Transform, "0", T.BodySize + 2, FontWeight.Black, T.Text, TextAlign.Right, "Total");
            total.Rect.Stretch(0, 0, 24, 0);
            view.totals[season] = total;
            i++;
        }
    }

    // ---- screens ---------------------------------------------------------------------------

    private static (Image Card, Button Back) ScreenCard(Transform screen, string title)
    {
        // The frame shared by the list and content screens. Back is returned unconnected, so the
        // caller must give it its action.
        var card = Widgets.Panel(screen, "Card", T.Panel);
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(1760, 900));
        var t = Widgets.Label(card.Transform, title, T.TitleSize, FontWeight.Black, T.Text, name: "Title");
        t.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(1000, 84), new Vector2(0.5f, 0));
        var back = Widgets.Button(card.Transform, "Back", ButtonStyle.Ghost, new Vector2(200, 84), "BackButton");
        back.Rect.Place(Vector2.Zero, new Vector2(36, 28), new Vector2(200, 84), Vector2.Zero);
        return (card, back);
    }

    /// <summary>
    /// Returns the hidden screen together with its page scroller, because Build stores the first in
    /// the manager and the second in the list loader, which fills it.
    /// </summary>
    private static (GameObject, PageScroller) ListScreen(MenuManager menu, Transform root, string name, string title, string hint)
    {
        var screen = Widgets.Node(name, root).Stretch();
        // Shown over the main page, which stays up behind it.
        Widgets.Blocker(screen.Transform, new Color(0.02f, 0.03f, 0.08f, 0.55f));
        var (card, back) = ScreenCard(screen.Transform, title);
        back.Pressed.Add(() => menu.BackToMainMenu(true));
        var pages = Widgets.PageScroller(card.Transform, "Pages");
        // Leaves 1760 - 96 = 1664 by 900 - 144 = 756 for the pages. The column counts in
        // MenuLevelButtons are sized to that width, so narrowing this area means revisiting them.
        pages.Rect.Stretch(48, 120, 48, 24);
        var help = Widgets.Label(card.Transform, hint, T.SmallSize, FontWeight.Regular, T.TextMuted, name: "Hint");
        help.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -76), new Vector2(1400, 40), new Vector2(0.5f, 1));
        // Arrows for the mouse; the pages also turn by dragging.
        var prev = Widgets.Button(card.Transform, "<", ButtonStyle.Ghost, new Vector2(84, 84), "PreviousPage");
        prev.Rect.Place(new Vector2(1, 0), new Vector2(-140, 28), new Vector2(84, 84), new Vector2(1, 0));
        prev.Pressed.Add(() => { pages.Previous(); Sfx(GameSounds.OpenButton); });
        var next = Widgets.Button(card.Transform, ">", ButtonStyle.Ghost, new Vector2(84, 84), "NextPage");
        next.Rect.Place(new Vector2(1, 0), new Vector2(-40, 28), new Vector2(84, 84), new Vector2(1, 0));
        next.Pressed.Add(() => { pages.Next(); Sfx(GameSounds.OpenButton); });
        // Hidden only once complete; the manager shows it when it is asked for.
        screen.GameObject.SetActive(false);
        return (screen.GameObject, pages);
    }

    private static GameObject LaterScreen(MenuManager menu, Transform root, string name, string title, string about)
    {
        var screen = Widgets.Node(name, root).Stretch();
        Widgets.Blocker(screen.Transform);
        var (card, back) = ScreenCard(screen.Transform, title);
        back.Pressed.Add(() => menu.BackToMainMenu(true));
        var text = Widgets.Label(card.Transform, about, T.BodySize, FontWeight.Regular, T.TextMuted, name: "About");
        text.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1200, 80));
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }

    /// <summary>A screen whose content its own subsystem builds into the card, below the title.</summary>
    private static GameObject ContentScreen(MenuManager menu, Transform root, string name, string title, Action<GameObject> content)
    {
        var screen = Widgets.Node(name, root).Stretch();
        Widgets.Blocker(screen.Transform);
        var (card, back) = ScreenCard(screen.Transform, title);
        // Taller than the other screens' cards: these screens lay out a whole page of their own.
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(1760, 1040));
        back.Pressed.Add(() => menu.BackToMainMenu(true));
        var body = Widgets.Node("Content", card.Transform);
        // The title ends at y 108 and Back at 112, so the top inset of 120 puts the content below
        // both. What remains is 1600 by 890.
        body.Stretch(80, 120, 80, 30);
        // The callback fills the body while the screen is still active; it is hidden right after.
        content(body.GameObject);
        screen.GameObject.SetActive(false);
        return screen.GameObject;
    }

    /// <summary>
    /// Here the full-screen blocker is itself the screen: it holds the dialog, keeps presses from
    /// the menu behind, and is what gets shown and hidden.
    /// </summary>
    private static GameObject ExitQuestion(MenuManager menu, Transform root)
    {
        var blocker = Widgets.Blocker(root, new Color(0.02f, 0.03f, 0.08f, 0.6f));
        blocker.GameObject.Name = "ExitMenu";
        // Hidden before the components are added, so SetActiveObj and DoZoomPunch are attached
        // under an inactive object and the question does not show at start.
        blocker.GameObject.SetActive(false);
        blocker.GameObject.AddComponent<SetActiveObj>();
        var dialog = Widgets.Panel(blocker.Transform, "Dialog", T.Panel);
        dialog.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 360));
        dialog.GameObject.AddComponent<DoZoomPunch>();
        var q = Widgets.Label(dialog.Transform, "Leave Rollway?", T.HeadingSize + 8, FontWeight.Black, name: "Question");
        q.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 56), new Vector2(620, 70), new Vector2(0.5f, 0));
        var quit = Widgets.Button(dialog.Transform, "Quit", ButtonStyle.Danger, new Vector2(250, 96), "QuitButton");
        // Offsets of -140 and 140 with widths of 250 leave a gap of 30 between the two buttons.
        quit.Rect.Place(new Vector2(0.5f, 1), new Vector2(-140, -44), new Vector2(250, 96), new Vector2(0.5f, 1));
        quit.Pressed.Add(menu.ExitGame);
        var stay = Widgets.Button(dialog.Transform, "Stay", ButtonStyle.Primary, new Vector2(250, 96), "StayButton");
        stay.Rect.Place(new Vector2(0.5f, 1), new Vector2(140, -44), new Vector2(250, 96), new Vector2(0.5f, 1));
        // Staying only hides the question; the page behind was never closed, so there is nothing
        // to reopen.
        stay.Pressed.Add(() => blocker.GameObject.SetActive(false));
        return blocker.GameObject;
    }

    private static void Version(Transform root)
    {
        var pill = Widgets.Panel(root, "Version", T.Backdrop.WithAlpha(0.7f), radius: 20, shadow: false);
        pill.Rect.Place(new Vector2(1, 1), new Vector2(-28, -28), new Vector2(170, 44), new Vector2(1, 1));
        // The pill lies over the screens' corner, so it lets the pointer through to whatever is
        // beneath.
        pill.CatchesPointer = false;
        var label = Widgets.Label(pill.Transform, "v" + GameVersion.Text, T.SmallSize - 2, FontWeight.Bold, T.TextMuted, name: "Text");
        label.Rect.Stretch();
    }

    /// <summary>
    /// A hidden full-screen sheet with one centred text. The InputBlocker sits on the cover itself,
    /// so it goes on and off with it.
    /// </summary>
    private static GameObject Cover(Transform root, string name, string text)
    {
        var cover = Widgets.Node(name, root).Stretch();
        Widgets.Shape(cover.Transform, "Backdrop", T.Backdrop).Rect.Stretch();
        var label = Widgets.Label(cover.Transform, text, T.TitleSize, FontWeight.Black, T.Text, name: "Text");
        label.Rect.Stretch();
        cover.GameObject.AddComponent<InputBlocker>();
        cover.GameObject.SetActive(false);
        return cover.GameObject;
    }
}
