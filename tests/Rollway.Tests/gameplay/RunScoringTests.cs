using Rollway.Gameplay;
using Rollway.Replay;

namespace Rollway.Tests.Gameplay;

public class RunScoringTests
{
    // 3/2/1 stars at 15/25/35 s.
    private static Level Level()
    {
        var level = LevelFixture.Make("Level1", Season.Halloween);
        level.rewardIdFor1Star = "r1";
        level.rewardIdFor2Stars = "r2";
        level.rewardIdFor3Stars = "r3";
        return level;
    }

    [Theory]
    // time, best before, stars, gain, reward, new best
    [InlineData(25f, 0f, 2, 2, "r2", true)]    // first finish, exactly on the 2-star time
    [InlineData(14f, 25f, 3, 1, "r3", true)]   // a better run gains the one star more
    [InlineData(14f, 14f, 3, 0, "r3", false)]  // equal to the best: reward again, but no best and no gain
    [InlineData(30f, 14f, 1, 0, "r1", false)]  // slower run
    [InlineData(50f, 0f, 0, 0, null, true)]    // no star: nothing granted, still the first best
    [InlineData(50f, 40f, 0, 0, null, false)]
    [InlineData(35f, 0f, 1, 1, "r1", true)]    // exactly on the 1-star time
    [InlineData(35.0001f, 0f, 0, 0, null, true)]
    [InlineData(20f, -1f, 2, 2, "r2", true)]   // a best below 0 counts as none
    [InlineData(16f, 20f, 2, 0, "r2", true)]   // faster, same stars: a new best that gains nothing
    public void A_finished_run_scores_against_the_best_before_it(float time, float best, int stars, int gain, string? reward, bool newBest)
    {
        var outcome = RunScoring.Score(Level(), time, best, GameMode.Normal);
        Assert.Equal((stars, gain, reward, newBest), (outcome.Stars, outcome.StarGain, outcome.RewardId, outcome.IsNewBest));
        Assert.Equal(10 * gain, outcome.CurrencyGain);
        Assert.Equal(newBest ? time : Math.Max(0f, best), outcome.Best);
        Assert.Equal(("Level1", "Halloween", time), (outcome.LevelId, outcome.SeasonKey, outcome.Time));
        Assert.False(outcome.KingWin);
    }

    [Theory]
    [InlineData(GameMode.King, 20f, 20f, true)] // at the opponent's time is a win
    [InlineData(GameMode.King, 20f, 19.99f, false)]
    [InlineData(GameMode.King, 20f, null, false)] // no opponent time to beat
    [InlineData(GameMode.Race, 20f, 30f, false)] // only the tournament counts wins
    public void A_king_run_wins_at_or_under_the_opponents_best(GameMode mode, float time, float? opponent, bool win) =>
        Assert.Equal(win, RunScoring.Score(Level(), time, 0f, mode, opponent).KingWin);
}
