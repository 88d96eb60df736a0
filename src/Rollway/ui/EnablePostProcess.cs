using Rollway.Backend;
using Rollway.Engine;

namespace Rollway.UI;

/// <summary>
/// On a camera: switches its finishing pass (vignette, bloom at night, edge smoothing) on when the
/// device can pay for it, and edge smoothing by the player's "AntiAliasing" setting (1 on, 0 off;
/// on when never set), read when the scene starts.
/// </summary>
public sealed class EnablePostProcess : Behaviour
{
    public const string AntiAliasingKey = "AntiAliasing";

    /// <summary>Whether the camera's post-processing was switched on.</summary>
    public bool postProcessing;

    protected override void OnStarted()
    {
        postProcessing = ApplicationManager.enablePostProcess;
        if (GetComponent<Camera>() is { } cam)
        {
            cam.PostProcessing = postProcessing;
            cam.AntiAliasing = Preferences.GetInt(AntiAliasingKey, 1) != 0;
        }
    }
}
