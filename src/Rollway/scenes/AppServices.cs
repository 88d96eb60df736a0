using Rollway.Backend;
using Rollway.Engine;
using Rollway.Replay;

namespace Rollway.LevelContent;

/// <summary>
/// The app-wide components that outlive every scene: application state, database client, server
/// calls, sign-in and file transfer. Any scene may be the first one loaded (the command line can
/// open a level directly), so every scene makes sure they exist before it builds.
/// </summary>
public static class AppServices
{
    private static bool _signInAsked;

    public static void Ensure()
    {
        EnsureOne<ApplicationManager>("ApplicationManager");
        EnsureOne<DBManager>("DBManager");
        EnsureOne<RemoteManager>("RemoteManager");
        EnsureOne<UploadManager>("UploadManager");
        var login = EnsureOne<LoginManager>("LoginManager");
        Rollway.Ball.ItemIconStudio.Ensure();

        // Until the sign-in screen exists the game signs in as a guest by itself, once per run,
        // and sets up the cloud session as the menu would.
        if (!_signInAsked && CloudSession.App is not null && login is not null)
        {
            _signInAsked = true;
            LoginManager.OnGameTryConnected += StartSession;
            login.GuestSignIn();
        }
    }

    /// <summary>Forgets the one-time sign-in (tests start from scratch).</summary>
    internal static void Reset()
    {
        _signInAsked = false;
        LoginManager.OnGameTryConnected -= StartSession;
    }

    private static void StartSession()
    {
        LoginManager.OnGameTryConnected -= StartSession;
        if (RemoteManager.IsAuthenticated) RemoteManager.Instance?.InitRemote(true);
    }

    private static T? EnsureOne<T>(string name) where T : Singleton<T>, new()
    {
        if (Singleton<T>.Instance is { } live) return live;
        return new GameObject(name).AddComponent<T>();
    }
}
