using System.Numerics;

namespace Rollway.Engine.UI;

/// <summary>A pressable control: runs its <see cref="Pressed"/> listeners on a click while interactable.</summary>
public sealed class Button : Control
{
    public UIEvent Pressed { get; private set; } = new();

    /// <summary>Presses the button from code (one-time presses, gamepad), as a click would.</summary>
    public void Press()
    {
        if (!AcceptsPointer) return;
        Pressed.Invoke();
    }

    protected internal override void OnClick(Vector2 screenPoint) => Pressed.Invoke();

    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        Pressed = ((Button)original).Pressed.Copy();
    }
}
