/*
 * Tests the recorder that samples a marble's motion, its rewind, the run file it writes and the
 * ghost that replays that file. Drive sets the marble to known values before each step, with x
 * equal to the step number, so each sample tells which step it came from. The tests then change
 * the run clock by hand to switch recording, rewinding and finishing on or off, and compare the
 * recorder's four lists or the saved file with the expected numbers.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Replay;

namespace Rollway.Tests.Replay;

public sealed class RecorderTests : IDisposable
{
    private readonly ReplayWorld _world = new();
    private readonly ReplaySaver _saver;
    private readonly Rigidbody _body;

    /// <summary>
    /// Gravity is off so that the only motion is the one Drive sets.
    /// </summary>
    public RecorderTests()
    {
        var marble = new GameObject("Marble");
        marble.AddComponent<SphereCollider>();
        _body = marble.AddComponent<Rigidbody>();
        _body.UseGravity = false;
        _saver = marble.AddComponent<ReplaySaver>();
    }

    public void Dispose() => _world.Dispose();

    // Moves the marble to x = its step number before each step, with matching motion.
    private void Drive(int steps, ref int step)
    {
        // The step number is passed by reference and runs on from call to call, so positions don't
        // start again at 0 within a test.
        for (int i = 0; i < steps; i++, step++)
        {
            _saver.Transform.Position = new Vector3(step, 0, 0);
            _saver.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * 0.1f);
            _body.Velocity = new Vector3(step, 1, 0);
            _body.AngularVelocity = new Vector3(0, 0, -step);
            _world.Step();
        }
    }

    /// <summary>
    /// The four lists belong together by index, so they must grow and shrink as one.
    /// </summary>
    private void AssertListsAligned(int count)
    {
        Assert.Equal(count, _saver.pointsInTime.Count);
        Assert.Equal(count, _saver.rotations.Count);
        Assert.Equal(count, _saver.velosities.Count);
        Assert.Equal(count, _saver.angVelosities.Count);
    }

    [Fact]
    public void Samples_are_taken_every_second_step_once_the_clock_passed_zero()
    {
        int step = 0;
        // A negative clock is the time before the start, and exactly 0 still records nothing.
        _world.RunClock.elapsedTime = -1f;
        Drive(4, ref step);
        _world.RunClock.elapsedTime = 0f;
        Drive(2, ref step);
        AssertListsAligned(0);

        // Steps 0 to 5 are used up, so these ten are 6 to 15, and every second one gives 6, 8, 10,
        // 12 and 14.
        _world.RunClock.elapsedTime = 0.03f;
        Drive(10, ref step);
        AssertListsAligned(5);
        Assert.Equal([6f, 8, 10, 12, 14], _saver.pointsInTime.Select(p => p.position.x));
        Assert.Equal(new Vector3(14, 1, 0), _saver.velosities[^1]);
        Assert.Equal(new Vector3(0, 0, -14), _saver.angVelosities[^1]);
        Assert.Same(_saver, ReplaySaver.Instance);

        // Finished: the clock stopped running.
        _world.RunClock.IsRunning = false;
        Drive(4, ref step);
        AssertListsAligned(5);
    }

    [Fact]
    public void Nothing_is_recorded_or_flipped_past_the_time_cap()
    {
        int step = 0;
        // Just over the cap of 180. Five steps is an odd number, so a switch that flipped at each
        // step would end up on its other value.
        _world.RunClock.elapsedTime = 180.01f;
        Drive(5, ref step);
        AssertListsAligned(0);
        Assert.True(_saver.switcher);
    }

    [Fact]
    public void A_rewind_drops_samples_newest_first_down_to_two_and_pulls_the_marble_back()
    {
        int step = 0;
        _world.RunClock.elapsedTime = 1f;
        Drive(20, ref step); // samples at x = 0, 2, ..., 18
        AssertListsAligned(10);

        // The body is made kinematic so that its own velocity doesn't work against the rewind.
        _body.IsKinematic = true;
        _world.RunClock.reverseTime = true;
        // Eight of the ten samples have to go, which leaves those at x = 0 and x = 2.
        for (int i = 0; i < 16; i++) _world.Step();
        AssertListsAligned(2);
        // The last dropped sample was the third (x = 4): its motion is what the marble resumes with.
        Assert.Equal(new Vector3(4, 1, 0), _saver.velos);
        Assert.Equal(new Vector3(0, 0, -4), _saver.angVelos);
        // The marble is pulled towards the newest sample still held.
        Assert.Equal(new Vector3(2, 0, 0), _saver.targetPosition);

        // With two samples left no more are dropped, but the pull goes on until the marble has
        // arrived at x = 2.
        _world.Step(30);
        AssertListsAligned(2);
        Assert.Equal(2f, _saver.Transform.Position.X, 3);
        // 0.4 is the angle of step 4, at 0.1 a step. The absolute value of the dot product is used
        // because a quaternion and its negative are the same rotation.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f);
        Assert.True(MathF.Abs(Quaternion.Dot(expected, _saver.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void A_rewind_with_two_samples_changes_nothing_but_still_pulls()
    {
        int step = 0;
        _world.RunClock.elapsedTime = 1f;
        Drive(4, ref step); // samples at x = 0, 2
        _body.IsKinematic = true;
        _world.RunClock.reverseTime = true;
        // Placed well away from the samples, so that the pull can be seen.
        _saver.Transform.Position = new Vector3(10, 0, 0);
        _world.Step(12);
        AssertListsAligned(2);
        // No sample was dropped, so there is no motion to hand back.
        Assert.Equal(Vector3.Zero, _saver.velos);
        Assert.Equal(2f, _saver.Transform.Position.X, 2);
    }

    [Fact]
    public void The_run_file_holds_the_sampled_positions_bit_for_bit_and_the_newest_save_wins()
    {
        // Without samples there is nothing to save: the call returns false and leaves no file.
        Assert.False(_saver.SaveRun());
        Assert.False(SaveStore.Exists(ReplayWorld.Level));

        int step = 0;
        _world.RunClock.elapsedTime = 1f;
        // Values that rounding or a text format could easily change, which exact comparison would
        // show.
        _saver.Transform.Position = new Vector3(0.1f, -7.3f, 1e-30f);
        _world.Step();
        Drive(5, ref step);
        Assert.True(_saver.SaveRun());
        Assert.True(SaveStore.TryLoad(ReplayWorld.Level, RunFileSerializer.Instance, out var first));
        Assert.Equal(_saver.pointsInTime.Select(p => (p.position.x, p.position.y, p.position.z)),
            first.Select(p => (p.position.x, p.position.y, p.position.z)));

        Drive(4, ref step);
        Assert.True(_saver.SaveRun());
        Assert.True(SaveStore.TryLoad(ReplayWorld.Level, RunFileSerializer.Instance, out var second));
        // Ten steps in all, one by hand and nine driven, give five samples.
        Assert.Equal(5, second.Count);
        // The second save replaced the first, so besides the preferences there is one file.
        Assert.Equal([ReplayWorld.Level],
            Directory.GetFiles(_world.DataDir).Select(Path.GetFileName).Where(n => n != Preferences.FileName));
    }

    [Theory]
    [InlineData(42.5f, 0f, true)]     // first finish
    [InlineData(40f, 42.5f, true)]    // strictly faster
    [InlineData(42.5f, 42.5f, false)] // equal is not a new best
    [InlineData(43f, 42.5f, false)]
    [InlineData(float.NaN, 0f, false)]
    public void The_run_file_is_saved_on_a_new_best_only(float time, float best, bool saved)
    {
        // A file with one sample is there beforehand. Six driven steps record three, so the count
        // tells which run is on disk afterwards. A best of 0 stands for no finish yet, and a time
        // that is not a number is refused even then.
        SaveStore.Save(ReplayWorld.Level, ReplayWorld.Line(1), RunFileSerializer.Instance);
        int step = 0;
        _world.RunClock.elapsedTime = 1f;
        Drive(6, ref step);
        Assert.Equal(saved, _saver.SaveRunIfNewBest(time, best));
        Assert.True(SaveStore.TryLoad(ReplayWorld.Level, RunFileSerializer.Instance, out var run));
        Assert.Equal(saved ? 3 : 1, run.Count);
    }

    [Fact]
    public void A_recorded_run_replays_as_a_ghost_on_the_same_path()
    {
        int step = 0;
        _world.RunClock.elapsedTime = 1f;
        Drive(12, ref step);
        Assert.True(_saver.SaveRun());
        // Copied before the scene is loaded again, because the recorder belongs to the scene being
        // left.
        var recorded = _saver.pointsInTime.Select(p => p.position.x).ToList();

        _world.Host.LoadScene(ReplayWorld.Level);
        var template = GameObject.CreateTemplate("Ghost");
        new GameObject("Ball", template.Transform);
        template.AddComponent<ReplayController>();
        var ghost = GameObject.Instantiate(template).GetComponent<ReplayController>()!;
        var visited = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            _world.Step();
            // A target is held for more than one step, so repeats in a row are counted once.
            if (visited.Count == 0 || visited[^1] != ghost.targetPosition.X) visited.Add(ghost.targetPosition.X);
        }
        // The ghost heads for the second sample from the start, so the first, x = 0, is never a
        // target: 2, 4, 6, 8 and 10 remain.
        Assert.Equal(recorded.Skip(1), visited);
    }
}
