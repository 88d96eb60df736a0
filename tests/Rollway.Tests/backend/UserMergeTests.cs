/*
 * Checks how UserMerge.CompareUser joins the profile stored in the cloud with the one on the
 * device. The merge changes the stored profile in place and returns it, while PendingUpdates
 * collects what the device knows better: new values, star claims and a flag for each kind of
 * change. The rules differ by kind of data: the better time or higher season total is kept,
 * consumables can only go down, and other maps come from the cloud when present. The tests
 * therefore check the merged profile and, where something may be queued, the queues as well.
 */
using Rollway.Backend;
using Rollway.Gameplay;

namespace Rollway.Tests.Backend;

public class UserMergeTests
{
    // Level1 and Level2 give 3/2/1 stars at 15/25/35 s; "Level99" is not in the catalogue.
    static readonly LevelsDB Levels = new()
    {
        levels =
        [
            new Level { id = "Level1", secondsFor3Stars = 15f, secondsFor2Stars = 25f, secondsFor1Star = 35f },
            new Level { id = "Level2", secondsFor3Stars = 15f, secondsFor2Stars = 25f, secondsFor1Star = 35f },
        ],
    };

    static User Device(Dictionary<string, float>? times = null) => new() { LevelsHighscores = times };

    static User Stored(Dictionary<string, float>? times = null) => new() { userId = "u1", LevelsHighscores = times };

    // device time, stored time (null: the cloud has no time for the level), pushed, stars claimed
    public static TheoryData<string, float, float?, bool, int[]> BestTimeCases => new()
    {
        { "device faster, same stars", 16f, 20f, true, [] },
        { "device faster, one star more", 20f, 30f, true, [1] },
        { "stored 0 counts as no time", 20f, 0f, true, [2] },
        { "stored negative counts as no time", 12f, -1f, true, [3] },
        { "device slower", 30f, 20f, false, [] },
        { "device equal", 20f, 20f, false, [] },
        { "device under 11 s never beats a stored time", 10.5f, 12f, false, [] },
        { "device exactly 11 s is still too fast", 11f, 12f, false, [] },
        { "device just over 11 s is pushed", 11.01f, 12f, true, [] },
        { "device under 11 s over a stored 0 is not pushed", 10.5f, 0f, false, [] },
        { "cloud lacks the level: pushed without the 11 s limit", 10.5f, null, true, [3] },
        { "cloud lacks the level, device time earns no star", 40f, null, true, [] },
        { "cloud lacks the level, device 0 is no time", 0f, null, false, [] },
    };

    /// <summary>
    /// Claims hold the stars gained, not the stars earned. Going from 30 s (1 star) to 20 s (2
    /// stars) claims 1, while 20 s to 16 s stays at 2 stars and claims nothing although the time is
    /// pushed. A stored 0 or negative time counts as no stars, so 20 s claims 2. The 11 s limit
    /// depends on the cloud having an entry at all: 10.5 s is held back over a stored 0 but pushed
    /// when the level is missing.
    /// </summary>
    [Theory]
    [MemberData(nameof(BestTimeCases))]
    public void Best_times_the_device_knows_better_are_queued_with_their_star_gains(string why, float device, float? stored, bool pushed, int[] claims)
    {
        var pending = new PendingUpdates();
        // A null case gives an empty map, not an absent one: the profile has times, only none for
        // Level1.
        var s = Stored(stored is { } st ? new() { ["Level1"] = st } : new());
        var merged = UserMerge.CompareUser(s, Device(new() { ["Level1"] = device }), Levels, pending);

        // The caller's stored object is itself the result, so it no longer holds the old cloud
        // values after the merge.
        Assert.Same(s, merged);
        Assert.Equal(pushed, pending.updateLevelHighScores);
        Assert.Equal(claims, pending.SubmitLevelStars);
        if (pushed)
        {
            Assert.Equal(device, pending.highScoresToUpdate["Level1"]);
            Assert.Equal(device, merged.LevelsHighscores!["Level1"]);
        }
        else
        {
            Assert.Empty(pending.highScoresToUpdate);
            // A time that is not pushed must leave the stored entry as it was, even a 0, and must
            // not create an entry where there was none.
            if (stored is { } kept) Assert.Equal(kept, merged.LevelsHighscores!["Level1"]);
            else Assert.False(merged.LevelsHighscores!.ContainsKey("Level1"), why);
        }
    }

    [Fact]
    public void Several_improved_levels_claim_in_the_order_found_and_unknown_levels_are_skipped()
    {
        var pending = new PendingUpdates();
        var merged = UserMerge.CompareUser(
            Stored(new() { ["Level1"] = 40f, ["Level99"] = 50f }),
            Device(new() { ["Level1"] = 14f, ["Level99"] = 20f, ["Level2"] = 34f, ["Level98"] = 30f }),
            Levels, pending);

        // Level1 goes from 40 s (no star) to 14 s (3 stars) and claims 3; Level2 is new at 34 s
        // and claims 1. The list is compared in order. Level99 and Level98 are faster or new on
        // the device, but without a catalogue entry they are neither queued nor merged.
        Assert.Equal([3, 1], pending.SubmitLevelStars);
        Assert.Equal(new Dictionary<string, float> { ["Level1"] = 14f, ["Level2"] = 34f }, pending.highScoresToUpdate);
        Assert.Equal(50f, merged.LevelsHighscores!["Level99"]);
        Assert.False(merged.LevelsHighscores.ContainsKey("Level98"));
    }

    [Fact]
    public void Season_totals_keep_the_higher_one_and_add_the_seasons_the_cloud_lacks()
    {
        var pending = new PendingUpdates();
        var merged = UserMerge.CompareUser(
            new User { LevelStars = new() { ["Forest"] = 12, ["Halloween"] = 9 } },
            new User { LevelStars = new() { ["Forest"] = 9, ["Halloween"] = 12, ["Winter"] = 4 } },
            Levels, pending);

        Assert.Equal(new Dictionary<string, int> { ["Forest"] = 12, ["Halloween"] = 12, ["Winter"] = 4 }, merged.LevelStars);
        // Only totals the device raised are queued, with the full new total and not the
        // difference: Halloween goes from 9 to 12 and is queued as 12. Forest stays at the cloud's
        // 12 and is left out.
        Assert.Equal(new Dictionary<string, int> { ["Halloween"] = 12, ["Winter"] = 4 }, pending.levelStarsToUpdate);
        Assert.True(pending.updateLevelStars);

        // A fresh PendingUpdates is needed here, because the flag raised by the merge above would
        // stay set.
        var quiet = new PendingUpdates();
        UserMerge.CompareUser(new User { LevelStars = new() { ["Forest"] = 12 } }, new User { LevelStars = new() { ["Forest"] = 9 } }, Levels, quiet);
        Assert.Empty(quiet.levelStarsToUpdate);
        Assert.False(quiet.updateLevelStars);
    }

    [Fact]
    public void Consumables_used_on_the_device_lower_the_stored_count_and_nothing_else_is_added()
    {
        var pending = new PendingUpdates();
        var merged = UserMerge.CompareUser(
            new User { items = new() { ["Item40"] = 3, ["Item43"] = 1, ["Item0"] = 1 } },
            new User { items = new() { ["Item40"] = 1, ["Item43"] = 3, ["Item0"] = 1, ["Item99"] = 5 } },
            Levels, pending);

        // The lower count wins for an item both sides have: Item40 drops from 3 to 1 and is
        // queued. Item43 stays at 1 although the device claims 3, and Item99 is not added, so a
        // device cannot raise its own stock.
        Assert.Equal(new Dictionary<string, int> { ["Item40"] = 1, ["Item43"] = 1, ["Item0"] = 1 }, merged.items);
        Assert.Equal(["Item40"], pending.SubmitItems);
        Assert.True(pending.updateItems);
    }

    [Fact]
    public void Absent_stored_maps_become_present_power_ups_at_zero_and_local_quests()
    {
        var device = StarterProfile.Create();
        device.PowerUps = new() { ["Power"] = 3, ["Control"] = 1 };
        device.CompletedQuests = new() { ["q1"] = 1_700_000_000L };
        device.UserFriends = new() { ["u9"] = "Local friend" };
        var stored = new User { userId = "u1", stars = 40, totalExp = 70, levelPoints = 2, diasbleAds = true };

        var merged = UserMerge.CompareUser(stored, device, Levels, new PendingUpdates());

        // When the cloud has no power-ups, the device supplies the names but not the counts: 3 and
        // 1 both become 0. Completed quests are taken over with their values, whereas the device's
        // friends and items are dropped.
        Assert.Equal(new Dictionary<string, int> { ["Power"] = 0, ["Control"] = 0 }, merged.PowerUps);
        Assert.Equal(device.CompletedQuests, merged.CompletedQuests);
        Assert.Empty(merged.UserFriends!);
        Assert.NotNull(merged.LevelsHighscores);
        Assert.NotNull(merged.LevelStars);
        Assert.Empty(merged.items!);
        // Balances and the ad flag are the cloud's.
        Assert.Equal((40, 70, 2, true), (merged.stars, merged.totalExp, merged.levelPoints, merged.diasbleAds));
    }

    [Fact]
    public void Present_stored_power_ups_quests_and_friends_win_whole()
    {
        var device = new User
        {
            PowerUps = new() { ["Power"] = 3, ["Control"] = 1 },
            CompletedQuests = new() { ["q1"] = 1L },
            UserFriends = new() { ["u9"] = "Local" },
        };
        var stored = new User
        {
            PowerUps = new() { ["Power"] = 1 },
            CompletedQuests = new() { ["q2"] = 2L },
            UserFriends = new() { ["u8"] = "Cloud" },
        };

        var merged = UserMerge.CompareUser(stored, device, Levels, new PendingUpdates());

        // These maps are not merged entry by entry. The cloud's Power stays at 1 against the
        // device's 3, and Control, q1 and u9 do not appear.
        Assert.Equal(new Dictionary<string, int> { ["Power"] = 1 }, merged.PowerUps);
        Assert.Equal(new Dictionary<string, long> { ["q2"] = 2L }, merged.CompletedQuests);
        Assert.Equal(new Dictionary<string, string> { ["u8"] = "Cloud" }, merged.UserFriends);
    }

    [Fact]
    public void Both_profiles_without_maps_merge_to_empty_maps_even_without_a_catalogue()
    {
        // The device does have a time here, so the merge meets a level to compare while the
        // catalogue is null and must still finish.
        var merged = UserMerge.CompareUser(new User(), new User { LevelsHighscores = new() { ["Level1"] = 20f } }, null, new PendingUpdates());
        Assert.All(new object?[] { merged.LevelsHighscores, merged.LevelStars, merged.UserFriends, merged.items, merged.PowerUps, merged.CompletedQuests },
            Assert.NotNull);
    }

    [Fact]
    public void A_later_merge_rebuilds_the_queues_but_leaves_unflushed_flags_set()
    {
        var pending = new PendingUpdates();
        UserMerge.CompareUser(Stored(new() { ["Level1"] = 30f }), Device(new() { ["Level1"] = 14f }), Levels, pending);
        // From 30 s (1 star) to 14 s (3 stars) gains 2.
        Assert.Equal([2], pending.SubmitLevelStars);

        // Equal times give this merge nothing to push, so whatever is still set afterwards comes
        // from the first one.
        UserMerge.CompareUser(Stored(new() { ["Level1"] = 14f }), Device(new() { ["Level1"] = 14f }), Levels, pending);
        Assert.Empty(pending.SubmitLevelStars);
        Assert.Empty(pending.highScoresToUpdate);
        // The queues now describe the latest merge only, but the flag still says that an update is
        // waiting. A set flag can therefore go with an empty queue, and a merge does not clear it.
        Assert.True(pending.updateLevelHighScores);
    }
}
