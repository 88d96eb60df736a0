using Rollway.Engine;
using Rollway.Engine.Tweens;
using Rollway.Engine.UI;
using Rollway.UI;

namespace Rollway.Gameplay;

/// <summary>A locked level's button: a press shakes the lock and plays "LevelLocked" instead of loading.</summary>
public sealed class LockedLevel : Behaviour
{
    public StateAnimator? lockIcon;

    public void SetLockButton()
    {
        if (GetComponent<Button>() is not { } button) return;
        button.Pressed.Clear();
        button.Pressed.Add(PlayLocked);
    }

    public void PlayLocked()
    {
        lockIcon.Alive()?.Play(AnimationStates.LockedLevel);
        AudioManager.instance.Alive()?.Play(GameSounds.LevelLocked);
    }
}
