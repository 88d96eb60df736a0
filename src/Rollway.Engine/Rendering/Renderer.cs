using Raylib_cs;

namespace Rollway.Engine;

/// <summary>What the windowed host's renderer does; absent without a window.</summary>
internal interface IRenderBackend
{
    /// <summary>Draws render-target cameras, the window's camera and the overlay; inside the window's drawing.</summary>
    void RenderFrame();
    Picture? ReadTarget(RenderTarget target);
    Picture CaptureScreen();
    Texture2D TextureFor(Picture picture);
    (int DrawCalls, int Triangles) LastFrame { get; }
    void Shutdown();
}

/// <summary>
/// Draws the scene in the window each frame: the sky and the 3D pass of the active camera,
/// then <see cref="DrawOverlay"/> in screen pixels (the UI canvas draws there). Only the
/// windowed host drives it; without a window nothing is drawn and nothing touches the GPU.
/// </summary>
public static class Renderer
{
    private static readonly List<Action<Picture?>> Captures = new();

    /// <summary>Called after the 3D pass with 2D drawing set up in window pixels (origin top left).
    /// Handlers draw with the window's 2D calls; a failing handler is logged and skipped.</summary>
    public static event Action? DrawOverlay;

    internal static IRenderBackend? Backend { get; set; }

    /// <summary>True while a window exists and GPU work is possible.</summary>
    public static bool HasWindow => Backend is not null;

    /// <summary>Draw calls and triangles of the last 3D frame (zero without a window); for benchmarks.</summary>
    public static (int DrawCalls, int Triangles) LastFrameStats => Backend?.LastFrame ?? (0, 0);

    /// <summary>Hands the finished picture of the window to <paramref name="done"/> at the end of
    /// this frame's drawing (overlay included). Without a window it is called at once with null.</summary>
    public static void CaptureNextFrame(Action<Picture?> done)
    {
        if (Backend is null) { Safe(done, null); return; }
        Captures.Add(done);
    }

    /// <summary>The GPU texture of a picture, uploaded on first use; for the overlay's image drawing.</summary>
    public static Texture2D TextureFor(Picture picture) =>
        Backend?.TextureFor(picture) ?? throw new InvalidOperationException("pictures reach the GPU only while a window is open");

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

    /// <summary>Runs the captures asked for this frame; the host calls it before presenting.</summary>
    internal static void FinishFrame()
    {
        if (Captures.Count == 0 || Backend is null) return;
        var picture = Backend.CaptureScreen();
        var waiting = Captures.ToArray();
        Captures.Clear();
        foreach (var done in waiting) Safe(done, picture);
    }

    private static void Safe(Action<Picture?> done, Picture? p)
    {
        try { done(p); }
        catch (Exception e) { Log.Error($"Screen capture handler failed: {e}"); }
    }
}
