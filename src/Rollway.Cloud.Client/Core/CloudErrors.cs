namespace Rollway.Cloud.Client;

/// <summary>Error codes the client itself reports; the service's own codes are passed through as it sends them.</summary>
public static class CloudErrors
{
    /// <summary>The service could not be reached (no connection, refused, reset).</summary>
    public const string Network = "network";
    public const string Timeout = "timeout";
    public const string Cancelled = "cancelled";
    /// <summary>The service answered something that is not what the protocol promises.</summary>
    public const string BadResponse = "bad_response";
    public const string InvalidPath = "invalid_path";
    public const string InvalidArgument = "invalid_argument";
    public const string NotSignedIn = "not_signed_in";
    public const string Internal = "internal";
    /// <summary>The sign-in saved on this device could not be read: the player signs in again.</summary>
    public const string SavedSignInDamaged = "saved_sign_in_damaged";

    // Codes of the service that callers tell apart.
    public const string InvalidCredentials = "invalid_credentials";
    public const string NameTaken = "name_taken";

    /// <summary>True for failures where the service never gave an answer, so an offline copy may stand in.</summary>
    public static bool IsUnreachable(string code) => code is Network or Timeout;
}
