/*
 * Runs the search for opponents and the fetching of an opponent's run against a live test service.
 * Each test starts a RaceCloud, stores the rows or run bytes it needs, then starts a
 * PlayModeController routine or calls RaceScreenController.LoadLevel. Nothing advances by itself:
 * the FramesUntil calls play frames until the awaited condition holds or a limit is reached.
 * Results are read from static fields such as PlayModeController.enemies and
 * ReplayController.useRemoteGhost, so the class sits in the shared world collection, whose tests
 * xUnit does not run side by side.
 */
using Rollway.Backend;
using Rollway.Replay;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Replay;

/// <summary>The opponent search and the opponent's download against the real service.</summary>
[Collection(WorldCollection.Name)]
public sealed class OpponentSearchTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(5)]
    public async Task A_search_finds_nobody_one_or_the_slowest_first(int others)
    {
        // Opponents get times from 40 upwards, at most 44 here, so the player's own 45 is the
        // slowest time on the board and the 0 the lowest. Both ends of the order therefore hold a
        // row that must be passed over.
        await using var race = await RaceCloud.StartAsync();
        var (run, _) = SeedRuns.Casual("Level1");
        for (int i = 0; i < others; i++) await race.AddOpponentAsync($"opp{i}", "Level1", 40f + i, run);
        // Neither the player's own row nor a time of 0 can be an opponent.
        await race.Cloud.ServerSetAsync($"Users/{race.Uid}/LevelsHighscores/Level1", 45f);
        await race.AddOpponentAsync("zero", "Level1", 0f, run);

        PlayModeController.CurrentGameMode = GameMode.King;
        // At least one is asked for even when nobody is there, and three at most: 0 others gives
        // 1, 1 gives 1, 5 gives 3.
        int wanted = Math.Min(3, Math.Max(1, others));
        race.Modes.StartRoutine(race.Modes.LoadRandomUsers("Level1", wanted));
        // With no others the count can't reach the wanted 1, so running into the limit is the
        // expected end of that case.
        Assert.True(race.Cloud.FramesUntil(() => PlayModeController.enemies.Count == wanted, 30) || others == 0);
        race.Cloud.FramesUntilQuiet();
        var found = PlayModeController.enemies;
        Assert.Equal(Math.Min(others, wanted), found.Count);
        Assert.DoesNotContain(found, e => e.userId == race.Uid || e.userId == "zero");
        // Equal counts with and without Distinct mean that nobody was picked twice.
        Assert.Equal(found.Count, found.Select(e => e.userId).Distinct().Count());
        var times = found.Select(e => PlayModeController.TimeOn(e, "Level1")).ToList();
        Assert.Equal(times.Order().ToList(), times); // fastest first: the last, the slowest, is raced first
    }

    [Fact]
    public async Task The_fixed_first_opponent_comes_first_when_it_exists_and_is_skipped_when_it_does_not()
    {
        await using var race = await RaceCloud.StartAsync();
        var (run, _) = SeedRuns.Casual("Level1");
        await race.AddOpponentAsync("opp0", "Level1", 50f, run);
        await race.AddOpponentAsync("first", "Level1", 55f, run);
        PlayModeController.CurrentGameMode = GameMode.Race;
        race.Modes._firstRace = true;

        PlayModeController.firstEnemyId = "first";
        race.Modes.StartRoutine(race.Modes.LoadRandomUsers("Level1", 1));
        Assert.True(race.Cloud.FramesUntil(() => PlayModeController.enemies.Count == 1, 30));
        Assert.Equal("first", PlayModeController.enemies[0].userId);

        // A deleted account gives no answer: the wait ends at its time-out and the server is asked.
        PlayModeController.enemies = new();
        // The list was emptied first because the wait below is for a count of 1, which the
        // previous search's result would meet at once.
        PlayModeController.firstEnemyId = "deleted";
        race.Modes.StartRoutine(race.Modes.LoadRandomUsers("Level1", 1));
        Assert.True(race.Cloud.FramesUntil(() => PlayModeController.enemies.Count == 1, 30));
    }

    [Fact]
    public async Task A_prepared_opponent_dresses_the_ghost_and_a_failed_avatar_leaves_the_default()
    {
        await using var race = await RaceCloud.StartAsync();
        await race.Cloud.ServerSetAsync("UserSkins/opp0", System.Text.Json.Nodes.JsonNode.Parse(
            """{"userId":"opp0","userName":"Racer opp0","equippedItems":{"Hat":{"itemId":"Item21","itemColorId":""}}}"""));
        // The opponent is put in the list by hand, so LoadNextEnemy has somebody to prepare
        // without a search.
        PlayModeController.enemies = new() { new NetworkUser { userId = "opp0", userName = "Racer opp0" } };
        var done = false;
        // An earlier read of the player's own equipment (there is none: it fails) answers while the
        // opponent's is on its way; that answer must not end the wait for the opponent's.
        var own = CloudAnswers.Handler.HoldAnswers(r => Uri.UnescapeDataString(r.RequestUri!.AbsolutePath).EndsWith("UserSkins/" + race.Uid, StringComparison.Ordinal));
        race.Cloud.Db.GetUserSkinData(race.Uid);
        race.Modes.StartRoutine(Then(race.Modes.LoadNextEnemy(), () => done = true));
        Assert.True(race.Cloud.FramesUntil(() => race.Cloud.Db.loadedUser?.userId == "opp0", 40));
        // The held answer is let go only after loadedUser has become the opponent, which places it
        // in the middle of LoadNextEnemy and not before it.
        own.Dispose();
        Assert.True(race.Cloud.FramesUntil(() => done, 40));
        Assert.Null(race.Modes.opponentAvatar); // no avatar stored: the default shows
        // Both values must still be the opponent's after the player's own answer has come in.
        Assert.Equal("opp0", race.Cloud.Db.loadedUser!.userId);
        Assert.Equal("Item21", race.Cloud.Db.loadedUserSkin!.equippedItems!["Hat"].itemId);
    }

    /// <summary>
    /// Random bytes hardly compress, so a run made of them is still large after AddOpponentAsync
    /// has compressed it. The fixed seed repeats the same bytes.
    /// </summary>
    static byte[] Noise(int n)
    {
        var bytes = new byte[n];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Yielding the inner routine lets it finish before the callback runs, which gives a test a
    /// flag to wait on.
    /// </summary>
    static System.Collections.IEnumerator Then(System.Collections.IEnumerator work, Action after)
    {
        yield return work;
        after();
    }

    /// <summary>
    /// The first value picks the stored bytes in the test's switch, the second is the reason the
    /// screen must report.
    /// </summary>
    public static TheoryData<string, string> BadRuns => new()
    {
        { "missing", "the run is missing" },
        { "damaged", "the run is damaged" },
        { "empty", "the run is damaged" },
        { "large", "the run is too large" },
    };

    [Theory]
    [MemberData(nameof(BadRuns))]
    public async Task A_run_that_cannot_be_had_gives_that_opponent_up_and_starts_nothing(string kind, string why)
    {
        await using var race = await RaceCloud.StartAsync();
        // "missing" falls to the last arm, and null stores no file. The other kinds are compressed
        // and stored like a real run, so "empty" still leaves a file behind and is reported as
        // damaged, not as missing.
        byte[]? stored = kind switch { "damaged" => [1, 2, 3, 4, 5, 6], "empty" => [], "large" => Noise(300_000), _ => null };
        await race.AddOpponentAsync("opp0", "Level1", 50f, stored);
        var screen = new Rollway.Engine.GameObject("Preview").AddComponent<RaceScreenController>();
        string? givenUp = null;
        // User and reason are joined so that one comparison checks both.
        screen.opponentGivenUp = (user, reason) => givenUp = user + ": " + reason;
        race.Cloud.World.Host.Frame();
        screen.LoadLevel("Level1", "opp0", true, true);
        Assert.True(race.Cloud.FramesUntil(() => givenUp is not null, 30));
        Assert.Equal("opp0: " + why, givenUp);
        Assert.False(ReplayController.useRemoteGhost);
        Assert.Null(screen.Download);
    }

    [Fact]
    public async Task Cancelling_mid_way_starts_nothing_and_another_screens_download_is_ignored()
    {
        await using var race = await RaceCloud.StartAsync();
        var (run, _) = SeedRuns.Casual("Level1");
        await race.AddOpponentAsync("opp0", "Level1", 50f, run);
        var screen = new Rollway.Engine.GameObject("Preview").AddComponent<RaceScreenController>();
        bool loaded = false;
        // The handler is kept in a variable because the event is static and only the same delegate
        // can be taken off again.
        Action<string> seen = _ => loaded = true;
        Rollway.Engine.Scenes.Loaded += seen;
        race.Cloud.World.Host.Frame();
        screen.LoadLevel("Level1", "opp0", true, true);
        // The download is picked up before the cancel, so its final state can be read whatever the
        // screen holds afterwards.
        var asked = screen.Download!;
        screen.CancelDownload();
        // Somebody else's download of the same run (the account check, another screen) ends meanwhile.
        var other = race.Cloud.Uploads.DownloadLevel("opp0", "Level1");
        Assert.True(race.Cloud.FramesUntil(() => other.IsOver && asked.IsOver, 30));
        // More frames are played after both downloads end, giving a wrongly started level the time
        // to show up in loaded.
        race.Cloud.FramesUntilQuiet();
        Assert.Equal(DownloadState.Cancelled, asked.State);
        Assert.Equal(DownloadState.Done, other.State);
        Rollway.Engine.Scenes.Loaded -= seen;
        Assert.False(loaded);
        Assert.False(ReplayController.useRemoteGhost);
    }

    [Fact]
    public async Task Racing_ones_own_id_starts_the_level_at_once_without_the_remote_ghost()
    {
        await using var race = await RaceCloud.StartAsync();
        string? scene = null;
        // Only the first scene name is kept; later loads leave it alone.
        Action<string> seen = s => scene ??= s;
        Rollway.Engine.Scenes.Loaded += seen;
        Rollway.Scenes.LevelScenes.Register("Level1", Rollway.Tests.Gameplay.LevelWorld.StraightCourse("Level1"), Rollway.Progression.Catalogue.Current!.levels);
        // Set to true beforehand, so that the false below proves LoadLevel cleared it.
        ReplayController.useRemoteGhost = true;
        var screen = new Rollway.Engine.GameObject("Preview").AddComponent<RaceScreenController>();
        race.Cloud.World.Host.Frame();
        screen.LoadLevel("Level1", race.Uid, true, true);
        Assert.False(ReplayController.useRemoteGhost);
        Assert.Null(screen.Download);
        Assert.True(race.Cloud.FramesUntil(() => scene is not null, 10));
        Rollway.Engine.Scenes.Loaded -= seen;
    }
}
