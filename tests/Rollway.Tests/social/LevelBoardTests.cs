/*
 * Fills the level board from rows written straight to the service and checks the rows, the rank
 * and the note beside it. A test stores its rows, sets the player's own best time on the device,
 * calls LoadLeaderboard and runs frames until Filled holds. The own time and the own stored row
 * are separate inputs: with the row stored the rank is exact, while with only the time on the
 * device and a place beyond the list it is estimated. Quantile spreads the seeded times along the
 * same curve that the estimate uses.
 */
using System.Text.Json.Nodes;
using Rollway.Engine;
using Rollway.Social;

namespace Rollway.Tests.Social;

/// <summary>A level's board in the menu against the real service: rows, the own row and the rank beside them.</summary>
[Collection(WorldCollection.Name)]
public class LevelBoardTests
{
    static JsonObject Row(string id, string name, float time) => new() { ["userId"] = id, ["userName"] = name, ["topScore"] = time };

    /// <summary>
    /// The rows and the rank finish separately, so both are waited for. A missing loading object
    /// counts as not filled.
    /// </summary>
    static bool Filled(LevelLeaderboard board) => board.loading is { ActiveSelf: false } && !board.RankPending;

    [Fact]
    public async Task The_own_row_is_highlighted_and_an_answer_for_another_level_is_dropped()
    {
        await using var w = await SocialWorld.StartAsync();
        await w.ServerSetAsync([
            ("LevelsHighscores/Level1/a", Row("a", "Ada", 38f)),
            ("LevelsHighscores/Level1/b", Row("b", "Bo", 40f)),
            ($"LevelsHighscores/Level1/{w.Uid}", Row(w.Uid, "Me", 41f)),
            ("LevelsHighscores/Level1/c", Row("c", "Cy", 44f)),
            ("LevelsHighscores/Level2/d", Row("d", "Dee", 35f)),
        ]);
        // Only Level1 gets an own time, which is why Level2 shows "None" as the rank further down.
        w.Cloud.State.currentUser.LevelsHighscores!["Level1"] = 41f;

        // Two boards opened at once: only the second one's rows show.
        w.Board.LoadLeaderboard("Level1");
        w.Board.LoadLeaderboard("Level2");
        Assert.True(w.FramesUntil(() => Filled(w.Board)), "the board did not fill");
        // Frames go on after the board has filled, so that a late Level1 answer has its chance to
        // overwrite the rows.
        w.Cloud.FramesUntilQuiet();
        Assert.Equal(["Dee", "None", "None"], w.Board.rows.Take(3).Select(r => r.userName!.Text));
        Assert.Equal(("None", LevelLeaderboard.NoTimeNote), (w.Board.levelRank!.Text, w.Board.rankNote!.Text));

        w.Board.LoadLeaderboard("Level1");
        // The first row's id is part of the wait, because a board still showing Level2 could also
        // count as filled.
        Assert.True(w.FramesUntil(() => Filled(w.Board) && w.Board.rows[0].userId == "a"), "the board did not fill");
        Assert.Equal(["Ada", "Bo", "Me", "Cy", "None"], w.Board.rows.Take(5).Select(r => r.userName!.Text));
        // Rows without a player show "None" and 0.00.
        Assert.Equal(["38.00", "40.00", "41.00", "44.00", "0.00"], w.Board.rows.Take(5).Select(r => r.time!.Text));
        Assert.Equal(w.Board.myColor, w.Board.rows[2].background!.Color);
        Assert.All(w.Board.rows.Where((_, i) => i != 2), r => Assert.Equal(w.Board.oldColor, r.background!.Color));
        // 38 and 40 s are ahead of the player's 41 s, which makes the rank 3.
        Assert.Equal(("3", LevelLeaderboard.ExactNote), (w.Board.levelRank!.Text, w.Board.rankNote!.Text));
        // The rank text is also kept on the device, under the level's name plus the suffix.
        Assert.Equal("3", Preferences.GetString("Level1" + LevelLeaderboard.RankSuffix));

        // A row opens that player's card.
        w.Board.rows[1].button!.Press();
        Assert.Equal("b", w.Card.shownUserId);
        Assert.Equal("Bo", w.Card.playerName!.Text);
        // The card offers a race on the board's level.
        Assert.True(w.Card.raceButton!.GameObject.ActiveSelf);
        Assert.Equal("Race on " + w.Board.currentLevel!.name, w.Card.raceText!.Text);
    }

    /// <summary>Times spread as the curve says: the time below which a share of the players are.</summary>
    static float Quantile(DensityCurve curve, float share)
    {
        // Inverts the curve by halving: Integral grows with its argument, so too small a share at
        // the middle moves the lower end up, and otherwise the upper end comes down. After 40
        // halvings the ends practically meet, and MaxTime turns the fraction into seconds.
        float lo = 0, hi = 1;
        for (int i = 0; i < 40; i++)
        {
            var mid = (lo + hi) / 2;
            if (curve.Integral(mid) < share) lo = mid; else hi = mid;
        }
        return (lo + hi) / 2 * LeaderboardRank.MaxTime;
    }

    [Fact]
    public async Task Beyond_the_top_100_of_10000_the_rank_is_estimated_from_the_players_and_says_so()
    {
        await using var w = await SocialWorld.StartAsync();
        const int N = 10_000;
        // The half step puts each player in the middle of a 1/N slice: shares run from 0.00005 to
        // 0.99995 and never touch 0 or 1. Times rise with i, so seed00000 is the fastest.
        var times = Enumerable.Range(0, N).Select(i => Quantile(DensityCurve.Default, (i + 0.5f) / N)).ToArray();
        var nodes = new List<(string, JsonNode?)>();
        for (int i = 0; i < N; i++)
        {
            var id = $"seed{i:D5}";
            // Each seed gets a user entry besides its score row, and the note's number of players
            // includes them.
            nodes.Add(($"Users/{id}", new JsonObject { ["userId"] = id, ["userName"] = $"Seed {i}" }));
            nodes.Add(($"LevelsHighscores/Level1/{id}", Row(id, $"Seed {i}", times[i])));
        }
        await w.ServerSetAsync(nodes);
        const float mine = 75f;
        // The time is set on the device only. No own row is stored, which leaves the rank to the
        // estimate.
        w.Cloud.State.currentUser.LevelsHighscores!["Level1"] = mine;

        w.Board.LoadLeaderboard("Level1");
        Assert.True(w.FramesUntil(() => Filled(w.Board) && w.Board.rows[0].userId.Length > 0, 60), "the board did not fill");

        Assert.Equal("seed00000", w.Board.rows[0].userId);
        Assert.DoesNotContain(w.Board.rows, r => r.userId == w.Uid);
        Assert.Equal(RankKind.Estimated, w.Board.rank.Kind);
        // The true place is one more than the number of faster players. The estimate may miss it
        // by N / 100, which is 100 places either way.
        var truth = times.Count(t => t < mine) + 1;
        Assert.InRange(w.Board.rank.Place, truth - N / 100, truth + N / 100);
        // The players the estimate rests on: the seeded ones and this guest.
        Assert.Equal("Estimated from 10,001 players", w.Board.rankNote!.Text);
        Assert.Equal(w.Board.rank.Text, w.Board.levelRank!.Text);
        Assert.Equal(w.Board.rank.Text, Preferences.GetString("Level1" + LevelLeaderboard.RankSuffix));
    }

    [Fact]
    public async Task Beyond_the_top_100_with_its_own_row_stored_the_service_gives_the_exact_rank()
    {
        await using var w = await SocialWorld.StartAsync();
        var nodes = new List<(string, JsonNode?)>();
        // The times run from 30.0 to 89.8 s in steps of 0.2. The 100th is 49.8 s, so 75.1 s lies
        // well beyond the list, and it falls between two seeds, so there is no tie.
        for (int i = 0; i < 300; i++) nodes.Add(($"LevelsHighscores/Level1/seed{i:D3}", Row($"seed{i:D3}", $"Seed {i}", 30f + i * 0.2f)));
        nodes.Add(($"LevelsHighscores/Level1/{w.Uid}", Row(w.Uid, "Me", 75.1f)));
        await w.ServerSetAsync(nodes);
        w.Cloud.State.currentUser.LevelsHighscores!["Level1"] = 75.1f;

        w.Board.LoadLeaderboard("Level1");
        // The wait asks for the exact kind as well, so a filled board with an estimated rank does
        // not end it.
        Assert.True(w.FramesUntil(() => Filled(w.Board) && w.Board.rank.Kind == RankKind.Exact, 60), "no exact rank came");
        // 30.0 s, 30.2 s ... 75.0 s are ahead of 75.1 s: 226 players.
        Assert.Equal(227, w.Board.rank.Place);
        Assert.Equal(LevelLeaderboard.ExactNote, w.Board.rankNote!.Text);
    }
}
