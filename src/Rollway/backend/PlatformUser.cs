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
    private bool? _create;
    private volatile bool _signedIn;

    /// <summary>The platform's local user is authenticated.</summary>
    public bool IsSignedIn => _signedIn;

    public string DisplayName { get; private set; } = "";

    /// <param name="create">true: a new platform player; false: an existing one; null: either (a new name makes one).</param>
    public void SetLocalUser(string name, string password, bool? create = null)
    {
        _name = name;
        _password = password;
        _create = create;
    }

    /// <summary>Forgets the local user (sign-out of the platform).</summary>
    public void Forget()
    {
        _name = _password = null;
        _create = null;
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
        if (app is null) return new PlatformAnswer(false, "The games platform cannot be reached.", null, ErrorCode: CloudErrors.Network);
        var (name, password, create) = (_name, _password, _create);
        if (string.IsNullOrWhiteSpace(name) || string.IsNullOrEmpty(password))
            return new PlatformAnswer(false, "No games-platform player is entered on this device.", null, ErrorCode: CloudErrors.InvalidArgument);
        var signIn = await app.Platform.SignInAsync(name, password, create).ConfigureAwait(false);
        if (!signIn.Success) return new PlatformAnswer(false, $"{signIn.ErrorCode}: {signIn.Message}", null, ErrorCode: signIn.ErrorCode);
        return new PlatformAnswer(true, "", signIn.Value!.ServerAuthCode, signIn.Value.DisplayName);
    }
}

/// <summary>What the platform answers to an authentication.</summary>
public sealed record PlatformAnswer(bool Success, string Message, string? ServerAuthCode, string DisplayName = "", string ErrorCode = "");
