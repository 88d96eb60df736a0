/*
 * Asks every tab's On test each frame and recolours its button's outline to match, so page
 * switches need not be reported; buttons without an Image face are skipped.
 */
using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Scenes;

/// <summary>Outlines the tab button of the page on show.</summary>
public sealed class TabMarks : Behaviour
{
    public readonly List<(Button Button, Func<bool> On)> tabs = new();

    protected override void OnFrame()
    {
        foreach (var (button, on) in tabs)
            if (button.TargetGraphic is Image face)
            {
                face.OutlineWidth = 4;
                face.OutlineColor = on() ? Theme.Default.Primary : Color.Clear;
            }
    }
}
