using System.Numerics;
using Rollway.Engine;

namespace Rollway.Ball.Bot;

/// <summary>The window's own input with the bot's hand on the gamepad stick: everything else the
/// devices report passes through, so the keyboard and mouse still work while the bot drives.</summary>
public sealed class BotInput(IInputBackend inner) : IInputBackend
{
    public IInputBackend Inner { get; } = inner;

    /// <summary>Where the bot holds the stick, -1..1.</summary>
    public float Stick { get; set; }

    public void Poll(InputState state)
    {
        Inner.Poll(state);
        state.GamepadConnected = true;
        state.LeftStick = new Vector2(Math.Clamp(Stick, -1f, 1f), 0f);
    }
}
