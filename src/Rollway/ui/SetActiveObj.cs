using Rollway.Engine;

namespace Rollway.UI;

/// <summary>A pop-up of the main menu: opening it puts it on top of the menu's open panels (so the back
/// key closes it first) with the "OpenButton" sound, closing takes it off with "BackButton".</summary>
public sealed class SetActiveObj : Behaviour
{
    public bool playSound = true;

    protected override void OnEnabled()
    {
        OpenPanels.Menu.Push(GameObject);
        if (playSound) AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
    }

    protected override void OnDisabled()
    {
        OpenPanels.Menu.TryPop(out _);
        if (playSound) AudioManager.instance.Alive()?.Play(GameSounds.BackButton);
    }
}
