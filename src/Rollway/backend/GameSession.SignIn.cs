using Rollway.Cloud.Client;
using Rollway.Engine;

namespace Rollway.Backend;

public sealed partial class GameSession
{
    public const string GuestKey = "Guest";
    public const string GuestLoginKey = "GuestLogin";
    public const string OfflineNotice = "Not connected to the server.";

    /// <summary>
    /// Asks the authentication service for an anonymous account. Only the asking happens here, off the
    /// main thread; <see cref="Apply"/> makes the result count.
    /// </summary>
    public Task<SignInResult> GuestSignInAsync()
    {
        var app = App;
        functions = app?.Functions;
        if (app is null) return Task.FromResult(NoCloud(SignInKind.Guest));
        return SignInAsync(SignInKind.Guest, app.Auth.SignInAnonymouslyAsync());
    }

    /// <summary>
    /// Authenticates the games platform's local user and exchanges its one-time server auth code for an
    /// account. The code is used once and never kept or logged.
    /// </summary>
    public async Task<SignInResult> PlatformSignInAsync()
    {
        var app = App;
        functions = app?.Functions;
        var platform = await Platform.AuthenticateAsync(app).ConfigureAwait(false);
        if (!platform.Success) return new SignInResult(SignInKind.Platform, SignInOutcome.PlatformFailed, Message: platform.Message);
        if (string.IsNullOrEmpty(platform.ServerAuthCode) || app is null)
            return new SignInResult(SignInKind.Platform, SignInOutcome.NoAuthCode, PlatformName: platform.DisplayName);
        var account = await app.Auth.SignInWithPlatformCodeAsync(platform.ServerAuthCode, platform.DisplayName).ConfigureAwait(false);
        return SignInResult.From(SignInKind.Platform, account, platform.DisplayName);
    }

    private static async Task<SignInResult> SignInAsync(SignInKind kind, Task<CloudResult<CloudUser>> answer)
    {
        try { return SignInResult.From(kind, await answer.ConfigureAwait(false)); }
        catch (Exception e) { return new SignInResult(kind, SignInOutcome.Failed, Message: e.Message); }
    }

    private static SignInResult NoCloud(SignInKind kind) =>
        new(kind, SignInOutcome.Failed, Message: $"{CloudErrors.Network}: No cloud service is set up.");

    /// <summary>
    /// Makes a sign-in's result count, on the main thread: the account and the device's sign-in marks,
    /// then the sign-in events, in the order the screens rely on. A failure without any connection only
    /// shows the offline notice.
    /// </summary>
    public void Apply(SignInResult result)
    {
        if (result.PlatformName is { } platformName) Platform.Accepted(platformName);
        if (!result.Success) Failed(result);
        else if (result.Kind == SignInKind.Guest) GuestSignedIn(result.User!);
        else PlatformSignedIn(result.User!);
    }

    private void GuestSignedIn(CloudUser user)
    {
        IsAuthenticated = true;
        GuestMode = true;
        newUser = user;
        OldId = user.UserId;
        SignIn = SignInState.Guest;
        Preferences.SetInt(GuestLoginKey, 1);
        Log.Info($"User signed in successfully: {user.DisplayName} ({user.UserId})");
        Events.OnGameTryConnected.Raise(nameof(Events.OnGameTryConnected));
    }

    private void PlatformSignedIn(CloudUser user)
    {
        newUser = user;
        IsAuthenticated = true;
        SignIn = SignInState.Platform;
        if (GuestMode) Preferences.SetInt(GuestLoginKey, 0);
        // Listeners still see the guest mode the sign-in started from (the settings panel's link button).
        Events.OnGameTryConnected.Raise(nameof(Events.OnGameTryConnected));
        GuestMode = false;
        Preferences.SetInt(GuestKey, 1);
    }

    private void Failed(SignInResult result)
    {
        if (OfflineRule()) return;
        if (result.Outcome is SignInOutcome.Cancelled or SignInOutcome.Failed) isOnline = false;
        Log.Error(result switch
        {
            { Kind: SignInKind.Guest, Outcome: SignInOutcome.Cancelled } => "Anonymous sign-in was cancelled.",
            { Kind: SignInKind.Guest } => $"Anonymous sign-in met an error: {result.Message}",
            { Outcome: SignInOutcome.PlatformFailed } => $"Games-platform sign-in failed: {result.Message}",
            { Outcome: SignInOutcome.NoAuthCode } => "Games-platform sign-in gave no server auth code.",
            { Outcome: SignInOutcome.Cancelled } => "SignInOnClick was canceled.",
            _ => $"SignInOnClick encountered an error: {result.Message}",
        });
        // A guest that cannot sign in still goes on into the game, offline.
        if (result.Kind == SignInKind.Guest) Events.OnGameTryConnected.Raise(nameof(Events.OnGameTryConnected));
        else Events.OnGameFailConnected.Raise(nameof(Events.OnGameFailConnected));
    }

    /// <summary>
    /// Without any connection a failure only shows the offline notice: not online, the platform not
    /// signed in, no account, and a notice display exists.
    /// </summary>
    private bool OfflineRule()
    {
        if (isOnline || Platform.IsSignedIn || IsAuthenticated) return false;
        if (noticeDisplay is not { } show) return false;
        try { show(OfflineNotice); }
        catch (Exception e) { Log.Error($"Notice display failed: {e}"); }
        return true;
    }
}
