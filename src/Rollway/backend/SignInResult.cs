using Rollway.Cloud.Client;

namespace Rollway.Backend;

/// <summary>Who the player is signed in as.</summary>
public enum SignInState { None, Guest, Platform }

/// <summary>The way a sign-in was made.</summary>
public enum SignInKind { Guest, Platform }

/// <summary>How a sign-in ended.</summary>
public enum SignInOutcome
{
    SignedIn,
    /// <summary>The games platform refused its local user (or cannot be reached).</summary>
    PlatformFailed,
    /// <summary>The platform signed in but gave no server auth code.</summary>
    NoAuthCode,
    Cancelled,
    /// <summary>The authentication service refused, or could not be reached.</summary>
    Failed,
    /// <summary>The account saved by an earlier start is gone (expired, or closed by a link): sign in again.</summary>
    SignedOut,
    /// <summary>The platform account signed in but the guest progress was not moved to it; the player stays the guest.</summary>
    LinkFailed,
}

/// <summary>
/// What a sign-in came to: the account on success, otherwise the reason. <see cref="PlatformName"/>
/// is the platform's local user once the platform itself accepted it, even when a later step failed.
/// <see cref="ErrorCode"/> is the cloud's code of the failure (<c>invalid_credentials</c>, <c>network</c>, ...).
/// </summary>
public sealed record SignInResult(SignInKind Kind, SignInOutcome Outcome, CloudUser? User = null, string Message = "",
    string? PlatformName = null, string ErrorCode = "")
{
    public bool Success => Outcome == SignInOutcome.SignedIn && User is not null;

    /// <summary>The service was never reached (no connection, no answer in time, no cloud set up).</summary>
    public bool Unreachable => CloudErrors.IsUnreachable(ErrorCode);

    /// <summary>The answer of the authentication service, as a result of this kind of sign-in.</summary>
    public static SignInResult From(SignInKind kind, CloudResult<CloudUser> answer, string? platformName = null) =>
        answer.Success && answer.Value is { } user
            ? new SignInResult(kind, SignInOutcome.SignedIn, user, "", platformName)
            : new SignInResult(kind, answer.ErrorCode == CloudErrors.Cancelled ? SignInOutcome.Cancelled : SignInOutcome.Failed,
                null, $"{answer.ErrorCode}: {answer.Message}", platformName, answer.ErrorCode);
}
