/*
 * Writes the profile's star count into one label at start and on each profile update.
 */
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Menu;

/// <summary>Shows the player's star coins and follows the profile.</summary>
public sealed class StarPurse : Behaviour
{
    public Label? balance;

    protected override void OnStarted()
    {
        Show();
        ApplicationManager.OnUpdateUserAction += Show;
    }

    /// <summary>
    /// The event is static, so a handler left on it would keep this component reachable and still
    /// called.
    /// </summary>
    protected override void OnDestroyed() => ApplicationManager.OnUpdateUserAction -= Show;

    private void Show()
    {
        if (balance is { IsDestroyed: false } b) b.Text = (ApplicationManager.Instance?.currentUser.stars ?? 0).ToString("N0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
