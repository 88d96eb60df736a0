using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.UI;

/// <summary>Opens this object's picture large: <see cref="ShowBigImage"/> is bound to a button.</summary>
public sealed class ShowImage : Behaviour
{
    public Image? bigImg;
    public GameObject? show;

    public void ShowBigImage()
    {
        if (bigImg.Alive() is { } big) big.Picture = GetComponent<Image>()?.Picture;
        show.Alive()?.SetActive(true);
    }
}
