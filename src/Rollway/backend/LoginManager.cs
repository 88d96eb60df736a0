using System.Collections;
using Rollway.Cloud.Client;
using Rollway.Engine;

namespace Rollway.Backend;

public delegate void GameConnected();

/// <summary>
/// Signs the player in, as a guest (an anonymous account) or through the games platform (its server auth
/// code is exchanged for an account), and announces the outcome. Outcomes are handled on the main thread.
/// </summary>
public sealed class LoginManager : Singleton<LoginManager>
{
    public const string GuestKey = "Guest";
    public const string GuestLoginKey = "GuestLogin";
    public const string OfflineNotice = "Not connected to the server.";

    /// <summary>A sign-in went through, or the game goes on without one.</summary>
    public static event GameConnected? OnGameTryConnected;

    /// <summary>The games-platform sign-in failed.</summary>
    public static event GameConnected? OnGameFailConnected;

    /// <summary>The signed-in account.</summary>
    public static CloudUser? newUser;

    /// <summary>The player is, or may still become, a guest.</summary>
    public static bool GuestMode;

    /// <summary>Where the sign-in screen shows a notice; the offline rule only applies while one is set.</summary>
    public static Action<string>? noticeDisplay;

    /// <summary>The last server auth code, single-use; never logged.</summary>
    private string? _credential;

    /// <summary>The id of the last guest account signed in; the link moves its progress.</summary>
    public string OldId { get; private set; } = "";

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDuplicate) return;
        GameObject.KeepAcrossLoads(GameObject);
        GuestMode = Preferences.GetInt(GuestKey) == 0;
    }

    public static void FireGameConnected() => Notify.Raise(OnGameTryConnected, nameof(OnGameTryConnected));

    private static void FireGameFailConnected() => Notify.Raise(OnGameFailConnected, nameof(OnGameFailConnected));

    public void GuestSignIn() => StartRoutine(GuestSignInRoutine());

    public void ConnectToCloud(bool link) => StartRoutine(ConnectRoutine(link));

    /// <summary>
    /// Without any connection a failure only shows the offline notice: not online, the platform not
    /// signed in, no account, and a notice display exists.
    /// </summary>
    private static bool OfflineRule()
    {
        if (ApplicationManager.isOnline || GamesPlatform.IsSignedIn || RemoteManager.IsAuthenticated) return false;
        if (noticeDisplay is not { } show) return false;
        try { show(OfflineNotice); }
        catch (Exception e) { Log.Error($"Notice display failed: {e}"); }
        return true;
    }

    private IEnumerator GuestSignInRoutine()
    {
        var app = CloudSession.App;
        RemoteManager.functions = app?.Functions;
        var signIn = app is null
            ? Task.FromResult(CloudResult<CloudUser>.Fail(CloudErrors.Network, "No cloud service is set up."))
            : app.Auth.SignInAnonymouslyAsync();
        yield return signIn;
        var result = signIn.Result;

        if (!result.Success)
        {
            if (OfflineRule()) yield break;
            ApplicationManager.isOnline = false;
            FireGameConnected();
            if (result.ErrorCode == CloudErrors.Cancelled) Log.Error("Anonymous sign-in was cancelled.");
            else Log.Error($"Anonymous sign-in met an error: {result.ErrorCode}: {result.Message}");
            yield break;
        }

        var user = result.Value!;
        RemoteManager.IsAuthenticated = true;
        GuestMode = true;
        newUser = user;
        OldId = user.UserId;
        Preferences.SetInt(GuestLoginKey, 1);
        Log.Info($"User signed in successfully: {user.DisplayName} ({user.UserId})");
        FireGameConnected();
    }

    private IEnumerator ConnectRoutine(bool link)
    {
        var app = CloudSession.App;
        RemoteManager.functions = app?.Functions;
        var platform = GamesPlatform.AuthenticateAsync();
        yield return platform;
        var answer = platform.Result;

        if (!answer.Success)
        {
            if (OfflineRule()) yield break;
            Log.Error($"Games-platform sign-in failed: {answer.Message}");
            FireGameFailConnected();
            yield break;
        }
        if (string.IsNullOrEmpty(answer.ServerAuthCode) || app is null)
        {
            if (OfflineRule()) yield break;
            Log.Error("Games-platform sign-in gave no server auth code.");
            FireGameFailConnected();
            yield break;
        }

        Log.Info("Games-platform server auth code received.");
        _credential = answer.ServerAuthCode;
        var signIn = app.Auth.SignInWithPlatformCodeAsync(_credential, GamesPlatform.DisplayName);
        yield return signIn;
        var result = signIn.Result;
        _credential = null; // used up either way

        if (!result.Success)
        {
            if (OfflineRule()) yield break;
            ApplicationManager.isOnline = false;
            if (result.ErrorCode == CloudErrors.Cancelled) Log.Error("SignInOnClick was canceled.");
            else Log.Error($"SignInOnClick encountered an error: {result.ErrorCode}: {result.Message}");
            FireGameFailConnected();
            yield break;
        }

        newUser = result.Value!;
        RemoteManager.IsAuthenticated = true;
        if (GuestMode) Preferences.SetInt(GuestLoginKey, 0);
        FireGameConnected();
        GuestMode = false;
        Preferences.SetInt(GuestKey, 1);
        if (link && RemoteManager.Instance is { } remote) remote.StartRoutine(remote.LinkAccount());
    }
}
