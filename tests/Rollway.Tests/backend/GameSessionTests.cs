/*
 * Signs in as a guest and as a platform account against one running service, and checks what the
 * session holds afterwards: its state, events, saved preferences and online flag. SharedService
 * starts that service before the tests of the class, and each test that needs it puts its own
 * client world on it with CloudWorld.On. Such a test starts a sign-in or AppServices.Ensure, lets
 * the world run frames until it ends, then reads the session directly or through the static
 * managers. AppServices.Reset puts a new session in place of the current one, so a test that
 * compares sessions keeps its own reference to the earlier one.
 */
using System.Reflection;
using Rollway.Backend;
using Rollway.Cloud.Hosting;
using Rollway.Engine;
using Rollway.Scenes;
using Rollway.Replay;

namespace Rollway.Tests.Backend;

/// <summary>One service for the class: sign-in is what these tests look at, not the store.</summary>
public sealed class SharedService : IAsyncLifetime
{
    /// <summary>
    /// A new name for each instance, so that no run starts on data an earlier one left.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "rollway-service-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Null only until InitializeAsync ends, which xUnit awaits before it runs the tests of the
    /// class.
    /// </summary>
    internal CloudHost Host { get; private set; } = null!;

    public async Task InitializeAsync() => Host = await CloudWorld.StartServiceAsync(_folder);

    public async Task DisposeAsync()
    {
        // The host stops first, so that it no longer works in the folder when the folder is
        // deleted. An IOException from the deletion is swallowed: a leftover temp folder does not
        // fail the tests.
        await Host.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>What each way of signing in leaves behind, and that every session starts from nothing.</summary>
[Collection(WorldCollection.Name)]
public class GameSessionTests : IClassFixture<SharedService>
{
    private readonly SharedService _service;

    /// <summary>
    /// xUnit builds a new instance for each test case but hands all of them the same service.
    /// </summary>
    public GameSessionTests(SharedService service) => _service = service;

    /// <summary>
    /// The case text is also the set-up: the body searches it for words such as "service down" or
    /// "refused", and its start picks the kind of sign-in, so rewording a case can change what it
    /// tests. Three guest rows show the offline rule. With the service down and no notice display,
    /// the game goes on (1, 0, 0). With a display, the notice replaces the event (0, 0, 1). If the
    /// session was online before, the event comes even with a display, and the online flag ends
    /// false.
    /// </summary>
    [Theory]
    // case, the result, then the state it leaves: signed in as, sign-in events (went on, failed), offline notices, online
    [InlineData("guest",                   SignInOutcome.SignedIn,       SignInState.Guest,    1, 0, 0, false)]
    [InlineData("guest, service down",     SignInOutcome.Failed,         SignInState.None,     1, 0, 0, false)]
    [InlineData("guest, service down, notice shown", SignInOutcome.Failed, SignInState.None,   0, 0, 1, false)]
    [InlineData("guest, service down while online, notice shown", SignInOutcome.Failed, SignInState.None, 1, 0, 0, false)]
    [InlineData("guest, no cloud",         SignInOutcome.Failed,         SignInState.None,     1, 0, 0, false)]
    [InlineData("platform",                SignInOutcome.SignedIn,       SignInState.Platform, 1, 0, 0, false)]
    [InlineData("platform, refused",       SignInOutcome.PlatformFailed, SignInState.None,     0, 1, 0, false)]
    // A refusal is an answer of the service, not a missing connection: the player hears why, not "offline".
    [InlineData("platform, refused, notice shown", SignInOutcome.PlatformFailed, SignInState.None, 0, 1, 0, false)]
    [InlineData("platform, service down, notice shown", SignInOutcome.PlatformFailed, SignInState.None, 0, 0, 1, false)]
    [InlineData("platform, no cloud",      SignInOutcome.PlatformFailed, SignInState.None,     0, 1, 0, false)]
    public async Task Sign_in_ends_in_the_state_its_result_names(string @case, SignInOutcome outcome, SignInState state,
        int tried, int failed, int notices, bool online)
    {
        await using var cloud = CloudWorld.On(_service.Host);
        var session = cloud.Session;
        var shown = new List<string>();
        int tryEvents = 0, failEvents = 0;
        bool? guestModeSeen = null;
        // GuestMode is read inside the handler because a platform sign-in clears it by the time
        // the result is checked.
        LoginManager.OnGameTryConnected += () => { tryEvents++; guestModeSeen = LoginManager.GuestMode; };
        LoginManager.OnGameFailConnected += () => failEvents++;
        if (@case.Contains("notice shown")) LoginManager.noticeDisplay = shown.Add;
        // A client for a loopback port where no service is expected, so its calls fail to connect
        // while the shared service stays up for the other cases.
        using var nobodyThere = CloudWorld.Client("http://127.0.0.1:1");
        if (@case.Contains("service down")) session.Connect(nobodyThere);
        if (@case.Contains("no cloud")) session.Disconnect(cloud.App);
        if (@case.Contains("while online")) session.isOnline = true;
        // The service outlives the case, so a fixed name could meet the account an earlier case
        // made under it with another password.
        var name = "Player " + Guid.NewGuid().ToString("N")[..8];
        if (@case.Contains("refused"))
        {
            // Another client takes the name with a different password first. Only then is the
            // local user's password a wrong one, which the service answers with a refusal.
            using var owner = CloudWorld.Client(_service.Host.BaseUrl);
            Assert.True((await owner.Platform.SignInAsync(name, "the-right-one")).Success);
            GamesPlatform.SetLocalUser(name, "a-wrong-one");
        }
        else GamesPlatform.SetLocalUser(name, "secret-pass");
        LoginManager.GuestMode = true; // a device that never signed in to the platform

        var result = await cloud.Ended(@case.StartsWith("guest") ? cloud.Login.GuestSignIn() : cloud.Login.ConnectToCloud(false));
        Assert.Equal(outcome, result.Outcome);
        Assert.Equal((state, tried, failed, notices, online), (session.SignIn, tryEvents, failEvents, shown.Count, session.isOnline));
        Assert.Equal(result.Success, session.IsAuthenticated);
        Assert.Equal(result.User, session.newUser);
        if (notices == 1) Assert.Equal(LoginManager.OfflineNotice, shown.Single());
        switch (state)
        {
            case SignInState.Guest:
                Assert.True(result.User!.IsAnonymous);
                Assert.Equal((result.User.UserId, true, 1), (session.OldId, session.GuestMode, Preferences.GetInt(LoginManager.GuestLoginKey)));
                break;
            case SignInState.Platform:
                Assert.False(result.User!.IsAnonymous);
                Assert.Equal((false, 1, 0), (session.GuestMode, Preferences.GetInt(LoginManager.GuestKey), Preferences.GetInt(LoginManager.GuestLoginKey)));
                Assert.True(GamesPlatform.IsSignedIn);
                Assert.True(guestModeSeen); // listeners still see the guest the sign-in started from
                break;
            default:
                // A failed sign-in saves nothing: GuestKey must be absent, not merely 0, and the
                // guest mode set before the attempt is still on.
                Assert.Equal(("", true, false), (session.OldId, session.GuestMode, Preferences.HasKey(LoginManager.GuestKey)));
                Assert.False(GamesPlatform.IsSignedIn);
                break;
        }
    }

    [Fact]
    public async Task A_fresh_session_keeps_nothing_of_the_last_one_and_late_answers_go_to_their_own()
    {
        await using var cloud = CloudWorld.On(_service.Host);
        var old = cloud.Session;
        // One counter for five events. The guest sign-in below brings it to 1, and it must stay
        // there to the end, through two resets.
        var heard = 0;
        LoginManager.OnGameTryConnected += () => heard++;
        RemoteManager.OnSuccessReward += () => heard++;
        DBManager.OnSearched += () => heard++;
        UploadManager.OnDownloadedError += () => heard++;
        ApplicationManager.OnUpdateUserAction += () => heard++;
        GamesPlatform.SetLocalUser("Someone", "secret-pass");
        // Added through the static manager and expected to be gone after the reset, which shows
        // that the list belongs to the session.
        RemoteManager.opponents.Add(new NetworkUser { userId = "rival" });
        Assert.True((await cloud.Ended(cloud.Login.GuestSignIn())).Success);
        Assert.True(old.IsAuthenticated && heard == 1);
        cloud.AddRemote(); // its start sets up the cloud session of the signed-in account
        Assert.True(ApplicationManager.isOnline && old.PlayerId == old.newUser!.UserId);
        // Set only now: set before the set-up it would start a platform link, whose late answer the old
        // session's listeners would rightly hear at an unknown moment of this test.
        RemoteManager.LinkOnStart = true;

        var fresh = AppServices.Reset();
        Assert.NotSame(old, fresh);
        Assert.Same(fresh, GameSession.Current);
        Assert.Equal((false, false, false, false), (ApplicationManager.isOnline, RemoteManager.IsAuthenticated, LoginManager.GuestMode, RemoteManager.LinkOnStart));
        Assert.Equal((SignInState.None, "", ""), (fresh.SignIn, fresh.PlayerId, fresh.PlayerName));
        Assert.Null(LoginManager.newUser);
        Assert.Null(CloudSession.App);
        Assert.Null(RemoteManager.functions);
        Assert.Empty(RemoteManager.opponents);
        Assert.False(GamesPlatform.IsSignedIn || DBManager.CanUseCloud);
        Assert.False(fresh.Connected.IsCompleted || fresh.Started.IsCompleted);

        // Nobody listens to the fresh session.
        LoginManager.FireGameConnected();
        // Raised on the fresh session's own events: a handler that had survived the reset would
        // push the counter past 1.
        fresh.Events.OnSuccessReward.Raise("test");
        fresh.Events.OnSearched.Raise("test");
        fresh.Events.OnDownloadedError.Raise("test");
        fresh.Events.OnUpdateUserAction.Raise("test");
        Assert.Equal(1, heard);

        // A sign-in that the old session started ends on the old session, not the fresh one.
        old.isOnline = false;
        // Here "fresh" takes the part of the old session: it gets a client, starts a sign-in and
        // is replaced by "current" before the result is awaited. The guest must then appear on
        // "fresh", while "current" stays signed out.
        fresh.Connect(cloud.App);
        var late = cloud.Login.GuestSignIn();
        var current = AppServices.Reset();
        Assert.True((await cloud.Ended(late)).Success);
        Assert.Equal(SignInState.Guest, fresh.SignIn);
        Assert.Equal((SignInState.None, false, 1), (current.SignIn, current.IsAuthenticated, heard));
    }

    [Theory]
    [InlineData("guest.json", 0)]
    [InlineData("platform.json", 1)] // the returning player
    public async Task A_damaged_saved_sign_in_asks_to_sign_in_again_instead_of_making_a_new_guest(string file, int guestPreference)
    {
        await using var cloud = CloudWorld.On(_service.Host);
        var saved = Path.Combine(cloud.World.DataDir, "cloud-client", file);
        Directory.CreateDirectory(Path.GetDirectoryName(saved)!);
        // The JSON breaks off inside a property name, as after an interrupted write, so it cannot
        // be parsed.
        File.WriteAllText(saved, "{\"uid\":\"old-account\",\"refreshTok");
        // Set before Ensure, so that the start already finds the preference: 0 goes with the guest
        // file, 1 with the platform file.
        Preferences.SetInt(GameSession.GuestKey, guestPreference);

        AppServices.Ensure(); // a start that signs in by itself
        Assert.True(cloud.FramesUntil(() => cloud.Session.Started.IsCompleted));
        Assert.False(await cloud.Session.Started);
        Assert.False(cloud.Session.IsAuthenticated);
        Assert.Null(cloud.Session.newUser);
        // The damaged content is kept under a second name rather than lost.
        Assert.True(File.Exists(saved + ".bad"));
        Assert.Equal(Rollway.Backend.Screens.SignInTexts.SavedSignInDamaged, Rollway.Backend.Screens.SignInTexts.For(new SignInResult(SignInKind.Guest, SignInOutcome.SignedOut,
            ErrorCode: Rollway.Cloud.Client.CloudErrors.SavedSignInDamaged)));
    }

    [Fact]
    public async Task The_first_scene_does_not_sign_in_again_when_an_account_is_signed_in()
    {
        await using var cloud = CloudWorld.On(_service.Host);
        Assert.True((await cloud.Ended(cloud.Login.GuestSignIn())).Success);
        var account = cloud.Session.newUser;

        AppServices.Ensure();
        Assert.True(cloud.FramesUntil(() => cloud.Session.Started.IsCompleted));
        // False is no failure here: the start signed nobody in because an account was already
        // there, and the same user object must remain.
        Assert.False(await cloud.Session.Started);
        Assert.Same(account, cloud.Session.newUser);
        Assert.False(cloud.Session.isOnline); // the test's own account: nothing set up behind its back
    }

    [Fact]
    public void The_managers_keep_no_session_state_of_their_own()
    {
        // Only these class-wide values are not the player's session: the device's render support and a
        // switch for tools and tests.
        string[] notSession = [nameof(ApplicationManager.enablePostProcess), nameof(ApplicationManager.silenceLogOnStart)];
        Type[] managers = [typeof(ApplicationManager), typeof(DBManager), typeof(RemoteManager), typeof(LoginManager),
            typeof(UploadManager), typeof(GamesPlatform), typeof(CloudSession), typeof(AppServices)];
        // Lists the static fields that could carry state from one session to the next, private
        // ones included. Constants pass, and so do readonly fields, unless their type is an
        // ICollection: a static readonly List can still be filled, so it is reported. A new static
        // field on a manager fails this test and is named as Type.Field; player state belongs in
        // GameSession instead.
        var kept = managers
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !(f.IsInitOnly && !typeof(System.Collections.ICollection).IsAssignableFrom(f.FieldType)))
            .Where(f => !notSession.Contains(f.Name))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}");
        Assert.Empty(kept);
    }
}
