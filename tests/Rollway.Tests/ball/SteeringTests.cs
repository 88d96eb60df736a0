/*
 * Checks how a steering input becomes a sideways force on the marble, and how device tilt or the
 * mouse becomes that input. The force tests call Steer directly on a MarbleWorld marble and read
 * the fields it leaves behind, such as presentage, correction and addedForce; only the drop test
 * also runs frames to see the effect on the body. The tilt tests follow the chain from attitude to
 * device rotation, twist angle, angle from neutral and finally input.
 */
using System.Numerics;
using Rollway.Ball;
using Rollway.Engine;

namespace Rollway.Tests.Marble;

[Collection(WorldCollection.Name)]
public class SteeringTests
{
    private const float Step = GameTime.DefaultFixedStep;

    /// <summary>
    /// Calls Steer once per physics step without running the world, so only the input's growth
    /// advances. The count is rounded: with a step of 0.03 s, one second is 33 calls, and a
    /// duration of Step is exactly one.
    /// </summary>
    private static void Hold(BallController ball, float input, float seconds)
    {
        for (int i = 0; i < (int)MathF.Round(seconds / Step); i++) ball.Steer(input, ball.touchSensitivity, ball.touchSensitivityPower);
    }

    [Fact]
    public void Inputs_under_the_threshold_change_nothing_and_the_threshold_itself_steers()
    {
        using var w = new MarbleWorld();
        w.Moving(10f);
        // A real steer first leaves non-zero values behind, so the ignored input can be seen to
        // keep them rather than clear them.
        w.Ball.Steer(-0.5f, 0.9f, 1.3f);
        var (correction, force, presentage) = (w.Ball.correction, w.Ball.addedForce, w.Ball.presentage);

        w.Ball.Steer(0.04f, 0.9f, 1.3f);
        Assert.Equal(correction, w.Ball.correction);
        Assert.Equal(force, w.Ball.addedForce);
        Assert.Equal(presentage, w.Ball.presentage);

        w.Ball.Steer(0.05f, 0.9f, 1.3f);
        Assert.Equal(0.05f, w.Ball.presentage);
        // The correction has the opposite sign to the input: 0.05 to the power 1.3 is about
        // 0.0204, so -0.0204 is expected.
        Assert.Equal(-MathF.Pow(0.05f, 1.3f), w.Ball.correction, 5);
        Assert.True(w.Ball.addedForce.X > 0f, "a positive input pulls to the right");
    }

    [Fact]
    public void Holding_full_input_grows_it_by_three_tenths_a_second_up_to_twice_and_no_further()
    {
        using var w = new MarbleWorld();
        w.Moving(10f);
        Hold(w.Ball, 1f, Step); // first full step: exactly 1
        Assert.Equal(1f, w.Ball.presentage);
        // 33 more calls add 33 * 0.03 * 0.3 = 0.297, giving about 1.297. The ten seconds after
        // that would pass 2 without the cap.
        Hold(w.Ball, 1f, 1f);
        Assert.InRange(w.Ball.presentage, 1.29f, 1.31f);
        Hold(w.Ball, 1f, 10f);
        Assert.Equal(2f, w.Ball.presentage);
        // Full input the other way starts again from 1.
        Hold(w.Ball, -1f, Step);
        Assert.Equal(-1f, w.Ball.presentage);
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Full_right_straight_after_full_left_steers_right_at_once_from_one(float heldLeft)
    {
        // Regression: the growth of a held input carried over to the other side, so after holding
        // left for t seconds full right kept pulling left for about t seconds.
        using var w = new MarbleWorld();
        w.Moving(10f);
        // 0.2 s is 7 calls, enough for the input to grow slightly past -1; the longer rows give it
        // more growth that must not carry over.
        Hold(w.Ball, -1f, heldLeft);
        Assert.True(w.Ball.presentage <= -1f);

        w.Ball.Steer(0f, 0.9f, 1.3f); // the finger lifted: nothing registers
        Hold(w.Ball, 1f, Step);
        Assert.Equal(1f, w.Ball.presentage);
        Assert.True(w.Ball.addedForce.X > 0f, "pulled to the right");
        Hold(w.Ball, 1f, 1f);
        Assert.InRange(w.Ball.presentage, 1.29f, 1.31f); // and grows again on its own side
    }

    /// <summary>
    /// The factor is the larger of 1 and the square root of the speed. At 0.5 the root is about
    /// 0.71, so 1 is used; 16 gives 4 and 25 gives 5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(16f, 4f)]
    [InlineData(25f, 5f)]
    public void The_pull_grows_with_the_square_root_of_the_speed_and_never_below_one(float speed, float factor)
    {
        using var w = new MarbleWorld();
        w.Moving(speed);
        w.Ball.Steer(0.5f, 0.9f, 1.3f);
        float expected = w.Ball.basicSpeed * 0.9f * factor * MathF.Pow(0.5f, 1.3f);
        Assert.Equal(expected, w.Ball.addedForce.Length(), 3);
        Assert.Equal(0f, w.Ball.addedForce.Y);
    }

    [Theory]
    [InlineData(true, 0.5f, 14.9f)]
    [InlineData(true, 0.03f, 0f)]
    [InlineData(false, 0.5f, 0f)]
    public void Extra_down_force_acts_only_while_steering_in_the_air(bool inAir, float input, float downForce)
    {
        using var w = new MarbleWorld();
        w.Moving(16f);
        w.Ball.inAir = inAir;
        // Starting from zero means that a zero afterwards shows no down force was set, either
        // because the input was under the threshold or because the marble was on the ground.
        w.Ball.lastDownForce = 0f;
        w.Ball.Steer(input, 0.9f, 1.3f);
        Assert.Equal(downForce, w.Ball.lastDownForce);
        // In the air the usual pull is also scaled by inAirMultiplicator; the 4 is the square root
        // of the speed of 16. Only the row with input 0.5 gets here, hence the fixed 0.5.
        if (inAir && input >= w.Ball.treshHold)
            Assert.Equal(w.Ball.basicSpeed * 0.9f * 4f * MathF.Pow(0.5f, 1.3f) * w.Ball.inAirMultiplicator, w.Ball.addedForce.Length(), 3);
    }

    [Fact]
    public void The_extra_down_force_pulls_an_airborne_marble_down_faster()
    {
        // Runs the same ten frames with or without steering. Subtracting the two results cancels
        // whatever else acts on the marble, leaving -14.9 * 0.3 = -4.47 from the down force.
        float Drop(bool steer)
        {
            using var w = new MarbleWorld();
            w.Host.Frame();
            w.Moving(16f);
            w.Ball.minSpeed = 0f; // no push along the path
            w.Ball.inAir = true;
            for (int i = 0; i < 10; i++)
            {
                if (steer) w.Ball.Steer(0.5f, 0.9f, 1.3f);
                w.Host.Frame();
            }
            return w.Body.Velocity.Y;
        }
        // Ten steps of 14.9 units of force on a marble of mass 1, 0.03 s each.
        Assert.Equal(-14.9f * 0.3f, Drop(true) - Drop(false), 1);
    }

    [Theory]
    [InlineData(45f, 30f)]
    [InlineData(-45f, -30f)]
    [InlineData(15f, 15f)]
    public void Tilting_beyond_the_full_angle_gives_the_same_input_as_the_full_angle(float tilt, float same)
    {
        Assert.Equal(TiltReading.Input(same, 30f), TiltReading.Input(tilt, 30f));
        // Input is the negated share of the full angle: 15 of 30 degrees gives -0.5, and 45 is
        // held at 30 and gives -1.
        Assert.Equal(-same / 30f, TiltReading.Input(tilt, 30f), 5);
    }

    /// <summary>
    /// The difference is wrapped into the half-turn either side: -170 - 170 = -340, which is the
    /// same as 20.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 10f)]
    [InlineData(-170f, 170f, 20f)] // across the half-turn: a small tilt, not a full one the other way
    [InlineData(170f, -170f, -20f)]
    public void Tilt_is_measured_from_the_neutral_angle_the_short_way_round(float z, float zero, float expected) =>
        Assert.Equal(expected, TiltReading.FromNeutral(z, zero), 3);

    [Theory]
    [InlineData(0f)]
    [InlineData(20f)]
    [InlineData(-35f)]
    public void The_desktop_tilt_reads_back_as_the_device_roll(float roll)
    {
        // Goes from a roll to an attitude and back, so AttitudeFor must undo what DeviceRotation
        // does for the twist to return unchanged.
        var attitude = TiltReading.AttitudeFor(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -roll * MathX.Deg2Rad));
        Assert.Equal(-roll, TiltReading.TwistDegrees(TiltReading.DeviceRotation(attitude)), 2);
    }

    [Fact]
    public void The_mouse_right_of_centre_steers_right_once_the_neutral_angle_is_taken_with_it_centred()
    {
        using var w = new MarbleWorld();
        var mouse = new ScriptedInput(1280, 720);
        Input.Backend = mouse;
        mouse.MoveMouse(640, 300);
        w.Host.Frame();
        // The neutral angle is taken with the mouse at x = 640, the middle of 1280. The height
        // stays at 300 throughout, so only the sideways move can change the reading.
        float neutral = TiltReading.TwistDegrees(TiltReading.DeviceRotation(DeviceTilt.Attitude));
        mouse.MoveMouse(640 + 320, 300); // a quarter of the width: 22.5 degrees
        w.Host.Frame();
        float a = TiltReading.FromNeutral(TiltReading.TwistDegrees(TiltReading.DeviceRotation(DeviceTilt.Attitude)), neutral);
        // The move right must read as -22.5 degrees, since the input negates the angle: 22.5 / 30
        // = 0.75.
        Assert.Equal(0.75f, TiltReading.Input(a, 30f), 2);
    }
}
