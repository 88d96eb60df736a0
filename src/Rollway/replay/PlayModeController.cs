using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.Tweens;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Menu;
using Rollway.Progression;
using Rollway.UI;

namespace Rollway.Replay;

/// <summary>
/// The play-mode panel of the main menu: plain play, a race against another player's run on a random
/// open level, and the King tournament; the two racing modes open at a player level. It finds the
/// opponents ("getUsersForRace", or the fixed first opponent for a first race), fetches each one's avatar
/// and equipment, and opens the race preview. The mode chosen is carried into the level scene.
/// </summary>
public sealed partial class PlayModeController : Behaviour
{
    public const string GameModeRaceKey = "GameModeRace";
    public const string GameModeKingKey = "GameModeKing";
    public const string UnlockText = "Unlocked on Level {0}";

    public static GameMode CurrentGameMode = GameMode.Normal;

    /// <summary>The last King race was won (at or under the opponent's best time).</summary>
    public static bool isWinner;

    /// <summary>The opponents found, fastest first; the last one is raced next.</summary>
    public static List<NetworkUser> enemies { get => GameSession.Current.opponents; set => GameSession.Current.opponents = value ?? new(); }

    private static PlayState Play => GameSession.Current.play;

    /// <summary>The level of the tournament being played.</summary>
    public static Level? currentLevel => Play.tournament is { } t ? Catalogue.Current?.levels.GetLevelById(t.levelId) : null;

    /// <summary>A tournament was entered and has not ended.</summary>
    public static bool inTournament => Play.tournament is not null;

    /// <summary>The fixed first opponent, from the settings.</summary>
    public static string firstEnemyId = "rwbot00";

    /// <summary>Picks levels and chance matches; tests give their own.</summary>
    public static Random random = new();

    public GameObject? loading;
    public Label? loadingText;
    public GameObject? playMode;
    public MenuManager? _menuManager;
    public RaceScreenController? _raceScreenController;
    public int raceModeUnlockLevel = 8;
    public Label? raceModeUnlockText;
    public Label? kingModeUnlockText;
    public int kingModeUnlockLevel = 17;
    public string tournirId = "";
    public TournirController? _tournirController;
    /// <summary>The bracket's panel, shown over the play modes.</summary>
    public GameObject? tournirPanel;
    public Label? winMessage;
    public Label? loseMessage;
    public Label? rewardTxt;
    /// <summary>The ticket count beside the buy button.</summary>
    public Label? ticketCount;
    public bool _userIdLoaded;
    public bool _userIdFailed;
    public bool _userAvatarLoaded;
    public bool _userSkinLoaded;
    public bool _userSkinFailed;
    public bool _firstKing;
    public bool _firstRace;

    /// <summary>The menu stage this menu opened at (6 next race, 7 next King race), set by the scene.</summary>
    public int openedAtStage;

    private static PlayModeController? _instance;
    public static PlayModeController? Instance => _instance.Alive();

    /// <summary>A search, an entry or a scoring is under way: presses wait for it.</summary>
    public bool busy { get; private set; }

    protected override void OnCreated() => _instance = this;

    protected override void OnStarted()
    {
        Write(raceModeUnlockText, string.Format(CultureInfo.InvariantCulture, UnlockText, raceModeUnlockLevel));
        Write(kingModeUnlockText, string.Format(CultureInfo.InvariantCulture, UnlockText, kingModeUnlockLevel));
        if (string.IsNullOrEmpty(tournirId)) tournirId = Catalogue.Current?.choices.tournirId ?? "";
        if (_tournirController?.buyButton is { } buy)
        {
            buy.Pressed.Clear();
            buy.Pressed.Add(BuyTicket);
        }
        ApplicationManager.OnUpdateUserAction += UpdateUI;
        RemoteManager.OnUserLoaded += UserLoaded;
        RemoteManager.OnUserLoadFailed += UserLoadFailed;
        DBManager.OnUserLoaded += DbUserLoaded;
        UploadManager.OnDownloadedAvatar += AvatarLoaded;
        DBManager.OnUserSkinLoaded += SkinLoaded;
        DBManager.OnUserSkinFailed += SkinFailed;
        RemoteManager.OnSuccessItemBuy += UpdateUI;
        _firstRace = Preferences.GetInt(GameModeRaceKey) == 0;
        _firstKing = Preferences.GetInt(GameModeKingKey) == 0;
        ResumeTournament();
        UpdateUI();
        if (Play.tournament is { raceOpponent.Length: > 0 }) StartBusy(ScoreKingRace());
        else if (openedAtStage == 6 && CurrentGameMode == GameMode.Race) PlayRaceMode();
        else if (openedAtStage == 7) ShowBracket();
    }

    protected override void OnDestroyed()
    {
        ApplicationManager.OnUpdateUserAction -= UpdateUI;
        RemoteManager.OnUserLoaded -= UserLoaded;
        RemoteManager.OnUserLoadFailed -= UserLoadFailed;
        DBManager.OnUserLoaded -= DbUserLoaded;
        UploadManager.OnDownloadedAvatar -= AvatarLoaded;
        DBManager.OnUserSkinLoaded -= SkinLoaded;
        DBManager.OnUserSkinFailed -= SkinFailed;
        RemoteManager.OnSuccessItemBuy -= UpdateUI;
        if (_instance == this) _instance = null;
    }

    // Answers may come on worker threads: they only set flags.
    private void UserLoaded() => _userIdLoaded = true;
    private void DbUserLoaded() => _userIdLoaded = true;
    private void UserLoadFailed() => _userIdFailed = true;
    private void AvatarLoaded() => _userAvatarLoaded = true;
    private void SkinLoaded() => _userSkinLoaded = true;
    private void SkinFailed() => _userSkinFailed = true;

    /// <summary>The lock badges, the ticket count, and the ticket test (which leaves a running tournament alone).</summary>
    public void UpdateUI()
    {
        int level = PlayerLevel();
        raceModeUnlockText?.Transform.Parent?.GameObject.SetActive(level < raceModeUnlockLevel);
        kingModeUnlockText?.Transform.Parent?.GameObject.SetActive(level < kingModeUnlockLevel);
        Write(ticketCount, Tickets().ToString(CultureInfo.InvariantCulture));
        if (inTournament || busy || resultShown || Play.seating is not null) return;
        SetTournirMode();
    }

    public static int PlayerLevel() => MenuManager.PlayerLevel();

    /// <summary>Tickets the player holds, as the profile counts them.</summary>
    public int Tickets() =>
        ApplicationManager.Instance?.currentUser.items is { } items && items.TryGetValue(tournirId, out var n) ? n : 0;

    /// <summary>The ticket test: with a ticket the bracket offers the seats.</summary>
    public bool SetTournirMode()
    {
        var bracket = _tournirController;
        if (Tickets() <= 0)
        {
            bracket?.ResetTable();
            return false;
        }
        bracket?.SetStartMode();
        return true;
    }

    /// <summary>The locked shake and sound of a mode that the player level does not open yet.</summary>
    public void PlayLocked(Label? badge)
    {
        AudioManager.instance.Alive()?.Play(GameSounds.LevelLocked);
        badge?.Transform.Parent?.PunchScale(0.25f, 0.4f, 8, 1f);
        Notification.Instanse?.DisplayMessage(badge?.Text ?? "Locked");
    }

    /// <summary>Plain play: the level select.</summary>
    public void PlayNormalMode()
    {
        CurrentGameMode = GameMode.Normal;
        _menuManager?.OpenLevelSelectMenu(true);
    }

    /// <summary>A level for a race: one the player's "Forest" stars open, of any season; the first level without any.</summary>
    public static Level? GetRandomUnlockedLevel()
    {
        var levels = Catalogue.Current?.levels.levels ?? ApplicationManager.Instance?.levelsDB?.levels;
        if (levels is null || levels.Count == 0) return null;
        var stars = ApplicationManager.Instance?.currentUser.LevelStars;
        if (stars is null || !stars.TryGetValue("Forest", out var forest)) return levels[0];
        var open = levels.Where(l => l.numbStarsToUnlock <= forest).ToList();
        return open.Count == 0 ? levels[0] : open[random.Next(open.Count)];
    }

    /// <summary>A name for notices: the opponent's, from the ones found.</summary>
    public static string NameOf(string userId)
    {
        var known = enemies.Find(e => e.userId == userId) ?? Play.tournament?.opponents.Find(e => e.userId == userId);
        if (known?.userName is { Length: > 0 } n) return n;
        if (DBManager.Instance?.loadedUser is { } u && u.userId == userId && !string.IsNullOrEmpty(u.userName)) return u.userName!;
        return "The opponent";
    }

    // Without a loading panel nothing can close the search.
    private bool LoadingOpen => loading is null || loading.ActiveSelf;

    private void ShowLoading(string text)
    {
        Write(loadingText, text);
        loading.Alive()?.SetActive(true);
    }

    /// <summary>The loading panel's close: whatever is being looked for is given up.</summary>
    public void CloseLoading() => loading.Alive()?.SetActive(false);

    private void HideLoading() => loading.Alive()?.SetActive(false);

    private void StartBusy(System.Collections.IEnumerator work)
    {
        busy = true;
        StartRoutine(Busy(work));
    }

    private System.Collections.IEnumerator Busy(System.Collections.IEnumerator work)
    {
        yield return work;
        busy = false;
        UpdateUI();
    }

    private static void Notice(string text) => Notification.Instanse?.DisplayMessage(text);

    private static void Write(Label? label, string text)
    {
        if (label is not null && label) label.Text = text;
    }
}
