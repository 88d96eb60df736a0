using Rollway.Engine;

namespace Rollway.UI;

/// <summary>Scenery with a see-through stand-in: the camera swaps it in while the object blocks the view of the marble.</summary>
public sealed class HidableObj : Behaviour
{
    public GameObject? replace;
    public GameObject? hidden;

    protected override void OnStarted()
    {
        StartHidden();
        FinishHidden();
    }

    public void StartHidden()
    {
        replace.Alive()?.SetActive(false);
        hidden.Alive()?.SetActive(true);
    }

    public void FinishHidden()
    {
        replace.Alive()?.SetActive(true);
        hidden.Alive()?.SetActive(false);
    }
}
