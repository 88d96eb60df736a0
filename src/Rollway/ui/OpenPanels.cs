using Rollway.Engine;

namespace Rollway.UI;

/// <summary>The stacks of open screens and pop-ups whose top the back key closes: one for the main
/// menu and one for the customisation scene. They live for the whole app.</summary>
public static class OpenPanels
{
    public static Stack<GameObject> Menu { get; } = new();
    public static Stack<GameObject> Customize { get; } = new();
}
