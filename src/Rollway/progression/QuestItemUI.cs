/*
 * Builds a menu row for a quest and fills it from the quest's data. Create lays out the widgets
 * and stores them in the fields; the row stays blank until SetQuestLook writes the quest into
 * them. SetQuestLook can run again on the same row, since it drops the old press handler and
 * reward entries first. Level and reward come from the running game's data when it has them, else
 * from the current catalogue.
 */
using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Progression;

/// <summary>One quest in the quests menu: its icon, its text, its level with a play button, and its reward.</summary>
public sealed class QuestItemUI : Behaviour
{
    public Image? questIcon;
    public Label? questDecr;
    public Label? levelName;
    public Button? runQuest;
    public Transform? rewardParent;
    public RewardItem? rewardItemPrefab;

    public Quest? quest { get; private set; }

    public void SetQuestLook(Quest q, Action<Quest>? play)
    {
        quest = q;
        if (questIcon is not null && questIcon) questIcon.Picture = IconPictures.For(string.IsNullOrEmpty(q.questIcon) ? "icon_quest" : q.questIcon);
        var level = ApplicationLevels()?.GetLevelById(q.levelId);
        if (levelName is not null && levelName)
            levelName.Text = level is null ? "" : string.Format(CultureInfo.InvariantCulture, "{0}. {1}", level.numb, level.name);
        if (runQuest is not null && runQuest)
        {
            // Without this, a row filled twice would also start its earlier quest on a press.
            runQuest.Pressed.Clear();
            // An unknown level id, or a caller that passes no play action, hides the button.
            runQuest.GameObject.SetActive(level is not null && play is not null);
            if (play is not null)
                runQuest.Pressed.Add(() =>
                {
                    // One press starts the quest; a second tap before the level loads does nothing.
                    if (!runQuest.Interactable) return;
                    runQuest.Interactable = false;
                    play(q);
                });
        }
        if (questDecr is not null && questDecr) questDecr.Text = q.GetQuestDescr();
        if (rewardParent is null || !rewardParent || rewardItemPrefab is null) return;
        // Counting down keeps the remaining indices valid even if a destroyed child leaves the
        // list at once.
        for (int i = rewardParent.ChildCount - 1; i >= 0; i--) Destroy(rewardParent.GetChild(i).GameObject);
        var reward = LocalDBManager.Instance?.GetRewardById(q.questRewardId) ?? Catalogue.Current?.RewardById(q.questRewardId);
        if (reward is null) return;
        // The empty id selects an amount, and the flags, in the order star, experience, level
        // point, say which. A reward with exp 10, stars 0 and levelPoint 1 gives two entries,
        // "+10" then "+1".
        if (reward.exp > 0) Add()?.SetRewardLook(reward, "", false, true, false);
        if (reward.stars > 0) Add()?.SetRewardLook(reward, "", true, false, false);
        if (reward.levelPoint > 0) Add()?.SetRewardLook(reward, "", false, false, true);
        foreach (var id in reward.items) Add()?.SetRewardLook(reward, id, false, false, false);
    }

    private static Gameplay.LevelsDB? ApplicationLevels() =>
        Backend.ApplicationManager.Instance?.levelsDB ?? Catalogue.Current?.levels;

    /// <summary>
    /// Returns null when the parent or prefab is missing, so the callers' "?." skips the entry.
    /// </summary>
    private RewardItem? Add() =>
        rewardItemPrefab is null || rewardParent is null ? null : GameObject.Instantiate(rewardItemPrefab, rewardParent);

    public static QuestItemUI Create(Transform parent, RewardItem template)
    {
        var t = Theme.Default;
        var row = Widgets.Panel(parent, "Quest", t.PanelRaised);
        // The parts share this width without overlap: icon 30 to 130, texts 160 to 720, rewards
        // 740 to 1120, button 1150 to 1370. Widening one means moving its neighbours.
        row.Rect.Size = new Vector2(1400, 170);
        var ui = row.GameObject.AddComponent<QuestItemUI>();
        var icon = Widgets.Node("Icon", row.Transform).GameObject.AddComponent<Image>();
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(100, 100), new Vector2(0, 0.5f));
        icon.CatchesPointer = false;
        ui.questIcon = icon;
        ui.questDecr = Widgets.Label(row.Transform, "", t.BodySize, FontWeight.Bold, t.Text, TextAlign.Left, "Description");
        ui.questDecr.Rect.Place(new Vector2(0, 0), new Vector2(160, 22), new Vector2(560, 90));
        ui.questDecr.Wrap = true;
        ui.levelName = Widgets.Label(row.Transform, "", t.SmallSize, FontWeight.Bold, t.Secondary, TextAlign.Left, "Level");
        ui.levelName.Rect.Place(new Vector2(0, 0), new Vector2(160, 118), new Vector2(560, 36));
        var rewards = Widgets.Node("Rewards", row.Transform);
        rewards.Place(new Vector2(0, 0.5f), new Vector2(740, 0), new Vector2(380, 140), new Vector2(0, 0.5f));
        var layout = rewards.GameObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 12;
        layout.CenterRow = false;
        ui.rewardParent = rewards.Transform;
        // Kept as the prefab that Add copies, so the template itself is never filled here.
        ui.rewardItemPrefab = template;
        var play = Widgets.Button(row.Transform, "Play", ButtonStyle.Primary, new Vector2(220, 96), "PlayButton");
        play.Rect.Place(new Vector2(1, 0.5f), new Vector2(-30, 0), new Vector2(220, 96), new Vector2(1, 0.5f));
        ui.runQuest = play;
        return ui;
    }
}
