/*
 * Assembles a level's finish screen as an object tree and hands its labels, buttons and panels to
 * the components that fill them in later. Build switches the screen off, adds FinishScore, builds
 * the dialog from top to bottom, then the side board, the input blocker and the two overlay
 * panels, and switches the screen on last. FinishScore gets the result parts, while the game
 * manager gets the time label, the next-level button and its lock. Sibling order matters, because
 * what is added after the blocker lies above it.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Progression;

namespace Rollway.Scenes;

/// <summary>
/// The finish screen of a level: the time, the star picture, the gains, the experience bar with its
/// spinner, the exit buttons, and above the input blocker the level-up and quest result panels.
/// </summary>
public static class FinishScreenBuilder
{
    private static Theme T => Theme.Default;

    public static GameObject Build(GameManager gm, Transform root, Color accent, SeasonLook look)
    {
        var (screen, panel) = LevelHud.Dialog(root, "FinishScreen", "FINISH!", new Color(0.02f, 0.03f, 0.09f, 0.55f), new Vector2(980, 900));
        // Down while it is put together, so the screen's controller wakes up with all its parts.
        screen.SetActive(false);
        var score = screen.AddComponent<FinishScore>();

        // Rows are placed by hand at fixed offsets from the panel's top, with y growing downwards:
        // best time at 236, stars 282 to 432, gains 440 to 500 with captions down to 534,
        // experience bar 548 to 632, note 650 to 694. The buttons hang from the bottom of the
        // 900-high panel and begin at 756. Making one row taller means moving the rows below it.
        var time = Widgets.Label(panel, "0.00", 110, FontWeight.Black, T.Text, name: "FinishTime");
        time.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 112), new Vector2(700, 130), new Vector2(0.5f, 0));
        time.ShadowColor = T.Shadow;
        // The manager's FinishScore is this time label, not the FinishScore component added above.
        gm.FinishScore = time;
        var best = Widgets.Label(panel, "", T.SmallSize, FontWeight.Bold, T.TextMuted, name: "FinishBest");
        best.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 236), new Vector2(700, 40), new Vector2(0.5f, 0));
        score.bestTime = best;

        // Star pictures by star count: picture k shows k gold stars out of three.
        for (int k = 0; k <= 3; k++)
        {
            // The four rows share one spot, and a row's index in levelStarsImg is its star count,
            // so they must be added in this order. For k = 2 the first two stars are gold and the
            // third is faint white.
            var row = Widgets.Node($"Stars{k}", panel);
            row.Place(new Vector2(0.5f, 0), new Vector2(0, 282), new Vector2(480, 150), new Vector2(0.5f, 0));
            for (int i = 0; i < 3; i++)
            {
                var star = Widgets.Node("Star", row.Transform).GameObject.AddComponent<Image>();
                star.Picture = HudPictures.Star;
                star.Color = i < k ? T.Gold : new Color(1, 1, 1, 0.14f);
                float big = i == 1 ? 150 : 120;
                // Offsets are -150, 0 and 150. The middle star is larger and its centre sits 18
                // higher, and 15 units remain between neighbours.
                star.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2((i - 1) * 150, i == 1 ? -8 : 10), new Vector2(big, big));
                star.CatchesPointer = false;
            }
            score.levelStarsImg.Add(row.GameObject);
        }

        var gains = Widgets.Node("Gains", panel);
        // The gains sit at fixed fractions of this 800-wide row, with centres at 160, 400 and 640,
        // so hiding one doesn't move the others.
        gains.Place(new Vector2(0.5f, 0), new Vector2(0, 440), new Vector2(800, 60), new Vector2(0.5f, 0));
        score.ballStars = Widgets.Label(gains.Transform, "", T.HeadingSize, FontWeight.Black, T.Gold, name: "StarCurrencyGain");
        score.ballStars.Rect.Place(new Vector2(0.2f, 0.5f), Vector2.Zero, new Vector2(260, 60));
        score.leveStars = Widgets.Label(gains.Transform, "", T.HeadingSize, FontWeight.Black, accent, name: "SeasonStarGain");
        score.leveStars.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 60));
        score.ballExp = Widgets.Label(gains.Transform, "", T.HeadingSize, FontWeight.Black, T.Secondary, name: "ExpGain");
        score.ballExp.Rect.Place(new Vector2(0.8f, 0.5f), Vector2.Zero, new Vector2(260, 60));
        // Captions ride on the gain labels so they show and hide with them.
        Caption(score.ballStars, "star coins");
        Caption(score.leveStars, look.Name.ToLowerInvariant() + " stars");
        Caption(score.ballExp, "experience");

        BuildLevelBar(panel, score);
        RaceBanner(screen, panel);

        var note = Widgets.Label(panel, "", T.SmallSize, FontWeight.Bold, T.TextMuted, name: "PendingNote");
        note.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 650), new Vector2(860, 44), new Vector2(0.5f, 0));
        note.Wrap = true;
        score.pendingNote = note;

        var menu = Widgets.Button(panel, "Menu", ButtonStyle.Ghost, new Vector2(260, 104));
        menu.Rect.Place(new Vector2(0.5f, 1), new Vector2(-290, -40), new Vector2(260, 104), new Vector2(0.5f, 1));
        menu.Pressed.Add(gm.ExitToMainMenu);
        var restart = Widgets.Button(panel, "Restart", ButtonStyle.Secondary, new Vector2(260, 104));
        restart.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(260, 104), new Vector2(0.5f, 1));
        restart.Pressed.Add(gm.MenuRestart);
        var next = Widgets.Button(panel, "Next", ButtonStyle.Primary, new Vector2(260, 104), "NextLevelButton");
        next.Rect.Place(new Vector2(0.5f, 1), new Vector2(290, -40), new Vector2(260, 104), new Vector2(0.5f, 1));
        // The padlock and the stars the next level needs, shown when the season's stars fall short.
        var padlock = Widgets.Node("Lock", next.Transform).GameObject.AddComponent<Image>();
        padlock.Picture = HudPictures.Padlock;
        padlock.Color = T.PrimaryText;
        padlock.Rect.Place(new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(56, 56), new Vector2(0, 0.5f));
        padlock.CatchesPointer = false;
        padlock.GameObject.SetActive(false);
        var needed = Widgets.Label(next.Transform, "", T.BodySize, FontWeight.Black, T.PrimaryText, TextAlign.Right, "LockStars");
        needed.Rect.Stretch(20, 0, 24, 0);
        needed.GameObject.SetActive(false);
        // Padlock and star count start hidden. The manager gets the padlock's object but the
        // count's label, so it can write the number as well as show it.
        gm.nextLevelBtn = next;
        gm.nextLevelLock = padlock.GameObject;
        gm.nextLevelLockStars = needed;

        // The board has to be added before the blocker, or its row buttons would lie above it and
        // take presses while the screen is blocked.
        BuildBoard(screen.Transform);
        score.buttons.AddRange(new[] { menu.GameObject, restart.GameObject, next.GameObject });
        score.blocker = Widgets.Blocker(screen.Transform).GameObject;
        // Above the blocker: the panels the sequence waits on take presses while it runs.
        score.finishLevelUp = BuildLevelUpPanel(screen.Transform, score);
        score.questReward = BuildQuestPanel(screen.Transform);
        // Must stay the last step: components on the screen wake up here and may read the fields
        // assigned above.
        screen.SetActive(true);
        return screen;
    }

    /// <summary>The top three of the level on a card beside the result.</summary>
    private static void BuildBoard(Transform screen)
    {
        var card = Widgets.Panel(screen, "FinishBoard", T.Panel.WithAlpha(0.96f));
        // The card hangs on the screen, not in the dialog panel. Its left edge is 700 - 190 = 510
        // from the centre, just past half the dialog's width of 490.
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(700, -80), new Vector2(380, 420));
        var avatars = card.GameObject.AddComponent<Social.AvatarDownloads>();
        var board = card.GameObject.AddComponent<FinishScreenController>();
        board.avatars = avatars;
        // The same colour the rows get below, so a row put back to oldColor looks as it was built.
        board.oldColor = T.PanelRaised;
        board.myColor = T.Primary.WithAlpha(0.35f);
        var title = Widgets.Label(card.Transform, "TOP 3", T.HeadingSize, FontWeight.Black, T.Text, name: "Title");
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(340, 56), new Vector2(0.5f, 0));
        for (int i = 0; i < FinishScreenController.Shown; i++)
        {
            var row = Widgets.Node("Row" + i, card.Transform);
            // Rows are 88 high and start 100 apart, so the third ends at 388 in the 420-high card.
            // A fourth would end at 488 and need a taller card.
            row.Place(new Vector2(0.5f, 0), new Vector2(0, 100 + i * 100), new Vector2(340, 88), new Vector2(0.5f, 0));
            var bg = row.GameObject.AddComponent<Image>();
            bg.Color = T.PanelRaised;
            bg.CornerRadius = T.SmallRadius;
            var button = row.GameObject.AddComponent<Button>();
            button.TargetGraphic = bg;
            var medal = Widgets.Shape(row.Transform, "Medal", i == 0 ? T.Gold : i == 1 ? T.Silver : T.Bronze, ellipse: true);
            medal.Rect.Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(44, 44), new Vector2(0, 0.5f));
            medal.CatchesPointer = false;
            var place = Widgets.Label(medal.Transform, "", T.SmallSize - 4, FontWeight.Black, T.Backdrop, name: "Place");
            place.Rect.Stretch();
            var icon = Widgets.Shape(row.Transform, "Avatar", T.TextMuted, ellipse: true);
            icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(64, 0), new Vector2(48, 48), new Vector2(0, 0.5f));
            icon.PreserveAspect = true;
            icon.CatchesPointer = false;
            var name = Widgets.Label(row.Transform, "", T.SmallSize, FontWeight.Bold, T.Text, TextAlign.Left, "Name");
            // In the 340-wide row the avatar ends at 112, the name runs from 122 to 228 and the
            // time from 228 to 324. A long name shrinks instead of running into the time.
            name.Rect.Stretch(122, 0, 112, 0);
            name.ShrinkToFit = true;
            var time = Widgets.Label(row.Transform, "", T.SmallSize, FontWeight.Black, T.Text, TextAlign.Right, "Time");
            time.Rect.Stretch(228, 0, 16, 0);
            var view = row.GameObject.AddComponent<Social.LeaderboardRow>();
            (view.background, view.place, view.icon, view.userName, view.time, view.button) = (bg, place, icon, name, time, button);
            view.SetIconColor(Social.Swatch.FromHsv(0.1f + 0.3f * i, 0.5f, 0.95f));
            board.rows.Add(view);
        }
        var empty = Widgets.Label(card.Transform, "", T.BodySize, FontWeight.Bold, T.TextMuted, name: "Empty");
        empty.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 200), new Vector2(340, 60), new Vector2(0.5f, 0));
        empty.ShrinkToFit = true;
        // One label serves both as status text and as loading sign, so switching the loading
        // object off hides the status text too.
        board.status = empty;
        board.loading = empty.GameObject;
    }

    /// <summary>
    /// Builds the experience bar and the spinner in the same part of the panel, the bar at 548 to
    /// 632 and the spinner at 560 to 650. FinishScore gets the root object of both, so it can show
    /// one in place of the other.
    /// </summary>
    private static void BuildLevelBar(Transform panel, FinishScore score)
    {
        var bar = Widgets.Node("LevelBar", panel);
        bar.Place(new Vector2(0.5f, 0), new Vector2(0, 548), new Vector2(820, 84), new Vector2(0.5f, 0));
        var badge = Widgets.Shape(bar.Transform, "LevelBadge", T.Secondary, ellipse: true);
        badge.Rect.Place(new Vector2(0, 0.5f), Vector2.Zero, new Vector2(84, 84), new Vector2(0, 0.5f));
        badge.ShadowOffset = new Vector2(0, 4);
        score.levelText = Widgets.Label(badge.Transform, "", T.HeadingSize, FontWeight.Black, Color.White, name: "Level");
        score.levelText.Rect.Stretch();
        var slider = Widgets.Slider(bar.Transform, 0, 0, 1, "ExpSlider");
        slider.Rect.Place(new Vector2(0, 0.5f), new Vector2(104, 0), new Vector2(600, 64), new Vector2(0, 0.5f));
        // Not interactable and without its handle, the slider serves as a progress bar from 0 to
        // 1. The null check covers a slider that has no handle.
        slider.Interactable = false;
        slider.Handle?.GameObject.SetActive(false);
        score.expSlider = slider;
        score.sliderText = Widgets.Label(bar.Transform, "", T.BodySize, FontWeight.Bold, T.Text, TextAlign.Left, "ExpCaption");
        score.sliderText.Rect.Place(new Vector2(0, 0.5f), new Vector2(720, 0), new Vector2(200, 60), new Vector2(0, 0.5f));
        score.levelBar = bar.GameObject;

        var spinner = Widgets.Node("RewardLoading", panel);
        spinner.Place(new Vector2(0.5f, 0), new Vector2(0, 560), new Vector2(90, 90), new Vector2(0.5f, 0));
        var spin = Widgets.Node("Spin", spinner.Transform).GameObject.AddComponent<Image>();
        spin.Rect.Stretch();
        spin.PreserveAspect = true;
        spin.CatchesPointer = false;
        // The behaviour sits on the root and works on the child image, so FinishScore can switch
        // both with the one object it holds.
        var loading = spinner.GameObject.AddComponent<FinishLoading>();
        loading.image = spin;
        loading.speed = 240f;
        score.rewardLoading = spinner.GameObject;
    }

    /// <summary>
    /// Returns the panel's component, not its object, and leaves the panel hidden. OK is wired to
    /// the FinishScore passed in, so the panel itself doesn't decide what follows. The reward row
    /// takes 380 to 540 in the 700-high panel, just above the button at 556.
    /// </summary>
    private static FinishLevelUp BuildLevelUpPanel(Transform screen, FinishScore score)
    {
        var (go, panel) = Overlay(screen, "LevelUpPanel", "LEVEL UP!", new Vector2(860, 700));
        var levelUp = go.AddComponent<FinishLevelUp>();
        var caption = Widgets.Label(panel, "Player level", T.BodySize, FontWeight.Bold, T.TextMuted, name: "Caption");
        caption.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 120), new Vector2(600, 44), new Vector2(0.5f, 0));
        var medal = Widgets.Shape(panel, "Medal", T.Secondary, ellipse: true);
        medal.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 172), new Vector2(180, 180), new Vector2(0.5f, 0));
        medal.OutlineColor = Color.White.WithAlpha(0.7f);
        medal.OutlineWidth = 6;
        medal.ShadowOffset = new Vector2(0, 8);
        var number = Widgets.Label(medal.Transform, "1", 110, FontWeight.Black, Color.White, name: "Message");
        number.Rect.Stretch();
        levelUp.message = number;
        (levelUp.rewardsParent, levelUp.rewardItemPrefab) = RewardRow(panel, 380);
        var ok = Widgets.Button(panel, "OK", ButtonStyle.Primary, new Vector2(300, 104), "OkButton");
        ok.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(300, 104), new Vector2(0.5f, 1));
        ok.Pressed.Add(score.OkPressed);
        levelUp.okBtn = ok;
        go.SetActive(false);
        return levelUp;
    }

    /// <summary>
    /// Built like the level-up panel, but no press handler is added here: QuestReward gets both
    /// buttons, the OK button as a Button and the back button as its object. The title passed to
    /// Overlay is empty because the message label takes the heading's place.
    /// </summary>
    private static QuestReward BuildQuestPanel(Transform screen)
    {
        var (go, panel) = Overlay(screen, "QuestPanel", "", new Vector2(860, 720));
        var quest = go.AddComponent<QuestReward>();
        var message = Widgets.Label(panel, QuestReward.CompletedText, T.TitleSize, FontWeight.Black, T.Success, name: "Message");
        message.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 40), new Vector2(780, 90), new Vector2(0.5f, 0));
        quest.message = message;
        var text = Widgets.Label(panel, "", T.BodySize, FontWeight.Bold, T.Text, name: "QuestText");
        text.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(760, 130), new Vector2(0.5f, 0));
        text.Wrap = true;
        quest.questText = text;
        (quest.rewardsParent, quest.rewardItemPrefab) = RewardRow(panel, 300);
        var pending = Widgets.Label(panel, "", T.SmallSize, FontWeight.Bold, T.TextMuted, name: "PendingText");
        pending.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 470), new Vector2(780, 40), new Vector2(0.5f, 0));
        pending.Wrap = true;
        quest.pendingText = pending;
        var ok = Widgets.Button(panel, QuestReward.ContinueText, ButtonStyle.Primary, new Vector2(300, 104), "OkButton");
        ok.Rect.Place(new Vector2(0.5f, 1), new Vector2(160, -40), new Vector2(300, 104), new Vector2(0.5f, 1));
        quest.okBtn = ok;
        var back = Widgets.Button(panel, "Go on", ButtonStyle.Ghost, new Vector2(300, 104), "BackButton");
        back.Rect.Place(new Vector2(0.5f, 1), new Vector2(-160, -40), new Vector2(300, 104), new Vector2(0.5f, 1));
        quest.backBtn = back.GameObject;
        go.SetActive(false);
        return quest;
    }

    /// <summary>A centred row that lays out reward entries, with its hidden entry template.</summary>
    private static (Transform Row, RewardItem Template) RewardRow(Transform panel, float top)
    {
        var row = Widgets.Node("Rewards", panel);
        row.Place(new Vector2(0.5f, 0), new Vector2(0, top), new Vector2(780, 160), new Vector2(0.5f, 0));
        var layout = row.GameObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 20;
        layout.CenterRow = true;
        // The template waits outside the row, so the row lays out only the entries made from it.
        var template = RewardItem.Template(panel, 150);
        // The caller stores both: entries made from the template belong under the returned row,
        // which spaces and centres them.
        return (row.Transform, template);
    }

    /// <summary>
    /// Gives a pop-up its own dimmed dialog and input blocker, so that presses don't reach the
    /// finish screen behind it while it shows.
    /// </summary>
    private static (GameObject Screen, Transform Panel) Overlay(Transform screen, string name, string title, Vector2 size)
    {
        var (go, panel) = LevelHud.Dialog(screen, name, title, new Color(0.02f, 0.03f, 0.09f, 0.5f), size);
        go.AddComponent<InputBlocker>();
        return (go, panel);
    }

    // Above the dialog in a race: won, lost or tied against the remote ghost, and by how much.
    private static void RaceBanner(GameObject screen, Transform panel)
    {
        // Inside the panel in the heading's place: the verdict says more than "FINISH!" after a race.
        var pill = Widgets.Panel(panel, "RaceResult", T.Backdrop.WithAlpha(0.92f), radius: 34, shadow: false);
        pill.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 34), new Vector2(900, 72), new Vector2(0.5f, 0));
        var text = Widgets.Label(pill.Transform, "", T.HeadingSize - 4, FontWeight.Black, T.Text, name: "Text");
        // The right margin of 200 clears the 170-wide profile button with its inset of 10, leaving
        // 20 between.
        text.Rect.Stretch(20, 0, 200, 0);
        text.ShrinkToFit = true;
        var card = Widgets.Button(pill.Transform, "Profile", ButtonStyle.Secondary, new Vector2(170, 52), "OpponentCard");
        card.Rect.Place(new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(170, 52), new Vector2(1, 0.5f));
        pill.GameObject.SetActive(false);
        // RaceResult goes on the screen, not on the pill, because the pill starts switched off.
        var result = screen.AddComponent<Replay.RaceResult>();
        result.label = text;
        result.banner = pill.GameObject;
        // Handed over so the heading can give way to the verdict. It is null when the panel has no
        // child named Title.
        result.heading = panel.Find("Title")?.GameObject;
        result.opponentCard = card;
    }

    /// <summary>
    /// The anchor at the label's bottom and the pivot at the caption's top make the caption hang 4
    /// below the gain.
    /// </summary>
    private static void Caption(Label gain, string text)
    {
        var caption = Widgets.Label(gain.Transform, text, T.SmallSize - 4, FontWeight.Bold, T.TextMuted, name: "Caption");
        caption.Rect.Place(new Vector2(0.5f, 1f), new Vector2(0, 4), new Vector2(320, 30), new Vector2(0.5f, 0f));
    }
}
