using System.Collections;
using Rollway.Engine;
using Rollway.Engine.Tweens;
using Rollway.Engine.UI;

namespace Rollway.Progression;

/// <summary>The quest result panel: the quest's text, "Quest Completed!" with its reward, or "Quest Failed!" with "Try again".</summary>
public sealed class QuestReward : GainReward
{
    public const string CompletedText = "Quest Completed!";
    public const string FailedText = "Quest Failed!";
    public const string TryAgainText = "Try again";
    public const string ContinueText = "OK";

    public GameObject? backBtn;
    public Label? questText;
    /// <summary>A line under the rewards: the reward is still on its way.</summary>
    public Label? pendingText;

    /// <summary>The reward display of the last shown quest has ended.</summary>
    public bool rewardsShown { get; private set; }

    public void ShowQuestReward(Quest quest, bool isCompleted)
    {
        ArgumentNullException.ThrowIfNull(quest);
        ClearRewards();
        if (questText is not null && questText) questText.Text = quest.GetQuestDescr();
        rewardsParent?.GameObject.SetActive(isCompleted);
        okBtn?.GameObject.SetActive(false);
        // A failed quest may be left for later; a completed one goes on through its OK.
        backBtn.Alive()?.SetActive(!isCompleted);
        // Alone, the OK sits in the middle; beside the way past a failed quest, to its right.
        if (okBtn?.GetComponent<UIRect>() is { } okRect && backBtn?.GetComponent<UIRect>() is { } backRect)
            okRect.Position = new System.Numerics.Vector2(isCompleted ? 0 : -backRect.Position.X, okRect.Position.Y);
        SetPending("");
        if (message is not null && message)
        {
            message.Text = isCompleted ? CompletedText : FailedText;
            message.Color = isCompleted ? Theme.Default.Success : Theme.Default.Danger;
            message.Transform.PunchScale(0.2f, 0.5f, 10, 1f);
        }
        GameObject.SetActive(true);
        if (okBtn?.GetComponentInChildren<Label>(includeInactive: true) is { } caption) caption.Text = isCompleted ? ContinueText : TryAgainText;
        rewardsShown = false;
        StartRoutine(ShowRewards(quest, isCompleted));
    }

    public IEnumerator ShowRewards(Quest quest, bool isCompleted)
    {
        if (isCompleted && !string.IsNullOrWhiteSpace(quest.questRewardId)) yield return GainRewards(quest.questRewardId);
        rewardsShown = true;
    }

    public void SetPending(string text)
    {
        if (pendingText is null || !pendingText) return;
        pendingText.Text = text;
        pendingText.GameObject.SetActive(text.Length > 0);
    }
}
