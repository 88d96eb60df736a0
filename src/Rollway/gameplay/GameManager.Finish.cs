using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Replay;

namespace Rollway.Gameplay;

public sealed partial class GameManager
{
    /// <summary>The outcome of this run once it crossed the finish line; null before.</summary>
    public RunOutcome? outcome;

    /// <summary>The marble crossed the finish line: the run is scored, recorded, and the finish screen takes over.</summary>
    public void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (FinishScore is not null && FinishScore) FinishScore.Text = Extentions.FloatToTime(elapsedTime);
        darkenScreen.Alive()?.SetActive(false);
        if (currentLevel is null) return;
        var mode = PlayModeController.CurrentGameMode;

        var result = RunScoring.Score(currentLevel, elapsedTime, levelHighscore, mode, OpponentBest(mode));
        outcome = result;
        if (mode == GameMode.King)
        {
            PlayModeController.isWinner = result.KingWin;
            PlayModeController.KingRunFinished(currentLevel.id, elapsedTime, ReplaySaver.Instance?.RunBytes());
        }
        if (result.RewardId is { } reward) lvlManager?.AddLevelExp(reward);
        if (result.IsNewBest)
        {
            levelHighscore = result.Best;
            if (HighScore is not null && HighScore) HighScore.Text = Extentions.FloatToTime(levelHighscore);
            ApplicationManager.Instance?.runs.Record(result, ApplicationManager.Instance.currentUser, ReplaySaver.Instance?.RunBytes());
        }
        // Every finish is a chance to send what an earlier one could not.
        ApplicationManager.Instance?.PushRuns();
        ApplicationManager.Instance?.PushRewards();

        bool nextAvailable = WireNextButton(mode);
        var screen = FinishScreenScore;
        if (screen is not null)
        {
            screen.nextLvlBtn = mode is GameMode.Race or GameMode.King
                || (nextAvailable && LevelQuestController.activeQuests.TrueForAll(q => q.basic));
            screen.restartBtn = mode != GameMode.King;
            screen.outcome = result;
        }
        FinishScreen.Alive()?.SetActive(true);
        screen?.Activate();
    }

    /// <summary>King mode: the loaded opponent's best on this level, if there is one to beat.</summary>
    private float? OpponentBest(GameMode mode)
    {
        if (mode != GameMode.King || currentLevel is null) return null;
        return DBManager.Instance?.loadedUser?.LevelsHighscores is { } times && times.TryGetValue(currentLevel.id, out var theirs)
            ? theirs : null;
    }

    /// <summary>Points the next-level button where this mode goes on; false when the next level is not available.</summary>
    private bool WireNextButton(GameMode mode)
    {
        if (nextLevel is null) return false;
        var button = nextLevelBtn;
        bool available = true;
        if (mode == GameMode.Race)
        {
            button?.Pressed.Clear();
            button?.Pressed.Add(() => ExitToMainMenu(6));
        }
        else if (mode == GameMode.King)
        {
            button?.Pressed.Clear();
            button?.Pressed.Add(() => ExitToMainMenu(7));
        }
        else if (ReplayController.useRemoteGhost)
        {
            var opponent = DBManager.Instance?.loadedUser;
            var me = RemoteManager.Instance?.PlayerId;
            var next = nextLevel;
            if (opponent?.userId is { } rival && rival != me && opponent.LevelsHighscores?.ContainsKey(next.id) == true)
            {
                button?.Pressed.Clear();
                button?.Pressed.Add(() => raceController.Alive()?.LoadLevel(next.id, rival, false, true));
            }
            else available = false;
        }
        else button?.Pressed.Add(NextLevel);

        if (button is null || !button) return available;
        button.Interactable = true;
        // A button the finish screen will bring up counts as shown, although it waits hidden until then.
        bool shown = button.GameObject.ActiveSelf || FinishScreenScore?.buttons.Contains(button.GameObject) == true;
        if (mode is not (GameMode.Race or GameMode.King) && shown)
        {
            var user = ApplicationManager.Instance?.currentUser;
            int seasonStars = user?.LevelStars is { } totals && totals.TryGetValue(SeasonKey, out var n) ? n : 0;
            if (seasonStars < nextLevel.numbStarsToUnlock)
            {
                nextLevelLock.Alive()?.SetActive(true);
                if (nextLevelLockStars is { } label && label)
                {
                    label.GameObject.SetActive(true);
                    label.Text = nextLevel.numbStarsToUnlock.ToString(CultureInfo.InvariantCulture);
                }
                button.Interactable = false;
            }
        }
        return available;
    }

    /// <summary>Adds the stars a new best gained to the profile: 10 star currency each and the season's star total.
    /// The finish itself records its gain with the run; this is for a gain found elsewhere.</summary>
    public void AddStarsAndLevelStars(int n)
    {
        if (ApplicationManager.Instance?.currentUser is { } user) RunRecorder.AddStarsAndLevelStars(user, SeasonKey, n);
    }
}
