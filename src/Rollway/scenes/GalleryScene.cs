/*
 * Lays out a demonstration screen of the interface widgets over a 3D scene, with sample data and
 * handlers that answer with sounds, animations, notices or a dialog; the volume slider also sets
 * the mixer. Build makes the backdrop and audio, then the canvas with its cards, then the notice
 * on top, and finally applies StartState. The card methods return the widgets that Parts exposes,
 * and Last keeps the newest set. Say and Sfx reach the notice and the audio manager through static
 * instances, so Build has both in place before a handler can run.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Tweens;
using Rollway.Engine.UI;
using Rollway.Scenes;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>
/// "Gallery": every interface control of the game on one screen over the lit 3D diorama, so a
/// newcomer sees the whole toolkit at once: buttons in each style, switches, a slider, a name
/// field, a paged level grid with dots, a scrolling leaderboard, a picture, a confirmation
/// dialog behind an input blocker, punches, named animation states and a notice.
/// </summary>
public static class GalleryScene
{
    public const string SceneName = "Gallery";

    private static Theme T => Theme.Default;
    /// <summary>
    /// Worked out once when the class is first used, while T asks for Theme.Default each time. A
    /// theme swapped in later would not reach this colour.
    /// </summary>
    private static readonly Color Card = Theme.Default.Panel.WithAlpha(0.92f);

    /// <summary>What the windowed test and the tools look up after building the scene.</summary>
    public sealed class Parts
    {
        public required Canvas Canvas { get; init; }
        public required Button Play { get; init; }
        public required Label Title { get; init; }
        public required Toggle Sound { get; init; }
        public required Slider Music { get; init; }
        public required PageScroller Levels { get; init; }
        public required ScrollList Leaderboard { get; init; }
        public required Notification Notice { get; init; }
    }

    /// <summary>
    /// Null until the first Build, then replaced by each new one. Nothing here clears it, so it may
    /// refer to a scene that has been left.
    /// </summary>
    public static Parts? Last { get; private set; }

    /// <summary>Opens the gallery in a chosen state for documentation shots: "dialog" (the
    /// confirmation behind its blocker) or "halloween" (the second page of levels).</summary>
    public static string? StartState { get; set; }

    /// <summary>
    /// Stores the build step under the scene's name; the interface appears when that step runs.
    /// Engine.Scenes needs its prefix because plain Scenes would mean the namespace this class
    /// lives in.
    /// </summary>
    public static void Register() => Engine.Scenes.Register(SceneName, () => Build());

    public static Parts Build()
    {
        RenderShowcase.Build();
        var audio = AudioManager.CreateDefault();

        var canvas = Widgets.Canvas("Gallery UI");
        canvas.Fit = true;
        var root = canvas.Transform;

        var title = TopBar(root);
        var (play, sound, music) = ControlsCard(root);
        var levels = LevelsCard(root);
        var board = LeaderboardCard(root);
        RacerCard(root);

        var notice = Notification.Create(root);
        // Last among its siblings, so the cards built before it can't cover it.
        notice.GameObject.Transform.SetAsLastSibling();
        notice.bgImage!.Rect.Position = new Vector2(0, 150);
        notice.bgImage.Rect.Size = new Vector2(520, 104);
        notice.showTime = 3f; // the gallery keeps its welcome up a little longer
        notice.defaultMessageColor = T.Secondary.WithAlpha(0.9f);
        notice.notificationMessage!.Color = Color.Hex("#06213D");
        // Placement, duration and colours are set ahead of Init and the first message, so both
        // find them in place.
        notice.Init();
        notice.DisplayMessage("Welcome to Rollway!");

        // Ends music that an earlier scene may have left running, so the menu track doesn't play
        // on top of it.
        audio.StopAllBGMusic();
        audio.Play(GameSounds.MenuMusic);

        // Comes last because the dialog case raises the notice and the other needs both level
        // pages. Pages count from 0, so page 1 is the second. Null or any other text changes
        // nothing.
        switch (StartState)
        {
            case "dialog": OpenConfirm(root); break;
            case "halloween": levels.GoToPage(1, animate: false); break;
        }

        return Last = new Parts
        {
            Canvas = canvas, Play = play, Title = title, Sound = sound, Music = music,
            Levels = levels, Leaderboard = board, Notice = notice,
        };
    }

    /// <summary>
    /// Does nothing while no notice exists, so handlers can call it without a check.
    /// </summary>
    private static void Say(string text, bool error = false)
    {
        if (Notification.Instanse is not { } n) return;
        if (error) n.DisplayErrorMessage(text); else n.DisplayMessage(text);
    }

    /// <summary>
    /// Silent when the manager is missing or Alive() gives null.
    /// </summary>
    private static void Sfx(string name) => AudioManager.instance.Alive()?.Play(name);

    // ---- top bar ------------------------------------------------------------------------

    private static Label TopBar(Transform root)
    {
        var (bar, title) = BrandBar.Build(root);

        var sub = Widgets.Label(bar.Transform, "Interface toolkit", T.SmallSize + 2, FontWeight.Bold, T.TextMuted, TextAlign.Left, "Subtitle");
        sub.Rect.Place(new Vector2(0, 0.5f), new Vector2(406, 8), new Vector2(360, 40), new Vector2(0, 0.5f));

        // Star purse: a gold coin and the balance, punched when pressed.
        var purse = Widgets.Panel(bar.Transform, "Stars", T.Track, radius: 36, shadow: false);
        purse.Rect.Place(new Vector2(1, 0.5f), new Vector2(-150, 0), new Vector2(250, 72), new Vector2(1, 0.5f));
        var coin = Widgets.Shape(purse.Transform, "Coin", T.Gold, ellipse: true);
        coin.Rect.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(54, 54), new Vector2(0, 0.5f));
        coin.OutlineColor = Color.Hex("#C98A12");
        coin.OutlineWidth = 4;
        coin.CatchesPointer = false;
        var balance = Widgets.Label(purse.Transform, "1,250", T.BodySize + 4, FontWeight.Black, align: TextAlign.Right, name: "Balance");
        balance.Rect.Stretch(70, 0, 26, 0);
        // The panel itself becomes the button: presses land on it because the coin lets them
        // through. The balance is sample text and a press doesn't change it.
        var purseButton = purse.GameObject.AddComponent<Button>();
        purseButton.TargetGraphic = purse;
        purseButton.Pressed.Add(() =>
        {
            coin.Transform.PunchScale(0.2f, 0.5f, 10, 1f);
            Sfx(GameSounds.OpenButton);
            Say("+10 Stars");
        });

        var settings = Widgets.Button(bar.Transform, "", ButtonStyle.Ghost, new Vector2(76, 76), "Settings");
        settings.Rect.Place(new Vector2(1, 0.5f), new Vector2(-48, 0), new Vector2(76, 76), new Vector2(1, 0.5f));
        settings.TargetGraphic!.GetComponent<Image>()!.CornerRadius = 38;
        // Draws a menu symbol from bars at y -14, 0 and 14, which let presses through to the
        // button.
        for (int i = 0; i < 3; i++)
        {
            var line = Widgets.Shape(settings.Transform, "Line", T.Text, 3);
            line.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, (i - 1) * 14), new Vector2(34, 6));
            line.CatchesPointer = false;
        }
        settings.Pressed.Add(() => { Sfx(GameSounds.OpenButton); Say("Settings"); });
        return title;
    }

    // ---- controls ------------------------------------------------------------------------

    private static Image CardPanel(Transform root, string name, string heading, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var card = Widgets.Panel(root, name, Card);
        // The anchor doubles as the pivot, so position is the gap between matching corners: with
        // anchor (1, 0) and x -48, the card's right edge lies 48 inside the canvas's right edge.
        card.Rect.Place(anchor, position, size, anchor);
        var h = Widgets.Label(card.Transform, heading, T.HeadingSize, FontWeight.Black, align: TextAlign.Left, name: "Heading");
        h.Rect.Place(Vector2.Zero, new Vector2(36, 24), new Vector2(size.X - 72, 52), Vector2.Zero);
        return card;
    }

    /// <summary>
    /// Makes one row of the controls stack. It sets the height and leaves the width at 0 for the
    /// VerticalLayout around it; the caption is also the node's name. An empty caption gives no
    /// label, which lets the second button row use the full height.
    /// </summary>
    private static UIRect Section(Transform parent, string caption, float height)
    {
        var row = Widgets.Node(caption, parent);
        row.Size = new Vector2(0, height);
        if (caption.Length > 0)
        {
            var l = Widgets.Label(row.Transform, caption.ToUpperInvariant(), T.SmallSize - 4, FontWeight.Bold, T.TextMuted, TextAlign.Left, "Caption");
            l.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(520, 30), Vector2.Zero);
        }
        return row;
    }

    private static (Button play, Toggle sound, Slider music) ControlsCard(Transform root)
    {
        var card = CardPanel(root, "Controls", "Controls", new Vector2(0, 0), new Vector2(48, 150), new Vector2(640, 900));
        var body = Widgets.Node("Body", card.Transform).Stretch(36, 96, 36, 24);
        // The section heights below add up to 720, and four gaps of 14 make 776, against a body
        // height of 900 - 96 - 24 = 780. Another section won't fit without shrinking one.
        var stack = body.GameObject.AddComponent<VerticalLayout>();
        stack.Spacing = 14;

        var buttons = Section(body.Transform, "Buttons", 140);
        // The top 40 belongs to the caption, which leaves exactly the 100 that the buttons need.
        // Three of them with two gaps are 564 wide in a body of 568.
        var row = Widgets.Node("Row", buttons.Transform).Stretch(0, 40, 0, 0);
        var h = row.GameObject.AddComponent<HorizontalLayout>();
        h.Spacing = 18;
        h.CenterRow = false;
        var play = Widgets.Button(row.Transform, "PLAY", ButtonStyle.Primary, new Vector2(176, 100));
        var race = Widgets.Button(row.Transform, "RACE", ButtonStyle.Secondary, new Vector2(176, 100));
        var shop = Widgets.Button(row.Transform, "SHOP", ButtonStyle.Ghost, new Vector2(176, 100));
        play.Pressed.Add(() => { Sfx(GameSounds.LevelStart); play.Transform.PunchScale(0.1f, 0.5f, 10, 1f); Say("Level start!"); });
        race.Pressed.Add(() => { Sfx(GameSounds.OpenButton); Say("Race mode unlocked!"); });
        shop.Pressed.Add(() => OpenConfirm(root.Root));

        var more = Section(body.Transform, "", 92);
        var row2 = Widgets.Node("Row", more.Transform).Stretch();
        var h2 = row2.GameObject.AddComponent<HorizontalLayout>();
        h2.Spacing = 18;
        h2.CenterRow = false;
        var locked = Widgets.Button(row2.Transform, "LOCKED", ButtonStyle.Danger, new Vector2(270, 88));
        locked.Interactable = false;
        var notice = Widgets.Button(row2.Transform, "Show notice", ButtonStyle.Ghost, new Vector2(270, 88));
        notice.Pressed.Add(() => { Sfx(GameSounds.OpenButton); Notification.Instanse?.DisplayOfflineMessage(); });

        var settings = Section(body.Transform, "Settings", 250);
        // Three rows of 64 with two gaps of 8 take 208 of the 210 left under the caption.
        var list = Widgets.Node("Switches", settings.Transform).Stretch(0, 40, 0, 0);
        var v = list.GameObject.AddComponent<VerticalLayout>();
        v.Spacing = 8;
        // Kept because Parts exposes it; the other two switches work on their own. A switch here
        // plays a sound and alters no setting.
        var sound = SwitchRow(list.Transform, "Sound effects", true);
        SwitchRow(list.Transform, "Music", true);
        SwitchRow(list.Transform, "Race a ghost", false);

        var volume = Section(body.Transform, "Music volume", 110);
        // Typed to match the slider's starting value of 0.7. The handler below rewrites it on
        // later changes.
        var value = Widgets.Label(volume.Transform, "70%", T.BodySize, FontWeight.Bold, T.Text, TextAlign.Right, "Value");
        value.Rect.Place(new Vector2(1, 0), Vector2.Zero, new Vector2(140, 40), new Vector2(1, 0));
        var music = Widgets.Slider(volume.Transform, 0.7f);
        music.Rect.AnchorMin = new Vector2(0, 0);
        music.Rect.AnchorMax = new Vector2(1, 0);
        music.Rect.Pivot = new Vector2(0.5f, 0);
        // With anchors at both sides, a width of -28 means 28 less than the section: 568 gives
        // 540, and the centred pivot leaves 14 on either side.
        music.Rect.Size = new Vector2(-28, 56);
        music.Rect.Position = new Vector2(0, 48);
        // Shows whole percents, so 0.256 reads 26%, and sends the unrounded value to the mixer at
        // once. Nothing is saved here.
        music.Changed.Add(x =>
        {
            value.Text = $"{MathF.Round(x * 100)}%";
            VolumeDecibels.Apply(AudioMixer.Main, AudioMixer.MusicVolume, true, x);
        });

        var name = Section(body.Transform, "Player name", 128);
        var input = Widgets.TextInput(name.Transform, "Type your racer name");
        input.Rect.AnchorMin = new Vector2(0, 0);
        input.Rect.AnchorMax = new Vector2(1, 0);
        input.Rect.Pivot = new Vector2(0.5f, 0);
        input.Rect.Size = new Vector2(0, 84);
        input.Rect.Position = new Vector2(0, 40);
        input.MaxLength = 16;
        input.Submitted.Add(s => Say(s.Length == 0 ? "Name cleared" : $"Hello, {s}!"));
        return (play, sound, music);
    }

    private static Toggle SwitchRow(Transform parent, string text, bool on)
    {
        var row = Widgets.Panel(parent, text, T.PanelRaised.WithAlpha(0.7f), T.SmallRadius, shadow: false);
        row.Rect.Size = new Vector2(0, 64);
        row.CatchesPointer = false;
        var label = Widgets.Label(row.Transform, text, T.BodySize, FontWeight.Bold, align: TextAlign.Left);
        label.Rect.Stretch(24, 0, 160, 0);
        var toggle = Widgets.Toggle(row.Transform, on);
        toggle.Rect.Place(new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(108, 56), new Vector2(1, 0.5f));
        toggle.Knob!.Size = new Vector2(44, 44);
        toggle.Changed.Add(isOn => Sfx(isOn ? GameSounds.OpenButton : GameSounds.BackButton));
        return toggle;
    }

    // ---- levels ------------------------------------------------------------------------

    private static readonly (string Name, int Stars)[] Forest =
        [("Meadow", 3), ("Bridge", 2), ("Creek", 1), ("Hollow", 0), ("Canopy", -1), ("Ridge", -1), ("Falls", -1), ("Summit", -1)];
    /// <summary>
    /// In both tables, stars of -1 mark a locked level, while 0 is open without a star. The open
    /// entries add up to the totals typed into the season label, 6 for Forest and 2 for Halloween,
    /// so change both together.
    /// </summary>
    private static readonly (string Name, int Stars)[] Halloween =
        [("Gates", 2), ("Crypt", -1), ("Lantern", -1), ("Bog", -1), ("Belfry", -1), ("Manor", -1), ("Moor", -1), ("Spire", -1)];

    private static PageScroller LevelsCard(Transform root)
    {
        var card = CardPanel(root, "Levels", "Levels", new Vector2(1, 0), new Vector2(-48, 150), new Vector2(640, 500));
        var season = Widgets.Label(card.Transform, "Forest  ·  6 stars", T.SmallSize, FontWeight.Bold, T.Gold, TextAlign.Right, "Season");
        season.Rect.Place(new Vector2(1, 0), new Vector2(-36, 34), new Vector2(300, 40), new Vector2(1, 0));

        var pages = Widgets.PageScroller(card.Transform);
        pages.Rect.Stretch(20, 92, 20, 20);
        Page(pages, Forest, 0);
        Page(pages, Halloween, 8);
        // One dot for each page, so a further page needs its own. Refresh comes after pages and
        // dots are in place, so that it finds both.
        Widgets.PageDot(pages.Pagination!);
        Widgets.PageDot(pages.Pagination!);
        pages.Refresh();
        pages.PageChanged.Add(p =>
        {
            // Any page but the first counts as Halloween, so a third page would need its own case.
            season.Text = p == 0 ? "Forest  ·  6 stars" : "Halloween  ·  2 stars";
            season.Color = p == 0 ? T.Gold : Color.Hex("#FF9F43");
            Sfx(GameSounds.OpenButton);
        });
        return pages;
    }

    /// <summary>
    /// Fills one page with a grid. Four tiles of 132 with three gaps of 12 take 564 of the 600
    /// available, and eight levels make two full rows. Numbering continues from first: with first 8
    /// and i 0 the tile is level 9.
    /// </summary>
    private static void Page(PageScroller pages, (string Name, int Stars)[] levels, int first)
    {
        var page = Widgets.Node("Page", pages.Content!.Transform);
        var grid = page.GameObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(132, 150);
        grid.CellSpacing = new Vector2(12, 14);
        grid.Columns = 4;
        grid.Padding = new Padding(0, 8, 0, 0);
        for (int i = 0; i < levels.Length; i++) LevelTile(page.Transform, first + i + 1, levels[i].Name, levels[i].Stars);
    }

    /// <summary>
    /// The star count picks the tile's whole form. Below 0 it is dim, shows a star requirement and
    /// a padlock, and a press plays the locked animation. From 0 up it shows the name and three
    /// dots, and a press announces the level. With 2 stars the fill is silver and two dots are lit.
    /// </summary>
    private static void LevelTile(Transform parent, int number, string name, int stars)
    {
        bool locked = stars < 0;
        var fill = stars switch { 3 => T.Gold, 2 => T.Silver, 1 => T.Bronze, _ => T.PanelRaised };
        var ink = stars > 0 ? Color.Hex("#2A1C05") : T.Text;
        var tile = Widgets.Button(parent, "", ButtonStyle.Ghost, name: $"Level {number}");
        var img = (Image)tile.TargetGraphic!;
        img.Color = locked ? T.Track : fill;
        img.CornerRadius = 20;
        // The code relies on the button having a Text child even with an empty caption, and reuses
        // it for the number instead of adding a label.
        var text = tile.Transform.Find("Text")!.GetComponent<Label>()!;
        text.Text = number.ToString();
        text.FontSize = 54;
        text.Color = locked ? T.Disabled : ink;
        text.Rect.Stretch(0, 8, 0, 52);
        // A locked tile shows three stars per level number, so level 5 reads 15 stars. It is
        // display text that no code here checks.
        var caption = Widgets.Label(tile.Transform, locked ? $"{number * 3} stars" : name, T.SmallSize - 4, FontWeight.Bold,
            locked ? T.Disabled : ink.WithAlpha(0.85f), name: "Name");
        caption.Rect.Stretch(6, 92, 6, 28);
        caption.ShrinkToFit = true;
        if (!locked)
        {
            var row = Widgets.Node("Stars", tile.Transform).Place(new Vector2(0.5f, 1), new Vector2(0, -12), new Vector2(120, 18), new Vector2(0.5f, 1));
            var h = row.GameObject.AddComponent<HorizontalLayout>();
            h.Spacing = 8;
            for (int s = 0; s < 3; s++)
            {
                var dot = Widgets.Shape(row.Transform, "Star", s < stars ? Color.Hex("#FFF4C2") : new Color(0, 0, 0, 0.25f), ellipse: true);
                dot.Rect.Size = new Vector2(16, 16);
                dot.CatchesPointer = false;
            }
            tile.Pressed.Add(() => { Sfx(GameSounds.LevelStart); Say($"{number}.{name}"); });
        }
        else
        {
            var lockIcon = Widgets.Node("Lock", tile.Transform).Place(new Vector2(1, 0), new Vector2(-7, 7), new Vector2(26, 32), new Vector2(1, 0));
            // The shackle is a rounded bar with the tile's colour punched out of it.
            var shackle = Widgets.Shape(lockIcon.Transform, "Shackle", T.Disabled, 10);
            shackle.Rect.Place(new Vector2(0.5f, 0), Vector2.Zero, new Vector2(19, 24), new Vector2(0.5f, 0));
            var hole = Widgets.Shape(shackle.Transform, "Hole", T.Track, 7);
            // No margin at the bottom, so the cut-out runs down behind the body. Its colour must
            // stay that of the locked tile's fill.
            hole.Rect.Stretch(5, 5, 5, 0);
            var body = Widgets.Shape(lockIcon.Transform, "Body", T.Disabled, 6);
            // Added after the shackle, the body covers it from 13 down to 24, so only the arch
            // shows above.
            body.Rect.Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(26, 19), new Vector2(0.5f, 1));
            var keyhole = Widgets.Shape(body.Transform, "Keyhole", T.Track, ellipse: true);
            keyhole.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(6, 6));
            foreach (var part in new[] { shackle, hole, body, keyhole }) part.CatchesPointer = false;
            var animator = lockIcon.GameObject.AddComponent<StateAnimator>();
            tile.HoverTint = Color.White;
            // The tile stays interactable so that a press can play the locked animation on both
            // the icon and the tile. The tile's animator is looked up at press time, since it is
            // added only after this handler.
            tile.Pressed.Add(() =>
            {
                animator.Play(AnimationStates.LockedLevel);
                tile.GetComponent<StateAnimator>()?.Play(AnimationStates.LockedLevel);
                Sfx(GameSounds.LevelLocked);
            });
            tile.GameObject.AddComponent<StateAnimator>();
        }
    }

    // ---- leaderboard ------------------------------------------------------------------------

    private static readonly string[] Racers =
        ["Nova", "Pebble", "Quill", "Marlow", "Juniper", "Ash", "Tansy", "Orbit", "Wren", "Basil", "Sable", "Fennel", "Indigo", "Clover", "Rook"];

    private static ScrollList LeaderboardCard(Transform root)
    {
        var card = CardPanel(root, "Leaderboard", "Leaderboard", new Vector2(1, 0), new Vector2(-48, 670), new Vector2(640, 370));
        var level = Widgets.Label(card.Transform, "2.Bridge", T.SmallSize, FontWeight.Bold, T.TextMuted, TextAlign.Right, "Level");
        level.Rect.Place(new Vector2(1, 0), new Vector2(-36, 34), new Vector2(300, 40), new Vector2(1, 0));
        var list = Widgets.ScrollList(card.Transform, spacing: 8);
        list.Rect.Stretch(24, 90, 20, 20);
        for (int i = 0; i < Racers.Length; i++)
        {
            // Sample times that look uneven but still rise with rank: the extra is at most 4 *
            // 0.11 = 0.44, less than the step of 1.37. For i = 2 it is 38.2 + 2.74 + 0.44 = 41.38.
            float time = 38.2f + i * 1.37f + (i * 7 % 5) * 0.11f;
            Row(list.Content!.Transform, i + 1, Racers[i], time, i == 4);
        }
        return list;
    }

    private static void Row(Transform parent, int rank, string name, float seconds, bool isPlayer)
    {
        var row = Widgets.Panel(parent, $"Rank {rank}", isPlayer ? T.Secondary.WithAlpha(0.35f) : T.PanelRaised.WithAlpha(0.75f), T.SmallRadius, shadow: false);
        row.Rect.Size = new Vector2(0, 62);
        var button = row.GameObject.AddComponent<Button>();
        button.TargetGraphic = row;
        button.PressedScale = 0.98f;
        button.Pressed.Add(() => { Sfx(GameSounds.OpenButton); Say($"Race {name}?"); });
        var badgeColor = rank switch { 1 => T.Gold, 2 => T.Silver, 3 => T.Bronze, _ => T.Track };
        var badge = Widgets.Shape(row.Transform, "Badge", badgeColor, ellipse: true);
        badge.Rect.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
        badge.CatchesPointer = false;
        var r = Widgets.Label(badge.Transform, rank.ToString(), T.SmallSize - 4, FontWeight.Black, rank <= 3 ? Color.Hex("#2A1C05") : T.TextMuted);
        r.Rect.Stretch();
        var n = Widgets.Label(row.Transform, isPlayer ? name + "  (you)" : name, T.BodySize - 2, FontWeight.Bold, align: TextAlign.Left);
        // Margins keep the name clear of the badge, which ends at 56, and of the time on the
        // right.
        n.Rect.Stretch(72, 0, 170, 0);
        var t = Widgets.Label(row.Transform, Time(seconds), T.BodySize - 2, FontWeight.Regular, T.TextMuted, TextAlign.Right);
        t.Rect.Stretch(0, 0, 22, 0);
    }

    /// <summary>
    /// Formats as minutes, seconds and hundredths, cutting off rather than rounding: 83.456 gives
    /// 1:23.45.
    /// </summary>
    private static string Time(float s) => $"{(int)(s / 60)}:{(int)(s % 60):00}.{(int)(s * 100 % 100):00}";

    // ---- racer card with a picture --------------------------------------------------------

    private static void RacerCard(Transform root)
    {
        var card = Widgets.Panel(root, "Racer", Card);
        card.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(500, 150), new Vector2(0.5f, 1));
        var frame = Widgets.Shape(card.Transform, "Avatar Frame", T.Track, 20);
        frame.Rect.Place(new Vector2(0, 0.5f), new Vector2(20, 0), new Vector2(112, 112), new Vector2(0, 0.5f));
        var avatar = Widgets.Shape(frame.Transform, "Avatar", Color.White);
        avatar.Picture = MarblePicture(96, 72);
        avatar.PreserveAspect = true;
        avatar.Rect.Stretch(6, 6, 6, 6);
        var name = Widgets.Label(card.Transform, "Marlow", T.HeadingSize - 4, FontWeight.Black, align: TextAlign.Left);
        name.Rect.Place(new Vector2(0, 0), new Vector2(152, 26), new Vector2(290, 50), Vector2.Zero);
        var detail = Widgets.Label(card.Transform, "Level 7  ·  Comet", T.SmallSize, FontWeight.Bold, T.TextMuted, TextAlign.Left);
        detail.Rect.Place(new Vector2(0, 0), new Vector2(152, 80), new Vector2(290, 40), Vector2.Zero);
        var hop = Widgets.Button(card.Transform, "JUMP", ButtonStyle.Secondary, new Vector2(110, 64));
        hop.Rect.Place(new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(110, 64), new Vector2(1, 0.5f));
        var animator = frame.GameObject.AddComponent<StateAnimator>();
        hop.Pressed.Add(() => { animator.Play(AnimationStates.Jump); Sfx(GameSounds.OpenButton); });
    }

    /// <summary>A small painted marble (wider than tall, so keeping its aspect shows).</summary>
    public static Picture MarblePicture(int width, int height)
    {
        var p = new Picture(width, height);
        var c = new Vector2(width / 2f, height / 2f);
        // The margin of 2 leaves room for the soft rim: 96 by 72 gives a radius of 34.
        float r = MathF.Min(width, height) / 2f - 2;
        // The light point lies off centre, towards smaller x and y, and drives both the shade and
        // the highlight.
        var light = new Vector2(c.X - r * 0.35f, c.Y - r * 0.4f);
        var deep = Color.Hex("#1E3FA8");
        var bright = Color.Hex("#7FB0FF");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var at = new Vector2(x + 0.5f, y + 0.5f);
                float d = Vector2.Distance(at, c);
                if (d > r + 1) { p.SetPixel(x, y, Color.Clear); continue; }
                // Fades the rim over one pixel: a distance of 34.25 with radius 34 gives an
                // opacity of 0.75.
                float edge = Math.Clamp(r + 1 - d, 0, 1);
                // Falls from 1 at the light point to 0 at 1.6 radii. The highlight below covers
                // the inner 0.18 of a radius, about 6 pixels here, and mixes in 80 percent white.
                float shade = Math.Clamp(1 - Vector2.Distance(at, light) / (r * 1.6f), 0, 1);
                var col = Color.Lerp(deep, bright, shade);
                if (Vector2.Distance(at, light) < r * 0.18f) col = Color.Lerp(col, Color.White, 0.8f);
                p.SetPixel(x, y, col.WithAlpha(edge));
            }
        // Called once after the loops, so the change is reported when the picture is complete and
        // not for each pixel.
        p.MarkChanged();
        return p;
    }

    // ---- confirmation behind a blocker ----------------------------------------------------

    private static void OpenConfirm(Transform canvas)
    {
        Sfx(GameSounds.OpenButton);
        // Everything hangs under the blocker, so destroying it closes the dialog and frees the
        // controls behind in one step. Each call builds a new blocker and dialog.
        var blocker = Widgets.Blocker(canvas, new Color(0.02f, 0.03f, 0.08f, 0.6f));
        blocker.GameObject.Name = "Confirm Blocker";
        var dialog = Widgets.Panel(blocker.Transform, "Confirm", T.Panel);
        dialog.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 380));
        dialog.GameObject.AddComponent<DoZoomPunch>();
        var confirm = dialog.GameObject.AddComponent<Confirm>();
        var q = Widgets.Label(dialog.Transform, "Buy the Blue Comet skin?", T.HeadingSize, FontWeight.Black, name: "Question");
        q.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(620, 60), new Vector2(0.5f, 0));
        var price = Widgets.Label(dialog.Transform, "250 Stars", T.BodySize + 4, FontWeight.Bold, T.Gold, name: "Price");
        price.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 130), new Vector2(400, 50), new Vector2(0.5f, 0));
        confirm.question = q;
        confirm.priceStars = price;
        var ok = Widgets.Button(dialog.Transform, "BUY", ButtonStyle.Primary, new Vector2(250, 96));
        ok.Rect.Place(new Vector2(0.5f, 1), new Vector2(-140, -44), new Vector2(250, 96), new Vector2(0.5f, 1));
        var cancel = Widgets.Button(dialog.Transform, "Cancel", ButtonStyle.Ghost, new Vector2(250, 96));
        cancel.Rect.Place(new Vector2(0.5f, 1), new Vector2(140, -44), new Vector2(250, 96), new Vector2(0.5f, 1));
        confirm.okBtnStars = ok;
        // Nothing is bought: BUY closes the dialog and answers with the not-enough-stars notice.
        ok.Pressed.Add(() =>
        {
            EngineObject.Destroy(blocker.GameObject);
            Notification.Instanse?.DisplayNotEnoughStars();
            Sfx(GameSounds.LevelLocked);
        });
        cancel.Pressed.Add(() =>
        {
            EngineObject.Destroy(blocker.GameObject);
            Sfx(GameSounds.BackButton);
        });
        // The notice stays above the dialog.
        Notification.Instanse?.Transform.SetAsLastSibling();
    }
}
