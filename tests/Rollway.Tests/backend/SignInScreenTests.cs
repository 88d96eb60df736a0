using System.Text.Json.Nodes;
using Rollway.Backend;
using Rollway.Backend.Screens;
using Rollway.Cloud.Client;
using Rollway.Engine;
using Rollway.Scenes;
using Rollway.Menu;

namespace Rollway.Tests.Backend;

/// <summary>
/// Every way through the sign-in screen, pressed as a player would, against the real service: where the
/// game goes next, what the device remembers, and what the player is told when it does not go through.
/// </summary>
[Collection(WorldCollection.Name)]
public class SignInScreenTests : IClassFixture<SharedService>
{
    private readonly SharedService _service;

    public SignInScreenTests(SharedService service) => _service = service;

    [Theory]
    // case, the scene it ends on, then the device's marks ("Guest", "GuestLogin"; -1 absent), who is signed in, the form's error
    [InlineData("guest",                      "MainMenu", -1, 1, SignInState.Guest,    null)]
    [InlineData("platform new",               "MainMenu", 1,  0, SignInState.Platform, null)]
    [InlineData("platform returning",         "MainMenu", 1,  0, SignInState.Platform, null)]
    [InlineData("returning player by itself", "MainMenu", 1,  -1, SignInState.Platform, null)]
    [InlineData("wrong password",             "SignIn",   -1, -1, SignInState.None,    SignInTexts.WrongPassword)]
    [InlineData("name taken",                 "SignIn",   -1, -1, SignInState.None,    SignInTexts.NameTaken)]
    [InlineData("service down",               "SignIn",   -1, -1, SignInState.None,    SignInTexts.Unreachable)]
    [InlineData("service down, then back",    "MainMenu", -1, 1, SignInState.Guest,    null)]
    [InlineData("time-out",                   "SignIn",   -1, -1, SignInState.None,    SignInTexts.TimedOut)]
    [InlineData("link with proof",            "MainMenu", 1,  0, SignInState.Platform, null)]
    [InlineData("link refused by the service", "SignIn",  -1, 1, SignInState.Guest,    SignInTexts.LinkFailed)]
    public async Task Each_way_in_ends_on_its_scene_with_its_marks(string @case, string scene, int guestMark, int guestLoginMark,
        SignInState state, string? error)
    {
        await using var cloud = CloudWorld.On(_service.Host);
        cloud.AddRemote();
        var session = cloud.Session;
        var name = "Racer " + Guid.NewGuid().ToString("N")[..8];
        string? guestBefore = null;
        FaultyRoute? fault = null;

        // What the device and the service hold before the screen opens.
        if (@case is "platform returning" or "wrong password" or "name taken")
        {
            using var owner = CloudWorld.Client(_service.Host.BaseUrl);
            Assert.True((await owner.Platform.SignInAsync(name, "secret-pass", create: true)).Success);
        }
        if (@case == "returning player by itself")
        {
            var code = (await cloud.App.Platform.SignInAsync(name, "secret-pass")).Value!.ServerAuthCode;
            Assert.True((await cloud.App.Auth.SignInWithPlatformCodeAsync(code)).Success);
            // The device as an earlier platform sign-in left it.
            Preferences.SetInt(LoginManager.GuestKey, 1);
            session.GuestMode = false;
        }
        if (@case.StartsWith("link"))
        {
            // A guest from an earlier start, with a profile of its own.
            using var earlier = CloudWorld.Client(_service.Host.BaseUrl, Path.Combine(cloud.World.DataDir, "cloud-client"));
            guestBefore = (await earlier.Auth.SignInAnonymouslyAsync()).Value!.UserId;
            Assert.True((await earlier.Functions.CallAsync("newUser", new JsonObject { ["name"] = "Guest-0042" })).Success);
            Preferences.SetInt(LoginManager.GuestLoginKey, 1);
        }
        if (@case == "time-out") fault = new FaultyRoute("/v1/platform/signin", hang: true);
        if (@case == "link refused by the service") fault = new FaultyRoute("/v1/functions/linkUser", hang: false);
        using var swapped = @case.StartsWith("service down") ? CloudWorld.Client("http://127.0.0.1:1")
            : fault is not null ? ClientThrough(fault, cloud) : null;
        if (swapped is not null) session.Connect(swapped);

        var ui = OpenScreen(cloud);
        var login = ui.Login;

        // What the player does.
        switch (@case)
        {
            case "guest" or "service down" or "service down, then back": login.guestButton!.Press(); break;
            case "platform new" or "name taken" or "time-out" or "link with proof" or "link refused by the service":
                Enter(ui.Form, name, "secret-pass", creating: true); break;
            case "platform returning": Enter(ui.Form, name, "secret-pass", creating: false); break;
            case "wrong password": Enter(ui.Form, name, "not-the-pass", creating: false); break;
        }
        Assert.True(cloud.FramesUntil(() => Engine.Scenes.ActiveName != SignInScene.SceneName || !login.Busy), "the sign-in did not end");
        if (@case == "service down, then back")
        {
            Assert.True(login.offlineButton!.GameObject.ActiveSelf);
            session.Connect(cloud.App); // the network returns: the screen notices and tries again by itself
            Assert.True(cloud.FramesUntil(() => Engine.Scenes.ActiveName != SignInScene.SceneName), "no retry when the service came back");
        }

        Assert.Equal(scene, Engine.Scenes.ActiveName);
        Assert.Equal((guestMark, guestLoginMark, state), (Mark(LoginManager.GuestKey), Mark(LoginManager.GuestLoginKey), session.SignIn));
        if (scene == MenuManager.SceneName)
        {
            // Signed in and set up: the cloud session belongs to the account the screen signed in.
            Assert.True(session.isOnline);
            Assert.Equal(session.newUser!.UserId, session.PlayerId);
            Assert.Equal(state == SignInState.Guest, session.newUser.IsAnonymous);
            if (@case == "link with proof")
            {
                Assert.False(session.GuestMode);
                Assert.NotEqual(guestBefore, session.PlayerId);
                Assert.NotNull(await cloud.StoredAsync("Users/" + session.PlayerId));
            }
            return;
        }

        // Still on the screen: told why, the buttons back and the overlay gone.
        Assert.Equal(error, ui.Form.errorText!.GameObject.ActiveSelf ? ui.Form.errorText.Text : null);
        Assert.False(login.connectScreen!.ActiveSelf);
        Assert.True(login.loginPlatformButton!.GameObject.ActiveSelf);
        Assert.Equal(session.GuestMode, login.guestButton!.GameObject.ActiveSelf);
        var unreachable = @case is "service down" or "time-out";
        Assert.Equal(unreachable, login.offlineButton!.GameObject.ActiveSelf);
        var notice = ui.Notice.notificationMessage!.Text;
        Assert.Equal(unreachable ? LoginManager.OfflineNotice : SignInTexts.FailedToLogin, notice);
        if (fault is not null) Assert.True(fault.Hits > 0);
        if (@case == "link refused by the service")
        {
            // Still the guest of before, ready to try again: its id kept, the platform's flags untouched.
            Assert.True(session.GuestMode);
            Assert.Equal((guestBefore, guestBefore, guestBefore), (session.OldId, session.newUser?.UserId, session.PlayerId));
        }
    }

    [Theory]
    [InlineData("with proof")]
    [InlineData("no guest id")]
    [InlineData("without proof")]
    [InlineData("refused, then retried")]
    public async Task The_link_panel_says_done_only_once_the_progress_moved(string @case)
    {
        await using var cloud = CloudWorld.On(_service.Host);
        var session = cloud.Session;
        var fault = @case == "refused, then retried" ? new FaultyRoute("/v1/functions/linkUser", hang: false) : null;
        using var broken = fault is null ? null : ClientThrough(fault, cloud);
        if (broken is not null) session.Connect(broken);
        string? guest = null;
        if (@case != "no guest id")
        {
            Assert.True((await cloud.Ended(cloud.Login.GuestSignIn())).Success);
            cloud.AddRemote();
            guest = session.PlayerId;
            Assert.Equal(guest, session.OldId);
        }
        else cloud.AddRemote();
        // Another device's client holds no proof of this guest.
        using var otherDevice = @case == "without proof" ? CloudWorld.Client(_service.Host.BaseUrl) : null;
        if (otherDevice is not null) session.Connect(otherDevice);

        var panel = OpenScreen(cloud).LinkPanel;
        var heard = new List<bool>();
        LoginManager.OnGameTryConnected += () => heard.Add(LoginManager.GuestMode);
        var name = "Linker " + Guid.NewGuid().ToString("N")[..8];
        panel.Open();
        Enter(panel.form!, name, "secret-pass", creating: true);
        Assert.True(panel.confirmView!.ActiveSelf);
        Assert.Contains(name, panel.confirmText!.Text);
        panel.Confirm();
        Assert.True(cloud.FramesUntil(() => panel.LastResult is not null), "the link did not end");

        if (@case == "with proof")
        {
            Assert.True(panel.doneView!.ActiveSelf);
            Assert.Equal([false], heard); // one "Done", after the device became a platform one
            Assert.Equal((1, 0, SignInState.Platform), (Mark(LoginManager.GuestKey), Mark(LoginManager.GuestLoginKey), session.SignIn));
            return;
        }

        Assert.True(panel.formView!.ActiveSelf);
        Assert.Empty(heard);
        Assert.True(session.GuestMode);
        Assert.Equal(-1, Mark(LoginManager.GuestKey));
        Assert.Equal(@case == "no guest id" ? SignInTexts.NoGuestToLink : SignInTexts.LinkFailed, panel.form!.errorText!.Text);
        if (@case is "no guest id" or "without proof")
        {
            // Refused before anything was signed in: the platform player was never made.
            using var probe = CloudWorld.Client(_service.Host.BaseUrl);
            Assert.Equal(CloudErrors.InvalidCredentials, (await probe.Platform.SignInAsync(name, "secret-pass", create: false)).ErrorCode);
            return;
        }

        // The guest is kept, so the next try moves its progress.
        Assert.Equal((guest, guest, SignInState.Guest), (session.OldId, session.newUser?.UserId, session.SignIn));
        fault!.Broken = false;
        Enter(panel.form, name, "secret-pass", creating: false);
        panel.Confirm();
        Assert.True(cloud.FramesUntil(() => panel.doneView!.ActiveSelf), "the retry did not link");
        Assert.Equal([false], heard);
        Assert.NotEqual(guest, session.PlayerId);
    }

    private static SignInScene.Parts OpenScreen(CloudWorld cloud)
    {
        GameScenes.Register(MenuManager.SceneName, () => { });
        SignInScene.Register("");
        Assert.True(cloud.World.Host.LoadScene(SignInScene.SceneName));
        var parts = SignInScene.Last!;
        parts.Login.retrySeconds = 0.1f;
        cloud.World.Host.Frame();
        return parts;
    }

    private static void Enter(PlatformSignInForm form, string name, string password, bool creating)
    {
        form.SetCreating(creating);
        form.nameInput!.Text = name;
        form.passwordInput!.Text = password;
        form.Submit();
    }

    private static int Mark(string key) => Preferences.HasKey(key) ? Preferences.GetInt(key) : -1;

    /// <summary>This world's client (same device folder), through a route that is broken; a short deadline only for a hanging
    /// route (the service's password hashing alone takes a good part of a second on a loaded machine).</summary>
    private static CloudApp ClientThrough(FaultyRoute fault, CloudWorld cloud)
    {
        var created = CloudApp.Create(new CloudClientOptions(new Uri(cloud.Host.BaseUrl + "/"))
        {
            DataFolder = Path.Combine(cloud.World.DataDir, "cloud-client"),
            Handler = fault,
            RequestTimeout = fault.Hangs ? TimeSpan.FromSeconds(0.5) : new CloudClientOptions(new Uri(cloud.Host.BaseUrl)).RequestTimeout,
        });
        Assert.True(created.Success, created.Message);
        return created.Value!;
    }
}
