using System.Collections;
using Rollway.Cloud.Client;

namespace Rollway.Backend;

public sealed partial class GameSession
{
    private readonly TaskCompletionSource<CloudApp> _connected = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource<bool> _started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _startAsked;

    /// <summary>Ends with the first connection handed over; it may come after the first scene opened.</summary>
    public Task<CloudApp> Connected => _connected.Task;

    /// <summary>
    /// Ends once the start asked for by <see cref="SignInByItself"/> is through: true when it set up the
    /// cloud session, false when the sign-in failed or an account was signed in another way first.
    /// </summary>
    public Task<bool> Started => _started.Task;

    /// <summary>Connect: the connection to the cloud service that start-up made (embedded or remote).</summary>
    public void Connect(CloudApp? app)
    {
        Volatile.Write(ref _app, app);
        if (app is not null) _connected.TrySetResult(app);
    }

    /// <summary>Drops the connection when it is this one (start-up closing what it made).</summary>
    public void Disconnect(CloudApp? app) => Interlocked.CompareExchange(ref _app, null, app);

    /// <summary>The sign-in screen signs the player in; nothing signs in by itself in this session.</summary>
    public void SignInByScreen() => _startAsked = true;

    /// <summary>
    /// A start that skips the sign-in screen (a level or scene asked for on the command line) signs in by
    /// itself, once per session: as soon as the cloud is connected, as the returning player when this device
    /// has one, otherwise as a guest (the same guest as last time), unless an account is signed in already;
    /// then it sets up the cloud session. The steps run as a routine of the sign-in component, so every
    /// result is handled on the main thread.
    /// </summary>
    public void SignInByItself(LoginManager login)
    {
        if (_startAsked) return;
        _startAsked = true;
        login.StartRoutine(StartByItself(login));
    }

    private IEnumerator StartByItself(LoginManager login)
    {
        yield return Connected;
        if (IsAuthenticated)
        {
            _started.TrySetResult(false);
            yield break;
        }
        Task<SignInResult> signIn;
        if (HasReturningPlayer)
        {
            signIn = login.ReturningSignIn();
            yield return signIn;
            // Out of reach the returning player plays offline; only a saved sign-in that is gone falls back to a guest.
            // A damaged saved sign-in waits for the player instead of becoming a new guest.
            if (signIn.Result is { Outcome: SignInOutcome.SignedOut } r && r.ErrorCode != CloudErrors.SavedSignInDamaged)
                signIn = login.GuestSignIn();
        }
        else signIn = login.GuestSignIn();
        yield return signIn;
        var remote = RemoteManager.Instance;
        var setUp = signIn.Result.Success && remote is not null && SetUp(remote, update: true);
        _started.TrySetResult(setUp);
    }

    /// <summary>
    /// Set up the cloud session of the signed-in account: player id and name, online, profile refresh
    /// and the rest. Only a signed-in account has one; false when there is none.</summary>
    public bool SetUp(RemoteManager remote, bool update)
    {
        if (!IsAuthenticated) return false;
        remote.InitRemote(update);
        return true;
    }
}
