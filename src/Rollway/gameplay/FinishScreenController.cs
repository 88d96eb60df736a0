using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.UI;

namespace Rollway.Gameplay;

/// <summary>
/// The finish screen's leaderboard: the level's top three as loaded, with this run put in its
/// place. Pressing another player's row races that player on this level; the player's own row
/// does nothing.
/// </summary>
public sealed class FinishScreenController : Behaviour
{
    public const int Requested = 100;

    /// <summary>One row each: place, name, time, and the button over it.</summary>
    public readonly List<(Label Place, Label Name, Label Time, Button Row)> rows = new();
    public Label? emptyText;

    /// <summary>The rows shown, in order.</summary>
    public List<LeaderUser> shown { get; private set; } = new();

    private volatile bool _loaded;

    protected override void OnEnabled()
    {
        DBManager.OnTopLeadersUpdate += Loaded;
        Draw(new List<LeaderUser>());
        if (GameManager.Instance?.currentLevel is { } level) DBManager.Instance?.GetLevelsTopScores(level.id, Requested);
    }

    protected override void OnDisabled() => DBManager.OnTopLeadersUpdate -= Loaded;

    // Database answers arrive on worker threads: only the flag is set there.
    private void Loaded() => _loaded = true;

    protected override void OnFrame()
    {
        if (!_loaded) return;
        _loaded = false;
        var gm = GameManager.Instance;
        var top = DBManager.Instance?.leaderUsers.Take(3).ToList() ?? new List<LeaderUser>();
        var id = RemoteManager.Instance?.PlayerId ?? "";
        var name = RemoteManager.Instance?.PlayerName ?? "";
        Draw(gm is null || string.IsNullOrEmpty(id) ? top : FinishBoard.WithRun(top, id, name, gm.elapsedTime, gm.levelHighscore));
    }

    public void UpdateUI() => Draw(shown);

    private void Draw(List<LeaderUser> list)
    {
        shown = list;
        emptyText.Alive()?.GameObject.SetActive(list.Count == 0);
        var me = RemoteManager.Instance?.PlayerId;
        for (int i = 0; i < rows.Count; i++)
        {
            var (place, name, time, row) = rows[i];
            bool has = i < list.Count;
            row.GameObject.SetActive(has);
            if (!has) continue;
            var entry = list[i];
            place.Text = (i + 1).ToString(CultureInfo.InvariantCulture);
            name.Text = entry.userName ?? "";
            name.Color = entry.userId == me ? Theme.Default.Primary : Theme.Default.Text;
            time.Text = Extentions.FloatToTime(entry.topScore);
            var userId = entry.userId ?? "";
            row.Pressed.Clear();
            row.Pressed.Add(() => LoadUser(userId));
        }
    }

    /// <summary>Races the player of the row on this level; offline, the offline notice.</summary>
    public void LoadUser(string userId)
    {
        if (userId.Length == 0 || userId == RemoteManager.Instance?.PlayerId) return;
        if (!DBManager.CanUseCloud)
        {
            Notification.Instanse?.DisplayOfflineMessage();
            return;
        }
        DBManager.Instance?.GetUserSkinData(userId);
        var gm = GameManager.Instance;
        if (gm?.currentLevel is { } level) gm.raceController.Alive()?.LoadLevel(level.id, userId, false, true);
    }
}
