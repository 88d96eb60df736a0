using Rollway.Engine;

namespace Rollway.Menu;

/// <summary>
/// The window's stored settings: borderless full screen or a window (F11 switches too), the window's
/// last place and size, the frame cap and vertical sync. Applied once when the game's window opens and
/// at once when the player changes one.
/// </summary>
public static class DisplaySettings
{
    public const string FullScreenKey = "FullScreen";
    public const string WindowXKey = "WindowX";
    public const string WindowYKey = "WindowY";
    public const string WindowWidthKey = "WindowWidth";
    public const string WindowHeightKey = "WindowHeight";
    public const string FrameCapKey = "FrameCap";
    public const string VSyncKey = "VSync";

    /// <summary>The caps offered; 0 is unlimited.</summary>
    public static readonly int[] FrameCaps = [30, 60, 120, 0];
    public const int DefaultFrameCap = 60;
    public const int MinWidth = 320;
    public const int MinHeight = 180;

    private static IDisplayBackend? _appliedTo;

    public static bool FullScreen => StoredSetting.Flag(FullScreenKey) ?? false;
    public static bool VSync => StoredSetting.Flag(VSyncKey) ?? false;

    public static int FrameCap
    {
        get
        {
            if (StoredSetting.Whole(FrameCapKey) is not { } cap) return DefaultFrameCap;
            if (Array.IndexOf(FrameCaps, cap) >= 0) return cap;
            Log.Warn($"Setting {FrameCapKey}: {cap} is not one of 30, 60, 120 or unlimited; using {DefaultFrameCap}");
            return DefaultFrameCap;
        }
    }

    /// <summary>The stored window place and size, or null when absent or not on the monitor.</summary>
    public static WindowBounds? StoredBounds((int Width, int Height) monitor)
    {
        if (StoredSetting.Whole(WindowWidthKey) is not { } w || StoredSetting.Whole(WindowHeightKey) is not { } h) return null;
        if (w < MinWidth || h < MinHeight || w > monitor.Width || h > monitor.Height)
        {
            Log.Warn($"Setting window size {w}×{h} does not fit the {monitor.Width}×{monitor.Height} screen; using the default size");
            return null;
        }
        int x = StoredSetting.Whole(WindowXKey) ?? (monitor.Width - w) / 2;
        int y = StoredSetting.Whole(WindowYKey) ?? (monitor.Height - h) / 2;
        // A window placed off the screen (a monitor since unplugged) comes back to the middle.
        if (x < 0 || y < 0 || x + w > monitor.Width || y + h > monitor.Height)
        {
            x = (monitor.Width - w) / 2;
            y = (monitor.Height - h) / 2;
        }
        return new WindowBounds(x, y, w, h);
    }

    /// <summary>Puts the window as the player left it; once per window, in a window only.</summary>
    public static void ApplyOnce()
    {
        if (!Host.IsWindowed || ReferenceEquals(_appliedTo, Display.Backend)) return;
        _appliedTo = Display.Backend;
        FollowToggles();
        Apply(Display.Backend);
    }

    /// <summary>F11 switches the window mode outside the panel; the choice is kept all the same.</summary>
    internal static void FollowToggles()
    {
        Display.ModeToggled -= RememberMode;
        Display.ModeToggled += RememberMode;
    }

    public static void Apply(IDisplayBackend display)
    {
        try
        {
            if (StoredBounds(display.Monitor) is { } b) display.SetBounds(b);
            display.Borderless = FullScreen;
            display.VSync = VSync;
            if (!Display.FrameCapFixedByHost) display.FrameCap = FrameCap;
        }
        catch (Exception e) { Log.Error($"Applying the window settings failed: {e.Message}"); }
    }

    public static void SetFullScreen(bool on)
    {
        Preferences.SetInt(FullScreenKey, on ? 1 : 0);
        if (Display.Backend.Borderless != on) Display.Backend.Borderless = on;
    }

    public static void SetFrameCap(int cap)
    {
        if (Array.IndexOf(FrameCaps, cap) < 0) return;
        Preferences.SetInt(FrameCapKey, cap);
        if (!Display.FrameCapFixedByHost) Display.Backend.FrameCap = cap;
    }

    public static void SetVSync(bool on)
    {
        Preferences.SetInt(VSyncKey, on ? 1 : 0);
        Display.Backend.VSync = on;
    }

    /// <summary>Keeps the place and size of a plain window (not of full screen) when it changed.</summary>
    public static void RememberBounds(IDisplayBackend display)
    {
        if (display.Borderless) return;
        var b = display.Bounds;
        if (b.Width < MinWidth || b.Height < MinHeight) return; // minimised
        Store(WindowXKey, b.X);
        Store(WindowYKey, b.Y);
        Store(WindowWidthKey, b.Width);
        Store(WindowHeightKey, b.Height);
    }

    private static void Store(string key, int value)
    {
        if (!Preferences.HasKey(key) || Preferences.GetInt(key, int.MinValue) != value) Preferences.SetInt(key, value);
    }

    private static void RememberMode() => Preferences.SetInt(FullScreenKey, Display.Backend.Borderless ? 1 : 0);


}
