/*
 * Drives the avatar through capture, upload and download in a single coroutine, and draws the
 * comparison card only when the last stage has finished. Show creates the behaviour and hands it
 * the canvas root, OnStarted launches RoundTrip, and RoundTrip ends by calling Card. Each stage
 * starts work in another component and then waits on state that component exposes, so the stages
 * must keep their order. Card builds its columns around the card's centre, two of them through
 * Face.
 */
using System.Collections;
using System.Numerics;
using Rollway.Backend;
using Rollway.Engine;
using Rollway.Engine.UI;
using Rollway.Replay;
using Rollway.Social;
using Rollway.UI;

namespace Rollway.Scenes;

/// <summary>
/// The avatar as another player gets it ("--scene Customize --start-state avatar"): a new avatar is
/// taken and uploaded, downloaded back from the file store into "temp" as any other player's game
/// does, and shown on a player card beside the own file and the default picture.
/// </summary>
public sealed class AvatarPreview : Behaviour
{
    private static Theme T => Theme.Default;

    public Transform? root;

    public static void Show(Transform canvasRoot) =>
        new GameObject("AvatarPreview").AddComponent<AvatarPreview>().root = canvasRoot;

    protected override void OnStarted() => StartRoutine(RoundTrip());

    private IEnumerator RoundTrip()
    {
        // Without a controller instance the request is skipped, and the wait below then depends on
        // the Done flag alone.
        ScreenShotController.Instance?.TakeScreenshot();
        yield return Wait.Until(() => ScreenShotController.Done);
        var uid = RemoteManager.Instance?.PlayerId ?? "";
        // Passing this wait proves that UploadManager.Instance exists, which the non-null
        // assertion on the next line relies on.
        yield return Wait.Until(() => ApplicationManager.isOnline && UploadManager.Instance?.images_ref is not null);
        UploadManager.Instance!.UploadAvatar();
        // The upload counts as over when the stored value under UploadAvatarKey reads 0;
        // UploadAvatar itself hands nothing back here.
        yield return Wait.Until(() => Preferences.GetInt(UploadManager.UploadAvatarKey) == 0);
        bool arrived = false;
        // Kept in a local so that the very same delegate can be removed after the wait. It is
        // subscribed before the download is requested, so even a download that completes at once
        // is noticed.
        Action done = () => arrived = true;
        UploadManager.OnDownloadedAvatar += done;
        UploadManager.Instance.DownloadAvatar(uid);
        yield return Wait.Until(() => arrived);
        UploadManager.OnDownloadedAvatar -= done;
        Card();
    }

    private void Card()
    {
        if (root is null) return;
        var shade = Widgets.Blocker(root, T.Backdrop.WithAlpha(0.7f));
        var card = Widgets.Panel(shade.Transform, "PlayerCard", T.Panel);
        card.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1100, 620));
        var title = Widgets.Label(card.Transform, "How other players see you", T.HeadingSize + 4, FontWeight.Black, name: "Title");
        title.Rect.Place(new Vector2(0.5f, 0), new Vector2(0, 36), new Vector2(1000, 60), new Vector2(0.5f, 0));
        Face(card.Transform, -300, false, "Downloaded");
        Face(card.Transform, 0, true, "Your file");
        // The third column sets the default picture directly on a plain Image, with no AvatarImage
        // to replace it.
        var none = Widgets.Node("Default", card.Transform).GameObject.AddComponent<Image>();
        none.Picture = Avatar.Default;
        none.Rect.Place(new Vector2(0.5f, 0), new Vector2(300, 150), new Vector2(256, 256), new Vector2(0.5f, 0));
        var caption = Widgets.Label(card.Transform, "No avatar", T.SmallSize, FontWeight.Bold, T.TextMuted, name: "Caption");
        caption.Rect.Place(new Vector2(0.5f, 0), new Vector2(300, 430), new Vector2(280, 40), new Vector2(0.5f, 0));
        var name = Widgets.Label(card.Transform, RemoteManager.Instance?.PlayerName ?? "", T.BodySize, FontWeight.Bold, T.Text, name: "Name");
        name.Rect.Place(new Vector2(0.5f, 1), new Vector2(0, -40), new Vector2(1000, 50), new Vector2(0.5f, 1));
    }

    /// <summary>
    /// Builds one column centred on x. The 276-unit frame starts at 140 and the 256-unit picture at
    /// 150, which leaves a 10-unit border all round; the caption at 430 sits 14 units below the
    /// frame's end at 416.
    /// </summary>
    private static void Face(Transform card, float x, bool own, string text)
    {
        var frame = Widgets.Shape(card, "Frame", T.Track, 24);
        frame.Rect.Place(new Vector2(0.5f, 0), new Vector2(x, 140), new Vector2(276, 276), new Vector2(0.5f, 0));
        var image = Widgets.Node("Avatar", card).GameObject.AddComponent<Image>();
        image.Rect.Place(new Vector2(0.5f, 0), new Vector2(x, 150), new Vector2(256, 256), new Vector2(0.5f, 0));
        var show = image.GameObject.AddComponent<AvatarImage>();
        show.currentUser = own;
        show.image = image;
        var caption = Widgets.Label(card, text, T.SmallSize, FontWeight.Bold, T.TextMuted, name: "Caption");
        caption.Rect.Place(new Vector2(0.5f, 0), new Vector2(x, 430), new Vector2(280, 40), new Vector2(0.5f, 0));
    }
}
