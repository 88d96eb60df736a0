using Rollway.Engine;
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

        foreach (var (keys, axis) in new[] { (new[] { Key.D }, 1f), (new[] { Key.Right }, 1f), (new[] { Key.A }, -1f), (new[] { Key.Left }, -1f), (new[] { Key.A, Key.D }, 0f) })
        {
            foreach (var k in keys) w.Keys.Press(k);
            w.Host.Frame();
            Assert.Equal(axis, stick.Horizontal);
            w.Keys.ReleaseAll();
            w.Host.Frame();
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
        w.Keys.MoveMouse(centre.X - bounds.Width / 8, centre.Y);
        w.Host.Frame();
        Assert.InRange(stick.Horizontal, -0.4f, -0.2f);
        w.Keys.ReleaseMouse();
        w.Host.Frame();
        Assert.Equal(0f, stick.Horizontal);
    }

    [Theory]
    [InlineData(null, 900f)]
    [InlineData(0, 900f)]
    [InlineData(1, 600f)]
    public void Stick_area_is_narrower_for_players_who_chose_the_stick(int? useJoystick, float width)
    {
        using var w = new LevelWorld(_ =>
        {
            if (useJoystick is { } v) Preferences.SetInt(GameManager.UseJoystickKey, v);
        });
        Assert.Equal(width, w.Run.joystick!.Background!.Size.X);
    }
}
