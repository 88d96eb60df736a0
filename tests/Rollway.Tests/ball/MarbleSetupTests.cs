/*
 * Checks how a marble is set up and behaves in play, from power-ups and control settings to the
 * countdown, death and the ghost of an earlier run. The first two tests use MarbleWorld, which has
 * one marble and no run controller; the others build a LevelWorld, whose optional callback can
 * register a course or save data before the level is played. Settings and instances are reached
 * through static members, so what a test prepares must be in place before the marble or level
 * reads it. Level tests advance by frames or with RunUntilClock, where a negative clock is the
 * countdown.
 */
using System.Numerics;
using Rollway.Backend;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Scenes;
using Rollway.Tests.Gameplay;

namespace Rollway.Tests.Marble;

/// <summary>
/// xUnit runs the tests of one collection one after another. They share static state such as
/// Preferences, ApplicationManager.Instance and BallController.Instance, so two running at once
/// would overwrite each other's world.
/// </summary>
[Collection(WorldCollection.Name)]
public class MarbleSetupTests
{
    /// <summary>
    /// The levels do not map one to one onto the results. Row three has Power at 0 but a divider of
    /// 11.5 instead of 15, and row four has MaxSpeed past the table's end but reaches only 25,
    /// where row two reaches 30.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 20f, 15f)]
    [InlineData(5, 5, 5, 30f, 10f)]
    [InlineData(1, 0, 2, 22f, 11.5f)]
    [InlineData(9, -1, 0, 25f, 15f)] // out-of-table levels are held to the table's ends
    public void Power_ups_set_the_minimum_speed_and_the_push_divider(int maxSpeed, int power, int acceleration, float minSpeed, float divider)
    {
        // MarbleWorld calls this after the host exists and before it creates the marble, so the
        // levels are already there when the controller is set up.
        using var w = new MarbleWorld(() =>
        {
            var app = new GameObject("ApplicationManager").AddComponent<ApplicationManager>();
            app.currentUser.PowerUps = new() { ["MaxSpeed"] = maxSpeed, ["Power"] = power, ["Acceleration"] = acceleration };
        });
        Assert.Equal(minSpeed, w.Ball.minSpeed, 4);
        Assert.Equal(divider, w.Ball.motorPowerDevider, 4);
        Assert.Equal(0, ApplicationManager.Instance!.currentUser.PowerUps!["Control"]); // added when missing
    }

    [Fact]
    public void Switching_controls_flips_the_mode_stores_it_and_shows_the_matching_control()
    {
        using var w = new MarbleWorld();
        var stick = new GameObject("Joystick").AddComponent<Joystick>();
        var slider = new GameObject("Slider").AddComponent<Slider>();
        slider.MinValue = -0.5f;
        slider.MaxValue = 0.5f;
        // Both stored offsets lie inside the halved range of -0.25 to 0.25, so the slider can show
        // them unclamped. They differ in sign so that a mix-up of the two keys shows.
        Preferences.SetFloat(BallController.GyroSensKey, 0.2f);
        Preferences.SetFloat(BallController.TouchSensKey, -0.2f);
        w.Ball.joystick = stick;
        w.Ball.slider = slider;
        w.Host.Frame();

        Assert.False(w.Ball.useGyroInput);
        // With "Control" at level 0 the slider's range is halved.
        Assert.Equal((-0.25f, 0.25f), (slider.MinValue, slider.MaxValue));
        w.Ball.UpdateControls();
        Assert.True(stick.GameObject.ActiveSelf);
        // Sensitivity is a base for the mode plus its stored offset: 0.9 - 0.2 = 0.7 for touch,
        // and 0.5 + 0.2 = 0.7 for gyro further down.
        Assert.Equal(0.9f - 0.2f, w.Ball.touchSensitivity, 4);

        w.Ball.SwitchInput();
        Assert.True(w.Ball.useGyroInput);
        Assert.Equal(1, Preferences.GetInt(BallController.UseGyroKey));
        Assert.False(stick.GameObject.ActiveSelf);
        Assert.Equal(0.2f, slider.Value, 4);
        Assert.Equal(0.5f + 0.2f, w.Ball.gyroSensitivity, 4);

        // The slider changes the gain of the current mode only, and remembers it.
        slider.Value = -0.1f;
        // Only the gyro gain may move, to 0.5 - 0.1 = 0.4, since gyro is the current mode; the
        // touch key must still hold -0.2.
        w.Ball.SetSesitivityValue();
        Assert.Equal(0.4f, w.Ball.gyroSensitivity, 4);
        Assert.Equal(-0.1f, Preferences.GetFloat(BallController.GyroSensKey), 4);
        Assert.Equal(-0.2f, Preferences.GetFloat(BallController.TouchSensKey), 4);

        // Going back to touch must load that mode's own offset into the slider, not keep the -0.1
        // just set for gyro.
        w.Ball.SwitchInput();
        Assert.Equal(0, Preferences.GetInt(BallController.UseGyroKey));
        Assert.Equal(-0.2f, slider.Value, 4);
    }

    /// <summary>A straight road falling 1 in 5, so a free marble would roll off at once.</summary>
    private static LevelFile Slope(string id)
    {
        var file = LevelWorld.StraightCourse(id);
        // Each point is 2 further along -Z and 0.4 lower, so the 151 points run from height 40 at
        // z = 0 to height -20 at z = -300.
        var points = Enumerable.Range(0, 151).Select(i => new[] { 0f, 40f - 0.4f * i, -2f * i }).ToList();
        file.pieces[0].points = points;
        file.path = points;
        // At z = -290 the road has dropped 145 * 0.4 = 58 to a height of -18, so the finish at -15
        // stands 3 above it.
        file.finish.position = new[] { 0f, 43f - 58f, -290f };
        // With the course's own kill volumes gone, none can end the run on the way down.
        file.killVolumes.Clear();
        return file;
    }

    [Fact]
    public void During_the_countdown_the_marble_stands_still_on_a_slope_and_is_let_go_with_its_start_speed()
    {
        using var w = new LevelWorld(world => LevelScenes.Register("Level1", Slope("Level1"), world.Levels));
        var ball = BallController.Instance!;
        var body = ball.ballRigidbody!;
        var start = body.Position;
        // Half a second before the start the marble must not have moved along the ground at all,
        // hence the exact X and Z. Y has some slack, mostly downwards, so that the marble can
        // settle onto the road.
        w.RunUntilClock(-0.5f);
        Assert.Equal(BallController.Held, body.Constraints);
        Assert.Equal(start.X, body.Position.X);
        Assert.Equal(start.Z, body.Position.Z);
        Assert.InRange(body.Position.Y, start.Y - 0.6f, start.Y + 0.01f);

        w.RunUntilClock(1f);
        Assert.Equal(BodyConstraints.None, body.Constraints);
        // Height is left out so that falling down the slope does not count towards the start
        // speed.
        var flat = new Vector3(body.Velocity.X, 0, body.Velocity.Z);
        Assert.True(flat.Length() >= ball.minSpeed * 0.9f, $"speed {flat.Length()}");
        Assert.True(body.Position.Z < start.Z - 15f);
    }

    [Fact]
    public void After_dying_on_deadly_ground_the_marble_is_held_for_good_and_the_clock_stands()
    {
        using var w = new LevelWorld(world =>
        {
            var file = LevelWorld.StraightCourse("Level1");
            var road = file.pieces[0].points!;
            // The road is cut in two at point 20, which both pieces contain: Take(21) ends with it
            // and Skip(20) begins with it. The marble therefore rolls from grass onto the deadly
            // part without a gap.
            file.pieces[0] = new CoursePiece { shape = "strip", points = road.Take(21).ToList(), width = 12, thickness = 0.6f, material = "grass" };
            file.pieces.Add(new CoursePiece { shape = "strip", points = road.Skip(20).ToList(), width = 12, thickness = 0.6f, material = "hazard", layer = "deadly" });
            LevelScenes.Register("Level1", file, world.Levels);
        });
        var ball = BallController.Instance!;
        // No key is pressed before this, so the marble reaches the hazard by its own speed.
        // allowUpdate turning false is the sign that it died.
        Assert.True(w.Host.RunUntil(() => !ball.allowUpdate, 12f), "never died");
        float clock = w.Run.elapsedTime;
        // A key pressed after death, followed by 30 frames, must neither restart the clock nor
        // give the marble any sideways speed.
        w.Keys.Press(Key.D);
        w.Host.Frames(30);
        Assert.Equal(clock, w.Run.elapsedTime);
        Assert.Equal(BallController.Held, ball.ballRigidbody!.Constraints);
        Assert.Equal(0f, ball.ballRigidbody.Velocity.X);
    }

    [Fact]
    public void The_holder_keeps_upright_until_the_clock_passes_a_tenth_then_faces_the_way_of_travel()
    {
        using var w = new LevelWorld();
        var ball = BallController.Instance!;
        var holder = ball.BallHolder!;
        w.RunUntilClock(-1f);
        // The dot product of two unit vectors is 1 only when they point the same way; three
        // decimals allow an error of under two degrees.
        Assert.Equal(1f, Vector3.Dot(holder.Up, Vector3.UnitY), 3);
        Assert.Equal(1f, Vector3.Dot(holder.Forward, -Vector3.UnitZ), 3); // the start's heading

        w.RunUntilClock(1f);
        // The direction is read after a second of rolling, because normalizing a zero velocity
        // would give NaN.
        var travel = Vector3.Normalize(SetCamTergetPos.Instance!.velocity);
        Assert.Equal(1f, Vector3.Dot(holder.Forward, travel), 3);
    }

    [Fact]
    public void The_players_own_ghost_wears_the_players_items_see_through_in_the_ghost_colour()
    {
        using var w = new LevelWorld(world =>
        {
            // The best time and the saved run are both written before the level is played, so that
            // there is a ghost to build. The run is a straight line of 400 points at x = 3.
            world.App.currentUser.LevelsHighscores = new() { ["Level1"] = 20f };
            var run = Enumerable.Range(0, 400).Select(i => new Rollway.Replay.PointInTime(new Vector3(3f, 40.5f, -0.6f * i))).ToList();
            Assert.True(SaveStore.Save("Level1", run, Rollway.Replay.RunFileSerializer.Instance));
            Rollway.Progression.Catalogue.Current = Rollway.Progression.Catalogue.Load(Rollway.Tests.Progression.CatalogueFixture.ShippedAssets).Catalogue;
            world.App.currentUser.items = new() { ["Item0"] = 1, ["Item20"] = 1, ["Item12"] = 1, ["Item17"] = 1, ["Item53"] = 1 };
            Preferences.SetString("SelectedSkin", "Item0");
            Preferences.SetString("SelectedHat", "Item20");
        });
        // Catalogue.Current is static and outlives this world, so it is cleared even when an
        // assertion fails.
        try
        {
            w.Host.Frame();
            var ghost = w.Run.ghostInstance!.GetComponent<Rollway.Replay.ReplayController>()!;
            var hat = ghost.Transform.GetChild(1);
            Assert.Equal("hat_cap", hat.GetChild(0).Name);
            Assert.Equal("skin_classic", ghost.Transform.GetChild(0).GetChild(0).Name); // the skin rolls with the inner ball
            var tint = ghost.ghostColor;
            Assert.All(ghost.GameObject.GetComponentsInChildren<MeshRenderer>(), r =>
            {
                // See-through means an alpha no higher than BallAlpha, with a small allowance for
                // float rounding; red, green and blue must equal the ghost colour exactly.
                Assert.True(r.Material.BaseColor.A <= Rollway.Replay.GhostTemplate.BallAlpha + 1e-4f);
                Assert.Equal((tint.R, tint.G, tint.B), (r.Material.BaseColor.R, r.Material.BaseColor.G, r.Material.BaseColor.B));
            });
            Assert.All(ghost.GameObject.GetComponentsInChildren<MeshRenderer>(), r => Assert.Equal(GameLayers.Ghost, r.GameObject.Layer));
        }
        finally { Rollway.Progression.Catalogue.Current = null; }
    }
}
