/*
 * Checks the ghost that replays a recorded run beside the player. A test first stores a run in its
 * ReplayWorld and then spawns a ghost from a template, because the ghost loads its samples when it
 * spawns. After that the test sets the run clock and advances the world step by step, reading the
 * ghost's index, target and position. Other tests cover runs that cannot be played, how remote and
 * local ghosts are dressed and tinted, and which layer their parts end up on.
 */
using System.Numerics;
using Rollway.Engine;
using Rollway.Replay;

namespace Rollway.Tests.Replay;

public sealed class GhostTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test, so no two tests share a world, and
    /// Dispose ends it.
    /// </summary>
    private readonly ReplayWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Stands in for the real dressing code and records the order of calls. The constructor
    /// argument decides whether remote dressing succeeds, which steers the ghost to its fallback or
    /// away from it.
    /// </summary>
    private sealed class FakeLook(bool remoteDressed) : IGhostLook
    {
        public readonly List<string> Calls = [];
        public bool TryDressRemote(ReplayController ghost) { Calls.Add("remote"); return remoteDressed; }
        public void DressLocal(ReplayController ghost) { Calls.Add(ghost.all ? "local, all parts" : "local"); }
    }

    /// <summary>
    /// The alpha of 0.5 differs from the opaque default, so the tint tests can tell whether it was
    /// kept.
    /// </summary>
    private static readonly Color BallColor = new(1f, 0f, 0f, 0.5f);

    // The ghost template: an object whose first child is the inner ball, with an item slot below it.
    private static ReplayController SpawnGhost(int ballLayerMask = 0) => GameObject.Instantiate(Template(ballLayerMask)).GetComponent<ReplayController>()!;

    private static GameObject Template(int ballLayerMask = 0)
    {
        var template = GameObject.CreateTemplate("Ghost");
        var ball = new GameObject("Ball", template.Transform);
        MeshRenderer.Add(ball, Mesh.Sphere(), BallColor);
        new GameObject("HatSlot", ball.Transform);
        // The mask is set on the template so that the spawned copy already has it when it starts.
        template.AddComponent<ReplayController>().ballLayerMask = ballLayerMask;
        return template;
    }

    private static Material BallMaterial(ReplayController ghost) => ghost.ball!.GetComponent<MeshRenderer>()!.Material;

    /// <summary>
    /// Values are read after each step, so entry 0 holds the state once the first step is done.
    /// </summary>
    private (List<float> Targets, List<int> Indices) Run(ReplayController ghost, int steps)
    {
        var targets = new List<float>();
        var indices = new List<int>();
        for (int i = 0; i < steps; i++)
        {
            _world.Step();
            targets.Add(ghost.targetPosition.X);
            indices.Add(ghost.index);
        }
        return (targets, indices);
    }

    [Fact]
    public void The_ghost_starts_on_the_first_sample_and_waits_for_the_clock()
    {
        _world.SaveRun(ReplayWorld.Level, ReplayWorld.Line(10));
        var ghost = SpawnGhost();
        Assert.True(ghost.canRun);
        Assert.Equal(1, ghost.index);
        Assert.Equal(0.001f * Transform.WorldForward, ghost.Transform.Position);

        // Neither a negative time nor exactly 0 starts the ghost. Index, switcher and position
        // must stay as they were at spawn.
        _world.RunClock.elapsedTime = -2f;
        _world.Step(3);
        _world.RunClock.elapsedTime = 0f;
        _world.Step(3);
        Assert.Equal(1, ghost.index);
        Assert.True(ghost.switcher);
        Assert.Equal(0.001f * Transform.WorldForward, ghost.Transform.Position);
    }

    [Fact]
    public void The_ghost_takes_a_sample_every_second_step_and_steps_back_during_a_rewind()
    {
        _world.SaveRun(ReplayWorld.Level, ReplayWorld.Line(10));
        var ghost = SpawnGhost();
        _world.RunClock.elapsedTime = 0.5f;

        var (targets, indices) = Run(ghost, 8);
        // The samples lie 1 apart along X, so a target's X is also its sample number. The first
        // step takes sample 1 and moves the index to 2, and the second step only glides on.
        Assert.Equal([1, 1, 2, 2, 3, 3, 4, 4], targets);
        Assert.Equal([2, 2, 3, 3, 4, 4, 5, 5], indices);
        Assert.True(Vector3.Dot(ghost.Transform.Forward, Vector3.UnitX) > 0.99f, $"{ghost.Transform.Forward}");

        // Rewinding: the sample it was heading for, then back one per two steps, still facing the
        // way the run went; at the start it swings between samples 1 and 2 and never goes below 1.
        _world.RunClock.reverseTime = true;
        (targets, indices) = Run(ghost, 6);
        // The index stood at 5 when the rewind began, so the ghost first finishes its way to 5 and
        // then goes back to 4 and 3.
        Assert.Equal([5, 5, 4, 4, 3, 3], targets);
        Assert.Equal([4, 4, 3, 3, 2, 2], indices);
        Assert.True(Vector3.Dot(ghost.Transform.Forward, Vector3.UnitX) > 0.99f, $"{ghost.Transform.Forward}");
        (targets, indices) = Run(ghost, 8);
        Assert.Equal([2, 2, 1, 1, 2, 2, 1, 1], targets);
        Assert.Equal([1, 1, 2, 2, 1, 1, 2, 2], indices);

        _world.RunClock.reverseTime = false;
        (targets, _) = Run(ghost, 4);
        // The swing ended with index 2, so forward play resumes at sample 2 and goes on to 3.
        Assert.Equal([2, 2, 3, 3], targets);
    }

    [Fact]
    public void The_ghost_glides_and_rolls_its_ball_towards_each_sample()
    {
        // Two samples 4 apart leave a single target at X = 4, so the first pull of 0.3 should end
        // at 1.2.
        _world.SaveRun(ReplayWorld.Level, ReplayWorld.Line(2, 4f));
        var ghost = SpawnGhost();
        _world.RunClock.elapsedTime = 1f;
        _world.Step();
        // The pull after taking sample 1 covers 0.3 of the way.
        Assert.Equal(0.3f * 4f, ghost.Transform.Position.X, 4);
        // Nothing lies below the ghost yet, so it counts as airborne until the floor is added.
        Assert.True(ghost.inAir);
        var turn = ghost.ball!.LocalRotation;
        // Rolling along +X on the ground below turns the ball about -Z.
        Assert.True(turn.Z < -0.01f && MathF.Abs(turn.X) < 1e-3f && MathF.Abs(turn.Y) < 1e-3f, $"{turn}");

        var floor = new GameObject("Floor") { Layer = GameLayers.Ground };
        floor.Transform.Position = new Vector3(0, -1, 0);
        floor.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 20);
        _world.Step(40);
        Assert.False(ghost.inAir);
        // A two-sample run ends on sample 1 and stays there.
        Assert.Equal(2, ghost.index);
        Assert.Equal(4f, ghost.Transform.Position.X, 3);
    }

    [Fact]
    public void Pausing_freezes_the_ghost_and_so_does_a_stopped_clock()
    {
        _world.SaveRun(ReplayWorld.Level, ReplayWorld.Line(20));
        var ghost = SpawnGhost();
        _world.RunClock.elapsedTime = 1f;
        _world.Step(5);

        // The second action inverts its argument, so that true freezes the ghost in both cases.
        foreach (var freeze in new Action<bool>[] { p => _world.RunClock.gameIsPaused = p, p => _world.RunClock.IsRunning = !p })
        {
            // The switcher is compared too, because a flip during the freeze would shift the
            // two-step rhythm even if the position stayed the same.
            var (position, index, switcher, spin) = (ghost.Transform.Position, ghost.index, ghost.switcher, ghost.ball!.LocalRotation);
            freeze(true);
            _world.Step(10);
            Assert.Equal((position, index, switcher, spin), (ghost.Transform.Position, ghost.index, ghost.switcher, ghost.ball.LocalRotation));
            freeze(false);
            _world.Step();
            Assert.NotEqual(position, ghost.Transform.Position);
        }
    }

    [Fact]
    public void A_missing_empty_or_refused_run_leaves_the_level_without_a_ghost()
    {
        // The cases are no file at all, a run without samples, bytes that are not a playable run,
        // and a valid run with its last 10 bytes cut off.
        var cases = new Action[]
        {
            () => { },
            () => _world.SaveRun(ReplayWorld.Level, []),
            () => File.WriteAllBytes(SaveStore.PathOf(ReplayWorld.Level), [0, 1, 0, 0, 0, 0xff]),
            () => File.WriteAllBytes(SaveStore.PathOf(ReplayWorld.Level),
                RunFileWriter.Write(ReplayWorld.Line(3))[..^10]),
        };
        foreach (var prepare in cases)
        {
            // Removing the file first keeps one case from reading what the case before it wrote.
            SaveStore.Delete(ReplayWorld.Level);
            prepare();
            var ghost = SpawnGhost();
            _world.RunClock.elapsedTime = 1f;
            _world.Step(2);
            // A destroyed object converts to false, so this asserts that the ghost removed itself.
            Assert.False(ghost.GameObject);
        }
    }

    [Fact]
    public void A_remote_ghost_plays_the_downloaded_run_and_wears_its_owners_items()
    {
        // A local run of the same level exists as well, so the sample checked below shows that the
        // downloaded one under "temp" was chosen.
        _world.SaveRun(ReplayWorld.Level, ReplayWorld.Line(5, 1f));
        var fixture = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "replay", "fixtures", "five-samples.run"));
        Directory.CreateDirectory(Path.Combine(_world.DataDir, "temp"));
        File.WriteAllBytes(SaveStore.PathOf("temp/" + ReplayWorld.Level), fixture);
        var look = new FakeLook(remoteDressed: true);
        ReplayController.look = look;
        ReplayController.useRemoteGhost = true;

        var ghost = SpawnGhost();
        _world.Step();
        Assert.Equal(new Vector3(1f, 0.5f, -2f), (Vector3)ghost.pointsInTime[1].position);
        Assert.Equal(["remote"], look.Calls);
        // A ghost in its owner's items keeps the ball's own colour instead of the ghost tint.
        Assert.Equal(BallColor, BallMaterial(ghost).BaseColor);
    }

    [Fact]
    public void Without_the_owners_items_a_remote_ghost_looks_like_a_local_one()
    {
        _world.SaveRun("temp/" + ReplayWorld.Level, ReplayWorld.Line(3));
        var look = new FakeLook(remoteDressed: false);
        ReplayController.look = look;
        ReplayController.useRemoteGhost = true;
        var ghost = SpawnGhost();
        _world.Step();
        // Remote dressing is tried first. When it fails, the local look is applied with the flag
        // for all parts set, and the tint follows.
        Assert.Equal(["remote", "local, all parts"], look.Calls);
        Assert.Equal(ghost.ghostColor.WithAlpha(BallColor.A), BallMaterial(ghost).BaseColor);

        // The player's own ghost never asks for remote items.
        ReplayController.useRemoteGhost = false;
        _world.SaveRun(ReplayWorld.Level, ReplayWorld.Line(3));
        look.Calls.Clear();
        SpawnGhost();
        _world.Step();
        Assert.Equal(["local, all parts"], look.Calls);
    }

    [Fact]
    public void The_players_own_ghost_is_tinted_keeping_each_materials_alpha_and_the_templates_colours()
    {
        _world.SaveRun(ReplayWorld.Level, ReplayWorld.Line(3));
        var template = Template();
        var ghost = GameObject.Instantiate(template).GetComponent<ReplayController>()!;
        _world.Step();
        var material = BallMaterial(ghost);
        Assert.Equal(ghost.ghostColor.WithAlpha(0.5f), material.BaseColor);
        Assert.Equal(ghost.ghostColor, material.EmissionColor);
        // The template keeps its colour only if the spawned ghost tints a material of its own.
        Assert.Equal(BallColor, template.Transform.GetChild(0).GetComponent<MeshRenderer>()!.Material.BaseColor);
    }

    [Fact]
    public void The_stock_template_makes_a_see_through_ghost_on_the_ghost_layer()
    {
        _world.SaveRun(ReplayWorld.Level, ReplayWorld.Line(3));
        var ghost = GameObject.Instantiate(GhostTemplate.Create()).GetComponent<ReplayController>()!;
        _world.Step();
        Assert.True(BallMaterial(ghost).IsTransparent);
        Assert.Equal(ghost.ghostColor.WithAlpha(GhostTemplate.BallAlpha), BallMaterial(ghost).BaseColor);
        Assert.Equal(GameLayers.Ghost, ghost.ball!.GameObject.Layer);
    }

    [Fact]
    public void A_race_without_a_downloaded_run_has_no_ghost_even_with_a_local_best()
    {
        // The local best is there to show that a remote race does not fall back to it.
        _world.SaveRun(ReplayWorld.Level, ReplayWorld.Line(3));
        ReplayController.useRemoteGhost = true;
        var ghost = SpawnGhost();
        _world.Step();
        Assert.False(ghost.GameObject);
    }

    /// <summary>
    /// For 3, bits 0 and 1 are set and the higher one gives 1, and for bits 9 and 3 together the
    /// answer is 9. Negative masks have bit 31 set, and an empty mask is expected to give 31 as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(0, 31)]
    [InlineData(-5, 31)]
    [InlineData(int.MinValue, 31)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 1)]
    [InlineData(1 << 9, 9)]
    [InlineData((1 << 9) | (1 << 3), 9)]
    [InlineData(1 << 30, 30)]
    public void The_highest_bit_of_the_mask_names_the_layer(int mask, int layer) =>
        Assert.Equal(layer, ReplayController.LayerFromMask(mask));

    [Fact]
    public void Every_part_of_the_ghost_moves_to_the_ball_layer_but_the_ghost_itself()
    {
        _world.SaveRun(ReplayWorld.Level, ReplayWorld.Line(3));
        var ghost = SpawnGhost(ballLayerMask: 1 << 9);
        _world.Step();
        // The root stays on layer 0, while the ball and the slot below it both move to 9, so the
        // change reaches deeper children too.
        Assert.Equal(0, ghost.GameObject.Layer);
        Assert.Equal(9, ghost.ball!.GameObject.Layer);
        Assert.Equal(9, ghost.ball.GetChild(0).GameObject.Layer);
    }
}
