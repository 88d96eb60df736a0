using System.Collections;
using Rollway.Engine;

namespace Rollway.UI;

/// <summary>Hides its object again <see cref="autoDisableTime"/> seconds after each time it is shown (the "GO!" message).</summary>
public sealed class AutoDisable : Behaviour
{
    public float autoDisableTime = 1f;

    protected override void OnEnabled() => StartRoutine(HideLater());

    private IEnumerator HideLater()
    {
        yield return Wait.ForSeconds(autoDisableTime);
        GameObject.SetActive(false);
    }
}
