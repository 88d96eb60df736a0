using System.Collections;
using System.Globalization;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Progression;

namespace Rollway.Gameplay;

/// <summary>
/// The finish screen: plays the run's outcome back (star picture, star gains) and then offers the
/// way out (menu, restart, next level). The run controller hands over <see cref="outcome"/>,
/// <see cref="nextLvlBtn"/> and <see cref="restartBtn"/> before <see cref="Activate"/>.
/// Experience, level-ups and quest results join the sequence once they exist.
/// </summary>
public sealed class FinishScore : Behaviour
{
    /// <summary>The run being shown.</summary>
    public RunOutcome? outcome;

    /// <summary>Stars of the run, 0 to 3.</summary>
    public int stars => outcome?.Stars ?? 0;

    public bool nextLvlBtn;
    public bool restartBtn;
    public LevelQuestController? levelQuest;

    /// <summary>Star-currency gain and season-star gain; empty when the run gained no stars.</summary>
    public Label? ballStars;
    public Label? leveStars;

    /// <summary>Star pictures by star count 0 to 3.</summary>
    public List<GameObject> levelStarsImg = new();

    /// <summary>Exit buttons: menu (0), restart (1), next level (2).</summary>
    public List<GameObject> buttons = new();

    /// <summary>Covers the screen while the sequence runs, so nothing is pressed half-way.</summary>
    public GameObject? blocker;

    /// <summary>Shows the best time of the level once the result is in.</summary>
    public Label? bestTime;

    /// <summary>True once the buttons are on screen.</summary>
    public bool sequenceDone;

    protected override void OnCreated()
    {
        foreach (var img in levelStarsImg) img.Alive()?.SetActive(false);
        foreach (var b in buttons) b.Alive()?.SetActive(false);
        foreach (var label in new[] { ballStars, leveStars })
        {
            if (label is null || !label) continue;
            label.Text = "";
            label.GameObject.SetActive(false);
        }
    }

    public void Activate()
    {
        foreach (var img in levelStarsImg) img.Alive()?.SetActive(false);
        GameObject.SetActive(true);
        blocker.Alive()?.SetActive(true);
        sequenceDone = false;
        ShowGain(ballStars, outcome?.CurrencyGain ?? 0);
        ShowGain(leveStars, outcome?.StarGain ?? 0);
        if (bestTime is not null && bestTime && outcome is { Best: > 0 } run)
            bestTime.Text = "Best  " + Extentions.FloatToTime(run.Best);
        StartRoutine(Sequence());
    }

    private IEnumerator Sequence()
    {
        bool mayRestart = true;
        yield return Wait.ForSeconds(0.5f);
        var picture = Math.Clamp(stars, 0, 3);
        if (picture < levelStarsImg.Count) levelStarsImg[picture].Alive()?.SetActive(true);
        yield return Wait.ForSeconds(0.7f);
        foreach (var label in new[] { ballStars, leveStars })
        {
            if (label is null || !label || string.IsNullOrEmpty(label.Text)) continue;
            label.GameObject.SetActive(true);
            yield return Wait.ForSeconds(0.3f);
        }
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

    /// <summary>A gain label waits hidden with "+n"; with no gain it stays empty and the sequence skips it.</summary>
    private static void ShowGain(Label? label, int gain)
    {
        if (label is null || !label) return;
        label.Text = gain > 0 ? string.Format(CultureInfo.InvariantCulture, "+{0}", gain) : "";
        label.GameObject.SetActive(false);
    }

    private void ShowButton(int index)
    {
        if (index < buttons.Count) buttons[index].Alive()?.SetActive(true);
    }
}
