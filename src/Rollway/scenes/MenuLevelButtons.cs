/*
 * Supplies the functions through which LoadLevels makes its pages and buttons; Install plugs them
 * in. Page, Tile and Row only create widgets and store them in the fields of a PageHandler or
 * LevelButton, leaving texts, badges and locks for the list to fill. Ink then picks text colours
 * from the background that filling left behind, so it has to run afterwards. Tiles and rows share
 * LevelButton, and a set bestTime is what marks a row.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Tweens;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Menu;

namespace Rollway.Scenes;

/// <summary>The look of the menu's level lists: a season page with its star total, a level tile, and a
/// leaderboard-select row. <see cref="LoadLevels"/> makes them through these templates.</summary>
public static class MenuLevelButtons
{
    private static Theme T => Theme.Default;

    /// <summary>
    /// Any season other than Halloween gets the green, so a newly added season would share it until
    /// it has a case here.
    /// </summary>
    public static Color Accent(Season season) => season == Season.Halloween ? Color.Hex("#FF8A1E") : Color.Hex("#6CD46B");

    /// <summary>
    /// Has to run before the loader builds its lists; the menu scene calls it while the loader's
    /// object is still inactive.
    /// </summary>
    public static void Install(LoadLevels lists)
    {
        lists.pageTemplate = Page;
        lists.dotTemplate = Widgets.PageDot;
        // The flag chooses the list: true makes a leaderboard row, false a level select tile.
        lists.buttonTemplate = (parent, leaderBoard) => leaderBoard ? Row(parent) : Tile(parent);
        lists.buttonStyled = Ink;
        lists.goldColor = T.Gold;
        lists.silverColor = T.Silver;
        lists.bronzeColor = T.Bronze;
    }

    public static PageHandler Page(Transform content, Season season)
    {
        var page = Widgets.Node(season + "Page", content);
        var handler = page.GameObject.AddComponent<PageHandler>();

        var header = Widgets.Node("Header", page.Transform);
        header.Place(new Vector2(0.5f, 0), new Vector2(0, 0), new Vector2(900, 64), new Vector2(0.5f, 0));
        var name = Widgets.Label(header.Transform, season.ToString().ToUpperInvariant(), T.HeadingSize, FontWeight.Black, Accent(season), TextAlign.Right, "Season");
        // The header is laid out outwards from its centre: the name ends 20 left of it, the star
        // covers 20 to 72 on the right, and the total starts at 84. Longer names or totals
        // therefore grow away from the star.
        name.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(-20, 0), new Vector2(400, 60), new Vector2(1, 0.5f));
        var star = Widgets.Node("Star", header.Transform).GameObject.AddComponent<Image>();
        star.Picture = HudPictures.Star;
        star.Color = T.Gold;
        star.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(20, 0), new Vector2(52, 52), new Vector2(0, 0.5f));
        star.CatchesPointer = false;
        var total = Widgets.Label(header.Transform, "0", T.HeadingSize, FontWeight.Black, T.Text, TextAlign.Left, "StarTotal");
        total.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(84, 0), new Vector2(200, 60), new Vector2(0, 0.5f));
        handler.starImage = star;
        handler.starsText = total;

        // A node of its own below the 64 tall header, so a grid laid on it does not move the
        // header.
        var levels = Widgets.Node("Levels", page.Transform).Stretch(0, 84, 0, 40);
        handler.Levels = levels;
        return handler;
    }

    /// <summary>A level select tile: number, name (or the stars it needs), lock and star badges.</summary>
    public static LevelButton Tile(Transform page)
    {
        // The first tile gives its parent the grid and later ones find it there. Eight columns
        // take 8 x 178 + 7 x 18 = 1550.
        if (page.GameObject.GetComponent<GridLayout>() is null)
        {
            var grid = page.GameObject.AddComponent<GridLayout>();
            grid.CellSize = new Vector2(178, 214);
            grid.CellSpacing = new Vector2(18, 22);
            grid.Columns = 8;
        }
        var tile = Widgets.Button(page, "", ButtonStyle.Ghost, name: "LevelTile");
        var img = (Image)tile.TargetGraphic!;
        img.CornerRadius = 24;
        var b = tile.GameObject.AddComponent<LevelButton>();
        b.button = tile;
        b.background = img;

        // The button's own label serves as the level number, so no second text is made; it depends
        // on the child being named "Text".
        var number = tile.Transform.Find("Text")!.GetComponent<Label>()!;
        number.FontSize = 72;
        number.Rect.Stretch(0, 16, 0, 78);
        number.ShadowColor = new Color(0, 0, 0, 0.25f);
        b.number = number;

        var caption = Widgets.Label(tile.Transform, "", T.SmallSize - 2, FontWeight.Bold, T.Text, name: "Caption");
        // Covers y 128 to 170 of the 214 tall tile, between the number, which ends at 136, and the
        // badges, which start at 168.
        caption.Rect.Stretch(10, 128, 10, 44);
        caption.ShrinkToFit = true;
        b.caption = caption;
        var need = Widgets.Node("NeedStar", tile.Transform).GameObject.AddComponent<Image>();
        need.Picture = HudPictures.Star;
        need.Color = T.Gold;
        // The right edge sits 8 left of the tile's centre, so the star spans 47 to 81 of 178; Ink
        // starts a locked tile's caption at 89, just after it.
        need.Rect.Place(new Vector2(0.5f, 0), new Vector2(-8, 132), new Vector2(34, 34), new Vector2(1, 0));
        need.CatchesPointer = false;
        b.captionStar = need;

        // Badge 0: finished without a star (three empty stars); 1 to 3: that many gold stars. The dark
        // pill keeps them readable on every tile colour.
        for (int k = 0; k <= 3; k++)
        {
            var row = Widgets.Shape(tile.Transform, $"Badge{k}", T.Track.WithAlpha(0.6f), 17);
            row.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(132, 36), new Vector2(0.5f, 1));
            row.CatchesPointer = false;
            for (int i = 0; i < 3; i++)
            {
                var s = Widgets.Node("Star", row.Transform).GameObject.AddComponent<Image>();
                s.Picture = HudPictures.Star;
                // Badge 2, for example, has stars 0 and 1 in gold and star 2 faint.
                s.Color = i < k ? T.Gold : new Color(1, 1, 1, 0.22f);
                s.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 38, 0), new Vector2(30, 30));
                s.CatchesPointer = false;
            }
            // All four badges start hidden and are stored under their star count, so the list can
            // show the one it needs by index.
            row.GameObject.SetActive(false);
            b.badges[k] = row.GameObject;
        }

        var lockMark = Widgets.Node("Lock", tile.Transform);
        lockMark.Place(new Vector2(1, 0), new Vector2(-12, 12), new Vector2(40, 40), new Vector2(1, 0));
        var padlock = lockMark.GameObject.AddComponent<Image>();
        padlock.Picture = HudPictures.Padlock;
        padlock.Color = T.Disabled;
        padlock.CatchesPointer = false;
        var animator = lockMark.GameObject.AddComponent<StateAnimator>();
        lockMark.GameObject.SetActive(false);
        b.lockMark = lockMark.GameObject;
        var locked = tile.GameObject.AddComponent<LockedLevel>();
        // The tile carries a StateAnimator too, added below; the lock component must get the
        // padlock's one, not that.
        locked.lockIcon = animator;
        tile.GameObject.AddComponent<StateAnimator>();
        return b;
    }

    /// <summary>A leaderboard-select row: "3.Bridge" and the player's best time.</summary>
    public static LevelButton Row(Transform page)
    {
        // Three columns take 3 x 540 + 2 x 20 = 1660, which nearly fills the 1664 wide page area
        // of the list screen.
        if (page.GameObject.GetComponent<GridLayout>() is null)
        {
            var grid = page.GameObject.AddComponent<GridLayout>();
            grid.CellSize = new Vector2(540, 84);
            grid.CellSpacing = new Vector2(20, 14);
            grid.Columns = 3;
        }
        var row = Widgets.Button(page, "", ButtonStyle.Ghost, name: "LeaderboardRow");
        var img = (Image)row.TargetGraphic!;
        img.CornerRadius = T.SmallRadius;
        row.PressedScale = 0.98f;
        var b = row.GameObject.AddComponent<LevelButton>();
        b.button = row;
        b.background = img;
        var title = row.Transform.Find("Text")!.GetComponent<Label>()!;
        title.FontSize = T.BodySize - 2;
        title.Align = TextAlign.Left;
        title.Rect.Stretch(26, 0, 170, 0);
        // A row sets only button, background, caption and bestTime. Number, lock and badge fields
        // are not filled here, so shared code has to check them before use.
        b.caption = title;
        var time = Widgets.Label(row.Transform, "None", T.BodySize - 2, FontWeight.Bold, T.TextMuted, TextAlign.Right, "BestTime");
        time.Rect.Stretch(0, 0, 26, 0);
        b.bestTime = time;
        return b;
    }

    /// <summary>The tile's colours once the list filled it: a tinted tile carries dark ink.</summary>
    public static void Ink(LevelButton b, bool locked)
    {
        // A background other than PanelRaised counts as tinted, and a missing one counts as
        // PanelRaised. An unlocked gold tile thus gets dark ink, a plain one T.Text, and a locked
        // one T.Disabled.
        var bg = b.background?.Color ?? T.PanelRaised;
        bool tinted = bg != T.PanelRaised && !locked;
        var ink = tinted ? Color.Hex("#2A1C05") : locked ? T.Disabled : T.Text;
        if (b.bestTime is { } time)
        {
            // A leaderboard row: only its colours.
            if (b.caption is { } title) title.Color = ink;
            time.Color = tinted ? ink.WithAlpha(0.8f) : T.TextMuted;
            return;
        }
        if (b.number is { } n) n.Color = ink;
        if (b.caption is { } c)
        {
            // A locked tile's number is dimmed, but its caption, the stars needed, keeps the full
            // text colour so that it can still be read.
            c.Color = locked ? T.Text : ink.WithAlpha(0.9f);
            // Locked: the stars needed beside a star, centred together.
            c.Align = locked ? TextAlign.Left : TextAlign.Center;
            // 89 is half the tile's width of 178, which puts the left-aligned count right beside
            // the star.
            if (locked) c.Rect.Stretch(89, 128, 6, 44);
            else c.Rect.Stretch(10, 128, 10, 44);
            if (locked) c.FontSize = T.BodySize;
        }
        // Comes last because the colour read at the top decides the ink; rows have already
        // returned and keep their background.
        if (locked && b.background is { } img) img.Color = T.Track;
    }
}
