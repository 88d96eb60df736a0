using Rollway.Engine;

namespace Rollway.UI;

/// <summary>The same as <see cref="SetActiveObj"/> for the customisation scene's panels, always with sounds.</summary>
public sealed class SetActiveObjCust : Behaviour
{
    protected override void OnEnabled()
    {
        OpenPanels.Customize.Push(GameObject);
        AudioManager.instance.Alive()?.Play(GameSounds.OpenButton);
    }

    protected override void OnDisabled()
    {
        OpenPanels.Customize.TryPop(out _);
        AudioManager.instance.Alive()?.Play(GameSounds.BackButton);
    }
}
