using Rollway.Engine;
using Rollway.Gameplay;
using Rollway.Replay;

namespace Rollway.Scenes;

/// <summary>Shows the "Hide ghost" switch only where there is a ghost to hide: a ghost races this run, or
/// the player has a best run here (the ghost they switched off) or races someone else's.</summary>
public sealed class GhostPanelSwitch : Behaviour
{
    public GameObject? panel;

    protected override void OnFrame()
    {
        if (panel is null || !panel) return;
        var run = GameManager.Instance;
        bool ghost = run is not null && ((run.ghostInstance is { } g && g) || run.levelHighscore > 0 || ReplayController.useRemoteGhost);
        if (panel.ActiveSelf != ghost) panel.SetActive(ghost);
    }
}
