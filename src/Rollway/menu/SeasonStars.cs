/*
 * Fills each season's label at start and again on each profile update, until destruction ends the
 * subscription.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Gameplay;

namespace Rollway.Menu;

/// <summary>Shows the player's star total of each season and follows the profile.</summary>
public sealed class SeasonStars : Behaviour
{
    public Dictionary<Season, Label> totals = new();

    protected override void OnStarted()
    {
        Show();
        ApplicationManager.OnUpdateUserAction += Show;
    }

    protected override void OnDestroyed() => ApplicationManager.OnUpdateUserAction -= Show;

    private void Show()
    {
        var stars = ApplicationManager.Instance?.currentUser.LevelStars;
        // Destroyed labels are skipped; a season the profile has no entry for, or a missing
        // ApplicationManager, reads "0".
        foreach (var (season, label) in totals)
            if (!label.IsDestroyed)
                label.Text = stars is not null && stars.TryGetValue(LevelsDB.SeasonKey(season), out var n) ? n.ToString() : "0";
    }
}
