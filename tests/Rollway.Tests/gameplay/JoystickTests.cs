/*
 * Feeds keys and mouse moves into a running level and reads the stick's horizontal axis, and in
 * one test the force it puts on the marble. Keys move the axis over a short ramp in physics steps,
 * while a drag sets it from the pointer's place on the stick area. Tests must therefore run frames
 * after each input before reading the axis.
 */
using System.Numerics;
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;

namespace Rollway.Tests.Gameplay;

[Collection(WorldCollection.Name)]
public sealed class JoystickTests
{
    [Fact]
    public void Keys_and_dragging_drive_the_sticks_horizontal_axis()
    {
        using var w = new LevelWorld();
        w.Host.Frames(2);
        var stick = w.Run.joystick!;
        Assert.Equal(0f, stick.Horizontal);

        // Opposite keys held together cancel out to 0.
        foreach (var (keys, axis) in new[] { (new[] { Key.D }, 1f), (new[] { Key.Right }, 1f), (new[] { Key.A }, -1f), (new[] { Key.Left }, -1f), (new[] { Key.A, Key.D }, 0f) })
        {
            foreach (var k in keys) w.Keys.Press(k);
            // Waits slightly longer than the ramp, so the axis has reached its end and can be
            // compared exactly.
            w.Host.RunFor(Joystick.KeyRampSeconds + 0.05f);
            Assert.Equal(axis, stick.Horizontal);
            w.Keys.ReleaseAll();
            w.Host.RunFor(Joystick.KeyReturnSeconds + 0.05f);
            Assert.Equal(0f, stick.Horizontal);
        }

        var bounds = stick.Background!.ScreenBounds;
        var centre = stick.Background.ScreenCenter;
        w.Keys.MoveMouse(centre.X, centre.Y);
        w.Keys.PressMouse();
        w.Host.Frame();
        Assert.Equal(0f, stick.Horizontal, 0.05f);
        w.Keys.MoveMouse(bounds.Right + 50, centre.Y); // past the edge counts as full right
        w.Host.Frame();
        Assert.Equal(1f, stick.Horizontal);
        // An eighth of the width is a quarter of the way from centre to edge, so about -0.25 is
        // expected.
        w.Keys.MoveMouse(centre.X - bounds.Width / 8, centre.Y);
        w.Host.Frame();
        Assert.InRange(stick.Horizontal, -0.4f, -0.2f);
        w.Keys.ReleaseMouse();
        w.Host.Frame();
        Assert.Equal(0f, stick.Horizontal);
    }

    [Fact]
    public void A_key_moves_the_axis_like_a_thumb_on_a_stick_one_physics_step_at_a_time()
    {
        using var w = new LevelWorld();
        w.Host.Frames(2);
        var stick = w.Run.joystick!;
        w.Keys.Press(Key.D);
        var seen = new List<float>();
        for (int i = 0; i < 12; i++)
        {
            w.Host.Frame();
            // Records changes only, since several frames can pass within one physics step.
            if (seen.Count == 0 || seen[^1] != stick.Horizontal) seen.Add(stick.Horizontal);
        }
        // Full travel in a tenth of a second: a few steps between the centre and full, never back.
        Assert.InRange(seen.Count, 3, 5);
        // Equal to its own sorted copy means the axis never moved back.
        Assert.Equal(seen.OrderBy(v => v), seen);
        Assert.Equal(1f, seen[^1]);
        // The other side starts from the centre at once instead of travelling back through it.
        w.Keys.Release(Key.D);
        w.Keys.Press(Key.A);
        Assert.True(w.Host.RunUntil(() => stick.Horizontal < 0f, 0.04f), "the axis changed side within a physics step");
    }

    [Theory]
    [InlineData(0.2f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void Holding_A_then_pressing_D_steers_right_within_a_frame_or_two(float heldLeft)
    {
        // Regression: after holding A for t seconds, D kept steering left for about t seconds.
        using var w = new LevelWorld();
        w.RunUntilClock(0.1f);
        var ball = BallController.Instance!;
        w.Keys.Press(Key.A);
        w.Host.RunFor(heldLeft);
        // Allows a thousandth of slack around full left.
        Assert.True(ball.presentage < -1f + 1e-3f, $"held left: {ball.presentage}");

        w.Keys.Release(Key.A);
        w.Keys.Press(Key.D);
        int frames = 0;
        // Written as a negation so that NaN keeps the loop going too, up to the cap, and then
        // fails the range check.
        while (!(ball.presentage > 0f) && frames < 60) { w.Host.Frame(); frames++; }
        Assert.InRange(frames, 1, 2);
        var right = ball.BallHolder!.Right;
        Assert.True(Vector3.Dot(ball.addedForce, right) > 0f, "pulled towards the marble's right");
    }

    [Theory]
    [InlineData(null, 900f)]
    [InlineData(0, 900f)]
    [InlineData(1, 600f)]
    public void Stick_area_is_narrower_for_players_who_chose_the_stick(int? useJoystick, float width)
    {
        using var w = new LevelWorld(_ =>
        {
            // Null leaves the preference unset, which must give the same wide area as a stored 0.
            if (useJoystick is { } v) Preferences.SetInt(GameManager.UseJoystickKey, v);
        });
        Assert.Equal(width, w.Run.joystick!.Background!.Size.X);
    }
}
