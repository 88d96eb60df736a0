using Rollway.Engine;
using Rollway.Engine.UI;

namespace Rollway.Social;

/// <summary>One player in the friends screen's lists: a disc or avatar and the name, over a button.</summary>
public sealed class PlayerRow : Behaviour
{
    public Image? icon;
    public Label? userName;
    public Button? button;

    public string userId { get; set; } = "";

    public void SetAvatar(Picture? picture, Color disc)
    {
        if (icon is null) return;
        icon.Picture = picture;
        icon.Color = picture is null ? disc : Color.White;
    }
}
