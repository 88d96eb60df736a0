using System.Collections;
using Rollway.Engine;
using Rollway.Replay;

namespace Rollway.Social;

/// <summary>
/// Takes the player's avatar: its own camera draws the dressed preview marble into a picture of the
/// avatar's size, which is kept as "avatar.png" in the data folder. The customisation scene waits
/// for <see cref="Done"/> before it publishes the picture.
/// </summary>
public sealed class ScreenShotController : Behaviour
{
    public const float Delay = 0.5f;

    private static ScreenShotController? _instance;

    /// <summary>The live instance. One of an earlier visit to the scene is destroyed and counts as none.</summary>
    public static ScreenShotController? Instance => _instance.Alive();

    /// <summary>False while a capture is pending.</summary>
    public static bool Done { get; private set; } = true;

    /// <summary>The avatar camera; it draws into its own target while a capture is taken.</summary>
    public Camera? myCamera;

    private bool _capturing;

    /// <summary>Where the avatar is kept.</summary>
    public static string AvatarPath => Path.Combine(DataDirectory.Path, UploadManager.AvatarFile);

    protected override void OnCreated()
    {
        if (Instance is { } live && live != this)
        {
            Destroy(GameObject);
            return;
        }
        _instance = this;
        // A capture cut short with an earlier scene no longer holds anyone up.
        Done = true;
        if (myCamera is not null) myCamera.Enabled = false;
    }

    protected override void OnDestroyed()
    {
        if (_instance != this) return;
        _instance = null;
        if (_capturing) Done = true;
    }

    public void TakeScreenshot()
    {
        if (IsDestroyed) return;
        StopAllRoutines();
        StartRoutine(Capture());
    }

    private IEnumerator Capture()
    {
        _capturing = true;
        Done = false;
        yield return Wait.ForSeconds(Delay);
        yield return TakeScreenshot(0, 0);
        _capturing = false;
        Done = true;
    }

    /// <summary>Draws the avatar camera once and keeps the picture; the sizes are the target's.</summary>
    public IEnumerator TakeScreenshot(int width, int height)
    {
        if (myCamera is not { IsDestroyed: false } camera || camera.Target is null) yield break;
        Picture? picture = null;
        yield return RTImage(camera, p => picture = p);
        if (picture is null)
        {
            // Without a window nothing is drawn: the avatar of last time stays.
            Log.Warn("The avatar camera drew nothing; the avatar is unchanged");
            yield break;
        }
        try { picture.SavePng(AvatarPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Error($"The avatar could not be written: {e.Message}"); }
    }

    /// <summary>Lets the camera draw one frame into its target and reads the picture back.</summary>
    public static IEnumerator RTImage(Camera camera, Action<Picture?> done)
    {
        camera.Enabled = true;
        // Drawn at the end of this frame, read in the next.
        yield return Wait.NextFrame;
        yield return Wait.NextFrame;
        var picture = camera.Target?.ReadPicture();
        camera.Enabled = false;
        done(picture);
    }
}
