using System.Globalization;
using System.Numerics;
using Rollway.Engine;
using Rollway.Engine.Tweens;
using Rollway.Engine.UI;

namespace Rollway.Progression;

/// <summary>One thing a reward gives, as an icon with its count: copies of an item ("X2"), or an amount of stars, experience or level points ("+10").</summary>
public sealed class RewardItem : Behaviour
{
    public Image? rewardIcon;
    public Label? itemsCount;
    public Label? otherCount;

    /// <summary>The shown count, whichever label carries it; tests and screens read it.</summary>
    public string CountText => otherCount is { } o && o && o.GameObject.ActiveSelf ? o.Text : itemsCount?.Text ?? "";

    /// <summary>Fills the entry. With no item id, exactly one of the three flags says which amount it shows.</summary>
    public void SetRewardLook(BaseReward mainReward, string? itemId, bool isStar, bool isExp, bool isLevelPoint)
    {
        ArgumentNullException.ThrowIfNull(mainReward);
        GameObject.SetActive(true);
        if (string.IsNullOrWhiteSpace(itemId))
        {
            var (icon, amount) = isStar ? ("star_100", mainReward.stars) : isExp ? ("exp_1", mainReward.exp) : ("point_1", mainReward.levelPoint);
            SetLabel(otherCount, string.Format(CultureInfo.InvariantCulture, "+{0}", amount), true);
            SetLabel(itemsCount, "", false);
            var iconReward = LocalDBManager.Instance?.GetRewardById(icon) ?? Catalogue.Current?.rewards.rewards.Find(r => r.rewardId == icon);
            if (rewardIcon is not null && rewardIcon) rewardIcon.Picture = IconPictures.For(iconReward?.rewardIcon);
            Transform.PunchScale(0.1f, 0.5f, 10, 1f);
            return;
        }
        var item = LocalDBManager.Instance?.GetItemById(itemId) ?? Catalogue.Current?.ItemsById(itemId);
        if (rewardIcon is not null && rewardIcon) rewardIcon.Picture = IconPictures.ForItem(item);
        int copies = mainReward.items.Count(i => i == itemId);
        SetLabel(itemsCount, copies >= 2 ? string.Format(CultureInfo.InvariantCulture, "X{0}", copies) : "", true);
        SetLabel(otherCount, "", false);
    }

    private static void SetLabel(Label? label, string text, bool shown)
    {
        if (label is null || !label) return;
        label.Text = text;
        label.GameObject.SetActive(shown);
    }

    /// <summary>A reward entry template: icon on top, count below, sized for a row of rewards.</summary>
    public static RewardItem Template(Transform parent, float size = 150)
    {
        var t = Theme.Default;
        var node = Widgets.Node("RewardItem", parent);
        node.Size = new Vector2(size, size);
        var bg = node.GameObject.AddComponent<Image>();
        bg.Color = t.PanelRaised;
        bg.CornerRadius = t.SmallRadius;
        bg.CatchesPointer = false;
        var item = node.GameObject.AddComponent<RewardItem>();
        var icon = Widgets.Node("Icon", node.Transform).GameObject.AddComponent<Image>();
        icon.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, size * 0.08f), new Vector2(size * 0.6f, size * 0.6f), new Vector2(0.5f, 0));
        icon.PreserveAspect = true;
        icon.CatchesPointer = false;
        item.rewardIcon = icon;
        item.otherCount = Widgets.Label(node.Transform, "", t.SmallSize, FontWeight.Black, t.Text, name: "Amount");
        item.otherCount.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -size * 0.04f), new Vector2(size, size * 0.3f), new Vector2(0.5f, 1));
        item.itemsCount = Widgets.Label(node.Transform, "", t.SmallSize, FontWeight.Black, t.Gold, name: "Copies");
        item.itemsCount.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -size * 0.04f), new Vector2(size, size * 0.3f), new Vector2(0.5f, 1));
        node.GameObject.SetActive(false);
        return item;
    }
}
