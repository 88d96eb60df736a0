using System.Collections;
using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.Tweens;
using Rollway.Progression;

namespace Rollway.Gameplay;

/// <summary>The level-up panel of the finish screen: the new player level counting up and the level's reward.</summary>
public sealed class FinishLevelUp : GainReward
{
    /// <summary>The panel's reward display has ended and its OK is up.</summary>
    public bool ready { get; private set; }

    public int shownLevel { get; private set; }

    public void SertLevelUp(int levelId)
    {
        ClearRewards();
        okBtn?.GameObject.SetActive(false);
        ready = false;
        shownLevel = levelId;
        SetMessage(levelId - 1);
        GameObject.SetActive(true);
        StartRoutine(Show(levelId));
    }

    private IEnumerator Show(int levelId)
    {
        yield return Wait.ForSeconds(0.5f);
        SetMessage(levelId);
        message?.Transform.PunchScale(0.2f, 0.5f, 10, 1f);
        var step = LocalDBManager.Instance?.GetBallLevel(levelId)
                   ?? Catalogue.Current?.ballLevels.levels.Find(l => l.levelNumb == levelId);
        // A reward the catalogue lacks shows nothing, but the panel still lets the player go on.
        if (step is not null && !string.IsNullOrEmpty(step.rewardId)) yield return GainRewards(step.rewardId);
        yield return Wait.ForSeconds(0.5f);
        okBtn?.GameObject.SetActive(true);
        ready = true;
    }

    private void SetMessage(int level)
    {
        if (message is not null && message) message.Text = level.ToString(CultureInfo.InvariantCulture);
    }
}
