/*
 * Checks where FinishBoard.WithRun puts a finished run in a loaded top list. Top builds the rows
 * with the id doubling as the name, and Names flattens the result to one string, so a single
 * comparison covers order, ids and times together.
 */
using Rollway.Backend;
using Rollway.Gameplay;

namespace Rollway.Tests.Gameplay;

public sealed class FinishBoardTests
{
    private static List<LeaderUser> Top(params (string Id, float Time)[] rows) =>
        rows.Select(r => new LeaderUser { userId = r.Id, userName = r.Id, topScore = r.Time }).ToList();

    private static string Names(List<LeaderUser> rows) => string.Join(" ", rows.Select(r => $"{r.userId}:{r.topScore}"));

    [Theory]
    [InlineData(25f, 25f, "a:20 me:25 b:30 c:40")]      // beats the second: put in its place
    [InlineData(45f, 45f, "a:20 b:30 c:40")]            // slower than all three: as loaded
    [InlineData(15f, 15f, "me:15 a:20 b:30 c:40")]
    public void The_run_takes_its_place_among_the_top_three(float run, float best, string expected) =>
        Assert.Equal(expected, Names(FinishBoard.WithRun(Top(("a", 20), ("b", 30), ("c", 40)), "me", "me", run, best)));

    [Fact]
    public void A_player_already_listed_moves_with_the_level_best_instead_of_a_second_row()
    {
        var rows = FinishBoard.WithRun(Top(("a", 20), ("me", 30), ("c", 40)), "me", "me", 18f, 18f);
        Assert.Equal("me:18 a:20 c:40", Names(rows));
        // An empty list stays empty: with no rows loaded, the run is not shown as a board of one.
        Assert.Empty(FinishBoard.WithRun([], "me", "me", 18f, 18f));
    }
}
