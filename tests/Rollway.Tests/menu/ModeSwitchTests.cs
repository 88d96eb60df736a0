/*
 * Checks that ModeSwitch flips the marble's mode and keeps its two indicators in step with it. It
 * needs a running level, because the switch acts on BallController.Instance.
 */
using Rollway.Ball;
using Rollway.Engine;
using Rollway.Menu;
using Rollway.Tests.Gameplay;

namespace Rollway.Tests.Menu;

[Collection(WorldCollection.Name)]
public sealed class ModeSwitchTests
{
    [Fact]
    public void The_switch_flips_the_marbles_response_and_shows_the_matching_indicator()
    {
        using var w = new LevelWorld();
        w.Host.Frames(2);
        var go = new GameObject("ModeSwitch");
        // Both indicators are assigned while the object is inactive, so they are in place when it
        // starts.
        go.SetActive(false);
        var sw = go.AddComponent<ModeSwitch>();
        sw._type = new GameObject("Plain", go.Transform);
        sw._type2 = new GameObject("Curved", go.Transform);
        go.SetActive(true);
        w.Host.Frame();
        var ball = BallController.Instance!;
        Assert.False(ball.mode);
        // Just one indicator shows at a time: _type2 while mode is false, _type while it is true.
        Assert.False(sw._type.ActiveSelf);
        Assert.True(sw._type2.ActiveSelf);

        sw.Switch();
        Assert.True(ball.mode);
        Assert.True(sw._type.ActiveSelf);
        Assert.False(sw._type2.ActiveSelf);
    }
}
