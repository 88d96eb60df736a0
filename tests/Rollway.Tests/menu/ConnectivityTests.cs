/*
 * Checks when the menu probes for a connection and what it does with the answer. Most tests build
 * a MenuWorld, whose StandInProbe counts its calls and answers as told, then step frames and read
 * ApplicationManager.isOnline and the offline badge. The remaining two use ConnectivityProbe
 * itself, for its address setting and for a refused connection. Setup that the first check must
 * see goes into the MenuWorld callback, since the constructor already loads the menu and runs a
 * frame.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Menu;

namespace Rollway.Tests.Menu;

/// <summary>
/// xUnit runs the tests of one collection one after another. They need that, because the online
/// flag, the sign-in flag and the current probe are static.
/// </summary>
[Collection(WorldCollection.Name)]
public sealed class ConnectivityTests
{
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)] // reachable, but nobody signed in
    [InlineData(false, true, false)]
    public void The_first_check_decides_whether_the_game_is_online(bool reachable, bool signedIn, bool online)
    {
        using var w = new MenuWorld(x =>
        {
            // This runs before the menu loads, after MenuWorld has set both flags to false, so the
            // first check sees these values.
            x.Probe.Reachable = reachable;
            RemoteManager.IsAuthenticated = signedIn;
        });
        w.Host.Frames(2);
        Assert.Equal(1, w.Probe.Calls);
        Assert.Equal(online, ApplicationManager.isOnline);
        Assert.Equal(!online, w.Menu.offlineBadge!.ActiveSelf);
    }

    [Fact]
    public void Coming_back_to_the_window_while_offline_checks_again_and_goes_online()
    {
        // Reachable is left false, so the first check ends offline although the user is signed in.
        using var w = new MenuWorld(x => RemoteManager.IsAuthenticated = true);
        w.Host.RunFor(0.6f); // the first load is over
        Assert.False(ApplicationManager.isOnline);
        Assert.True(w.Menu.offlineBadge!.ActiveSelf);

        w.Probe.Reachable = true;
        // The loss of focus needs a frame of its own. Without it the menu would see no change from
        // unfocused to focused.
        w.Keys.SetFocused(false);
        w.Host.Frame();
        w.Keys.SetFocused(true);
        w.Host.Frames(3);
        // One call comes from the load and one from the return to the window.
        Assert.Equal(2, w.Probe.Calls);
        Assert.True(ApplicationManager.isOnline);
        Assert.False(w.Menu.offlineBadge.ActiveSelf);
    }

    [Fact]
    public void Before_the_first_load_ends_a_return_to_the_window_does_not_check_again()
    {
        using var w = new MenuWorld();
        w.Keys.SetFocused(false);
        w.Host.Frame();
        w.Keys.SetFocused(true);
        w.Host.Frames(2);
        // Unlike the test above, no time is run first, so the first load is still going on and the
        // returning focus adds no call to the one made at load.
        Assert.Equal(1, w.Probe.Calls);
    }

    [Fact]
    public void An_unanswered_probe_keeps_the_menu_running_and_a_second_check_waits_for_it()
    {
        // The probe returns the task of this source, which stays incomplete until the test sets
        // its result.
        using var w = new MenuWorld(x => x.Probe.Pending = new TaskCompletionSource<bool>());
        w.Host.RunFor(0.6f);
        // Setting connect asks for another check. The count stays at 1 because the first call has
        // not been answered yet.
        w.Menu.connect = true;
        w.Host.Frames(5);
        Assert.Equal(1, w.Probe.Calls);
        Assert.True(MenuManager.loaded); // the menu went on while the probe hung
        Assert.False(ApplicationManager.isOnline);

        RemoteManager.IsAuthenticated = true;
        w.Probe.Pending!.SetResult(true);
        // The menu takes up the answer while frames run, so the test steps frames for up to one
        // second instead of checking at once.
        Assert.True(w.Host.RunUntil(() => ApplicationManager.isOnline, 1f));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("https://probe.example/ping", "https://probe.example/ping")]
    [InlineData("ftp://probe.example/", null)]
    [InlineData("not an address", null)]
    public void The_probe_address_comes_from_the_settings_when_it_is_a_web_address(string setting, string? expected)
    {
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, System.Text.Json.JsonSerializer.Serialize(new { probeUrl = setting }));
            CloudSession.Use(null);
            Assert.Equal(expected, ConnectivityProbe.Address(file)?.ToString());
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public async Task The_head_probe_answers_false_for_an_address_that_refuses()
    {
        // A port nothing listens on: refused at once, no waiting on the time-out.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system choose a free port, which can be read only once the listener has
        // started. Stopping it then leaves a port number where connections are refused.
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var probe = new ConnectivityProbe(new Uri($"http://127.0.0.1:{port}/v1/health"));
        Assert.False(await probe.ReachableAsync());
    }

    [Fact]
    public void Unreachable_before_the_first_load_lets_the_sign_in_go_on_once()
    {
        int raised = 0;
        void Count() => raised++;
        // The event is static and the menu raises it while MenuWorld is being built, so the
        // handler must be added first. The finally block removes it so that it does not count for
        // later tests.
        LoginManager.OnGameTryConnected += Count;
        try
        {
            using var w = new MenuWorld();
            Assert.Equal(1, raised);
            w.Host.RunFor(0.6f);
            w.Menu.connect = true;
            w.Host.Frames(2);
            // The second check did run, so the unchanged count of raised events below is not just
            // the result of a missing probe.
            Assert.Equal(2, w.Probe.Calls);
            Assert.Equal(1, raised); // after the first load an offline answer raises nothing
        }
        finally { LoginManager.OnGameTryConnected -= Count; }
    }
}
