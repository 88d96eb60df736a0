using System.Collections;
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.UI;

/// <summary>Presses the button on its object once ever, one second after its first start; the
/// preference named after the object remembers that it happened (first-run hints).</summary>
public sealed class AutoButtonPress : Behaviour
{
    protected override void OnStarted()
    {
        if (Preferences.GetInt(Name, 0) == 1) return;
        StartRoutine(PressLater());
    }

    private IEnumerator PressLater()
    {
        yield return Wait.ForSeconds(1f);
        if (GetComponent<Button>() is { } button) button.Press();
        else Log.Warn($"'{Name}' has no button to press");
        Preferences.SetInt(Name, 1);
    }
}
