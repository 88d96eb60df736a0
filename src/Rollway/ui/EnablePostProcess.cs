using Rollway.Backend;
using Rollway.Engine;

namespace Rollway.UI;

/// <summary>Switches the camera's post-processing to match the player's graphics choice when the scene starts.</summary>
public sealed class EnablePostProcess : Behaviour
{
    /// <summary>Set by the camera it sits on; the rendering side reads it each frame.</summary>
    public bool postProcessing;

    protected override void OnStarted() => postProcessing = ApplicationManager.enablePostProcess;
}
