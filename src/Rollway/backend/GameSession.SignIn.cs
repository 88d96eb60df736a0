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
        return DamagedIsSignedOut(SignInAsync(SignInKind.Guest, app.Auth.SignInAnonymouslyAsync()));
    }

    // A damaged saved sign-in asks the player to sign in again, like one the service no longer knows.
    private static async Task<SignInResult> DamagedIsSignedOut(Task<SignInResult> signIn)
    {
        var result = await signIn.ConfigureAwait(false);
        return result.ErrorCode == CloudErrors.SavedSignInDamaged ? result with { Outcome = SignInOutcome.SignedOut } : result;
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
        if (!platform.Success)
            return new SignInResult(SignInKind.Platform, SignInOutcome.PlatformFailed, Message: platform.Message, ErrorCode: platform.ErrorCode);
        if (string.IsNullOrEmpty(platform.ServerAuthCode) || app is null)
            return new SignInResult(SignInKind.Platform, SignInOutcome.NoAuthCode, PlatformName: platform.DisplayName);
        var account = await app.Auth.SignInWithPlatformCodeAsync(platform.ServerAuthCode, platform.DisplayName).ConfigureAwait(false);
        return SignInResult.From(SignInKind.Platform, account, platform.DisplayName);
    }

    /// <summary>
    /// A games-platform account signed in on an earlier start on this device (the preference "Guest" is 1
    /// and the cloud client kept its token): the returning player, signed in without the platform.
    /// </summary>
    public bool HasReturningPlayer => Preferences.GetInt(GuestKey) == 1 && App?.Auth.HasSavedPlatformAccount == true;

    /// <summary>
    /// Signs the returning player's saved account back in. Out of reach, the device still knows its platform
    /// player, so the failure is a platform player's one (the game goes on offline); a token the service
    /// refuses ends as <see cref="SignInOutcome.SignedOut"/>.
    /// </summary>
    public async Task<SignInResult> ReturningSignInAsync()
    {
        var app = App;
        functions = app?.Functions;
        if (app is null) return NoCloud(SignInKind.Platform) with { PlatformName = "" };
        var answer = await app.Auth.SignInSavedPlatformAsync().ConfigureAwait(false);
        if (answer.Success) return SignInResult.From(SignInKind.Platform, answer, answer.Value!.DisplayName);
        var result = SignInResult.From(SignInKind.Platform, answer);
        if (result.Unreachable || answer.ErrorCode == CloudErrors.Cancelled) return result with { PlatformName = "" };
        return result with { Outcome = SignInOutcome.SignedOut };
    }

    private static async Task<SignInResult> SignInAsync(SignInKind kind, Task<CloudResult<CloudUser>> answer)
    {
        try { return SignInResult.From(kind, await answer.ConfigureAwait(false)); }
        catch (Exception e) { return new SignInResult(kind, SignInOutcome.Failed, Message: e.Message, ErrorCode: CloudErrors.Internal); }
    }

    private static SignInResult NoCloud(SignInKind kind) =>
        new(kind, SignInOutcome.Failed, Message: $"{CloudErrors.Network}: No cloud service is set up.", ErrorCode: CloudErrors.Network);

    /// <summary>
    /// Makes a sign-in's result count, on the main thread: the account and the device's sign-in marks,
    /// then the sign-in events, in the order the screens rely on. A failure that never reached the
    /// service, with no connection at all, only shows the offline notice.
    /// </summary>
    public void Apply(SignInResult result) => Apply(result, linking: false);

    /// <param name="linking">A platform sign-in made to link the guest signed in now: a success only
    /// changes the account (the link makes the rest count), a failure leaves the guest as it was.</param>
    internal void Apply(SignInResult result, bool linking)
    {
        if (result.PlatformName is { } platformName) Platform.Accepted(platformName);
        if (result.Outcome == SignInOutcome.SignedOut) SignedOut(result);
        else if (!result.Success) Failed(result, linking);
        else if (result.Kind == SignInKind.Guest) GuestSignedIn(result.User!);
        else if (linking) newUser = result.User;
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
        // Listeners still see the guest mode the sign-in started from.
        Events.OnGameTryConnected.Raise(nameof(Events.OnGameTryConnected));
        GuestMode = false;
        Preferences.SetInt(GuestKey, 1);
    }

    /// <summary>
    /// "linkUser" answered the merged profile: only now is the device a platform one. Listeners of the
    /// sign-in event (the settings panel's "Done") hear it after the flags are set.
    /// </summary>
    internal void Linked()
    {
        SignIn = SignInState.Platform;
        GuestMode = false;
        Preferences.SetInt(GuestLoginKey, 0);
        Preferences.SetInt(GuestKey, 1);
        Events.OnGameTryConnected.Raise(nameof(Events.OnGameTryConnected));
    }

    /// <summary>
    /// The link did not go through: the guest signed in again (<paramref name="guest"/>, null when even that
    /// failed) stays the player, with its id kept for a retry; nothing of the device's sign-in marks changes.
    /// </summary>
    internal void LinkFailed(CloudUser? guest, string reason)
    {
        Log.Error($"Linking the guest account failed: {reason}");
        if (guest is not null)
        {
            newUser = guest;
            SignIn = SignInState.Guest;
        }
        // The cloud client holds the platform account now: nothing may be written as the guest.
        else isOnline = false;
        Events.OnGameFailConnected.Raise(nameof(Events.OnGameFailConnected));
    }

    private void SignedOut(SignInResult result)
    {
        Log.Warn($"The saved sign-in is no longer valid; the player signs in again: {result.Message}");
    }

    private void Failed(SignInResult result, bool linking)
    {
        if (result.Unreachable && OfflineRule()) return;
        // A failed link attempt leaves the guest's own connection alone.
        if (!linking && result.Outcome is SignInOutcome.Cancelled or SignInOutcome.Failed) isOnline = false;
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

    /// <summary>Why a link cannot even be tried, or null: there must be a guest id and this device's proof of it.</summary>
    public string? LinkRefusal()
    {
        if (string.IsNullOrEmpty(OldId)) return "no guest account was signed in on this device";
        if (App is not { } app) return "no cloud service is set up";
        if (app.Auth.GuestProof(OldId) is null) return "this device holds no proof of the guest account";
        return null;
    }
}
