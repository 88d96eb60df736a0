/*
 * Checks the race verdict twice: as plain text from two times, and as shown on the finish screen
 * of a level that is run to its end. The second test sets the clock by hand before finishing, so
 * the result doesn't depend on any driving.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Replay;
using Rollway.Tests.Gameplay;

namespace Rollway.Tests.Replay;

/// <summary>The finish screen of a race says who won against the remote ghost, and by how much.</summary>
[Collection(WorldCollection.Name)]
public sealed class RaceResultTests
{
    /// <summary>
    /// The sign of the difference decides the wording: 30 against 31.25 is 1.25 less, so the player
    /// won. An opponent time of 0 gives no text.
    /// </summary>
    [Theory]
    [InlineData(30f, 31.25f, "You beat Onyx by 1.25")]
    [InlineData(32.5f, 31.25f, "Onyx won by 1.25")]
    [InlineData(31.25f, 31.25f, "A tie with Onyx!")]
    [InlineData(31.252f, 31.25f, "A tie with Onyx!")] // the clock shows hundredths
    [InlineData(30f, 0f, "")] // nothing to race
    public void The_verdict_reads_won_lost_or_tied(float mine, float theirs, string text) =>
        Assert.Equal(text, RaceVerdict.Text(mine, theirs, "Onyx"));

    /// <summary>
    /// Against the opponent's 31.5 these are a win by 1.5, a loss by 1.5, a tie, and a run without
    /// a race.
    /// </summary>
    [Theory]
    [InlineData(30f, true)]
    [InlineData(33f, true)]
    [InlineData(31.5f, true)]
    [InlineData(31.5f, false)]
    public void A_race_finish_shows_the_result_and_a_plain_run_does_not(float time, bool race)
    {
        using var w = new LevelWorld(_ =>
        {
            ReplayController.useRemoteGhost = race;
            var db = new GameObject("DB").AddComponent<DBManager>();
            db.loadedUser = new NetworkUser { userId = "onyx", userName = "Onyx", LevelsHighscores = new() { ["Level1"] = 31.5f } };
        });
        w.RunUntilClock(0.2f);
        w.Run.IsRunning = true;
        // Overwrites the clock just before Finish, which makes this the finishing time.
        w.Run.elapsedTime = time;
        w.Run.Finish();
        // Inactive objects are searched too, because the banner may be hidden; Single also fails
        // if there is more than one.
        var banner = World.RootObjects.SelectMany(r => r.GetComponentsInChildren<RaceResult>(includeInactive: true)).Single();
        Assert.Equal(race, banner.banner!.ActiveSelf);
        var expected = !race ? "" : RaceVerdict.Text(time, 31.5f, "Onyx");
        Assert.Equal(expected, race ? banner.label!.Text : "");
    }
}
