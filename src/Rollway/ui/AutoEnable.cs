using System.Collections;
using Rollway.Engine;

namespace Rollway.UI;

/// <summary>Shows <see cref="objectToEnable"/> <see cref="timeDelay"/> seconds after its own object is
/// shown, and hides it at once when its own object is hidden.</summary>
public sealed class AutoEnable : Behaviour
{
    public GameObject? objectToEnable;
    public float timeDelay = 3f;

    private Routine? _pending;

    protected override void OnCreated() => objectToEnable.Alive()?.SetActive(false);

    protected override void OnEnabled()
    {
        StopRoutine(_pending);
        _pending = StartRoutine(ShowLater());
    }

    protected override void OnDisabled()
    {
        StopRoutine(_pending);
        _pending = null;
        objectToEnable.Alive()?.SetActive(false);
    }

    private IEnumerator ShowLater()
    {
        yield return Wait.ForSeconds(timeDelay);
        objectToEnable.Alive()?.SetActive(true);
    }
}
