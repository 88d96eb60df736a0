using Rollway.Backend;
using Rollway.Engine;
using Rollway.Social;
using Rollway.UI;

namespace Rollway.Gameplay;

/// <summary>
/// The finish screen's leaderboard: the level's top three as loaded, with this run put in its
/// place, each with its player's avatar as it arrives. Pressing another player's row races that
/// player on this level; the player's own row does nothing.
/// </summary>
public sealed class FinishScreenController : LeaderboardBase
{
    public const int Shown = 3;

    protected override void OnEnabled()
    {
        ResetRows();
        foreach (var row in rows) if (row) row.GameObject.SetActive(false);
        if (GameManager.Instance?.currentLevel is { } level) UpdateLeaderboard(level.id);
    }

    public override void UpdateUI()
    {
        var gm = GameManager.Instance;
        var top = shown.Take(Shown).ToList();
        var id = PlayerId;
        var list = gm is null || string.IsNullOrEmpty(id) ? top : FinishBoard.WithRun(top, id, PlayerName, gm.elapsedTime, gm.levelHighscore);
        shown = list.Take(Shown).ToList();
        FillRows(shown);
        for (int i = 0; i < rows.Count; i++)
        {
            if (!rows[i]) continue;
            rows[i].GameObject.SetActive(i < shown.Count);
            rows[i].SetPlace(i + 1);
        }
    }

    /// <summary>Races the player of the row on this level; offline, the offline notice.</summary>
    public override void LoadUser(string userId)
    {
        if (userId.Length == 0 || userId == PlayerId) return;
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
