using Rollway.Backend;
using Rollway.UI;

namespace Rollway.Tests.Gameplay;

[Collection(WorldCollection.Name)]
public sealed class OfflineBadgeTests
{
    [Fact]
    public void The_badge_shows_while_the_service_is_out_of_reach_and_goes_once_a_retry_reaches_it()
    {
        using var w = new LevelWorld();
        RemoteManager.IsAuthenticated = true;
        w.Host.Frame();
        var badge = w.Run.offlineBadge!;
        Assert.False(badge.ActiveSelf);
        ApplicationManager.isOnline = false; // a call of the run found the service gone
        w.Host.Frame();
        Assert.True(badge.ActiveSelf);

        w.Probe.Reachable = true;
        w.Host.RunFor(OfflineBadge.RetrySeconds / 2);
        Assert.True(badge.ActiveSelf); // nothing asked yet
        w.Host.RunFor(OfflineBadge.RetrySeconds / 2 + 0.2f);
        Assert.True(ApplicationManager.isOnline);
        Assert.False(badge.ActiveSelf);

        // Lost again (a failed call), then found again on a return to the window.
        w.Probe.Reachable = false;
        ApplicationManager.isOnline = false;
        w.Host.Frame();
        Assert.True(badge.ActiveSelf);
        var calls = w.Probe.Calls;
        w.Probe.Reachable = true;
        w.Keys.SetFocused(false);
        w.Host.Frame();
        w.Keys.SetFocused(true);
        w.Host.Frames(3);
        Assert.Equal(calls + 1, w.Probe.Calls);
        Assert.False(badge.ActiveSelf);
    }
}
