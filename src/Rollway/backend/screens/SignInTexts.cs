using Rollway.Cloud.Client;

namespace Rollway.Backend.Screens;

/// <summary>What the sign-in screen and the link panel tell the player when a sign-in does not go through.</summary>
public static class SignInTexts
{
    public const string FailedToLogin = "Failed to login";
    public const string WrongPassword = "Wrong player name or password.";
    public const string NameTaken = "That player name is taken. Choose another, or sign in with it.";
    public const string Unreachable = "Can't reach the Rollway server. Check your connection and try again.";
    public const string TimedOut = "The server took too long to answer. Try again in a moment.";
    public const string SignedOut = "Your sign-in has run out. Sign in again.";
    public const string SavedSignInDamaged = "Your saved sign-in could not be read. Sign in again.";
    public const string LinkFailed = "Your progress was not linked. You are still playing as the guest, so nothing is lost: try again.";
    public const string NoGuestToLink = "There is no guest progress on this computer to link.";
    public const string Other = "Signing in did not work. Try again.";
    public const string NeedName = "Enter a player name.";
    public const string LongName = "A player name has at most 32 characters.";
    public const string ShortPassword = "A password needs at least 6 characters.";

    public const int MaxName = 32;
    public const int MinPassword = 6;
    public const int MaxPassword = 128;

    /// <summary>The form's own check before anything is sent, or null when the entry is fine.</summary>
    public static string? Check(string name, string password)
    {
        var trimmed = name.Trim();
        if (trimmed.Length == 0) return NeedName;
        if (trimmed.Length > MaxName) return LongName;
        if (password.Length < MinPassword) return ShortPassword;
        return null;
    }

    /// <summary>The text for a sign-in that failed; null for one that went through.</summary>
    public static string? For(SignInResult result)
    {
        if (result.Success) return null;
        var cause = result.ErrorCode switch
        {
            CloudErrors.InvalidCredentials => WrongPassword,
            CloudErrors.NameTaken => NameTaken,
            CloudErrors.Timeout => TimedOut,
            CloudErrors.Network => Unreachable,
            _ => null,
        };
        return result.Outcome switch
        {
            SignInOutcome.SignedOut when result.ErrorCode == CloudErrors.SavedSignInDamaged => SavedSignInDamaged,
            SignInOutcome.SignedOut => SignedOut,
            // A link that failed for want of a connection says so; any other reason is the link's own.
            SignInOutcome.LinkFailed when result.User is null && cause is null => NoGuestToLink,
            SignInOutcome.LinkFailed => cause ?? LinkFailed,
            _ => cause ?? Other,
        };
    }
}
