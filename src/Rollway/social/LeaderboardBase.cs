using System.Collections;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;

namespace Rollway.Social;

/// <summary>
/// A list of a level's fastest players: asks for the top list, shows a progress state until it
/// arrives, fills the rows (the player's own highlighted, each a button that opens that player) and
/// puts each player's avatar in as it arrives. An answer for another level than the one asked for
/// last (two boards opened quickly) is dropped.
/// </summary>
public class LeaderboardBase : Behaviour
{
    public const int Requested = 100;
    /// <summary>How long the progress state waits for the list before it says it did not come.</summary>
    public const float WaitSeconds = 10f;

    public const string LoadingText = "Loading...";
    public const string EmptyText = "No times on this level yet.";
    public const string FailedText = "The leaderboard did not load. Try again later.";

    /// <summary>The rows, in order.</summary>
    public readonly List<LeaderboardRow> rows = new();
    public Level? currentLevel;
    public Color myColor = Theme.Default.Primary.WithAlpha(0.45f);
    public Color oldColor = new(0, 0, 0, 0);
    /// <summary>Set by the top-list notice (on a worker thread), consumed on the next frame.</summary>
    public volatile bool updateUI;

    /// <summary>Shown while the list is on its way, with its text in <see cref="status"/>.</summary>
    public GameObject? loading;
    public Label? status;
    public AvatarDownloads? avatars;

    /// <summary>The list the rows show.</summary>
    public List<LeaderUser> shown { get; protected set; } = new();

    /// <summary>The level whose list was asked for last; answers for any other are dropped.</summary>
    protected string askedLevel = "";

    /// <summary>The number of the last answer seen when the list was asked for; only later answers count.</summary>
    private long _since;
    private int _request;

    protected static string PlayerId => RemoteManager.Instance?.PlayerId ?? "";
    protected static string PlayerName => RemoteManager.Instance?.PlayerName ?? "";

    protected override void OnCreated() => DBManager.OnTopLeadersUpdate += UpdatedLeaderboardRecived;

    protected override void OnStarted()
    {
        if (avatars is not null) avatars.Arrived += AvatarArrived;
    }

    protected override void OnDestroyed()
    {
        DBManager.OnTopLeadersUpdate -= UpdatedLeaderboardRecived;
        if (avatars is not null) avatars.Arrived -= AvatarArrived;
    }

    /// <summary>Asks for the top list of a level, by id, and shows the progress state.</summary>
    public void UpdateLeaderboard(string level)
    {
        currentLevel = Catalogue()?.GetLevelById(level) ?? new Level { id = level };
        askedLevel = level;
        avatars?.ClearQueue();
        var request = ++_request;
        SetStatus(LoadingText);
        _since = DBManager.Instance?.topListSerial ?? 0;
        DBManager.Instance?.GetLevelsTopScores(level, Requested);
        if (GameObject.ActiveInHierarchy) StartRoutine(GiveUp(request));
    }

    private IEnumerator GiveUp(int request)
    {
        yield return Wait.ForRealSeconds(WaitSeconds);
        if (request == _request && loading.Alive() is { ActiveSelf: true }) SetStatus(FailedText);
    }

    /// <summary>The notice handler (on a worker thread): only sets the flag.</summary>
    public void UpdatedLeaderboardRecived() => updateUI = true;

    protected override void OnFrame()
    {
        if (!updateUI) return;
        updateUI = false;
        // The answer for the level asked for last, if it came since; answers for other levels are not looked at.
        var list = DBManager.Instance?.TopListFor(askedLevel);
        if (list is null || list.serial <= _since) return;
        _since = list.serial;
        ++_request; // the wait is over
        if (list.failed)
        {
            SetStatus(FailedText);
            return;
        }
        shown = new List<LeaderUser>(list.rows);
        UpdateUI();
        SetStatus(shown.Count == 0 ? EmptyText : null);
    }

    /// <summary>Fills the rows from <see cref="shown"/>.</summary>
    public virtual void UpdateUI() => FillRows(shown);

    protected void FillRows(IReadOnlyList<LeaderUser> list)
    {
        var me = PlayerId;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = rows[i];
            if (!row) continue;
            if (i < list.Count)
            {
                var entry = list[i];
                row.Show(entry, entry.userId == me && me.Length > 0 ? myColor : oldColor, LoadUser);
                avatars?.Request(entry.userId ?? "");
            }
            else row.Clear(oldColor);
        }
    }

    /// <summary>Empties every row, as before a new list.</summary>
    public void ResetRows()
    {
        shown = new List<LeaderUser>();
        foreach (var row in rows) if (row) row.Clear(oldColor);
    }

    /// <summary>A row's press: opens that player. Nothing here; each board decides.</summary>
    public virtual void LoadUser(string userId) { }

    /// <summary>Shows the progress state with a text, or hides it (null).</summary>
    protected void SetStatus(string? text)
    {
        if (status is not null) status.Text = text ?? "";
        loading.Alive()?.SetActive(text is not null);
    }

    private void AvatarArrived(string uid, Picture? picture)
    {
        foreach (var row in rows)
            if (row && row.userId == uid) row.SetAvatar(picture);
    }

    protected static LevelsDB? Catalogue() => ApplicationManager.Instance?.levelsDB ?? Progression.Catalogue.Current?.levels;
}
