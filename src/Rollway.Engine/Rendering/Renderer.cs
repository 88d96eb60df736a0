namespace Rollway.Engine;

/// <summary>
/// Draws the scene in the window each frame: the sky and the 3D pass of the active camera,
/// then <see cref="DrawOverlay"/> in screen pixels (the UI canvas draws there). Only the
/// windowed host drives it; without a window nothing is drawn and nothing touches the GPU.
/// </summary>
public static partial class Renderer
{
    /// <summary>Called after the 3D pass with 2D drawing set up in window pixels (origin top left).
    /// Handlers draw with the window's 2D calls; a failing handler is logged and skipped.</summary>
    public static event Action? DrawOverlay;

    /// <summary>True while a window exists and GPU work is possible.</summary>
    public static bool HasWindow { get; internal set; }

    internal static void RaiseOverlay()
    {
        var handlers = DrawOverlay;
        if (handlers is null) return;
        foreach (Action h in handlers.GetInvocationList())
        {
            try { h(); }
            catch (Exception e) { Log.Error($"Overlay drawing failed: {e}"); }
        }
    }
}
