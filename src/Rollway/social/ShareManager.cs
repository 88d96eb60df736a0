using System.Collections;
using System.Globalization;
using Rollway.Engine;
using Rollway.UI;

namespace Rollway.Social;

/// <summary>
/// "Share" on the desktop: the screen is captured and saved as a PNG in the user's pictures folder
/// (the data folder where there is none); a notice names the file and its path goes to the clipboard.
/// </summary>
public sealed class ShareManager : Behaviour
{
    public bool isSharing;

    /// <summary>The last picture shared, or null.</summary>
    public string? lastSaved { get; private set; }

    public void ShareSocialMedia() => isSharing = true;

    public void RateMyApp() { }

    protected override void OnLateFrame()
    {
        if (!isSharing) return;
        isSharing = false;
        StartRoutine(Share());
    }

    private IEnumerator Share()
    {
        yield return Wait.EndOfFrame;
        Picture? shot = null;
        bool taken = false;
        Renderer.CaptureNextFrame(p => { shot = p; taken = true; });
        yield return Wait.Until(() => taken);
        ShareSheet(shot);
    }

    /// <summary>Keeps the captured screen as a file and tells the player where.</summary>
    public void ShareSheet(Picture? texture)
    {
        if (texture is null)
        {
            Notification.Instanse?.DisplayErrorMessage("Nothing to share without a window");
            return;
        }
        var name = "Rollway-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";
        var path = Path.Combine(PicturesFolder(), name);
        try
        {
            texture.SavePng(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The shared picture could not be written: {e.Message}");
            Notification.Instanse?.DisplayErrorMessage("The picture could not be saved");
            return;
        }
        lastSaved = path;
        bool copied = Clipboard.TrySetText(path);
        Notification.Instanse?.DisplayMessage((copied ? "Saved (path copied): " : "Saved: ") + path);
    }

    /// <summary>The user's pictures folder when it exists, else the data folder.</summary>
    public static string PicturesFolder()
    {
        var pictures = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        return !string.IsNullOrEmpty(pictures) && Directory.Exists(pictures) ? pictures : DataDirectory.Path;
    }
}
