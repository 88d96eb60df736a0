using System.Collections;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Menu;
using Rollway.Replay;
using Rollway.UI;

namespace Rollway.Gameplay;

/// <summary>
/// Builds the menu's two level lists from the catalogue, a page per season with the season's star total:
/// the level select, where a level starts (locked levels show the stars they need), and the leaderboard
/// select, where a level's leaderboard opens. Both follow the profile as it changes.
/// </summary>
public sealed class LoadLevels : Behaviour
{
    public LevelsDB? levelsDB;
    /// <summary>Copy of the catalogue order, made when the lists start.</summary>
    public List<Level> levels = new();
    /// <summary>The seasons in page order (page i shows the levels of levelPages[i]).</summary>
    public List<Season> levelPages = new() { Season.Forest, Season.Halloween };
    public PageScroller? pagesHolder;
    public PageScroller? leaderboardPagesHolder;

    /// <summary>Makes an empty season page under a list's content.</summary>
    public Func<Transform, Season, PageHandler>? pageTemplate;
    /// <summary>Makes a page dot in a list's dot row.</summary>
    public Func<UIRect, Image>? dotTemplate;
    /// <summary>Makes a level button (false) or a leaderboard-select button (true) on a page.</summary>
    public Func<Transform, bool, LevelButton>? buttonTemplate;
    /// <summary>Finishes a button's look once it is filled in (its flag: locked).</summary>
    public Action<LevelButton, bool>? buttonStyled;

    public Color goldColor = Color.Hex("#FFC83D");
    public Color silverColor = Color.Hex("#C9D3E6");
    public Color bronzeColor = Color.Hex("#D9894A");
    /// <summary>The leaderboard of one level (a pop-up), opened from the leaderboard select.</summary>
    public GameObject? levelLeaderboardScreen;
    public Label? levelLeaderboardTitle;
    /// <summary>Opens the board of a level id, when the menu has one.</summary>
    public Action<string>? openLeaderboard;
    public GameObject? loadingScreen;

    private bool _subscribed;

    protected override void OnStarted()
    {
        levelsDB ??= ApplicationManager.Instance?.levelsDB ?? Progression.Catalogue.Current?.levels;
        levels = levelsDB is null ? new() : new List<Level>(levelsDB.levels);
        for (int i = 0; i < levels.Count; i++) levels[i].numb = i + 1;
        UpdateLevels();
        ApplicationManager.OnUpdateUserAction += UpdateLevels;
        _subscribed = true;
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) ApplicationManager.OnUpdateUserAction -= UpdateLevels;
    }

    private static User? CurrentUser => ApplicationManager.Instance?.currentUser;

    /// <summary>Rebuilds both lists from the current profile.</summary>
    public void UpdateLevels()
    {
        Populate(pagesHolder, false);
        Populate(leaderboardPagesHolder, true);
        if (GameObject.ActiveInHierarchy) StartRoutine(RefreshNextFrame());
        else RefreshScrollers();
    }

    private IEnumerator RefreshNextFrame()
    {
        yield return null;
        RefreshScrollers();
    }

    private void RefreshScrollers()
    {
        pagesHolder.Alive()?.Refresh();
        leaderboardPagesHolder.Alive()?.Refresh();
    }

    private void Populate(PageScroller? list, bool leaderBoard)
    {
        if (list?.Content is not { IsDestroyed: false } content || pageTemplate is null || buttonTemplate is null) return;
        foreach (var page in content.Transform.Children.ToArray())
        {
            // Out of the page count at once; gone at the end of the frame.
            page.GameObject.SetActive(false);
            Destroy(page.GameObject);
        }
        var stars = CurrentUser?.LevelStars;
        for (int i = 0; i < levelPages.Count; i++)
        {
            var season = levelPages[i];
            var page = pageTemplate(content.Transform, season);
            if (list.Pagination is { IsDestroyed: false } dots && dotTemplate is not null && dots.Transform.ChildCount < levelPages.Count)
                dotTemplate(dots);
            if (page.starsText is { } total)
                total.Text = stars is not null && stars.TryGetValue(LevelsDB.SeasonKey(season), out var n) ? n.ToString() : "0";
            if (page.Levels is not { } holder) continue;
            foreach (var level in levels)
                if (level.season == season) AddButton(holder.Transform, level, leaderBoard);
        }
    }

    private void AddButton(Transform parent, Level level, bool leaderBoard)
    {
        var b = buttonTemplate!(parent, leaderBoard);
        b.GameObject.Name = level.id;
        var id = level.id;
        if (b.button is { } button)
        {
            button.Pressed.Clear();
            button.Pressed.Add(() => Load(id, leaderBoard));
        }
        var user = CurrentUser;
        bool isLocked = !leaderBoard && !LevelsDB.IsUnlocked(level, user?.LevelStars);
        float best = user?.LevelsHighscores is { } times && times.TryGetValue(level.id, out var t) ? t : 0f;

        if (leaderBoard)
        {
            if (b.caption is { } title) title.Text = $"{level.numb}.{level.name}";
            if (b.bestTime is { } time) time.Text = best > 0f ? Extentions.FloatToTime(best) : "None";
        }
        else
        {
            if (b.number is { } number) number.Text = level.numb.ToString();
            if (!isLocked)
            {
                if (b.caption is { } name) name.Text = level.name;
                b.lockMark.Alive()?.SetActive(false);
                b.captionStar.Alive()?.GameObject.SetActive(false);
            }
            else
            {
                // The total the level asks for, as on its record.
                if (b.caption is { } need) need.Text = level.numbStarsToUnlock.ToString();
                b.lockMark.Alive()?.SetActive(true);
                b.captionStar.Alive()?.GameObject.SetActive(true);
                var locked = b.GetComponent<LockedLevel>() ?? b.GameObject.AddComponent<LockedLevel>();
                locked.SetLockButton();
            }
        }

        foreach (var badge in b.badges) badge.Alive()?.SetActive(false);
        if (best > 0f)
        {
            int s = LevelsDB.StarsForTime(level, best);
            var colour = s switch { 3 => goldColor, 2 => silverColor, 1 => bronzeColor, _ => (Color?)null };
            if (colour is { } c && b.background is { } bg) bg.Color = c;
            if (!leaderBoard && s >= 0 && s < b.badges.Length) b.badges[s].Alive()?.SetActive(true);
        }
        buttonStyled?.Invoke(b, isLocked);
    }

    /// <summary>What every button does: start the level, or open its leaderboard.</summary>
    public void Load(string level, bool leaderBoard)
    {
        PlayModeController.CurrentGameMode = GameMode.Normal;
        if (leaderBoard)
        {
            if (!(ApplicationManager.isOnline && (GamesPlatform.IsSignedIn || RemoteManager.IsAuthenticated)))
            {
                Notification.Instanse?.DisplayOfflineMessage();
                return;
            }
            if (openLeaderboard is not null)
            {
                openLeaderboard(level);
                return;
            }
            if (levelLeaderboardTitle is { } title && levelsDB?.GetLevelById(level) is { } l) title.Text = $"{l.numb}.{l.name}";
            levelLeaderboardScreen.Alive()?.SetActive(true);
            return;
        }
        AudioManager.instance.Alive()?.Play(GameSounds.LevelStart);
        ReplayController.useRemoteGhost = false;
        MenuManager.menuStageSelect = 1;
        loadingScreen.Alive()?.SetActive(true);
        SceneLoader.Load(level);
    }
}
