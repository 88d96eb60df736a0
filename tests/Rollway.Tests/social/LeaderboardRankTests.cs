/*
 * Checks the rank calculation on lists made in memory, with no service or world involved. Board
 * and WithMe build the top lists, Cases pairs them with a best time and a player count, and the
 * theory compares the text and kind that come back. Calculate may also write the player's row into
 * the list it is given, so the theory looks at the rows afterwards. The last test checks the
 * density curve and the estimate on their own.
 */
using Rollway.Backend;
using Rollway.Social;

namespace Rollway.Tests.Social;

/// <summary>The rank beside a level's board, from its top list: exact inside it, estimated beyond it.</summary>
public class LeaderboardRankTests
{
    const string Me = "me";

    /// <summary>
    /// Rows run from fastest to slowest, so place p has first + (p - 1) * step seconds: with the
    /// defaults, place 57 has 58 s and place 100 has 79.5 s.
    /// </summary>
    static List<LeaderUser> Board(int rows, float first = 30f, float step = 0.5f) =>
        Enumerable.Range(0, rows).Select(i => new LeaderUser { userId = "p" + i, userName = "P" + i, topScore = first + i * step }).ToList();

    /// <summary>
    /// Puts the player at a place counted from 1, in the given list itself. The row there is
    /// replaced and its time kept, so the length and order do not change.
    /// </summary>
    static List<LeaderUser> WithMe(List<LeaderUser> rows, int at)
    {
        rows[at - 1] = new LeaderUser { userId = Me, userName = "Me", topScore = rows[at - 1].topScore };
        return rows;
    }

    /// <summary>
    /// In the three-row lists the times are 30, 30.5 and 31 s, so 30.7 s comes third. The tie at 31
    /// s equals the third row and so ranks fourth. With 101 players the estimate has one place
    /// left, since it must lie past 100 and not above 101.
    /// </summary>
    public static TheoryData<string, List<LeaderUser>, float, int, string, RankKind> Cases() => new()
    {
        // case, top list, own best time, number of players, rank text, kind
        { "57th in the list", WithMe(Board(100), 57), 58f, 5000, "57", RankKind.Exact },
        { "exactly 100th", WithMe(Board(100), 100), 79.5f, 5000, "100", RankKind.Exact },
        { "in the list, no time on the device yet", WithMe(Board(20), 4), 0f, 5000, "4", RankKind.Exact },
        { "3 others, slower than two", Board(3), 30.7f, 5000, "3", RankKind.Exact },
        { "a short list takes any time", Board(3), 170f, 5000, "4", RankKind.Exact },
        { "enters a full list", Board(100), 30.1f, 5000, "2", RankKind.Exact },
        // A tie with a listed row goes after it.
        { "a tie", Board(100), 31f, 5000, "4", RankKind.Exact },
        { "101st: slower than the 100th of 101", Board(100), 79.6f, 101, "101", RankKind.Estimated },
        { "far beyond", Board(100), 150f, 5000, "4800", RankKind.Estimated },
        { "beyond, players not known", Board(100), 90f, 0, "100+", RankKind.Beyond },
        { "beyond, fewer players than the list", Board(100), 90f, 80, "100+", RankKind.Beyond },
        { "no best time", Board(100), 0f, 5000, "None", RankKind.None },
        { "no best time, short list", Board(3), 0f, 5000, "None", RankKind.None },
        { "above three minutes", Board(3), 181f, 5000, "None", RankKind.None },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Rank_from_the_top_list(string name, List<LeaderUser> rows, float best, int players, string text, RankKind kind)
    {
        var rank = LeaderboardRank.Calculate(rows, Me, "Me", best, players, DensityCurve.Default);
        if (name == "far beyond")
        {
            // The estimate: past the list, below the number of players, near the share slower than the time.
            Assert.Equal(RankKind.Estimated, rank.Kind);
            // This case is held to a range, so its "4800" in the table is never compared.
            Assert.InRange(rank.Place, 4500, 5000);
            return;
        }
        Assert.Equal((text, kind), (rank.Text, rank.Kind));
        // An exact rank must agree with the list: the player's row stands at that place, added by
        // Calculate if it was missing.
        if (kind == RankKind.Exact) Assert.Equal(Me, rows[rank.Place - 1].userId);
        // A player already listed must not be added twice, and an estimated or missing rank must
        // leave the list without the player.
        Assert.Equal(rows.Count(r => r.userId == Me), kind == RankKind.Exact ? 1 : 0);
    }

    [Fact]
    public void The_density_holds_everyone_and_the_estimate_grows_with_the_time()
    {
        var curve = DensityCurve.Default;
        // The curve's argument is a share of the longest ranked time, so 1 covers the whole range.
        Assert.Equal(1f, curve.Integral(1f), 3);
        var places = new[] { 40f, 60f, 90f, 179f }.Select(t => LeaderboardRank.Estimate(t, 10_000, curve).Place).ToList();
        // Equal neighbours would pass too: places may repeat but must not fall as the time grows.
        Assert.Equal(places.OrderBy(p => p), places);
        Assert.All(places, p => Assert.InRange(p, 101, 10_000));
    }
}
