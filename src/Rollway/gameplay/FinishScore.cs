using System.Collections;
using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.Tweens;
using Rollway.Engine.UI;
using Rollway.Progression;
using Rollway.UI;

namespace Rollway.Gameplay;

/// <summary>
/// The finish screen: plays the run's outcome back as a timed sequence (the star picture, the star
/// gains, the experience with a filling level bar and its level-ups, the quest results) and then
/// offers the way out (menu, restart, next level). The run controller hands over <see cref="outcome"/>,
/// <see cref="nextLvlBtn"/> and <see cref="restartBtn"/> before <see cref="Activate"/>; the experience
/// manager writes the experience fields as the service answers.
/// </summary>
public sealed class FinishScore : Behaviour
{
    public const string OfflineRewardText = "The reward will be granted when back online.";
    public const string LateRewardText = "The reward is on its way and will be added shortly.";

    /// <summary>Polls of 0.2 s the screen waits for the service's answer (about 4.2 s).</summary>
    public const int AnswerPolls = 21;

    /// <summary>A bar fill takes at most this many ticks of 0.3 s, whatever the experience, with the same end values.</summary>
    public const int MaxFillTicks = 12;

    /// <summary>The run being shown.</summary>
    public RunOutcome? outcome;

    /// <summary>Stars of the run, 0 to 3.</summary>
    public int stars => outcome?.Stars ?? 0;

    public bool nextLvlBtn;
    public bool restartBtn;
    public LevelQuestController? levelQuest;
    /// <summary>The experience manager that asked for this run's rewards.</summary>
    public LevelUpManager? levelUpManager;

    // ---- written by the experience manager --------------------------------------------------
    public int expGained;
    public int questExpGained;
    public int oldLevelVal = -1;
    public List<int> nextLevelVal = new();
    public int nextLevel;

    public bool canContinue;

    public Label? ballStars;
    public Label? leveStars;
    public Label? ballExp;
    public Label? sliderText;
    public Slider? expSlider;
    /// <summary>The bar with its level badge and caption, shown and hidden as one; the slider alone when not set.</summary>
    public GameObject? levelBar;
    /// <summary>The player level shown beside the bar.</summary>
    public Label? levelText;
    /// <summary>A line saying the reward is still to come (offline or a late answer).</summary>
    public Label? pendingNote;

    /// <summary>Star pictures by star count 0 to 3.</summary>
    public List<GameObject> levelStarsImg = new();

    /// <summary>Exit buttons: menu (0), restart (1), next level (2).</summary>
    public List<GameObject> buttons = new();
    /// <summary>The distance between the middles of neighbouring exit buttons.</summary>
    public float buttonSpacing = 290f;

    /// <summary>Covers the screen while the sequence runs, so nothing is pressed half-way.</summary>
    public GameObject? blocker;
    public GameObject? rewardLoading;
    public FinishLevelUp? finishLevelUp;
    public QuestReward? questReward;

    /// <summary>Shows the best time of the level once the result is in.</summary>
    public Label? bestTime;

    /// <summary>True once the buttons are on screen.</summary>
    public bool sequenceDone;

    /// <summary>Where the sequence is: "stars", "waiting", "experience", "levelup", "quest", "buttons"; for screens and tests.</summary>
    public string phase = "";

    /// <summary>Every level-up panel shown, in order, and every unlock notice given.</summary>
    public readonly List<int> levelUpsShown = new();
    public readonly List<string> noticesShown = new();

    /// <summary>Quest panels shown in this sequence: the quest and whether it showed as completed.</summary>
    public readonly List<(Quest Quest, bool Completed)> questsShown = new();

    private GameObject? Bar => levelBar.Alive() ?? expSlider.Alive()?.GameObject;

    private int _barIndex;
    private bool _barShown;

    protected override void OnCreated()
    {
        foreach (var img in levelStarsImg) img.Alive()?.SetActive(false);
        foreach (var b in buttons) b.Alive()?.SetActive(false);
        foreach (var label in new[] { ballStars, leveStars, ballExp })
        {
            if (label is null || !label) continue;
            label.Text = "";
            label.GameObject.SetActive(false);
        }
        Bar?.SetActive(false);
        pendingNote.Alive()?.GameObject.SetActive(false);
        rewardLoading.Alive()?.SetActive(false);
        finishLevelUp.Alive()?.GameObject.SetActive(false);
        questReward.Alive()?.GameObject.SetActive(false);
        nextLevelVal = new();
        oldLevelVal = -1;
    }

    public void Activate()
    {
        foreach (var img in levelStarsImg) img.Alive()?.SetActive(false);
        foreach (var b in buttons) b.Alive()?.SetActive(false);
        GameObject.SetActive(true);
        blocker.Alive()?.SetActive(true);
        sequenceDone = false;
        ShowGain(ballStars, outcome?.CurrencyGain ?? 0);
        ShowGain(leveStars, outcome?.StarGain ?? 0);
        ballExp.Alive()?.GameObject.SetActive(false);
        Bar?.SetActive(false);
        pendingNote.Alive()?.GameObject.SetActive(false);
        levelUpsShown.Clear();
        noticesShown.Clear();
        questsShown.Clear();
        if (bestTime is not null && bestTime && outcome is { Best: > 0 } run)
            bestTime.Text = "Best  " + Extentions.FloatToTime(run.Best);
        StopAllRoutines();
        StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        bool mayRestart = true;
        phase = "stars";
        yield return Wait.ForSeconds(0.5f);
        var picture = Math.Clamp(stars, 0, 3);
        if (picture < levelStarsImg.Count) levelStarsImg[picture].Alive()?.SetActive(true);
        yield return Wait.ForSeconds(0.7f);

        // The wait is for a reward actually asked for: online, with stars.
        var manager = levelUpManager is not null && levelUpManager ? levelUpManager : null;
        bool online = ApplicationManager.isOnline;
        bool asked = stars > 0 && (manager?.levelRewardAsked ?? false);
        if (online && asked)
        {
            phase = "waiting";
            rewardLoading.Alive()?.SetActive(true);
            for (int polls = 0; polls < AnswerPolls && (expGained == 0 || nextLevelVal.Count == 0) && !(manager?.levelRewardAnswered ?? false); polls++)
                yield return Wait.ForSeconds(0.2f);
        }

        foreach (var label in new[] { ballStars, leveStars })
        {
            if (label is null || !label || string.IsNullOrEmpty(label.Text)) continue;
            label.GameObject.SetActive(true);
            yield return Wait.ForSeconds(0.3f);
        }

        // Quests are settled whether or not the experience has come back.
        var quests = levelQuest is not null && levelQuest ? levelQuest : null;
        if (quests is not null && quests.HasSomethingToSettle())
        {
            yield return quests.LevelFinished();
            yield return null;
        }

        bool gotExp = expGained > 0 && nextLevelVal.Count > 0;
        if (gotExp)
        {
            phase = "experience";
            yield return Wait.ForSeconds(1f);
            ApplicationManager.Instance?.UpdateUser();
            yield return Wait.ForSeconds(1f);
            rewardLoading.Alive()?.SetActive(false);
            ShowExp(expGained);
            yield return Wait.ForSeconds(0.1f);
            ShowBar();
            yield return Wait.ForSeconds(1f);
            yield return Fill(expGained);
        }
        rewardLoading.Alive()?.SetActive(false);

        var completed = quests?.completedQuests ?? new List<Quest>();
        foreach (var quest in completed)
        {
            phase = "quest";
            canContinue = false;
            BindQuestPanel(completed: true);
            questReward?.ShowQuestReward(quest, true);
            questsShown.Add((quest, true));
            questReward?.okBtn?.GameObject.SetActive(false);
            rewardLoading.Alive()?.SetActive(true);
            var rewardId = quest.questRewardId;
            for (int polls = 0; polls < 11 && rewardId.Length > 0 && ApplicationManager.isOnline && !(manager?.WasAnswered(rewardId) ?? true); polls++)
                yield return Wait.ForSeconds(0.2f);
            rewardLoading.Alive()?.SetActive(false);
            if (rewardId.Length > 0 && !(manager?.WasGranted(rewardId) ?? false))
                questReward?.SetPending(ApplicationManager.isOnline ? LateRewardText : OfflineRewardText);
            if (questReward is not null) yield return Wait.Until(() => questReward.rewardsShown || !questReward.GameObject.ActiveSelf);
            questReward?.okBtn?.GameObject.SetActive(true);
            questReward?.backBtn.Alive()?.SetActive(false);
            yield return Wait.Until(() => canContinue);
        }
        if (completed.Exists(q => !q.basic)) mayRestart = false;

        // A quest started for this visit that was not met: the player may try again or go on.
        foreach (var quest in quests?.failedQuests ?? new List<Quest>())
        {
            phase = "quest";
            canContinue = false;
            BindQuestPanel(completed: false);
            questReward?.ShowQuestReward(quest, false);
            questsShown.Add((quest, false));
            questReward?.okBtn?.GameObject.SetActive(true);
            questReward?.backBtn.Alive()?.SetActive(true);
            yield return Wait.Until(() => canContinue);
        }

        if (questExpGained > 0 && nextLevelVal.Count > 0)
        {
            phase = "experience";
            ApplicationManager.Instance?.UpdateUser();
            yield return Wait.ForSeconds(0.5f);
            ShowExp(expGained + questExpGained);
            if (!_barShown) ShowBar();
            yield return Fill(questExpGained);
        }
        if (_barShown)
        {
            yield return Wait.ForSeconds(0.3f);
            Bar?.SetActive(false);
            _barShown = false;
        }

        // What is known locally is shown; what the service still owes follows when it can.
        bool owed = (asked && !gotExp && !(manager?.levelRewardAnswered ?? false)) || (manager?.currentRewards.Count ?? 0) > 0;
        if (owed && pendingNote is not null && pendingNote)
        {
            pendingNote.Text = ApplicationManager.isOnline ? LateRewardText : OfflineRewardText;
            pendingNote.GameObject.SetActive(true);
        }

        quests?.AddNextLevelQuest();

        phase = "buttons";
        CentreButtons(restartBtn && mayRestart, nextLvlBtn);
        ShowButton(0);
        if (restartBtn && mayRestart)
        {
            yield return Wait.ForSeconds(0.2f);
            ShowButton(1);
        }
        if (nextLvlBtn)
        {
            yield return Wait.ForSeconds(0.2f);
            ShowButton(2);
        }
        blocker.Alive()?.SetActive(false);
        sequenceDone = true;
    }

    private void BindQuestPanel(bool completed)
    {
        if (questReward is null || !questReward) return;
        if (questReward.okBtn is { } ok)
        {
            ok.Pressed.Clear();
            ok.Pressed.Add(() => OkPressed(completed));
        }
        if (questReward.backBtn?.GetComponent<Button>() is { } back)
        {
            back.Pressed.Clear();
            back.Pressed.Add(OkQuestPressed);
        }
    }

    private void ShowExp(int amount)
    {
        if (ballExp is null || !ballExp) return;
        ballExp.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", amount);
        ballExp.GameObject.SetActive(true);
        ballExp.Transform.PunchScale(0.1f, 0.5f, 10, 1f);
    }

    private void ShowBar()
    {
        _barIndex = 0;
        _barShown = true;
        if (expSlider is null || !expSlider) return;
        expSlider.MinValue = 0;
        expSlider.MaxValue = Math.Max(1, nextLevelVal.Count > 0 ? nextLevelVal[0] : 1);
        expSlider.SetValueWithoutNotify(Math.Max(0, oldLevelVal));
        if (levelText is not null && levelText) levelText.Text = Math.Max(0, nextLevel - 1).ToString(CultureInfo.InvariantCulture);
        Bar?.SetActive(true);
        Caption();
    }

    /// <summary>Fills the bar by <paramref name="points"/>, one level-up panel for each maximum reached.</summary>
    private IEnumerator Fill(int points)
    {
        var slider = expSlider;
        if (slider is null || !slider) yield break;
        int perTick = Math.Max(1, (int)Math.Ceiling(points / (float)MaxFillTicks));
        int remaining = points;
        while (remaining > 0)
        {
            int room = Math.Max(1, (int)MathF.Round(slider.MaxValue - slider.Value));
            int add = Math.Min(Math.Min(perTick, remaining), room);
            slider.SetValueWithoutNotify(slider.Value + add);
            remaining -= add;
            Caption();
            yield return Wait.ForSeconds(0.3f);
            if (slider.Value < slider.MaxValue - 0.001f) continue;

            phase = "levelup";
            canContinue = false;
            _barIndex++;
            slider.SetValueWithoutNotify(0);
            // Past the sizes the manager listed, the level rule gives the next one.
            slider.MaxValue = _barIndex < nextLevelVal.Count ? nextLevelVal[_barIndex] : PlayerLevels.StepSize(nextLevel + 1, PlayerLevels.Table);
            Caption();
            yield return Wait.ForSeconds(0.3f);
            var user = ApplicationManager.Instance?.currentUser;
            for (int polls = 0; polls < AnswerPolls && user is { levelPoints: 0 }; polls++) yield return Wait.ForSeconds(0.2f);
            levelUpsShown.Add(nextLevel);
            if (levelText is not null && levelText) levelText.Text = nextLevel.ToString(CultureInfo.InvariantCulture);
            finishLevelUp?.SertLevelUp(nextLevel);
            if (UnlockCheck(nextLevel)) yield return Wait.ForSeconds(0.7f);
            nextLevel++;
            yield return Wait.Until(() => canContinue);
            yield return Wait.ForSeconds(0.3f);
            phase = "experience";
        }
    }

    private void Caption()
    {
        if (sliderText is null || !sliderText || expSlider is null || !expSlider) return;
        sliderText.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", (int)expSlider.Value, (int)expSlider.MaxValue);
    }

    /// <summary>OK of the level-up panel.</summary>
    public void OkPressed()
    {
        canContinue = true;
        finishLevelUp.Alive()?.GameObject.SetActive(false);
    }

    public void OkQuestPressed()
    {
        canContinue = true;
        questReward.Alive()?.GameObject.SetActive(false);
    }

    /// <summary>OK of the quest panel: a completed quest goes on (its reward follows if still owed); "Try again" reloads the level.</summary>
    public void OkPressed(bool isCompleted)
    {
        if (isCompleted) OkQuestPressed();
        else GameManager.Instance?.MenuRestart();
    }

    /// <summary>The notice for a player level that opens something; false for every other level.</summary>
    public bool UnlockCheck(int level)
    {
        var text = UnlockNotices.For(level);
        if (text is null) return false;
        noticesShown.Add(text);
        Notification.Instanse?.DisplayMessage(text);
        return true;
    }

    /// <summary>A gain label waits hidden with "+n"; with no gain it stays empty and the sequence skips it.</summary>
    private static void ShowGain(Label? label, int gain)
    {
        if (label is null || !label) return;
        label.Text = gain > 0 ? string.Format(CultureInfo.InvariantCulture, "+{0}", gain) : "";
        label.GameObject.SetActive(false);
    }

    /// <summary>Spreads the buttons that will show evenly about the panel's middle (a race shows the menu's alone).</summary>
    private void CentreButtons(bool restart, bool next)
    {
        var shown = new List<GameObject>();
        for (int i = 0; i < buttons.Count; i++)
            if (i == 0 || (i == 1 && restart) || (i == 2 && next)) shown.Add(buttons[i]);
        for (int k = 0; k < shown.Count; k++)
            if (shown[k].Alive()?.GetComponent<UIRect>() is { } rect)
                rect.Position = new System.Numerics.Vector2((k - (shown.Count - 1) * 0.5f) * buttonSpacing, rect.Position.Y);
    }

    private void ShowButton(int index)
    {
        if (index < buttons.Count) buttons[index].Alive()?.SetActive(true);
    }
}
