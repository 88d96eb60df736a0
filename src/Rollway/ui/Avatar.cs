using Rollway.Engine;
using Rollway.Replay;

namespace Rollway.UI;

/// <summary>
/// Turns a stored avatar file into a picture for the cards: the player's own "avatar.png", or the
/// last one downloaded into "temp". Other players' files are untrusted, so they go through the
/// checked PNG reader; a missing or broken file answers none and the caller shows its default.
/// </summary>
public static class Avatar
{
    public static Picture? LoadImage(bool currentUser) =>
        LoadFile(SaveStore.PathOf(currentUser ? UploadManager.AvatarFile : UploadManager.TempFolder + "/" + UploadManager.AvatarFile));

    public static Picture? LoadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            return Picture.DecodePng(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warn($"Avatar '{Path.GetFileName(path)}' unusable: {e.Message}");
            return null;
        }
    }
}
