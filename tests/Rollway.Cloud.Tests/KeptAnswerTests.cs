/*
 * Checks a cache of leaderboard answers, first alone and then inside a running service, along with
 * two neighbours: the public profile view made from stored text and the cache of verified tokens.
 * The cache needs its calls in order: Hearing(true), then Mark before the data is read, then Keep
 * with that mark, so that a Drop in between leaves the answer unkept. The service tests read
 * boards over HTTP through TopAsync and look into the cache with the same Query text. They share
 * services across the class, so each one makes its own level name.
 */
using System.Text.Json.Nodes;
using Rollway.Cloud.Accounts;
using Rollway.Cloud.Data;
using Rollway.Cloud.Rules;
using Rollway.Cloud.Tests.Support;

namespace Rollway.Cloud.Tests;

/// <summary>
/// Kept leaderboard answers must never hide a change: a player who just set a time sees it on the
/// board at once, and a change through another service process drops the answer when its notice
/// arrives. One service per store for the class (see <see cref="SharedCloud"/>).
/// </summary>
public class KeptAnswerTests(SharedCloud shared) : IClassFixture<SharedCloud>
{
    /// <summary>
    /// The node the unit tests' answers are read from, handed to Mark and Keep so that a change can
    /// be matched against it.
    /// </summary>
    static readonly TreePath Board = TreePath.Parse("LevelsHighscores/Level1");

    /// <summary>
    /// The match works in both directions: Level1/u1 lies inside the answer and LevelsHighscores
    /// contains it, so both drop it. Level2/u1 and the path under Users do neither.
    /// </summary>
    [Theory]
    [InlineData("LevelsHighscores/Level1/u1", false)] // a row of the board
    [InlineData("LevelsHighscores/Level1", false)] // the board itself
    [InlineData("LevelsHighscores", false)] // everything above it
    [InlineData("LevelsHighscores/Level2/u1", true)] // another board
    [InlineData("Users/u1/LevelsHighscores/Level1", true)] // a player's own best time lives elsewhere
    public void A_change_drops_the_answers_at_or_below_it_only(string changed, bool stillKept)
    {
        var answers = Hearing();
        // The mark is taken in the same call, so nothing changes between reading and keeping, and
        // the Drop below alone decides the outcome.
        answers.Keep("LevelsHighscores/Level1", "?q", Board, [1], answers.Mark(Board));
        answers.Drop([TreePath.Parse(changed)]);
        Assert.Equal(stillKept, answers.TryGet("LevelsHighscores/Level1", "?q", out _));
    }

    [Fact]
    public void An_answer_read_while_its_board_changed_is_not_kept()
    {
        var answers = Hearing();
        var mark = answers.Mark(Board);
        answers.Drop([TreePath.Parse("LevelsHighscores/Level2/u1")]); // any board: the mark counts per top node
        // The mark is older than the drop, so the answer may hold rows from before the change and
        // must not be kept.
        answers.Keep("LevelsHighscores/Level1", "?q", Board, [1], mark);
        Assert.False(answers.TryGet("LevelsHighscores/Level1", "?q", out _));
        // A change elsewhere in the tree leaves the next read free to keep its answer.
        mark = answers.Mark(Board);
        answers.Drop([TreePath.Parse("Users/u1/userName")]);
        answers.Keep("LevelsHighscores/Level1", "?q", Board, [1], mark);
        Assert.True(answers.TryGet("LevelsHighscores/Level1", "?q", out _));
    }

    [Fact]
    public void Nothing_is_kept_while_other_processes_may_go_unheard()
    {
        // A new cache starts out not hearing, so this Keep has no effect.
        var answers = new KeptAnswers();
        answers.Keep("LevelsHighscores/Level1", "?q", Board, [1], answers.Mark(Board));
        Assert.False(answers.TryGet("LevelsHighscores/Level1", "?q", out _));

        answers.Hearing(true);
        answers.Keep("LevelsHighscores/Level1", "?q", Board, [1], answers.Mark(Board));
        // Taken while hearing and used only after the connection was lost and found again.
        var mark = answers.Mark(Board);
        answers.Hearing(false); // the notice connection was lost
        // Losing the connection also drops what was already kept, since a change by another
        // process could now pass unnoticed.
        Assert.False(answers.TryGet("LevelsHighscores/Level1", "?q", out _));
        answers.Hearing(true);
        // Hearing again does not revive the old mark: a change may have gone unheard in the gap.
        answers.Keep("LevelsHighscores/Level1", "?q", Board, [1], mark); // read before the loss
        Assert.False(answers.TryGet("LevelsHighscores/Level1", "?q", out _));
    }

    [Fact]
    public void Kept_answers_stay_within_their_bounds()
    {
        var answers = Hearing();
        // Each pass uses a different query, so this offers ten more distinct answers than the
        // limit allows.
        for (var i = 0; i < KeptAnswers.MaxAnswers + 10; i++) answers.Keep("LevelsHighscores/Level1", "?" + i, Board, [1], answers.Mark(Board));
        // The lower bound shows that reaching the limit does not leave the cache empty; how many
        // answers stay is left open.
        Assert.InRange(answers.Count, 1, KeptAnswers.MaxAnswers);
        answers.Keep("LevelsHighscores/Level1", "?big", Board, new byte[KeptAnswers.MaxAnswerBytes + 1], answers.Mark(Board));
        Assert.False(answers.TryGet("LevelsHighscores/Level1", "?big", out _));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task A_time_set_in_this_process_shows_on_the_next_read(string store)
    {
        var cloud = await shared.For(store);
        var p = await cloud.Api.NewPlayerAsync();
        var level = NewLevel();
        // Nothing is kept before the cache hears, and the TryGet checks below need a kept answer.
        // The time limit turns a missing connection into a failure instead of a hang.
        await cloud.Host.Context.Feed.Answers.Heard.WaitAsync(TimeSpan.FromSeconds(20));
        await cloud.StoreAsync($"LevelsHighscores/{level}/first", Row("first", 30));
        Assert.Equal(["first"], await TopAsync(cloud.Api, level, p));
        // Shows that the read above really left an answer behind. Without this, the last assertion
        // could pass with nothing ever cached.
        Assert.True(cloud.Host.Context.Feed.Answers.TryGet($"LevelsHighscores/{level}", Query, out _));

        // A write elsewhere (the player's own profile) leaves the answer kept.
        await cloud.Api.PutAsync($"v1/db/Users/{p.Uid}/userName", p.Token, "\"Kept\"");
        Assert.True(cloud.Host.Context.Feed.Answers.TryGet($"LevelsHighscores/{level}", Query, out _));

        await cloud.StoreAsync($"LevelsHighscores/{level}/second", Row("second", 20));
        // The lower time ranks first, so 20 comes before 30. A stale answer would still list
        // "first" alone.
        Assert.Equal(["second", "first"], await TopAsync(cloud.Api, level, p));
    }

    [Theory, PostgresStore]
    public async Task A_time_set_through_another_process_shows_once_its_notice_arrives(string store)
    {
        var cloud = await shared.For(store);
        await using var other = await cloud.StartPeerAsync();
        var p = await cloud.Api.NewPlayerAsync();
        var level = NewLevel();
        await cloud.Host.Context.Feed.Answers.Heard.WaitAsync(TimeSpan.FromSeconds(20));
        await cloud.StoreAsync($"LevelsHighscores/{level}/first", Row("first", 30));
        Assert.Equal(["first"], await TopAsync(cloud.Api, level, p));
        Assert.True(cloud.Host.Context.Feed.Answers.TryGet($"LevelsHighscores/{level}", Query, out _));

        // Subscribed before the write, so the notice cannot slip by before anyone waits for it.
        using var notice = cloud.Host.Context.Feed.Subscribe(TreePath.Parse($"LevelsHighscores/{level}"), "kept-answer-test");
        await using (var s = await other.Context.WriteAsync(default))
        {
            await s.SetAsync(TreePath.Parse($"LevelsHighscores/{level}/second"), Row("second", 20), default);
            await s.CommitAsync(default);
        }
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // The commit happens in the other process, and this one learns of it only through the
        // notice. Reading earlier could still give the old board.
        await notice.WaitAsync(timeout.Token);
        Assert.Equal(["second", "first"], await TopAsync(cloud.Api, level, p));
    }

    [Fact]
    public void A_profile_card_from_the_stored_text_matches_the_read_view()
    {
        var profile = new JsonObject
        {
            ["userId"] = "u1", ["userName"] = "Zoë \"Z\" <3", ["stars"] = 120, ["totalExp"] = 12.5,
            ["LevelsHighscores"] = new JsonObject { ["Level1"] = 23.45 },
            ["UserFriends"] = new JsonObject { ["f1"] = "Fay" },
            ["PowerUps"] = new JsonArray(1, 2), ["LevelStars"] = new JsonObject(),
        };
        var path = TreePath.Parse("Users/u1");
        // The three texts are a profile with public and private fields, quotes and a non-ASCII
        // letter, then an empty profile, then a JSON null.
        foreach (var stored in new[] { profile.ToJsonString(), "{}", "null" })
        {
            // Parsing, filtering for a viewer who is not u1 and writing again sets the standard.
            // PublicViewOf starts from the stored text and must give the same characters, escaping
            // and field order included.
            var expected = Http.Json.Write(ReadRules.Visible("me", path, Http.Json.Parse(stored)));
            Assert.Equal(expected, System.Text.Encoding.UTF8.GetString(ReadRules.PublicViewOf(stored)));
        }
    }

    [Fact]
    public void A_kept_token_lapses_with_its_expiry()
    {
        var tokens = new VerifiedTokens();
        tokens.Keep("rw1.a.b", new TokenClaims("u1", TokenSigner.IdKind, 1000, 0));
        // The expiry second itself still counts: the token is found at 1000 and gone at 1001.
        Assert.True(tokens.TryGet("rw1.a.b", 1000, out var claims));
        Assert.Equal("u1", claims.Uid);
        Assert.False(tokens.TryGet("rw1.a.b", 1001, out _));
        // One differing letter makes it another token, which is not found even at time 0.
        Assert.False(tokens.TryGet("rw1.a.c", 0, out _));
    }

    /// <summary>
    /// TopAsync sends this exact text and the TryGet checks look it up again, so both must use the
    /// one constant.
    /// </summary>
    const string Query = "?orderBy=topScore&limitToFirst=10";

    static KeptAnswers Hearing()
    {
        var answers = new KeptAnswers();
        answers.Hearing(true);
        return answers;
    }

    /// <summary>
    /// Eight random hex digits keep a test's board apart from others in the shared service.
    /// </summary>
    static string NewLevel() => "Kept" + Guid.NewGuid().ToString("N")[..8];

    static JsonObject Row(string uid, double time) => new() { ["userId"] = uid, ["userName"] = uid, ["topScore"] = time };

    static async Task<string[]> TopAsync(Api api, string level, Player p)
    {
        var answer = await api.GetAsync($"v1/db/LevelsHighscores/{level}{Query}", p.Token);
        return answer.Body!.AsArray().Select(r => r!["key"]!.GetValue<string>()).ToArray();
    }
}
