using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.UI;

/// <summary>A yes/no dialog's parts; the screen that opens it fills and wires them.</summary>
public sealed class Confirm : Behaviour
{
    public Button? okBtn;
    public Button? okBtnStars;
    public Image? image;
    public Image? starsImg;
    public Image? pointsImg;
    public Label? question;
    public Label? pricePoints;
    public Label? priceStars;
}
