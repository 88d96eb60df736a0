using Rollway.Backend;
using Rollway.Engine;
using Rollway.Progression;
using Rollway.Replay;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Replay;

/// <summary>
/// The King tournament against the real service: the ticket, the three races (a won race is a real run
/// the service checks; a lost one is left before the finish), the tier rewards, and leaving the game.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class TournamentTests
{
    static async Task<RaceCloud> WithOpponentsAsync(int tickets)
    {
        var race = await RaceCloud.StartAsync();
        var (run, time) = SeedRuns.Casual("Level1");
        // Slower than the casual run, so a race finished with it is won.
        for (int i = 0; i < 6; i++) await race.AddOpponentAsync($"opp{i}", "Level1", time + 1f + i, run);
        if (tickets > 0) await race.GiveTicketsAsync(tickets);
        return race;
    }

    /// <summary>One race of the tournament as the race controller and the run controller report it.</summary>
    static void Race(RaceCloud race, bool win)
    {
        var opponent = PlayModeController.enemies[^1].userId!;
        PlayModeController.RaceStarting("Level1", opponent);
        if (win)
        {
            var (run, time) = SeedRuns.Casual("Level1");
            PlayModeController.KingRunFinished("Level1", time, run);
        }
        race.Modes.KingModeRaceFinished();
        Assert.True(race.Idle());
    }

    static bool Enter(RaceCloud race)
    {
        race.Modes.PlacePlayer(3);
        race.Modes.StartTournir();
        return race.Idle();
    }

    [Theory]
    [InlineData(new[] { false }, 0)]
    [InlineData(new[] { true, false }, 1)]
    [InlineData(new[] { true, true, false }, 2)]
    [InlineData(new[] { true, true, true }, 3)]
    public async Task A_tournament_pays_the_tier_it_reached_and_takes_one_ticket(bool[] races, int rewardIndex)
    {
        await using var race = await WithOpponentsAsync(1);
        int starsBefore = await race.StoredStarsAsync();
        Assert.True(Enter(race));
        Assert.True(PlayModeController.inTournament);
        Assert.Equal(3, PlayModeController.enemies.Count);
        Assert.Equal(0, await race.StoredTicketsAsync());
        var levelOfTournament = PlayModeController.currentLevel!.id;

        foreach (var win in races)
        {
            Assert.Equal(levelOfTournament, PlayModeController.currentLevel!.id);
            // The next race needs no ticket: pressing play prepares the next opponent.
            if (PlayModeController.enemies.Count < 3)
            {
                race.Modes.StartTournir();
                Assert.True(race.Idle());
            }
            Race(race, win);
        }
        // The reward is claimed after the scoring: wait for its answer.
        Assert.True(race.Cloud.FramesUntil(() => race.Cloud.State.rewards.Queued.Count == 0));
        race.Cloud.FramesUntilQuiet();
        Assert.False(PlayModeController.inTournament);
        Assert.False(SaveStore.Exists(Tournament.SaveKey));
        var reward = rewardIndex > 0 ? Catalogue.Current!.RewardById("tournir_" + rewardIndex) : null;
        Assert.Equal(reward?.stars ?? 0, await race.StoredStarsAsync() - starsBefore);
        // The final's reward holds a new ticket; nothing else gives one back.
        Assert.Equal(rewardIndex == 3 ? 1 : 0, await race.StoredTicketsAsync());
        Assert.Empty(race.Cloud.State.rewards.Queued);
    }

    [Fact]
    public async Task Without_a_ticket_nothing_is_entered_and_two_quick_presses_take_one_ticket()
    {
        await using var race = await WithOpponentsAsync(0);
        race.Modes.PlacePlayer(0); // no ticket: no seat
        race.Modes.StartTournir();
        Assert.True(race.Idle());
        Assert.False(PlayModeController.inTournament);

        await race.GiveTicketsAsync(2);
        race.Modes.PlacePlayer(1);
        race.Modes.StartTournir();
        race.Modes.StartTournir();
        Assert.True(race.Idle());
        race.Modes.StartTournir(); // a third press after the entry prepares the same race again
        Assert.True(race.Idle());
        race.Cloud.FramesUntilQuiet();
        Assert.True(PlayModeController.inTournament);
        Assert.Equal(1, await race.StoredTicketsAsync());
    }

    [Fact]
    public async Task Leaving_the_game_keeps_the_tournament_and_a_race_under_way_counts_as_lost()
    {
        await using var race = await WithOpponentsAsync(1);
        Assert.True(Enter(race));
        var opponents = PlayModeController.enemies.Select(e => e.userId).ToList();

        // The game ends before the first race: the next start finds the tournament where it was.
        Restart(race);
        Assert.True(PlayModeController.inTournament);
        Assert.Equal(opponents, PlayModeController.enemies.Select(e => e.userId).ToList());
        race.Modes.StartTournir();
        Assert.True(race.Idle());
        Assert.Equal(0, await race.StoredTicketsAsync()); // not paid again

        // The game ends in the middle of a race: the next start scores it as lost, and the tournament ends.
        PlayModeController.RaceStarting("Level1", PlayModeController.enemies[^1].userId!);
        Restart(race);
        Assert.True(race.Idle());
        race.Cloud.FramesUntilQuiet();
        Assert.False(PlayModeController.inTournament);
        Assert.False(SaveStore.Exists(Tournament.SaveKey));
    }

    [Fact]
    public async Task A_race_started_from_another_screen_is_never_scored_as_a_tournament_race()
    {
        await using var race = await WithOpponentsAsync(1);
        Assert.True(Enter(race));
        var next = PlayModeController.enemies[^1];
        Rollway.Replay.RaceStarts.FromUser("Level1", next);
        Assert.Equal(GameMode.Normal, PlayModeController.CurrentGameMode);
        PlayModeController.RaceStarting("Level1", next.userId!);
        race.Modes.KingModeRaceFinished();
        Assert.True(race.Idle());
        Assert.True(PlayModeController.inTournament);
        Assert.Equal(3, PlayModeController.enemies.Count);
    }

    /// <summary>What a new start of the game finds: the device's files, a fresh menu, nothing in memory.</summary>
    static void Restart(RaceCloud race)
    {
        EngineObject.Destroy(race.Modes.GameObject);
        GameSession.Current.play.tournament = null;
        GameSession.Current.play.kingRun = null;
        PlayModeController.enemies = new();
        race.Cloud.World.Host.Frame();
        var fresh = new GameObject("PlayModes").AddComponent<PlayModeController>();
        fresh.tournirId = Catalogue.Current!.choices.tournirId;
        race.Modes = fresh;
        race.Cloud.World.Host.Frame();
    }
}
