/*
 * Checks the race clock and what stops, slows or reverses it: countdown, rounding, slow motion,
 * pause, loss of focus and rewind. Tests bring a LevelWorld to a chosen clock time, trigger the
 * change through keys or the run controller, then step frames and compare the clock with positions
 * and time settings. The clock is below 0 during the countdown and passes 0 at the start of the
 * race. Pause and time scale are static, so the tests share a collection.
 */
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Replay;
using System.Numerics;

namespace Rollway.Tests.Gameplay;

[Collection(WorldCollection.Name)]
public sealed class RunClockTests
{
    [Fact]
    public void Countdown_shows_3_2_1_then_a_single_GO_that_hides_itself()
    {
        using var w = new LevelWorld();
        var label = w.Run.StartMessage!.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        w.Host.Frame();
        Assert.Equal("3", label.Text);
        // Half a second before the start the label reads "1": it shows the remaining time rounded
        // up to whole seconds.
        w.Host.RunUntil(() => w.Run.elapsedTime >= -0.5f, 5f);
        Assert.Equal("1", label.Text);
        Assert.True(w.Run.StartMessage.ActiveSelf); // the countdown stays up until "GO!"

        int goShown = 0;
        string last = label.Text;
        // 300 frames are 5 s, enough for the last half second of the countdown and the second that
        // "GO!" stays up.
        for (int i = 0; i < 300; i++)
        {
            w.Host.Frame();
            // Counts changes into "GO!", not frames that show it, so a message that stays up
            // counts once and one that came back would count twice.
            if (label.Text == "GO!" && last != "GO!") goShown++;
            last = label.Text;
            if (w.Run.elapsedTime > 0 && w.Run.elapsedTime < 0.05f) Assert.True(w.Run.runStarted);
        }
        Assert.Equal(1, goShown);
        Assert.False(w.Run.StartMessage.ActiveSelf); // hidden again a second after "GO!"
        Assert.Equal(Extentions.FloatToTime(w.Run.elapsedTime), w.Run.Timer!.Text);
    }

    /// <summary>
    /// First case: 0.03125 x 10000 = 312.5, which goes to 313 and gives 0.0313; rounding to even
    /// would give 0.0312.
    /// </summary>
    [Theory]
    [InlineData(0.03125f, 0.0313f)]   // an exact half goes away from zero, not to even
    [InlineData(-0.15625f, -0.1563f)]
    [InlineData(1.00005f, 1.0f)]      // the 32-bit value is 1.0000499, just under the half
    [InlineData(2.718281f, 2.7183f)]
    [InlineData(-2.99996f, -3.0f)]
    public void Clock_keeps_four_decimals_rounding_halves_away_from_zero(float raw, float kept) =>
        Assert.Equal(kept, GameManager.RoundClock(raw));

    [Fact]
    public void Clock_is_rounded_every_frame_and_runs_on_real_time_in_slow_motion()
    {
        using var w = new LevelWorld();
        w.RunUntilClock(0.5f);
        for (int i = 0; i < 60; i++)
        {
            w.Host.Frame();
            // Rounding a value that is already rounded changes nothing, so equality shows that the
            // clock was rounded in this frame.
            Assert.Equal(GameManager.RoundClock(w.Run.elapsedTime), w.Run.elapsedTime);
        }
        float before = w.Run.elapsedTime;
        w.Run.StopAbility(1f); // half-speed time for 0.7 game seconds
        // Half a real second is 0.25 game seconds, so the 0.7 are not used up and the slow motion
        // still holds. A clock on game time would have gained only 0.25 instead of about 0.5.
        w.Host.RunFor(0.5f);
        Assert.Equal(0.5f, GameTime.TimeScale);
        Assert.InRange(w.Run.elapsedTime - before, 0.49f, 0.52f);
    }

    [Fact]
    public void Back_key_pauses_everything_and_pressing_it_again_resumes()
    {
        // Both the best time and the saved run have to exist before the scene loads, because the
        // ghost is already expected right after the constructor.
        using var w = new LevelWorld(world =>
        {
            // A stored best run makes the level race its ghost.
            world.App.currentUser.LevelsHighscores = new() { ["Level1"] = 20f };
            // The recorded track keeps to x = 3, beside the marble's line, and moves 0.6 along the
            // road per point, so the ghost changes place whenever it plays.
            var run = Enumerable.Range(0, 400).Select(i => new PointInTime(new Vector3(3f, 40.5f, -0.6f * i))).ToList();
            Assert.True(SaveStore.Save("Level1", run, RunFileSerializer.Instance));
        });
        Assert.NotNull(w.Run.ghostInstance.Alive());
        w.RunUntilClock(1f);
        var marble = Ball.BallController.Instance!.Transform;
        var ghost = w.Run.ghostInstance!.Transform;

        w.Keys.Tap(Key.Escape);
        w.Host.Frame();
        Assert.True(GameManager.gameIsPaused);
        Assert.True(w.Run.pauseMenu!.ActiveSelf);
        Assert.Equal(0f, GameTime.TimeScale);
        // Taken after the pause has begun; exact equality 90 frames later shows that clock, marble
        // and ghost all stood still.
        var (clock, ball, shadow) = (w.Run.elapsedTime, marble.Position, ghost.Position);
        w.Host.Frames(90);
        Assert.Equal(clock, w.Run.elapsedTime);
        Assert.Equal(ball, marble.Position);
        Assert.Equal(shadow, ghost.Position);

        w.Keys.Tap(Key.Escape);
        w.Host.Frame();
        Assert.False(GameManager.gameIsPaused);
        Assert.False(w.Run.pauseMenu.ActiveSelf);
        w.Host.Frames(30);
        Assert.True(w.Run.elapsedTime > clock);
        Assert.NotEqual(ball, marble.Position);
        Assert.NotEqual(shadow, ghost.Position);
    }

    [Fact]
    public void Leaving_the_window_mid_run_pauses_and_coming_back_does_not_resume()
    {
        using var w = new LevelWorld();
        w.RunUntilClock(0.2f);
        w.Keys.SetFocused(false);
        w.Host.Frame();
        Assert.True(GameManager.gameIsPaused);
        w.Keys.SetFocused(true);
        w.Host.Frames(5);
        Assert.True(GameManager.gameIsPaused); // the player resumes from the pause menu
        // Resumed first, so that the flag is false before the run ends and the last check can tell
        // whether losing focus set it again.
        w.Run.Pause(false);
        w.Run.Dead();
        w.Keys.SetFocused(false);
        w.Host.Frame();
        Assert.False(GameManager.gameIsPaused); // nothing to pause once the run is over
    }

    [Fact]
    public void Rewind_longer_than_the_run_stops_at_a_tenth_with_normal_time_back()
    {
        using var w = new LevelWorld();
        w.RunUntilClock(0.8f);
        // Asks for 6 s when only about 0.8 s have been run, so the rewind ends at its lower limit
        // near 0.1 and not by using up the time asked for.
        w.Run.ReverseTimeClick(6f);
        Assert.True(w.Run.reverseTime);
        Assert.True(w.Run.boostScreen!.ActiveSelf);
        Assert.True(w.Host.RunUntil(() => !w.Run.reverseTime, 10f));
        Assert.InRange(w.Run.elapsedTime, 0.05f, 0.1f);
        Assert.Equal(1f, GameTime.TimeScale);
        // The physics step has to return to its default together with the time scale, or the
        // marble would go on with a different simulation step after the rewind.
        Assert.Equal(GameTime.DefaultFixedStep, GameTime.FixedStep);
        Assert.False(w.Run.boostScreen.ActiveSelf);
        Assert.Null(w.Run.reverseTimeCor);
        // A body that is no longer kinematic is moved by physics again, so the marble rolls on
        // from where the rewind left it.
        Assert.False(Ball.BallController.Instance!.ballRigidbody!.IsKinematic);
    }
}
