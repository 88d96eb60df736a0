using System.Collections;
using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Menu;
using Rollway.UI;

namespace Rollway.Social;

/// <summary>
/// The friends screen: the player's friends, a search of players by the start of their name, and the
/// profile card of any listed player. The friends list lives in the profile and is written whole to
/// the cloud (and kept on the device) on every change.
/// </summary>
public sealed class FavoritesController : Behaviour
{
    public const string NoResultsText = "No Results";
    public const string NoneText = "None";
    public const string SearchingText = "Searching...";
    public const string SearchFailedText = "The search did not answer. Try again.";

    /// <summary>Makes one player row under a list.</summary>
    public Func<Transform, PlayerRow>? baseUserPrefab;
    public Transform? frendsList;
    public int friendsMax = 30;
    public string minNameLenthErrorMessage = "Type at least 3 letters of a name.";
    public Transform? resultList;
    /// <summary>Set by the searched notice (on a worker thread), consumed on the next frame.</summary>
    public volatile bool searched;
    public TextInput? searchInput;
    public Button? searchUser;
    public Label? usersCount;
    /// <summary>How long a search may take before the button comes back (real seconds).</summary>
    public float searchSeconds = 8f;
    public UserScreenController? userScreen;
    public AvatarDownloads? avatars;
    /// <summary>Set by the user-updated notice, consumed on the next frame.</summary>
    public volatile bool userUpdated;

    private readonly Random _random = new();
    private readonly Dictionary<string, Color> _discs = new(StringComparer.Ordinal);
    private readonly List<PlayerRow> _rows = new();
    private List<NetworkUser> _results = new();
    private string _searchFor = "";
    private int _search;
    private bool _waiting;
    private bool _answered;

    private static Dictionary<string, string> Friends
    {
        get
        {
            var user = ApplicationManager.Instance?.currentUser;
            if (user is null) return new();
            return user.UserFriends ??= new();
        }
    }

    private static string PlayerId => RemoteManager.Instance?.PlayerId ?? "";

    private bool _ready;
    private AvatarDownloads? _listening;

    // Listening from the start: a search may be started (and answered) before the screen's first frame.
    protected override void OnCreated()
    {
        DBManager.OnSearched += Searched;
        ApplicationManager.OnUpdateUserAction += UserUpdated;
    }

    protected override void OnStarted() => Ready();

    private void Ready()
    {
        if (_ready) return;
        _ready = true;
        _listening = avatars;
        if (_listening is not null) _listening.Arrived += AvatarArrived;
        searchInput?.Submitted.Add(_ => FindUser());
        PopulateFriends();
        if (!_waiting && !_answered) ShowResults(Array.Empty<NetworkUser>(), null);
    }

    protected override void OnDestroyed()
    {
        DBManager.OnSearched -= Searched;
        ApplicationManager.OnUpdateUserAction -= UserUpdated;
        if (_listening is not null) _listening.Arrived -= AvatarArrived;
    }

    private void Searched() => searched = true;

    private void UserUpdated() => userUpdated = true;

    protected override void OnFrame()
    {
        if (searched)
        {
            searched = false;
            // Only the answer to the search on screen; an earlier one's late answer is dropped.
            if (_waiting && DBManager.Instance is { } db && db.searchedText == _searchFor)
            {
                _waiting = false;
                _results = new List<NetworkUser>(db.searchResults);
                _answered = true;
                PopulateResults();
            }
        }
        if (userUpdated)
        {
            userUpdated = false;
            PopulateFriends();
        }
    }

    private static bool Online()
    {
        if (DBManager.CanUseCloud) return true;
        Notification.Instanse?.DisplayOfflineMessage();
        return false;
    }

    /// <summary>The search button: the players whose name begins with the text.</summary>
    public void FindUser()
    {
        Ready();
        if (!Online()) return;
        var text = (searchInput?.Text ?? "").Trim();
        if (text.Length <= 2)
        {
            Notification.Instanse?.DisplayMessage(minNameLenthErrorMessage);
            return;
        }
        AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
        _searchFor = text;
        _waiting = true;
        var search = ++_search;
        if (searchUser is not null) searchUser.Interactable = false;
        ShowResults(Array.Empty<NetworkUser>(), SearchingText);
        DBManager.Instance?.FindUser(text);
        if (GameObject.ActiveInHierarchy) StartRoutine(GiveUp(search));
    }

    // A search that never answers must not leave the button off for good.
    private IEnumerator GiveUp(int search)
    {
        yield return Wait.ForRealSeconds(searchSeconds);
        if (search != _search || !_waiting) yield break;
        _waiting = false;
        if (searchUser is not null) searchUser.Interactable = true;
        ShowResults(Array.Empty<NetworkUser>(), NoResultsText);
        Notification.Instanse?.DisplayErrorMessage(SearchFailedText);
    }

    /// <summary>Rebuilds the result rows: neither friends nor the player; "No Results" when none is left.</summary>
    public void PopulateResults()
    {
        var friends = Friends;
        var me = PlayerId;
        var shown = _results.Where(u => !string.IsNullOrEmpty(u.userId) && u.userId != me && !friends.ContainsKey(u.userId!)).ToList();
        ShowResults(shown, shown.Count == 0 ? NoResultsText : null);
        if (searchUser is not null) searchUser.Interactable = true;
    }

    /// <summary>The results on screen (only those a search just found, shown or filtered).</summary>
    public IReadOnlyList<string> ResultNames => Names(resultList);

    /// <summary>The friends on screen, in order.</summary>
    public IReadOnlyList<string> FriendNames => Names(frendsList);

    private static List<string> Names(Transform? list) =>
        list is null ? new() : list.Children.Where(c => c.GameObject.ActiveSelf)
            .Select(c => c.GameObject.GetComponent<PlayerRow>()?.userName?.Text ?? "").ToList();

    private void ShowResults(IReadOnlyList<NetworkUser> users, string? message)
    {
        Rebuild(resultList, users.Select(u => (u.userId!, u.userName ?? "")).ToList(), message);
    }

    /// <summary>Rebuilds the friend rows, by name; "None" when there are none; the count beside them.</summary>
    public void PopulateFriends()
    {
        var friends = Friends.OrderBy(f => f.Value, StringComparer.OrdinalIgnoreCase).ThenBy(f => f.Key, StringComparer.Ordinal)
            .Select(f => (f.Key, f.Value)).ToList();
        Rebuild(frendsList, friends, friends.Count == 0 ? NoneText : null);
        if (usersCount is not null) usersCount.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Friends.Count, friendsMax);
    }

    private void Rebuild(Transform? list, List<(string Id, string Name)> players, string? message)
    {
        if (list is null || baseUserPrefab is null) return;
        foreach (var child in list.Children.ToArray())
        {
            if (child.GameObject.GetComponent<PlayerRow>() is { } old) _rows.Remove(old);
            child.GameObject.SetActive(false);
            Destroy(child.GameObject);
        }
        if (message is not null)
        {
            var note = baseUserPrefab(list);
            if (note.userName is not null) note.userName.Text = message;
            note.icon?.GameObject.SetActive(false);
            if (note.button is not null) note.button.Interactable = false;
            return;
        }
        foreach (var (id, name) in players)
        {
            var row = baseUserPrefab(list);
            row.userId = id;
            if (row.userName is not null) row.userName.Text = name;
            row.SetAvatar(null, Disc(id));
            row.button?.Pressed.Add(() => LoadUser(id, name));
            _rows.Add(row);
            avatars?.Request(id);
        }
    }

    private Color Disc(string id)
    {
        if (!_discs.TryGetValue(id, out var c)) _discs[id] = c = Swatch.Random(_random);
        return c;
    }

    private void AvatarArrived(string uid, Picture? picture)
    {
        foreach (var row in _rows)
            if (row && row.userId == uid) row.SetAvatar(picture, Disc(uid));
    }

    /// <summary>A row's press: the player's profile card.</summary>
    public void LoadUser(string userId, string userName)
    {
        if (!Online()) return;
        userScreen?.Open(userId, userName);
        // A race started from the card comes back to the friends.
        MenuManager.menuStageSelect = 3;
    }

    public bool IsFriend(string userId) => Friends.ContainsKey(userId);

    /// <summary>Adds a friend, unless the list is full; written to the profile at once.</summary>
    public void AddUserToFav(string userId, string userName)
    {
        if (!Online()) return;
        if (string.IsNullOrEmpty(userId) || userId == PlayerId) return;
        var friends = Friends;
        if (friends.ContainsKey(userId)) return;
        if (friends.Count >= friendsMax)
        {
            Notification.Instanse?.DisplayErrorMessage(string.Format(CultureInfo.InvariantCulture, "You have {0} out of {1} friends", friendsMax, friendsMax));
            return;
        }
        AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
        friends[userId] = userName;
        Changed();
    }

    /// <summary>Removes a friend; written to the profile at once.</summary>
    public void RemoveUserFromFav(string userId)
    {
        AudioManager.instance.Alive()?.Play(GameSounds.BackButton);
        if (!Online()) return;
        if (!Friends.Remove(userId)) return;
        Changed();
    }

    private void Changed()
    {
        DBManager.Instance?.UpdateFavorites();
        ApplicationManager.Instance?.SaveCurrentUser();
        PopulateFriends();
        if (_answered && !_waiting) PopulateResults();
        userScreen?.RefreshFriendButton();
    }
}
