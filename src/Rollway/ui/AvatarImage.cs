using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Replay;

namespace Rollway.UI;

/// <summary>An image showing a player's avatar: the own one, or the last downloaded one (redrawn when
/// a new download lands); the default picture when the file is missing or broken.</summary>
public sealed class AvatarImage : Behaviour
{
    public bool currentUser;
    public Image? image;

    protected override void OnStarted()
    {
        Show();
        if (!currentUser) UploadManager.OnDownloadedAvatar += Show;
    }

    protected override void OnDestroyed()
    {
        if (!currentUser) UploadManager.OnDownloadedAvatar -= Show;
    }

    public void Show()
    {
        if ((image ?? GetComponent<Image>()) is { IsDestroyed: false } target) target.Picture = Avatar.LoadImageOrDefault(currentUser);
    }
}
