using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Replay;

namespace Rollway.Gameplay;

public sealed partial class GameManager
{
    /// <summary>The marble crossed the finish line: score the run, keep a new best and hand over to the finish screen.</summary>
    public void Finish()
    {
        if (!IsRunning) return;
        IsRunning = false;
        if (FinishScore is not null && FinishScore) FinishScore.Text = Extentions.FloatToTime(elapsedTime);
        darkenScreen.Alive()?.SetActive(false);
        if (currentLevel is null) return;
        var mode = PlayModeController.CurrentGameMode;

        if (mode == GameMode.King)
        {
            var opponent = DBManager.Instance?.loadedUser;
            PlayModeController.isWinner = opponent?.LevelsHighscores is { } times
                && times.TryGetValue(currentLevel.id, out var theirs) && elapsedTime <= theirs;
        }

        int stars = LevelsDB.StarsForTime(currentLevel, elapsedTime);
        var screen = FinishScreenScore;
        if (screen is not null) screen.stars = stars;
        if (stars >= 1)
        {
            int gained = LevelsDB.StarsGained(currentLevel, elapsedTime, levelHighscore);
            if (gained == 0)
            {
                screen?.ballStars.Alive()?.GameObject.SetActive(false);
                screen?.leveStars.Alive()?.GameObject.SetActive(false);
            }
            else AddStarsAndLevelStars(gained);
            lvlManager?.AddLevelExp(stars switch
            {
                3 => currentLevel.rewardIdFor3Stars,
                2 => currentLevel.rewardIdFor2Stars,
                _ => currentLevel.rewardIdFor1Star,
            });
        }

        if (elapsedTime < levelHighscore || levelHighscore == 0) KeepNewBest();

        bool nextAvailable = WireNextButton(mode);
        if (screen is not null)
        {
            screen.nextLvlBtn = mode is GameMode.Race or GameMode.King
                || (nextAvailable && LevelQuestController.activeQuests.TrueForAll(q => q.basic));
            screen.restartBtn = mode != GameMode.King;
        }
        FinishScreen.Alive()?.SetActive(true);
        screen?.Activate();
    }

    private void KeepNewBest()
    {
        levelHighscore = elapsedTime;
        if (HighScore is not null && HighScore) HighScore.Text = Extentions.FloatToTime(levelHighscore);
        var app = ApplicationManager.Instance;
        if (app is not null)
        {
            app.currentUser.LevelsHighscores ??= new();
            app.currentUser.LevelsHighscores[currentLevel!.id] = elapsedTime;
            app.SaveCurrentUser();
        }
        ReplaySaver.Instance?.SaveRun();
        if (DBManager.CanUseCloud) DBManager.Instance?.SaveScore(currentLevel!.id, elapsedTime);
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
            if (seasonStars < nextLevel.numbStarsToUnlock && button.Transform.ChildCount >= 4)
            {
                button.Transform.GetChild(2).GameObject.SetActive(true);
                var lockText = button.Transform.GetChild(3).GameObject;
                lockText.SetActive(true);
                if (lockText.GetComponent<Engine.UI.Label>() is { } label)
                    label.Text = nextLevel.numbStarsToUnlock.ToString(CultureInfo.InvariantCulture);
                button.Interactable = false;
            }
        }
        return available;
    }

    /// <summary>Adds the stars a new best gained: 10 star currency each and the season's star total.</summary>
    public void AddStarsAndLevelStars(int n)
    {
        var user = ApplicationManager.Instance?.currentUser;
        if (user is not null)
        {
            user.stars += 10 * n;
            user.LevelStars ??= new();
            user.LevelStars[SeasonKey] = (user.LevelStars.TryGetValue(SeasonKey, out var had) ? had : 0) + n;
        }
        DBManager.Instance?.SaveLevelStars(currentLevel?.season ?? Season.Forest, n);
        var screen = FinishScreenScore;
        if (screen?.ballStars is { } currency && currency) currency.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", 10 * n);
        if (screen?.leveStars is { } season && season) season.Text = string.Format(CultureInfo.InvariantCulture, "+{0}", n);
    }
}
