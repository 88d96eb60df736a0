using System.Numerics;
using System.Text;

namespace Rollway.Engine;

/// <summary>Everything a backend reports for one frame. Held states carry over between polls;
/// the wheel, the typed text and key repeats are per frame and cleared before each poll.</summary>
public sealed class InputState
{
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;

    public bool[] Keys { get; } = new bool[KeyCount];
    /// <summary>Keys the system repeated this frame because they are held down.</summary>
    public bool[] RepeatedKeys { get; } = new bool[KeyCount];
    public bool[] MouseButtons { get; } = new bool[3];
    public bool[] PadButtons { get; } = new bool[PadButtonCount];
    public StringBuilder Typed { get; } = new();

    /// <summary>Window pixels, origin at the top left.</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>Wheel notches this frame; positive scrolls up (away from the player).</summary>
    public float Wheel { get; set; }
    /// <summary>Left stick, X right and Y up, each in [-1, 1].</summary>
    public Vector2 LeftStick { get; set; }
    public bool GamepadConnected { get; set; }
    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>The window has the keyboard and is not minimised; false while the player is away.</summary>
    public bool WindowFocused { get; set; } = true;

    internal void ClearFrame()
    {
        Array.Clear(RepeatedKeys);
        Typed.Clear();
        Wheel = 0;
    }

    internal void CopyFrom(InputState other)
    {
        Array.Copy(other.Keys, Keys, KeyCount);
        Array.Copy(other.RepeatedKeys, RepeatedKeys, KeyCount);
        Array.Copy(other.MouseButtons, MouseButtons, 3);
        Array.Copy(other.PadButtons, PadButtons, PadButtonCount);
        Typed.Clear().Append(other.Typed);
        MousePosition = other.MousePosition;
        Wheel = other.Wheel;
        LeftStick = other.LeftStick;
        GamepadConnected = other.GamepadConnected;
        WindowWidth = other.WindowWidth;
        WindowHeight = other.WindowHeight;
        WindowFocused = other.WindowFocused;
    }
}

/// <summary>A source of input: the window's devices, or a script for tests and bots.</summary>
public interface IInputBackend
{
    /// <summary>Writes the current state into <paramref name="state"/> (which still holds the last poll).</summary>
    void Poll(InputState state);
}
