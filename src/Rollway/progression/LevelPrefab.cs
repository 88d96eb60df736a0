/*
 * Builds and fills one card of the level track. Create makes the widgets with empty texts and
 * stores them in the public fields; SetupLevel then looks up a level and writes its values into
 * them. SetupLevel may run again on the same card, since it removes the reward entries of the
 * previous call before adding new ones.
 */
using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Progression;

/// <summary>One player level on the level screen's track: its number, its experience, a bar of the progress in it and its reward.</summary>
public sealed class LevelPrefab : Behaviour
{
    /// <summary>
    /// LevelScreen also takes the height of the track and its window from these measures.
    /// </summary>
    public const float Width = 560;
    public const float Height = 330;

    public Slider? fill;
    public Transform? rewardsParent;
    public RewardItem? rewardItemPrefab;
    public Label? levelNumb;
    public Label? levelExp;

    /// <summary>Shows player level <paramref name="levelId"/>; a fill of −1 is a completed level.</summary>
    public void SetupLevel(int levelId, int fillAmount)
    {
        // The local database is asked first, then the catalogue. If neither knows the level, the
        // card keeps what it showed before.
        var step = LocalDBManager.Instance?.GetBallLevel(levelId)
                   ?? Catalogue.Current?.ballLevels.levels.Find(l => l.levelNumb == levelId);
        if (step is null) return;
        if (levelNumb is not null && levelNumb) levelNumb.Text = step.levelNumb.ToString(CultureInfo.InvariantCulture);
        if (levelExp is not null && levelExp) levelExp.Text = string.Format(CultureInfo.InvariantCulture, "{0} Exp", step.levelExp);
        if (fill is not null && fill)
        {
            // At least 1, so a level that needs 0 experience still has a range and can be shown
            // full. It is set first because the completed case below reads it back; negative
            // amounts other than −1 become 0.
            fill.MaxValue = Math.Max(1, step.levelExp);
            fill.SetValueWithoutNotify(fillAmount == -1 ? fill.MaxValue : Math.Max(0, fillAmount));
        }
        if (string.IsNullOrEmpty(step.rewardId) || rewardsParent is null || !rewardsParent || rewardItemPrefab is null) return;
        // Counts down so that removing a child cannot shift the ones still to visit. The template
        // is spared in case it sits in the same parent.
        for (int i = rewardsParent.ChildCount - 1; i >= 0; i--)
        {
            var child = rewardsParent.GetChild(i).GameObject;
            if (child != rewardItemPrefab.GameObject) Destroy(child);
        }
        var reward = LocalDBManager.Instance?.GetRewardById(step.rewardId) ?? Catalogue.Current?.RewardById(step.rewardId);
        if (reward is null) return;
        // A repeated id gets one entry: a, a, b makes two. The three flags stand for stars,
        // experience and level points, in that order, and all are false for an item.
        foreach (var id in reward.items.Distinct()) Add()?.SetRewardLook(reward, id, false, false, false);
        if (reward.stars > 0) Add()?.SetRewardLook(reward, "", true, false, false);
        if (reward.exp > 0) Add()?.SetRewardLook(reward, "", false, true, false);
        if (reward.levelPoint > 0) Add()?.SetRewardLook(reward, "", false, false, true);
    }

    /// <summary>
    /// Returns null without a template or a parent, and the callers' ?. then skips that entry.
    /// </summary>
    private RewardItem? Add() =>
        rewardItemPrefab is null || rewardsParent is null ? null : GameObject.Instantiate(rewardItemPrefab, rewardsParent);

    public static LevelPrefab Create(Transform parent)
    {
        var t = Theme.Default;
        var card = Widgets.Panel(parent, "LevelCard", t.PanelRaised);
        // Anchor and pivot at the left middle make Position.X the distance from the parent's left
        // edge, which BuildTrack relies on to space the cards.
        card.Rect.AnchorMin = card.Rect.AnchorMax = new Vector2(0, 0.5f);
        card.Rect.Pivot = new Vector2(0, 0.5f);
        card.Rect.Size = new Vector2(Width, Height);
        var prefab = card.GameObject.AddComponent<LevelPrefab>();
        var badge = Widgets.Shape(card.Transform, "Badge", t.Secondary, ellipse: true);
        badge.Rect.Place(new Vector2(0, 0), new Vector2(24, 22), new Vector2(92, 92));
        prefab.levelNumb = Widgets.Label(badge.Transform, "", t.HeadingSize, FontWeight.Black, Color.White, name: "Number");
        prefab.levelNumb.Rect.Stretch();
        prefab.levelExp = Widgets.Label(card.Transform, "", t.BodySize, FontWeight.Bold, t.Text, TextAlign.Left, "Exp");
        prefab.levelExp.Rect.Place(new Vector2(0, 0), new Vector2(136, 30), new Vector2(380, 40));
        var bar = Widgets.Slider(card.Transform, 0, 0, 1, "Fill");
        bar.Rect.Place(new Vector2(0, 0), new Vector2(136, 66), new Vector2(396, 44));
        // The slider only displays progress, so it takes no input and its handle is hidden.
        bar.Interactable = false;
        bar.Handle?.GameObject.SetActive(false);
        prefab.fill = bar;
        var row = Widgets.Node("Rewards", card.Transform);
        row.Place(new Vector2(0.5f, 1), new Vector2(0, -22), new Vector2(Width - 40, 170), new Vector2(0.5f, 1));
        var layout = row.GameObject.AddComponent<HorizontalLayout>();
        layout.Spacing = 14;
        prefab.rewardsParent = row.Transform;
        // The template waits outside the row, so the row lays out only the entries made from it.
        prefab.rewardItemPrefab = RewardItem.Template(card.Transform, 150);
        return prefab;
    }
}
