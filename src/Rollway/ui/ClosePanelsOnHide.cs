using Rollway.Engine;

namespace Rollway.UI;

/// <summary>Closes a screen's pop-ups when the screen is hidden, so none is still open the next time it shows.</summary>
public sealed class ClosePanelsOnHide : Behaviour
{
    public readonly List<GameObject?> panels = new();

    protected override void OnDisabled()
    {
        foreach (var p in panels) p.Alive()?.SetActive(false);
    }
}
