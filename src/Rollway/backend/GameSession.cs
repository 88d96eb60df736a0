using Rollway.Cloud.Client;

namespace Rollway.Backend;

/// <summary>
/// One player's time with the game's cloud: the connection, who is signed in and how, whether the game
/// is online, the current player's identity, and who listens to the app-wide components. The app's
/// services make it (<c>AppServices</c>) and start it in order: connect → sign in → set up the cloud
/// session. The class-wide values the managers are known by (<c>ApplicationManager.isOnline</c>,
/// <c>LoginManager.GuestMode</c>, <c>RemoteManager.IsAuthenticated</c>, ...) read and write the current
/// one, so a fresh session starts from nothing.
/// </summary>
public sealed partial class GameSession
{
    private static GameSession _current = new();

    /// <summary>The session of this run of the game; replaced only by the app's services.</summary>
    public static GameSession Current => Volatile.Read(ref _current);

    /// <summary>Makes a fresh session the current one and returns it.</summary>
    internal static GameSession Begin()
    {
        var session = new GameSession();
        Volatile.Write(ref _current, session);
        return session;
    }

    private CloudApp? _app;
    private volatile bool _authenticated;
    private volatile bool _online;
    private volatile CloudUser? _newUser;
    private volatile string _playerId = "";
    private volatile string _playerName = "";

    /// <summary>The connection to the cloud service; null until start-up made one (the clients then act offline).</summary>
    public CloudApp? App => Volatile.Read(ref _app);

    /// <summary>The client of the server functions, taken when a sign-in starts.</summary>
    public CloudFunctions? functions;

    /// <summary>Who is signed in: nobody, a guest account or a games-platform account.</summary>
    public SignInState SignIn { get; private set; }

    /// <summary>The player is, or may still become, a guest: true unless a platform sign-in succeeded on this device.</summary>
    public bool GuestMode;

    /// <summary>The signed-in account of the authentication service.</summary>
    public CloudUser? newUser { get => _newUser; set => _newUser = value; }

    /// <summary>The id of the last guest account signed in; a link moves its progress.</summary>
    public string OldId { get; private set; } = "";

    /// <summary>The authentication service has a signed-in account. Read by worker-thread answers too.</summary>
    public bool IsAuthenticated { get => _authenticated; set => _authenticated = value; }

    /// <summary>Link the guest account to the games platform as soon as the cloud session is set up.</summary>
    public bool LinkOnStart;

    /// <summary>The game is connected and the player signed in; every cloud write checks it.</summary>
    public bool isOnline { get => _online; set => _online = value; }

    /// <summary>The signed-in account's id; empty until the cloud session is set up.</summary>
    public string PlayerId { get => _playerId; internal set => _playerId = value; }

    /// <summary>The signed-in player's display name; empty until the cloud session is set up.</summary>
    public string PlayerName { get => _playerName; internal set => _playerName = value; }

    /// <summary>Where the sign-in screen shows a notice; the offline rule only applies while one is set.</summary>
    public Action<string>? noticeDisplay;

    /// <summary>The games platform's local user.</summary>
    public readonly PlatformUser Platform = new();

    /// <summary>Where race opponents are appended; the play modes hand over their own list.</summary>
    public List<NetworkUser> opponents = new();

    /// <summary>The play mode's choices carried from the menu into the levels: the tournament, the King race to score.</summary>
    public readonly Replay.PlayState play = new();

    /// <summary>Who listens to the app-wide components.</summary>
    public readonly SessionEvents Events = new();

    /// <summary>The cloud guard: online, and signed in to the games platform or to the authentication service.</summary>
    public bool CanUseCloud => isOnline && (Platform.IsSignedIn || IsAuthenticated);
}
