using Rollway.Cloud.Client;

namespace Rollway.Backend;

/// <summary>
/// The games platform's local user on this desktop: the sign-in screen enters the platform name and
/// password, and authenticating gives a fresh one-time server auth code. The password is kept in memory
/// for this session only, never stored.
/// </summary>
public sealed class PlatformUser
{
    private string? _name;
    private string? _password;
    private volatile bool _signedIn;

    /// <summary>The platform's local user is authenticated.</summary>
    public bool IsSignedIn => _signedIn;

    public string DisplayName { get; private set; } = "";

    public void SetLocalUser(string name, string password)
    {
        _name = name;
        _password = password;
    }

    /// <summary>Forgets the local user (sign-out of the platform).</summary>
    public void Forget()
    {
        _name = _password = null;
        _signedIn = false;
        DisplayName = "";
    }

    /// <summary>The platform accepted its local user; called on the main thread with the result of a sign-in.</summary>
    internal void Accepted(string displayName)
    {
        DisplayName = displayName;
        _signedIn = true;
    }

    /// <summary>Authenticates the local user with the platform: its answer and the server auth code. Changes nothing here.</summary>
    public async Task<PlatformAnswer> AuthenticateAsync(CloudApp? app)
    {
        if (app is null) return new PlatformAnswer(false, "The games platform cannot be reached.", null);
        var (name, password) = (_name, _password);
        if (string.IsNullOrWhiteSpace(name) || string.IsNullOrEmpty(password))
            return new PlatformAnswer(false, "No games-platform player is entered on this device.", null);
        var signIn = await app.Platform.SignInAsync(name, password).ConfigureAwait(false);
        if (!signIn.Success) return new PlatformAnswer(false, $"{signIn.ErrorCode}: {signIn.Message}", null);
        return new PlatformAnswer(true, "", signIn.Value!.ServerAuthCode, signIn.Value.DisplayName);
    }
}

/// <summary>What the platform answers to an authentication.</summary>
public sealed record PlatformAnswer(bool Success, string Message, string? ServerAuthCode, string DisplayName = "");
