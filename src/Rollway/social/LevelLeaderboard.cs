using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Menu;
using Rollway.Replay;
using Rollway.UI;

namespace Rollway.Social;

/// <summary>
/// The main menu's board of one level: its top 100, the player's best time and rank (exact inside the
/// top list, and beyond it the service's count when it gives one, else an estimate, with a line saying
/// which is shown), and the profile card of a chosen player.
/// </summary>
public sealed class LevelLeaderboard : LeaderboardBase
{
    public const string RankSuffix = "Rank";
    public const string ExactNote = "Exact rank";
    public const string CountingNote = "Counting your place...";
    public const string NoTimeNote = "Finish the level to get a rank.";
    public const string BeyondNote = "Beyond the top 100";

    public DensityCurve animationCurve = DensityCurve.Default;
    /// <summary>The player's own avatar.</summary>
    public Image? image;
    public Label? levelHighScore;
    public Label? levelRank;
    /// <summary>Says what the rank rests on: exact, or estimated from how many players.</summary>
    public Label? rankNote;
    public Label? title;
    /// <summary>Makes one row under the content.</summary>
    public Func<Transform, LeaderboardRow>? playerPrefab;
    public Transform? Content;
    public ScrollList? scroll;
    public UserScreenController? userCard;
    /// <summary>The board itself, shown by <see cref="LoadLeaderboard"/>.</summary>
    public GameObject? screen;

    /// <summary>The rank last shown, and what it rests on.</summary>
    public Rank rank { get; private set; } = Rank.None;

    private Task<Rank>? _lookup;

    /// <summary>The service is still being asked for the rank beyond the list.</summary>
    public bool RankPending => _lookup is not null;
    private string _lookupLevel = "";

    /// <summary>Makes the 100 rows: each numbered, with a disc of its own colour until an avatar arrives.</summary>
    public void Initialize()
    {
        if (playerPrefab is null || Content is null || rows.Count > 0) return;
        var random = new Random();
        for (int k = 1; k <= Requested; k++)
        {
            var row = playerPrefab(Content);
            row.SetPlace(k);
            row.SetIconColor(Swatch.Random(random));
            if (oldColor == new Color(0, 0, 0, 0) && row.background is { } bg) oldColor = bg.Color;
            rows.Add(row);
        }
        ResetRows();
    }

    /// <summary>Opens the board of a level id; offline or signed out, the offline notice.</summary>
    public void LoadLeaderboard(string level)
    {
        if (!DBManager.CanUseCloud)
        {
            Notification.Instanse?.DisplayOfflineMessage();
            return;
        }
        // Shown first: the wait for the list runs on the board.
        screen.Alive()?.SetActive(true);
        Initialize();
        ResetRows();
        scroll?.ScrollToTop();
        if (image is not null) image.Picture = Avatar.LoadImage(true);
        _lookup = null;
        UpdateLeaderboard(level);
        var l = currentLevel!;
        if (title is not null) title.Text = l.numb > 0 ? $"{l.numb}. {l.name}" : l.id;
        var best = BestTime(level);
        if (levelHighScore is not null) levelHighScore.Text = best > 0 ? Extentions.FloatToTime(best) : "0.00";
        var stored = Preferences.GetString(level + RankSuffix, "None");
        if (levelRank is not null) levelRank.Text = best > 0 ? stored : "None";
        if (rankNote is not null) rankNote.Text = best > 0 ? CountingNote : NoTimeNote;
        rank = Rank.None;
    }

    public void Close() => screen.Alive()?.SetActive(false);

    public override void UpdateUI()
    {
        var list = new List<LeaderUser>(shown);
        CalculateRank(list);
        shown = list.Take(Requested).ToList();
        FillRows(shown);
    }

    /// <summary>The player's rank from the list (the player's row is put in when the best time enters it).</summary>
    public void CalculateRank(List<LeaderUser> list)
    {
        var level = askedLevel;
        var best = BestTime(level);
        var players = RemoteManager.Instance?.numberOfUsers ?? 0;
        var found = LeaderboardRank.Calculate(list, PlayerId, PlayerName, best, players, animationCurve);
        Show(level, found);
        // Beyond the list: the service may know the exact place; until it answers the estimate stands.
        if (found.Kind is RankKind.Estimated or RankKind.Beyond && PlayerId.Length > 0)
        {
            _lookupLevel = level;
            _lookup = RankLookup.FindAsync(level, PlayerId, best, animationCurve, players);
        }
    }

    protected override void OnFrame()
    {
        base.OnFrame();
        if (_lookup is not { IsCompleted: true } done) return;
        _lookup = null;
        if (_lookupLevel != askedLevel || !done.IsCompletedSuccessfully) return;
        Show(_lookupLevel, done.Result);
    }

    private void Show(string level, Rank found)
    {
        rank = found;
        if (levelRank is not null) levelRank.Text = found.Text;
        Preferences.SetString(level + RankSuffix, found.Text);
        if (rankNote is null) return;
        rankNote.Text = found.Kind switch
        {
            RankKind.Exact => ExactNote,
            RankKind.Estimated => string.Format(CultureInfo.InvariantCulture, "Estimated from {0:N0} players", found.Players),
            RankKind.Beyond => BeyondNote,
            _ => BestTime(level) > 0 ? "Too slow to rank" : NoTimeNote,
        };
    }

    /// <summary>Opens the card of a row's player; offline, the offline notice.</summary>
    public override void LoadUser(string userId)
    {
        if (string.IsNullOrEmpty(userId)) return;
        if (!DBManager.CanUseCloud)
        {
            Notification.Instanse?.DisplayOfflineMessage();
            return;
        }
        var row = shown.Find(r => r.userId == userId);
        var level = currentLevel;
        // The card races the row's player on this board's level, once the player has opened it.
        Action? race = row is not null && level is not null && LevelsDB.IsUnlocked(level, ApplicationManager.Instance?.currentUser.LevelStars)
            ? () => RaceStarts.FromRow(level.id, row)
            : null;
        userCard?.Open(userId, row?.userName ?? "", race, level is null ? "" : $"Race on {level.name}");
        // A race started from the card comes back to the leaderboards.
        MenuManager.menuStageSelect = 2;
    }

    private static float BestTime(string level) =>
        ApplicationManager.Instance?.currentUser.LevelsHighscores is { } times && times.TryGetValue(level, out var t) && t > 0 ? t : 0f;
}
