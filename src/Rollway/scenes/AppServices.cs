using Rollway.Backend;
using Rollway.Engine;
using Rollway.Replay;

namespace Rollway.LevelContent;

/// <summary>
/// The app-wide components that outlive every scene (application state, database client, server
/// calls, sign-in and file transfer) and the session they share. Any scene may be the first one
/// loaded (the command line can open a level directly), so every scene makes sure they exist before
/// it builds.
/// </summary>
public static class AppServices
{
    /// <summary>The game's session: made here, connected by start-up, signed in and set up below.</summary>
    public static GameSession Session => GameSession.Current;

    public static void Ensure()
    {
        EnsureOne<ApplicationManager>("ApplicationManager");
        EnsureOne<DBManager>("DBManager");
        EnsureOne<RemoteManager>("RemoteManager");
        EnsureOne<UploadManager>("UploadManager");
        var login = EnsureOne<LoginManager>("LoginManager");
        Menu.WindowKeeper.Ensure();

        // Until the sign-in screen exists the game signs in as a guest by itself, once per session,
        // as soon as the cloud is connected, and sets up the cloud session as the menu would.
        if (login is not null) Session.StartAsGuest(login);
    }

    /// <summary>A fresh session: nobody signed in, nothing connected, nobody listening (tests start from scratch).</summary>
    internal static GameSession Reset() => GameSession.Begin();

    private static T? EnsureOne<T>(string name) where T : Singleton<T>, new()
    {
        if (Singleton<T>.Instance is { } live) return live;
        return new GameObject(name).AddComponent<T>();
    }
}
