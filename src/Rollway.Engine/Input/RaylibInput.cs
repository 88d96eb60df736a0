/*
 * Copies the devices' current state from raylib into the engine's InputState, once per Poll.
 * Static tables translate between the two sets of names: KeyMap and PadMap are indexed by the
 * engine's enum values, and FromRaylib is the reverse of KeyMap, used for queued key presses.
 * Input.Update passes a state that still holds the last poll's held values, so Poll has to
 * overwrite those, while typed text and repeats arrive cleared.
 */
using Raylib_cs;
using RlKey = Raylib_cs.KeyboardKey;
using RlMouse = Raylib_cs.MouseButton;
using RlPad = Raylib_cs.GamepadButton;

namespace Rollway.Engine;

/// <summary>Reads keyboard, mouse, the first gamepad and the window size from the open window.</summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly RlKey[] KeyMap = BuildKeyMap();
    /// <summary>
    /// Must stay below KeyMap, because static initialisers run in textual order. Unmapped entries
    /// are all Null and would clash as dictionary keys; two keys mapped to the same raylib key
    /// would throw here too.
    /// </summary>
    private static readonly Dictionary<RlKey, int> FromRaylib = KeyMap
        .Select((rl, i) => (rl, i)).Where(p => p.rl != RlKey.Null).ToDictionary(p => p.rl, p => p.i);

    /// <summary>
    /// Indexed by PadButton value, so the order must match that enum: entry 0 is South, the bottom
    /// face button.
    /// </summary>
    private static readonly RlPad[] PadMap =
    {
        RlPad.RightFaceDown, RlPad.RightFaceRight, RlPad.RightFaceLeft, RlPad.RightFaceUp,
        RlPad.LeftTrigger1, RlPad.RightTrigger1,
        RlPad.MiddleLeft, RlPad.MiddleRight,
        RlPad.LeftFaceUp, RlPad.LeftFaceDown, RlPad.LeftFaceLeft, RlPad.LeftFaceRight,
    };

    // Sticks rest a little off centre on most pads.
    private const float StickDeadZone = 0.15f;

    public void Poll(InputState state)
    {
        // Starts at 1 to skip Key.None. This has to run before the press queue is read, since it
        // would otherwise overwrite the taps found there.
        for (int i = 1; i < InputState.KeyCount; i++)
        {
            var rl = KeyMap[i];
            if (rl == RlKey.Null) continue;
            state.Keys[i] = Raylib.IsKeyDown(rl);
            state.RepeatedKeys[i] = Raylib.IsKeyPressedRepeat(rl);
        }
        // A tap pressed and released between two frames is only in the press queue; count it
        // as held for this frame so it still reads as down once (and up the frame after).
        for (var k = (RlKey)Raylib.GetKeyPressed(); k != RlKey.Null; k = (RlKey)Raylib.GetKeyPressed())
            if (FromRaylib.TryGetValue(k, out var i)) state.Keys[i] = true;
        state.MousePosition = Raylib.GetMousePosition();
        state.MouseButtons[(int)MouseButton.Left] = Raylib.IsMouseButtonDown(RlMouse.Left);
        state.MouseButtons[(int)MouseButton.Right] = Raylib.IsMouseButtonDown(RlMouse.Right);
        state.MouseButtons[(int)MouseButton.Middle] = Raylib.IsMouseButtonDown(RlMouse.Middle);
        state.Wheel = Raylib.GetMouseWheelMove();

        // Empties the character queue, which ends with 0. Control characters are dropped, and so
        // are surrogates and values above 0x10FFFF, on which ConvertFromUtf32 throws; that would
        // end the poll before the gamepad and window were read.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32 && c <= 0x10FFFF && c != 127 && (c < 0xD800 || c > 0xDFFF)) state.Typed.Append(char.ConvertFromUtf32(c));

        state.GamepadConnected = Raylib.IsGamepadAvailable(0);
        if (state.GamepadConnected)
        {
            var x = Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX);
            // Raylib reports stick down as positive; LeftStick has Y up.
            var y = -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY);
            state.LeftStick = new System.Numerics.Vector2(DeadZone(x), DeadZone(y));
            for (int i = 0; i < PadMap.Length; i++) state.PadButtons[i] = Raylib.IsGamepadButtonDown(0, PadMap[i]);
        }
        else
        {
            // Held values carry over between polls, so without this an unplugged pad would keep
            // its last buttons and stick position.
            state.LeftStick = default;
            Array.Clear(state.PadButtons);
        }
        state.WindowWidth = Math.Max(1, Raylib.GetScreenWidth());
        state.WindowHeight = Math.Max(1, Raylib.GetScreenHeight());
        state.WindowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
    }

    /// <summary>
    /// Rescales what lies beyond the dead zone so the output starts at 0 instead of jumping to
    /// 0.15: 0.1 gives 0, 0.575 gives 0.5, -1 gives -1.
    /// </summary>
    private static float DeadZone(float v) =>
        MathF.Abs(v) < StickDeadZone ? 0f : Math.Clamp((v - MathF.Sign(v) * StickDeadZone) / (1f - StickDeadZone), -1f, 1f);

    private static RlKey[] BuildKeyMap()
    {
        // Entries start as Null, which Poll skips, so a Key without an assignment below never
        // reads as pressed.
        var map = new RlKey[InputState.KeyCount];
        // Relies on both enums listing these keys consecutively: i = 3 pairs D with D.
        for (int i = 0; i < 26; i++) map[(int)Key.A + i] = RlKey.A + i;
        for (int i = 0; i < 10; i++) map[(int)Key.Digit0 + i] = RlKey.Zero + i;
        for (int i = 0; i < 12; i++) map[(int)Key.F1 + i] = RlKey.F1 + i;
        map[(int)Key.Up] = RlKey.Up;
        map[(int)Key.Down] = RlKey.Down;
        map[(int)Key.Left] = RlKey.Left;
        map[(int)Key.Right] = RlKey.Right;
        map[(int)Key.Escape] = RlKey.Escape;
        map[(int)Key.Enter] = RlKey.Enter;
        map[(int)Key.Space] = RlKey.Space;
        map[(int)Key.Backspace] = RlKey.Backspace;
        map[(int)Key.Tab] = RlKey.Tab;
        map[(int)Key.Delete] = RlKey.Delete;
        map[(int)Key.Insert] = RlKey.Insert;
        map[(int)Key.Home] = RlKey.Home;
        map[(int)Key.End] = RlKey.End;
        map[(int)Key.PageUp] = RlKey.PageUp;
        map[(int)Key.PageDown] = RlKey.PageDown;
        map[(int)Key.LeftShift] = RlKey.LeftShift;
        map[(int)Key.RightShift] = RlKey.RightShift;
        map[(int)Key.LeftControl] = RlKey.LeftControl;
        map[(int)Key.RightControl] = RlKey.RightControl;
        map[(int)Key.LeftAlt] = RlKey.LeftAlt;
        map[(int)Key.RightAlt] = RlKey.RightAlt;
        map[(int)Key.Minus] = RlKey.Minus;
        map[(int)Key.Equals] = RlKey.Equal;
        map[(int)Key.Comma] = RlKey.Comma;
        map[(int)Key.Period] = RlKey.Period;
        map[(int)Key.Slash] = RlKey.Slash;
        map[(int)Key.Semicolon] = RlKey.Semicolon;
        map[(int)Key.Apostrophe] = RlKey.Apostrophe;
        map[(int)Key.LeftBracket] = RlKey.LeftBracket;
        map[(int)Key.RightBracket] = RlKey.RightBracket;
        map[(int)Key.Backslash] = RlKey.Backslash;
        map[(int)Key.Grave] = RlKey.Grave;
        map[(int)Key.KeypadEnter] = RlKey.KpEnter;
        return map;
    }
}
