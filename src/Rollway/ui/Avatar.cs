using Rollway.Engine;
using Rollway.Progression;
using Rollway.Replay;

namespace Rollway.UI;

/// <summary>
/// Turns a stored avatar file into a picture for the cards: the player's own "avatar.png", or the
/// last one downloaded into "temp". Other players' files are untrusted, so they go through the
/// checked PNG reader; a missing or broken file answers none and the caller shows its default.
/// </summary>
public static class Avatar
{
    /// <summary>The largest avatar side taken from a file: ours are 256, a bigger one is not an avatar.</summary>
    public const int MaxSide = 1024;

    /// <summary>The picture shown where a player has no usable avatar.</summary>
    public static Picture Default => IconPictures.For(null);

    public static Picture? LoadImage(bool currentUser) =>
        LoadFile(SaveStore.PathOf(currentUser ? UploadManager.AvatarFile : UploadManager.TempFolder + "/" + UploadManager.AvatarFile));

    /// <summary>The stored avatar, or the default picture when there is none or it is broken.</summary>
    public static Picture LoadImageOrDefault(bool currentUser) => LoadImage(currentUser) ?? Default;

    public static Picture? LoadFile(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var picture = Picture.DecodePng(File.ReadAllBytes(path));
            if (picture.Width > MaxSide || picture.Height > MaxSide)
            {
                Log.Warn($"Avatar '{Path.GetFileName(path)}' unusable: {picture.Width}×{picture.Height} is too large");
                return null;
            }
            return picture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Log.Warn($"Avatar '{Path.GetFileName(path)}' unusable: {e.Message}");
            return null;
        }
    }
}
