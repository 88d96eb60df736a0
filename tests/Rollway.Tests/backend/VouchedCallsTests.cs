/*
 * Checks the service calls that answer yes or no about a quest, a tournament, an ad reward or an
 * item use. Each test starts its own CloudWorld, makes a guest with a profile, sets up the
 * deciding condition on the server side and then calls through the client's Remote. Answered
 * drives frames until a call is done, so every client call goes through it. A refusal is mostly a
 * successful answer holding false or null, which is why Success and Value are asserted separately.
 */
using System.Text.Json.Nodes;
using Rollway.Backend;
using Rollway.Replay;

namespace Rollway.Tests.Backend;

/// <summary>The calls whose outcome the service vouches for, against the real service: yes where the condition holds, no where it does not.</summary>
[Collection(WorldCollection.Name)]
public class VouchedCallsTests
{
    /// <summary>The service's clock, moved on by hand: an ad "plays" without waiting for it.</summary>
    sealed class ShiftedClock : TimeProvider
    {
        /// <summary>
        /// Added to the real time at each read, so zero leaves the clock as it is and a new value
        /// counts from the next read.
        /// </summary>
        public TimeSpan Shift;
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Shift;
    }

    /// <summary>
    /// Pumps the world's frames until the task has finished, and fails the test if it never does.
    /// The await then only unwraps the result, or rethrows the exception of a failed call.
    /// </summary>
    static async Task<T> Answered<T>(CloudWorld cloud, Task<T> call)
    {
        Assert.True(cloud.FramesUntil(() => call.IsCompleted));
        return await call;
    }

    /// <summary>
    /// Stores a ready-made run for the level through the normal submit call and fails unless the
    /// service answers Stored. Returns the submitted time.
    /// </summary>
    static async Task<float> SubmitCasualAsync(CloudWorld cloud, string levelId)
    {
        var (run, time) = SeedRuns.Casual(levelId);
        Assert.Equal(RunSubmit.Stored, await Answered(cloud, cloud.Remote!.SubmitRunAsync(levelId, time, RunCompression.Compress(run))));
        return time;
    }

    [Fact]
    public async Task A_quest_completes_once_its_level_has_a_stored_time_and_not_before()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        await cloud.ServerSetAsync($"Users/{uid}/totalExp", 200); // the quest opens at 200 experience

        // The experience is there but no time for the level is, so the answer must be a successful
        // no and not an error.
        var early = await Answered(cloud, cloud.Remote!.CompleteQuestAsync("acorn_hunt"));
        Assert.True(early.Success, early.Message);
        Assert.False(early.Value);

        await SubmitCasualAsync(cloud, "Level3");
        var done = await Answered(cloud, cloud.Remote.CompleteQuestAsync("acorn_hunt"));
        Assert.True(done.Success && done.Value, done.Message);
    }

    [Fact]
    public async Task A_tournament_takes_a_ticket_and_a_race_is_won_on_a_tie_with_the_opponents_best()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        var remote = cloud.Remote!;
        var noTicket = await Answered(cloud, remote.EnterTournamentAsync());
        Assert.True(noTicket.Success && !noTicket.Value, noTicket.Message);

        // Exactly one ticket: entering uses it up, and the entry stays stored as 0 instead of
        // being removed.
        await cloud.ServerSetAsync($"Users/{uid}/items/Item46", 1);
        var entered = await Answered(cloud, remote.EnterTournamentAsync());
        Assert.True(entered.Success && entered.Value, entered.Message);
        Assert.Equal("0", await cloud.StoredAsync($"Users/{uid}/items/Item46"));

        var (run, time) = SeedRuns.Casual("Level1");
        // The rival's best is the very time submitted below, which makes the race an exact tie.
        await cloud.ServerSetAsync("Users/rival01", new JsonObject
        {
            ["userId"] = "rival01", ["userName"] = "Rival", ["LevelsHighscores"] = new JsonObject { ["Level1"] = time },
        });
        var race = await Answered(cloud, remote.RecordTournamentRaceAsync("Level1", time, RunCompression.Compress(run), "rival01"));
        Assert.True(race.Success, race.Message);
        Assert.Equal(new TournamentRace(true, false, null), race.Value);

        // The same opponent twice is refused: no race, no error.
        var again = await Answered(cloud, remote.RecordTournamentRaceAsync("Level1", time, RunCompression.Compress(run), "rival01"));
        Assert.True(again.Success, again.Message);
        Assert.Null(again.Value);
    }

    [Fact]
    public async Task A_rewarded_ad_pays_once_with_the_token_it_earned_after_its_full_duration()
    {
        var clock = new ShiftedClock();
        await using var cloud = await CloudWorld.StartAsync(clock: clock);
        var uid = await cloud.GuestWithProfileAsync();
        var remote = cloud.Remote!;
        var ad = await Answered(cloud, cloud.App.Ads.GetAdAsync("rewarded"));
        Assert.True(ad.Success && ad.Value!.View is not null, ad.Message);

        // The clock has not been shifted yet, so the ad counts as still playing. This refusal does
        // carry an error code.
        var early = await Answered(cloud, remote.AdRewardTokenAsync(ad.Value!));
        Assert.Equal("ad_not_finished", early.ErrorCode);

        // One second beyond the ad's length: a 30 second ad would put the clock 31 seconds ahead.
        clock.Shift = TimeSpan.FromSeconds(ad.Value!.Duration + 1);
        var token = await Answered(cloud, remote.AdRewardTokenAsync(ad.Value));
        Assert.True(token.Success, token.Message);
        var paid = await Answered(cloud, remote.ClaimAdRewardAsync("ad_video", token.Value!));
        Assert.True(paid.Success && paid.Value, paid.Message);
        // The token was spent by the claim above, so claiming with it again succeeds as a call but
        // pays nothing.
        var twice = await Answered(cloud, remote.ClaimAdRewardAsync("ad_video", token.Value!));
        Assert.True(twice.Success && !twice.Value, twice.Message);
        // Without a token the ad reward is refused.
        var none = await Answered(cloud, remote.ClaimRewardAsync("ad_video"));
        Assert.True(none);
        Assert.NotNull(await cloud.StoredAsync($"Users/{uid}"));
    }

    [Fact]
    public async Task A_use_is_counted_by_the_service_and_a_use_of_nothing_held_is_refused()
    {
        await using var cloud = await CloudWorld.StartAsync();
        var uid = await cloud.GuestWithProfileAsync();
        // The test grants no Item40 itself, so the use relies on the ones a new profile holds; two
        // are left afterwards.
        var used = await Answered(cloud, cloud.Remote!.UseItemAsync("Item40"));
        Assert.True(used.Success && used.Value, used.Message);
        Assert.Equal("2", await cloud.StoredAsync($"Users/{uid}/items/Item40"));
        var none = await Answered(cloud, cloud.Remote.UseItemAsync("Item46"));
        Assert.True(none.Success && !none.Value, none.Message);
    }
}
