/*
 * Checks RunRecorder against a FakeRunCloud that logs the writes it is asked for and can be set to
 * be unusable, to fail or to refuse. A test scores a finish with Finish and hands it to Record,
 * which updates the profile, the run file and the queue at once; Push then sends the queue while
 * frames run. A failure keeps an update queued, whereas a refusal or an unsendable run takes it
 * out and leaves the time on the device. The queue is also a file, so a second recorder in the
 * same test acts as a restart.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Replay;
using Rollway.Tests.Gameplay;

namespace Rollway.Tests.Backend;

/// <summary>The recorder keeps a new best's update whole: profile and run file at once, the cloud part queued until it all went up.</summary>
[Collection(WorldCollection.Name)]
public sealed class RunRecorderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so world, cloud and profile start fresh.
    /// Field initialisers run before the constructor body, so the world exists when the host object
    /// is created.
    /// </summary>
    private readonly TestWorld _world = new();
    private readonly Behaviour _host;
    private readonly FakeRunCloud _cloud = new();
    private readonly User _user = StarterProfile.Create();
    private static readonly byte[] RunFile = RunFileWriter.Write(Enumerable.Range(0, 40).Select(i => new PointInTime(new System.Numerics.Vector3(0, 40, -i))).ToList());

    public RunRecorderTests()
    {
        _host = new GameObject("Host").AddComponent<ApplicationManager>();
        _world.Host.Frame();
    }

    public void Dispose() => _world.Dispose();

    // 3/2/1 stars at 15/25/35 s.
    private static RunOutcome Finish(float time, float best, string level = "Level1") =>
        RunScoring.Score(LevelFixture.Make(level), time, best, GameMode.Normal);

    /// <summary>
    /// The count is read before the routine starts, so a push that ends in its very first step is
    /// noticed too. A push that sends nothing, as when offline, must also end.
    /// </summary>
    private void Push(RunRecorder recorder)
    {
        int ended = recorder.pushesEnded;
        _host.StartRoutine(recorder.Push());
        Assert.True(_world.Host.RunUntil(() => recorder.pushesEnded > ended, 5f), "the push never ended");
    }

    [Theory]
    [InlineData("submit")]
    [InlineData("claim")]
    public void A_failing_write_keeps_the_whole_update_queued_and_the_retry_sends_all_of_it(string failing)
    {
        var recorder = new RunRecorder(_cloud);
        int currency = _user.stars;
        var update = recorder.Record(Finish(20f, 0f), _user, RunFile);

        // The device side is done at once.
        Assert.NotNull(update);
        Assert.Equal(20f, _user.LevelsHighscores!["Level1"]);
        // 20 s lies between the limits of 15 and 25, which gives 2 stars at 10 currency each. The
        // best of 0 passed to Finish stands for no earlier time.
        Assert.Equal((currency + 20, 2), (_user.stars, _user.LevelStars!["Forest"]));
        Assert.Equal(RunFile, File.ReadAllBytes(SaveStore.PathOf("Level1")));
        Assert.True(SaveStore.TryLoad(ApplicationManager.DeviceCopyKey, DeviceProfileSerializer.Instance, out var saved));
        Assert.Equal(20f, saved.LevelsHighscores!["Level1"]);

        _cloud.Failing.Add(failing);
        Push(recorder);
        Assert.Same(update, Assert.Single(recorder.Queued));
        Assert.True(SaveStore.Exists(RunRecorder.QueueKey));
        // Nothing after the failing write was sent, and no row without its run.
        var order = new[] { "submit Level1", "claim 2" };
        // The failing write is itself logged: a failing submit leaves only "submit Level1", a
        // failing claim leaves both entries.
        Assert.Equal(order.TakeWhile(w => !w.StartsWith(failing)).Append(order.First(w => w.StartsWith(failing))), _cloud.Log);
        Assert.Equal(0, _cloud.Claimed);

        _cloud.Failing.Clear();
        _cloud.Log.Clear();
        // The retry starts from the top: even when only the claim had failed, the run is submitted
        // a second time.
        Push(recorder);
        Assert.Equal(order, _cloud.Log);
        Assert.Empty(recorder.Queued);
        Assert.False(SaveStore.Exists(RunRecorder.QueueKey));
        Assert.True(RunCompression.TryDecompress(_cloud.Runs["Level1"], out var stored));
        Assert.Equal(RunFile, stored);
        Assert.Equal((20f, 2), (_cloud.Rows["Level1"], _cloud.Claimed));
    }

    [Fact]
    public void Offline_the_update_waits_on_the_device_and_goes_up_after_a_restart()
    {
        _cloud.CanUse = false;
        var recorder = new RunRecorder(_cloud);
        recorder.Record(Finish(14f, 0f), _user, RunFile);
        Push(recorder);
        Assert.Empty(_cloud.Log);
        Assert.Single(recorder.Queued);

        // A new start reads the queue back, run included.
        var restarted = new RunRecorder(_cloud);
        var waiting = Assert.Single(restarted.Queued);
        // 14 s is under the 15 s limit, hence 3 stars, all still unclaimed.
        Assert.Equal(("Level1", 14f, 3, 3), (waiting.levelId, waiting.time, waiting.starGain, waiting.seasonStars));
        Assert.Equal(RunFile, waiting.run);

        _cloud.CanUse = true;
        Push(restarted);
        Assert.Empty(restarted.Queued);
        Assert.Equal((14f, 3), (_cloud.Rows["Level1"], _cloud.Claimed));
    }

    [Fact]
    public void A_run_that_is_no_new_best_changes_and_queues_nothing()
    {
        var recorder = new RunRecorder(_cloud);
        var before = UserJson.Write(_user);
        Assert.Null(recorder.Record(Finish(30f, 20f), _user, RunFile));
        // An equal time is no new best either; only a faster one counts.
        Assert.Null(recorder.Record(Finish(20f, 20f), _user, RunFile));
        Assert.Equal(before, UserJson.Write(_user));
        Assert.Empty(recorder.Queued);
        Assert.False(SaveStore.Exists("Level1"));
        Assert.False(SaveStore.Exists(RunRecorder.QueueKey));
    }

    [Fact]
    public void A_newer_best_replaces_the_waiting_one_and_takes_over_its_unclaimed_stars()
    {
        _cloud.CanUse = false;
        var recorder = new RunRecorder(_cloud);
        recorder.Record(Finish(30f, 0f), _user, RunFile);        // 1 star
        recorder.Record(Finish(40f, 0f, "Level2"), _user, null); // no star, no sample
        // One byte shorter, so the check below can tell which of the two runs is waiting.
        var newer = RunFile[..^1];
        recorder.Record(Finish(14f, 30f), _user, newer);         // 2 more

        // The replaced entry does not keep its place: the newer Level1 update goes to the back,
        // behind Level2.
        Assert.Equal(["Level2", "Level1"], recorder.Queued.Select(p => p.levelId));
        var level1 = recorder.Queued[1];
        // The first run earned 1 star and the second 2 more; as neither was claimed, the merged
        // entry claims 1 + 2 = 3.
        Assert.Equal((14f, 3, 3), (level1.time, level1.starGain, level1.seasonStars));
        Assert.Equal(newer, level1.run);

        _cloud.CanUse = true;
        Push(recorder);
        // Level2's time has no run to back it: it stays on the device, and the queue moves on.
        Assert.Equal(["submit Level1", "claim 3"], _cloud.Log);
        Assert.Empty(recorder.Queued);
        Assert.Equal(40f, _user.LevelsHighscores!["Level2"]);
    }

    [Fact]
    public void A_run_over_the_upload_cap_is_not_sent_and_its_time_stays_on_the_device()
    {
        var recorder = new RunRecorder(_cloud);
        // One byte over the cap, the smallest size that must be held back.
        var huge = new byte[RunCompression.MaxUploadBytes + 1];
        recorder.Record(Finish(14f, 0f), _user, huge);
        recorder.Record(Finish(20f, 0f, "Level2"), _user, RunFile);
        Push(recorder);
        // Level1's 3 stars are not claimed either, and its entry does not block Level2 behind it.
        Assert.Equal(["submit Level2", "claim 2"], _cloud.Log);
        Assert.Empty(recorder.Queued);
        Assert.Equal(14f, _user.LevelsHighscores!["Level1"]);
    }

    [Fact]
    public void A_refused_run_is_dropped_for_good_and_the_next_one_still_goes_up()
    {
        _cloud.CanUse = false;
        var recorder = new RunRecorder(_cloud);
        recorder.Record(Finish(14f, 0f), _user, RunFile);
        recorder.Record(Finish(20f, 0f, "Level2"), _user, RunFile);
        // A refusal is a final answer, unlike a failure, which would keep the update queued and
        // stop the push.
        _cloud.Refusing.Add("Level1");

        _cloud.CanUse = true;
        Push(recorder);
        // No claim for the refused run: the service holds no time that earns it.
        Assert.Equal(["submit Level1", "submit Level2", "claim 2"], _cloud.Log);
        Assert.Empty(recorder.Queued);
        Assert.False(SaveStore.Exists(RunRecorder.QueueKey));
        Assert.Equal(["Level2"], _cloud.Rows.Keys);
        // The device keeps its own time, and the next merge does not queue the refused time again.
        Assert.Equal(14f, _user.LevelsHighscores!["Level1"]);
        // The refused time is remembered for the level: 14 s again gives null, while 13 s is a new
        // time and is queued.
        Assert.Null(recorder.Enqueue("Level1", 14f, RunFile, "Forest", 3));
        Assert.NotNull(recorder.Enqueue("Level1", 13f, RunFile, "Forest", 3));
    }

    [Fact]
    public void A_queue_file_with_foreign_entries_keeps_only_what_could_have_been_queued_here()
    {
        // The recorder reads this file in its constructor. Of the four entries, one has a level id
        // that is a path, one a negative time and one a gain of 9 where a level gives at most 3
        // stars; only the first is kept.
        File.WriteAllText(SaveStore.PathOf(RunRecorder.QueueKey), """
            [ { "levelId": "Level1", "time": 20, "seasonKey": "Forest", "seasonStars": 2, "starGain": 2 },
              { "levelId": "../User", "time": 20 },
              { "levelId": "Level2", "time": -1 },
              { "levelId": "Level3", "time": 20, "starGain": 9 } ]
            """);
        Assert.Equal(["Level1"], new RunRecorder(_cloud).Queued.Select(p => p.levelId));

        // Text that cannot be parsed yields an empty queue instead of an exception, and a file
        // with the .bad suffix is left beside it.
        File.WriteAllText(SaveStore.PathOf(RunRecorder.QueueKey), "{ not json");
        Assert.Empty(new RunRecorder(_cloud).Queued);
        Assert.True(File.Exists(SaveStore.PathOf(RunRecorder.QueueKey + ".bad")));
    }
}
