using System.Collections;
using Rollway.Cloud.Client;
using Rollway.Engine;

namespace Rollway.Backend;

public delegate void GameConnected();

/// <summary>
/// Signs the player in, as a guest (an anonymous account) or through the games platform (its server auth
/// code is exchanged for an account), and announces the outcome. The state it changes lives on the
/// current <see cref="GameSession"/>; results are applied and announced on the main thread.
/// </summary>
public sealed class LoginManager : Singleton<LoginManager>
{
    public const string GuestKey = GameSession.GuestKey;
    public const string GuestLoginKey = GameSession.GuestLoginKey;
    public const string OfflineNotice = GameSession.OfflineNotice;

    private static GameSession Session => GameSession.Current;

    /// <summary>A sign-in went through, or the game goes on without one.</summary>
    public static event GameConnected? OnGameTryConnected
    {
        add => Session.Events.OnGameTryConnected.Add(value);
        remove => Session.Events.OnGameTryConnected.Remove(value);
    }

    /// <summary>The games-platform sign-in failed.</summary>
    public static event GameConnected? OnGameFailConnected
    {
        add => Session.Events.OnGameFailConnected.Add(value);
        remove => Session.Events.OnGameFailConnected.Remove(value);
    }

    /// <summary>The signed-in account.</summary>
    public static CloudUser? newUser { get => Session.newUser; set => Session.newUser = value; }

    /// <summary>The player is, or may still become, a guest.</summary>
    public static bool GuestMode { get => Session.GuestMode; set => Session.GuestMode = value; }

    /// <summary>Where the sign-in screen shows a notice; the offline rule only applies while one is set.</summary>
    public static Action<string>? noticeDisplay { get => Session.noticeDisplay; set => Session.noticeDisplay = value; }

    /// <summary>The id of the last guest account signed in; the link moves its progress.</summary>
    public string OldId => Session.OldId;

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDuplicate) return;
        GameObject.KeepAcrossLoads(GameObject);
        GuestMode = Preferences.GetInt(GuestKey) == 0;
    }

    public static void FireGameConnected() => Session.Events.OnGameTryConnected.Raise(nameof(OnGameTryConnected));

    /// <summary>Signs in as a guest; the task ends with the result once it was applied and announced.</summary>
    public Task<SignInResult> GuestSignIn()
    {
        var session = Session;
        return Conclude(session, session.GuestSignInAsync(), SignInKind.Guest, link: false);
    }

    /// <summary>
    /// Signs in through the games platform; with <paramref name="link"/> the guest progress is linked
    /// afterwards, and the task ends once the link has answered: signed in to the platform account with
    /// the merged profile, or <see cref="SignInOutcome.LinkFailed"/> and still the guest.
    /// </summary>
    public Task<SignInResult> ConnectToCloud(bool link)
    {
        var session = Session;
        if (link && session.LinkRefusal() is { } refusal)
        {
            // Nothing is signed in for a link that cannot be made; the guest stays as it is.
            session.LinkFailed(session.newUser, refusal);
            return Task.FromResult(new SignInResult(SignInKind.Platform, SignInOutcome.LinkFailed, session.newUser, refusal));
        }
        return Conclude(session, session.PlatformSignInAsync(), SignInKind.Platform, link);
    }

    /// <summary>Signs the returning player's saved games-platform account back in (see <see cref="GameSession.HasReturningPlayer"/>).</summary>
    public Task<SignInResult> ReturningSignIn()
    {
        var session = Session;
        return Conclude(session, session.ReturningSignInAsync(), SignInKind.Platform, link: false);
    }

    private Task<SignInResult> Conclude(GameSession session, Task<SignInResult> signIn, SignInKind kind, bool link)
    {
        var done = new TaskCompletionSource<SignInResult>(TaskCreationOptions.RunContinuationsAsynchronously);
        StartRoutine(Conclude(session, signIn, kind, link, done));
        return done.Task;
    }

    /// <summary>The result, once it came, is applied here on the main thread; the events are raised from it.</summary>
    private static IEnumerator Conclude(GameSession session, Task<SignInResult> signIn, SignInKind kind, bool link,
        TaskCompletionSource<SignInResult> done)
    {
        yield return signIn;
        var result = signIn.IsCompletedSuccessfully
            ? signIn.Result
            : new SignInResult(kind, SignInOutcome.Failed, Message: signIn.Exception?.GetBaseException().Message ?? "cancelled",
                ErrorCode: CloudErrors.Internal);
        session.Apply(result, linking: link);
        if (!link || !result.Success)
        {
            done.TrySetResult(result);
            yield break;
        }

        var (linked, code, reason) = (false, "", "the server calls are not running");
        if (RemoteManager.Instance is { } remote) yield return remote.LinkAccount((ok, error, why) => (linked, code, reason) = (ok, error, why));
        if (linked)
        {
            done.TrySetResult(result);
            yield break;
        }
        // Back to the guest, whose account the cloud client still holds the token of.
        var guest = session.App?.Auth.SignInAnonymouslyAsync();
        if (guest is not null) yield return guest;
        var back = guest is { IsCompletedSuccessfully: true, Result: { Success: true, Value: { } user } } ? user : null;
        session.LinkFailed(back, reason);
        done.TrySetResult(new SignInResult(SignInKind.Platform, SignInOutcome.LinkFailed, back, reason, result.PlatformName, code));
    }
}
