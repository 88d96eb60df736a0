using System.Numerics;

namespace Rollway.Engine;

/// <summary>
/// Keyboard, mouse, gamepad and window size as seen at the start of the current frame.
/// The world polls the backend once per frame, so "down" and "up" hold for exactly one frame.
/// Without a window the backend is a <see cref="ScriptedInput"/> with nothing pressed.
/// </summary>
public static class Input
{
    private static IInputBackend _backend = new ScriptedInput();
    private static InputState _now = new();
    private static InputState _before = new();

    public static IInputBackend Backend
    {
        get => _backend;
        set
        {
            _backend = value ?? new ScriptedInput();
            _now = new InputState();
            _before = new InputState();
        }
    }

    /// <summary>Reads the backend; called by the world at the start of every frame.</summary>
    public static void Update()
    {
        (_before, _now) = (_now, _before);
        _now.CopyFrom(_before);
        _now.ClearFrame();
        try { _backend.Poll(_now); }
        catch (Exception e) { Log.Error($"Reading input failed: {e.Message}"); }
    }

    public static bool GetKey(Key key) => _now.Keys[(int)key];

    /// <summary>Alt+F4 this frame: the desktop's "close the window", in every window mode.</summary>
    public static bool QuitShortcut => (GetKey(Key.LeftAlt) || GetKey(Key.RightAlt)) && GetKeyDown(Key.F4);
    public static bool GetKeyDown(Key key) => _now.Keys[(int)key] && !_before.Keys[(int)key];
    public static bool GetKeyUp(Key key) => !_now.Keys[(int)key] && _before.Keys[(int)key];

    /// <summary>Pressed this frame or repeated by the system while held (text editing).</summary>
    public static bool GetKeyRepeat(Key key) => GetKeyDown(key) || _now.RepeatedKeys[(int)key];

    public static bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < InputState.KeyCount; i++)
                if (_now.Keys[i] && !_before.Keys[i]) return true;
            return false;
        }
    }

    /// <summary>The back key of the game: Escape, or the gamepad's select button.</summary>
    public static bool BackPressed => GetKeyDown(Key.Escape) || GetPadButtonDown(PadButton.Select);

    public static Vector2 MousePosition => _now.MousePosition;
    public static Vector2 MouseDelta => _now.MousePosition - _before.MousePosition;
    public static float MouseWheel => _now.Wheel;

    public static bool GetMouseButton(MouseButton b) => _now.MouseButtons[(int)b];
    public static bool GetMouseButtonDown(MouseButton b) => _now.MouseButtons[(int)b] && !_before.MouseButtons[(int)b];
    public static bool GetMouseButtonUp(MouseButton b) => !_now.MouseButtons[(int)b] && _before.MouseButtons[(int)b];

    /// <summary>Characters typed this frame, in order.</summary>
    public static string TypedText => _now.Typed.ToString();

    public static bool GamepadConnected => _now.GamepadConnected;
    public static Vector2 LeftStick => _now.LeftStick;
    public static bool GetPadButton(PadButton b) => _now.PadButtons[(int)b];
    public static bool GetPadButtonDown(PadButton b) => _now.PadButtons[(int)b] && !_before.PadButtons[(int)b];
    public static bool GetPadButtonUp(PadButton b) => !_now.PadButtons[(int)b] && _before.PadButtons[(int)b];

    public static int WindowWidth => _now.WindowWidth;
    public static int WindowHeight => _now.WindowHeight;
    public static Vector2 WindowSize => new(_now.WindowWidth, _now.WindowHeight);
    public static bool WindowFocused => _now.WindowFocused;
}
