using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Ball;

/// <summary>One boost button on screen: the button, its icon, the owned count and the selection mark.</summary>
public sealed class BoostSlot
{
    public Button? button;
    public Image? icon;
    public Label? count;
    public GameObject? mark;
}
