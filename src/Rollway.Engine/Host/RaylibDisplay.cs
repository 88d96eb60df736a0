/*
 * Passes each read and change straight to raylib's global window, so it is only usable between
 * InitWindow and CloseWindow; the frame cap alone is remembered here.
 */
using Raylib_cs;

namespace Rollway.Engine;

/// <summary>The open window behind <see cref="Display"/>.</summary>
internal sealed class RaylibDisplay : IDisplayBackend
{
    private int _frameCap;

    /// <summary>
    /// Only records the cap; WindowHost has already given raylib the same value.
    /// </summary>
    public RaylibDisplay(int frameCap) => _frameCap = frameCap;

    public bool Borderless
    {
        get => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        // Raylib offers a toggle, not a setter, so assigning the current mode must do nothing or
        // it would flip the window.
        set { if (value != Borderless) Raylib.ToggleBorderlessWindowed(); }
    }

    public WindowBounds Bounds
    {
        get
        {
            var p = Raylib.GetWindowPosition();
            return new WindowBounds((int)p.X, (int)p.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }
    }

    public void SetBounds(WindowBounds b)
    {
        Raylib.SetWindowSize(b.Width, b.Height);
        Raylib.SetWindowPosition(b.X, b.Y);
    }

    public (int Width, int Height) Monitor
    {
        get
        {
            int m = Raylib.GetCurrentMonitor();
            return (Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        }
    }

    public int FrameCap
    {
        get => _frameCap;
        set
        {
            // Negative caps become 0, meaning uncapped: -5 is stored and read back as 0.
            _frameCap = Math.Max(0, value);
            Raylib.SetTargetFPS(_frameCap);
        }
    }

    public bool VSync
    {
        get => Raylib.IsWindowState(ConfigFlags.VSyncHint);
        set
        {
            if (value) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }
}
