/*
 * Subscribes a label to the static profile notice on creation, then draws once at start, since the
 * notice brings only later changes.
 */
using System.Globalization;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Shop;

/// <summary>A star balance on screen: shows the player's stars and follows every profile change.</summary>
public sealed class StarsUpdater : Behaviour
{
    public Label? stars;

    protected override void OnCreated() => ApplicationManager.OnUpdateUserAction += UpdateStars;

    protected override void OnStarted() => UpdateStars();

    /// <summary>
    /// The event is static, so a handler left on it would keep this destroyed object referenced and
    /// called.
    /// </summary>
    protected override void OnDestroyed() => ApplicationManager.OnUpdateUserAction -= UpdateStars;

    public void UpdateStars()
    {
        // Without a manager the label shows 0; 12345 shows as 12,345 whatever the device's
        // culture.
        if (stars is { IsDestroyed: false } label)
            label.Text = (ApplicationManager.Instance?.currentUser.stars ?? 0).ToString("N0", CultureInfo.InvariantCulture);
    }
}
