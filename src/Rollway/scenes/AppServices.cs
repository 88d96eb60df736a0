using Rollway.Backend;
using Rollway.Engine;
using Rollway.Replay;

namespace Rollway.Scenes;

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

    /// <param name="signInByItself">False for the sign-in screen, which signs the player in; any other first
    /// scene (a level asked for on the command line) signs in as the returning player or a guest by itself.</param>
    public static void Ensure(bool signInByItself = true)
    {
        EnsureOne<ApplicationManager>("ApplicationManager");
        EnsureOne<DBManager>("DBManager");
        EnsureOne<RemoteManager>("RemoteManager");
        EnsureOne<UploadManager>("UploadManager");
        var login = EnsureOne<LoginManager>("LoginManager");
        Menu.WindowKeeper.Ensure();
        Rollway.Ball.ItemIconStudio.Ensure();
        if (Rollway.Ads.AdsController.inGame) Rollway.Ads.AdsController.Create();

        if (!signInByItself) Session.SignInByScreen();
        else if (login is not null) Session.SignInByItself(login);
    }

    /// <summary>A fresh session: nobody signed in, nothing connected, nobody listening (tests start from scratch).</summary>
    internal static GameSession Reset() => GameSession.Begin();

    private static T? EnsureOne<T>(string name) where T : Singleton<T>, new()
    {
        if (Singleton<T>.Instance is { } live) return live;
        return new GameObject(name).AddComponent<T>();
    }
}
