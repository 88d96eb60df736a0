using System.Numerics;
using Rollway.Engine;

namespace Rollway.Ads;

/// <summary>
/// Holds the game's keys back while a full-screen ad plays, as a phone pauses the app under one: the
/// screens below see no keys, pad buttons or stick (the pointer still reaches the ad's close button,
/// and the window keys F11, F12 and Alt+F4 still work). Escape and Enter are kept for the ad itself.
/// </summary>
public sealed class AdInputHold(IInputBackend inner) : IInputBackend
{
    private static readonly Key[] WindowKeys = [Key.F11, Key.F12, Key.F4, Key.LeftAlt, Key.RightAlt];

    private readonly bool[] _keep = new bool[WindowKeys.Length];
    private bool _wasClose;

    public IInputBackend Inner { get; } = inner;

    /// <summary>Escape or Enter went down in the last poll.</summary>
    public bool ClosePressed { get; private set; }

    /// <summary>Escape or Enter is held: the game gets its keys back only once it is let go, or the screen
    /// below would take the key that closed the ad for its own.</summary>
    public bool CloseHeld => _wasClose;

    public void Poll(InputState state)
    {
        Inner.Poll(state);
        bool close = state.Keys[(int)Key.Escape] || state.Keys[(int)Key.Enter] || state.Keys[(int)Key.KeypadEnter];
        ClosePressed = close && !_wasClose;
        _wasClose = close;
        for (int i = 0; i < WindowKeys.Length; i++) _keep[i] = state.Keys[(int)WindowKeys[i]];
        Array.Clear(state.Keys);
        Array.Clear(state.RepeatedKeys);
        Array.Clear(state.PadButtons);
        state.Typed.Clear();
        state.LeftStick = Vector2.Zero;
        for (int i = 0; i < WindowKeys.Length; i++) state.Keys[(int)WindowKeys[i]] = _keep[i];
    }

    /// <summary>Puts the hold in front of the game's input; the one already there when there is one.</summary>
    public static AdInputHold Begin() =>
        Input.Backend as AdInputHold ?? (AdInputHold)(Input.Backend = new AdInputHold(Input.Backend));

    /// <summary>Gives the game its input back, unless something else has taken its place meanwhile.</summary>
    public void End()
    {
        if (ReferenceEquals(Input.Backend, this)) Input.Backend = Inner;
    }
}
