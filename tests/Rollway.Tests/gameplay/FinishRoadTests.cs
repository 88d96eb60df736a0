/*
 * Plays whole levels against a test cloud and compares what the service stored with what the
 * device holds. Each test opens a cloud world, signs in a guest with a profile, registers the
 * levels through UseLevels, loads Level1 and lets the marble roll to the finish. StoredAsync then
 * reads back the leaderboard row, the profile's best time and the packed run. Uploads advance with
 * frames, so a test must wait for the run queue to empty before it reads the cloud. Online state,
 * probe and play mode are static and shared between tests.
 */
using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Scenes;
using Rollway.Replay;
using Rollway.Tests.Backend;

namespace Rollway.Tests.Gameplay;

/// <summary>From the finish line to the cloud: a new best reaches the leaderboard with its run, a slower run writes nothing.</summary>
[Collection(WorldCollection.Name)]
public sealed class FinishRoadTests
{
    private static GameManager Run => GameManager.Instance ?? throw new InvalidOperationException("no run controller");

    /// <summary>Lets the marble roll through the finish; <paramref name="lostSeconds"/> are added to the clock on the way, as a slower run.</summary>
    private static RunOutcome RollToTheFinish(CloudWorld cloud, float lostSeconds = 0f)
    {
        // The clock is below zero during the countdown, so the seconds are added only once the run
        // is really under way.
        var host = cloud.World.Host;
        Assert.True(host.RunUntil(() => Run.elapsedTime > 1f, 10f));
        Run.elapsedTime += lostSeconds;
        Assert.True(host.RunUntil(() => Run.FinishScreen!.ActiveSelf, 60f), "the marble never reached the finish");
        return Run.outcome ?? throw new InvalidOperationException("the finish made no outcome");
    }

    /// <summary>
    /// A missing value and a stored JSON null both give null. Other text is parsed as a double and
    /// narrowed to float, so it can be compared exactly with the run's own float time.
    /// </summary>
    private static float? Number(string? json) =>
        json is null || json == "null" ? null : (float)double.Parse(json, CultureInfo.InvariantCulture);

    private static async Task<(float? Row, float? Best, byte[]? Run)> StoredAsync(CloudWorld cloud, string uid)
    {
        var row = Number(await cloud.StoredAsync($"LevelsHighscores/Level1/{uid}/topScore"));
        var best = Number(await cloud.StoredAsync($"Users/{uid}/LevelsHighscores/Level1"));
        var file = await cloud.App.Storage.Reference($"users/{uid}/levels/Level1").GetBytesAsync();
        return (row, best, file.Success ? file.Value : null);
    }

    /// <summary>
    /// Call this before loading the scene: it gives the state its level list, registers the course
    /// under the name Level1 and turns remote ghosts off, so that a restart races the run kept on
    /// the device.
    /// </summary>
    private static void UseLevels(CloudWorld cloud)
    {
        var levels = new LevelsDB { levels = { LevelFixture.Make("Level1"), LevelFixture.Make("Level2", unlock: 5) } };
        cloud.State.levelsDB = levels;
        LevelScenes.Register("Level1", LevelWorld.StraightCourse("Level1"), levels);
        PlayModeController.CurrentGameMode = GameMode.Normal;
        ReplayController.useRemoteGhost = false;
    }

    [Theory]
    [SqliteStore]
    [PostgresStore]
    public async Task A_new_best_reaches_the_leaderboard_with_its_run_and_a_slower_run_writes_nothing(string store)
    {
        await using var cloud = await CloudWorld.StartAsync(store: store, courses: [LevelWorld.StraightCourse("Level1")]);
        var uid = await cloud.GuestWithProfileAsync();
        UseLevels(cloud);
        var runs = cloud.State.runs;

        cloud.World.Host.LoadScene("Level1");
        var first = RollToTheFinish(cloud);
        Assert.True(first.IsNewBest);
        Assert.Single(runs.Queued);
        // Both conditions are needed: the queue must be empty and no push may still be under way,
        // or the reads below could come too early.
        Assert.True(cloud.FramesUntil(() => runs.Queued.Count == 0 && !runs.pushing), "the new best never went up");

        var (row, best, packed) = await StoredAsync(cloud, uid);
        Assert.Equal(first.Time, row);
        Assert.Equal(first.Time, best);
        Assert.NotNull(packed);
        Assert.True(RunCompression.TryDecompress(packed, out var storedRun));
        // The upload is the device's run file, compressed: unpacked, it must match byte for byte.
        Assert.Equal(File.ReadAllBytes(SaveStore.PathOf("Level1")), storedRun);
        Assert.True(RunFileReader.TryRead(storedRun, out var samples, out _) && samples.Count > 10);

        // The restart races the ghost of that run; this time the clock lost five seconds on the way.
        Run.MenuRestart();
        // Waits for the new countdown with the finish screen hidden. Without this, the old clock
        // and the still open screen would satisfy RollToTheFinish at once and it would return the
        // first outcome.
        Assert.True(cloud.World.Host.RunUntil(() => Run.elapsedTime < 0f && !Run.FinishScreen!.ActiveSelf, 1f));
        var second = RollToTheFinish(cloud, lostSeconds: 5f);
        Assert.False(second.IsNewBest);
        Assert.Equal(first.Time, second.PreviousBest);
        Assert.Empty(runs.Queued);
        Assert.False(runs.pushing);
        var after = await StoredAsync(cloud, uid);
        Assert.Equal((first.Time, first.Time), (after.Row, after.Best));
        // Comparing the packed bytes as well shows that the slower run replaced neither the times
        // nor the recording.
        Assert.Equal(packed, after.Run);
        Assert.Equal(first.Time, cloud.State.currentUser.LevelsHighscores!["Level1"]);
    }

    [Fact]
    public async Task A_new_best_made_offline_waits_on_the_device_and_goes_up_with_its_run_after_the_next_profile_refresh()
    {
        await using var cloud = await CloudWorld.StartAsync(courses: [LevelWorld.StraightCourse("Level1")]);
        var uid = await cloud.GuestWithProfileAsync();
        UseLevels(cloud);
        var runs = cloud.State.runs;
        // Set before the scene loads, so the finish finds the service unreachable and leaves the
        // run in the queue.
        ApplicationManager.isOnline = false;
        ConnectivityProbe.Current = new Rollway.Tests.Menu.StandInProbe(); // the level's retries find nothing

        cloud.World.Host.LoadScene("Level1");
        var run = RollToTheFinish(cloud);
        Assert.True(run.IsNewBest);
        Assert.False(runs.pushing);
        Assert.Single(runs.Queued);
        // The queue is also saved under its own key, not only held in memory.
        Assert.True(SaveStore.Exists(RunRecorder.QueueKey));

        ApplicationManager.isOnline = true;
        int merged = 0;
        UpdateUserAction onMerged = () => merged++;
        ApplicationManager.OnUpdateUserAction += onMerged;
        cloud.State.UpdateUser();
        // Waiting for the merge callback too proves that the profile refresh happened, not just
        // that the queue drained.
        Assert.True(cloud.FramesUntil(() => merged > 0 && runs.Queued.Count == 0 && !runs.pushing), "the waiting run never went up");
        // The event is static, so a handler left on it would outlive this test.
        ApplicationManager.OnUpdateUserAction -= onMerged;

        var (row, best, packed) = await StoredAsync(cloud, uid);
        Assert.Equal((run.Time, run.Time), (row, best));
        Assert.True(RunCompression.TryDecompress(packed!, out var storedRun));
        Assert.Equal(File.ReadAllBytes(SaveStore.PathOf("Level1")), storedRun);
        Assert.False(SaveStore.Exists(RunRecorder.QueueKey));
        ConnectivityProbe.UseDefault();
    }
}
