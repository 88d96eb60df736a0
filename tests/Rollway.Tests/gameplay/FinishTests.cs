/*
 * Checks what a finish changes: stars, currency, season stars, requested rewards, best time and
 * the buttons offered next. Most tests call the local FinishAt, which sets the clock and finishes
 * at once, often several times in one world so that later results build on earlier ones. Two tests
 * instead move the marble itself into the portal, to cover the path from contact to result. The
 * clock is first run past the countdown where a finish is forced. User data, level best and the
 * reward list carry over between finishes within a test.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Progression;

namespace Rollway.Tests.Gameplay;

[Collection(WorldCollection.Name)]
public sealed class FinishTests
{
    // Level1: 3 stars at 15 s, 2 at 25 s, 1 at 35 s.
    private static void FinishAt(LevelWorld w, float time)
    {
        // A finish ends the run, so the flag has to be raised again before each forced finish.
        w.Run.IsRunning = true;
        w.Run.elapsedTime = time;
        w.Run.Finish();
    }

    [Fact]
    public void Finish_scores_stars_currency_season_stars_reward_and_best_time()
    {
        using var w = new LevelWorld();
        w.RunUntilClock(0.2f);
        var user = w.App.currentUser;
        int currency = user.stars;
        var screen = w.Run.FinishScreenScore!;
        // Keeps the list itself, so the checks after later finishes see the requests added since.
        var rewards = w.Run.lvlManager!.requestedRewards;

        // Exactly on the 2-star time with no best yet.
        FinishAt(w, 25f);
        Assert.Equal(2, screen.stars);
        // Ten currency per star: two stars give 20.
        Assert.Equal(currency + 20, user.stars);
        Assert.Equal(2, user.LevelStars!["Forest"]);
        Assert.Equal(new[] { "Level1_2" }, rewards);
        Assert.Equal(25f, w.Run.levelHighscore);
        Assert.Equal(25f, user.LevelsHighscores!["Level1"]);
        Assert.Equal("+20", screen.ballStars!.Text);
        Assert.Equal("+2", screen.leveStars!.Text);
        Assert.Equal("25.00", w.Run.FinishScore!.Text);
        Assert.True(w.Run.FinishScreen!.ActiveSelf);
        Assert.True(SaveStore.Exists(ApplicationManager.DeviceCopyKey));

        // Later on the same level at 3-star time: one more star.
        FinishAt(w, 14f);
        Assert.Equal(3, screen.stars);
        // Only the improvement is paid. Going from two stars to three adds 10, for 30 in total,
        // and the season total rises from 2 to 3 rather than to 5.
        Assert.Equal(currency + 30, user.stars);
        Assert.Equal(3, user.LevelStars["Forest"]);
        Assert.Equal(new[] { "Level1_2", "Level1_3" }, rewards);
        Assert.Equal(14f, w.Run.levelHighscore);

        // Equal to the best: still 3 stars and a reward, but no new best and no gain.
        FinishAt(w, 14f);
        Assert.Equal(currency + 30, user.stars);
        Assert.Equal(3, rewards.Count);
        Assert.False(screen.ballStars.GameObject.ActiveSelf);
        Assert.Equal(14f, user.LevelsHighscores["Level1"]);
        // The gains of the earlier finish are not played back again.
        Assert.True(w.Host.RunUntil(() => screen.sequenceDone, 5f));
        Assert.False(screen.ballStars.GameObject.ActiveSelf);
        Assert.Equal("", screen.leveStars.Text);

        // Slower than the best changes nothing stored.
        FinishAt(w, 30f);
        // The star count shown belongs to this run, 30 s giving one star, while the best time and
        // the stored record stay at 14.
        Assert.Equal(1, screen.stars);
        Assert.Equal(14f, w.Run.levelHighscore);
        Assert.Equal(14f, user.LevelsHighscores["Level1"]);
    }

    [Fact]
    public void A_zero_star_run_grants_nothing_but_becomes_the_first_best_time()
    {
        using var w = new LevelWorld();
        w.RunUntilClock(0.2f);
        var user = w.App.currentUser;
        int currency = user.stars;
        FinishAt(w, 50f);
        Assert.Equal(0, w.Run.FinishScreenScore!.stars);
        Assert.Equal(currency, user.stars);
        // The season entry is still created, holding 0.
        Assert.Equal(0, user.LevelStars!["Forest"]);
        Assert.Empty(w.Run.lvlManager!.requestedRewards);
        // Any time counts as the best when there is none yet, even one beyond the 35 s limit for a
        // star.
        Assert.Equal(50f, w.Run.levelHighscore);
        Assert.Equal(50f, user.LevelsHighscores!["Level1"]);
        Assert.Equal("50.00", w.Run.HighScore!.Text);
    }

    [Fact]
    public void Finish_after_death_is_ignored_and_the_result_panel_offers_the_buttons()
    {
        using var w = new LevelWorld();
        w.RunUntilClock(0.2f);
        w.Run.Dead();
        Assert.True(w.Run.darkenScreen!.ActiveSelf);
        // Death has ended the run, so this call must neither open the finish screen nor store a
        // best time.
        w.Run.Finish();
        Assert.False(w.Run.FinishScreen!.ActiveSelf);
        Assert.Equal(0f, w.Run.levelHighscore);

        // Raising the flag again makes the next finish count, which shows that it was the ended
        // run that blocked the one before.
        w.Run.IsRunning = true;
        w.Run.elapsedTime = 20f;
        w.Run.Finish();
        var screen = w.Run.FinishScreenScore!;
        Assert.True(w.Host.RunUntil(() => screen.sequenceDone, 5f));
        Assert.All(screen.buttons, b => Assert.True(b.ActiveSelf)); // menu, restart and next
        // 20 s lies between the limits of 15 and 25, so the picture for two stars is shown.
        Assert.True(screen.levelStarsImg[2].ActiveSelf);
        Assert.False(screen.blocker!.ActiveSelf);
    }

    [Fact]
    public void Next_level_button_shows_its_lock_when_the_season_stars_fall_short()
    {
        using var w = new LevelWorld();
        w.RunUntilClock(0.2f);
        var next = w.Run.nextLevelBtn!;
        FinishAt(w, 30f); // 1 star: the season total stays below the 5 Level2 needs
        Assert.False(next.Interactable);
        Assert.True(w.Run.nextLevelLock!.ActiveSelf);
        Assert.True(w.Run.nextLevelLockStars!.GameObject.ActiveSelf);
        Assert.Equal("5", w.Run.nextLevelLockStars.Text);
        // Offering the button and unlocking it are separate decisions: this flag only says that it
        // will appear, and the lock decides whether it can be pressed.
        Assert.True(w.Run.FinishScreenScore!.nextLvlBtn);
        Assert.True(w.Host.RunUntil(() => w.Run.FinishScreenScore.sequenceDone, 5f));
        Assert.True(next.GameObject.ActiveSelf); // offered, but locked
    }

    [Fact]
    public void Next_level_waits_for_non_basic_quests_and_race_mode_always_goes_on()
    {
        using var w = new LevelWorld();
        w.RunUntilClock(0.2f);
        // An active quest that is not basic holds the next button back, even though it names no
        // level.
        LevelQuestController.activeQuests.Add(new Quest { questId = "q", basic = false });
        FinishAt(w, 20f);
        Assert.False(w.Run.FinishScreenScore!.nextLvlBtn);

        // The same quest is still active, so only the change of mode can bring the button back.
        Rollway.Replay.PlayModeController.CurrentGameMode = Rollway.Replay.GameMode.King;
        FinishAt(w, 20f);
        Assert.True(w.Run.FinishScreenScore.nextLvlBtn);
        Assert.False(w.Run.FinishScreenScore.restartBtn);
    }

    [Fact]
    public void Rolling_through_the_portal_finishes_keeps_the_run_and_the_restart_races_its_ghost()
    {
        using var w = new LevelWorld();
        w.Host.Frame();
        var marble = Ball.BallController.Instance!;
        Assert.True(w.Host.RunUntil(() => w.Run.FinishScreen!.ActiveSelf, 40f), "the marble reached the finish");
        Assert.False(w.Run.IsRunning);
        Assert.True(marble.ballRigidbody!.IsKinematic);
        float time = w.Run.levelHighscore;
        // The clock has run with a real roll, so this rules out a best time taken at the start or
        // during the countdown.
        Assert.True(time > 5f);
        Assert.Equal(Extentions.FloatToTime(time), w.Run.FinishScore!.Text);
        Assert.True(SaveStore.Exists("Level1")); // the run file of the new best

        w.Run.MenuRestart();
        w.Host.Frames(2);
        // The restart must read the best time back, and the ghost below needs the run file saved
        // at the finish.
        Assert.Equal(time, w.Run.levelHighscore);
        Assert.NotNull(w.Run.ghostInstance.Alive());
    }

    [Fact]
    public void The_portal_after_a_death_leaves_the_clock_alone_but_stops_the_marble()
    {
        using var w = new LevelWorld();
        w.RunUntilClock(0.5f);
        w.Run.Dead();
        float clock = w.Run.elapsedTime;
        var body = Ball.BallController.Instance!.ballRigidbody!;
        // Puts the body straight into the portal; the frames that follow give the physics time to
        // report the contact.
        body.Position = new System.Numerics.Vector3(0f, 41f, -290f);
        w.Host.Frames(3);
        Assert.True(body.IsKinematic);
        // Exact equality, because the clock must not advance by even one frame after a death.
        Assert.Equal(clock, w.Run.elapsedTime);
        Assert.False(w.Run.FinishScreen!.ActiveSelf);
        Assert.Equal(0f, w.Run.levelHighscore);
    }

    [Fact]
    public void King_mode_hides_restarts_and_the_next_button_leads_to_the_next_king_race_unlocked()
    {
        // The mode is set while the world is being built, because the restart buttons are already
        // hidden before any finish.
        using var w = new LevelWorld(_ => Rollway.Replay.PlayModeController.CurrentGameMode = Rollway.Replay.GameMode.King);
        w.RunUntilClock(0.2f);
        Assert.NotEmpty(w.Run.restartButtons);
        Assert.All(w.Run.restartButtons, b => Assert.False(b.ActiveSelf));
        // Set to true beforehand, so the check after the finish proves that the finish itself
        // cleared it.
        Rollway.Replay.PlayModeController.isWinner = true;
        FinishAt(w, 30f); // 1 star: Level2 would stay locked in a normal run
        Assert.False(Rollway.Replay.PlayModeController.isWinner); // no opponent time to beat was loaded
        var next = w.Run.nextLevelBtn!;
        Assert.True(next.Interactable);
        Assert.False(w.Run.nextLevelLock!.ActiveSelf);
        Assert.True(w.Host.RunUntil(() => w.Run.FinishScreenScore!.sequenceDone, 5f));
        Assert.False(w.Run.FinishScreenScore!.buttons[1].ActiveSelf); // no restart
        next.Press();
        Assert.Equal(7, Rollway.Menu.MenuManager.menuStageSelect);
    }
}
