using System.Collections;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.UI;

namespace Rollway.Backend.Screens;

/// <summary>
/// The sign-in screen: play as a guest, or sign in to (or make) a games-platform player with the form; a
/// guest's device links its progress to the platform player it signs in with. The returning platform
/// player is signed in by itself. When the service cannot be reached the buttons come back with a way
/// to play offline, and the last choice is tried again as soon as the service answers. The main menu
/// loads once a sign-in went through, or the player goes on offline.
/// </summary>
public sealed class LoginUI : Behaviour
{
    public Button? loginPlatformButton;
    /// <summary>A second platform's button; this desktop has one platform, so it stays hidden.</summary>
    public Button? loginOtherPlatformButton;
    public Button? guestButton;
    /// <summary>The "connecting" overlay.</summary>
    public GameObject? connectScreen;
    public Notification? notification;
    /// <summary>The scene loaded afterwards.</summary>
    public string mainMenu = "MainMenu";
    private bool _canLoadMainMenu;
    /// <summary>The panel that offers to link the guest progress; this screen only hides it.</summary>
    public GameObject? link;
    private bool _link;

    /// <summary>The name and password of the games-platform sign-in.</summary>
    public PlatformSignInForm? form;
    /// <summary>Goes on without the cloud; shown once the service could not be reached.</summary>
    public Button? offlineButton;
    public Label? connectText;
    /// <summary>Loaded instead of <see cref="mainMenu"/> while no scene of that name exists.</summary>
    public string fallbackScene = "";
    /// <summary>Seconds between asking the service whether it is back, after it could not be reached.</summary>
    public float retrySeconds = 2f;

    private Action? _retry;
    private bool _offline;
    private bool _setUp;
    private int _watch;

    private static GameSession Session => GameSession.Current;

    /// <summary>Which scene this screen loaded, once it has (for tests and tools).</summary>
    public string LoadedScene { get; private set; } = "";

    /// <summary>A sign-in (or the offline entry) is under way; the buttons are hidden meanwhile.</summary>
    public bool Busy { get; private set; }

    protected override void OnStarted()
    {
        Session.SignInByScreen();
        LoginManager.OnGameTryConnected += CanLoadMainMenu;
        LoginManager.OnGameFailConnected += FailLoadMainMenu;
        notification?.Init();
        LoginManager.noticeDisplay = ShowOffline;
        connectScreen?.SetActive(false);
        LayOut();
        StartRoutine(Begin());
    }

    /// <summary>Seconds the screen waits for start-up's connection before it offers the buttons without one.</summary>
    public float connectWait = 10f;

    // Start-up may hand the connection over after the first frame; whether this is a returning player is
    // known only with it, and only a device that signed in to the platform before can have one.
    private IEnumerator Begin()
    {
        if (Session.App is null && Preferences.GetInt(LoginManager.GuestKey) == 1)
        {
            HideButtons();
            Connecting("Connecting…");
            yield return WaitForConnection();
            connectScreen?.SetActive(false);
            LayOut();
        }
        if (!Busy && Session.HasReturningPlayer) Returning();
    }

    // Waited for once in vain, the connection is not waited for again: the service is not coming.
    private bool _noConnection;

    private Wait WaitForConnection()
    {
        var connected = Session.Connected;
        var until = GameTime.UnscaledTime + connectWait;
        return Wait.Until(() =>
        {
            if (connected.IsCompleted || _noConnection) return true;
            _noConnection = GameTime.UnscaledTime > until;
            return _noConnection;
        });
    }

    protected override void OnFrame()
    {
        if (!_canLoadMainMenu) return;
        _canLoadMainMenu = false;
        // The cloud session of the account signed in here; offline there is none.
        if (!_setUp && RemoteManager.Instance is { } remote) _setUp = Session.SetUp(remote, update: true);
        LoadedScene = Engine.Scenes.IsRegistered(mainMenu) || fallbackScene.Length == 0 ? mainMenu : fallbackScene;
        Engine.Scenes.Load(LoadedScene);
    }

    protected override void OnDestroyed()
    {
        LoginManager.OnGameTryConnected -= CanLoadMainMenu;
        LoginManager.OnGameFailConnected -= FailLoadMainMenu;
        if (LoginManager.noticeDisplay == ShowOffline) LoginManager.noticeDisplay = null;
        form?.ClearPassword();
    }

    // ----- the buttons -----

    public void GuestLogin()
    {
        HideButtons();
        Connecting(_link ? "Signing in your guest progress…" : "Starting as a guest…");
        Run(GuestLogin, login => login.GuestSignIn());
    }

    /// <summary>The platform button (the form's own button): on a guest's device the guest is linked to the platform player.</summary>
    public void Login()
    {
        if (form is { } f)
        {
            if (SignInTexts.Check(f.PlayerName, f.Password) is { } problem)
            {
                f.ShowError(problem);
                return;
            }
            f.ClearError();
            f.EnterPlatformUser();
        }
        if (Preferences.GetInt(LoginManager.GuestLoginKey) == 1)
        {
            HideButtons();
            Link();
            return;
        }
        PlatformLogin();
    }

    public void Link()
    {
        _link = true;
        link?.SetActive(false);
        GuestLogin();
    }

    public void NoLink()
    {
        link?.SetActive(false);
        PlatformLogin();
    }

    /// <summary>Goes on into the game without the cloud.</summary>
    public void PlayOffline()
    {
        HideButtons();
        Busy = true;
        _watch++; // no more retries
        _canLoadMainMenu = true;
    }

    private void PlatformLogin()
    {
        HideButtons();
        Connecting("Signing in…");
        Run(PlatformLogin, login => login.ConnectToCloud(false));
    }

    private void Returning()
    {
        HideButtons();
        Connecting("Welcome back! Signing in…");
        Run(Returning, login => login.ReturningSignIn());
    }

    // ----- the sign-in events -----

    private void CanLoadMainMenu()
    {
        // The guest of a link is signed in: the link itself follows on this screen.
        if (_link) _link = false;
        else _canLoadMainMenu = true;
    }

    private void FailLoadMainMenu() => connectScreen?.SetActive(true);

    // ----- one sign-in, start to end -----

    private void Run(Action again, Func<LoginManager, Task<SignInResult>> signIn)
    {
        _retry = again;
        _watch++;
        Busy = true;
        StartRoutine(Await(signIn));
    }

    private IEnumerator Await(Func<LoginManager, Task<SignInResult>> start)
    {
        // Start-up may still be bringing the service up: a sign-in waits for it a little.
        yield return WaitForConnection();
        if (LoginManager.Instance is not { } login)
        {
            Ended(new SignInResult(SignInKind.Guest, SignInOutcome.Failed, Message: "The sign-in is not running."), linking: false);
            yield break;
        }
        var signIn = start(login);
        var linking = _link;
        yield return signIn;
        var result = signIn.Result;
        if (linking && result.Success && !_canLoadMainMenu)
        {
            // Set up the guest's cloud session, then move its progress to the platform player.
            if (RemoteManager.Instance is { } remote) _setUp = Session.SetUp(remote, update: true);
            Connecting("Linking your guest progress…");
            var linked = LoginManager.Instance?.ConnectToCloud(true);
            if (linked is not null) yield return linked;
            result = linked?.Result ?? new SignInResult(SignInKind.Platform, SignInOutcome.LinkFailed, Message: "The sign-in is not running.");
        }
        Ended(result, linking);
    }

    /// <summary>After a sign-in: on into the game, or back to the buttons with what went wrong.</summary>
    private void Ended(SignInResult result, bool linking)
    {
        _link = false;
        if (_canLoadMainMenu) return; // through, or going on without a cloud account
        Busy = false;
        // A returning platform player whose service is out of reach plays offline.
        if (result.Unreachable && !LoginManager.GuestMode && !linking)
        {
            PlayOffline();
            return;
        }
        connectScreen?.SetActive(false);
        if (result.Unreachable)
        {
            _offline = true;
            LayOut();
            form?.ShowError(SignInTexts.For(result)!);
            StartRoutine(RetryWhenBack(_watch));
            return;
        }
        _offline = false;
        LayOut();
        if (result.Kind == SignInKind.Platform && result.Outcome != SignInOutcome.SignedOut)
            notification?.DisplayErrorMessage(SignInTexts.FailedToLogin);
        if (SignInTexts.For(result) is { } text) form?.ShowError(text);
        if (result.Outcome == SignInOutcome.SignedOut) form?.SetCreating(false);
        if (result.Outcome == SignInOutcome.SignedOut && form is { } f) f.ShowError(SignInTexts.SignedOut);
    }

    /// <summary>Asks the service now and then whether it is back, and then tries the last choice again.</summary>
    private IEnumerator RetryWhenBack(int watch)
    {
        while (watch == _watch)
        {
            yield return Wait.ForRealSeconds(retrySeconds);
            if (watch != _watch || Busy) yield break;
            if (Session.App is not { } app) continue;
            var probe = app.CheckHealthAsync();
            yield return probe;
            if (watch != _watch || Busy) yield break;
            if (probe.IsCompletedSuccessfully && probe.Result.Success)
            {
                Log.Info("The cloud service answers again; signing in once more.");
                _retry?.Invoke();
                yield break;
            }
        }
    }

    // ----- layout -----

    private void LayOut()
    {
        loginPlatformButton?.GameObject.SetActive(true);
        form?.GameObject.SetActive(true);
        loginOtherPlatformButton?.GameObject.SetActive(false);
        guestButton?.GameObject.SetActive(LoginManager.GuestMode);
        offlineButton?.GameObject.SetActive(_offline);
    }

    private void HideButtons()
    {
        loginPlatformButton?.GameObject.SetActive(false);
        loginOtherPlatformButton?.GameObject.SetActive(false);
        guestButton?.GameObject.SetActive(false);
        offlineButton?.GameObject.SetActive(false);
    }

    private void Connecting(string text)
    {
        if (connectText is { } t) t.Text = text;
        connectScreen?.SetActive(true);
    }

    private void ShowOffline(string text)
    {
        if (notification is { IsDestroyed: false } n) n.DisplayMessage(text, n.offlineMessageColor);
    }
}
