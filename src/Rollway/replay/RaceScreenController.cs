using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;
using Rollway.Progression;
using Rollway.UI;

namespace Rollway.Replay;

/// <summary>
/// The race preview: the level, the opponent and the player side by side (name, best time on the
/// level, avatar, upgrades), and the go button that fetches the opponent's run and starts the race.
/// </summary>
public sealed class RaceScreenController : RaceControllerBase
{
    public Button? goButton;
    public Label? levelNameLabel;
    public Label? levelNumber;
    public Label? playerName;
    public Label? playerScore;
    public RaceUser? playerImg;
    public Label? yourScore;
    public Label? yourName;
    public RaceUser? yourImg;
    /// <summary>Says when the level is one the level select still shows locked.</summary>
    public Label? lockedNote;

    /// <summary>The opponent shown: the one the go button races, and the ghost's owner.</summary>
    public NetworkUser? opponent;

    private static RaceScreenController? _instance;
    public static RaceScreenController? Instance => _instance.Alive();

    protected override void OnCreated() => _instance = this;

    protected override void OnDestroyed()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>A leaderboard row: its time, and the default look on the card.</summary>
    public void LoadRaceScreen(string levelId, LeaderUser row)
    {
        var user = new NetworkUser
        {
            userId = row.userId, userName = row.userName,
            LevelsHighscores = new Dictionary<string, float> { [levelId] = row.topScore },
        };
        Fill(levelId, user, row.topScore);
        playerImg?.SetDefault();
        // The ghost wears the opponent's items: their equipment is read while the player looks.
        var db = DBManager.Instance;
        if (db is not null && !string.IsNullOrEmpty(row.userId))
        {
            db.loadedUser = user;
            db.loadedUserSkin = null;
            db.GetUserSkinData(row.userId);
        }
    }

    /// <summary>A full player record: their best time on the level, and their card.</summary>
    public void LoadRaceScreen(string levelId, NetworkUser user, Picture? avatar = null)
    {
        float theirs = user.LevelsHighscores is { } times && times.TryGetValue(levelId, out var t) ? t : 0f;
        Fill(levelId, user, theirs);
        playerImg?.SetUser(user, avatar);
        if (DBManager.Instance is { } db && db.loadedUser?.userId != user.userId) db.loadedUser = user;
    }

    private void Fill(string levelId, NetworkUser user, float theirs)
    {
        opponent = user;
        Write(playerScore, theirs > 0 ? Extentions.FloatToTime(theirs) : "0:00");
        var level = Catalogue.Current?.levels.GetLevelById(levelId);
        Write(levelNumber, level?.numb.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "");
        Write(levelNameLabel, level?.name ?? levelId);
        Write(playerName, user.userName ?? "");
        var me = ApplicationManager.Instance?.currentUser;
        var ownName = RemoteManager.Instance?.PlayerName;
        if (string.IsNullOrEmpty(ownName)) ownName = me?.userName;
        Write(yourName, string.IsNullOrEmpty(ownName) ? "You" : ownName);
        float mine = me?.LevelsHighscores is { } best && best.TryGetValue(levelId, out var m) ? m : 0f;
        Write(yourScore, mine > 0 ? Extentions.FloatToTime(mine) : "0:00");
        if (lockedNote is not null && lockedNote)
        {
            bool locked = level is not null && !LevelOpenInItsSeason(level, me);
            lockedNote.GameObject.SetActive(locked);
            lockedNote.Text = locked ? "Races pick levels by your Forest stars: this one is still locked in the level select." : "";
        }
        if (goButton is not null)
        {
            goButton.Pressed.Clear();
            var id = user.userId ?? "";
            goButton.Pressed.Add(() => LoadLevel(levelId, id, true, true));
        }
        GameObject.SetActive(true);
        if (me is not null) yourImg?.SetUser(me, Avatar.LoadImage(true));
    }

    private static bool LevelOpenInItsSeason(Level level, User? me)
    {
        if (level.numbStarsToUnlock <= 0) return true;
        int stars = me?.LevelStars is { } totals && totals.TryGetValue(LevelsDB.SeasonKey(level.season), out var n) ? n : 0;
        return stars >= level.numbStarsToUnlock;
    }

    private static void Write(Label? label, string text)
    {
        if (label is not null && label) label.Text = text;
    }
}
