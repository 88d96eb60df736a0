using System.Collections.Immutable;
using Rollway.Cloud.Client;
using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Progression;

namespace Rollway.Backend;

public delegate void UpdateDB();

/// <summary>
/// The one component that reads and writes the tree database: the player's own profile and fields, the
/// leaderboards, equipment, friends and the name index. Writes are fire-and-forget; read answers arrive on
/// worker threads, fill the result fields and raise the events there, so subscribers only set a flag.
/// </summary>
public sealed class DBManager : Singleton<DBManager>, IProfileCloud
{
    public const string UsersTableName = "Users";
    public const string LevelsSoreTableName = "LevelsHighscores";
    public const string LevelStarTableName = "LevelStars";
    public const string PowerUpsTableName = "PowerUps";
    public const string UserSkinsTableName = "UserSkins";
    public const string UserSearchTableName = "UserSearch";
    public const string UserFriendsTableName = "UserFriends";
    /// <summary>Most names a search reads, and most players it shows.</summary>
    public const int SearchLimit = 10;

    private static SessionEvents Events => GameSession.Current.Events;

    public static event UpdateDB? OnTopLeadersUpdate { add => Events.OnTopLeadersUpdate.Add(value); remove => Events.OnTopLeadersUpdate.Remove(value); }
    public static event UpdateDB? OnUserLoaded { add => Events.OnDbUserLoaded.Add(value); remove => Events.OnDbUserLoaded.Remove(value); }
    public static event UpdateDB? OnUserSkinLoaded { add => Events.OnUserSkinLoaded.Add(value); remove => Events.OnUserSkinLoaded.Remove(value); }
    public static event UpdateDB? OnUserSkinFailed { add => Events.OnUserSkinFailed.Add(value); remove => Events.OnUserSkinFailed.Remove(value); }
    public static event UpdateDB? OnSearched { add => Events.OnSearched.Add(value); remove => Events.OnSearched.Remove(value); }
    /// <summary>Declared for screens that listen for it; nothing raises it.</summary>
    public static event UpdateDB? OnTop3Loaded { add => Events.OnTop3Loaded.Add(value); remove => Events.OnTop3Loaded.Remove(value); }

    /// <summary>A read of the player's own profile returned a record with a userId.</summary>
    public volatile bool userValid;

    public DatabaseReference? db;

    public string ItemsTableName = "items";

    // Answers replace these whole (never edit a list another thread may be reading).
    private volatile List<LeaderUser> _leaderUsers = new();
    private volatile TopList? _topList;
    private ImmutableDictionary<string, TopList> _topLists = ImmutableDictionary<string, TopList>.Empty;
    private long _topSerial;
    private volatile string _searchedText = "";
    private volatile NetworkUser? _loadedUser;
    private volatile UserSkin? _loadedUserSkin;
    private volatile List<NetworkUser> _searchResults = new();

    /// <summary>An ad removal that came before the profile was confirmed; written once it is.</summary>
    private volatile bool _diasbleAds;

    private string? _syncedUid;

    /// <summary>Rows of the last top-scores query, fastest first.</summary>
    public List<LeaderUser> leaderUsers => _leaderUsers;

    /// <summary>The last top-scores answer with the level it is for (failed: the read did not succeed).</summary>
    public TopList? topList => _topList;

    /// <summary>The number of the last top-scores answer; each answer is numbered above every earlier one.</summary>
    public long topListSerial => Interlocked.Read(ref _topSerial);

    /// <summary>The last answer for a level: answers for several boards asked for at once never hide one another.</summary>
    public TopList? TopListFor(string levelId) => Volatile.Read(ref _topLists).GetValueOrDefault(levelId);

    /// <summary>The last other player's profile read, or the opponent a race screen picked.</summary>
    public NetworkUser? loadedUser { get => _loadedUser; set => _loadedUser = value; }

    /// <summary>The last equipment record read; a race clears it before asking for its opponent's.</summary>
    public UserSkin? loadedUserSkin { get => _loadedUserSkin; set => _loadedUserSkin = value; }

    /// <summary>Results of the last name search (only userId and userName filled).</summary>
    public List<NetworkUser> searchResults => _searchResults;

    /// <summary>The text the last answered search was for.</summary>
    public string searchedText => _searchedText;

    public string PlayerName => RemoteManager.Instance?.PlayerName ?? "";

    private static string Uid => RemoteManager.Instance?.PlayerId ?? "";

    protected override void OnCreated()
    {
        base.OnCreated();
        if (IsDuplicate) return;
        GameObject.KeepAcrossLoads(GameObject);
    }

    protected override void OnStarted()
    {
        db = GameSession.Current.App?.Database.Root;
        if (ApplicationManager.Instance is { } app) app.cloud = this;
    }

    /// <summary>The cloud guard: online and signed in, to the games platform or to the authentication service.</summary>
    public static bool CanUseCloud => GameSession.Current.CanUseCloud;

    private DatabaseReference? Root => db ??= GameSession.Current.App?.Database.Root;

    /// <summary>
    /// The node at fixed names and keys; every key must be a single path segment, so a name or id from
    /// outside can never reach another node.
    /// </summary>
    private DatabaseReference? Node(params string[] keys)
    {
        foreach (var key in keys)
        {
            if (string.IsNullOrEmpty(key) || key.Contains('/') || CloudPath.SegmentProblem(key) is not null)
            {
                Log.Error($"Database key refused: \"{key}\"");
                return null;
            }
        }
        return Root?.Child(string.Join('/', keys));
    }

    private int _writesInFlight;

    /// <summary>
    /// Every write issued so far has been answered. Star claims wait for this, so the service has the
    /// best times they are checked against before it is asked to pay them.
    /// </summary>
    public bool WritesSettled => Volatile.Read(ref _writesInFlight) == 0;

    private Task<bool> Written(Task<CloudResult> write, string what)
    {
        Interlocked.Increment(ref _writesInFlight);
        return write.ContinueWith(t =>
        {
            Interlocked.Decrement(ref _writesInFlight);
            var ok = t.IsCompletedSuccessfully && t.Result.Success;
            if (!ok) Log.Error($"{what} failed: {(t.IsCompletedSuccessfully ? t.Result.ErrorCode + ": " + t.Result.Message : t.Exception?.GetBaseException().Message)}");
            return ok;
        }, TaskScheduler.Default);
    }

    private static readonly Task<bool> NotWritten = Task.FromResult(false);

    // ----- writes -----

    public void Init()
    {
        var uid = Uid;
        if (uid == _syncedUid) return;
        if (_syncedUid is not null) Node(UsersTableName, _syncedUid)?.KeepSynced(false);
        if (Node(UsersTableName, uid) is { } own && own.KeepSynced(true).Success) _syncedUid = uid;
    }

    /// <summary>
    /// A best time alone. The service stores a best time and its leaderboard row only with the run that
    /// backs it ("submitRun", sent by the run recorder), so a bare time is not sent: it stays on the device.
    /// </summary>
    public void SaveScore(string levelName, float score) =>
        Log.Info($"The best time of {levelName} goes up with its run; a time alone is not sent");

    /// <summary>Best times alone are not sent either (see <see cref="SaveScore"/>); the merge hands them to the run recorder.</summary>
    public void UpdateHighScores(Dictionary<string, float> oldHighScores) { }

    public void SetDisableAds(bool disableAds)
    {
        if (!userValid && disableAds)
        {
            _diasbleAds = true;
            return;
        }
        if (!CanUseCloud) return;
        if (Node(UsersTableName, Uid, "diasbleAds") is { } node) Written(node.SetNodeAsync(disableAds), "Ad removal");
    }

    /// <summary>Writes a season's star total; the service takes it up to what the stored best times earn (and raises it itself with each submitted run).</summary>
    public void SaveLevelStars(string season, int score) => _ = SaveLevelStarsAsync(season, score);

    public Task<bool> SaveLevelStarsAsync(string season, int score)
    {
        if (!CanUseCloud) return NotWritten;
        return Node(UsersTableName, Uid, LevelStarTableName, season) is { } node ? Written(node.SetNodeAsync(score), "Season stars") : NotWritten;
    }

    /// <summary>Writes the profile's total of a season and claims the reward of the stars just gained.</summary>
    public void SaveLevelStars(Season season, int plusScore)
    {
        if (!CanUseCloud) return;
        var name = season.ToString();
        var total = ApplicationManager.Instance?.currentUser.LevelStars?.GetValueOrDefault(name) ?? 0;
        if (Node(UsersTableName, Uid, LevelStarTableName, name) is { } node) Written(node.SetNodeAsync(total), "Season stars");
        RemoteManager.Instance?.AddFastNewReward($"finish_level_{plusScore * 10}");
    }

    public void SavePlayerName(string? oldName, string newName)
    {
        if (!CanUseCloud || string.IsNullOrEmpty(newName)) return;
        var uid = Uid;
        var name = Node(UsersTableName, uid, "userName");
        var newKey = newName.ToLowerInvariant();
        var entry = Node(UserSearchTableName, newKey, uid);
        var old = !string.IsNullOrEmpty(oldName) && oldName.ToLowerInvariant() != newKey
            ? Node(UserSearchTableName, oldName.ToLowerInvariant(), uid) : null;
        // Two quick renames must land in the order they were made, or the older name (or its index
        // entry) could be written last and stay; each rename's writes wait for the previous one's.
        Interlocked.Increment(ref _writesInFlight); // counted while it waits its turn too
        lock (_nameWritesLock)
            _nameWrites = _nameWrites.ContinueWith(_ => Task.WhenAll(
                name is null ? NotWritten : Written(name.SetNodeAsync(newName), "Player name"),
                entry is null ? NotWritten : Written(entry.SetNodeAsync(newName), "Name index"),
                old is null ? NotWritten : Written(old.RemoveAsync(), "Old name index entry")), TaskScheduler.Default).Unwrap()
                .ContinueWith(_ => Interlocked.Decrement(ref _writesInFlight), TaskScheduler.Default);
    }

    private readonly object _nameWritesLock = new();
    private Task _nameWrites = Task.CompletedTask;

    public void UpdateFavorites()
    {
        if (!CanUseCloud) return;
        var friends = ApplicationManager.Instance?.currentUser.UserFriends ?? new Dictionary<string, string>();
        if (Node(UsersTableName, Uid, UserFriendsTableName) is { } node)
            Written(node.SetRawJsonAsync(UserJson.Write(friends)), "Friends list");
    }

    public void SaveUserSkin()
    {
        if (!CanUseCloud) return;
        try
        {
            var skin = new UserSkin
            {
                userId = Uid,
                userName = PlayerName,
                equippedItems = new Dictionary<string, NetworkItem>
                {
                    [nameof(ItemType.Skin)] = Worn(ItemType.Skin),
                    [nameof(ItemType.Hat)] = Worn(ItemType.Hat),
                    [nameof(ItemType.Body)] = Worn(ItemType.Body),
                    [nameof(ItemType.Trail)] = Worn(ItemType.Trail),
                },
            };
            if (Node(UserSkinsTableName, Uid) is { } node) Written(node.SetRawJsonAsync(UserJson.Write(skin)), "Equipment");
        }
        catch (Exception e) { Log.Error($"SaveUserSkin: {e.Message}"); }

        static NetworkItem Worn(ItemType slot) => new()
        {
            itemId = Preferences.GetString(EquipmentKeys.Item(slot)),
            itemColorId = Preferences.GetString(EquipmentKeys.Color(slot)),
        };
    }

    // ----- reads -----

    private static void OnAnswer<T>(Task<CloudResult<T>> read, Action<CloudResult<T>> handle, string what) =>
        read.ContinueWith(t =>
        {
            try { handle(t.Result); }
            catch (Exception e) { Log.Error($"{what}: {e}"); }
        }, TaskScheduler.Default);

    /// <summary>Profile refresh: the answer goes to the application state, or asks for a new profile.</summary>
    // Refreshes are numbered: an answer that arrives after the answer of a later refresh, or that was
    // asked before a grant the device has already mirrored, is out of date. Merged anyway, its lower
    // count of a just-bought boost would be taken for a use and written back over the purchase.
    private long _profileAsked;
    private long _profileOldest;

    public void GetUserData()
    {
        if (!CanUseCloud || Node(UsersTableName, Uid) is not { } node) return;
        var asked = Interlocked.Increment(ref _profileAsked);
        var missing = node.GetAsync().ContinueWith(t =>
        {
            try
            {
                if (!LatestAnswer(asked)) return false;
                return OwnProfileAnswered(t.Result, asked);
            }
            catch (Exception e)
            {
                Log.Error($"GetUserData: {e}");
                return false;
            }
        }, TaskScheduler.Default);
        RemoteManager.Instance?.AddNewUserWhenMissing(missing);
    }

    /// <summary>True when the answer is not out of date; later answers of earlier refreshes are then dropped.</summary>
    private bool LatestAnswer(long asked) => asked >= RaiseOldest(asked);

    /// <summary>A grant was mirrored on the device: refreshes asked before it can only bring the older profile.</summary>
    public void ProfileGranted()
    {
        RaiseOldest(Interlocked.Read(ref _profileAsked) + 1);
        ApplicationManager.Instance?.WithdrawHandedOver();
    }

    private long RaiseOldest(long value)
    {
        while (true)
        {
            var oldest = Interlocked.Read(ref _profileOldest);
            if (value <= oldest) return oldest;
            if (Interlocked.CompareExchange(ref _profileOldest, value, oldest) == oldest) return value;
        }
    }

    /// <summary>Hands a stored profile to the application state; true when there is no usable one.</summary>
    private bool OwnProfileAnswered(CloudResult<DataSnapshot> answer, long asked)
    {
        if (!answer.Success)
        {
            if (answer.ErrorCode != CloudErrors.Cancelled) Log.Error($"GetUserData Error: {answer.ErrorCode}: {answer.Message}");
            return false;
        }
        var text = answer.Value!.GetRawJsonValue();
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (!UserJson.TryRead<User>(text, out var user, out var error))
        {
            Log.Error($"GetUserData: unreadable profile: {error}");
            return false;
        }
        if (string.IsNullOrEmpty(user.userId)) return true;
        userValid = true;
        ApplicationManager.Instance?.UpdateCurrentUser(user);
        // A grant mirrored meanwhile made it out of date.
        if (asked < Interlocked.Read(ref _profileOldest)) ApplicationManager.Instance?.WithdrawHandedOver(user);
        if (_diasbleAds)
        {
            _diasbleAds = false;
            SetDisableAds(true);
        }
        return false;
    }

    public void GetUserData(string userId)
    {
        var events = Events; // answers go to the listeners of the session that asked
        if (!CanUseCloud || Node(UsersTableName, userId) is not { } node) return;
        OnAnswer(node.GetAsync(), answer =>
        {
            // A waiting screen hears that no record is coming (a deleted account, an unreadable record).
            if (!answer.Success)
            {
                events.OnUserLoadFailed.Raise(nameof(RemoteManager.OnUserLoadFailed));
                return;
            }
            var text = answer.Value!.GetRawJsonValue();
            if (string.IsNullOrWhiteSpace(text))
            {
                Log.Info("ERR no such user");
                events.OnUserLoadFailed.Raise(nameof(RemoteManager.OnUserLoadFailed));
                return;
            }
            // Read whole: the service hands another player's public fields only, the card's level and stars among them.
            if (!UserJson.TryRead<User>(text, out var user))
            {
                events.OnUserLoadFailed.Raise(nameof(RemoteManager.OnUserLoadFailed));
                return;
            }
            _loadedUser = user;
            events.OnDbUserLoaded.Raise(nameof(OnUserLoaded));
            if (!string.IsNullOrEmpty(user.userId)) GetUserSkinData(user.userId);
        }, "GetUserData(userId)");
    }

    // Equipment reads are numbered: the listeners of an earlier read gave up when a later one began,
    // so its answer, coming late, must not end the wait of the later read's listeners.
    private long _skinAsked;

    public void GetUserSkinData(string userId)
    {
        var events = Events; // answers go to the listeners of the session that asked
        // Listeners still waiting for an earlier equipment read give up first.
        events.OnUserSkinFailed.Raise(nameof(OnUserSkinFailed));
        var asked = Interlocked.Increment(ref _skinAsked);
        if (!CanUseCloud || Node(UserSkinsTableName, userId) is not { } node) return;
        OnAnswer(node.GetAsync(), answer =>
        {
            if (Interlocked.Read(ref _skinAsked) != asked) return;
            if (!answer.Success)
            {
                if (answer.ErrorCode != CloudErrors.Cancelled) events.OnUserSkinFailed.Raise(nameof(OnUserSkinFailed));
                return;
            }
            var text = answer.Value!.GetRawJsonValue();
            if (string.IsNullOrWhiteSpace(text))
            {
                Log.Info("ERR no such user skin");
                events.OnUserSkinFailed.Raise(nameof(OnUserSkinFailed));
                return;
            }
            if (!UserJson.TryRead<UserSkin>(text, out var skin)) return;
            _loadedUserSkin = skin;
            events.OnUserSkinLoaded.Raise(nameof(OnUserSkinLoaded));
        }, "GetUserSkinData");
    }

    public void GetLevelsTopScores(string levelName, int topNumb)
    {
        var events = Events; // answers go to the listeners of the session that asked
        if (!CanUseCloud || Node(LevelsSoreTableName, levelName) is not { } node) return;
        _leaderUsers = new List<LeaderUser>();
        OnAnswer(node.OrderByChild("topScore").LimitToFirst(topNumb).GetAsync(), answer =>
        {
            // Each answer stands alone, tagged with its level: a late answer for another board is
            // told apart instead of being mixed into this one's rows. An empty board is an answer
            // too, and so is a failure, so a screen waiting for the list can stop waiting.
            List<LeaderUser> sorted;
            var failed = !answer.Success;
            if (failed) sorted = new();
            else
            {
                var text = answer.Value!.GetRawJsonValue();
                if (string.IsNullOrWhiteSpace(text) || text == "null") sorted = new();
                else if (UserJson.TryRead<Dictionary<string, LeaderUser>>(text, out var rows))
                    sorted = rows.Values.Where(r => r is not null).OrderBy(r => r.topScore).ToList(); // stable
                else return;
            }
            if (!failed) _leaderUsers = sorted;
            var list = new TopList(levelName, sorted, failed, Interlocked.Increment(ref _topSerial));
            ImmutableInterlocked.AddOrUpdate(ref _topLists, levelName, list, (_, _) => list);
            _topList = list;
            events.OnTopLeadersUpdate.Raise(nameof(OnTopLeadersUpdate));
        }, "GetLevelsTopScores");
    }

    public void FindUser(string name)
    {
        var events = Events; // answers go to the listeners of the session that asked
        if (!CanUseCloud || Node(UserSearchTableName) is not { } node || name is null) return;
        _searchResults = new List<NetworkUser>();
        var searched = name.ToLowerInvariant();
        OnAnswer(node.OrderByKey().StartAt(searched).LimitToFirst(SearchLimit).GetAsync(), answer =>
        {
            if (!answer.Success || answer.Value!.GetRawJsonValue() is not { } text) return;
            if (!UserJson.TryRead<Dictionary<string, Dictionary<string, string>>>(text, out var index)) return;
            var found = new List<NetworkUser>(); // only this answer's: an earlier search's late answer is not mixed in
            foreach (var (key, players) in index)
            {
                // A prefix search: the keys from the text onward that begin with it.
                if (!key.ToLowerInvariant().StartsWith(searched, StringComparison.Ordinal) || players is null) continue;
                foreach (var (uid, display) in players)
                    if (!string.IsNullOrEmpty(uid) && display is not null) found.Add(new NetworkUser { userId = uid, userName = display });
            }
            _searchResults = found.OrderBy(u => u.userName, StringComparer.Ordinal).Take(SearchLimit).ToList(); // stable
            _searchedText = name;
            events.OnSearched.Raise(nameof(OnSearched));
        }, "FindUser");
    }
}
