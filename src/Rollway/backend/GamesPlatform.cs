namespace Rollway.Backend;

/// <summary>The games platform's local user of the current session (see <see cref="PlatformUser"/>).</summary>
public static class GamesPlatform
{
    private static PlatformUser User => GameSession.Current.Platform;

    /// <summary>The platform's local user is authenticated.</summary>
    public static bool IsSignedIn => User.IsSignedIn;

    public static string DisplayName => User.DisplayName;

    public static void SetLocalUser(string name, string password, bool? create = null) => User.SetLocalUser(name, password, create);

    /// <summary>Forgets the local user (sign-out of the platform).</summary>
    public static void Reset() => User.Forget();
}
