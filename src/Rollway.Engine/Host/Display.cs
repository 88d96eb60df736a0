namespace Rollway.Engine;

/// <summary>A window's place and size in screen pixels.</summary>
public readonly record struct WindowBounds(int X, int Y, int Width, int Height);

/// <summary>What the game may change about its window: borderless full screen, place and size,
/// the frame cap and vertical sync.</summary>
public interface IDisplayBackend
{
    bool Borderless { get; set; }
    WindowBounds Bounds { get; }
    void SetBounds(WindowBounds bounds);
    /// <summary>Size of the monitor the window is on.</summary>
    (int Width, int Height) Monitor { get; }
    /// <summary>Frames per second to aim for; 0 runs as fast as it can.</summary>
    int FrameCap { get; set; }
    bool VSync { get; set; }
}

/// <summary>
/// The window as the game sees it. The windowed host puts the real window behind it; headless it is a
/// plain record of what was asked, so settings can be tested without a display.
/// </summary>
public static class Display
{
    private static IDisplayBackend _backend = new HeadlessDisplay();

    public static IDisplayBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new HeadlessDisplay();
    }

    /// <summary>The host was told a frame rate on its command line (benchmarks); the game's own cap leaves it alone.</summary>
    public static bool FrameCapFixedByHost { get; internal set; }

    /// <summary>Raised after F11 switched between a window and borderless full screen.</summary>
    public static event Action? ModeToggled;

    public static void ToggleBorderless()
    {
        try { _backend.Borderless = !_backend.Borderless; }
        catch (Exception e) { Log.Error($"Switching the window mode failed: {e.Message}"); return; }
        try { ModeToggled?.Invoke(); }
        catch (Exception e) { Log.Error($"Window mode handler failed: {e}"); }
    }

    internal static void Reset()
    {
        _backend = new HeadlessDisplay();
        FrameCapFixedByHost = false;
        ModeToggled = null;
    }
}

/// <summary>A display without a window: keeps what was set, on a 1920×1080 monitor.</summary>
public sealed class HeadlessDisplay : IDisplayBackend
{
    public bool Borderless { get; set; }
    public WindowBounds Bounds { get; private set; } = new(320, 180, 1280, 720);
    public void SetBounds(WindowBounds bounds) => Bounds = bounds;
    public (int Width, int Height) Monitor { get; set; } = (1920, 1080);
    public int FrameCap { get; set; } = 60;
    public bool VSync { get; set; }
}
