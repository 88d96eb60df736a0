using System.Numerics;
using System.Text;

namespace Rollway.Engine;

/// <summary>
/// Input driven by code, for headless tests and bots. Changes take effect at the next frame's
/// poll. <see cref="Tap"/> and <see cref="Click"/> hold for one frame and release on the next.
/// </summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly InputState _target = new();
    private readonly HashSet<Key> _tapKeys = new();
    private readonly HashSet<MouseButton> _tapButtons = new();
    private readonly HashSet<PadButton> _tapPad = new();
    private readonly StringBuilder _typed = new();
    private float _wheel;
    private readonly List<Key> _repeats = new();

    public ScriptedInput(int windowWidth = 1280, int windowHeight = 720) => SetWindowSize(windowWidth, windowHeight);

    public void Press(Key key) => _target.Keys[(int)key] = true;
    public void Release(Key key) => _target.Keys[(int)key] = false;
    /// <summary>Down for one frame, released at the poll after.</summary>
    public void Tap(Key key) { Press(key); _tapKeys.Add(key); }
    /// <summary>A system key repeat for a held key in the next frame.</summary>
    public void Repeat(Key key) => _repeats.Add(key);

    public void MoveMouse(float x, float y) => _target.MousePosition = new Vector2(x, y);
    public void PressMouse(MouseButton b = MouseButton.Left) => _target.MouseButtons[(int)b] = true;
    public void ReleaseMouse(MouseButton b = MouseButton.Left) => _target.MouseButtons[(int)b] = false;

    /// <summary>Moves to (x, y) and presses for one frame.</summary>
    public void Click(float x, float y, MouseButton b = MouseButton.Left)
    {
        MoveMouse(x, y);
        PressMouse(b);
        _tapButtons.Add(b);
    }

    public void Scroll(float notches) => _wheel += notches;
    public void Type(string text) => _typed.Append(text);

    public void ConnectGamepad(bool connected = true) => _target.GamepadConnected = connected;
    public void SetLeftStick(float x, float y) =>
        _target.LeftStick = new Vector2(Math.Clamp(x, -1f, 1f), Math.Clamp(y, -1f, 1f));
    public void PressPad(PadButton b) => _target.PadButtons[(int)b] = true;
    public void ReleasePad(PadButton b) => _target.PadButtons[(int)b] = false;
    public void TapPad(PadButton b) { PressPad(b); _tapPad.Add(b); }

    public void SetFocused(bool focused) => _target.WindowFocused = focused;

    public void SetWindowSize(int width, int height)
    {
        _target.WindowWidth = Math.Max(1, width);
        _target.WindowHeight = Math.Max(1, height);
    }

    /// <summary>Lets go of every key and button.</summary>
    public void ReleaseAll()
    {
        Array.Clear(_target.Keys);
        Array.Clear(_target.MouseButtons);
        Array.Clear(_target.PadButtons);
        _target.LeftStick = Vector2.Zero;
    }

    void IInputBackend.Poll(InputState state)
    {
        var typed = _typed.ToString();
        var wheel = _wheel;
        state.CopyFrom(_target);
        state.Typed.Clear().Append(typed);
        state.Wheel = wheel;
        foreach (var k in _repeats) if (_target.Keys[(int)k]) state.RepeatedKeys[(int)k] = true;
        _typed.Clear();
        _wheel = 0;
        _repeats.Clear();

        // Taps were seen by this poll; they let go before the next one.
        foreach (var k in _tapKeys) _target.Keys[(int)k] = false;
        foreach (var b in _tapButtons) _target.MouseButtons[(int)b] = false;
        foreach (var b in _tapPad) _target.PadButtons[(int)b] = false;
        _tapKeys.Clear();
        _tapButtons.Clear();
        _tapPad.Clear();
    }
}
