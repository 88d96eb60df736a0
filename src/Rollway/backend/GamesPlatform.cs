using Rollway.Cloud.Client;

namespace Rollway.Backend;

/// <summary>
/// The games platform's local user on this desktop: the sign-in screen enters the platform name and
/// password, and authenticating gives a fresh one-time server auth code. The password is kept in memory
/// for this run only, never stored.
/// </summary>
public static class GamesPlatform
{
    private static string? _name;
    private static string? _password;
    private static volatile bool _signedIn;

    /// <summary>The platform's local user is authenticated.</summary>
    public static bool IsSignedIn => _signedIn;

    public static string DisplayName { get; private set; } = "";

    public static void SetLocalUser(string name, string password)
    {
        _name = name;
        _password = password;
    }

    /// <summary>Forgets the local user (sign-out of the platform, and tests).</summary>
    public static void Reset()
    {
        _name = _password = null;
        _signedIn = false;
        DisplayName = "";
    }

    /// <summary>Authenticates the local user: success, the platform's message, and the server auth code.</summary>
    public static async Task<PlatformAnswer> AuthenticateAsync()
    {
        var app = CloudSession.App;
        if (app is null) return new PlatformAnswer(false, "The games platform cannot be reached.", null);
        if (string.IsNullOrWhiteSpace(_name) || string.IsNullOrEmpty(_password))
            return new PlatformAnswer(false, "No games-platform player is entered on this device.", null);
        var signIn = await app.Platform.SignInAsync(_name, _password).ConfigureAwait(false);
        if (!signIn.Success) return new PlatformAnswer(false, $"{signIn.ErrorCode}: {signIn.Message}", null);
        _signedIn = true;
        DisplayName = signIn.Value!.DisplayName;
        return new PlatformAnswer(true, "", signIn.Value.ServerAuthCode);
    }
}

/// <summary>What the platform answers to an authentication.</summary>
public sealed record PlatformAnswer(bool Success, string Message, string? ServerAuthCode);
