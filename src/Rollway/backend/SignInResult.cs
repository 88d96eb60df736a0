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
}

/// <summary>
/// What a sign-in came to: the account on success, otherwise the reason. <see cref="PlatformName"/>
/// is the platform's local user once the platform itself accepted it, even when a later step failed.
/// </summary>
public sealed record SignInResult(SignInKind Kind, SignInOutcome Outcome, CloudUser? User = null, string Message = "", string? PlatformName = null)
{
    public bool Success => Outcome == SignInOutcome.SignedIn && User is not null;

    /// <summary>The answer of the authentication service, as a result of this kind of sign-in.</summary>
    public static SignInResult From(SignInKind kind, CloudResult<CloudUser> answer, string? platformName = null) =>
        answer.Success && answer.Value is { } user
            ? new SignInResult(kind, SignInOutcome.SignedIn, user, "", platformName)
            : new SignInResult(kind, answer.ErrorCode == CloudErrors.Cancelled ? SignInOutcome.Cancelled : SignInOutcome.Failed,
                null, $"{answer.ErrorCode}: {answer.Message}", platformName);
}
