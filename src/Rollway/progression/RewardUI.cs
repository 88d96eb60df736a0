using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Progression;

/// <summary>A fixed label for one reward named in the scene: its stars, its experience and its icon, filled when it starts.</summary>
public sealed class RewardUI : Behaviour
{
    public string rewardId = "";
    public Label? stars;
    public Label? exp;
    public Image? icon;

    protected override void OnStarted()
    {
        var reward = LocalDBManager.Instance?.GetRewardById(rewardId) ?? Catalogue.Current?.RewardById(rewardId);
        if (reward is null) return;
        if (stars is not null && stars) stars.Text = reward.stars.ToString(CultureInfo.InvariantCulture);
        if (exp is not null && exp) exp.Text = reward.exp.ToString(CultureInfo.InvariantCulture);
        if (icon is not null && icon) icon.Picture = IconPictures.For(reward.rewardIcon);
    }
}
